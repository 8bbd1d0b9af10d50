using Platform.Engine;

namespace TestKit;

/// <summary>
/// A headless engine on a virtual clock with its log captured, for one test. With <c>tempFolders</c> the app folders
/// and the resources folder point into a fresh temporary folder that goes away with the host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 12345, float frameSeconds = 1f / 60f, bool tempFolders = false)
    {
        FrameSeconds = frameSeconds;
        Log = new LogCapture();
        Engine = new EngineHost(virtualTime: true, seed: seed);
        if (tempFolders) UseTempFolders();
    }

    public EngineHost Engine { get; }
    public LogCapture Log { get; }
    public float FrameSeconds { get; set; }

    /// <summary>The temporary folder behind the app folders, once <see cref="UseTempFolders"/> ran.</summary>
    public TempFolder? Folders { get; private set; }

    /// <summary>
    /// Points the app folders at "app/persistent", "app/external", "app/cache" (created), streaming assets at
    /// "StreamingAssets" and the built-in resources at "Resources" inside a fresh temporary folder.
    /// </summary>
    public TempFolder UseTempFolders()
    {
        if (Folders is not null) return Folders;
        Folders = new TempFolder("host");
        ApplyFolders(Folders.Path);
        return Folders;
    }

    /// <summary>Points the folders at an existing root laid out as <see cref="UseTempFolders"/> does (to restart on the same data).</summary>
    public static void ApplyFolders(string root)
    {
        AppFolders.UseRoot(Path.Combine(root, "app"));
        AppFolders.StreamingAssets = Directory.CreateDirectory(Path.Combine(root, "StreamingAssets")).FullName;
        AppFolders.DataPath = root;
        Resources.Root = Directory.CreateDirectory(Path.Combine(root, "Resources")).FullName;
    }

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

    /// <summary>What a wait on another thread's work allows: far more than it takes, however busy the machine is.</summary>
    public static readonly TimeSpan IoBudget = TimeSpan.FromSeconds(60);

    /// <summary>
    /// What a wait for the app's own requests to end allows: past the time-out a request of this run starts with (a
    /// check never gives up before what it waits for does), and never less than <see cref="IoBudget"/>.
    /// </summary>
    public static TimeSpan RequestBudget
    {
        get
        {
            var timeout = Platform.Engine.WebRequest.DefaultTimeout;
            return timeout > TimeSpan.Zero && timeout + IoBudget / 3 > IoBudget ? timeout + IoBudget / 3 : IoBudget;
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, pausing a moment between frames so that work on other threads
    /// (HTTP on loopback, pool threads) can progress; fails the test once <paramref name="budget"/> (by default
    /// <see cref="IoBudget"/>) of real time has passed. The budget is time, not frames: how many frames another
    /// thread's work takes depends on how busy the machine is.
    /// </summary>
    public int RunUntilWithIo(Func<bool> condition, string description, TimeSpan? budget = null)
    {
        var limit = budget ?? IoBudget;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; ; i++)
        {
            if (condition()) return i;
            if (clock.Elapsed > limit) throw new Xunit.Sdk.XunitException($"'{description}' did not happen within {limit.TotalSeconds:0.#} s ({i} frames)");
            Engine.Tick(FrameSeconds);
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        if (Folders is not null)
        {
            AppFolders.Reset();
            Resources.Root = null;
            Folders.Dispose();
        }
    }
}
