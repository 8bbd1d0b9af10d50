/*
 * Builds the banner carousel for a given list of app names and registers it as a screen template.
 * Register keeps the names in the factory it hands over and derives the child paths from their
 * count, so Create yields the cards those paths name. Create ties each card to its app only by
 * index: the same number names the card, finds the name in the controller's array and is passed
 * along with the button's click.
 */
using System.Numerics;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.App;

/// <summary>
/// The prepared banner screen: the carousel "Scroll" whose "Scroll/Content" holds one card "Card&lt;i&gt;" per app
/// name, each with its button "Button" (bound to the banner's get-app click with the card's index) and label
/// "Button/Title", and the page indicator "Pagination".
/// </summary>
public static class BannerTemplate
{
    public const string Key = "Banner";
    public const string ScrollPath = "Scroll", ContentPath = "Scroll/Content", PaginationPath = "Pagination";

    public static string CardPath(int index) => $"{ContentPath}/Card{index}";

    /// <summary>
    /// For index 2 this gives "Scroll/Content/Card2/Button"; the names set in Create must keep to
    /// that pattern.
    /// </summary>
    public static string ButtonPath(int index) => CardPath(index) + "/Button";

    /// <summary>Registers the template for these apps under <see cref="Key"/>.</summary>
    public static void Register(params string[] appNames) =>
        ScreenTemplates.Register(Key, () => Create(appNames),
            [ScrollPath, ContentPath, PaginationPath, .. Enumerable.Range(0, appNames.Length).SelectMany(i => new[] { ButtonPath(i), ButtonPath(i) + "/Title" })]);

    public static SceneObject Create(params string[] appNames)
    {
        var root = SceneObject.CreateTemplate(Key);
        RectTransform.On(root).Stretch();
        var banner = root.AddComponent<BannerCanvasController>();
        // A copy, because a params argument can be an array the caller still holds and changes.
        banner.appNames = appNames.ToArray();

        var scrollObj = SceneObject.CreateChild(ScrollPath, root.Transform);
        var viewport = RectTransform.On(scrollObj);
        viewport.AnchorMin = new Vector2(0, 0.5f);
        viewport.AnchorMax = new Vector2(1, 0.5f);
        viewport.SizeDelta = new Vector2(0, 600);
        var content = SceneObject.CreateChild("Content", scrollObj.Transform);
        var contentRect = RectTransform.On(content);
        // Pinned by its top-left corner, the content starts one card wide and extends to the right
        // as it gets wider.
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0, 1);
        contentRect.SizeDelta = new Vector2(1080, 600);
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.FitContent = true;
        var view = scrollObj.AddComponent<ScrollView>();
        view.Content = contentRect;
        view.Vertical = false;
        var pager = scrollObj.AddComponent<ScrollSnapPager>();
        // The controller gets the pager, not the ScrollView on the same object.
        banner.scroll = pager;

        // With no app names the loop adds nothing, and the carousel stays empty.
        for (int i = 0; i < appNames.Length; i++)
        {
            var card = SceneObject.CreateChild("Card" + i, content.Transform);
            RectTransform.On(card).SizeDelta = new Vector2(1080, 600);
            card.AddComponent<Image>();
            var control = card.AddComponent<BannerControl>();
            var button = SceneObject.CreateChild("Button", card.Transform);
            var r = RectTransform.On(button);
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(500, 140);
            r.AnchoredPosition = new Vector2(0, 40);
            button.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 1f);
            // The index is stored with the call, so one click method serves all the cards; it must
            // stay the position of the card's name in appNames.
            button.AddComponent<Button>().OnClick.AddPersistentCall("/", typeof(BannerCanvasController), nameof(BannerCanvasController.GetAppClick), i);
            var title = SceneObject.CreateChild("Title", button.Transform);
            RectTransform.On(title).Stretch();
            control.buttonTitles = title.AddComponent<Label>();
        }

        var pagination = SceneObject.CreateChild(PaginationPath, root.Transform);
        var p = RectTransform.On(pagination);
        p.AnchorMin = p.AnchorMax = new Vector2(0.5f, 0);
        p.SizeDelta = new Vector2(300, 40);
        pagination.AddComponent<Image>();
        // Pager and controller hold the same indicator object, so replacing it means setting both.
        pager.PageIndicator = pagination;
        banner.pagination = pagination;
        return root;
    }
}
