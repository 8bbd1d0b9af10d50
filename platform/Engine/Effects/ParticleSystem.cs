namespace Platform.Engine;

/// <summary>
/// A particle emitter. Headless, it counts what it would emit: while playing it emits
/// <see cref="EmissionRate"/> particles per second of scaled time (fractions carry over).
/// Play, stop and rate changes are recorded in <see cref="Record"/>, the newest <see cref="RecentLog.DefaultKept"/> kept.
/// </summary>
public sealed class ParticleSystem : Component
{
    float _rate;
    double _fraction;
    // A rate that follows an animation changes each frame it runs, for the system's whole life.
    readonly RecentLog<string> _record = new();

    /// <summary>Constant emission over time, in particles per second; negative values, and those not finite, count as 0.</summary>
    [Authored]
    public float EmissionRate
    {
        get => _rate;
        set
        {
            // A rate of no number or without end would leave the carried fraction so for good.
            var v = float.IsFinite(value) && value > 0f ? value : 0f;
            if (v == _rate) return;
            _rate = v;
            _record.Add(FormattableString.Invariant($"rate {v}"));
        }
    }

    /// <summary>Starts playing when the object is created.</summary>
    [Authored] public bool PlayOnCreate { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Particles emitted since creation (rate over time plus bursts).</summary>
    public long EmittedCount { get; private set; }

    /// <summary>Play, stop, rate and burst events in order ("play", "stop", "rate 10", "emit 5"), the newest kept.</summary>
    public IReadOnlyList<string> Record => _record.ToArray();

    public override void OnCreate() { if (PlayOnCreate) Play(); }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _record.Add("play");
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _fraction = 0;
        _record.Add("stop");
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EmittedCount += count;
        _record.Add(FormattableString.Invariant($"emit {count}"));
    }

    public override void OnUpdate()
    {
        if (!IsPlaying) return;
        _fraction += _rate * Time.DeltaTime;
        // Float frame times sum a hair short of whole counts (3/s over 0.35 + 0.35 + 0.3 s is 2.9999998).
        long whole = (long)(_fraction + 1e-6);
        EmittedCount += whole;
        _fraction -= whole;
    }
}
