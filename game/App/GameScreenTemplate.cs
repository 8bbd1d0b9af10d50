/*
 * Builds the in-game screen and registers it as a screen template. Create adds the controller to
 * the root, then makes the animated parts from back to front with Part and places each with
 * Stretch or Band. Button and Label fill the parts, and each piece the controller needs is stored
 * in one of its fields on the way. The alert template and the two audio snapshots are handed to
 * the controller too, though they are not children of the screen.
 */
using System.Numerics;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.UI.Animation;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.App;

/// <summary>
/// The prepared game screen: a background part, a top part with "Close", "Share" and "ShareCompleted", a bottom
/// part with the progress bar "Progress", a content part with the labels "Congratulation" and "Loading", and the
/// touch blocker "Blocker" in front. The middle of the screen lets touches through to the 3D view.
/// </summary>
public static class GameScreenTemplate
{
    public const string Key = "Game";
    /// <summary>
    /// The last name in each path repeats a literal used in Create, so the two must be changed
    /// together.
    /// </summary>
    public const string ClosePath = "Top/Close", SharePath = "Top/Share", ShareCompletedPath = "Top/ShareCompleted";
    public const string ProgressPath = "Bottom/Progress", CongratulationPath = "Content/Congratulation";
    public const string LoadingPath = "Content/Loading", BlockerPath = "Blocker";
    /// <summary>
    /// Names of audio mixer snapshots; GameSnapshot has the same text as Key but has nothing to do
    /// with the template's name.
    /// </summary>
    public const string GameSnapshot = "Game", UiSnapshot = "UI";

    public static readonly string[] ChildPaths = { ClosePath, SharePath, ShareCompletedPath, ProgressPath, CongratulationPath, LoadingPath, BlockerPath };

    public static void Register() => ScreenTemplates.Register(Key, Create, ChildPaths);

    /// <summary>
    /// The overload that serves as the registered factory, which takes no arguments; each call
    /// builds a fresh alert template as well.
    /// </summary>
    public static SceneObject Create() => Create(AlertTemplate.Create());

    public static SceneObject Create(SceneObject alertTemplate)
    {
        var root = SceneObject.CreateTemplate(Key);
        RectTransform.On(root).Stretch();
        var game = root.AddComponent<GameCanvasController>();
        game.alertCanvasController = alertTemplate;
        var mixer = new AudioMixer("Master", GameSnapshot, UiSnapshot);
        game.gameSnapshot = mixer.FindSnapshot(GameSnapshot);
        game.uiSnapshot = mixer.FindSnapshot(UiSnapshot);

        var background = Part(root, "Background");
        RectTransform.On(background.SceneObject).Stretch();
        // The image covers the whole screen, so it must not take touches, or they would not get
        // through to the 3D view.
        background.SceneObject.AddComponent<Image>().ReceivesTouches = false;
        game.backgroundAnimator = background;

        var top = Part(root, "Top");
        Band(top.SceneObject, top: true, 200);
        game.topAnimator = top;
        Button(top.SceneObject, "Close", new Vector2(40, -40), nameof(GameCanvasController.CloseClick));
        // Positions count from the band's left edge: 780 plus the button's width of 260 ends at
        // 1040, which on a screen 1080 wide leaves the same margin of 40 that Close has on the
        // left.
        game.shareButton = Button(top.SceneObject, "Share", new Vector2(780, -40), nameof(GameCanvasController.ShareClick));
        game.shareCompletedButton = Button(top.SceneObject, "ShareCompleted", new Vector2(780, -40), nameof(GameCanvasController.ShareClick));
        // It lies exactly over Share and calls the same method, so it starts hidden and only one
        // of them shows.
        game.shareCompletedButton.SetActive(false);

        var bottom = Part(root, "Bottom");
        Band(bottom.SceneObject, top: false, 160);
        game.bottomAnimator = bottom;
        var progress = SceneObject.CreateChild("Progress", bottom.SceneObject.Transform);
        var pr = RectTransform.On(progress);
        // The anchors are fractions of the band: of its 160 height the bar spans 0.3 to 0.7, that
        // is from 48 to 112 above the lower edge.
        pr.AnchorMin = new Vector2(0.1f, 0.3f);
        pr.AnchorMax = new Vector2(0.9f, 0.7f);
        var slider = progress.AddComponent<Slider>();
        var lastPart = SceneObject.CreateChild("LastPart", progress.Transform);
        lastPart.SetActive(false);
        var bar = progress.AddComponent<ProgressSlider>();
        bar.slider = slider;
        bar.lastPart = lastPart;
        game.progressSlider = bar;

        var content = Part(root, "Content");
        RectTransform.On(content.SceneObject).Stretch();
        game.contentAnimator = content;
        game.congratulation = Label(content.SceneObject, "Congratulation", 0.75f);
        game.congratulation.SceneObject.SetActive(false);
        // Unlike Congratulation, this label is left active, so it shows from the start.
        game.loadingText = Label(content.SceneObject, "Loading", 0.5f);

        // Made last so that it lies in front of all the parts; its image is fully transparent but
        // still takes touches, and the controller gets its OpacityGroup.
        var blocker = SceneObject.CreateChild("Blocker", root.Transform);
        RectTransform.On(blocker).Stretch();
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        game.raycastBlocker = blocker.AddComponent<OpacityGroup>();
        return root;
    }

    /// <summary>
    /// Sets no size or position: the caller must follow up with Stretch or Band.
    /// </summary>
    static AnimationStateHelper Part(SceneObject root, string name)
    {
        var obj = SceneObject.CreateChild(name, root.Transform);
        obj.AddComponent<Platform.Canvas.Animator>();
        return obj.AddComponent<AnimationStateHelper>();
    }

    /// <summary>
    /// Anchors and pivot share one edge, so a top band hangs down from the upper edge and a bottom
    /// band rises from the lower one, each as wide as its parent.
    /// </summary>
    static void Band(SceneObject obj, bool top, float height)
    {
        var r = RectTransform.On(obj);
        r.AnchorMin = new Vector2(0, top ? 1 : 0);
        r.AnchorMax = new Vector2(1, top ? 1 : 0);
        r.Pivot = new Vector2(0.5f, top ? 1 : 0);
        r.SizeDelta = new Vector2(0, height);
    }

    /// <summary>
    /// Shares its name with the component type; as a type argument, as in AddComponent below, the
    /// name still means the type.
    /// </summary>
    static SceneObject Button(SceneObject parent, string name, Vector2 position, string method)
    {
        var obj = SceneObject.CreateChild(name, parent.Transform);
        var r = RectTransform.On(obj);
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(260, 120);
        r.AnchoredPosition = position;
        obj.AddComponent<Image>().Color = new Color(1, 1, 1, 0.8f);
        obj.AddComponent<Button>().OnClick.AddPersistentCall("/", typeof(GameCanvasController), method);
        return obj;
    }

    /// <summary>
    /// The height is a fraction of the parent measured from its bottom, not the label's own height:
    /// 0.75 puts the anchor three quarters of the way up.
    /// </summary>
    static Label Label(SceneObject parent, string name, float height)
    {
        var obj = SceneObject.CreateChild(name, parent.Transform);
        var r = RectTransform.On(obj);
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, height);
        r.SizeDelta = new Vector2(900, 100);
        var label = obj.AddComponent<Label>();
        label.ReceivesTouches = false;
        label.FontSize = 56;
        return label;
    }
}
