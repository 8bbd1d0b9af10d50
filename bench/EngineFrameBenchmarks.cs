using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// An engine frame over 3,000 behaviours with no frame hooks: what the frame's snapshot of the behaviour list and its
/// walks cost, which every frame of the app (the menu's, a list's, a canvas's) pays for its own behaviours. With
/// <see cref="Destroyed"/> above zero, that many behaviours scattered among them were destroyed before (too few for
/// the removals alone to compact the list).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    const int Kept = 3_000;

    sealed class Idle : Component { }

    [Params(0, 1_000)]
    public int Destroyed;

    EngineHost _host = null!;
    Idle[] _kept = null!;
    int _replaced;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        var holder = new SceneObject("Holder");
        var nodes = Enumerable.Range(0, 300).Select(i => SceneObject.CreateChild("Node " + i, holder.Transform)).ToArray();
        var made = new Idle[Kept + Destroyed];
        for (int i = 0; i < made.Length; i++) made[i] = nodes[i % nodes.Length].AddComponent<Idle>();
        // Every third of the first ones, so that no run of live slots is long.
        for (int i = 0; i < Destroyed; i++) EngineObject.DestroyImmediate(made[i * 3 + 1]);
        _kept = made.Where(c => !c.IsDestroyed).ToArray();
        for (int i = 0; i < 10; i++) Frame();
        if (nodes.Sum(n => n.GetComponents<Idle>().Length) != Kept) throw new InvalidOperationException("the holder does not have its behaviours");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame with nothing to do.</summary>
    [Benchmark]
    public void Frame() => _host.Tick(1f / 60f);

    /// <summary>One frame after one of the behaviours, anywhere in the list, was destroyed and another added, as an effect that comes and goes.</summary>
    [Benchmark]
    public void FrameAfterOneReplaced()
    {
        int i = (int)(_replaced++ * 7_919L % Kept);
        var node = _kept[i].SceneObject;
        EngineObject.DestroyImmediate(_kept[i]);
        _kept[i] = node.AddComponent<Idle>();
        _host.Tick(1f / 60f);
    }
}
