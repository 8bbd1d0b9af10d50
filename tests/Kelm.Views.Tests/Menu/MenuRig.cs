using System.Numerics;
using Kelm.Interface.Menu;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.Menu;

/// <summary>
/// A headless 1080 × 1920 screen at pixel scale 1 with the shipped built-in resources and a temporary streaming-assets
/// folder holding copies of the shipped files a test names, plus a menu view over a demonstration controller.
/// </summary>
public sealed class MenuRig : IDisposable
{
    public MenuRig(params string[] shippedStreamingFiles)
    {
        Host = new HeadlessHost(tempFolders: true);
        Screen.Width = 1080;
        Screen.Height = 1920;
        Screen.Dpi = 10f;
        Resources.Root = ShippedAssets.ResourcesRoot;
        foreach (var file in shippedStreamingFiles) CopyShipped(file);
        Dispatcher.Instance!.Ensure();
        InterfaceDriver.Ensure();
    }

    public HeadlessHost Host { get; }
    public LogCapture Log => Host.Log;
    public DemoMenuController Controller { get; } = new();
    public NewMenuView? View { get; private set; }

    public string Streaming(string relative) => Path.Combine(AppFolders.StreamingAssets, relative);

    public void CopyShipped(string relative)
    {
        var from = Path.Combine(ShippedAssets.ResourcesRoot, "..", "StreamingAssets", relative);
        var to = Streaming(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        if (Directory.Exists(from)) Utils.DirectoryCopy(from, to, true); else File.Copy(from, to, true);
    }

    public void WriteStreaming(string relative, string text)
    {
        var to = Streaming(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.WriteAllText(to, text);
    }

    /// <summary>A full-screen menu view over the controller, opened and laid out; <paramref name="menuJson"/> replaces the shipped menu.</summary>
    public NewMenuView OpenMenu(string? menuJson = null, IMenuDescription? description = null)
    {
        if (menuJson is not null) WriteStreaming("menu.json", menuJson);
        var node = new SceneObject("Menu");
        node.SetActive(false);
        var view = node.AddComponent<NewMenuView>();
        view.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        if (description is null) view.Init(Controller, MenuBuilder.Instance, null);
        else view.Init(Controller, MenuBuilder.Instance, description, null);
        Controller.View = view;
        node.SetActive(true);
        InterfaceDriver.AddRoot(view);
        view.Open();
        Frames(30);
        View = view;
        return view;
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    public NewMenuList CurrentList => (NewMenuList)View!.CurrentTab!.Content!;

    /// <summary>The row of the current page whose controller name is <paramref name="name"/>.</summary>
    public IMenuItem Row(string name) =>
        CurrentList.Description!.Sections.SelectMany(s => s.Items).First(i => i.Name == name);

    /// <summary>A tap at the centre of a control, through the touch input.</summary>
    public void Tap(Control c)
    {
        var p = c.position + new Vector2(Screen.Width, Screen.Height) / 2f;
        var touches = new ScriptedTouches(Host.Engine);
        touches.Press(0, p);
        Frames(2);
        touches.Release(0);
        Frames(2);
    }

    /// <summary>A control laid out at this width in points, standing for the list that holds a row.</summary>
    public static Control ListOfWidth(float width)
    {
        var list = new SceneObject("list").AddComponent<Control>();
        list.DesignSize = new Vector2(width, 600);
        list.Layout(null);
        return list;
    }

    public void Dispose() => Host.Dispose();
}
