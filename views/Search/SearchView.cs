/*
 * Runs the search screen between a provider and two SearchTabViews, of which _currentTab is on
 * screen and _nextTab waits hidden. Set SearchProvider before OnStart, which fills both views and
 * creates the tab buttons. Typed text enters through OnSearchTextChanged and leads to ShowSearch
 * or EndSearch, with lastSortTabIndex recording whether a search is running. OpenTab fills the
 * waiting view and starts a slide; OnUpdate advances it, and OnShiftFinish swaps the two
 * references. Code that keeps a tab view across a slide therefore holds the hidden one afterwards.
 */
using System.Numerics;
using Kelm.MathLib;
using Kelm.Metrics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The search screen: a tab bar with a button per root tab of the provider, two tab views that slide when a group
/// opens or closes, an optional sort bar, and a search field that shows the provider's results tab while it holds
/// text. While active it indexes up to 100 queued items per frame.
/// </summary>
public class SearchView : Panel
{
    public const int ItemsIndexedPerFrame = 100;

    [Authored] public SearchTabView? _currentTab;
    [Authored] public SearchTabView? _nextTab;
    [Authored] public TabControl? _tabBar;
    [Authored] public SafeZoneControl? _tabBarSafeZoneControl;
    [Authored] public ClippingPanel? _navClippingPanel;
    [Authored] public ClippingPanel? _clippingPanel;
    [Authored] public float _animationTime = 0.3f;
    [Authored] public SortView? _sortView;
    /// <summary>
    /// Is -1 while no search is shown. During a search it holds the sorting mode the covered tab
    /// had, with 0 for the default, so that EndSearch can restore it.
    /// </summary>
    public int lastSortTabIndex = -1;
    [Authored] public SearchList? _searchList;
    public Vector2 prevSize;
    [Authored] public Control? _inListSearch;
    ISearchProvider? _searchProvider;
    /// <summary>
    /// Keyed by object identity, whatever equality the check boxes define.
    /// </summary>
    readonly Dictionary<CheckBox, SearchTab> _checkBoxToTab = new(ReferenceEqualityComparer.Instance);
    readonly AnimatedFloat _shiftAnimation = new();
    /// <summary>
    /// Direction of the last slide, kept after it ends: ChangeState reads it when the panel opens.
    /// </summary>
    bool _moveLeft;
    float _shift;
    /// <summary>
    /// Panel width in points at the last placement; OnUpdate compares it to notice a resize.
    /// </summary>
    float _lastPanelWidth;
    /// <summary>Texture rectangle (in texture pixels) of each tab button's icon, by root tab.</summary>
    [Authored] public Rect[] _checkBoxRects = Array.Empty<Rect>();

    public override void OnCreate()
    {
        base.OnCreate();
        _shiftAnimation.OnFinish = OnShiftFinish;
        Shift = 0f;
    }

    public ISearchProvider? SearchProvider
    {
        get => _searchProvider;
        set
        {
            var old = _searchProvider;
            _searchProvider = value;
            if (_currentTab is not null) _currentTab.SearchProvider = value;
            if (_nextTab is not null) _nextTab.SearchProvider = value;
            // A swap during a search ends it on the old provider and runs the field's text on the new one, whose
            // first tab is where clearing the text leads.
            if (old is null || ReferenceEquals(old, value) || _currentTab?.Tab is not { } shown || !ReferenceEquals(shown, old.SearchResults)) return;
            var text = _currentTab.SearchText ?? "";
            // Must run while the old results tab is still shown, because the covered tab is found
            // through that tab's Parent.
            EndSearch();
            _currentTab.Tab = value is { NumTabs: > 0 } ? value.GetTab(0) : null;
            UpdateSortView(_currentTab.Tab);
            if (text.Length > 0) ShowSearch(text);
        }
    }

    public SearchList? CurrentList => _currentTab?.List;

    // The list of the tab view shown now: after a slide it is the other view's, not the one first authored.
    SearchList? ShownList => CurrentList ?? _searchList;

    public SearchTabView? CurrentTabView => _currentTab;

    public TabControl? TabBar => _tabBar;

    public SortView? SortBar => _sortView;

    public bool IsSwitchingTabs => _shiftAnimation.Processing;

    public float Shift
    {
        get => _shift;
        set
        {
            _shift = value;
            // The views move in points, so the pixel width is divided by the scale. With a width
            // of 320, a slide to the left and a value of 0.25, the current view stands at -80 and
            // the next at 240; at 1 they stand at -320 and 0.
            float w = size.X / PixelScale;
            _currentTab?.Shift = Lerp(0f, _moveLeft ? -w : w, value);
            _nextTab?.Shift = Lerp(_moveLeft ? w : -w, 0f, value);
            _lastPanelWidth = w;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public override void OnStart()
    {
        base.OnStart();
        // The views get their first tab before the buttons are made. CreateCheckBoxes then selects
        // a tab that is already shown, so no click sounds at start.
        InitTabView(_currentTab, true);
        InitTabView(_nextTab, false);
        if (_sortView is not null) _sortView.OnItemSelected += SortViewItemSelected;
        CreateCheckBoxes();
        if (_currentTab is not null) _currentTab.OnBackButton += OnBackButtonPressed;
        if (_nextTab is not null) _nextTab.OnBackButton += OnBackButtonPressed;
        if (_searchProvider is not null && SearchTemplates.Create<Control>(_searchProvider.PanelShadowPrefabPath) is { } shadow)
        {
            shadow.Transform.SetParent(Transform, keepWorldPose: false);
            UIUtils.ColorizeRecursively(shadow.SceneObject, Styles.Instance.ColorByKey);
        }
        UpdateSortView(_currentTab?.Tab);
        Layout(get_parent());
    }

    void InitTabView(SearchTabView? view, bool shown)
    {
        if (view is null) return;
        // Comes before the tab is assigned, since SearchTabView.SetTab asks the provider to set
        // the navigation bar and title.
        view.SearchProvider = _searchProvider;
        view.SetActive(shown);
        view.OnSearchTextChanged += OnSearchTextChanged;
        if (_searchProvider is { NumTabs: > 0 }) view.Tab = _searchProvider.GetTab(0);
    }

    public virtual void CreateCheckBoxes()
    {
        if (_searchProvider is null || _tabBar is null) return;
        int n = _searchProvider.NumTabs;
        for (int i = 0; i < n; i++)
        {
            var box = SearchTemplates.Create<CheckBox>(InterfaceTemplates.Folder + StandardTemplates.CheckBox);
            if (box is null) break;
            box.SceneObject.Name = "Check Box " + i;
            // A template with fewer icon rectangles than tabs leaves the extra buttons with the template's icon.
            if (i < _checkBoxRects.Length)
                foreach (var part in new[] { "off", "on" })
                    if (box.GetChild<Sprite>(part) is { } sprite)
                    {
                        var r = _checkBoxRects[i];
                        (sprite.uv_left, sprite.uv_top, sprite.uv_width, sprite.uv_height) = (r.X, r.Y, r.Width, r.Height);
                        sprite.UpdateMesh();
                    }
            box.Transform.LocalPosition = new Vector3(0f, 0f, _tabBar.Transform.Position.Z);
            box.Anchor = new[] { anchor.RATIO, box.Anchor[1] };
            // Shares the bar's design width equally: with 320 and four tabs each button is 80
            // wide, and the third starts at 160.
            float width = _tabBar.DesignSize.X / n;
            box.DesignSize = box.DesignSize with { X = width };
            box.BorderMin = i * new Vector2(width, box.DesignSize.Y);
            if (_tabBarSafeZoneControl is not null)
            {
                // In this branch the button is parented to the safe zone control by hand, so it
                // also has to be given the bar's layer.
                box.Transform.SetParent(_tabBarSafeZoneControl.Transform, keepWorldPose: false);
                Utils.SetLayerRecursively(box.SceneObject, _tabBar.SceneObject.Layer);
                _tabBar.AddElement(box, false);
            }
            else _tabBar.AddElement(box, true);
            UIUtils.ColorizeRecursively(box.SceneObject, Styles.Instance.ColorByKey);
            // Stored before the call to OnSearchTab below, which ignores a button it cannot find
            // in this map.
            _checkBoxToTab[box] = _searchProvider.GetTab(i);
            if (i == 0)
            {
                _tabBar.SelectElement(box);
                OnSearchTab(_tabBar, box, false);
            }
        }
        // Subscribed after the loop, so the initial selection cannot arrive through the event and
        // be logged as a user's click.
        _tabBar.OnElementSelected += OnSearchTab;
    }

    void OnSearchTab(TabControl who, CheckBox sender) => OnSearchTab(who, sender, true);

    void OnSearchTab(TabControl who, CheckBox sender, bool logAnalytics)
    {
        // A button of no root tab (added to the bar by someone else) must not blank the view.
        if (_currentTab is null || !_checkBoxToTab.TryGetValue(sender, out var tab)) return;
        // Pressing the button of the tab already shown makes no sound and leaves the sort bar
        // alone, but is still logged.
        if (!ReferenceEquals(tab, _currentTab.Tab))
        {
            Audio.PlayClick();
            UpdateSortView(tab);
        }
        _currentTab.Tab = tab;
        if (logAnalytics) Analytics.LogEvent("Tab", "Click", tab.Title);
    }

    void OnSearchTextChanged(EditText who, string text)
    {
        // Text changes that arrive while the panel is not open are ignored.
        if (!IsOpened || _searchProvider is null || _currentTab is null) return;
        if (text.Length > 0) ShowSearch(text);
        else EndSearch();
    }

    void ShowSearch(string text)
    {
        if (_searchProvider is null || _currentTab is null) return;
        var results = _searchProvider.SearchResults;
        // Filters at once through the provider, so the results are ready before the view switches
        // to them.
        results.SearchText = text;
        if (!ReferenceEquals(_currentTab.Tab, results))
        {
            // Done just on entering the search. On later letters the current tab is the results
            // tab itself; it would become its own parent, and EndSearch would have no way back.
            results.Parent = _currentTab.Tab;
            _currentTab.Tab = results;
        }
        // Has to follow the tab assignment, because SetTab shows the tab bar again for the results
        // tab, which is searchable.
        ShowTab(false);
        if (lastSortTabIndex == -1)
        {
            lastSortTabIndex = 0;
            if (results.Parent is { } parent && parent.currentSortingMode != 0)
            {
                // Example: a tab sorted by mode 2 has 2 stored here and is reloaded in mode 0;
                // when the text is cleared, EndSearch sets mode 2 again and reloads it.
                lastSortTabIndex = parent.currentSortingMode;
                parent.currentSortingMode = 0;
                UpdateSortView(parent);
                parent.Reset();
            }
            // Comes last because UpdateSortView above may have shown the bar again.
            SortViewSetActive(false);
        }
    }

    void EndSearch()
    {
        // An empty text with no search shown (the other view's field, a cleared empty field) changes nothing.
        if (_currentTab is null || lastSortTabIndex == -1) return;
        var shown = _currentTab.Tab;
        if (shown?.Parent is { } back)
        {
            _currentTab.Tab = back;
            // The results tab has no sorting types, so whether the bar returns depends on the tab
            // uncovered.
            SortViewSetActive(back.SortingTypes?.Any() == true);
            if (lastSortTabIndex != 0)
            {
                back.currentSortingMode = lastSortTabIndex;
                UpdateSortView(back);
                back.Reset();
            }
        }
        // Cleared even when there was no parent to return to, so that the next text counts as a
        // new search.
        lastSortTabIndex = -1;
        ShowTab(true);
    }

    void ShowTab(bool show)
    {
        _tabBar?.SetActive(show);
        _currentTab?.UpdateListInset(show);
    }

    public void OpenTab(SearchTab tab, bool moveLeft)
    {
        if (_currentTab is null || _nextTab is null) return;
        _currentTab.IsEditable = false;
        StartAnimation(moveLeft);
        // The order matters: the view becomes active, then SetTab shows its edit bar, and just
        // then can IsEditable succeed, since it refuses a field that is not active in the
        // hierarchy.
        _nextTab.SetActive(true);
        _nextTab.Tab = tab;
        _nextTab.IsEditable = tab.IsSearchable;
        SetTopArea();
        // Leaves room above the first row for what overlaps the list: 36 points with the
        // template's sort bar shown, plus the in-list search if there is one.
        if (_nextTab.List is { } list)
            list.minInset = (SortBarShown ? _sortView!.DesignSize.Y : 0f)
                + (_nextTab.IsEditable && _inListSearch is not null ? _inListSearch.DesignSize.Y : 0f);
    }

    bool SortBarShown => _sortView is not null && _sortView.IsActiveAndEnabled;

    void SetTopArea()
    {
        float top = _navClippingPanel?.DesignSize.Y ?? 0f;
        if (_clippingPanel is not null) _clippingPanel.BorderMax.Y = top;
        // Both tab views' lists: the one shown now and the one a slide brings in.
        foreach (var list in new[] { ShownList, _nextTab?.List })
            if (list is not null) list.BorderMax.Y = top;
    }

    public void SortViewSetActive(bool isActive)
    {
        // A bar already in the requested state ends the call here, so the list's inset is not
        // recalculated either.
        if (_sortView is null || _sortView.SceneObject.ActiveSelf == isActive) return;
        _sortView.SetActive(isActive);
        SetTopArea();
        if (ShownList is { } shown)
            shown.minInset = (isActive ? _sortView.DesignSize.Y : 0f) + (_inListSearch?.DesignSize.Y ?? 0f);
    }

    public void UpdateSortView(SearchTab? tab)
    {
        if (_sortView is null) return;
        var types = tab?.SortingTypes?.ToList();
        if (types is null || types.Count == 0)
        {
            _sortView.SetActive(false);
            return;
        }
        _sortView.SetActive(true);
        // The tab cannot be null at this point, because a null tab gives null types and has
        // returned above.
        _sortView.Apply(types, tab!.currentSortingMode);
    }

    void SortViewItemSelected(int index)
    {
        if (_currentTab?.Tab is { } tab)
        {
            tab.currentSortingMode = index;
            // Reset empties the tab and runs its LoadImpl again, where the new mode can take
            // effect. A loaded tab raises Loaded once while empty, and again when loading
            // completes.
            tab.Reset();
        }
        ShownList?.ScrollToPos(0f, animated: false, discrete: true);
    }

    public void ChangeState(bool val)
    {
        // After a slide to the left the field stays hidden when the panel opens, until a slide to
        // the right clears _moveLeft.
        if (_currentTab is not null) _currentTab.IsEditable = val && !_moveLeft;
    }

    public void ResetContent()
    {
        CurrentList?.ResetContent();
        _nextTab?.List?.ResetContent();
    }

    public Control? GetCurrentListItem(int section, int index) => null;

    void StartAnimation(bool moveLeft)
    {
        // Set before Shift is assigned below, because the setter reads it to decide on which side
        // the next view waits.
        _moveLeft = moveLeft;
        _shiftAnimation.StartAnimation(1f, 0f, animationCurve, _animationTime);
        Shift = 0f;
    }

    void OnShiftFinish()
    {
        (_currentTab, _nextTab) = (_nextTab, _currentTab);
        // The object names are swapped back along with the references, so the view on screen keeps
        // the name "TabView".
        if (_currentTab is not null && _nextTab is not null)
            (_currentTab.SceneObject.Name, _nextTab.SceneObject.Name) = (_nextTab.SceneObject.Name, _currentTab.SceneObject.Name);
        _nextTab?.SetActive(false);
        // Runs after the swap and so places the new current view at 0 and the hidden one a full
        // width away.
        Shift = 0f;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        SearchIndex.Instance.UpdateIndex(ItemsIndexedPerFrame);
        if (_shiftAnimation.Processing)
        {
            float value = _shiftAnimation.Update(Time.DeltaTime);
            // Processing is tested again because Update can end the slide. OnShiftFinish has then
            // swapped the views and set Shift to 0, and writing the final value would push the new
            // current view off screen.
            if (_shiftAnimation.Processing) Shift = value;
        }
        else if (size.X / PixelScale != _lastPanelWidth) Shift = _shift;
        // The bar's height follows the safe zone control each frame, with the same sum that
        // SearchTabView.UpdateListInset uses for the list's bottom.
        if (_tabBarSafeZoneControl is not null && _tabBar is not null)
            _tabBar.DesignSize.Y = _tabBarSafeZoneControl.DesignSize.Y + _tabBarSafeZoneControl.BorderMin.Y;
    }

    public override void OnBackButtonPressed()
    {
        // A back during a slide would act on the tab being left.
        if (IsClosing || IsSwitchingTabs) return;
        Audio.PlayClick();
        var shown = _currentTab?.Tab;
        // The results tab's Parent is the tab it covers, not a level to slide back to, so a back
        // press that reaches here during a search closes the panel.
        if (shown?.Parent is { } parent && shown != _searchProvider?.SearchResults) OpenTab(parent, false);
        else Close();
    }

    public override void WillOpen()
    {
        base.WillOpen();
        var panelSize = size / PixelScale;
        // Scrolls to the top just when the size differs from the one recorded at the last opening
        // or closing. Reopening at the same size requests no scroll, while a panel resized when
        // closed starts at its first row.
        if (panelSize == prevSize) return;
        CurrentList?.ScrollToItem(0, 0, animated: false);
        _nextTab?.List?.ScrollToItem(0, 0, animated: false);
        prevSize = panelSize;
    }

    public override void DidOpen()
    {
        base.DidOpen();
        ChangeState(true);
    }

    public override void WillClose()
    {
        base.WillClose();
        ChangeState(false);
        prevSize = size / PixelScale;
    }

    public override void OnDestroyed()
    {
        if (_currentTab is not null) _currentTab.OnSearchTextChanged -= OnSearchTextChanged;
        if (_nextTab is not null) _nextTab.OnSearchTextChanged -= OnSearchTextChanged;
        if (_sortView is not null) _sortView.OnItemSelected -= SortViewItemSelected;
        base.OnDestroyed();
    }
}
