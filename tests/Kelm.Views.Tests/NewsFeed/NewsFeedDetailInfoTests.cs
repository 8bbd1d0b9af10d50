/*
 * Checks the text and button part of a news item's detail view: colouring of links in the text,
 * the height of the picture band and what taps on links and buttons do. The colouring is a plain
 * string function and is tested without a view. The other tests build a live control with Info,
 * give it an item with SetNews and run frames so that layout is done before anything is read.
 * Opened addresses are read from the list that AndroidDevice records.
 */
using System.Numerics;
using Kelm.Interface.NewsFeed;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm.Interface.Tests.NewsFeed;

public sealed class NewsFeedDetailInfoTests : IDisposable
{
    readonly ScreenRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Makes the control at an exact size: centred anchors keep the parent from stretching it, and
    /// the frame lets the size take hold before news is set.
    /// </summary>
    NewsFeedDetailInfo Info(float width, float height)
    {
        var info = ScreenRun.Live<NewsFeedDetailInfo>(ViewTemplates.NewsFeedDetailInfo);
        info.Anchor = new[] { Control.anchor.CENTER, Control.anchor.CENTER };
        info.DesignSize = new Vector2(width, height);
        _run.Frames(1);
        return info;
    }

    [Fact]
    public void HightlightHrefs_ColoursEachLinksText_InsideItsTag()
    {
        // The link colour is fixed here, so the expected tags do not depend on the styles in use:
        // full red without its alpha is FF0000.
        Styles.Instance.modes[Styles.NormalMode].colors["linkColor"] = new Color(1f, 0f, 0f, 1f);
        const string text = "See <a href=\"https://a.example\">one</a> and <a href=\"https://b.example\">two</a>.";

        var coloured = NewsFeedDetailInfo.HightlightHrefs(text);

        Assert.Equal("See <a href=\"https://a.example\"><color=#FF0000>one</color></a> and <a href=\"https://b.example\"><color=#FF0000>two</color></a>.", coloured);
        // The second link moves by the tags put round the first: 15 characters for
        // "<color=#FF0000>" and 8 for "</color>", together 23.
        Assert.Equal(text.IndexOf("<a href=\"https://b", StringComparison.Ordinal) + 23, coloured.IndexOf("<a href=\"https://b", StringComparison.Ordinal));
        Assert.Equal("", NewsFeedDetailInfo.HightlightHrefs(""));
        Assert.Equal("no links", NewsFeedDetailInfo.HightlightHrefs("no links"));
        // A link left open inside another: both colours close before the one "</a>".
        Assert.Equal("<a href=\"x\"><color=#FF0000>1<a href=\"y\"><color=#FF0000>2</color></color></a>3",
            NewsFeedDetailInfo.HightlightHrefs("<a href=\"x\">1<a href=\"y\">2</a>3"));
        // An empty link: its colour opens, then closes, at the one place, and the link after it keeps its own.
        Assert.Equal("<a href=\"x\"><color=#FF0000></color></a> <a href=\"y\"><color=#FF0000>2</color></a>",
            NewsFeedDetailInfo.HightlightHrefs("<a href=\"x\"></a> <a href=\"y\">2</a>"));
    }

    /// <summary>
    /// The second view is wider than the first yet has the lower band, so the height limits the
    /// band as well as the width.
    /// </summary>
    [Theory]
    [InlineData(360f, 640f, 203f)]
    [InlineData(640f, 100f, 28f)]
    public void PictureBand_IsTheBandHeight_AndTheCoverProgressStaysANumber(float width, float height, float band)
    {
        var info = Info(width, height);
        info.SetNews(NewsItems.Item("", null), true);
        _run.Frames(2);

        Assert.Equal(band, info.GetItemSpace(0, 0));
        Assert.True(float.IsFinite(info.FakeOffset));
        Assert.InRange(info.FakeOffset, 0f, 1f);
    }

    [Fact]
    public void LinkButtons_TakeTheFirstRelatedLinks_AndOnlyTheExactTranslateAddressToggles()
    {
        var info = Info(360f, 640f);
        int toggles = 0;
        info.OnTranslateClicked += () => toggles++;
        var item = NewsItems.Item("Read <a href=\"https://example.org/translated-edition\">this</a>.", "intent://evil#Intent;end",
            ("One", "https://example.org/1", "related"), ("Canon", "https://example.org/c", "canonical"),
            ("Two", "https://example.org/2", "related"), ("Three", "https://example.org/3", "related"), ("Four", "https://example.org/4", "related"));
        info.SetNews(item, true);
        _run.Frames(2);

        Assert.Equal(["One", "Two", "Three"], info.buttons.Select(b => b.SceneObject.GetComponentInChildren<SpriteText>(true)!.Text));
        info.buttons[1].OnClick(Vector2.Zero);
        info.OnHref(NewsFeedDetailInfo.TranslateLink);
        // This address contains the word "translated" but is not the translate link itself, so it
        // is opened like other links and does not toggle.
        info.OnHref("https://example.org/translated-edition");
        info.copyrightButton!.OnClick(Vector2.Zero);
        info.copyright = "https://source.example/photo";
        info.copyrightButton!.OnClick(Vector2.Zero);

        Assert.Equal(1, toggles);
        Assert.Equal(["https://example.org/2", "https://example.org/translated-edition", "https://source.example/photo"], AndroidDevice.OpenedUrls);
    }
}
