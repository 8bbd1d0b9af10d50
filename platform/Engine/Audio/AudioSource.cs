namespace Platform.Engine;

/// <summary>
/// Plays clips on an object. A play lasts the clip's length of scaled time (forever when looping);
/// one-shots overlap and do not change <see cref="Clip"/> or <see cref="IsPlaying"/>.
/// Every play, one-shot and stop is recorded in <see cref="AudioLog"/>.
/// </summary>
public sealed class AudioSource : Component
{
    double _endsAt = double.NegativeInfinity;
    bool _playing;
    float _volume = 1f;

    [Authored] public AudioClip? Clip { get; set; }
    [Authored] public bool Loop { get; set; }
    /// <summary>From silence (0) to full (1); a value outside is held at the nearer end, one not a number is silence.</summary>
    [Authored] public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    [Authored] public bool PlayOnCreate { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip's end (or a stop); always false without a clip or with a destroyed one.</summary>
    public bool IsPlaying => _playing && Exists(Clip) && (Loop || Now < _endsAt);

    static double Now => EngineHost.Current?.Time.Elapsed ?? 0;

    public override void OnCreate() { if (PlayOnCreate) Play(); }

    public void Play()
    {
        if (!Exists(Clip)) { _playing = false; return; }
        _playing = true;
        _endsAt = Now + Clip!.Length;
        AudioLog.Add("play", Name, Clip.Path, Clip.Length, Volume);
    }

    /// <summary>Plays the clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // A scale may lift a one-shot over full, but one not finite or below nothing plays it silent.
        float scale = float.IsFinite(volumeScale) && volumeScale > 0f ? volumeScale : 0f;
        AudioLog.Add("oneshot", Name, clip.Path, clip.Length, Volume * scale);
    }

    public void Stop()
    {
        if (!IsPlaying) { _playing = false; return; }
        _playing = false;
        AudioLog.Add("stop", Name, Clip?.Path ?? "");
    }
}
