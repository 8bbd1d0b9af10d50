/*
 * Runs CatalogDataProvider against a loopback server and temporary folders, and checks which
 * catalog it ends up with, which saved figures it lists and which events it raises. The
 * constructor sets up a built-in catalog and a larger served one; a test changes what it needs and
 * then calls Create, which stands for one run of the app. A provider has a catalog at once, from
 * the copy on disk or the built-in one, while the download lands only as frames are run through
 * RunUntilWithIo or Settle. The copy, its tag and the saved figures stay on disk between the runs
 * of a test, and _events collects the change events of all its providers.
 */
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Catalog;

/// <summary>The provider over the remote loader: a real conditional download from loopback, work items in a temporary folder.</summary>
public sealed class CatalogDataProviderTests : IDisposable
{
    /// <summary>
    /// One category with one statue. Served adds the gallery category and another first-launch
    /// statue, so the category ids alone tell which of the two catalogs is loaded.
    /// </summary>
    const string BuiltIn = """
        {"initial_item":"owl","catalog":[{"id":"birds","name":"Birds","items":[
          {"id":"owl","model":"owl","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"(0, 0, 0) (0, 0, 0, 1) 60"}]}]}
        """;
    const string Served = """
        {"initial_item":"snowman","catalog":[{"id":"birds","name":"Birds","items":[
          {"id":"owl","model":"owl","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"(0, 0, 0) (0, 0, 0, 1) 60"}]},
          {"id":"gallery","items":[
          {"id":"snowman","model":"snowman","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"(0, 0, 0) (0, 0, 0, 1) 60"}]}]}
        """;
    const string CatalogPath = "/catalog_v3.json";

    /// <summary>
    /// Created before the server and disposed after it, so the folders outlast the server.
    /// </summary>
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly List<string> _events = new();

    public CatalogDataProviderTests()
    {
        Kelm.Dispatcher.Instance!.Ensure();
        // The server's address is known only once it runs, so the setting is overridden for each
        // test, before a provider is created and makes its request.
        BuildSettings.Override("serverURL", _server.BaseUri.AbsoluteUri.TrimEnd('/'));
        Resources.Register("catalog", new TextAsset(BuiltIn));
        // The catalogs above name no other block, and a statue without an available block is not
        // offered; without this template they would have nothing to show.
        Resources.Register("Containers/CubeA", SceneObject.CreateTemplate("CubeA"));
        Serve(Served);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Maps the path anew, so a later call replaces the reply. A test that wants a changed body
    /// delivered to a run holding a copy must change the tag too: with the same tag the server
    /// answers 304 and the body is not sent. The inner quotes are part of an HTTP entity tag.
    /// </summary>
    void Serve(string json, string etag = "\"v1\"") => _server.Map(CatalogPath, Reply.Text(json, "application/json") with { ETag = etag });

    /// <summary>
    /// The handlers are attached after AddComponent, so what the provider raises while it is being
    /// added is not recorded; _events shows later changes only. Earlier providers of the test stay
    /// alive and keep reporting into the same list.
    /// </summary>
    CatalogDataProvider Create()
    {
        var provider = new SceneObject("Catalog").AddComponent<CatalogDataProvider>();
        provider.ListOfCatalogItemsChanged += () => _events.Add("catalog");
        provider.ListOfWorkItemsChanged += () => _events.Add("work");
        return provider;
    }

    /// <summary>Frames until the run's requests were made and every download has reported, and a few more for what it raises.</summary>
    void Settle(int requests = 1)
    {
        _host.RunUntilWithIo(() => _server.RequestsTo(CatalogPath).Count == requests && _host.Engine.Tasks.Count == 0 && Kelm.Dispatcher.Pending == 0,
            "the catalog requests reported");
        _host.RunFrames(3);
    }

    static string[] Ids(CatalogDataProvider p) => p.Categories.Select(c => c.Identifier).ToArray();

    /// <summary>
    /// Saves a figure through a loader of its own, as if an earlier run had left it. A CatalogItem
    /// with just an id will do, because the provider matches a figure to its statue by that id.
    /// </summary>
    static WorkItem SavedItem(string statue)
    {
        var item = new WorkItem(new CatalogItem(statue), "Granite_1_0", "CubeA", "500") { Progress = 0.25f };
        Assert.True(new LocalCatalogLoader().SaveWorkItem(item));
        return item;
    }

    [Fact]
    public void FirstRunOnline_ShowsBuiltInThenReloads_ALaterRunReadsTheCopyAndGets304()
    {
        SavedItem("snowman");                             // hidden until a catalog with that statue loads
        var provider = Create();
        Assert.Equal(["birds"], Ids(provider));
        Assert.Empty(provider.WorkItems);
        Assert.Equal("owl", provider.InitialItemIdentifier);

        _host.RunUntilWithIo(() => _events.Count == 2, "the reload's events");
        Assert.Equal(["catalog", "work"], _events);
        Assert.Equal(["birds", "gallery"], Ids(provider));
        Assert.Equal("snowman", Assert.Single(provider.WorkItems).SourceItem!.Identifier);
        Assert.Equal("snowman", provider.InitialItemIdentifier);

        // The next run starts from the downloaded copy and the server confirms it.
        _events.Clear();
        // Starts with both categories before a frame has run, which only the copy on disk can
        // give, as the built-in catalog lacks the gallery.
        var next = Create();
        Assert.Equal(["birds", "gallery"], Ids(next));
        Settle(requests: 2);
        // Index 1 is the second run's request. It carries the tag stored beside the copy; the
        // server confirms it without a body, so there is nothing to reload and no event.
        Assert.Equal("\"v1\"", _server.RequestsTo(CatalogPath)[1].Header("If-None-Match"));
        Assert.Empty(_events);
        Assert.Single(_server.RequestsTo(CatalogPath).Skip(1));
    }

    [Fact]
    public void Offline_KeepsTheBuiltInCatalog_WithoutAnEvent_AndRequestsOncePerRun()
    {
        _server.Map(CatalogPath, Reply.WithStatus(500));
        var provider = Create();
        // Creating a loader requests nothing, as the first Settle still counts one request. The
        // two LoadCategories calls then add just one between them.
        var loader = new RemoteCatalogLoader();
        Settle();
        Assert.Equal(["birds"], Ids(provider));
        Assert.Empty(_events);
        loader.LoadCategories();
        loader.LoadCategories();
        Settle(requests: 2);                              // the second loader's one request, not three
    }

    /// <summary>
    /// The text names the case in the test's output. Most bodies are Served with a single change,
    /// so that change alone must cause the refusal. A first-launch statue that the catalog does not
    /// list is refused; one that is listed but cannot be offered by this build is another matter
    /// and is accepted, as a later test shows.
    /// </summary>
    public static TheoryData<string, Reply> RefusedBodies => new()
    {
        { "empty object", Reply.Text("{}", "application/json") },
        { "no whole item", Reply.Text("""{"initial_item":"x","catalog":[{"id":"broken","items":[{"id":"x"}]}]}""", "application/json") },
        { "a list", Reply.Text("""[1, 2]""", "application/json") },
        { "cut short", Reply.Text("""{"initial_item":"cat","catalog":[{"id":"x",""", "application/json") },
        { "a first-launch statue it does not list", Reply.Text(Served.Replace("\"initial_item\":\"snowman\"", "\"initial_item\":\"ghost\""), "application/json") },
        // Damaged on the way in one character of an id (JSON-escaped): kept with its tag, every later run would get 304.
        { "a statue id holding a control character", Reply.Text(Served.Replace("\"id\":\"owl\"", "\"id\":\"o\\u0007wl\""), "application/json") },
        { "a category id holding a control character", Reply.Text(Served.Replace("\"id\":\"gallery\"", "\"id\":\"gal\\u009bery\""), "application/json") },
        { "a statue id holding half a surrogate pair", Reply.Text(Served.Replace("\"id\":\"owl\"", "\"id\":\"o\\ud800wl\""), "application/json") },
        // A good catalog padded with blanks: some kilobytes on the wire, past the cap once inflated.
        { "inflates past the cap", Reply.GzipBomb(Served.Replace("\"gallery\"", "\"bombed\""), RemoteCatalogLoader.MaxBytes) },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public void DownloadedBodyWithoutACategoryOrPastTheCap_IsRefused_AndTheCopyOnDiskWithItsTagStays(string _, Reply served)
    {
        SavedItem("snowman");                             // finished on a statue only the server's catalog has
        Create();
        // The good catalog and its tag must be on disk before the bad reply is served, or there
        // would be nothing to protect.
        _host.RunUntilWithIo(() => _events.Count == 2, "the first run's reload");
        var copy = File.ReadAllBytes(RemoteCatalogLoader.LocalPath);

        // The new tag makes the server send the body instead of a 304, and it would turn up in the
        // .etag file if the body were taken.
        _server.Map(CatalogPath, served with { ETag = "\"bad\"" });
        _events.Clear();
        var provider = Create();
        Settle(requests: 2);

        Assert.Empty(_events);
        Assert.Equal(["birds", "gallery"], Ids(provider));
        Assert.Equal("snowman", Assert.Single(provider.WorkItems).SourceItem!.Identifier);
        Assert.Equal(copy, File.ReadAllBytes(RemoteCatalogLoader.LocalPath));
        // Copy and tag must change together. The old copy under the new tag would be confirmed
        // with 304 on later runs, and the newer catalog would not arrive.
        Assert.Equal("\"v1\"", File.ReadAllText(RemoteCatalogLoader.LocalPath + ".etag"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so null marks the oversized text, which the test
    /// builds itself.
    /// </summary>
    [Theory]
    [InlineData("""{"catalog":[]}""", false)]
    [InlineData(null, true)]
    public void CopyOnDiskWithoutACategoryOrTooLarge_GivesTheBuiltInCatalog(string? onDisk, bool tooLarge)
    {
        // With the server failing, the catalog can come only from the copy on disk or from the
        // built-in one.
        _server.Map(CatalogPath, Reply.WithStatus(500));
        Directory.CreateDirectory(AppFolders.PersistentData);
        // Too large: a valid catalog padded past the cap with blanks, which a reader would happily parse.
        var text = onDisk ?? Served + new string(' ', (int)RemoteCatalogLoader.MaxBytes);
        File.WriteAllText(RemoteCatalogLoader.LocalPath, text);

        var provider = Create();

        Assert.Equal(["birds"], Ids(provider));
        Assert.Equal("owl", provider.InitialItemIdentifier);
        // Checked both ways: the small catalog without a category must not be reported as too
        // large.
        Assert.Equal(tooLarge, _host.Log.Contains("is larger than"));
    }

    /// <summary>Ways a copy on disk stops reading; each is asked of the next run.</summary>
    public static TheoryData<string> DamagedCopies => new() { "cut", "past the cap", "nothing offered", "a first-launch statue it does not list", "a statue id holding a control character" };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void ACopyOnDiskThatDoesNotRead_IsDeletedWithItsTag_SoTheNextDownloadIsWhole(string damage)
    {
        SavedItem("snowman");                             // a figure of a statue only the server's catalog has
        Create();
        _host.RunUntilWithIo(() => _events.Count == 2, "the first run's reload");
        var copy = File.ReadAllText(RemoteCatalogLoader.LocalPath);
        // The damage is done to the first run's own copy, whose tag stays beside it. "cut" keeps
        // 100 characters, which leaves the JSON unclosed. The last arm serves "nothing offered":
        // it renames the statues in ids, models and first-launch entry alike, so the text stays
        // consistent and fails only because no such models exist. A name added to DamagedCopies
        // without an arm of its own would silently test this case again.
        File.WriteAllText(RemoteCatalogLoader.LocalPath, damage switch
        {
            "cut" => copy[..100],
            "past the cap" => copy + new string(' ', (int)RemoteCatalogLoader.MaxBytes),
            "a first-launch statue it does not list" => copy.Replace("\"initial_item\":\"snowman\"", "\"initial_item\":\"ghost\""),
            "a statue id holding a control character" => copy.Replace("\"id\":\"owl\"", "\"id\":\"o\\u0007wl\""),
            _ => copy.Replace("\"owl\"", "\"later\"").Replace("\"snowman\"", "\"later2\""),
        });
        // Gives the build models for owl and snowman but not for "later" and "later2". The
        // container is registered before the new loader is put in place, and both before the
        // second run.
        Resources.Register(ModelContainer.ResourcePath, new ModelContainer { models = [SceneObject.CreateTemplate("owl"), SceneObject.CreateTemplate("snowman")] });
        ServiceProvider.ResourceLoader = new ResourceLoader();

        _events.Clear();
        var provider = Create();
        Settle(requests: 2);

        // The tag has to go with the copy: sent without a readable copy, it would bring a 304 and
        // leave the run with the built-in catalog.
        Assert.Null(_server.RequestsTo(CatalogPath)[1].Header("If-None-Match"));
        // The run started from the built-in catalog, so the full download counts as a change and
        // raises both events.
        Assert.Equal(["catalog", "work"], _events);
        Assert.Equal(["birds", "gallery"], Ids(provider));
        Assert.Equal("snowman", Assert.Single(provider.WorkItems).SourceItem!.Identifier);
        Assert.Equal(copy, File.ReadAllText(RemoteCatalogLoader.LocalPath));
    }

    /// <summary>Bodies with categories of which this build offers nothing: every statue a later build knows, or every block one.</summary>
    public static TheoryData<string> NothingOffered => new() { "no model", "no block" };

    /// <summary>
    /// Here the download is judged, not the copy on disk: the body is well formed and names its
    /// statues consistently, but this build lacks either their models or their block. The run must
    /// go on with the catalog it has.
    /// </summary>
    [Theory]
    [MemberData(nameof(NothingOffered))]
    public void ABodyThatLeavesNothingToOffer_IsRefused_AndTheCopyWithItsTagStays(string lack)
    {
        Resources.Register(ModelContainer.ResourcePath, new ModelContainer { models = [SceneObject.CreateTemplate("owl"), SceneObject.CreateTemplate("snowman")] });
        ServiceProvider.ResourceLoader = new ResourceLoader();
        Create();
        _host.RunUntilWithIo(() => _events.Count == 2, "the first run's reload");
        var copy = File.ReadAllBytes(RemoteCatalogLoader.LocalPath);

        // The tag "v2" is needed for the body to be sent at all, since the second run asks with
        // "v1".
        Serve(lack == "no model"
            ? Served.Replace("\"owl\"", "\"later\"").Replace("\"snowman\"", "\"later2\"")
            : Served.Replace("\"CubeA\"", "\"LaterBlock\""), "\"v2\"");
        _events.Clear();
        var provider = Create();
        Settle(requests: 2);

        Assert.Empty(_events);
        Assert.Equal(["birds", "gallery"], Ids(provider));
        Assert.Equal(copy, File.ReadAllBytes(RemoteCatalogLoader.LocalPath));
        // With the old tag kept, a later run asks with "v1" again and is sent the newer body,
        // which a build that knows those statues can then use.
        Assert.Equal("\"v1\"", File.ReadAllText(RemoteCatalogLoader.LocalPath + ".etag"));
    }

    [Fact]
    public void DuplicateCategoryIds_KeepTheFirst_AndAreLogged()
    {
        Serve("""
            {"catalog":[{"id":"birds","items":[{"id":"owl","model":"owl","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]},
                        {"id":"birds","items":[{"id":"snowman","model":"snowman","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]}]}
            """);
        var provider = Create();
        _host.RunUntilWithIo(() => _events.Count == 2, "the reload's events");
        // The first category wins in the lookup by id only. Categories holds both, and the second
        // one's statue is still found by its own id.
        Assert.Equal(2, provider.Categories.Length);
        Assert.Equal("owl", provider.Category("birds")!.Items[0].Identifier);
        Assert.Equal("snowman", provider.CatalogItem("snowman")!.Identifier);
        Assert.Equal(1, _host.Log.Count("LoadCategories: duplicate category birds"));
    }

    // Of two statues with one id the first, through the categories in order, is the one looked up and the one a
    // figure on disk is matched to; ids match exactly; a statue the new catalog drops is no longer found.
    [Theory]
    [InlineData("owl", "birds", 0)]
    [InlineData("Snowman", "gallery", 1)]
    [InlineData("OWL", null, 0)]
    [InlineData("snowman", null, 0)]
    [InlineData("bear", null, 0)]
    public void AStatueIsLookedUpByItsExactId_TheFirstOfTwoWithOneIdWins_InTheCatalogLoadedLast(string id, string? category, int index)
    {
        // Replaces the built-in catalog so that bear can be found before the reload and must be
        // gone after it.
        Resources.Register("catalog", new TextAsset("""
            {"catalog":[{"id":"birds","items":[{"id":"bear","model":"owl","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]}]}
            """));
        // Two statues share the id owl and differ in their model; the one under birds comes first.
        // Snowman is written with a capital, so "snowman" must find nothing.
        Serve("""
            {"catalog":[{"id":"birds","items":[{"id":"owl","model":"owl","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]},
                        {"id":"gallery","items":[{"id":"owl","model":"snowman","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"},
                                                 {"id":"Snowman","model":"snowman","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]}]}
            """);
        // Saved for each id, even those that match no statue, so that the figure's matching is
        // tested along with the lookup.
        var saved = SavedItem(id);
        var provider = Create();
        _host.RunUntilWithIo(() => _events.Count == 2, "the reload's events");
        Assert.Equal(["birds", "gallery"], Ids(provider));

        var expected = category is null ? null : provider.Category(category)!.Items[index];
        // Compares references, since the two owls have equal ids. For an id that must not be
        // found, both sides are null.
        Assert.Same(expected, provider.CatalogItem(id));
        if (expected is null) Assert.DoesNotContain(provider.WorkItems, w => w.Identifier == saved.Identifier);
        else Assert.Same(expected, Assert.Single(provider.WorkItems, w => w.Identifier == saved.Identifier).SourceItem);
    }

    [Fact]
    public void ReloadMidSession_KeepsTheHeldItems_SoNoProgressOrUnsavedItemIsLost()
    {
        var onDisk = SavedItem("owl");
        var provider = Create();
        var carved = Assert.Single(provider.WorkItems);
        Assert.Equal(onDisk.Identifier, carved.Identifier);
        // Changed in memory only: the file still holds 0.25, so a reload that read the figure from
        // disk again would show in the check below.
        carved.Progress = 0.9f;                           // removals made since the last save

        // A new item whose save fails: a folder stands where its file would go.
        var unsaved = new WorkItem(provider.CatalogItem("owl")!, "Granite_1_0", "CubeA", "500");
        Directory.CreateDirectory(Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, unsaved.Identifier + ".json"));
        provider.AddWorkItem(unsaved);
        Assert.False(provider.SaveWorkItem(unsaved));
        // Two failed saves alike: one warning, the writer's, naming the file.
        Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.Contains(unsaved.Identifier, StringComparison.Ordinal));
        // Both were raised before the download landed, which is why the wait below is for four
        // events.
        Assert.Equal(["work", "work"], _events);

        _host.RunUntilWithIo(() => _events.Count == 4, "the reload's events");
        var after = provider.WorkItems;
        // Held figures keep their objects and their order: the one read from disk first, then the
        // one added.
        Assert.Same(carved, after[0]);
        Assert.Equal(0.9f, after[0].Progress);
        Assert.Same(provider.CatalogItem("owl"), after[0].SourceItem);   // re-attached to the new catalog's record
        Assert.Same(unsaved, after[1]);

        after[0] = unsaved;                               // a copy: the provider's list is untouched
        Assert.Same(carved, provider.WorkItems[0]);
    }

    [Fact]
    public void AWorkItemAddedTwice_IsHeldOnceAfterAReload_AndLogged()
    {
        var provider = Create();
        var item = new WorkItem(provider.CatalogItem("owl")!, "Granite_1_0", "CubeA", "500");
        // Both calls come before a frame is run, so the item is in place twice when the reload
        // goes through the list. The reload keeps the first by identifier and logs the other.
        provider.AddWorkItem(item);
        provider.AddWorkItem(item);
        _events.Clear();

        _host.RunUntilWithIo(() => _events.Count == 2, "the reload's events");
        Assert.Equal(["catalog", "work"], _events);
        Assert.Equal(["birds", "gallery"], Ids(provider));
        Assert.Same(item, Assert.Single(provider.WorkItems));
        Assert.Equal(1, _host.Log.Count("LoadWorkItems: duplicate work item " + item.Identifier));
    }

    /// <summary>
    /// A statue whose model is neither built in nor in a bundle the manifest lists can never be carved: it is not offered
    /// (a category left without a statue goes with it), and its figures are not listed while their files stay.
    /// </summary>
    [Fact]
    public void AStatueWithoutABuiltInModelOrAListedBundle_IsNotOffered_AndItsFiguresFileStays()
    {
        // Three ways for a model to stand: owl is built in, snowman comes from a bundle in the
        // manifest, icicle and ghost have neither. Container and manifest are in place before the
        // loader that is asked about them.
        Resources.Register(ModelContainer.ResourcePath, new ModelContainer { models = [SceneObject.CreateTemplate("owl")] });
        TestKit.Fixtures.BundleFixtures.WriteManifest(AppFolders.StreamingAssets, (TestKit.Fixtures.BundleFixtures.Statue("snowman"), []));
        ServiceProvider.ResourceLoader = new ResourceLoader();
        // Its first-launch statue is one this build cannot offer: a later build may, so the copy is still taken.
        Serve("""
            {"initial_item":"icicle","catalog":[{"id":"birds","name":"Birds","items":[
              {"id":"owl","model":"owl","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]},
              {"id":"gallery","name":"Gallery","items":[
              {"id":"icicle","model":"icicle","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"},
              {"id":"snowman","model":"snowman","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]},
              {"id":"ghosts","items":[
              {"id":"ghost","model":"ghost","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]}]}
            """);
        var figure = SavedItem("icicle");
        var provider = Create();
        _host.RunUntilWithIo(() => _events.Count == 2, "the reload's events");

        // The gallery loses icicle but keeps snowman and so stays, while ghosts loses its one
        // statue and is dropped.
        Assert.Equal(["birds", "gallery"], Ids(provider));
        var gallery = provider.Category("gallery")!;
        Assert.Equal("Gallery", gallery.Name);
        Assert.Equal(["snowman"], gallery.Items.Select(i => i.Identifier));
        Assert.Null(provider.CatalogItem("icicle"));
        Assert.Null(provider.Category("ghosts"));
        Assert.Empty(provider.WorkItems);
        // Not listing a figure must not delete it: a build that has the statue can show it again.
        Assert.True(File.Exists(Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, figure.Identifier + ".json")));
        Assert.Equal(1, _host.Log.Count("LoadCategories: statue icicle has no built-in model or listed bundle"));
    }

    [Fact]
    public void AStatueWithNoShippedBlockForAnyOfItsContainers_IsNotOffered()
    {
        Resources.Register(ModelContainer.ResourcePath, new ModelContainer { models = [SceneObject.CreateTemplate("owl"), SceneObject.CreateTemplate("snowman")] });
        ServiceProvider.ResourceLoader = new ResourceLoader();
        static string Statue(string id, string containers) =>
            "{\"id\":\"" + id + "\",\"model\":\"" + id + "\",\"containers\":[" + containers + "],\"screenshot_settings\":\"s\"}";
        // The three owls fail in turn on an unknown block, on a level of detail that CubeA does
        // not have, and on a name that is a path. Snowman shows that one usable container is
        // enough, even after an unusable one.
        Serve("{\"catalog\":[{\"id\":\"birds\",\"items\":[" + string.Join(",",
            Statue("owl", "{\"name\":\"Nope\",\"lod\":\"500\"}"),
            Statue("owl", "{\"name\":\"CubeA\",\"lod\":\"777\"}"),
            Statue("owl", "{\"name\":\"../../x\",\"lod\":\"500\"}"),
            Statue("snowman", "{\"name\":\"Nope\",\"lod\":\"500\"},{\"name\":\"CubeA\",\"lod\":\"500\"}")) + "]}]}");
        var provider = Create();
        _host.RunUntilWithIo(() => _events.Count == 2, "the reload's events");

        Assert.Equal(["snowman"], provider.Category("birds")!.Items.Select(i => i.Identifier));
        // One line for each refused owl. The owl of the built-in catalog has a usable block and
        // adds none.
        Assert.Equal(3, _host.Log.Count("LoadCategories: statue owl has no built-in block for any of its containers, not offered"));
    }

    [Fact]
    public void AWorkItemRemoved_GoesFromTheListAndFromDisk()
    {
        var provider = Create();
        var item = new WorkItem(provider.CatalogItem("owl")!, "Granite_1_0", "CubeA", "500");
        provider.AddWorkItem(item);
        // Adding already saves the item; no call to SaveWorkItem is needed.
        Assert.True(File.Exists(LocalCatalogLoader.WorkItemPath(item.Identifier)));

        provider.RemoveWorkItem(item);

        Assert.Empty(provider.WorkItems);
        Assert.False(File.Exists(LocalCatalogLoader.WorkItemPath(item.Identifier)));
    }

    /// <summary>A catalog that lands is read once: what its check read is what the provider loads, not the copy read again.</summary>
    [Fact]
    public void ACatalogThatLands_IsReadOnce_ForItsCheckAndItsLoad()
    {
        // The added statue has only an id, so it is dropped with one log line each time the
        // catalog is read. Counting that line therefore counts the reads, while the rest of the
        // catalog loads as usual.
        Serve(Served.Replace("""{"id":"snowman",""", """{"id":"broken"},{"id":"snowman","""));
        var provider = Create();
        _host.RunUntilWithIo(() => _events.Count == 2, "the reload's events");
        Assert.Equal(["birds", "gallery"], Ids(provider));
        Assert.Equal("snowman", provider.InitialItemIdentifier);
        Assert.Equal(1, _host.Log.Count("CategoryItem: Model doesn't exist"));

        // The next run reads the copy on disk, once.
        Create();
        // One more than before: the count covers the whole test, and no frame has run since this
        // provider was created, so its download plays no part.
        Assert.Equal(2, _host.Log.Count("CategoryItem: Model doesn't exist"));
    }

    [Fact]
    public void Pause_SavesTheSceneCoresCurrentItem()
    {
        var provider = Create();
        var core = new SceneObject("Core").AddComponent<TestSceneCore>();
        // The provider is not handed the core; this is where the test makes it available before
        // the pause.
        ServiceProvider.SceneCore = core;
        var item = core.CreateWorkItem(provider.CatalogItem("owl"))!;
        core.StartSession(item, null);
        var file = Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, item.Identifier + ".json");

        // Pause(false) is a return to the app and must save nothing; Pause(true) is what writes
        // the file.
        _host.Engine.Pause(false);
        Assert.False(File.Exists(file));
        _host.Engine.Pause(true);
        Assert.True(File.Exists(file));
        // No frames were run, so the download's own catalog and work events are not in the list.
        Assert.Equal(["work"], _events);
    }
}
