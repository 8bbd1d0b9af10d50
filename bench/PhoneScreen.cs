using Kelm.Interface;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Marbloom.Bench;

/// <summary>
/// What the mesh interface benchmarks run in: the engine on a virtual clock and a 1080 × 1920 phone screen at
/// 458 dpi (pixel scale 3), with a root control stretched over it. Dispose ends the engine.
/// </summary>
sealed class PhoneScreen : IDisposable
{
    readonly EngineHost _host;

    public PhoneScreen(string rootName)
    {
        _host = new EngineHost(virtualTime: true, seed: 1);
        Screen.Width = 1080; Screen.Height = 1920; Screen.Dpi = 458f;
        Root = new SceneObject(rootName).AddComponent<Control>();
        Root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
    }

    public Control Root { get; }

    /// <summary>A control set up while its object is inactive, then put under the parent and activated.</summary>
    public static T Child<T>(Control parent, string name, Action<T> setup) where T : Control, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        setup(c);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.SetActive(true);
        return c;
    }

    public void Dispose() => _host.Dispose();
}
