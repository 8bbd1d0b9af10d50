using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;
using static Kelm.Interface.StandardTemplates;

namespace Kelm.Interface;

/// <summary>
/// The alert manager's ready-made alerts under "Prefabs/Interface/": an OK alert, an OK/Cancel alert and the
/// star-rating panel. A full-screen backdrop that draws nothing takes every touch outside the box. A centred box
/// holds the title area, the message area and a row of buttons named as their responses ("ButtonOk",
/// "ButtonCancel"); the rate panel adds a row of five stars above the buttons.
/// </summary>
public static class AlertTemplates
{
    public const string Ok = "Alerts/AlertOk";
    public const string OkCancel = "Alerts/AlertOkCancel";
    public const string Rate = "Alerts/Rate";
    public const int StarCount = 5;

    public static readonly string[] Names = { Ok, OkCancel, Rate };

    const float BoxWidth = 280f;
    const float BoxHeight = 360f;
    const float TitleHeight = 44f;
    const float ButtonRowHeight = 40f;
    const float ButtonRowBottom = 10f;
    const float StarSize = 28f;
    const float StarPitch = 36f;
    const float StarRowHeight = 48f;
    const float BackdropZ = -1f;
    const float BoxZ = -2f;

    public static void Register()
    {
        InterfaceTemplates.Define(Ok, () => MakeAlert<Alert>("AlertOk", withCancel: false, withStars: false));
        InterfaceTemplates.Define(OkCancel, () => MakeAlert<Alert>("AlertOkCancel", withCancel: true, withStars: false));
        InterfaceTemplates.Define(Rate, () => MakeAlert<Rate>("Rate", withCancel: true, withStars: true));
    }

    /// <summary>
    /// The full-screen backdrop of a modal alert, made before its box: it draws nothing, and a touch anywhere outside the
    /// box lands on it and goes no further. An open alert is modal, so no control outside it takes a touch whatever its
    /// z; <see cref="InFrontOfBackdrop"/> puts the box in front of the backdrop.
    /// </summary>
    public static Control Backdrop(Transform alert)
    {
        var backdrop = Part<Control>("Backdrop", alert, Vector2.Zero);
        backdrop.mouseControl = true;
        backdrop.Transform.LocalPosition = new Vector3(0, 0, BackdropZ);
        return backdrop;
    }

    /// <summary>Puts an alert's box (and so its buttons) in front of the alert's <see cref="Backdrop"/>.</summary>
    public static void InFrontOfBackdrop(Control box) => box.Transform.LocalPosition = box.Transform.LocalPosition with { Z = BoxZ };

    static SpriteText Label(string name, Transform parent, int characterSize) =>
        StandardTemplates.Label(name, parent, characterSize, SpriteText.HorizontalAlignment.Center);

    static SceneObject MakeAlert<T>(string name, bool withCancel, bool withStars) where T : Alert, new()
    {
        var t = SceneObject.CreateTemplate(name);
        var alert = t.AddComponent<T>();
        alert.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };

        Backdrop(t.Transform);
        var box = Frame("Box", t.Transform, "Button");
        box.Anchor = new[] { CENTER, CENTER };
        InFrontOfBackdrop(box);
        box.DesignSize = new Vector2(BoxWidth, BoxHeight);
        alert.boxControl = box;

        var title = Part<Control>("Title", box.Transform, new Vector2(0, TitleHeight), BOTH_SIDE, MAX_SIDE);
        alert.titleControl = title;
        var titleText = Label("TitleText", title.Transform, 18);
        titleText.BorderMin = titleText.BorderMax = new Vector2(12, 4);
        alert.alertTitle = titleText;

        var message = Part<Control>("Message", box.Transform, Vector2.Zero);
        alert.messageControl = message;
        var messageText = Label("MessageText", message.Transform, 16);
        messageText.multiline = true;
        messageText.HasVerticalLimit = false;
        float below = ButtonRowBottom + ButtonRowHeight + 10f + (withStars ? StarRowHeight : 0f);
        messageText.BorderMin = new Vector2(16, below);
        messageText.BorderMax = new Vector2(16, 8);
        alert.alertText = messageText;

        var row = Part<Control>("Buttons", box.Transform, new Vector2(0, ButtonRowHeight), BOTH_SIDE, MIN_SIDE);
        row.BorderMin = new Vector2(12, ButtonRowBottom);
        row.BorderMax = new Vector2(12, 0);
        float half = (BoxWidth - 24f - 8f) / 2f;
        if (withCancel)
        {
            (alert.buttonCancel, alert.buttonCancelCaption) = MakeButton(Alert.CancelButtonName, row.Transform, MIN_SIDE, half);
            (alert.buttonOk, alert.buttonOkCaption) = MakeButton(Alert.OkButtonName, row.Transform, MAX_SIDE, half);
        }
        else (alert.buttonOk, alert.buttonOkCaption) = MakeButton(Alert.OkButtonName, row.Transform, BOTH_SIDE, 0f);

        if (alert is Rate rate)
        {
            var stars = Part<Control>("Stars", box.Transform, new Vector2(0, StarRowHeight), BOTH_SIDE, MIN_SIDE);
            stars.BorderMin = new Vector2(0, ButtonRowBottom + ButtonRowHeight + 4f);
            rate.stars = Enumerable.Range(0, StarCount).Select(i => MakeStar("star" + i, stars.Transform, (i - (StarCount - 1) / 2f) * StarPitch)).ToArray();
        }
        return t;
    }

    static (Button, SpriteText) MakeButton(string name, Transform parent, Control.anchor x, float width)
    {
        var button = Part<Button>(name, parent, new Vector2(width, 0), x, BOTH_SIDE);
        button.mouseControl = true;
        SpriteText caption = null!;
        foreach (var (state, art) in new[] { ("normal", "Button"), ("pressed", "ButtonPressed") })
        {
            var face = Frame(state, button.Transform, art);
            var text = Label("Text", face.Transform, 16);
            text.IsSimple = true;
            text.BorderMin = text.BorderMax = new Vector2(8, 0);
            if (state == "normal") caption = text;
        }
        return (button, caption);
    }

    /// <summary>A star centred <paramref name="offset"/> points from the row's middle.</summary>
    static CheckBox MakeStar(string name, Transform parent, float offset)
    {
        var star = Part<CheckBox>(name, parent, new Vector2(StarSize, StarSize), CENTER, CENTER);
        star.mouseControl = true;
        star.BorderMin = new Vector2(MathF.Max(0f, 2f * offset), 0);
        star.BorderMax = new Vector2(MathF.Max(0f, -2f * offset), 0);
        foreach (var (state, art) in new[] { ("on", "CheckOn"), ("off", "CheckOff") })
        {
            var face = Picture<Sprite>(state, star.Transform, art, Vector2.Zero);
            face.uv_width = face.uv_height = 24;
        }
        return star;
    }
}
