using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests;

/// <summary>
/// A headless host with a screen of a given size whose shared big pixel scale is the one asked for (by the device
/// DPI), plus helpers that build control trees in code.
/// </summary>
public sealed class UiHost : IDisposable
{
    // DPIs that give these big pixel scales on a screen whose shorter side is 1080 pixels (1 also on small screens).
    static readonly Dictionary<float, float> DpiForScale = new() { [1f] = 10f, [2f] = 216f, [3f] = 458f };

    public UiHost(int width = 1080, int height = 1920, float scale = 2f)
    {
        Host = new HeadlessHost();
        Screen.Width = width;
        Screen.Height = height;
        Screen.Dpi = DpiForScale[scale];
        Assert.Equal(scale, Utils.PixelScale(1));
        Touches = new ScriptedTouches(Host.Engine);
    }

    public HeadlessHost Host { get; }
    public ScriptedTouches Touches { get; }
    public LogCapture Log => Host.Log;

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>A finger down at <paramref name="at"/> for one frame, then up for one.</summary>
    public void Tap(Vector2 at)
    {
        Touches.Press(0, at);
        Frames(1);
        Touches.Release(0);
        Frames(1);
    }

    /// <summary>An alert of <paramref name="template"/>, opened (under <paramref name="parent"/>, else as a root) and settled.</summary>
    public Alert OpenAlert(string template = AlertTemplates.Ok, Transform? parent = null)
    {
        var alert = InterfaceTemplates.Instantiate(template)!.GetComponent<Alert>()!;
        alert.SceneObject.SetActive(false);
        if (parent is not null) alert.Transform.SetParent(parent, keepWorldPose: false);
        else InterfaceDriver.AddRoot(alert);
        alert.Open();
        Frames(20);
        return alert;
    }

    /// <summary>A root object carrying a control of type T.</summary>
    public static T Root<T>(string name = "root") where T : Control, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>A child object of <paramref name="parent"/> carrying a control of type T, set up before it is enabled.</summary>
    public static T Child<T>(Component parent, string name, Action<T>? setup = null) where T : Control, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        // The control is on the node before it joins the parent: a parent caches a node seen without one.
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.SetActive(true);
        return c;
    }

    public static Control Box(Component parent, string name, Vector2 designSize, Control.anchor x = Control.anchor.CENTER,
        Control.anchor y = Control.anchor.CENTER, bool touchable = false) =>
        Child<Control>(parent, name, c =>
        {
            c.DesignSize = designSize;
            c.Anchor = new[] { x, y };
            c.mouseControl = touchable;
        });

    /// <summary>A live copy of a template whose control is laid out as a root every frame.</summary>
    public static T Live<T>(SceneObject template) where T : Control
    {
        var c = EngineObject.Instantiate(template, null).GetComponent<T>()!;
        InterfaceDriver.AddRoot(c);
        return c;
    }

    public void Dispose() => Host.Dispose();
}
