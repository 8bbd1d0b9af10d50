/*
 * Builds the list row, detail accessory and section header templates in code. Register ties each
 * name to a builder, and a builder runs only when its template is first loaded. MakeRow covers the
 * three row variants through two flags, while MakeDetails makes its two buttons through
 * DetailButton. The builders share the part helpers of StandardTemplates and keep no state between
 * calls. Child names such as "normal", "pressed" and "Text" are a contract with the controls that
 * look them up.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;
using static Kelm.Interface.StandardTemplates;

namespace Kelm.Interface;

/// <summary>
/// The framework's list rows under "Prefabs/Interface/": the standard row, its disabled and plain variants, the
/// detail accessory and the section header. A list places each copy along its axis, so only the cross axis is authored.
/// </summary>
public static class ListTemplates
{
    public const string ListItem = "ListItem";
    public const string ListItemDisabled = "ListItemDisabled";
    public const string ListItemSimple = "ListItemSimple";
    public const string ListItemDetails = "ListItemDetails";
    public const string Header = "Header";

    /// <summary>
    /// Holds the same five keys that Register defines, so a new template has to be added in both
    /// places.
    /// </summary>
    public static readonly string[] Names = { ListItem, ListItemDisabled, ListItemSimple, ListItemDetails, Header };

    public static void Register()
    {
        InterfaceTemplates.Define(ListItem, () => MakeRow(ListItem, enabled: true, plain: false));
        InterfaceTemplates.Define(ListItemDisabled, () => MakeRow(ListItemDisabled, enabled: false, plain: false));
        InterfaceTemplates.Define(ListItemSimple, () => MakeRow(ListItemSimple, enabled: true, plain: true));
        InterfaceTemplates.Define(ListItemDetails, MakeDetails);
        InterfaceTemplates.Define(Header, MakeHeader);
    }

    /// <summary>
    /// Fixes the alignment to the left. This method hides the imported one of the same name, so the
    /// call has to name its class.
    /// </summary>
    static SpriteText Label(string name, Transform parent, float characterSize, Control.anchor y) =>
        StandardTemplates.Label(name, parent, characterSize, SpriteText.HorizontalAlignment.Left, y);

    /// <summary>A standard row template under its own name, for screens that add parts to it.</summary>
    public static SceneObject MakeRow(string name, bool enabled, bool plain)
    {
        var t = SceneObject.CreateTemplate(name);
        var row = t.AddComponent<Kelm.Interface.ListItem>();
        row.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
        // The full name is needed: plain ListItem here means the string constant, which has no
        // HEIGHT. The zero width goes with BOTH_SIDE, which stretches the row across its parent.
        row.DesignSize = new Vector2(0, Kelm.Interface.ListItem.HEIGHT);
        row.mouseControl = enabled;
        Part<Colored>("normal", t.Transform, Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        // A plain row keeps a "pressed" child with nothing to draw, so the name is still there
        // while a press shows no frame.
        if (plain) Part<Control>("pressed", t.Transform, Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        else
        {
            Frame("pressed", t.Transform, "ButtonPressed").alpha = 0.35f;
        }
        var text = Label("Text", t.Transform, plain ? 15 : 17, BOTH_SIDE);
        text.multiline = plain;
        // With its height of 18 and lower border of 6, the comment takes the strip from 6 to 24
        // points above the row's bottom. It starts inactive, so a screen that fills it must also
        // activate it.
        var comment = Label("Comment", t.Transform, 13, MIN_SIDE);
        comment.DesignSize = new Vector2(0, 18);
        comment.BorderMin = new Vector2(0, 6);
        comment.SceneObject.SetActive(false);
        if (!enabled) text.color = comment.color = new Color(1f, 1f, 1f, 0.5f);
        var line = Part<Sprite>("Separator", t.Transform, new Vector2(0, 1), BOTH_SIDE, MIN_SIDE);
        line.material = Art("SliderTrack");
        line.uv_width = 16;
        line.uv_height = 4;
        row._offset = 16;
        return t;
    }

    static SceneObject MakeDetails()
    {
        var t = SceneObject.CreateTemplate(ListItemDetails);
        var details = t.AddComponent<Kelm.Interface.ListItemDetails>();
        details.Anchor = new[] { MAX_SIDE, CENTER };
        // These land at index 1 and 2 of detailsControls, behind the empty slot of the plain type;
        // their order decides which type gets which button.
        var group = DetailButton("Group", t.Transform, new Vector2(24, 24), framed: false);
        var selectable = DetailButton("SelectableGroup", t.Transform, new Vector2(44, 32), framed: true);
        // No control for the plain type: the accessory then takes no room.
        details.detailsControls = new Control?[] { null, group, selectable };
        return t;
    }

    static Button DetailButton(string name, Transform parent, Vector2 size, bool framed)
    {
        var b = Part<Button>(name, parent, size, CENTER, CENTER);
        b.mouseControl = true;
        // The unframed button has one picture for both states, so its pressed face differs only by
        // the half alpha set below; the framed one changes its art instead.
        foreach (var (state, art) in new[] { ("normal", framed ? "Button" : "Back"), ("pressed", framed ? "ButtonPressed" : "Back") })
        {
            if (framed) Frame(state, b.Transform, art);
            else
            {
                var arrow = Part<Sprite>(state, b.Transform, Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
                arrow.material = Art(art);
                arrow.uv_width = arrow.uv_height = 24;
                // The chevron points back; a group opens forwards.
                arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                if (state == "pressed") arrow.alpha = 0.5f;
            }
        }
        // Both accessories start hidden, so neither shows until its button is activated.
        b.SceneObject.SetActive(false);
        return b;
    }

    static SceneObject MakeHeader()
    {
        var t = SceneObject.CreateTemplate(Header);
        var header = t.AddComponent<Colored>();
        header.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
        header.DesignSize = new Vector2(0, 30);
        var title = Label("title", t.Transform, 13, BOTH_SIDE);
        // The borders inset the stretched title on both sides: a header 320 points wide leaves 320
        // - 16 - 16 = 288 for the text.
        title.BorderMin = new Vector2(16, 0);
        title.BorderMax = new Vector2(16, 0);
        return t;
    }
}
