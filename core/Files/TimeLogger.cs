/*
 * Measures time over a window of frames: a StopwatchInfo adds up the time between its Start and
 * Stop calls until a Stop finds the window over, reports it and begins anew. The static entry
 * points have empty bodies.
 */
using System.Diagnostics;
using Platform.Engine;

namespace Kelm;

/// <summary>A profiling stopwatch whose entry points do nothing in this build.</summary>
public sealed class TimeLogger
{
    static TimeLogger? _instance;

    public static TimeLogger Instance => _instance ??= new TimeLogger();

    public static void Start(string tag, long maxCallCount) { }
    public static void StartOnce(string tag) { }
    public static void Stop(string tag) { }

    public sealed class StopwatchInfo
    {
        public readonly Stopwatch stopwatch = new();
        public long maxCallCount;
        public long startFrame;

        public StopwatchInfo(long maxCallCount)
        {
            this.maxCallCount = maxCallCount;
            startFrame = Time.FrameCount;
        }

        /// <summary>
        /// The starting frame counts too: a limit of 3 from frame 10 is complete at frame 12.
        /// </summary>
        public bool IsComplete => Time.FrameCount - startFrame >= maxCallCount - 1;

        public void Start() { if (!stopwatch.IsRunning) stopwatch.Start(); }

        public void Stop(Action<StopwatchInfo>? completion)
        {
            stopwatch.Stop();
            if (!IsComplete) return;
            // Called before the reset, so the callback can still read the elapsed time.
            completion?.Invoke(this);
            stopwatch.Reset();
            startFrame = Time.FrameCount;
        }
    }
}
