/*
 * Covers the random generator, the log and the host's real-time loop. The generator tests compare
 * sequences drawn from equal seeds and restored states, and the log tests read entries back
 * through captures. The last class runs a host on the wall clock instead of virtual time, so it
 * checks frame counts and relations between clocks, not exact times.
 */
using TestKit;

namespace Platform.Engine.Tests.Core;

public class RandomAndLogTests
{
    [Fact]
    public void The_shared_generator_is_seeded_per_run_and_its_state_restores()
    {
        int[] Draw(EngineRandom r) => Enumerable.Range(0, 8).Select(_ => r.Range(0, 1000)).ToArray();
        int[] first, second;
        using (var host = new HeadlessHost(seed: 7)) first = Draw(EngineRandomStatic.Shared);
        // The first run draws through the static accessor and this one through the host, so equal
        // numbers show that the seed fixes the sequence and that both routes give the same one.
        using (var host = new HeadlessHost(seed: 7)) second = Draw(host.Engine.Random);
        Assert.Equal(first, second);
        using (var host = new HeadlessHost(seed: 8)) Assert.NotEqual(first, Draw(host.Engine.Random));

        var g = new EngineRandom(1);
        var state = g.State;
        var a = Draw(g);
        g.State = state;
        Assert.Equal(a, Draw(g));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, -4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(3, 3)]
    public void Ranges_stay_inside_their_bounds(int min, int max)
    {
        var g = new EngineRandom(99);
        for (int i = 0; i < 2000; i++)
        {
            int v = g.Range(min, max);
            // The upper bound is exclusive: -5 to -4 can only give -5. An empty range such as 3 to
            // 3 gives its minimum. The full int range spans 4294967295 values, more than an int
            // can hold, so the width must not overflow.
            Assert.True(max <= min ? v == min : v >= min && v < max, $"{v}");
            float f = g.Range(0.5f, 1.5f);
            Assert.InRange(f, 0.5f, 1.5f);
            Assert.InRange(g.NextDouble(), 0.0, 0.9999999999);
        }
    }

    [Fact]
    public void Log_lines_carry_their_level_and_frame()
    {
        using var host = new HeadlessHost();
        host.RunFrames(2);
        Log.Info("plain");
        Log.Warning("careful");
        Log.Error("broken");
        Assert.Equal(new[] { (LogLevel.Info, "plain", 2), (LogLevel.Warning, "careful", 2), (LogLevel.Error, "broken", 2) },
            host.Log.Entries.Select(e => (e.Level, e.Message, e.Frame)));
    }

    [Fact]
    public void A_sink_that_throws_neither_fails_the_writer_nor_starves_later_sinks()
    {
        using var host = new HeadlessHost();
        Action<LogEntry> broken = _ => throw new ObjectDisposedException("writer");
        // The sinks are static, so the finally block must take this one out again or it would go
        // on throwing in later tests.
        Log.AddSink(broken);
        try
        {
            using var later = new LogCapture();
            Log.Warning("still heard");
            Assert.True(later.Contains("still heard"));
            Assert.True(host.Log.Contains("still heard"));
        }
        finally { Log.RemoveSink(broken); }
    }
}

public class RealTimeTests
{
    [Fact]
    public void A_real_time_host_runs_frames_on_the_wall_clock_until_told_to_stop()
    {
        using var log = new LogCapture();
        using var host = new EngineHost(virtualTime: false) { TargetFrameRate = 1000 };
        double lastReal = -1;
        bool realAdvances = true;
        host.RunRealtime(() =>
        {
            // Frame 0 is left out of the comparison. Returning true ends the loop, and the exact
            // count of 5 below shows that no further frame runs after that.
            if (host.Time.FrameCount > 0) { realAdvances &= host.Time.RealtimeSinceStartup > lastReal; lastReal = host.Time.RealtimeSinceStartup; }
            return host.Time.FrameCount >= 5;
        });
        Assert.Equal(5, host.Time.FrameCount);
        Assert.True(realAdvances);
        Assert.True(host.Time.UnscaledElapsed > 0);
        Assert.Equal(host.Time.UnscaledElapsed, host.Time.Elapsed, 6);
    }
}
