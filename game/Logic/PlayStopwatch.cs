using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>
/// A stopwatch over the engine's unscaled frame clock: it adds up the time between each start and stop, so a stop
/// and a later start pause it. Reads the clock only on start, stop and when asked.
/// </summary>
public sealed class PlayStopwatch
{
    readonly Func<double> _now;
    double _startedAt;
    double _banked;

    /// <summary>Over the running host's unscaled clock.</summary>
    public PlayStopwatch() : this(() => EngineHost.Current?.Time.UnscaledElapsed ?? 0) { }

    /// <param name="now">Seconds of a clock that never goes back.</param>
    public PlayStopwatch(Func<double> now) => _now = now ?? throw new ArgumentNullException(nameof(now));

    public bool IsRunning { get; private set; }

    /// <summary>Seconds counted so far, the running stretch included.</summary>
    public double Elapsed => _banked + (IsRunning ? Math.Max(0, _now() - _startedAt) : 0);

    /// <summary>Starts or continues counting; no effect while running.</summary>
    public void Start()
    {
        if (IsRunning) return;
        _startedAt = _now();
        IsRunning = true;
    }

    /// <summary>Stops counting and keeps the time so far; no effect while stopped.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        _banked = Elapsed;
        IsRunning = false;
    }

    /// <summary>Starts counting again from zero.</summary>
    public void Restart()
    {
        _banked = 0;
        IsRunning = false;
        Start();
    }
}
