using System.Numerics;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.App;

/// <summary>
/// The prepared cells of the catalog screens: a statue cell ("Icon", a tap button "Button"), a figure cell (also
/// "Award") and a category row ("Title", "SeeAll" with its label "SeeAll/Title", and the inner list "Viewport/List"
/// whose cells are statue cells, in a view that scrolls sideways). Each cell's button calls the cell's select; the
/// row's see-all button its see-all click. The buttons reach their cell through the root of the tree they are cloned in, so a cell is instantiated loose and
/// then attached (as a list does), never cloned straight under a parent.
/// </summary>
public static class CellTemplates
{
    public const string IconPath = "Icon", ButtonPath = "Button", AwardPath = "Award";
    public const string TitlePath = "Title", SeeAllPath = "SeeAll", SeeAllTitlePath = "SeeAll/Title";
    public const string ViewportPath = "Viewport", ListPath = "Viewport/List";

    public static readonly Vector2 CellSize = new(300, 360);

    public static SceneObject CatalogCell() => Cell<CatalogListViewItem>("CatalogCell");

    public static SceneObject WorkCell()
    {
        var root = Cell<WorkListViewItem>("WorkCell");
        var award = Child(root, AwardPath, new Vector2(80, 80));
        award.AddComponent<Image>().ReceivesTouches = false;
        award.SetActive(false);
        root.GetComponent<WorkListViewItem>()!.award = award;
        return root;
    }

    /// <summary>A row whose inner list builds cells from <paramref name="cellTemplate"/> (a statue cell template when none is given).</summary>
    public static SceneObject CategoryRow(SceneObject? cellTemplate = null)
    {
        cellTemplate ??= CatalogCell();
        var root = SceneObject.CreateTemplate("CategoryRow");
        RectTransform.On(root).SizeDelta = new Vector2(1080, CellSize.Y + 120);
        var row = root.AddComponent<CategoryListViewItem>();

        var title = Child(root, TitlePath, new Vector2(700, 80), new Vector2(20, 0));
        row.categoryTitle = title.AddComponent<Label>();

        var seeAll = Child(root, SeeAllPath, new Vector2(300, 80), new Vector2(760, 0));
        seeAll.AddComponent<Image>();
        seeAll.AddComponent<Button>().OnClick.AddPersistentCall("/", typeof(CategoryListViewItem), nameof(CategoryListViewItem.SeeAllClick));
        row.seeAllTitle = Child(seeAll, "Title", new Vector2(300, 80)).AddComponent<Label>();

        // The cells run past the row's width: they sit in a view that the finger drags sideways, whose clear
        // backdrop takes the drags that start between cells.
        var viewport = Child(root, ViewportPath, new Vector2(1080, CellSize.Y), new Vector2(0, -100));
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Vertical = false;
        var list = Child(viewport, "List", CellSize);
        scroll.Content = RectTransform.Of(list);
        var layout = list.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.FitContent = true;
        row.listView = list.AddComponent<ListView>();
        row.itemTemplate = cellTemplate.GetComponent<CatalogListViewItem>();
        return root;
    }

    static SceneObject Cell<T>(string name) where T : CatalogListViewItem, new()
    {
        var root = SceneObject.CreateTemplate(name);
        RectTransform.On(root).SizeDelta = CellSize;
        var cell = root.AddComponent<T>();
        var icon = Child(root, IconPath, new Vector2(CellSize.X, CellSize.X));
        cell.icon = icon.AddComponent<RawImage>();
        cell.icon.ReceivesTouches = false;
        icon.SetActive(false);
        var button = Child(root, ButtonPath, CellSize);
        button.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        button.AddComponent<Button>().OnClick.AddPersistentCall("/", typeof(ListViewItem), nameof(ListViewItem.Select));
        return root;
    }

    static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var obj = SceneObject.CreateChild(name, parent.Transform);
        var r = RectTransform.On(obj);
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return obj;
    }
}
