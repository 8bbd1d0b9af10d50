using Kelm.MathLib;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// The settings menu's panel. It shows one page at a time and keeps the opened pages on a stack: opening a list
/// slides its page in from the right, going back slides back, and back on the root page closes the panel. Pages are
/// made the first time their list opens and kept. Opening the page on top only resets it, opening one deeper in the
/// stack goes back to it, and opening during a slide finishes that slide first.
/// </summary>
public class NewMenuView : Panel
{
    public const string RootList = "MENU";
    const float ShadowOffset = 12f;

    [Authored] public Control? _safeZoneControl;
    [Authored] public ClippingPanel? _listClippingPanel;
    IMenuDescription? _jsonDescription;
    readonly Stack<NewMenuTab> _stack = new();
    readonly Dictionary<string, NewMenuTab> _tabs = new(StringComparer.Ordinal);
    AnimatedFloat? _shiftAnimation;
    NewMenuTab? _leftTab, _rightTab;
    IMenuController? _controller;
    IMenuBuilder? _builder;

    public IReadOnlyCollection<NewMenuTab> Pages => _stack;

    /// <summary>Reads the description at <paramref name="path"/>; null: "menu.json" of the streaming assets.</summary>
    public void Init(IMenuController controller, IMenuBuilder builder, string? path)
    {
        _controller = controller;
        _builder = builder;
        _jsonDescription = new JsonMenuDescription(path ?? AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/" + JsonMenuDescription.FileName);
    }

    /// <summary>Uses a description the app has read already.</summary>
    public void Init(IMenuController controller, IMenuBuilder builder, IMenuDescription description, string? path)
    {
        _controller = controller;
        _builder = builder;
        _jsonDescription = description;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        var shadow = this.GetChild<Control>("PanelShadow");
        if (shadow is null) return;
        if (Anchor[0] == anchor.MAX_SIDE)
        {
            shadow.Anchor = new[] { anchor.MIN_SIDE, shadow.Anchor[1] };
            shadow.BorderMin = shadow.BorderMin with { X = -ShadowOffset };
            shadow.BorderMax = shadow.BorderMax with { X = 0f };
            shadow.Transform.LocalScale = new System.Numerics.Vector3(-1f, 1f, 1f);
        }
        else
        {
            shadow.Anchor = new[] { anchor.MAX_SIDE, shadow.Anchor[1] };
            shadow.BorderMin = shadow.BorderMin with { X = 0f };
            shadow.BorderMax = shadow.BorderMax with { X = -ShadowOffset };
            shadow.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    public override void OnStart()
    {
        if (_controller is not null) OpenItem(RootList, null, true, _controller.UseDefaultRootTitleBar, null);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (_shiftAnimation is { } slide) Shift = slide.Update(Time.DeltaTime);
    }

    // A listener of the panel's events may turn it round: the page's rows follow the state it is left in.
    public override void WillOpen()
    {
        base.WillOpen();
        if (IsOpening) CurrentTab?.Open();
    }

    public override void DidClose()
    {
        base.DidClose();
        if (IsClosed) CurrentTab?.Close();
    }

    public override void OnBackButtonPressed() => OnBackButton();

    public NewMenuTab? CurrentTab => _stack.Count > 0 ? _stack.Peek() : null;

    public float Width => get_size(true).X;

    public bool IsListAnimating => _shiftAnimation is not null;

    public float Shift
    {
        set
        {
            float w = Width;
            if (_leftTab is not null) _leftTab.Shift = w * value;
            if (_rightTab is not null) _rightTab.Shift = w * (value + 1f);
        }
    }

    public void ResetContent() => CurrentTab?.ResetContent();

    public void ScrollToRow(int row) => CurrentTab?.ScrollToRow(row);

    /// <summary>
    /// Opens the page of a list of the description; a name that is neither a page nor a list is logged and changes
    /// nothing, except the root list, which opens as an empty page.
    /// </summary>
    public virtual void OpenItem(string itemName, string? title, bool immediately, bool createDefaultBar, NavigationBar? titleBar)
    {
        if (_shiftAnimation is not null) FinishSlide();
        if (!_tabs.TryGetValue(itemName, out var page))
        {
            if (_jsonDescription?.DJson is not { } lists || !lists.TryGetValue(itemName, out var value))
            {
                Log.Error("NewMenuView: the menu has no list '" + itemName + "'");
                if (itemName != RootList) return;
                // The root page is always there, with its bar, so the menu keeps a way back.
                value = new List<object?>();
                createDefaultBar |= titleBar is null;
            }
            AddChild(itemName, CreateList(itemName, value is List<object?> ? value : null), titleBar, createDefaultBar);
            page = _tabs[itemName];
        }
        page.Title = MenuUtils.Localize(title ?? itemName);
        var current = CurrentTab;
        if (ReferenceEquals(page, current))
        {
            page.ResetContent();
            return;
        }
        if (_stack.Contains(page))
        {
            GoBackTo(page);
            return;
        }
        _leftTab = current;
        current?.Close();
        _rightTab = page;
        page.Shift = Width;
        page.SetActive(true);
        page.Open();
        if (immediately) EndOpening();
        else StartSlide(0f, -1f, EndOpening);
    }

    void GoBackTo(NewMenuTab page)
    {
        CurrentTab?.Close();
        while (!ReferenceEquals(CurrentTab, page)) _stack.Pop().SetActive(false);
        page.Shift = 0f;
        page.SetActive(true);
        page.Open();
    }

    void StartSlide(float from, float to, Action end)
    {
        var slide = new AnimatedFloat();
        slide.OnFinish = () =>
        {
            _shiftAnimation = null;
            end();
        };
        slide.StartAnimation(to, from, animationCurve, _openingTime);
        _shiftAnimation = slide;
        Shift = from;
    }

    /// <summary>Ends a running slide at once, as its own end would.</summary>
    void FinishSlide()
    {
        var slide = _shiftAnimation!;
        _shiftAnimation = null;
        Shift = slide.target;
        slide.OnFinish?.Invoke();
    }

    /// <summary>Goes back one page; nothing during a slide, and the panel closes on the root page.</summary>
    public void OnBackButton()
    {
        if (IsListAnimating) return;
        Audio.PlayClick();
        if (_stack.Count < 2)
        {
            Close();
            return;
        }
        _rightTab = _stack.Pop();
        _rightTab.Close();
        _leftTab = _stack.Peek();
        _leftTab.SetActive(true);
        _leftTab.Open();
        _leftTab.Shift = -Width;
        StartSlide(-1f, 0f, EndClosing);
    }

    void EndClosing()
    {
        _rightTab?.SetActive(false);
        _leftTab = _rightTab = null;
    }

    public Control CreateList(string listName, object? listSections)
    {
        var node = new SceneObject(listName);
        var list = node.AddComponent<NewMenuList>();
        list.Init(listName, listSections, _controller!, _builder!);
        list.MouseControl = true;
        return list;
    }

    public void AddChild(string name, Control content, NavigationBar? titleBar, bool createDefaultBar)
    {
        var node = new SceneObject(name);
        node.SetActive(false);
        var page = node.AddComponent<NewMenuTab>();
        node.Transform.SetParent((_safeZoneControl ?? this).Transform, keepWorldPose: false);
        node.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        page.Init(content, titleBar, createDefaultBar);
        page.DesignSize = page.DesignSize with { X = DesignSize.X };
        page.Anchor = new[] { anchor.BOTH_SIDE, anchor.BOTH_SIDE };
        _tabs[name] = page;
        page.SetBackAction(OnBackButton);
        if (content is ListControl list) list.clippingPanel = _listClippingPanel ?? this.GetChild<ClippingPanel>("ListClippingPanel") ?? list.clippingPanel;
    }

    /// <summary>Finishes a forward slide: the left page is put away and the right page is on top.</summary>
    public void EndOpening()
    {
        _leftTab?.SetActive(false);
        _leftTab = null;
        if (_rightTab is null) return;
        _stack.Push(_rightTab);
        _rightTab.Shift = 0f;
        _rightTab = null;
    }
}
