using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>
/// The game's composition root and service locator: the scene core, the game audio and the statue-model
/// hook. The static properties live for the run (a new engine host clears them).
/// </summary>
public sealed class ServiceProvider : Component
{
    static ServiceProvider() => EngineHost.RegisterRunReset(() =>
    {
        SceneCore = null; GameAudio = null; StatueModelHook = null; MainSceneName = null;
        AnalyticsHelper = null; RateController = null;
    });

    /// <summary>Template carrying the game's <see cref="IAudio"/> component.</summary>
    [Authored] public SceneObject? gameAudio;
    /// <summary>Template whose component implements <see cref="ISceneCore"/>; empty when the 3D scene's engine registers itself.</summary>
    [Authored] public SceneObject? sceneCore;
    /// <summary>Name of the 3D scene; empty means none.</summary>
    [Authored] public string? mainScene;

    public static ISceneCore? SceneCore { get; set; }
    public static IAudio? GameAudio { get; set; }
    public static string? MainSceneName { get; set; }
    public static AnalyticsHelper? AnalyticsHelper { get; set; }
    public static RateController? RateController { get; set; }

    /// <summary>
    /// Where statue models come from (the model loader's load call); when set, every registered scene core
    /// gets it as its statue-model hook.
    /// </summary>
    public static LoadStatueModelHandler? StatueModelHook { get; set; }

    public override void OnCreate()
    {
        MainSceneName = mainScene;
        if (gameAudio is not null)
            GameAudio = Instantiate(gameAudio, Transform).GetComponentInChildren<IAudio>();
        if (sceneCore is not null)
            SceneCore = Instantiate(sceneCore, Transform).GetComponentInChildren<ISceneCore>();
        if (SceneCore is not null)
        {
            SceneCore.Audio = GameAudio;
            if (StatueModelHook is not null) SceneCore.LoadStatueModel = StatueModelHook;
        }
    }

    /// <summary>Stores the scene core, gives it the game audio and, when a model loader exists, the statue-model hook.</summary>
    public static void Register(ISceneCore sceneCore)
    {
        ArgumentNullException.ThrowIfNull(sceneCore);
        SceneCore = sceneCore;
        sceneCore.Audio = GameAudio;
        if (StatueModelHook is not null) sceneCore.LoadStatueModel = StatueModelHook;
    }
}
