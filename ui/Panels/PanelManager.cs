using Kelm.Metrics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Owns the panels of one interface: maps each panel class to its template path below "Prefabs/Interface/", loads a
/// panel on first request (styled, placed under <see cref="_parentTransform"/>, closed), re-raises the panels' events,
/// logs their screens, answers the back key while enabled and re-sizes open side panels when the device turns.
/// </summary>
public class PanelManager : Component
{
    [Authored] public Transform? _parentTransform;
    public event Action<Panel>? OnPanelLoaded;
    public event Action<Panel>? OnPanelWillOpen;
    public event Action<Panel>? OnPanelDidOpen;
    public event Action<Panel>? OnPanelWillClose;
    public event Action<Panel>? OnPanelDidClose;
    readonly Dictionary<Type, string> _panelsPaths = new();
    readonly Dictionary<Type, Panel> _panels = new();
    readonly List<Panel> _panelList = new();
    public event Action<object, float, Panel>? OpenCloseProgressChanged;

    Orientation? _orientation;
    readonly Func<bool> _backHandler;

    public PanelManager()
    {
        _backHandler = OnBackButtonPressed;
        _objectDestroyed = ObjectDestroyed;
    }

    EngineHost? _host;
    readonly Action<SceneObject> _objectDestroyed;

    public override void OnCreate()
    {
        _orientation = Orientation.Instance;
        if (_orientation is not null) _orientation.OrientationChanged += UpdatePanels;
        // A panel destroyed outside the manager is let go of at once, not at the next question: kept, it would hold
        // its whole tree.
        _host = EngineHost.Current;
        if (_host is not null) _host.SceneObjectDestroyed += _objectDestroyed;
    }

    void ObjectDestroyed(SceneObject destroyed)
    {
        foreach (var p in _panelList)
            if (ReferenceEquals(p.SceneObject, destroyed)) { Live(); return; }
    }

    public override void OnEnabled() => InterfaceDriver.AddBackHandler(_backHandler);
    public override void OnDisabled() => InterfaceDriver.RemoveBackHandler(_backHandler);

    public override void OnDestroyed()
    {
        if (_host is not null) _host.SceneObjectDestroyed -= _objectDestroyed;
        _host = null;
        if (_orientation is not null && Exists(_orientation)) _orientation.OrientationChanged -= UpdatePanels;
        foreach (var p in _panelList)
        {
            p.OnWillOpen -= WillOpen;
            p.OnDidOpen -= DidOpen;
            p.OnWillClose -= WillClose;
            p.OnDidClose -= DidClose;
        }
        _panelList.Clear();
        _panels.Clear();
    }

    protected virtual void OnOpenCloseProgressChanged(float openCloseProgress, Panel panel) =>
        OpenCloseProgressChanged.RaiseEach(listener => listener(this, openCloseProgress, panel), "PanelManager");

    public void RegisterPanel<T>(string path) where T : Panel
    {
        if (!_panelsPaths.TryAdd(typeof(T), path))
            Log.Error($"PanelManager: {typeof(T).Name} is registered already with '{_panelsPaths[typeof(T)]}'");
    }

    public T? GetPanel<T>(bool load) where T : Panel
    {
        Live();
        if (_panels.TryGetValue(typeof(T), out var stored)) return stored as T;
        if (!load) return null;
        var panel = LoadPanel<T>();
        // A listener of its loaded event may have destroyed it already: a panel that is gone is no answer.
        return Exists(panel) ? panel : null;
    }

    public void Open<T>() where T : Panel => GetPanel<T>(true)?.Open();
    public void Close<T>() where T : Panel => GetPanel<T>(true)?.Close();
    public bool IsOpen<T>() where T : Panel => GetPanel<T>(false)?.IsOpened ?? false;

    public void CloseAll()
    {
        foreach (var p in Live().ToArray()) p.Close();
    }

    /// <summary>The loaded panels as they are now: a walk of them holds, whatever is destroyed or loaded on the way.</summary>
    public IEnumerable<Panel> Panels => Live().ToArray();
    public bool IsAnyOpened => Live().Exists(p => p.IsOpened);
    public bool IsAnyAnimating => Live().Exists(p => p.IsAnimating);
    public bool ShouldSkipTouch => Live().Exists(p => p.IsOpened && p.ShouldSkipTouch);
    public bool IsAnyOpenExceptOne<T>() where T : Panel => Live().Exists(p => p.IsOpened && p.GetType() != typeof(T));
    public bool IsAnyOpeningExceptOne<T>() where T : Panel => Live().Exists(p => p.IsOpening && p.GetType() != typeof(T));

    /// <summary>
    /// The loaded panels, less those destroyed outside the manager since (with their parent, say): a panel that is
    /// gone is neither open nor animating, and its type loads afresh on the next request.
    /// </summary>
    List<Panel> Live()
    {
        if (_panelList.TrueForAll(p => Exists(p))) return _panelList;
        _panelList.RemoveAll(p => !Exists(p));
        foreach (var (type, p) in _panels.ToArray())
            if (!Exists(p)) _panels.Remove(type);
        return _panelList;
    }

    /// <summary>The back key for every panel that is open when reached, in load order; whether any took it.</summary>
    public bool OnBackButtonPressed()
    {
        bool any = false;
        // The panels as they were at the press: a panel's close may destroy it or load another, and a listener's
        // question on the way drops the destroyed from the live list, which would skip the panel after it.
        foreach (var p in Live().ToArray())
        {
            if (!Exists(p) || !p.IsOpened) continue;
            p.OnBackButtonPressed();
            any = true;
        }
        return any;
    }

    public void UpdatePanels()
    {
        foreach (var p in Live().ToArray())
            if (Exists(p) && !p.IsClosed) p.InitSize();
    }

    T? LoadPanel<T>() where T : Panel
    {
        if (!_panelsPaths.TryGetValue(typeof(T), out var path))
        {
            Log.Error($"PanelManager: {typeof(T).Name} is not registered");
            return null;
        }
        // Under the authored parent while it lives; a parent destroyed with its panels takes no new ones.
        var parent = _parentTransform is not null && Exists(_parentTransform.SceneObject) ? _parentTransform : null;
        var copy = InterfaceTemplates.Instantiate(path, parent);
        if (copy is null) return null;
        var panel = copy.GetComponent<T>();
        if (panel is null)
        {
            Log.Error($"PanelManager: the template '{path}' has no {typeof(T).Name}");
            EngineObject.Destroy(copy);
            return null;
        }
        copy.Name = path[(path.LastIndexOf('/') + 1)..];
        UIUtils.ChangeStyleRecursively(copy, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        copy.SetActive(false);
        // The manager's before anyone hears of it: a listener that asks for its type, or opens it, finds this one.
        _panels[typeof(T)] = panel;
        _panelList.Add(panel);
        panel.OnWillOpen += WillOpen;
        panel.OnDidOpen += DidOpen;
        panel.OnWillClose += WillClose;
        panel.OnDidClose += DidClose;
        OnPanelLoaded.RaiseEach(listener => listener(panel), "PanelManager");
        return panel;
    }

    void WillOpen(Panel p)
    {
        string name = p.GetType().Name;
        Analytics.LogEvent("Screen", "Open", name, useScreenAsParameter: true);
        OnPanelWillOpen.RaiseEach(listener => listener(p), "PanelManager");
        Analytics.LogScreen(name);
    }

    void DidOpen(Panel p) => OnPanelDidOpen.RaiseEach(listener => listener(p), "PanelManager");

    void WillClose(Panel p)
    {
        Analytics.LogEvent("Screen", "Close", p.GetType().Name, useScreenAsParameter: true);
        OnPanelWillClose.RaiseEach(listener => listener(p), "PanelManager");
    }

    void DidClose(Panel p) => OnPanelDidClose.RaiseEach(listener => listener(p), "PanelManager");
}
