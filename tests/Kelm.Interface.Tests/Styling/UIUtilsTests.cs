/*
 * Checks the helpers that colour links inside marked-up text, restyle a tree of controls by their
 * tags, and decide which link targets are allowed. The first two take their colours from a lookup
 * function, so the tests pass their own and need no style table.
 */
using Platform.Engine;

namespace Kelm.Interface.Tests.Styling;

public class UIUtilsTests
{
    /// <summary>
    /// Red marks the link key, so ff0000ff in an expected text proves that this key was asked for.
    /// </summary>
    static Color Lookup(string key) => key == UIUtils.HREF_COLOR_TAG ? Color.Red : new Color(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// Colour goes in only where an opening tag is complete, while a closing tag gets its colour
    /// end even without a partner.
    /// </summary>
    [Theory]
    [InlineData("see <a href=\"u\">this</a> and <a href=\"v\">that</a>",
        "see <a href=\"u\"><color=#ff0000ff>this</color></a> and <a href=\"v\"><color=#ff0000ff>that</color></a>")]
    [InlineData("open <a href=\"u\" never closed", "open <a href=\"u\" never closed")]
    [InlineData("stray</a> end", "stray</color></a> end")]
    [InlineData("", "")]
    public void ColorizeHrefs_WrapsEachLinksContentInTheLinkColour(string text, string expected) =>
        Assert.Equal(expected, UIUtils.ColorizeHrefs(text, Lookup));

    [Fact]
    public void ColorizeHrefs_ClampsChannelsOutsideTheUnitRange()
    {
        // Channels are cut to 0..1 and then to a byte: 2 gives ff, -1 gives 00, and 0.5 gives
        // 127.5, cut down to 7f.
        Assert.Equal("<a href=\"u\"><color=#ff007f00>x</color></a>", UIUtils.ColorizeHrefs("<a href=\"u\">x</a>", _ => new Color(2f, -1f, 0.5f, 0f)));
        Assert.Null(UIUtils.ColorizeHrefs(null, Lookup));
    }

    [Fact]
    public void ChangeStyleRecursively_RestylesInactiveControlsAndKeepsUntaggedOnes()
    {
        using var ui = new UiHost(scale: 1f);
        var root = UiHost.Root<Colored>();
        root.colorTag = "Top";
        var hidden = UiHost.Child<Colored>(root, "hidden", c => c.colorTag = "Deep");
        hidden.SceneObject.SetActive(false);
        var plain = UiHost.Child<Colored>(root, "plain", c => c.color = Color.Green);
        var label = UiHost.Child<SpriteText>(hidden, "label", t => { t.characterSizeTag = "Body"; t.colorTag = "Ink"; });
        label.SceneObject.SetActive(false);
        var keys = new List<string>();

        UIUtils.ChangeStyleRecursively(root.SceneObject, k => { keys.Add(k); return Lookup(k); }, k => k == "Body" ? 17 : 0);

        // Parents come before children, plain has no tag and so is not asked about, and label is
        // reached though it and its parent are inactive.
        Assert.Equal(new[] { "Top", "Deep", "Ink" }, keys);
        Assert.Equal(Lookup("Deep"), hidden.color);
        Assert.Equal(Color.Green, plain.color);
        Assert.Equal((17f, 17f), (label.BaseCharacterSize, label.RealCharacterSize));
        UIUtils.ChangeStyleRecursively(null, Lookup, _ => 1);
    }

    [Theory]
    [InlineData("https://example.test/page", true)]
    [InlineData("HTTP://example.test", true)]
    [InlineData("mailto:someone@example.test", true)]
    [InlineData("market://details?id=x", true)]
    [InlineData("self://settings", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan#Intent;end", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void LinkTargets_AllowOnlyTheKnownSchemes(string? href, bool allowed) => Assert.Equal(allowed, LinkTargets.IsAllowed(href));
}
