/*
 * Feeds a scrolling ListControl with the sections and rows of one menu list, addressed by section
 * and row index. Init builds the rows and must come before the list asks for heights or controls;
 * the base class then calls the overrides for counts, spaces, headers and row controls. Visibility
 * and enabled state are asked of the controller again whenever a row is measured or created.
 * Heights and scrolling depend on the safe-area inset, which OnStart sets and orientation changes
 * refresh; OnDestroyed removes both event subscriptions.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// A menu page's list: its data source is one list of the description. Rows own their controls, which are made once
/// and handed back when they scroll in again; every row is updated on every frame, visible or not. A row of negative
/// space takes the page's left-over height, and at least 48 points.
/// </summary>
public class NewMenuList : ListControl
{
    public const float HEADER_HEIGHT = 28f;
    public const float BIG_ITEM_HEIGHT = 80f;
    /// <summary>
    /// The list name that makes Init use FAQProvider and ignore the sections passed in.
    /// </summary>
    public const string FaqList = "HELP_FAQ";
    /// <summary>
    /// Replaced by the product name after a header is localized, so translations can contain it.
    /// </summary>
    public const string AppNameMarker = "%%APP_NAME%%";
    const float MinLeftoverHeight = 48f;

    IMenuController? _controller;
    IMenuBuilder? _builder;
    ListDescription? _description;
    /// <summary>
    /// Set once OnStart has subscribed, so OnDestroyed does not unsubscribe a list that never
    /// started.
    /// </summary>
    bool _listensToOrientation;
    // Disabled rows the layout has just made live again: they keep their place but show nothing.
    readonly List<Control> _disabledControls = new();

    public float HeaderHeight { get; set; } = HEADER_HEIGHT;

    public ListDescription? Description => _description;

    /// <summary>
    /// Call it once per list: each call adds a subscription to the controller, and OnDestroyed
    /// removes one. The FAQ name is tested first, then the custom provider, and only then are the
    /// given sections read.
    /// </summary>
    public void Init(string listName, object? sections, IMenuController controller, IMenuBuilder builder)
    {
        _controller = controller;
        controller.OrientationChanged += UpdateScrollability;
        _builder = builder;
        // A controller height of zero or less means the default of 28.
        HeaderHeight = controller.DefaultSectionHeaderHeight > 0f ? controller.DefaultSectionHeaderHeight : HEADER_HEIGHT;
        List<SectionDescription> list;
        if (listName == FaqList)
        {
            list = FAQProvider.CreateFAQ(controller, builder, Transform);
            discreteMagnet = false;
        }
        else if (CustomProvider.Supports(listName))
        {
            list = CustomProvider.CreateList(listName, controller, builder, Transform);
            discreteMagnet = false;
        }
        else list = MenuUtils.CreateSections(listName, sections, controller, builder, Transform);
        // Assigned only after the rows are made, so until then the list reports no sections.
        _description = new ListDescription(listName, list);
    }

    public void Open() => ForEachRow(static (item, _) => item.Open());

    public void Close() => ForEachRow(static (item, _) => item.Close());

    /// <summary>
    /// Does nothing before Init. The list is passed to the action so that callers can use static
    /// lambdas, which capture nothing and so allocate no closure on each frame.
    /// </summary>
    void ForEachRow(Action<IMenuItem, NewMenuList> action)
    {
        if (_description is null) return;
        var sections = _description.Sections;
        for (int s = 0; s < sections.Count; s++)
        {
            var items = sections[s].Items;
            for (int i = 0; i < items.Count; i++) action(items[i], this);
        }
    }

    public override void OnStart()
    {
        Orientation.Instance!.OrientationChanged += OrientationChanged;
        _listensToOrientation = true;
        // The event reports only later changes, so the first inset is set here.
        OrientationChanged();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (_controller is null) return;
        ForEachRow(static (item, list) => item.Update(list._controller!, list.Transform));
    }

    public override void OnDestroyed()
    {
        if (_listensToOrientation && Orientation.HasInstance) Orientation.Instance!.OrientationChanged -= OrientationChanged;
        // A controller that outlives the menu must not call into a destroyed list.
        if (_controller is not null) _controller.OrientationChanged -= UpdateScrollability;
        base.OnDestroyed();
    }

    public override int SectionCount() => _description?.SectionsCount ?? 0;

    public override int ItemCount(int section) => _description is null ? 0 : _description[section].ItemsCount;

    public SectionDescription GetSection(int index) => _description![index];

    /// <summary>The row (not its control) at the position.</summary>
    public new IMenuItem GetItem(int section, int index) => _description![section][index];

    /// <summary>
    /// Decides about the header alone: a section with no name, or a name the controller hides,
    /// still lists its rows.
    /// </summary>
    public bool IsSectionVisible(int section)
    {
        var name = _description![section].Name;
        return !string.IsNullOrEmpty(name) && _controller!.IsItemVisible(name);
    }

    public override float GetHeaderSpace(int section) => IsSectionVisible(section) ? HeaderHeight : 0f;

    public override float GetItemSpace(int section, int index) => GetItemSpace(section, index, true);

    /// <summary>
    /// A negative Space marks a left-over row. On a 600-point page with 300 points of other
    /// content, Height is 348, 252 are left, and the row gets 252 + 48 = 300. With 580 of other
    /// content the result is -28, so the row stays at 48 and the content exceeds the page. Use one
    /// such row per list, as each would take the whole remainder.
    /// </summary>
    public float GetItemSpace(int section, int index, bool considerLeftover)
    {
        var item = GetItem(section, index);
        // Both flags are refreshed before Space is read, so the row answers for its current state.
        item.IsEnabled = _controller!.IsItemEnabled(item.Name);
        item.IsVisible = _controller.IsItemVisible(item.Name);
        float s = item.Space;
        if (s >= 0f) return s;
        // Ends the recursion: SpaceLeft reads Height, which calls back here with false.
        if (!considerLeftover) return MinLeftoverHeight;
        float left = SpaceLeft;
        return left >= 0f ? left + MinLeftoverHeight : MinLeftoverHeight;
    }

    /// <summary>The content's height, a left-over row counted at its minimum.</summary>
    public float Height
    {
        // Walks the whole list on each read and, through GetItemSpace, also updates the rows'
        // enabled and visible flags.
        get
        {
            float h = 0f;
            for (int s = 0; s < SectionCount(); s++)
            {
                h += GetHeaderSpace(s);
                for (int i = 0; i < ItemCount(s); i++) h += GetItemSpace(s, i, false);
            }
            return h;
        }
    }

    /// <summary>
    /// The page height less both insets is rounded down before the content is subtracted; negative
    /// when the content is too tall.
    /// </summary>
    public float SpaceLeft => MathF.Floor(get_size(true).Y - maxInset - minInset) - Height;

    public bool FitsInHeight => SpaceLeft >= 0f;

    /// <summary>
    /// Runs on the controller's orientation event, whereas OrientationChanged below answers the
    /// engine's and sets the inset.
    /// </summary>
    public void UpdateScrollability()
    {
        ScrollToItem(0, 0, false);
        CalculateOffsets();
    }

    public override Control? CreateHeader(int section)
    {
        // Matches GetHeaderSpace, which reserves no space for the same sections.
        if (!IsSectionVisible(section)) return null;
        var header = _builder!.Create<Control>(_controller!.GetMenuSectionHeaderPath, null, true);
        if (header is null) return null;
        if (header.GetChildRecursively<SpriteText>("title") is { } title)
            title.Text = MenuUtils.Localize(_description![section].Name).Replace(AppNameMarker, MenuUtils.ProductName, StringComparison.Ordinal);
        UIUtils.ChangeStyleRecursively(header.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        return header;
    }

    /// <summary>
    /// The row returns the same control each time, so parent, active state, separator and style are
    /// all set again here. Null means nothing is shown at this position.
    /// </summary>
    public override Control? CreateItem(int section, int index)
    {
        var item = GetItem(section, index);
        bool visible = _controller!.IsItemVisible(item.Name);
        item.IsVisible = visible;
        if (!visible) return null;
        bool enabled = _controller.IsItemEnabled(item.Name);
        item.IsEnabled = enabled;
        var control = item.Control;
        if (control is null) return null;
        control.Transform.SetParent(Transform, keepWorldPose: false);
        control.SetActive(enabled);
        // Remembered so that OnLayout can hide it again after the base layout has activated it.
        if (!enabled) _disabledControls.Add(control);
        // The controller's answer wins; when it is null, all rows but the section's last get a
        // separator.
        bool separator = _controller.ItemHasSeparator(item.Name) ?? !IsLastItemInSection(section, index);
        if (control is ListItem row) row.HasSeparator = separator;
        // Fills the row at once instead of leaving it until the next OnUpdate.
        item.Update(_controller, Transform);
        UIUtils.ChangeStyleRecursively(control.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        return control;
    }

    public override void OnLayout()
    {
        // The base layout must come first: it reactivates the disabled rows that are hidden below.
        base.OnLayout();
        if (_disabledControls.Count == 0) return;
        foreach (var c in _disabledControls) c.SetActive(false);
        _disabledControls.Clear();
    }

    /// <summary>
    /// Returning false keeps the control alive, since its row will hand it out again in CreateItem.
    /// </summary>
    public override bool WillItemDestroy(Control ctrl, int section, int index)
    {
        ctrl.SetActive(false);
        return false;
    }

    /// <summary>
    /// Converts the bottom inset from pixels to points: 68 pixels at a scale of 2 give 34.
    /// SpaceLeft subtracts the result.
    /// </summary>
    public void OrientationChanged() => maxInset = SafeZones.GetInterfaceSafeZoneInsets().bottom / PixelScale;
}
