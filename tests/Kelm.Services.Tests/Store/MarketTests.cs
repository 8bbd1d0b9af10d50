/*
 * Checks how a market reference, such as an app name, a bundle id, a marker or a web link, is
 * turned into the link the device opens. The constructor writes the app's version file and
 * settings into temporary folders, and each resolving test adds a catalogue before it calls the
 * market. Results are read from the links the device opened and, for the main entry, from the
 * analytics events as well.
 */
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Services.Tests.Store;

public sealed class MarketTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public MarketTests()
    {
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"com.kelmsoft.marbloom\"}");
        // A loopback address, so looking for configuration does not leave the machine.
        BuildSettings.Override("configServerURL", "http://127.0.0.1:9");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The pond app is listed for iOS first and Android second, so a lookup by name alone would
    /// pick the wrong market id. Without the app's own entry, its bundle id cannot be resolved to a
    /// details page.
    /// </summary>
    static void WriteCatalogue(bool withSelf)
    {
        var self = withSelf ? "{\"bundle_id\":\"com.kelmsoft.marbloom\",\"name\":\"marbloom\",\"platform\":\"android\",\"market_id\":\"com.kelmsoft.marbloom\"}," : "";
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"),
            "{\"apps\":[" + self +
            "{\"bundle_id\":\"com.kelmsoft.pond\",\"name\":\"pond\",\"platform\":\"ios\",\"market_id\":\"1460000002\"}," +
            "{\"bundle_id\":\"com.kelmsoft.pond\",\"name\":\"pond\",\"platform\":\"android\",\"market_id\":\"com.kelmsoft.pond\"}," +
            // A catalogue's market id is outside text: it must add no parameter to the link.
            "{\"bundle_id\":\"com.kelmsoft.mole\",\"name\":\"mole\",\"platform\":\"android\",\"market_id\":\"com.kelmsoft.mole&referrer=evil#x\"}]}");
    }

    static string[] LoggedLinks() =>
        FlurryAgent.Recorded.Where(c => c.Operation == "LogEvent" && c.EventId == "Market - OpenURL").Select(c => c.Parameters!["Label"]).ToArray();

    /// <summary>
    /// The referrer is added only when source and campaign both have text. The campaign is escaped
    /// by itself and again within the referrer, so its &amp; becomes %26 and then %2526 and cannot
    /// start a new parameter. Web links pass unchanged, whatever the case of their scheme; other
    /// unresolved text, even an intent link, ends up as a publisher search.
    /// </summary>
    [Theory]
    [InlineData("%BUNDLE_ID%", true, null, null, "market://details?id=com.kelmsoft.marbloom")]
    [InlineData("%BUNDLE_ID%", false, null, null, "market://search?q=pub:com.kelmsoft.marbloom")]
    [InlineData("%KELM_APPS%", true, null, null, "market://search?q=pub:Kelm%20Works")]
    [InlineData("pond", true, "newsfeed", "sn-42", "market://details?id=com.kelmsoft.pond&referrer=utm_source%3Dnewsfeed%26utm_campaign%3Dsn-42")]
    [InlineData("com.kelmsoft.pond", true, "news", "", "market://details?id=com.kelmsoft.pond")]
    [InlineData("pond", true, null, "sn-42", "market://details?id=com.kelmsoft.pond")]
    [InlineData("pond", true, "src", "sn-1&utm_source=evil", "market://details?id=com.kelmsoft.pond&referrer=utm_source%3Dsrc%26utm_campaign%3Dsn-1%2526utm_source%253Devil")]
    [InlineData("mole", true, null, null, "market://details?id=com.kelmsoft.mole%26referrer%3Devil%23x")]
    [InlineData("mole", true, "a", "b", "market://details?id=com.kelmsoft.mole%26referrer%3Devil%23x&referrer=utm_source%3Da%26utm_campaign%3Db")]
    [InlineData("http://kelmsoft.example/apps", true, null, null, "http://kelmsoft.example/apps")]
    [InlineData("HTTPS://kelmsoft.example/apps", true, null, null, "HTTPS://kelmsoft.example/apps")]
    [InlineData("1460000002", true, null, null, "market://search?q=pub:1460000002")]
    [InlineData("intent://x#Intent;end", true, null, null, "market://search?q=pub:intent://x#Intent;end")]
    public void OpenMarket_ResolvesTheReference_LogsAndOpensTheLinkOnce(string path, bool withSelf, string? source, string? campaign, string link)
    {
        WriteCatalogue(withSelf);

        Market.OpenMarket(path, true, source, campaign, true);

        // Comparing the whole list also catches a link logged or opened twice.
        Assert.Equal([link], LoggedLinks());
        Assert.Equal([link], AndroidDevice.OpenedUrls);
    }

    [Fact]
    public void OpenMarketToRate_OpensTheSameLinkAsOpenMarket()
    {
        WriteCatalogue(withSelf: true);

        Market.OpenMarketToRate("%BUNDLE_ID%", true, "a", "b");

        Assert.Equal(["market://details?id=com.kelmsoft.marbloom&referrer=utm_source%3Da%26utm_campaign%3Db"], AndroidDevice.OpenedUrls);
    }

    /// <summary>
    /// The path must be checked before anything is logged or opened, so a failed call leaves no
    /// trace in either list.
    /// </summary>
    [Fact]
    public void OpenMarket_NullPath_ThrowsBeforeLoggingOrOpening()
    {
        Assert.Throws<ArgumentNullException>(() => Market.OpenMarket(null!, false, null, null, false));
        Assert.Empty(LoggedLinks());
        Assert.Empty(AndroidDevice.OpenedUrls);
    }
}
