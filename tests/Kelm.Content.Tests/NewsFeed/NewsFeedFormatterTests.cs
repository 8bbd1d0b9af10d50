/*
 * Checks how news links and item texts are turned into what the user sees and opens. Link tests
 * choose the app's own scheme and the installed packages, then ask whether a link is internal,
 * which edition should open it and which store name, title or icon belongs to it. Text tests set
 * the device locale and format an item with a German translation. The own scheme is a static
 * field, so tests that depend on it write it before calling the formatter.
 */
using Kelm.Service.Gallery;
using Kelm.Service.NewsFeed;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.NewsFeed;

/// <summary>Sibling-app links against a catalogue whose installed editions each row chooses, and the item texts.</summary>
public sealed class NewsFeedFormatterTests : NewsFixture
{
    /// <summary>
    /// A full-edition link goes to the full edition if installed, else to the free one, and the
    /// free one comes before the edu one; the rest of the link is kept. The self scheme is replaced
    /// by the app's own, but that edition must be installed as well, or the result is null.
    /// </summary>
    [Theory]
    [InlineData("", "np2free", "nightpath2://level?id=3", "nightpath2free://level?id=3")]
    [InlineData("", "np2 np2free", "nightpath2://level", "nightpath2://level")]
    [InlineData("", "", "nightpath2://level", null)]
    [InlineData("", "obt2edu", "orbitrail2://map", "orbitrail2edu://map")]
    [InlineData("", "obt2free obt2edu", "orbitrail2://map", "orbitrail2free://map")]
    // The own edition first: an edu app opens a full-edition link in itself.
    [InlineData("orbitrail2edu://", "obt2 obt2edu", "orbitrail2://map", "orbitrail2edu://map")]
    [InlineData("orbitrail2free://", "obt2free", "self://settings", "orbitrail2free://settings")]
    [InlineData("nightpath2free://", "", "self://settings", null)]
    [InlineData("", "np2free", "nightpath2free://x", "nightpath2free://x")]
    public void FormatInternalUrl_OpensTheInstalledEditionOrNothing(string self, string installed, string url, string? expected)
    {
        // Dropping empty entries matters for the rows with nothing installed: an empty string
        // would otherwise add the bare package prefix as a package.
        foreach (var edition in installed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) AndroidDevice.InstalledPackages.Add("com.kelmsoft." + edition);
        NewsFeedFormatter.selfScheme = self;
        // Recognising a link does not depend on what is installed, so this holds even in rows
        // where no edition can open it.
        Assert.True(NewsFeedFormatter.IsInternalUrl(url));
        Assert.Equal(expected, NewsFeedFormatter.FormatInternalUrl(url));
    }

    /// <summary>
    /// Only a full-edition link yields a store name; a link that already names the free edition
    /// gives null, as does a web address.
    /// </summary>
    [Theory]
    [InlineData("nightpath2://a", "Nightpath2Free")]
    [InlineData("orbitrail2://a", "Orbitrail2Free")]
    [InlineData("orbitrail2free://a", null)]
    [InlineData("https://example.org", null)]
    public void FormatInternalStoreParam_NamesTheFreeEditionOfAFullEditionLink(string url, string? expected) =>
        Assert.Equal(expected, NewsFeedFormatter.FormatInternalStoreParam(url));

    /// <summary>
    /// A self link needs a non-empty own scheme, while a sibling's scheme is recognised without
    /// one.
    /// </summary>
    [Theory]
    [InlineData("", "self://x", false)]
    [InlineData("marbloom://", "self://x", true)]
    [InlineData("", "https://example.org", false)]
    [InlineData("", "orbitrail2free://x", true)]
    public void IsInternalUrl_OwnLinksCountOnlyWithAnOwnScheme(string self, string url, bool expected)
    {
        NewsFeedFormatter.selfScheme = self;
        Assert.Equal(expected, NewsFeedFormatter.IsInternalUrl(url));
    }

    /// <summary>
    /// A title given by the link wins; null and empty both fall back to a text chosen by the
    /// scheme. The free edition's link shows the same title and icon name as its family, without
    /// the edition.
    /// </summary>
    [Theory]
    [InlineData(null, "orbitrail2free://a", "Open in Orbit Rail 2", "Orbitrail2")]
    [InlineData("", "nightpath2://a", "Open in Night Path 2", "Nightpath2")]
    [InlineData("", "https://example.org", "Read more", null)]
    [InlineData("Watch", "https://example.org", "Watch", null)]
    public void LinkTitleAndIcon_FollowTheScheme(string? title, string url, string expectedTitle, string? expectedIcon)
    {
        // The fallback titles are localized, so the shipped tables have to be in place before
        // anything is formatted.
        ShippedAssets.CopyResources("Localization");
        var link = new MediaLink(title, url);
        Assert.Equal((expectedTitle, expectedIcon), (NewsFeedFormatter.FormatLinkTitle(link), NewsFeedFormatter.FormatIcon(link)));
    }

    /// <summary>
    /// The only translation is German and marked automatic, so English falls back to the original
    /// name with both flags false. The original name is the same in either language. The month name
    /// is translated, but the order of month, day and year stays.
    /// </summary>
    [Theory]
    [InlineData("en", "US", false, false, "May 1, 2026")]
    [InlineData("de", "DE", true, true, "Mai 1, 2026")]
    public void ItemTexts_FollowTheActiveLanguage(string language, string country, bool translated, bool auto, string date)
    {
        AndroidDevice.LocaleLanguage = language;
        AndroidDevice.LocaleCountry = country;
        var document = News("x", 0);
        // Noon UTC falls on the same calendar day in zones from 12 hours behind to just under 12
        // ahead.
        document["data"]!["startDate"] = "2026-05-01T12:00:00Z";
        document["data"]!["localization"] = new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject { ["language"] = "de", ["name"] = "Nachricht", ["auto"] = true });
        var item = new NewsFeedItem(Json.DeserializeObject(document.ToJsonString())!);

        Assert.Equal(translated, NewsFeedFormatter.IsTranslated(item));
        Assert.Equal(auto, NewsFeedFormatter.IsAutoTranslated(item));
        Assert.Equal(translated ? "Nachricht" : "News medium_2_x", NewsFeedFormatter.FormatName(item));
        Assert.Equal("News medium_2_x", NewsFeedFormatter.FormatOriginalName(item));
        Assert.Equal(date, NewsFeedFormatter.FormatDate(item));
    }
}
