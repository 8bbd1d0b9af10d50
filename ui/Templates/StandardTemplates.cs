/*
 * Builds the basic controls of the interface in code and offers the helpers that other template
 * classes build with. Register ties each path to a builder that runs on first load. A builder
 * creates a template root, adds its control, then hangs named children on it. Part is the base of
 * these helpers: Picture adds a material to it, Frame adds nine-slice settings to Picture, and
 * Label adds font settings to Part. The title bar also loads the back button's template, so
 * Register must have run before the bar is loaded.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface;

/// <summary>
/// The framework's own interface templates under "Prefabs/Interface/", built in code over the generated interface
/// materials ("Materials/Interface/&lt;name&gt;@1", swapped for the pixel scale's variant when drawn). The parts carry
/// the object names the controls look up.
/// </summary>
public static class StandardTemplates
{
    /// <summary>
    /// These are lookup keys, not object names: the three under "Buttons/" are built with roots
    /// named without that prefix.
    /// </summary>
    public const string CheckBox = "CheckBox";
    public const string Switcher = "Switcher";
    public const string SwitcherDisabled = "SwitcherDisabled";
    public const string ChildButton = "Buttons/ChildButton";
    public const string TextButton = "Buttons/TextButton";
    public const string BackButton = "Buttons/BackButton";
    public const string TitleBar = "TitleBar";
    public const string WaitWheel = "WaitWheel";

    /// <summary>Every template defined here, by path below the folder.</summary>
    public static readonly string[] Names = { CheckBox, Switcher, SwitcherDisabled, ChildButton, TextButton, BackButton, TitleBar, WaitWheel };

    /// <summary>Defines the templates (again, harmlessly); they are built on first load.</summary>
    public static void Register()
    {
        // Only builders are stored here, so the order of these calls does not matter, even though
        // the title bar needs the back button.
        InterfaceTemplates.Define(CheckBox, MakeCheckBox);
        InterfaceTemplates.Define(Switcher, () => MakeSwitcher("Switcher", 1f));
        InterfaceTemplates.Define(SwitcherDisabled, () => MakeSwitcher("SwitcherDisabled", 0.5f));
        InterfaceTemplates.Define(ChildButton, MakeChildButton);
        InterfaceTemplates.Define(TextButton, MakeTextButton);
        InterfaceTemplates.Define(BackButton, MakeBackButton);
        InterfaceTemplates.Define(TitleBar, MakeTitleBar);
        InterfaceTemplates.Define(WaitWheel, MakeWaitWheel);
    }

    /// <summary>The generated interface material of that name at pixel scale 1.</summary>
    public static Material? Art(string name) => Resources.Load<Material>(SpriteBase.MaterialFolder + "/" + name + "@1");

    /// <summary>A child node carrying a control of type T with that design size and anchoring.</summary>
    public static T Part<T>(string name, Transform parent, Vector2 size, Control.anchor x = BOTH_SIDE, Control.anchor y = BOTH_SIDE) where T : Control, new()
    {
        var c = SceneObject.CreateChild(name, parent).AddComponent<T>();
        c.DesignSize = size;
        // Index 0 anchors the horizontal axis and index 1 the vertical one. Each control gets an
        // array of its own, so changing one control's anchors leaves its siblings alone.
        c.Anchor = new[] { x, y };
        return c;
    }

    /// <summary>A child sprite over an interface material.</summary>
    public static T Picture<T>(string name, Transform parent, string art, Vector2 size, Control.anchor x = BOTH_SIDE, Control.anchor y = BOTH_SIDE)
        where T : SpriteBase, new()
    {
        var s = Part<T>(name, parent, size, x, y);
        // Art may give null, which is stored as it is. The picture's pixel size is not set here:
        // callers must set uv_width and uv_height to match the art.
        s.material = Art(art);
        return s;
    }

    /// <summary>A nine-slice frame with 10-point borders over a 32-pixel picture, filling its parent.</summary>
    public static Sprite9 Frame(string name, Transform parent, string art)
    {
        var s = Picture<Sprite9>(name, parent, art, Vector2.Zero);
        s.uv_width = s.uv_height = 32;
        // Borders of 10 on a 32-pixel picture leave a middle of 32 - 10 - 10 = 12 pixels to
        // stretch, so the corners keep their shape at any larger size.
        s.BorderLeft = s.BorderRight = s.BorderTop = s.BorderBottom = 10;
        return s;
    }

    /// <summary>A child label with the built-in font and no text yet, spanning its parent across.</summary>
    public static SpriteText Label(string name, Transform parent, float characterSize, SpriteText.HorizontalAlignment alignment,
        Control.anchor y = BOTH_SIDE)
    {
        // The zero size suits stretched axes only. A caller passing another vertical anchor must
        // set a height afterwards, as the list row does for its comment.
        var text = Part<SpriteText>(name, parent, Vector2.Zero, BOTH_SIDE, y);
        text.font = SpriteFontDefinition.Default;
        text.characterSize = characterSize;
        text.horizontalAlignment = alignment;
        text._text = "";
        return text;
    }

    static SceneObject MakeCheckBox()
    {
        var t = SceneObject.CreateTemplate(CheckBox);
        // As a type argument CheckBox means the control, while as a value in the line above it
        // means the string constant.
        t.AddComponent<CheckBox>().DesignSize = new Vector2(24, 24);
        Picture<Sprite>("on", t.Transform, "CheckOn", Vector2.Zero).uv_width = 24;
        Picture<Sprite>("off", t.Transform, "CheckOff", Vector2.Zero).uv_width = 24;
        // Sets the height for both pictures at once. It reaches every Sprite in the template, so
        // one added above with a different height would be overwritten.
        foreach (var s in t.GetComponentsInChildren<Sprite>(true)) s.uv_height = 24;
        return t;
    }

    static SceneObject MakeSwitcher(string name, float alpha)
    {
        var t = SceneObject.CreateTemplate(name);
        var sw = t.AddComponent<Switcher>();
        sw.DesignSize = new Vector2(56, 32);
        // Apart from the name, this alpha is all that separates the disabled switcher from the
        // normal one.
        sw.alpha = alpha;
        // The track is 52 wide in a control of 56, so centring leaves 2 points free at each end.
        var track = Picture<Sprite>("normal", t.Transform, "SwitcherTrack", new Vector2(52, 32), CENTER, CENTER);
        track.uv_width = 52; track.uv_height = 32;
        Part<Control>("pressed", t.Transform, Vector2.Zero);
        // Both knobs are built alike at the left edge and differ only in name. At 28 points in a
        // height of 32 they keep 2 points above and below.
        foreach (var knobName in new[] { "on", "off" })
        {
            var knob = Part<Button>(knobName, t.Transform, new Vector2(28, 28), MIN_SIDE, CENTER);
            var face = Picture<Sprite>("normal", knob.Transform, "SwitcherKnob", Vector2.Zero);
            face.uv_width = face.uv_height = 28;
            var down = Picture<Sprite>("pressed", knob.Transform, "SwitcherKnob", Vector2.Zero);
            down.uv_width = down.uv_height = 28;
            // The pressed face reuses the knob's picture, darkened to 85 percent, so no second
            // picture is needed.
            down.color = new Color(0.85f, 0.85f, 0.85f);
        }
        return t;
    }

    static SceneObject MakeChildButton()
    {
        var t = SceneObject.CreateTemplate("ChildButton");
        var b = t.AddComponent<Button>();
        b.DesignSize = new Vector2(44, 44);
        b.mouseControl = true;
        Frame("normal", t.Transform, "Button");
        Frame("pressed", t.Transform, "ButtonPressed");
        return t;
    }

    static SceneObject MakeTextButton()
    {
        var t = SceneObject.CreateTemplate("TextButton");
        var b = t.AddComponent<TextButton>();
        b.DesignSize = new Vector2(80, 36);
        // Equals the design width above; change the two together to keep the template at its
        // minimum width.
        b.MinWidth = 80;
        b.mouseControl = true;
        // The idle look comes from this frame, because the "normal" child below draws nothing;
        // "pressed" brings a frame of its own.
        Frame("Border", t.Transform, "Button");
        Part<Control>("normal", t.Transform, Vector2.Zero);
        Frame("pressed", t.Transform, "ButtonPressed");
        var caption = Label("Text", t.Transform, 16, SpriteText.HorizontalAlignment.Center);
        caption.IsSimple = true;
        caption.BorderMin = new Vector2(8, 0);
        caption.BorderMax = new Vector2(8, 0);
        // A 24-pixel picture shown at 16 points, its right edge 8 points inside the button: from
        // 56 to 72 at a width of 80.
        var icon = Picture<Sprite>("Icon", t.Transform, "Back", new Vector2(16, 16), MAX_SIDE, CENTER);
        icon.uv_width = icon.uv_height = 24;
        icon.BorderMax = new Vector2(8, 0);
        return t;
    }

    static SceneObject MakeBackButton()
    {
        var t = SceneObject.CreateTemplate("BackButton");
        var b = t.AddComponent<Button>();
        // The touch area is larger than the arrow: 24 points centred in 44 leave 10 on each side.
        b.DesignSize = new Vector2(44, 44);
        b.BorderMin = new Vector2(8, 0);
        b.mouseControl = true;
        var arrow = Picture<Sprite>("normal", t.Transform, "Back", new Vector2(24, 24), CENTER, CENTER);
        arrow.uv_width = arrow.uv_height = 24;
        var down = Picture<Sprite>("pressed", t.Transform, "Back", new Vector2(24, 24), CENTER, CENTER);
        down.uv_width = down.uv_height = 24;
        down.alpha = 0.5f;
        return t;
    }

    static SceneObject MakeTitleBar()
    {
        var t = SceneObject.CreateTemplate(TitleBar);
        var bar = t.AddComponent<NavigationBar>();
        bar.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
        bar.DesignSize = new Vector2(0, 44);
        // Reuses the shared back button template, building it now if nothing has loaded it yet.
        // Its height of 44 matches the bar's.
        bar.leftObject = InterfaceTemplates.Load(BackButton);
        // The title is a template of its own, not a child of the bar. Label always creates a child
        // under a parent, so the same font settings are made by hand here.
        var title = SceneObject.CreateTemplate("Title");
        var text = title.AddComponent<SpriteText>();
        text.font = SpriteFontDefinition.Default;
        text.characterSize = 18;
        text.horizontalAlignment = SpriteText.HorizontalAlignment.Center;
        text.DesignSize = new Vector2(0, 30);
        text.BorderMin = text.BorderMax = new Vector2(4, 0);
        text._text = "";
        bar.centerObject = title;
        return t;
    }

    static SceneObject MakeWaitWheel()
    {
        var t = SceneObject.CreateTemplate(WaitWheel);
        // The wheel is itself the picture, so the material and pixel size go on the root and there
        // are no children.
        var w = t.AddComponent<SimpleWaitWheel>();
        w.DesignSize = new Vector2(32, 32);
        w.material = Art("WaitWheel");
        w.uv_width = w.uv_height = 32;
        return t;
    }
}
