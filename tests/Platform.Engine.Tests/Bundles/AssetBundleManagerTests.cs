using TestKit;
using TestKit.Fixtures;

namespace Platform.Engine.Tests.Bundles;

/// <summary>Real downloads from a loopback server, checked against a manifest in a temporary streaming-assets folder.</summary>
public sealed class AssetBundleManagerTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly LoopbackServer _server = LoopbackServer.Start();

    public AssetBundleManagerTests()
    {
        Resources.Register("Materials/Stone", new Material("Standard") { Name = "Stone" });
        AssetBundleManager.BaseDownloadingURL = _server.Url("/assets");
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    Dictionary<string, byte[]> Publish(params (AssetBundleWriter Bundle, string[] Dependencies)[] bundles)
    {
        var bytes = BundleFixtures.WriteManifest(AppFolders.StreamingAssets, bundles);
        foreach (var (name, b) in bytes) _server.Map(BundleFixtures.ServerPath(name), Reply.Bytes(b));
        return bytes;
    }

    AssetBundleLoadOperation Load(string bundle) => AssetBundleManager.LoadAssetAsync(bundle, bundle, typeof(SceneObject))!;

    void Finish(params AssetBundleLoadOperation[] operations) =>
        _host.RunUntilWithIo(() => operations.All(o => o.IsDone), "bundle loads finish");

    [Fact]
    public void AManifestPastItsCap_IsRefusedBeforeItIsRead_AndNoBundleLoads()
    {
        Publish((BundleFixtures.Statue("owl"), []));
        // Sparse: the file claims its length without taking the disk.
        using (var file = new FileStream(Path.Combine(AppFolders.StreamingAssets, BundleManifest.FileName(BundleFixtures.Platform)), FileMode.Open))
            file.SetLength(AssetBundleManager.MaxManifestBytes + 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var op = Load("owl");
        Finish(op);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "refused only after reading it");
        Assert.Null(op.Asset);
        Assert.True(_host.Log.Contains("AssetBundleManager: malformed manifest: the file is larger than"));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void TwoCallers_ShareOneDownload_AndTheDependencyComesFirst()
    {
        Publish((BundleFixtures.Statue("owl"), ["stones"]), (BundleFixtures.Materials("stones"), []));
        Resources.Register("Materials/Stone", new Material("Standard") { Name = "built-in" });

        var first = Load("owl");
        var second = Load("owl");
        Finish(first, second);

        Assert.Same(first.Asset, second.Asset);
        var owl = first.GetAsset<SceneObject>()!;
        // The material comes from the dependency, not from the built-in resource of the same path.
        Assert.Equal("Stone", owl.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Single(_server.RequestsTo(BundleFixtures.ServerPath("owl")));
        Assert.Single(_server.RequestsTo(BundleFixtures.ServerPath("stones")));
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle("owl", out var error));
        Assert.Null(error);

        // Loaded bundles answer without another request.
        var third = Load("owl");
        Finish(third);
        Assert.Same(owl, third.Asset);
        Assert.Single(_server.RequestsTo(BundleFixtures.ServerPath("owl")));
    }

    // The manager's tasks go with the object that runs them: their loads end, and the next load downloads again.
    [Fact]
    public void LoadsWhoseRunnerIsDestroyed_EndEmpty_AndTheNextLoadDownloadsAgain()
    {
        Publish((BundleFixtures.Statue("owl"), ["stones"]), (BundleFixtures.Materials("stones"), []));
        var gone = Load("owl");
        var runner = SceneObject.FindAll<Component>().Single(c => c.SceneObject.Name == "(asset bundles)").SceneObject;

        EngineObject.DestroyImmediate(runner);
        Assert.True(gone.IsDone);
        Assert.Null(gone.Asset);
        Assert.Equal("not loaded", AssetBundleManager.GetLoadedAssetBundle("owl", out var error) is null ? error : "loaded");

        var again = Load("owl");
        Finish(again);
        Assert.NotNull(again.GetAsset<SceneObject>());
    }

    /// <summary>A bundle its holder unloads leaves the manager with its bytes: its name is not loaded, and the next load downloads it again.</summary>
    [Fact]
    public void ABundleUnloaded_LeavesTheManager_AndTheNextLoadDownloadsItAgain()
    {
        Publish((BundleFixtures.Statue("owl"), []));
        var first = Load("owl");
        Finish(first);
        var gone = UnloadOwl();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the manager still holds the bundle it unloaded");
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("owl", out var error));
        Assert.Equal("not loaded", error);

        var again = Load("owl");
        Finish(again);
        Assert.NotNull(again.GetAsset<SceneObject>());
        Assert.Equal(2, _server.RequestsTo(BundleFixtures.ServerPath("owl")).Count);
    }

    /// <summary>
    /// Two loads share one download and the one answered first has its holder unload the bundle: the other, waiting on
    /// the same download, is answered with its asset from a download again, not with nothing and no error.
    /// </summary>
    [Fact]
    public void ABundleUnloadedInOneLoadsAnswer_TheOtherLoadWaitingOnItDownloadsItAgain()
    {
        Publish((BundleFixtures.Statue("owl"), []));
        var first = Load("owl");
        var second = Load("owl");
        // The second sees the download done in the frame it ends (its task steps after the download's), the first a frame later.
        second.Completed += _ => AssetBundleManager.GetLoadedAssetBundle("owl", out string? _)!.Unload(true);
        Finish(first, second);

        Assert.NotNull(second.Asset);
        Assert.True(first.Asset is not null, "the first load ended with no asset, its error: " + (first.Error ?? "none"));
        Assert.Equal(2, _server.RequestsTo(BundleFixtures.ServerPath("owl")).Count);
    }

    /// <summary>
    /// A holder that unloads the bundle in every frame, each time before the load waiting on its download takes it: the
    /// load downloads it once again, then ends with nothing and says why, not downloading it frame after frame for ever.
    /// </summary>
    [Fact]
    public void ABundleUnloadedBeforeTheLoadTakesItEveryTime_EndsTheLoadAfterOneDownloadAgain()
    {
        Publish((BundleFixtures.Statue("owl"), []));
        var load = Load("owl");
        var owl = BundleFixtures.ServerPath("owl");
        _host.RunUntilWithIo(() =>
        {
            AssetBundleManager.GetLoadedAssetBundle("owl", out string? _)?.Unload(true);
            return load.IsDone || _server.RequestsTo(owl).Count > 3;
        }, "the load ends or downloads again and again");

        Assert.True(load.IsDone, $"the load is still waiting after {_server.RequestsTo(owl).Count} downloads");
        Assert.Null(load.Asset);
        Assert.NotNull(load.Error);
        Assert.Equal(2, _server.RequestsTo(owl).Count);
    }

    // Its own frame, so that no slot of the test's holds the bundle.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference UnloadOwl()
    {
        var bundle = AssetBundleManager.GetLoadedAssetBundle("owl", out _)!;
        bundle.Unload(true);
        return new WeakReference(bundle);
    }

    public static TheoryData<string, Func<byte[], Reply>, string> Faults => new()
    {
        { "tampered", b => { var t = (byte[])b.Clone(); t[t.Length / 2] ^= 0x5a; return Reply.Bytes(t); }, "SHA-256" },
        { "longer than listed", b => Reply.Bytes([.. b, .. new byte[100_000]]) with { ChunkSize = 4096 }, "larger than the manifest" },
        { "shorter than listed", b => Reply.Bytes(b[..^10]), "where the manifest says" },
        { "missing", _ => Reply.WithStatus(404), "404" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BundleThatDiffersFromTheManifest_IsRefusedUnopened_UntilItsErrorIsForgotten(string _, Func<byte[], Reply> serve, string error)
    {
        var bytes = Publish((BundleFixtures.Statue("owl"), []));
        _server.Map(BundleFixtures.ServerPath("owl"), serve(bytes["owl"]));

        var op = Load("owl");
        Finish(op);
        Assert.Null(op.Asset);
        Assert.Contains(error, op.Error);
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("owl", out var recorded));
        Assert.Contains(error, recorded);
        Assert.True(_host.Log.Contains("AssetBundleManager: bundle owl: "));

        // The recorded failure answers at once; once forgotten, the next load downloads again.
        Finish(Load("owl"));
        Assert.Single(_server.RequestsTo(BundleFixtures.ServerPath("owl")));
        AssetBundleManager.ForgetError("owl");
        _server.Map(BundleFixtures.ServerPath("owl"), Reply.Bytes(bytes["owl"]));
        var retry = Load("owl");
        Finish(retry);
        Assert.NotNull(retry.Asset);
        Assert.Equal(2, _server.RequestsTo(BundleFixtures.ServerPath("owl")).Count);
    }

    [Fact]
    public void BundleWhoseEntryWouldLeaveIt_IsRefusedWithALogLine_EvenWhenItsHashIsListed()
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var w = new StreamWriter(zip.CreateEntry("bundle.json").Open()))
                w.Write("""{"format":"bundle","version":1,"name":"owl","assets":[{"name":"owl","file":"../owl.tpl"}]}""");
            using (var w = new StreamWriter(zip.CreateEntry("../owl.tpl").Open())) w.Write("{}");
        }
        var bytes = ms.ToArray();
        var path = Path.Combine(AppFolders.StreamingAssets, BundleManifest.FileName(BundleFixtures.Platform));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, new BundleManifest([BundleInfo.Describe("owl", bytes)]).Write());
        _server.Map(BundleFixtures.ServerPath("owl"), Reply.Bytes(bytes));

        var op = Load("owl");
        Finish(op);
        Assert.Null(op.Asset);
        Assert.Equal(1, _host.Log.Count("AssetBundleManager: bundle owl: refused: bundle entry '../owl.tpl' leaves the bundle"));
    }

    [Fact]
    public void ABundleListedPastWhatABundleMayHold_IsRefusedWithoutARequest()
    {
        var bytes = BundleFixtures.Statue("owl").ToArray();
        var path = Path.Combine(AppFolders.StreamingAssets, BundleManifest.FileName(BundleFixtures.Platform));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The listed size is what a download may take: a terabyte would let any body stream into memory.
        File.WriteAllText(path, new BundleManifest([BundleInfo.Describe("owl", bytes) with { Size = 1L << 40 }]).Write());
        _server.Map(BundleFixtures.ServerPath("owl"), Reply.Bytes(bytes));

        var op = Load("owl");
        Finish(op);
        Assert.Null(op.Asset);
        Assert.Contains("past the " + AssetBundle.MaxTotalBytes + " bytes a bundle may have", op.Error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void MalformedManifest_FailsEveryLoad_WithALogLine_AndNoRequest()
    {
        Publish((BundleFixtures.Statue("owl"), []));
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, BundleManifest.FileName(BundleFixtures.Platform)), "{\"format\":\"bundle-manifest\",");
        var op = Load("owl");
        Finish(op);
        Assert.Null(op.Asset);
        Assert.Contains("malformed manifest", op.Error);
        Assert.Equal(1, _host.Log.Count("AssetBundleManager: malformed manifest"));
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData("../owl")]
    [InlineData("Owl")]
    [InlineData("owl?x=1")]
    [InlineData("")]
    public void NameThatIsNoBundleName_StartsNothing(string name)
    {
        Publish((BundleFixtures.Statue("owl"), []));
        Assert.Null(AssetBundleManager.LoadAssetAsync(name, "owl", typeof(SceneObject)));
        _host.RunFrames(3);
        Assert.Empty(_server.Requests);
    }

    /// <summary>What the manifest lists is known at once, with no request; without a manifest (or a readable one) nothing is.</summary>
    [Theory]
    [InlineData("a manifest")]
    [InlineData("no manifest")]
    [InlineData("a malformed manifest")]
    public void IsListed_AnswersFromTheManifest_WithoutARequest(string manifest)
    {
        if (manifest != "no manifest") Publish((BundleFixtures.Statue("owl"), []));
        if (manifest == "a malformed manifest")
            File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, BundleManifest.FileName(BundleFixtures.Platform)), "{\"format\":");
        Assert.Equal(manifest == "a manifest", AssetBundleManager.IsListed("owl"));
        Assert.False(AssetBundleManager.IsListed("ghost"));
        Assert.False(AssetBundleManager.IsListed("../owl"));
        Assert.Empty(_server.Requests);
    }
}
