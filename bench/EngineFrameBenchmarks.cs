using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// An idle engine frame over 3,000 behaviours with no frame hooks: what the frame's snapshot of the behaviour list and
/// its walks cost, which the menu, list and canvas frames pay for each of theirs. With <see cref="Destroyed"/> above
/// zero, that many behaviours scattered among them were destroyed first and leave holes the list keeps (fewer than
/// half its slots), so the snapshot skips them.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    const int Kept = 3_000;

    sealed class Idle : Component { }

    [Params(0, 1_000)]
    public int Destroyed;

    EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        var node = new SceneObject("Holder");
        var made = new Idle[Kept + Destroyed];
        for (int i = 0; i < made.Length; i++) made[i] = node.AddComponent<Idle>();
        // Every third of the first ones, so that no run of live slots is long.
        for (int i = 0; i < Destroyed; i++) EngineObject.DestroyImmediate(made[i * 3 + 1]);
        for (int i = 0; i < 10; i++) Frame();
        if (node.GetComponents<Idle>().Length != Kept) throw new InvalidOperationException("the holder does not have its behaviours");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame with nothing to do.</summary>
    [Benchmark]
    public void Frame() => _host.Tick(1f / 60f);
}
