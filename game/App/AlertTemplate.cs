/*
 * Builds the alert screen's object tree in code and registers that builder as a screen template.
 * Create puts the controller on the root first, then stores the animator, labels and buttons in
 * its fields as Text and AlertButton return them. Clicks are bound by component type and method
 * name, with the path "/" leading to the root, where the controller sits.
 */
using System.Numerics;
using Kelm.Shardwell.UI;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.App;

/// <summary>
/// The prepared alert screen: a dimmed full-screen "Close" area (closes without success) behind the animated
/// "Bottom" panel with "Title", "Message" and the two looks of the one button, "OkButton" and "CancelButton", each
/// with its label "Title" and both bound to the alert's button click.
/// </summary>
public static class AlertTemplate
{
    public const string Key = "Alert";
    public const string ClosePath = "Close", BottomPath = "Bottom";
    /// <summary>
    /// Create names these children with literals such as "Title" and "OkButton", so renaming one
    /// there means changing its path here as well.
    /// </summary>
    public const string TitlePath = "Bottom/Title", MessagePath = "Bottom/Message";
    public const string OkButtonPath = "Bottom/OkButton", CancelButtonPath = "Bottom/CancelButton";

    public static readonly string[] ChildPaths =
        { ClosePath, BottomPath, TitlePath, MessagePath, OkButtonPath, OkButtonPath + "/Title", CancelButtonPath, CancelButtonPath + "/Title" };

    /// <summary>Registers the template with the screen templates under <see cref="Key"/>.</summary>
    public static void Register() => ScreenTemplates.Register(Key, Create, ChildPaths);

    public static SceneObject Create()
    {
        var root = SceneObject.CreateTemplate(Key);
        RectTransform.On(root).Stretch();
        var alert = root.AddComponent<AlertCanvasController>();

        var close = SceneObject.CreateChild(ClosePath, root.Transform);
        RectTransform.On(close).Stretch();
        close.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        close.AddComponent<Button>().OnClick.AddPersistentCall("/", typeof(AlertCanvasController), nameof(AlertCanvasController.CloseClick));

        var bottom = SceneObject.CreateChild(BottomPath, root.Transform);
        var panel = RectTransform.On(bottom);
        // Both anchors lie on the bottom edge and span its width, so a SizeDelta of 0 by 700 means
        // full width and 700 high; the pivot at the bottom makes the panel reach upward.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(1, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.SizeDelta = new Vector2(0, 700);
        bottom.AddComponent<Image>();
        alert.bottomAnimator = bottom.AddComponent<Platform.Canvas.Animator>();

        // Title takes 40 to 152 below the panel's top (twice its font size of 56 is 112), so
        // Message at 160 just clears it.
        alert.messageTitle = Text(bottom, "Title", new Vector2(0, -40), 56);
        alert.messageText = Text(bottom, "Message", new Vector2(0, -160), 40);
        (alert.okButton, alert.okButtonTitle) = AlertButton(bottom, "OkButton", new Color(0.2f, 0.6f, 1f));
        (alert.cancelButton, alert.cancelButtonTitle) = AlertButton(bottom, "CancelButton", new Color(0.85f, 0.85f, 0.85f));
        return root;
    }

    static Label Text(SceneObject parent, string name, Vector2 position, int size)
    {
        var obj = SceneObject.CreateChild(name, parent.Transform);
        var r = RectTransform.On(obj);
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so -80 leaves a margin of 40 on each side.
        r.SizeDelta = new Vector2(-80, size * 2);
        r.AnchoredPosition = position;
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        return label;
    }

    static (SceneObject Button, Label Title) AlertButton(SceneObject parent, string name, Color color)
    {
        var obj = SceneObject.CreateChild(name, parent.Transform);
        var r = RectTransform.On(obj);
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(600, 140);
        // Both buttons get this same place and neither is hidden here, so they overlap fully until
        // one is switched off.
        r.AnchoredPosition = new Vector2(0, 60);
        obj.AddComponent<Image>().Color = color;
        obj.AddComponent<Button>().OnClick.AddPersistentCall("/", typeof(AlertCanvasController), nameof(AlertCanvasController.ButtonClick));
        var title = SceneObject.CreateChild("Title", obj.Transform);
        RectTransform.On(title).Stretch();
        return (obj, title.AddComponent<Label>());
    }
}
