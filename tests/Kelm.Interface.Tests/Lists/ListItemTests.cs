/*
 * Builds list rows from the named templates in a live interface and checks their child parts,
 * their materials, the borders that a comment line or side accessories give the text, and the size
 * and click handling of the detail accessory. Each test opens a UiHost first and then takes its
 * copy through Copy, which also hands it to the driver as a root. Borders, sizes and active flags
 * are read straight after a setter, while positions and materials are read only after ui.Frames
 * has run a frame.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Lists;

/// <summary>The standard rows and the detail accessory from their templates.</summary>
public class ListItemTests
{
    /// <summary>
    /// Child names that each template must have, keyed by template name. The keys are also compared
    /// with ListTemplates.Names, so a template added there needs an entry here.
    /// </summary>
    static readonly Dictionary<string, string[]> Parts = new()
    {
        [ListTemplates.ListItem] = new[] { "Text", "Comment", "Separator", "normal", "pressed" },
        [ListTemplates.ListItemDisabled] = new[] { "Text", "Comment", "Separator", "normal", "pressed" },
        [ListTemplates.ListItemSimple] = new[] { "Text", "Comment", "Separator", "normal", "pressed" },
        [ListTemplates.ListItemDetails] = new[] { "Group", "SelectableGroup" },
        [ListTemplates.Header] = new[] { "title" },
    };

    /// <summary>
    /// Sets up the driver, instantiates the template and adds the copy as a root, so that later
    /// frames reach it. If Instantiate answered null, the GetComponent call would throw instead of
    /// an assertion failing.
    /// </summary>
    static T Copy<T>(string template) where T : Control
    {
        InterfaceDriver.Ensure();
        var c = InterfaceTemplates.Instantiate(template)!.GetComponent<T>()!;
        InterfaceDriver.AddRoot(c);
        return c;
    }

    [Fact]
    public void EveryRowTemplateHasItsNamedParts_AndDrawsWithTheScalesVariant()
    {
        using var ui = new UiHost(scale: 2f);
        InterfaceDriver.Ensure();
        // Both sides are sorted, so only the names count and not the order in which either
        // collection gives them.
        Assert.Equal(Parts.Keys.Order(), ListTemplates.Names.Order());
        foreach (var name in ListTemplates.Names)
        {
            var copy = Copy<Control>(name);
            foreach (var part in Parts[name])
                Assert.True(copy.Transform.Find(part) is not null, $"{name} lacks \"{part}\"");
            ui.Frames(1);
            foreach (var sprite in copy.SceneObject.GetComponentsInChildren<SpriteBase>(includeInactive: true))
            {
                Assert.True(sprite.material is not null, $"{name}/{sprite.SceneObject.Name} has no material");
                if (sprite.SceneObject.ActiveInHierarchy) Assert.EndsWith("@2", sprite.meshRenderer!.SharedMaterial!.Name);
            }
        }
        Assert.Empty(ui.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void ASecondLineLiftsTheMainText_AndAnEmptyOneHidesItAgain()
    {
        using var ui = new UiHost(scale: 1f);
        var row = Copy<ListItem>(ListTemplates.ListItem);
        var text = row._text!;
        row.Comment = "<color=#ff0000>seen</color> today";
        Assert.True(row._comment!.SceneObject.ActiveSelf && row._comment.RichText);
        // The border moves within the Comment setter: the main text's lower edge rises by the
        // comment's character size plus a gap of 2. Its position follows only with the next frame.
        Assert.Equal(row._comment.characterSize + 2f, text.BorderMin.Y);
        ui.Frames(1);
        Assert.True(text.position.Y > row.position.Y);
        row.Comment = "";
        Assert.False(row._comment.SceneObject.ActiveSelf);
        Assert.Equal(0f, text.BorderMin.Y);
        ui.Frames(1);
        Assert.Equal(row.position.Y, text.position.Y);
        row.Text = "plain";
        Assert.False(text.RichText);
    }

    /// <summary>
    /// With no accessory the text keeps 16 on both sides. On the right the room follows the
    /// accessory's width, 51 + 2 + 16 = 69; the left one is given no size here and the text still
    /// starts at 64.
    /// </summary>
    [Theory]
    [InlineData(false, false, 16f, 16f)]
    [InlineData(true, false, 64f, 16f)]
    [InlineData(false, true, 16f, 51f + 2f + 16f)]
    [InlineData(true, true, 64f, 51f + 2f + 16f)]
    public void AccessoriesSetTheTextBorders(bool left, bool right, float textLeft, float textRight)
    {
        using var ui = new UiHost(scale: 1f);
        var row = Copy<ListItem>(ListTemplates.ListItem);
        Control Accessory() => new SceneObject("accessory").AddComponent<Control>();
        if (left) row.Left = Accessory();
        if (right)
        {
            var r = Accessory();
            r.DesignSize = new Vector2(51, 31);
            row.Right = r;
        }
        Assert.Equal((textLeft, textRight), (row._text!.BorderMin.X, row._text.BorderMax.X));
        Assert.Equal((textLeft, textRight), (row._comment!.BorderMin.X, row._comment.BorderMax.X));
        // The separator keeps its 16 on both sides whichever accessories are set.
        Assert.Equal((16f, 16f), (row._separator!.BorderMin.X, row._separator.BorderMax.X));
        if (left) Assert.Equal((Control.anchor.MIN_SIDE, 16f), (row.Left!.Anchor[0], row.Left.BorderMin.X));
        if (right) Assert.Equal((Control.anchor.MAX_SIDE, 16f), (row.Right!.Anchor[0], row.Right.BorderMax.X));
        // The accessory was created as "accessory", so finding "Left" or "Right" shows that the
        // setter both parents it to the row and renames it.
        Assert.Equal(left, row.Transform.Find("Left") is not null);
        Assert.Equal(right, row.Transform.Find("Right") is not null);
    }

    [Fact]
    public void TheDetailsTakeTheSizeAndButtonOfTheShownType_AndNoRoomWithoutOne()
    {
        using var ui = new UiHost(scale: 1f);
        var details = Copy<ListItemDetails>(ListTemplates.ListItemDetails);
        // Slot 1 is the control shown for Group; slot 2 must stay hidden meanwhile.
        var group = details.detailsControls[1]!;
        var selectable = details.detailsControls[2]!;
        details.CurrentType = ListItemDetails.ItemDetailsType.Group;
        Assert.Equal(new Vector2(24, 24), details.DesignSize);
        Assert.True(group.SceneObject.ActiveSelf && !selectable.SceneObject.ActiveSelf);
        var clicks = new List<Button>();
        details.OnDetailClick = clicks.Add;
        // Calls the click directly, without simulated input; the handler must receive the button
        // that was clicked.
        group.OnClick(Vector2.Zero);
        Assert.Equal(new[] { (Button)group }, clicks);

        details.CurrentType = ListItemDetails.ItemDetailsType.None;
        Assert.Equal(Vector2.Zero, details.DesignSize);
        Assert.False(group.SceneObject.ActiveSelf || selectable.SceneObject.ActiveSelf);
        details.OnDetailClick = null;   // nothing to attach it to
        // With None as the current type, clearing OnDetailClick leaves the handler already on the
        // group button in place.
        Assert.NotNull(((Button)group).OnButtonClick);
    }
}
