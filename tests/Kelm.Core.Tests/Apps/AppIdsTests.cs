/*
 * Tests the app catalogue: loading it, looking apps up, resolving links, detecting installed apps
 * and refreshing from a server. The sources are a cached copy in the temporary folder and a
 * first-run copy in the streaming assets, and a usable cached copy wins. Tests put files,
 * installed packages and the server address in place before they first read AppIds.Instance, since
 * loading works from what is there at that point. A refresh advances only while the host runs
 * frames, so those tests drive it with RunUntilWithIo and then check entries, files and the
 * requests the server saw.
 */
using Kelm.Service.Apps;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Apps;

public sealed class AppIdsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the
    /// catalogue is installed.
    /// </summary>
    readonly HeadlessHost _host = new(tempFolders: true);

    public AppIdsTests() => CatalogueFixture.Install();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Where the cached catalogue lies. Its entity tag sits beside it under the same name plus
    /// ".etag", and the two have to stay a matching pair.
    /// </summary>
    static string CachePath => Path.Combine(AppFolders.TemporaryCache, "apps");

    static string[] Names(IEnumerable<AppInfo> apps) => apps.Select(a => a.Name!).ToArray();

    [Fact]
    public void Load_FirstRunCopy_SkipsBadEntriesAndItemsWithTheirMessages()
    {
        var apps = AppIds.Instance;

        // The own app is prepended because CanBeInstalledApps leaves it out. One list then shows
        // every entry that survived parsing, in catalogue order.
        Assert.Equal(["marbloom", "pond", "tessa", "tess", "tessalite", "noid", "noicon"], Names(apps.CanBeInstalledApps.Prepend(apps.SelfApp!)));
        Assert.Contains("AppCenter.LoadConfig: can't parse app: Platform is wrong", _host.Log.Lines(LogLevel.Error));
        Assert.Contains("AppCenter.LoadConfig: can't parse app: Bundle identifier is empty", _host.Log.Lines(LogLevel.Error));
        Assert.Contains("Can't parse inapp: AdCore identifier is empty", _host.Log.Lines(LogLevel.Error));
        // A bad in-app item is dropped alone; its app and the other items stay.
        Assert.Equal(["noads", "all"], apps.SelfApp!.InApps.Select(i => i.Identifier));
        Assert.Equal(("pond2", "oldpond"), (apps.AppByName("pond")!.Scheme, apps.AppByName("pond")!.BaseScheme));
        Assert.Equal("tess", apps.AppByName("tess")!.BaseScheme);
    }

    /// <summary>
    /// What decides is whether "apps" is a list, not whether it holds anything usable. An empty
    /// list, or one whose sole entry is unusable, still wins and gives 0 schemes. An object in its
    /// place, or cut-off JSON, falls back to the first-run copy with its 7.
    /// </summary>
    [Theory]
    [InlineData("{\"apps\":[]}", 0, null)]
    [InlineData("{\"apps\":[{\"name\":\"x\"}]}", 0, null)]
    [InlineData("{\"apps\":{}}", 7, null)]
    [InlineData("{\"apps\":", 7, "AppCenter.LoadConfig: can't load json: ")]
    public void Load_CacheWithAnAppsList_WinsOverTheFirstRunCopy(string cache, int entries, string? logged)
    {
        File.WriteAllText(CachePath, cache);

        Assert.Equal(entries, AppIds.Instance.SupportedSchemes.Length);
        if (logged is not null) Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Load_CachePastTheCap_IsNotRead_AndTheFirstRunCopyStandsIn()
    {
        // An empty list padded with blanks: a reader would take it, were it read whole.
        File.WriteAllText(CachePath, "{\"apps\":[]}" + new string(' ', (int)AppIds.MaxBytes));

        // The file is 11 bytes past the cap. Had it been read, the count would be 0, so 7 proves
        // the fallback.
        Assert.Equal(7, AppIds.Instance.SupportedSchemes.Length);
    }

    [Fact]
    public void Load_NoSourceAtAll_GivesAnEmptyCatalogue()
    {
        // With no cached copy either, nothing is left to load. The lookups must then answer null
        // or empty instead of throwing.
        File.Delete(Path.Combine(AppFolders.StreamingAssets, "apps"));

        var apps = AppIds.Instance;
        Assert.Null(apps.AppByName("marbloom"));
        Assert.Empty(apps.SupportedSchemes);
        Assert.Null(apps.SelfScheme);
    }

    [Fact]
    public void Lookups_LookAtAndroidEntriesOnly_AndMatchExactly()
    {
        var apps = AppIds.Instance;

        Assert.Equal(AppInfo.PlatformType.Android, apps.AppByName("tessa")!.Platform);
        // This id belongs to the iOS entry of tessa, which is in the catalogue but is passed over
        // by this lookup.
        Assert.Null(apps.AppByMarketIdentifier("1460000001"));
        // Names are case-sensitive: "Tessa" is the title, "tessa" the name.
        Assert.Null(apps.AppByName("Tessa"));
        Assert.Equal("tessa", apps.AppByTitle("Tessa")!.Name);
        Assert.Equal("pond", apps.AppByURLScheme("pond2")!.Name);
        // This lookup ignores base schemes: "oldpond" is the base scheme of pond, whose own scheme
        // is "pond2".
        Assert.Null(apps.AppByURLScheme("oldpond"));
        Assert.Equal(["marbloom", "pond2", "tessa", "tess", "tessalite", "noid", "noicon"], apps.SupportedSchemes);
        Assert.Equal("marbloom", apps.SelfScheme);
    }

    /// <summary>
    /// The start of the link decides whether anything is rewritten, and then later occurrences
    /// change too, as in the first row. The match is case-sensitive, and null comes back as null.
    /// </summary>
    [Theory]
    [InlineData("self://open?next=self://x", "marbloom://open?next=marbloom://x")]
    [InlineData("go?self://x", "go?self://x")]
    [InlineData("SELF://x", "SELF://x")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ReplaceSelfScheme_RewritesOnlyLinksThatBeginWithIt(string? url, string? expected) =>
        Assert.Equal(expected, AppIds.Instance.ReplaceSelfScheme(url));

    /// <summary>
    /// Columns are the link, the expected app name and platform, the expected updated link, and
    /// whether the result is a store link. "same" means the input comes back unchanged, while null
    /// means there is no link to open. In the second row both ids are whole, and tessa's 18
    /// characters beat tess's 17 although it comes later. In the pond2 row both ids have 18, so
    /// catalogue order decides. The flag can be true with a null link, as for the iOS entry of
    /// tessa.
    /// </summary>
    public static TheoryData<string?, string?, AppInfo.PlatformType?, string?, bool> Links => new()
    {
        // Store links: whole ids only, the longest wins; an empty id matches nothing.
        { "https://apps.store.test/store/apps/details?id=com.kelmsoft.tessa&hl=en", "tessa", AppInfo.PlatformType.Android, "same", true },
        { "https://apps.store.test/store/apps/details?id=com.kelmsoft.tess&ref=com.kelmsoft.tessa", "tessa", AppInfo.PlatformType.Android, "same", true },
        { "https://apps.store.test/store/apps/details?id=com.kelmsoft.tes", null, null, "same", false },
        { "https://apps.ios-store.test/app/tessa/id1460000001?mt=8", "tessa", AppInfo.PlatformType.iOS, "same", true },
        // Two whole ids of one length: the earlier entry wins.
        { "https://apps.store.test/store/apps/details?id=com.kelmsoft.tessa&ref=com.kelmsoft.pond2", "pond", AppInfo.PlatformType.Android, "same", true },
        // A store host named anywhere but as the link's host, or under a scheme that is no web or store link, is no store link.
        { "https://evil.example/x?apps.store.test&id=com.kelmsoft.tessa", null, null, "same", false },
        { "https://apps.store.test.evil.example/details?id=com.kelmsoft.tessa", null, null, "same", false },
        { "javascript:alert(1)//apps.store.test/com.kelmsoft.tess", null, null, "same", false },
        { "tessa://apps.store.test/details?id=com.kelmsoft.tess", "tessa", AppInfo.PlatformType.iOS, null, true },
        { "HTTP://Apps.Store.Test/store/apps/details?id=com.kelmsoft.tess", "tess", AppInfo.PlatformType.Android, "same", true },
        { "market://apps.store.test/details?id=com.kelmsoft.tess", "tess", AppInfo.PlatformType.Android, "same", true },
        { "self://open?x=1", "marbloom", AppInfo.PlatformType.Android, "marbloom://open?x=1", false },
        // Installed: the app's own scheme; not installed: its store page.
        { "pond2://level/3", "pond", AppInfo.PlatformType.Android, "pond2://level/3", false },
        { "tess://level/3", "tess", AppInfo.PlatformType.Android, "https://apps.store.test/store/apps/details?id=com.kelmsoft.tess", true },
        // The first entry by scheme or base scheme wins, whatever its platform; an iOS entry has no store page here.
        { "tessa://x", "tessa", AppInfo.PlatformType.iOS, null, true },
        { "oldpond://x", null, null, "same", false },
        { "unknown://x", null, null, "same", false },
        { "no colon here", null, null, "same", false },
        { "", null, null, "same", false },
        { null, null, null, "same", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void AnalyzeURL_ResolvesStoreSelfAndSchemeLinks(string? url, string? name, AppInfo.PlatformType? platform, string? updated, bool market)
    {
        AndroidDevice.InstalledPackages.Add("com.kelmsoft.pond2");

        var app = AppIds.Instance.AnalyzeURL(url, out var updatedUrl, out var isMarket);

        Assert.Equal((name, platform), (app?.Name, app?.Platform));
        // Translates the "same" marker back into the input, which also covers the null link.
        Assert.Equal(updated == "same" ? url : updated, updatedUrl);
        Assert.Equal(market, isMarket);
    }

    [Fact]
    public void AnalyzeURL_AnEarlierEntryMatchingOnlyByItsBaseScheme_Wins()
    {
        // "kiln" is the base scheme of the first entry and the exact scheme of the second. The
        // search stops at the first entry matching either way, so the exact match further down is
        // not reached. Nothing is installed, hence the store page.
        CatalogueFixture.Install("""
            {"apps":[
              {"bundle_id":"com.kelmsoft.kilnlite","name":"kilnlite","platform":"android","scheme":"kilnlite","base_scheme":"kiln","market_id":"com.kelmsoft.kilnlite"},
              {"bundle_id":"com.kelmsoft.kiln","name":"kiln","platform":"android","scheme":"kiln","market_id":"com.kelmsoft.kiln"}
            ]}
            """);

        var app = AppIds.Instance.AnalyzeURL("kiln://x", out var updated, out var market);

        Assert.Equal("kilnlite", app?.Name);
        Assert.Equal(("https://apps.store.test/store/apps/details?id=com.kelmsoft.kilnlite", true), (updated, market));
    }

    [Fact]
    public void IsInstalled_ListsTheMakersPackagesOnce_LowerCased()
    {
        // One name differs from the catalogue in case, and one ends in "tess" under another
        // maker's prefix. The first must count as installed and the second must not make tess
        // count.
        AndroidDevice.InstalledPackages.UnionWith(["com.kelmsoft.Pond2", "org.other.tess", "com.kelmsoft.noicon"]);
        var apps = AppIds.Instance;

        // The own app is reported as installed although the test never adds its package.
        Assert.Equal(["marbloom", "pond", "noicon"], Names(apps.InstalledApps));
        Assert.False(apps.AppByName("noid")!.IsInstalled);
        AndroidDevice.InstalledPackages.Add("com.kelmsoft.tess");
        // The package was added after the listing, and the answer still comes from the list
        // already taken.
        Assert.False(apps.AppByName("tess")!.IsInstalled);

        Assert.Single(JavaVm.Calls, c => c.Member == "getInstalledPackages");
        // The Java references taken while listing must be released again, here and also when the
        // listing fails midway.
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Fact]
    public void IsInstalled_ListingFails_IsLoggedAnsweredFromThePartialListAndTriedAgain()
    {
        AndroidDevice.InstalledPackages.UnionWith(["com.kelmsoft.pond2", "com.kelmsoft.tess"]);
        // Makes the listing break off partway: pond is already collected by then, tess is not.
        AndroidDevice.InstalledPackagesFailAt = 2;
        var apps = AppIds.Instance;

        Assert.Equal(["marbloom", "pond"], Names(apps.InstalledApps));
        Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.StartsWith("AppInfo.IsInstalled: can't list installed packages: ", StringComparison.Ordinal));
        Assert.Equal(0, JavaVm.LiveObjects);

        AndroidDevice.InstalledPackagesFailAt = null;
        // Counted afresh because the failing phase may have listed more than once. Just the
        // difference from here on matters.
        int listings = JavaVm.Calls.Count(c => c.Member == "getInstalledPackages");
        Assert.True(apps.AppByName("tess")!.IsInstalled);
        Assert.False(apps.AppByName("tessa")!.IsInstalled);
        // The failed list was not kept, so the first query lists again. The second query reuses
        // that good list, which makes exactly one more call for the two.
        Assert.Equal(listings + 1, JavaVm.Calls.Count(c => c.Member == "getInstalledPackages"));
    }

    [Fact]
    public void OurApps_KeepsInstallableAppsWithIconsWhoseOtherVersionIsNotInstalled()
    {
        // With tessalite installed, tessalite itself drops out and so does tessa, whose other
        // version it is. The entry without an icon and the own app are not offered either, which
        // leaves three.
        AndroidDevice.InstalledPackages.Add("com.kelmsoft.tessalite");

        // Sorted by name, so the test does not fix the order in which the apps are offered.
        var listed = Enumerable.Range(0, 3).Select(OurApps.GetAppInfo).Select(a => a!.Name!).Order().ToArray();

        Assert.Equal(["noid", "pond", "tess"], listed);
        // An index past the end or below zero gives null, so a caller can count up until null.
        Assert.Null(OurApps.GetAppInfo(3));
        Assert.Null(OurApps.GetAppInfo(-1));
    }

    /// <summary>The apps offered follow a refreshed catalogue: one it no longer has is offered no more.</summary>
    [Fact]
    public void OurApps_FollowARefreshedCatalogue()
    {
        using var server = LoopbackServer.Start();
        server.Map("/kelm-config/apps", Reply.Text("""
            {"apps":[{"bundle_id":"com.kelmsoft.fresh","name":"fresh","platform":"android","scheme":"fresh","market_id":"com.kelmsoft.fresh","icon_name":"fresh"}]}
            """, "application/json") with { ETag = "\"e1\"" });
        BuildSettings.Override("configServerURL", server.BaseUri.AbsoluteUri.TrimEnd('/'));
        var apps = AppIds.Instance;
        int updates = 0;
        apps.AppListUpdated += () => updates++;
        // Reads the offer once before the refresh. If the list were built here and kept, the check
        // after the refresh would still find the old apps.
        Assert.NotNull(OurApps.GetAppInfo(0));

        _host.RunUntilWithIo(() => updates == 1, "catalogue refreshed");

        // The null at index 1 shows that the old entries are gone and not merely placed after the
        // new one.
        Assert.Equal(("fresh", null), (OurApps.GetAppInfo(0)?.Name, OurApps.GetAppInfo(1)?.Name));
    }

    /// <summary>
    /// https passes for any host in the rows, plain http just for the loopback names, and ftp not
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("https://config.example/kelm-config/apps", true)]
    [InlineData("http://127.0.0.1:5984/kelm-config/apps", true)]
    [InlineData("http://localhost:5984/kelm-config/apps", true)]
    [InlineData("http://config.example/kelm-config/apps", false)]
    [InlineData("ftp://config.example/kelm-config/apps", false)]
    public void Refresh_OnlyOverHttpsOrLoopback(string url, bool trusted) =>
        Assert.Equal(trusted, AppIds.IsTrustedTransport(new Uri(url)));

    /// <summary>
    /// A cut-off body counts as a failure even with status 200: the old entries stay and no update
    /// is reported.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"apps\":[{\"bundle_id\":\"com.kelmsoft.fresh\",\"name\":\"fresh\",\"platform\":\"android\"}]}", true)]
    [InlineData(200, "{\"apps\":", false)]
    [InlineData(404, "", false)]
    public void Refresh_OneDownloadPerRun_ReplacesEntriesOnlyWithANewGoodDocument(int status, string body, bool replaced)
    {
        using var server = LoopbackServer.Start();
        server.Map("/kelm-config/apps", Reply.Text(body, "application/json") with { Status = status, ETag = "\"e1\"" });
        BuildSettings.Override("configServerURL", server.BaseUri.AbsoluteUri.TrimEnd('/'));
        var apps = AppIds.Instance;
        int updates = 0;
        apps.AppListUpdated += () => updates++;
        // Reading Instance sends nothing by itself; the request goes out once frames run.
        Assert.Empty(server.Requests);

        // The download's temporary body is gone once its answer is decided; the report follows in a later drain.
        bool TemporaryFiles() => Directory.GetFiles(AppFolders.TemporaryCache).Any(f => Guid.TryParse(Path.GetFileName(f), out _));
        // The request count alone is not enough, as the server sees the request before the client
        // has handled the answer.
        _host.RunUntilWithIo(() => server.Requests.Count == 1 && !TemporaryFiles(), "catalogue answered");
        _host.RunFrames(3);

        Assert.Single(server.Requests);
        Assert.Equal(replaced ? 1 : 0, updates);
        Assert.Equal(replaced, apps.AppByName("fresh") is not null);
        // The document replaces the catalogue as a whole and is not merged, so the own entry
        // disappears when the new one lacks it.
        Assert.Equal(!replaced, apps.AppByName("marbloom") is not null);
        // Another read of Instance and more frames must not start a second download, even after a
        // failed one.
        _ = AppIds.Instance.SelfApp;
        _host.RunFrames(5);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// One text is not JSON, the other is valid JSON without a list; both make the cached copy
    /// useless.
    /// </summary>
    [Theory]
    [InlineData("{\"apps\": oops")]
    [InlineData("{\"apps\":{}}")]
    public void Refresh_ACachedCopyThatDoesNotRead_GoesWithItsTag_AndIsAskedForWhole(string cached)
    {
        File.WriteAllText(CachePath, cached);
        File.WriteAllText(CachePath + ".etag", "\"old\"");
        using var server = LoopbackServer.Start();
        server.Map("/kelm-config/apps", Reply.Text("{\"apps\":[{\"bundle_id\":\"com.kelmsoft.fresh\",\"name\":\"fresh\",\"platform\":\"android\"}]}", "application/json") with { ETag = "\"new\"" });
        BuildSettings.Override("configServerURL", server.BaseUri.AbsoluteUri.TrimEnd('/'));
        var apps = AppIds.Instance;

        _host.RunUntilWithIo(() => apps.AppByName("fresh") is not null, "the whole catalogue");
        // Sending the old tag could bring a 304 answer, which has no body, and the run would be
        // left without a catalogue to replace the broken copy.
        Assert.Null(Assert.Single(server.Requests).Header("If-None-Match"));
    }

    public static TheoryData<string, Reply> RefusedBodies => new()
    {
        { "unreadable", Reply.Text("{\"apps\": oops", "application/json") },
        // A good document padded with blanks: some kilobytes on the wire, past the cap once inflated.
        { "inflates past the cap", Reply.GzipBomb("{\"apps\":[{\"bundle_id\":\"com.kelmsoft.fresh\",\"name\":\"fresh\",\"platform\":\"android\"}]}", AppIds.MaxBytes) },
    };

    /// <summary>
    /// The first argument only labels the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public void Refresh_UnreadableOrOversizedBody_LeavesTheCachedCopyAndItsTag(string _, Reply reply)
    {
        const string cached = "{\"apps\":[{\"bundle_id\":\"com.kelmsoft.cached\",\"name\":\"cached\",\"platform\":\"android\"}]}";
        File.WriteAllText(CachePath, cached);
        File.WriteAllText(CachePath + ".etag", "\"good\"");
        using var server = LoopbackServer.Start();
        // Both replies get a new tag, so a tag saved from a refused answer would show up in the
        // checks below.
        server.Map("/kelm-config/apps", reply with { ETag = "\"bad\"" });
        BuildSettings.Override("configServerURL", server.BaseUri.AbsoluteUri.TrimEnd('/'));
        var apps = AppIds.Instance;

        bool TemporaryFiles() => Directory.GetFiles(AppFolders.TemporaryCache).Any(f => Guid.TryParse(Path.GetFileName(f), out Guid _));
        _host.RunUntilWithIo(() => server.Requests.Count == 1 && !TemporaryFiles(), "catalogue answered");
        _host.RunFrames(3);

        // The cached copy is readable here, so its tag is sent.
        Assert.Equal("\"good\"", Assert.Single(server.Requests).Header("If-None-Match"));
        Assert.NotNull(apps.AppByName("cached"));
        Assert.Null(apps.AppByName("fresh"));
        // The next run reads the same good copy and revalidates it, instead of the first-run copy asking with "bad".
        Assert.Equal(cached, File.ReadAllText(CachePath));
        // The tag must change only together with its body. Were "bad" stored beside the old copy,
        // the server could answer the next request with 304 and the old entries would stay for
        // good.
        Assert.Equal("\"good\"", File.ReadAllText(CachePath + ".etag"));
    }
}
