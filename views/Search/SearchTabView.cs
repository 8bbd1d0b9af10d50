/*
 * Shows one SearchTab at a time and keeps its bars, title and list in step with it. OnCreate looks
 * up the parts, OnStart connects the field, the back buttons and the orientation, and SetTab moves
 * the Loaded subscription from the old tab to the new one before loading it. From then on each
 * Loaded event rebuilds the list through OnTabUpdated. Typed text and back presses leave through
 * the two events, which the owning SearchView handles.
 */
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// One tab of the search panel on screen: a navigation bar with a title and a back button, an edit bar with the
/// search field, and the list of the tab's sections. Its parts are found by name below it.
/// </summary>
public class SearchTabView : Control
{
    public delegate void OnSearchTextChangedDelegate(EditText who, string text);

    Control? _editBar;
    EditText? _editText;
    Control? _navigationBar;
    SpriteText? _title;
    SearchList? _list;
    [Authored] public Control? _tabBar;
    [Authored] public SafeZoneControl? _safeZoneControl;
    SimpleWaitWheel? _wheel;
    Button? _editBackButton;
    Button? _navigationBackButton;
    public event Action? OnBackButton;
    public event OnSearchTextChangedDelegate? OnSearchTextChanged;

    Orientation? _orientation;
    SearchTab? _shownTab;

    public override void OnCreate()
    {
        _list = this.GetChildRecursively<SearchList>("List");
        _navigationBar = this.GetChildRecursively<NavigationBar>("NavigationBar");
        // Tried in order: the authored bar, a child of this view, then a child of the parent. The
        // search panel's template makes the bar a sibling of its tab views, so there the last
        // lookup is the one that finds it.
        _tabBar ??= this.GetChild<Control>("TabBar") ?? (get_parent() ?? ParentControl())?.GetChild<Control>("TabBar");
        _editBar = this.GetChildRecursively<Control>("EditBar");
        // Found now rather than at start: the panel shows or hides the field of a view that has not started yet.
        _editText = _editBar?.GetChildRecursively<EditText>("EditField");
    }

    // The parent node's control, also before the control cache knows it.
    Control? ParentControl() => Transform.Parent?.SceneObject.GetComponent<Control>();

    public SearchList? List => _list;

    public SearchTab? Tab
    {
        get => _list?.Tab;
        set => SetTab(value);
    }

    public ISearchProvider? SearchProvider
    {
        get => _list?.searchProvider;
        // The provider is kept on the list, so a value set before OnCreate has found the list is
        // dropped.
        set { if (_list is not null) _list.searchProvider = value; }
    }

    public SpriteText? Title => _title ??= _navigationBar?.GetChildRecursively<SpriteText>("Title");

    public EditText? EditField => _editText;

    public string? SearchText => _editText?.GetText();

    bool FieldUsable => _editText is not null && Exists(_editText) && _editText.SceneObject.ActiveInHierarchy && _editText.Enabled;

    public bool IsEditable
    {
        get => FieldUsable;
        // Asking for true shows the field just when it is active in the hierarchy and enabled at
        // that moment. Activate the view and its edit bar first, or the field is hidden instead.
        set { if (_editText is not null) _editText.SetVisibility(value && FieldUsable); }
    }

    /// <summary>Moves the whole view sideways by the value, in points.</summary>
    public float Shift
    {
        set
        {
            // The two side insets change by opposite amounts, so the width stays the same: 320
            // moves the left and right edges both 320 points to the right.
            BorderMin.X = value;
            BorderMax.X = -value;
        }
    }

    public override void OnStart()
    {
        // The provider has to be set by now, or the title and placeholder are left without its
        // setup.
        if (Title is { } title) SearchProvider?.InitTitle(title);
        if (_editBar is not null)
        {
            if (_editText is not null)
            {
                SearchProvider?.SetPlaceHolder(_editText);
                _editText.OnTextChanged += TextChanged;
            }
            _editBackButton = _editBar.GetChild<Button>("BackButton");
            if (_editBackButton is not null) _editBackButton.OnButtonClick = BackPressed;
        }
        if (_navigationBar is not null)
        {
            _wheel = _navigationBar.GetChild<SimpleWaitWheel>("NavigationWaitWheel");
            _wheel?.SetActive(false);
            _navigationBackButton = _navigationBar.GetChild<Button>("BackButton");
            if (_navigationBackButton is not null) _navigationBackButton.OnButtonClick = BackPressed;
        }
        _orientation = Orientation.Instance;
        if (_orientation is not null) _orientation.OrientationChanged += OrientationChanged;
    }

    public override void OnEnableImplKelm()
    {
        if (_editText is not null && Exists(_editText)) _editText.ReturnKey = EditText.ReturnKeyType.Search;
    }

    public override void OnDestroyed()
    {
        if (_editText is not null) _editText.OnTextChanged -= TextChanged;
        if (_orientation is not null && Singleton<Orientation>.HasInstance) _orientation.OrientationChanged -= OrientationChanged;
        _orientation = null;
        if (_shownTab is not null) _shownTab.Loaded -= OnTabUpdated;
    }

    public override void OnUpdate()
    {
        // Checked each frame because a tab may finish loading later; a searchable tab shows the
        // edit bar instead, so it gets no wheel.
        if (_wheel is not null && Exists(_wheel) && Tab is { } tab) _wheel.SetActive(!tab.IsSearchable && !tab.HasLoaded);
    }

    void SetTab(SearchTab? tab)
    {
        // The list's own tab is compared too, so assigning the same tab again still repairs a list
        // that shows something else.
        if (ReferenceEquals(tab, _shownTab) && ReferenceEquals(tab, _list?.Tab)) return;
        if (_shownTab is not null) _shownTab.Loaded -= OnTabUpdated;
        _shownTab = tab;
        if (tab is not null) tab.Loaded += OnTabUpdated;
        if (_list is not null) _list.Tab = tab;
        if (tab is null) return;
        // Comes after the subscription and the list's assignment. A tab that loads at once raises
        // Loaded inside this call, and OnTabUpdated must already find the new tab in the list.
        tab.Load();
        SearchProvider?.SetActiveNavigationBar(_navigationBar, tab.IsSearchable);
        _tabBar?.SetActive(tab.IsSearchable);
        UpdateListInset(tab.IsSearchable && _tabBar is not null);
        SearchProvider?.LocalizeTitle(Title, tab.Title ?? "");
        _editBar?.SetActive(tab.IsSearchable);
        ResetContent();
    }

    public virtual void ResetContent()
    {
        if (_list is not null)
        {
            _list.ResetContent();
            // Starts a newly shown tab at its first row; OnTabUpdated leaves this scroll out
            // because it refreshes the tab already on screen.
            _list.ScrollToItem(0, 0, animated: false);
        }
        Layout(get_parent());
    }

    public virtual void OnTabUpdated()
    {
        _list?.ResetContent();
        Layout(get_parent());
    }

    /// <summary>Keeps the bottom of the list free of the tab bar (when <paramref name="enabled"/>) or of the screen's unsafe edge.</summary>
    public virtual void UpdateListInset(bool enabled)
    {
        if (_list is null) return;
        float bottom = SafeZones.GetInterfaceSafeZoneInsets().bottom;
        float inset;
        if (_safeZoneControl is not null)
            inset = enabled && _safeZoneControl.Anchor[1] == anchor.MIN_SIDE
                ? (_safeZoneControl.DesignSize.Y + _safeZoneControl.BorderMin.Y) * TabBarScale
                : bottom;
        else
            inset = enabled && _tabBar is not null && _tabBar.Anchor[1] == anchor.MIN_SIDE ? _tabBar.DesignSize.Y * TabBarScale : bottom;
        // The inset is in pixels up to here, and the list wants its own points. A 49-point bar at
        // scale 2 gives 98 pixels, which is 49 for a list at scale 2 and 98 for one at scale 1.
        _list.maxInset = inset / _list.PixelScale;
    }

    float TabBarScale => _tabBar?.PixelScale ?? PixelScale;

    void OrientationChanged()
    {
        // Reads whether the bar is active now, since a running search hides it and the list then
        // needs just the safe edge.
        if (Tab is { IsSearchable: true } && _tabBar is not null) UpdateListInset(_tabBar.SceneObject.ActiveSelf);
        else UpdateListInset(false);
    }

    void BackPressed(Button sender)
    {
        bool backButton = ReferenceEquals(sender, _editBackButton) || ReferenceEquals(sender, _navigationBackButton);
        // The first press on either back button clears a non-empty field and stays on the tab;
        // with the field empty, the press goes to OnBackButton.
        if (backButton && _editText is not null && !string.IsNullOrEmpty(SearchText))
        {
            _editText.SetText("");
            _editText.SetVisibility(false);
            _editText.SetVisibility(true);
            return;
        }
        OnBackButton?.Invoke();
    }

    void TextChanged(EditText who, string text) => OnSearchTextChanged?.Invoke(who, text);
}
