namespace Platform.Engine;

/// <summary>A named mix of a mixer.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }
    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>Blends the mixer to this snapshot over <paramref name="seconds"/> of scaled time.</summary>
    public void TransitionTo(float seconds) => Mixer.Transition(this, seconds);
}
