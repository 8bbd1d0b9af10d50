using System.Text;
using Platform.Canvas;
using Platform.Device.Android;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

/// <summary>A headless host with temp folders, an English string table, scripted touches and a shown root screen to present from.</summary>
internal sealed class ScreenRig : IDisposable
{
    public ScreenRig(string strings = "", float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(tempFolders: true, frameSeconds: frameSeconds);
        Touches = new ScriptedTouches(Host.Engine);
        AndroidDevice.LocaleLanguage = "en";
        AndroidDevice.LocaleCountry = "US";
        var path = Host.Folders!.Sub("StreamingAssets", "Localization", "en_main.strings");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, strings, new UTF8Encoding(false));
    }

    public HeadlessHost Host { get; }
    public ScriptedTouches Touches { get; }

    /// <summary>A root canvas screen of the given kind, shown once the frames run.</summary>
    public T Root<T>(string name) where T : ScreenController, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Platform.Canvas.Canvas>();
        RectTransform.On(obj).Stretch();
        var screen = obj.AddComponent<T>();
        Host.RunFrames(1);
        Host.RunUntilNavigationIdle();
        return screen;
    }

    /// <summary>A root canvas navigation stack whose root screen, of the given kind and name, shows once the frames run.</summary>
    public static StackContainer Stack<T>(string rootName, out T root) where T : ScreenController, new()
    {
        var stackObject = new SceneObject("Stack");
        stackObject.AddComponent<Platform.Canvas.Canvas>();
        RectTransform.On(stackObject).Stretch();
        var stack = stackObject.AddComponent<StackContainer>();
        root = Screen<T>(rootName, stackObject.Transform);
        stack.RootController = root;
        return stack;
    }

    /// <summary>A screen of the given kind filling its parent (or the screen), to present, push or hold as a tab.</summary>
    public static T Screen<T>(string name, Transform? parent = null) where T : ScreenController, new()
    {
        var obj = parent is null ? new SceneObject(name) : SceneObject.CreateChild(name, parent);
        RectTransform.On(obj).Stretch();
        return obj.AddComponent<T>();
    }

    public bool Tap(SceneObject root, string path) =>
        Host.Press(Touches, root.Transform.Find(path)!.SceneObject.GetComponent<Button>()!);

    public void Dispose() => Host.Dispose();
}
