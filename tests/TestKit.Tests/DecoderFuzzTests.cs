using TestKit.Fuzz;

namespace TestKit.Tests;

public sealed class DecoderFuzzTests
{
    /// <summary>
    /// A check that makes its own input (a layout, a service) can take the test host down with it: the case it runs is
    /// named on disk, with the line that replays it, before it runs, and the name is gone once the run ends clean.
    /// </summary>
    [Fact]
    public void EachCase_IsNamedOnDiskWithItsReplayLine_BeforeItRuns()
    {
        // A seed of this process's own: the running file is named by decoder and seed, and another run on the machine
        // may be writing that of a fixed one.
        int seed = 1_000_000 + Environment.ProcessId;
        var fuzz = new DecoderFuzz("tagged text", seed);
        var named = Path.ChangeExtension(fuzz.RunningFile, ".case");
        var seen = new List<(string Named, string Replay)>();
        fuzz.Each(3, (n, _) => seen.Add((File.Exists(named) ? File.ReadAllText(named) : "nothing", fuzz.ReplayCommand(n))));

        Assert.Equal(3 + (fuzz.FreshSeed is null ? 0 : DecoderFuzz.FreshCases(3)), seen.Count);
        for (int n = 0; n < 3; n++)
            Assert.Equal($"tagged text seed {seed} case {n}; replay: {seen[n].Replay}\n", seen[n].Named);
        Assert.Contains($"FUZZ_REPLAY='tagged text/{seed}/2' dotnet test tests/TestKit.Tests", seen[2].Replay, StringComparison.Ordinal);
        Assert.False(File.Exists(named));
    }
}
