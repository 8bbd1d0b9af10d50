namespace Platform.Engine;

/// <summary>A mixer with named snapshots; a transition blends to a snapshot over a time span.</summary>
public sealed class AudioMixer : EngineObject
{
    readonly Dictionary<string, AudioMixerSnapshot> _snapshots = new(StringComparer.Ordinal);
    double _transitionStart, _transitionEnd;
    AudioMixerSnapshot? _from;

    public AudioMixer(string name, params string[] snapshots)
    {
        Name = name;
        foreach (var s in snapshots) _snapshots[s] = new AudioMixerSnapshot(this, s);
        if (snapshots.Length > 0) _from = _snapshots[snapshots[0]];
    }

    /// <summary>The snapshot the mix is at: the target once its transition has completed, else the one being left.</summary>
    public AudioMixerSnapshot? Current => Target is not null && TransitionProgress >= 1f ? Target : _from;
    public AudioMixerSnapshot? Target { get; private set; }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.GetValueOrDefault(name);

    /// <summary>0 to 1: how far the latest transition has come at the current frame time.</summary>
    public float TransitionProgress
    {
        get
        {
            if (Target is null) return 1f;
            double now = EngineHost.Current?.Time.Elapsed ?? 0;
            if (_transitionEnd <= _transitionStart) return 1f;
            return (float)Math.Clamp((now - _transitionStart) / (_transitionEnd - _transitionStart), 0, 1);
        }
    }

    internal void Transition(AudioMixerSnapshot to, float seconds)
    {
        // A length not finite or below nothing is none: the blend would never end, or end before it began.
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        double now = EngineHost.Current?.Time.Elapsed ?? 0;
        _from = Target ?? _from;
        Target = to;
        _transitionStart = now;
        _transitionEnd = now + seconds;
        AudioLog.Add("transition", Name, to.Name, seconds);
    }
}
