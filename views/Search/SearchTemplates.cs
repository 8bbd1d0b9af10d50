/*
 * Builds the search screen's object trees in code and registers each builder under a name, so that
 * Create and the template loader can produce them. MakePanel assembles the whole screen, calls
 * MakeTabView twice and then fills the SearchView fields directly. The child names are a contract:
 * SearchTabView and SearchView look parts up by these strings. The sort button templates and the
 * framework's title bar must be loadable by the time the panel is built.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;
using static Kelm.Interface.StandardTemplates;

namespace Kelm.Interface;

/// <summary>
/// The search screens' templates under "Prefabs/Interface/Search/": the panel with its two tab views, tab bar and
/// sort bar, the sort buttons and the row icon. Sizes are points; the top area (navigation or edit bar) is 44 high.
/// </summary>
public static class SearchTemplates
{
    public const string Panel = "Search/SearchView";
    public const string Icon = "Search/Icon";
    public const string SortButtonLeft = "Search/SortButtonLeft";
    public const string SortButtonCenter = "Search/SortButtonCenter";
    public const string SortButtonRight = "Search/SortButtonRight";
    public const float TopHeight = 44f;
    public const float TabBarHeight = 49f;
    public const float SortBarHeight = 36f;
    /// <summary>Root tabs that get their own tab-button icon.</summary>
    public const int IconRectangles = 5;

    /// <summary>
    /// Repeats the names that Register defines, so a new template has to be added in both places.
    /// </summary>
    public static readonly string[] Names = { Panel, Icon, SortButtonLeft, SortButtonCenter, SortButtonRight };

    public static void Register()
    {
        InterfaceTemplates.Define(Panel, MakePanel);
        InterfaceTemplates.Define(Icon, MakeIcon);
        InterfaceTemplates.Define(SortButtonLeft, () => MakeSortButton(SortButtonLeft));
        InterfaceTemplates.Define(SortButtonCenter, () => MakeSortButton(SortButtonCenter));
        InterfaceTemplates.Define(SortButtonRight, () => MakeSortButton(SortButtonRight));
    }

    /// <summary>A live copy of the template at a resource path and its component T; null when there is none.</summary>
    public static T? Create<T>(string? path) where T : class => string.IsNullOrEmpty(path) ? null : Utils.CreateComponent<T>(path);

    static SceneObject MakeIcon()
    {
        var t = SceneObject.CreateTemplate("Icon");
        var s = t.AddComponent<Sprite>();
        s.DesignSize = new Vector2(32, 32);
        s.Anchor = new[] { MIN_SIDE, CENTER };
        s.uv_width = s.uv_height = 32;
        return t;
    }

    static SceneObject MakeSortButton(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        var box = t.AddComponent<CheckBox>();
        // Widths and places are parts of the bar's design width, stretched with the bar.
        box.Anchor = new[] { RATIO, BOTH_SIDE };
        box.mouseControl = true;
        foreach (var (state, art) in new[] { ("off", "Button"), ("on", "ButtonPressed") })
        {
            // Each state has its own frame with its own "Text" label, so a caption has to be
            // written to both.
            var frame = Frame(state, t.Transform, art);
            var text = Label("Text", frame.Transform, 15, SpriteText.HorizontalAlignment.Center);
            text.IsSimple = true;
        }
        return t;
    }

    static SceneObject MakePanel()
    {
        var t = SceneObject.CreateTemplate("SearchView");
        var view = t.AddComponent<SearchView>();
        view.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        Part<Colored>("Background", t.Transform, Vector2.Zero).colorTag = "BackgroundColor";

        var clipping = Part<ClippingPanel>("ClippingPanel", t.Transform, Vector2.Zero);
        // Leaves the top 44 points out of the clipping area. SearchView.SetTopArea later writes
        // this border again from the height of the navigation clipping panel, which is the same
        // constant.
        clipping.BorderMax = new Vector2(0, TopHeight);
        var nav = Part<ClippingPanel>("NavClippingPanel", t.Transform, new Vector2(0, TopHeight), BOTH_SIDE, MAX_SIDE);
        nav.layerName = Layers.Navigation;

        var first = MakeTabView("TabView", t.Transform, clipping, 0);
        // Built like the first view, because the two trade roles after each slide and either may
        // be the one on screen.
        var second = MakeTabView("NextTabView", t.Transform, clipping, 0);

        var sort = Part<SortView>("SortView", t.Transform, new Vector2(320, SortBarHeight), BOTH_SIDE, MAX_SIDE);
        // Puts the sort bar directly under the top area, from 44 to 80 points below the panel's
        // top edge.
        sort.BorderMax = new Vector2(0, TopHeight);
        sort.sortButtonLeftPrefab = InterfaceTemplates.Load(SortButtonLeft);
        sort.sortButtonCenterPrefab = InterfaceTemplates.Load(SortButtonCenter);
        sort.sortButtonRightPrefab = InterfaceTemplates.Load(SortButtonRight);
        // Starts hidden; SearchView.UpdateSortView shows it when the tab has sorting types.
        sort.SceneObject.SetActive(false);
        // Bars in front of the lists they overlap take the touches there.
        sort.Transform.LocalPosition = new Vector3(0, 0, -2);

        // The design width of 320 is what SearchView.CreateCheckBoxes divides among the tab
        // buttons.
        var bar = Part<TabControl>("TabBar", t.Transform, new Vector2(320, TabBarHeight), BOTH_SIDE, MIN_SIDE);
        Part<Colored>("BarBackground", bar.Transform, Vector2.Zero).colorTag = "CellColor";
        bar.Transform.LocalPosition = new Vector3(0, 0, -2);

        // SearchView does not look these parts up itself, so a field left out here stays null and
        // its feature is skipped. That is the case for the safe zone control and the in-list
        // search.
        view._currentTab = first;
        view._nextTab = second;
        view._tabBar = bar;
        view._navClippingPanel = nav;
        view._clippingPanel = clipping;
        view._sortView = sort;
        view._searchList = first.GetChildRecursively<SearchList>("List");
        // Gives the first five tabs the same 24 by 24 rectangle at the texture's origin until an
        // app sets others; a sixth tab would keep the check box template's own icon.
        view._checkBoxRects = Enumerable.Repeat(new Rect(0, 0, 24, 24), IconRectangles).ToArray();
        return t;
    }

    static SearchTabView MakeTabView(string name, Transform parent, ClippingPanel clipping, int tabIndex)
    {
        // The names given below are the ones SearchTabView.OnCreate and OnStart search for, and a
        // renamed part would be silently missing there. A title bar template that does not load,
        // or has no NavigationBar, throws here.
        var view = Part<SearchTabView>(name, parent, Vector2.Zero);

        var navigation = Part<NavigationBar>("NavigationBar", view.Transform, new Vector2(0, TopHeight), BOTH_SIDE, MAX_SIDE);
        // The parts of the framework's title bar: a back button and a centred title.
        var titleBar = InterfaceTemplates.Load(TitleBar)!.GetComponent<NavigationBar>()!;
        navigation.leftObject = titleBar.leftObject;
        navigation.centerObject = titleBar.centerObject;
        var wheel = Picture<SimpleWaitWheel>("NavigationWaitWheel", navigation.Transform, "WaitWheel", new Vector2(24, 24), MAX_SIDE, CENTER);
        wheel.uv_width = wheel.uv_height = 32;
        wheel.BorderMax = new Vector2(12, 0);

        // Occupies the same 44 points as the navigation bar; SearchTabView.SetTab shows the edit
        // bar for searchable tabs, and the provider hides the navigation bar for them.
        var editBar = Part<Control>("EditBar", view.Transform, new Vector2(0, TopHeight), BOTH_SIDE, MAX_SIDE);
        var back = Part<Button>("BackButton", editBar.Transform, new Vector2(44, 44), MIN_SIDE, CENTER);
        back.mouseControl = true;
        var arrow = Picture<Sprite>("normal", back.Transform, "Back", new Vector2(24, 24), CENTER, CENTER);
        arrow.uv_width = arrow.uv_height = 24;
        var field = Part<EditText>("EditField", editBar.Transform, new Vector2(0, 32), BOTH_SIDE, CENTER);
        // The 44-point back button plus a gap of 8 gives 52. With 8 on the right, a 320-point view
        // leaves the field 260 points.
        field.BorderMin = new Vector2(52, 0);
        field.BorderMax = new Vector2(8, 0);
        field.textSize = 17;
        var hint = Label("PlaceHolder", field.Transform, 17, SpriteText.HorizontalAlignment.Left);
        hint.colorTag = "CommentColor";

        var list = Part<SearchList>("List", view.Transform, Vector2.Zero);
        list.BorderMax = new Vector2(0, TopHeight);
        // The clipping panel belongs to the screen and not to this view, so it stays in place
        // while the views slide.
        list.clippingPanel = clipping;
        list.tabIndex = tabIndex;
        return view;
    }
}
