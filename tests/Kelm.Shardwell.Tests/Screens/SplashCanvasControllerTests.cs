/*
 * Drives the splash screen through a launch and checks two results: whether it counts as the first
 * launch, and when it hands over to the catalog. Splash lays out the files, the services and an
 * inactive catalog screen, then shows the splash as root; each test then reads the decision or
 * runs frames until the catalog takes over.
 */
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Logic;
using Kelm.Shardwell.UI;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

public sealed class SplashCanvasControllerTests : IDisposable
{
    readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A null stored text writes no preferences file. Files and services come first because showing
    /// the root at the end already runs frames of the splash.
    /// </summary>
    SplashCanvasController Splash(string? stored, bool withWorkItem, string? scene = "")
    {
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"com.kelmsoft.marbloom\"}");
        if (stored is not null) File.WriteAllText(Path.Combine(AppFolders.PersistentData, Preferences.FileName), stored);
        ServiceProvider.CatalogDataProvider = withWorkItem
            ? new FixedCatalog(new WorkItem(new CatalogItem("owl"), "Granite_1_0", "Cube4", "500"))
            : new FixedCatalog();
        ServiceProvider.MainSceneName = scene;
        Kelm.Dispatcher.Instance!.Ensure();
        var catalog = new SceneObject("Catalog");
        catalog.SetActive(false);
        catalog.AddComponent<Canvas>();
        var screen = catalog.AddComponent<ScreenController>();
        // The edge is looked up under "Splash", so that name must match the one given to the root
        // screen below.
        Navigator.Graph.Add(new GraphEdge("Splash", SplashCanvasController.CatalogTransition, GraphTransitionKind.Show) { DestinationInstance = screen });
        return _rig.Root<SplashCanvasController>("Splash");
    }

    /// <summary>
    /// Columns: reason, stored preferences, whether a work item exists, expected first launch.
    /// Readable preferences or an existing work item each rule out a first launch; unreadable
    /// preferences count as none.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> Launches => new()
    {
        { "fresh install", null, false, true },
        { "an earlier version stored only its version", "{\"Version\":{\"type\":\"string\",\"value\":\"0.9\"}}", false, false },
        { "work items restored from a backup", null, true, false },
        { "first launch already recorded", "{\"IsFirstLaunch\":{\"type\":\"int\",\"value\":0}}", false, false },
        { "an unreadable preferences file", "{not json", false, true },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void FirstLaunch_IsDecidedOnce_AndRecordedAtOnce(string because, string? stored, bool withWorkItem, bool first)
    {
        var splash = Splash(stored, withWorkItem);
        Assert.True(first == splash.IsFirstLaunch, because);
        // With a default of true, this passes only if false was really stored.
        Assert.False(Kelm.PlayerPrefsEx.GetBool(SplashCanvasController.FirstLaunchKey, true));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nowhere")]
    public void WithoutAKnownScene_HandsOverToTheCatalogAfterOneSecond(string scene)
    {
        var splash = Splash(null, withWorkItem: true, scene);
        Assert.Equal(0f, splash.slider?.Value ?? 0f);
        _rig.Host.RunUntil(() => Navigator.TopScreen?.Name == "Catalog", 600, "catalog shown");
        Assert.Equal("Splash | Catalog", _rig.Host.VisibleStack());
        // The missing-scene line is expected only when a scene name was given.
        Assert.Equal(scene.Length > 0, _rig.Host.Log.Contains("no scene 'Nowhere'"));
    }

    [Theory]
    [InlineData(30, 2.0)]     // a 0.5-s load: the logo still shows for its minimum time
    [InlineData(180, 3.0)]    // a 3-s load: the hand-over follows the load at once
    public void HandOver_ComesNoEarlierThanTheLogoTime_NorLaterThanTheLoad(int loadFrames, double expected)
    {
        _rig.Host.Engine.Scenes.Register("Workshop", _ => { });
        // At the rig's 1/60 s frame, 30 frames take 0.5 s and 180 take 3 s; the hand-over is due
        // at the longer of load and minimum logo time, so 2 s and 3 s.
        _rig.Host.Engine.Scenes.AsyncLoadFrames = loadFrames;
        var splash = Splash(null, withWorkItem: true, "Workshop");
        // The clock starts after Splash has already run some frames, so the measured time can fall
        // slightly short; the 0.1 s below the expected value allows for that.
        double start = _rig.Host.Engine.Time.RealtimeSinceStartup;
        _rig.Host.RunUntil(() => Navigator.IsTransitionPending || Navigator.TopScreen?.Name == "Catalog", 600, "hand-over");
        double handedOver = _rig.Host.Engine.Time.RealtimeSinceStartup - start;
        Assert.InRange(handedOver, expected - 0.1, expected + 0.15);
        Assert.Equal(2f, splash.minLogoTime);
    }
}
