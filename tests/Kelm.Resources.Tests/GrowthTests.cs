using TestKit;

namespace Kelm.Resources.Tests;

public sealed class GrowthTests : IDisposable
{
    readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Behind a load that never ends, every slot waits.
        ["slots queued behind a running load"] = new(10_000, k =>
        {
            var loader = new LodResourceLoader();
            var never = LodResourceLoader.CreateLoadWork<Platform.Engine.Mesh>();
            loader.EnqueueLoadResource<Platform.Engine.Mesh, LodResource<Platform.Engine.Mesh>>(_ => never, null);
            // Every slot stays: without collections during the run, its time is the queue's alone.
            var quiet = System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(128L << 20);
            return () =>
            {
                for (int i = 0; i < k; i++) loader.EnqueueLoadResource<Platform.Engine.Mesh, LodResource<Platform.Engine.Mesh>>(_ => never, null);
                if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            };
        }),
        // A screen that goes withdraws every picture it asked for, the last asked first.
        ["withdrawing queued texture reads"] = new(10_000, k =>
        {
            var loader = new RawLoader();
            var items = Enumerable.Range(0, k).Select(i => new TextureLoadItem("missing/" + i, 256)).ToArray();
            foreach (var item in items) loader.Load(item, (_, _) => { });
            return () => { for (int i = k - 1; i >= 0; i--) loader.Unload(items[i]); };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
