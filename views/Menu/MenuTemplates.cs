/*
 * Builds the settings menu's templates in code and registers them by path below the interface
 * folder. Register hands InterfaceTemplates one maker per path; a maker creates the root control
 * with Root, hangs named children on it with Part, Label and Picture, and returns the root's scene
 * object. MenuBuilder's static constructor calls Register, and the builder then instantiates
 * copies of what the makers return. Child names matter as much as paths, because code elsewhere
 * finds parts by them, as NewMenuList does with "title".
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;
using static Kelm.Interface.StandardTemplates;

namespace Kelm.Interface.Menu;

/// <summary>
/// The settings menu's templates under "Prefabs/Interface/": icon container and icons, copyright block, section header,
/// rate row, counter, web view, and the setting rows of the sample "menu.json" (the "Volume" slider, the "Hours"
/// range and the "Units" tabs, whose check boxes are named after the stored values "metric" and "imperial").
/// </summary>
public static class MenuTemplates
{
    /// <summary>
    /// NewMenuList does not read this constant: it takes its header path from the controller's
    /// GetMenuSectionHeaderPath.
    /// </summary>
    public const string SectionHeader = "Menu/SectionHeader";

    /// <summary>The icons of the sample menu and of the sibling apps in the shipped catalogue.</summary>
    public static readonly string[] Icons = { "Help", "HowTo", "AltIcon", "Language", "Location", "icon_marbloom", "icon_quillpond", "icon_tessaloom" };

    public static void Register()
    {
        // The empty container that MenuRowParts.AddIcon places on a row's left, sharing the icons'
        // folder; an entry called "Icon" in Icons would therefore define the same path twice.
        InterfaceTemplates.Define("Menu/Icons/Icon", MakeIconContainer);
        // The loop variable is new on each pass, so each lambda keeps its own icon name.
        foreach (var icon in Icons) InterfaceTemplates.Define("Menu/Icons/" + icon, () => MakeIcon(icon));
        InterfaceTemplates.Define(CopyrightMenuItem.TemplatePath, MakeCopyright);
        InterfaceTemplates.Define(SectionHeader, MakeSectionHeader);
        InterfaceTemplates.Define("ListItemRate", MakeRateRow);
        InterfaceTemplates.Define("NewsFeed/MenuItemCounter", MakeCounter);
        InterfaceTemplates.Define(WebItem.TemplatePath, MakeWebView);
        InterfaceTemplates.Define("Settings/VolumeItem", MakeSliderRow);
        InterfaceTemplates.Define("Settings/HoursItem", MakeRangeRow);
        InterfaceTemplates.Define("Settings/Units", () => MakeTabs("Units", "metric", "imperial"));
    }

    /// <summary>
    /// Starts a template with a control of type T at its root. The anchors are stored horizontal
    /// first, then vertical; callers pass size 0 on an axis anchored to BOTH_SIDE.
    /// </summary>
    static T Root<T>(string name, Vector2 size, Control.anchor x, Control.anchor y) where T : Control, new()
    {
        var c = SceneObject.CreateTemplate(name).AddComponent<T>();
        c.DesignSize = size;
        c.Anchor = new[] { x, y };
        return c;
    }

    /// <summary>
    /// An empty label across the parent's width, its box 6 points taller than the characters: size
    /// 17 gives a height of 23.
    /// </summary>
    static SpriteText Label(string name, Transform parent, float size, Control.anchor y)
    {
        var t = Part<SpriteText>(name, parent, new Vector2(0, size + 6), BOTH_SIDE, y);
        t.font = SpriteFontDefinition.Default;
        t.characterSize = size;
        t._text = "";
        return t;
    }

    /// <summary>The menu's side margins of 16 points, with the given bottom and top borders.</summary>
    static T Inset<T>(T c, float bottom, float top) where T : Control
    {
        // BorderMin holds the left and bottom borders and BorderMax the right and top, so Inset(c,
        // 4, 0) gives (16, 4) and (16, 0).
        c.BorderMin = new Vector2(16, bottom);
        c.BorderMax = new Vector2(16, top);
        return c;
    }

    /// <summary>A label in the comment colour, inset from the block's top.</summary>
    static SpriteText CommentLabel(string name, Transform parent, float size, float top)
    {
        // The label is anchored to MIN_SIDE, so the offset goes into the bottom border: 12 gives
        // BorderMin (16, 12) and BorderMax (16, 0).
        var text = Inset(Label(name, parent, size, MIN_SIDE), top, 0);
        text.colorTag = "CommentColor";
        return text;
    }

    /// <summary>
    /// Uses the one uv value for both width and height; a caller that needs another height sets it
    /// on the returned sprite, as Track does.
    /// </summary>
    static Sprite Picture(string name, Transform parent, string art, Vector2 size, Control.anchor x, Control.anchor y, float uv)
    {
        var s = Part<Sprite>(name, parent, size, x, y);
        s.material = Art(art);
        s.uv_width = s.uv_height = uv;
        return s;
    }

    /// <summary>
    /// At 40 points square it leaves 6 points on each side of a centred 28-point icon.
    /// </summary>
    static SceneObject MakeIconContainer() => Root<Control>("Icon", new Vector2(40, 40), MIN_SIDE, CENTER).SceneObject;

    static SceneObject MakeIcon(string name)
    {
        // Several icons share a picture; a name without its own case, such as "AltIcon", gets
        // "SwitcherKnob", so adding to Icons needs no change here.
        var art = name switch { "Language" or "Location" => "CheckOn", "Help" or "HowTo" => "Button", _ => "SwitcherKnob" };
        var icon = Root<Sprite>(name, new Vector2(28, 28), CENTER, CENTER);
        icon.material = Art(art);
        icon.uv_width = icon.uv_height = 24;
        return icon.SceneObject;
    }

    static SceneObject MakeCopyright()
    {
        var block = Root<Control>("Copyright", new Vector2(0, 48), BOTH_SIDE, MAX_SIDE);
        CommentLabel("Text", block.Transform, 12, 12).horizontalAlignment = SpriteText.HorizontalAlignment.Center;
        return block.SceneObject;
    }

    static SceneObject MakeSectionHeader()
    {
        // The height equals NewMenuList's default header height, so the header fills the space
        // reserved for it unless the controller sets another height.
        var header = Root<Colored>("SectionHeader", new Vector2(0, NewMenuList.HEADER_HEIGHT), BOTH_SIDE, MAX_SIDE);
        header.colorTag = "BackgroundColor";
        // CreateHeader searches for the name "title"; under another name the header would stay
        // blank without an error.
        CommentLabel("title", header.Transform, 13, 4);
        return header.SceneObject;
    }

    static SceneObject MakeRateRow()
    {
        var row = Root<ListItem>("ListItemRate", new Vector2(0, NewMenuList.BIG_ITEM_HEIGHT), BOTH_SIDE, MAX_SIDE);
        // MenuBuilder applies the enabled state only to a control whose mouseControl is already
        // set, so this flag is what lets a disabled copy refuse touches.
        row.mouseControl = true;
        Part<Colored>("normal", row.Transform, Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        Part<Control>("pressed", row.Transform, Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        // The 23-point box starts 10 below the top of the 80-point row and ends at height 47, just
        // above the stars, which reach from 10 to 42.
        Inset(Label("Text", row.Transform, 17, MAX_SIDE), 0, 10);
        // Five steps of 32 points make 160. With its margin the block ends 176 points from the
        // left and the submit button begins 136 from the right, so they stay apart in rows at
        // least 312 points wide.
        var stars = Part<Control>("Stars", row.Transform, new Vector2(5 * 32, 32), MIN_SIDE, MIN_SIDE);
        stars.BorderMin = new Vector2(16, 10);
        for (int k = 0; k < 5; k++)
        {
            var star = Part<CheckBox>("star" + k, stars.Transform, new Vector2(28, 28), MIN_SIDE, CENTER);
            // Stars start at 0, 32, 64, 96 and 128; each is 28 wide, which leaves a gap of 4.
            star.BorderMin = new Vector2(32 * k, 0);
            Picture("on", star.Transform, "CheckOn", Vector2.Zero, BOTH_SIDE, BOTH_SIDE, 24);
            Picture("off", star.Transform, "CheckOff", Vector2.Zero, BOTH_SIDE, BOTH_SIDE, 24);
        }
        var submit = Part<Button>("ButtonSubmit", row.Transform, new Vector2(120, 36), MAX_SIDE, MIN_SIDE);
        // Only the right and bottom borders count for this corner: 16 points from the right edge
        // and 8 from the bottom.
        submit.BorderMax = new Vector2(16, 0);
        submit.BorderMin = new Vector2(0, 8);
        submit.mouseControl = true;
        Picture("normal", submit.Transform, "Button", Vector2.Zero, BOTH_SIDE, BOTH_SIDE, 32);
        Picture("pressed", submit.Transform, "ButtonPressed", Vector2.Zero, BOTH_SIDE, BOTH_SIDE, 32);
        var line = Part<Sprite>("Separator", row.Transform, new Vector2(0, 1), BOTH_SIDE, MIN_SIDE);
        line.material = Art("SliderTrack");
        row._offset = 16;
        return row.SceneObject;
    }

    static SceneObject MakeCounter()
    {
        var counter = Root<SpriteText>("MenuItemCounter", new Vector2(36, 24), MAX_SIDE, CENTER);
        counter.font = SpriteFontDefinition.Default;
        counter.characterSize = 13;
        counter.horizontalAlignment = SpriteText.HorizontalAlignment.Center;
        counter.colorTag = "MainInterface";
        counter._text = "";
        return counter.SceneObject;
    }

    static SceneObject MakeWebView()
    {
        // The web view is a child of a plain control, so asking the builder for a Control gives
        // the holder and asking for a WebView gives the view inside.
        var holder = Root<Control>("WebView", Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        Part<WebView>("View", holder.Transform, Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        return holder.SceneObject;
    }

    /// <summary>
    /// The shared base of the slider rows: a label 21 points high, 6 below the top. Callers place
    /// their slider from the bottom edge, so the height given here sets the distance between the
    /// two.
    /// </summary>
    static Control SettingRow(string name, float height)
    {
        var row = Root<Control>(name, new Vector2(0, height), BOTH_SIDE, MAX_SIDE);
        Inset(Label("Text", row.Transform, 15, MAX_SIDE), 0, 6);
        return row;
    }

    /// <summary>
    /// Picture sets both uv sizes to 16; the height is then cut to 4 to match the 4-point line.
    /// </summary>
    static void Track(Transform parent) => Picture("track", parent, "SliderTrack", new Vector2(0, 4), BOTH_SIDE, CENTER, 16).uv_height = 4;

    static SceneObject MakeSliderRow()
    {
        var row = SettingRow("VolumeItem", 56);
        var slider = Inset(Part<Slider>("Slider", row.Transform, new Vector2(0, 28), BOTH_SIDE, MIN_SIDE), 4, 0);
        Track(slider.Transform);
        Picture("normal", slider.Transform, "SliderThumb", new Vector2(28, 28), MIN_SIDE, CENTER, 28);
        Picture("pressed", slider.Transform, "SliderThumb", new Vector2(28, 28), MIN_SIDE, CENTER, 28);
        return row.SceneObject;
    }

    static SceneObject MakeRangeRow()
    {
        var row = SettingRow("HoursItem", 72);
        var slider = Inset(Part<RangeSlider>("RangeSlider", row.Transform, new Vector2(0, 28), BOTH_SIDE, MIN_SIDE), 8, 0);
        Track(slider.Transform);
        // The low and high thumbs each have a normal and a pressed picture; all four begin at the
        // same place with the same art.
        foreach (var thumb in new[] { "normalLow", "normalHigh", "pressedLow", "pressedHigh" })
            Picture(thumb, slider.Transform, "SliderThumb", new Vector2(28, 28), MIN_SIDE, CENTER, 28);
        return row.SceneObject;
    }

    /// <summary>
    /// One check box per value, named after it, so the values double as object names. The row has
    /// no label and therefore starts from Root, not SettingRow.
    /// </summary>
    static SceneObject MakeTabs(string name, params string[] values)
    {
        var row = Root<Control>(name, new Vector2(0, 56), BOTH_SIDE, MAX_SIDE);
        // Each tab takes a step of 100 points and is 96 wide: two values give a block of 200, with
        // tabs at 0 and 100.
        var tabs = Part<TabControl>("Tabs", row.Transform, new Vector2(values.Length * 100, 36), CENTER, CENTER);
        for (int i = 0; i < values.Length; i++)
        {
            var tab = Part<CheckBox>(values[i], tabs.Transform, new Vector2(96, 36), MIN_SIDE, CENTER);
            tab.BorderMin = new Vector2(100 * i, 0);
            Picture("on", tab.Transform, "ButtonPressed", Vector2.Zero, BOTH_SIDE, BOTH_SIDE, 32);
            Picture("off", tab.Transform, "Button", Vector2.Zero, BOTH_SIDE, BOTH_SIDE, 32);
        }
        return row.SceneObject;
    }
}
