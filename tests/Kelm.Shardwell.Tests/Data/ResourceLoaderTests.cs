/*
 * Follows a statue id from ResourceLoader.Load to its model, through the bundle manifest, a
 * download from a loopback server and the built-in model list. The constructor sets up all three
 * sources before a loader is made: owl is both built in and on the server, the other statues only
 * on the server. Tests start a load with Load, run the host with Await until its completion has
 * come, and then count the server's requests to tell a fresh download from a reused one.
 */
using System.Globalization;
using Kelm.Shardwell.Data;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Data;

/// <summary>Statue models from the built-in list and from bundles on a loopback content server.</summary>
public sealed class ResourceLoaderTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly SceneObject _builtInOwl;
    readonly Dictionary<string, byte[]> _bundles;

    public ResourceLoaderTests()
    {
        Kelm.Dispatcher.Instance!.Ensure();
        // The base address ends in a slash and the mapped paths begin with one, so it is trimmed
        // to keep the two from doubling.
        BuildSettings.Override("serverURL", _server.BaseUri.AbsoluteUri.TrimEnd('/'));
        Resources.Register("Materials/Stone", new Material("Standard") { Name = "Stone" });
        _builtInOwl = SceneObject.CreateTemplate("owl");
        Resources.Register(ModelContainer.ResourcePath, new ModelContainer { models = [_builtInOwl] });
        // Writes the manifest into the streaming assets and returns each bundle's bytes by name,
        // for the server to reply with. The ghost bundle holds its asset under another name, so it
        // downloads well but has no model to give.
        _bundles = BundleFixtures.WriteManifest(AppFolders.StreamingAssets,
            (BundleFixtures.Statue("owl"), []), (BundleFixtures.Statue("snowman"), []), (BundleFixtures.Statue("icicle"), []),
            (BundleFixtures.Statue("ghost", assetName: "other"), []));
        foreach (var (name, bytes) in _bundles) _server.Map(Path(name), Reply.Bytes(bytes));
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Gives the server path of a bundle. Within this class the name hides System.IO.Path, which is
    /// why that one is written in full below.
    /// </summary>
    static string Path(string bundle) => "/assets/10200/" + BundleFixtures.Platform + "/" + bundle;

    sealed record Result(string Identifier, SceneObject? Model);

    /// <summary>
    /// The completion may run inside the call or later, so the returned list is either filled
    /// already or fills while the host runs. Tests use that difference to see whether a load
    /// waited.
    /// </summary>
    List<Result> Load(ResourceLoader loader, string id)
    {
        var results = new List<Result>();
        loader.Load(id, (i, m) => results.Add(new Result(i, m)));
        return results;
    }

    void Await(List<Result> results) => _host.RunUntilWithIo(() => results.Count > 0, "the load completes");

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void BuiltInStatue_FirstLoadCompletesAfterItsBundleRequest_SecondInsideTheCall(int bundleStatus)
    {
        // Replaces the reply mapped in the constructor. The built-in model must come either way,
        // so the result of the bundle request does not decide it.
        if (bundleStatus != 200) _server.Map(Path("owl"), Reply.WithStatus(bundleStatus));
        var loader = new ResourceLoader();
        Assert.Null(loader.LoadResource("owl"));          // never requested: nothing, and no request
        Assert.Empty(_server.RequestsTo(Path("owl")));

        var first = Load(loader, "owl");
        // Although the model is built in, the first load is still waiting for its request here.
        Assert.Empty(first);
        Await(first);
        Assert.Same(_builtInOwl, Assert.Single(first).Model);
        Assert.Single(_server.RequestsTo(Path("owl")));

        var second = Load(loader, "owl");
        Assert.Same(_builtInOwl, Assert.Single(second).Model);
        Assert.Single(_server.RequestsTo(Path("owl")));
    }

    [Fact]
    public void ServerOnlyStatue_AfterAFailedDownloadGivesNothing_AndTheNextLoadRequestsAgain()
    {
        _server.Map(Path("snowman"), Reply.WithStatus(404));
        var loader = new ResourceLoader();
        var failed = Load(loader, "snowman");
        Await(failed);
        Assert.Null(failed[0].Model);
        Assert.False(loader.IsLoaded("snowman"));
        Assert.Equal(1, _host.Log.Count("ResourceLoader.LoadResource: snowman "));

        // The server now has the bundle. A failed download is not remembered as loaded, so the
        // same loader asks again, which makes two requests in all.
        _server.Map(Path("snowman"), Reply.Bytes(_bundles["snowman"]));
        var retried = Load(loader, "snowman");
        Await(retried);
        var model = retried[0].Model;
        Assert.NotNull(model);
        Assert.Equal("snowman", model.Name);
        Assert.NotNull(model.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(2, _server.RequestsTo(Path("snowman")).Count);
    }

    [Fact]
    public void IdentifiersDifferingInCase_ShareOneBundle_ButTheBuiltInListMatchesOnlyTheExactSpelling()
    {
        var loader = new ResourceLoader();
        // Both loads start before the host runs, so the second joins a download still under way.
        // Each completion gets the id as its own caller spelled it.
        var a = Load(loader, "Snowman");
        var b = Load(loader, "SNOWMAN");
        _host.RunUntilWithIo(() => a.Count > 0 && b.Count > 0, "both loads complete");
        Assert.Same(a[0].Model, b[0].Model);
        Assert.Equal("SNOWMAN", b[0].Identifier);
        Assert.Single(_server.RequestsTo(Path("snowman")));
        Assert.True(loader.IsLoaded("snowMAN"));

        var upper = Load(loader, "OWL");
        Await(upper);
        Assert.NotNull(upper[0].Model);
        Assert.NotSame(_builtInOwl, upper[0].Model);      // the bundle's owl: "OWL" is no built-in name
    }

    /// <summary>The streaming assets go into the app package, and the manifest's plain folder away.</summary>
    void PackTheManifest()
    {
        var package = System.IO.Path.Combine(_host.Folders!.Path, "base.apk");
        AppPackage.Build(AppFolders.StreamingAssets, package);
        // Without the plain folder, the package is the one place left to find the manifest.
        Directory.Delete(System.IO.Path.Combine(AppFolders.StreamingAssets, "AssetBundles"), recursive: true);
        Platform.Device.Android.AndroidDevice.PackagePath = package;
    }

    [Fact]
    public void ManifestInsideTheAppPackage_IsReadFromThere()
    {
        PackTheManifest();
        var loader = new ResourceLoader();
        var result = Load(loader, "snowman");
        Await(result);
        Assert.NotNull(result[0].Model);
        Assert.False(_host.Log.Contains("AssetBundleManager: no manifest"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AManifestPastItsCap_IsNoManifest_InTheFolderOrInThePackage(bool packed)
    {
        // A manifest that reads well, padded one byte past its cap: no streaming asset's larger cap may take it.
        var path = System.IO.Path.Combine(AppFolders.StreamingAssets, "AssetBundles", BundleFixtures.Platform + ".json");
        var text = File.ReadAllText(path);
        // Trailing spaces leave the JSON valid, so size alone can refuse it. The padding counts
        // characters as bytes, which holds while the manifest is plain ASCII.
        File.WriteAllText(path, text + new string(' ', (int)(AssetBundleManager.MaxManifestBytes + 1 - text.Length)));
        if (packed) PackTheManifest();
        var loader = new ResourceLoader();
        var result = Load(loader, "snowman");
        Await(result);
        Assert.Null(result[0].Model);
        // No request is made, so the bundle's address depends on the manifest being read first.
        Assert.Empty(_server.RequestsTo(Path("snowman")));
        Assert.True(_host.Log.Contains("AssetBundleManager: no manifest"));
    }

    [Fact]
    public void BundleWithoutTheNamedAsset_GivesNothing_AndTheIdentifierStaysLoaded()
    {
        var loader = new ResourceLoader();
        var first = Load(loader, "ghost");
        Await(first);
        Assert.Null(first[0].Model);
        // Unlike a failed download, a bundle that arrived without the asset counts as loaded, so
        // the second load gives nothing again without another request.
        Assert.True(loader.IsLoaded("ghost"));
        var second = Load(loader, "ghost");
        Await(second);
        Assert.Null(second[0].Model);
        Assert.Single(_server.RequestsTo(Path("ghost")));
    }

    [Fact]
    public void UnderACultureWithItsOwnCaseRules_TheBundleNameIsStillTheInvariantLowerCase()
    {
        var culture = CultureInfo.CurrentCulture;
        // Turkish rules lower "I" to a dotless letter, so a culture-bound lowering of ICICLE would
        // ask for a bundle that does not exist. The old culture is put back in the finally block,
        // as it would otherwise stay with the thread.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var loader = new ResourceLoader();
            var result = Load(loader, "ICICLE");
            Await(result);
            Assert.NotNull(result[0].Model);
            Assert.Single(_server.RequestsTo(Path("icicle")));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData("../owl")]
    [InlineData("owl/../../x")]
    [InlineData("owl?x")]
    public void IdentifierThatIsNoBundleName_CompletesWithNothing_WithoutARequest(string id)
    {
        var loader = new ResourceLoader();
        var result = Load(loader, id);
        Await(result);
        Assert.Null(result[0].Model);
        // Looks at the requests to any path, since a bad id could end up at an address other than
        // the one expected.
        Assert.Empty(_server.Requests);
    }
}
