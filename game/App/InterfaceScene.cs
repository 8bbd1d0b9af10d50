/*
 * Assembles the start scene's object tree in code and wires it for navigation. Register gives the
 * scene manager a callback that runs Build. Build makes the services first, then one game screen
 * template shared by the splash, both tabs and the category template, then the tabs and the two
 * graph edges, and the splash last. Scene objects whose components need fields set are kept
 * inactive until that is done, so the order of the steps matters. Tabs, CategoryTemplate and List
 * build the subtrees; Screen and Place only lay out rectangles.
 */
using System.Numerics;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.App;

/// <summary>
/// The first scene of the app: the composition root with its templates, the social SDK and push start-up, the event system, the splash screen at the
/// bottom of the navigation, and the catalog's tab bar (tab 0 a stack with the main catalog, tab 1 the user's
/// figures) that the splash's "catalog" edge shows; the main catalog's "category" edge pushes a category screen.
/// </summary>
public static class InterfaceScene
{
    public const string Name = WorkshopScene.InterfaceName;
    public const string TabsName = "Tabs", StackName = "Stack", MainName = "Main", FiguresName = "Figures", SplashName = "Splash";
    /// <summary>
    /// These paths must match the object names given in Tabs: the bar is "TabBar" and its two items
    /// are renamed "Catalog" and "Figures".
    /// </summary>
    public const string CatalogTabPath = "TabBar/Catalog", FiguresTabPath = "TabBar/Figures";
    /// <summary>The tab-bar items' titles, as localization keys.</summary>
    public const string CatalogTabTitle = "Catalog", FiguresTabTitle = "MyFigures";
    /// <summary>
    /// List insets its viewport by both heights, and the bar takes its own height from the first,
    /// so changing one here keeps bar and lists in step.
    /// </summary>
    const float TabBarHeight = 160, TitleHeight = 160;

    /// <summary>Registers this scene and the 3D scene with the host; <paramref name="mainScene"/> empty loads no 3D scene.</summary>
    public static void Register(SceneManager scenes, string? mainScene = WorkshopScene.Name)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        WorkshopScene.Register(scenes);
        // Only captures mainScene; the tree is built when the host invokes the callback, whose
        // argument is ignored.
        scenes.Register(Name, _ => Build(mainScene));
    }

    public static void Build(string? mainScene)
    {
        var root = new SceneObject("Services");
        // Inactive while the provider's audio, data provider and main scene are assigned, so it
        // does not come alive with them unset.
        root.SetActive(false);
        var services = root.AddComponent<ServiceProvider>();
        services.gameAudio = GameAudioTemplate.Create();
        var provider = SceneObject.CreateTemplate("CatalogDataProvider");
        provider.AddComponent<CatalogDataProvider>();
        services.catalogDataProvider = provider;
        services.mainScene = mainScene;
        root.SetActive(true);
        var startUp = new SceneObject("StartUp");
        startUp.AddComponent<FacebookInitializer>();
        startUp.AddComponent<NotificationController>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var gameTemplate = GameScreenTemplate.Create();
        var tabs = Tabs(gameTemplate);
        // The tabs are one existing instance to show, while the category edge below carries a
        // template to push. Tabs returns its object inactive and Build never activates it, so that
        // is left to navigation.
        Navigator.Graph.Add(new GraphEdge(SplashName, SplashCanvasController.CatalogTransition, GraphTransitionKind.Show) { DestinationInstance = tabs });
        Navigator.Graph.Add(new GraphEdge(MainName, MainCatalogCanvasController.CategoryTransition, GraphTransitionKind.Push) { DestinationTemplate = CategoryTemplate(gameTemplate) });

        var splashObject = new SceneObject(SplashName);
        splashObject.SetActive(false);
        splashObject.AddComponent<Canvas>();
        RectTransform.On(splashObject).Stretch();
        var splash = splashObject.AddComponent<SplashCanvasController>();
        splash.gameControllerTemplate = gameTemplate;
        var logo = SceneObject.CreateChild("Logo", splashObject.Transform);
        Place(logo, new Vector2(0.5f, 0.6f), new Vector2(400, 400));
        logo.AddComponent<Image>().ReceivesTouches = false;
        splash.logo = logo;
        var text = SceneObject.CreateChild("Text", splashObject.Transform);
        Place(text, new Vector2(0.5f, 0.3f), new Vector2(800, 80));
        splash.text = text.AddComponent<Label>();
        var slider = SceneObject.CreateChild("Slider", splashObject.Transform);
        Place(slider, new Vector2(0.5f, 0.2f), new Vector2(800, 40));
        splash.slider = slider.AddComponent<Slider>();
        // Comes last: the edges are in the graph and the splash's template, logo, text and slider
        // are all set before it comes alive.
        splashObject.SetActive(true);
    }

    /// <summary>
    /// Builds the whole tab screen under an inactive root and returns it still inactive.
    /// </summary>
    static TabBarContainer Tabs(SceneObject gameTemplate)
    {
        var tabsObject = new SceneObject(TabsName);
        tabsObject.SetActive(false);
        tabsObject.AddComponent<Canvas>();
        RectTransform.On(tabsObject).Stretch();
        var tabs = tabsObject.AddComponent<TabBarContainer>();

        var stackObject = Screen(tabsObject, StackName);
        var stack = stackObject.AddComponent<StackContainer>();
        var mainObject = Screen(stackObject, MainName);
        var main = mainObject.AddComponent<MainCatalogCanvasController>();
        main.gameControllerTemplate = gameTemplate;
        // The list wants the row's component, not its object, so it is fetched from the template.
        main.itemTemplate = CellTemplates.CategoryRow().GetComponent<CategoryListViewItem>();
        main.listView = List(mainObject, out _);
        stack.RootController = main;

        var figuresObject = Screen(tabsObject, FiguresName);
        var figures = figuresObject.AddComponent<WorkingCatalogCanvasController>();
        figures.gameControllerTemplate = gameTemplate;
        figures.itemTemplate = CellTemplates.WorkCell().GetComponent<WorkListViewItem>();
        figures.listView = List(figuresObject, out var figuresScroll);
        figures.scrollRect = figuresScroll;
        var title = SceneObject.CreateChild("Title", figuresObject.Transform);
        Place(title, new Vector2(0.5f, 0.95f), new Vector2(800, 80));
        figures.navigationTitle = title.AddComponent<Label>();
        // The order here sets the tab indices and must agree with the titles below: 0 is the
        // catalog's stack, 1 the figures.
        tabs.Tabs = new() { stack, figures };

        var bar = SceneObject.CreateChild("TabBar", tabsObject.Transform);
        var br = RectTransform.On(bar);
        // Anchored along the bottom edge with its pivot there: a width delta of 0 keeps the
        // parent's full width, and the height is exactly TabBarHeight.
        br.AnchorMin = Vector2.Zero;
        br.AnchorMax = new Vector2(1, 0);
        br.Pivot = new Vector2(0.5f, 0);
        br.SizeDelta = new Vector2(0, TabBarHeight);
        tabs.TabBar = br;
        var titles = new[] { CatalogTabTitle, FiguresTabTitle };
        for (int i = 0; i < titles.Length; i++)
        {
            var item = EngineObject.Instantiate(TabBarItemTemplate.Create(titles[i]), bar.Transform);
            item.Name = i == 0 ? "Catalog" : "Figures";
            var r = RectTransform.On(item);
            // Each item takes half the bar: item 0 spans 0 to 0.5, item 1 spans 0.5 to 1. A third
            // title would start at 1, outside the bar, so the share must change with the number of
            // titles.
            r.AnchorMin = new Vector2(i * 0.5f, 0);
            r.AnchorMax = new Vector2(i * 0.5f + 0.5f, 1);
            r.SizeDelta = Vector2.Zero;
            r.AnchoredPosition = Vector2.Zero;
            // The index is stored as the call's argument, not captured from the loop variable, so
            // each button keeps its own tab.
            item.AddComponent<Button>().OnClick.AddPersistentCall("/", typeof(TabBarContainer), nameof(TabBarContainer.SelectTab), i);
            tabs.TabBarItems.Add(item);
        }

        tabsObject.AddComponent<TabBarSelectionLook>();
        tabsObject.AddComponent<WorkTabBarSelector>();
        // Bound as a scene call, not a listener: the container's event is resolved anew when its object first
        // comes alive, and run-time listeners added before that would be left behind.
        tabs.OnConfigured.AddPersistentCall("/", typeof(WorkTabBarSelector), nameof(WorkTabBarSelector.Configure));
        return tabs;
    }

    static SceneObject CategoryTemplate(SceneObject gameTemplate)
    {
        var root = SceneObject.CreateTemplate("Category");
        RectTransform.On(root).Stretch();
        var category = root.AddComponent<CategoryCanvasController>();
        category.gameControllerTemplate = gameTemplate;
        category.itemTemplate = CellTemplates.CatalogCell().GetComponent<CatalogListViewItem>();
        category.listView = List(root, out _);
        return root;
    }

    static SceneObject Screen(SceneObject parent, string name)
    {
        var obj = SceneObject.CreateChild(name, parent.Transform);
        RectTransform.On(obj).Stretch();
        return obj;
    }

    /// <summary>
    /// A vertical list in a scroll view that fills the screen between the title and the tab bar, so every cell can
    /// be scrolled out from under them; its clear backdrop takes the drags that start between cells.
    /// </summary>
    internal static ListView List(SceneObject screen, out ScrollView scroll)
    {
        var viewport = SceneObject.CreateChild("Viewport", screen.Transform);
        var v = RectTransform.On(viewport).Stretch();
        // With both heights at 160 the viewport is 320 shorter than the screen and its offset is
        // 0. With a title height of 100 it would be 260 shorter and move up by 30, still clearing
        // both bars.
        v.SizeDelta = new Vector2(0, -(TabBarHeight + TitleHeight));
        v.AnchoredPosition = new Vector2(0, (TabBarHeight - TitleHeight) / 2);
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        scroll = viewport.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = SceneObject.CreateChild("List", viewport.Transform);
        var r = RectTransform.On(content);
        // Pinned to the viewport's top edge with the pivot on top, so the content grows downward
        // as FitContent adjusts its height to the rows.
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 1);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 20;
        layout.FitContent = true;
        scroll.Content = r;
        return content.AddComponent<ListView>();
    }

    /// <summary>
    /// Both anchors are the same point, so the size is absolute and does not scale with the parent.
    /// In a 1000 by 2000 parent, anchor (0.5, 0.6) lies at (500, 1200).
    /// </summary>
    static void Place(SceneObject obj, Vector2 anchor, Vector2 size)
    {
        var r = RectTransform.On(obj);
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = size;
    }
}
