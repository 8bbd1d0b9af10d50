using Kelm.Interface;
using Kelm.Metrics;
using Kelm.Shardwell.Data;
using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>
/// The game's composition root and service locator: at creation it brings up the dispatcher and the metrics
/// start-up, then the game audio, the optional scene core, the model loader, the catalog data provider, the rating
/// controller and the analytics helper, in that order. The static properties live for the run (a new
/// engine host clears them). Without a data-provider template only the audio and the scene core are made:
/// the bare carving session that needs no catalog, rating or network.
/// </summary>
public sealed class ServiceProvider : Component
{
    static ServiceProvider() => EngineHost.RegisterRunReset(() =>
    {
        SceneCore = null; GameAudio = null; StatueModelHook = null; MainSceneName = null;
        AnalyticsHelper = null; RateController = null; CatalogDataProvider = null; ResourceLoader = null;
    });

    /// <summary>Template carrying the game's <see cref="IAudio"/> component.</summary>
    [Authored] public SceneObject? gameAudio;
    /// <summary>Template whose component implements <see cref="ISceneCore"/>; empty when the 3D scene's engine registers itself.</summary>
    [Authored] public SceneObject? sceneCore;
    /// <summary>Template carrying the <see cref="ICatalogDataProvider"/> component.</summary>
    [Authored] public SceneObject? catalogDataProvider;
    /// <summary>Name of the 3D scene; empty means none.</summary>
    [Authored] public string? mainScene;

    public static ISceneCore? SceneCore { get; set; }
    public static ICatalogDataProvider? CatalogDataProvider { get; set; }
    public static IAudio? GameAudio { get; set; }
    public static RateController? RateController { get; set; }
    public static string? MainSceneName { get; set; }
    public static ResourceLoader? ResourceLoader { get; set; }
    public static AnalyticsHelper? AnalyticsHelper { get; set; }

    /// <summary>
    /// Where statue models come from when no model loader was created (a bare carving session); every
    /// registered scene core gets it as its statue-model hook. The loader wins when both exist.
    /// </summary>
    public static LoadStatueModelHandler? StatueModelHook { get; set; }

    static LoadStatueModelHandler? ModelHook => ResourceLoader is { } loader ? loader.LoadResource : StatueModelHook;

    public override void OnCreate()
    {
        // The services below post to the dispatcher; work posted before it exists is dropped.
        Dispatcher.Instance?.Ensure();
        FirebaseInitializer.Instance?.Ensure();
        MainSceneName = mainScene;
        if (gameAudio is not null)
            GameAudio = Instantiate(gameAudio, Transform).GetComponentInChildren<IAudio>();
        if (sceneCore is not null)
            SceneCore = Instantiate(sceneCore, Transform).GetComponentInChildren<ISceneCore>();
        if (SceneCore is not null) SceneCore.Audio = GameAudio;
        if (catalogDataProvider is not null)
        {
            // Before the catalog: it offers only the statues the loader can have a model of.
            ResourceLoader = new ResourceLoader();
            CatalogDataProvider = Instantiate(catalogDataProvider, Transform).GetComponentInChildren<ICatalogDataProvider>();
            RateController = new RateController();
            if (CatalogDataProvider is not null) AnalyticsHelper = new AnalyticsHelper(CatalogDataProvider);
        }
        if (SceneCore is not null && ModelHook is { } hook) SceneCore.LoadStatueModel = hook;
    }

    public override void OnUpdate() => HardwareInputManager.Poll();

    public override void OnApplicationPause(bool paused) => AnalyticsHelper?.OnPauseChanged(paused);

    /// <summary>Stores the scene core, gives it the game audio and, when a model source exists, the statue-model hook.</summary>
    public static void Register(ISceneCore sceneCore)
    {
        ArgumentNullException.ThrowIfNull(sceneCore);
        SceneCore = sceneCore;
        sceneCore.Audio = GameAudio;
        if (ModelHook is { } hook) sceneCore.LoadStatueModel = hook;
    }
}
