namespace Platform.Engine;

/// <summary>Where the scene is heard from; headless playback only needs it to exist.</summary>
public sealed class AudioListener : Component
{
}
