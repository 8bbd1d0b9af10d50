namespace Platform.Engine;

/// <summary>The frame clock of one host.</summary>
public sealed class FrameClock
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up, as of the start of this frame.</summary>
    public double Elapsed { get; internal set; }
    public double UnscaledElapsed { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>How fast scaled time runs: finite, zero (paused) or more; another value is refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is finite, zero or more");
            _timeScale = value;
        }
    }
    float _timeScale = 1f;
    /// <summary>Real seconds since start-up; under a virtual clock it follows the virtual clock.</summary>
    public double RealtimeSinceStartup => _realtime();
    internal Func<double> _realtime = () => 0;
}

/// <summary>Static access to the running host's clock, as engine code expects it.</summary>
public static class Time
{
    static FrameClock Clock => EngineHost.Current?.Time ?? throw new InvalidOperationException("no engine host is running");
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float Now => (float)Clock.Elapsed;
    public static double NowDouble => Clock.Elapsed;
    public static float UnscaledNow => (float)Clock.UnscaledElapsed;
    public static int FrameCount => Clock.FrameCount;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
