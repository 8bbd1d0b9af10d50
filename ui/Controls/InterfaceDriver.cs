using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Runs the mesh interface each frame. In its update it runs the touch dispatcher (<see cref="MouseManager.Update"/>)
/// and the hardware keys (<see cref="HardwareInputManager.Poll"/>); a back press goes to the back handlers, modal ones
/// first, newest first, until one takes it. In its late update, after every control's own update (animations,
/// scrolling), it lays out the registered roots against the screen. One driver exists per run; <see cref="Ensure"/>
/// makes it.
/// </summary>
public sealed class InterfaceDriver : Component
{
    static InterfaceDriver? _instance;
    static readonly List<Control> Roots = new();
    static readonly List<Func<bool>> BackHandlers = new();
    static readonly HashSet<Control> Failing = new();
    static readonly HashSet<Func<bool>> ModalBackHandlers = new();
    static bool _routing;

    static InterfaceDriver()
    {
        EngineHost.RegisterRunReset(() =>
        {
            _instance = null;
            Roots.Clear();
            Failing.Clear();
            BackHandlers.Clear();
            ModalBackHandlers.Clear();
            _routing = false;
        });
        // The framework's own templates are there for every interface.
        StandardTemplates.Register();
        AlertTemplates.Register();
        ListTemplates.Register();
    }

    /// <summary>The run's driver, made (kept across scene loads) on first call.</summary>
    public static InterfaceDriver Ensure()
    {
        if (_instance is not null && Exists(_instance)) return _instance;
        var obj = new SceneObject("InterfaceDriver");
        SceneObject.KeepAcrossLoads(obj);
        _instance = obj.AddComponent<InterfaceDriver>();
        return _instance;
    }

    /// <summary>Lays this root out against the screen every frame from now on.</summary>
    public static void AddRoot(Control root)
    {
        Ensure();
        if (!Roots.Contains(root)) Roots.Add(root);
    }

    public static void RemoveRoot(Control root)
    {
        Roots.Remove(root);
        Failing.Remove(root);
    }

    /// <summary>
    /// Adds a back-key handler (panel managers, alert managers): it answers true when it used the press. Handlers added
    /// later are asked first, except that modal ones (dialogs, which answer only while one is open) are asked before
    /// all others: the screen under an open dialog must not take the press. While any handler is present the press
    /// never falls through to quitting the app.
    /// </summary>
    public static void AddBackHandler(Func<bool> handler, bool modal = false)
    {
        Ensure();
        if (BackHandlers.Contains(handler)) return;
        BackHandlers.Add(handler);
        if (modal) ModalBackHandlers.Add(handler);
        if (!_routing) { HardwareInputManager.BackPressed += RouteBack; _routing = true; }
    }

    public static void RemoveBackHandler(Func<bool> handler)
    {
        BackHandlers.Remove(handler);
        ModalBackHandlers.Remove(handler);
        if (BackHandlers.Count == 0 && _routing) { HardwareInputManager.BackPressed -= RouteBack; _routing = false; }
    }

    static void RouteBack()
    {
        for (int pass = 0; pass < 2; pass++)
            for (int i = BackHandlers.Count - 1; i >= 0; i--)
                if (i < BackHandlers.Count && ModalBackHandlers.Contains(BackHandlers[i]) == (pass == 0) && BackHandlers[i]()) return;
    }

    public override void OnUpdate()
    {
        MouseManager.Update();
        HardwareInputManager.Poll();
    }

    public override void OnLateUpdate()
    {
        for (int i = 0; i < Roots.Count; i++)
        {
            var root = Roots[i];
            if (root.IsDestroyed) { Roots.RemoveAt(i--); Failing.Remove(root); continue; }
            if (!root.SceneObject.ActiveInHierarchy) continue;
            try
            {
                root.Layout(null);
                Failing.Remove(root);
            }
            catch (Exception e)
            {
                // One broken tree must not freeze the others; it is logged once until it lays out again.
                if (Failing.Add(root)) Log.Exception(e);
            }
        }
    }

    public override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
