using Platform.Engine;

/// <summary>
/// The set-up of the 3D workshop scene: knows whether the scene runs alone, switches the post-processing
/// off, and turns the frame-rate window on only when the scene runs alone.
/// </summary>
public sealed class AtticScene : Component
{
    [Authored] public SceneObject? _postProcess;
    [Authored] public SceneObject? _lightProbeGroup;
    [Authored] public SceneObject? _directionalLight;
    [Authored] public SceneObject? _windowPointLight;
    [Authored] public SceneObject? _attic;
    [Authored] public SceneObject? _windowAreaLight;
    [Authored] public SceneObject? _lampAreaLight;
    [Authored] public HUDFPS? _fps;
    bool? _onlyScene;

    public HUDFPS? Fps => _fps;

    /// <summary>True when the engine had exactly one scene loaded at the first ask; cached for the component's life.</summary>
    public bool OnlyScene => _onlyScene ??= EngineHost.Current?.Scenes.LoadedCount == 1;

    public override void OnCreate()
    {
        _postProcess?.SetActive(false);
        if (_fps is not null) _fps.GuiEnabled = OnlyScene;
    }
}
