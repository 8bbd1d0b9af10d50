using Platform.Engine;

namespace TestKit;

/// <summary>A headless engine on a virtual clock with its log captured, for one test.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 12345, float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Log = new LogCapture();
        Engine = new EngineHost(virtualTime: true, seed: seed);
    }

    public EngineHost Engine { get; }
    public LogCapture Log { get; }
    public float FrameSeconds { get; set; }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string description)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.Tick(FrameSeconds);
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"'{description}' did not happen within {maxFrames} frames");
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
    }
}
