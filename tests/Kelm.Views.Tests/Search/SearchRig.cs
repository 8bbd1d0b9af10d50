using System.Numerics;
using Kelm.Metrics;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.Search;

/// <summary>
/// Three root tabs over the real index: "ANIMALS" (searchable: a section of animals, a group whose child tab is
/// searchable, a group whose child tab is empty), "PLANTS" (not searchable, loading later) and "SORTED" (searchable,
/// with three sorting choices). Selections and per-row decorations are recorded.
/// </summary>
public sealed class DemoProvider : SearchProvider
{
    public readonly List<string> Selected = new();
    public readonly SearchTab Animals, Plants, Sorted, Birds, Empty;
    public readonly SearchItem BirdsGroup, EmptyGroup;
    /// <summary>Row template by (section, index); the default row when it answers none.</summary>
    public Func<int, int, string?> RowTemplate = (_, _) => null;
    public ListItemDetails.ItemDetailsType DetailType = ListItemDetails.ItemDetailsType.Group;

    public sealed class LaterTab(string title) : SearchTab(title, false)
    {
        protected override bool LoadImpl() => false;
    }

    public sealed class SortedTab(string title) : SearchTab(title, true)
    {
        public int Resets;
        public override IEnumerable<string>? SortingTypes => new[] { "BY_NAME", "BY_DATE", "BY_SIZE" };
        protected override bool LoadImpl()
        {
            Resets++;
            var s = AddSection(null);
            foreach (var n in new[] { "Oak", "Ash", "Elm" }) s.AddItem(Item(n));
            return true;
        }
    }

    public static SearchItem Item(string name) => new() { name = name, displayName = name, isAccessible = true, isSelectable = true, isSearchable = true };

    public DemoProvider()
    {
        Animals = new SearchTab("ANIMALS", true);
        var big = Animals.AddSection("Big");
        foreach (var n in new[] { "Brown Bear", "Polar Bear", "Bison" }) big.AddItem(Item(n));
        var groups = Animals.AddSection(null);
        BirdsGroup = new SearchItem { displayName = "Birds", isAccessible = true };
        Birds = BirdsGroup.AddChildren(new SearchTab("BIRDS", true), Animals);
        var birds = Birds.AddSection("Birds");
        foreach (var n in new[] { "Bearded Tit", "Robin" }) birds.AddItem(Item(n));
        EmptyGroup = new SearchItem { displayName = "Nothing here", isAccessible = true };
        Empty = EmptyGroup.AddChildren(new SearchTab("EMPTY", true), Animals);
        groups.AddItem(BirdsGroup);
        groups.AddItem(EmptyGroup);
        Plants = new LaterTab("PLANTS");
        Sorted = new SortedTab("SORTED");
        Tabs.AddRange(new[] { Animals, Plants, Sorted });
        foreach (var item in Items) SearchIndex.Instance.AddItem(item);
    }

    public override void SetPlaceHolder(EditText editText)
    {
        if (editText.placeHolder is { } hint) hint.Text = "Search animals";
    }

    public override bool SelectItem(SearchItem item)
    {
        Selected.Add(item.displayName ?? "");
        return base.SelectItem(item);
    }

    public override void FilterItems(string filterString, ref List<SearchItem> result) =>
        SearchIndex.Instance.FindExactSubsting(filterString, ref result);

    public override string GetItemPrefabPath(int tabIndex, int section, int index) =>
        RowTemplate(section, index) ?? base.GetItemPrefabPath(tabIndex, section, index);

    public override ListItemDetails.ItemDetailsType GetItemDetailType(SearchItem searchEntry, SearchTab tab) =>
        searchEntry.HasChildren ? DetailType : ListItemDetails.ItemDetailsType.None;
}

/// <summary>
/// The search panel from its template on a 1080 × 1920 screen at pixel scale 1, opened through a panel manager, with
/// the emulated text boxes, the analytics events as the debug analytics component logs them, and, when asked, the
/// shipped click sounds in a temporary resources folder.
/// </summary>
public sealed class SearchRig : IDisposable
{
    public SearchRig(Action<SearchView>? loaded = null, Action<DemoProvider>? configure = null, bool sounds = false)
    {
        Host = new HeadlessHost();
        Screen.Width = 1080;
        Screen.Height = 1920;
        Screen.Dpi = 10f;
        Touches = new ScriptedTouches(Host.Engine);
        if (sounds)
        {
            Host.UseTempFolders();
            ShippedAssets.CopyResources("Sounds");
        }
        SearchIndex.Clear();
        SearchTemplates.Register();
        Kelm.Dispatcher.Instance!.Ensure();
        Analytics.Instance!.AddAnalytics(new DebugAnalyticsComponent());
        InterfaceDriver.Ensure();
        Provider = new DemoProvider();
        configure?.Invoke(Provider);
        var root = new SceneObject("interface").AddComponent<Control>();
        root.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        InterfaceDriver.AddRoot(root);
        Panels = new SceneObject("panels").AddComponent<PanelManager>();
        Panels._parentTransform = root.Transform;
        Panels.RegisterPanel<SearchView>(SearchTemplates.Panel);
        Panels.OnPanelLoaded += p =>
        {
            var view = (SearchView)p;
            view.SearchProvider = Provider;
            loaded?.Invoke(view);
        };
        Panels.Open<SearchView>();
        View = Panels.GetPanel<SearchView>(false)!;
        // Boxes are made in creation order, the fields in template order.
        var fields = View.SceneObject.GetComponentsInChildren<EditText>(true);
        for (int i = 0; i < fields.Length; i++) _boxes[fields[i]] = EditTextPlugin.Instances[i];
        Frames(30);
    }

    public HeadlessHost Host { get; }
    public ScriptedTouches Touches { get; }
    public DemoProvider Provider { get; }
    public PanelManager Panels { get; }
    public SearchView View { get; }
    public SearchTabView Current => View.CurrentTabView!;
    public SearchList List => View.CurrentList!;

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Click sounds played so far.</summary>
    public static int Clicks => AudioLog.Snapshot().Count(e => e.Action == "oneshot" && e.Subject.StartsWith("Sounds/Buttons/"));

    /// <summary>Lets every text box report its changes, then runs the frames that deliver them.</summary>
    public void Settle()
    {
        foreach (var box in _boxes.Values) Reported(box);
        Frames(2);
    }

    /// <summary>The analytics events reported so far, as "category/action/label".</summary>
    public IEnumerable<string> Events => Host.Log.AnalyticsEvents();

    readonly Dictionary<EditText, EditTextPlugin> _boxes = new();

    /// <summary>The user types into the shown view's field; the report reaches the panel in the next frame.</summary>
    public void Type(string text, SearchTabView? view = null)
    {
        var box = BoxOf(view ?? Current);
        box.Type(text);
        Reported(box);
        Frames(2);
    }

    public void ClearField(SearchTabView? view = null)
    {
        var box = BoxOf(view ?? Current);
        box.Select(0, box.Text.Length);
        Type("", view);
    }

    /// <summary>The emulated text box behind a tab view's field.</summary>
    public EditTextPlugin BoxOf(SearchTabView view) => _boxes[view.EditField!];

    static void Reported(EditTextPlugin box) =>
        Assert.True(SpinWait.SpinUntil(() => box.PendingReports == 0, HeadlessHost.IoBudget), "the box never reported");

    /// <summary>Texts of the visible rows of the shown list, top to bottom.</summary>
    public string[] Rows() => List.VisibleItems.Where(e => e.Value is not null).OrderBy(e => e.Key.section).ThenBy(e => e.Key.index)
        .Select(e => ((ListItem)e.Value!).Text).ToArray();

    public ListItem Row(string text) => List.VisibleItems.Select(e => e.Value).OfType<ListItem>().Single(r => r.Text == text);

    /// <summary>A finger press and release on the centre of a control, where the next layout puts it.</summary>
    public void Tap(Control c)
    {
        Frames(1);
        var at = c.position + new Vector2(Screen.Width, Screen.Height) / 2f;
        Touches.Press(0, at);
        Frames(2);
        Touches.Release(0);
        Frames(2);
    }

    public void Dispose() => Host.Dispose();
}
