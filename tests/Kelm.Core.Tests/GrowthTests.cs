using System.Text;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests;

/// <summary>Readers of outside text and the queues the core services keep: their cost grows with their size, not its square.</summary>
public sealed class GrowthTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static string Table(int entries)
    {
        var text = new StringBuilder();
        for (int i = 0; i < entries; i++) text.Append("\"key ").Append(i).Append("\" = \"text of entry ").Append(i).Append("\";\r\n");
        return text.ToString();
    }

    static void Frame() => EngineHost.Current!.Tick(1f / 60f);

    static readonly Action Nothing = static () => { };

    static readonly Dictionary<string, Growth.Case> Cases_ = new()
    {
        // prepare(k) builds the input of size k (not measured) and returns the work to measure
        ["a strings table read"] = new(5_000, k => { var text = Table(k); return () => StringList.Read(text); }),
        ["a strings table written"] = new(10_000, k => { var table = StringList.Read(Table(k)); return () => table.ToString(); }),
        ["actions added to the dispatcher, then drained"] = new(5_000, k =>
        {
            Dispatcher.Instance!.Ensure();
            return () =>
            {
                for (int i = 0; i < k; i++) Dispatcher.Add(Nothing);
                Frame();
            };
        }),
        // The works run on a pool thread, the batches re-armed through the dispatcher.
        ["works of the background queue run"] = new(2_000, k =>
        {
            Dispatcher.Instance!.Ensure();
            var queue = new BackgroundWorkQueue();
            return () =>
            {
                for (int i = 0; i < k; i++) queue.EnqueueWork(Nothing);
                while (queue.IsProcessing()) { Frame(); Thread.Yield(); }
            };
        }, Threads: true),
        // Each work ends at once; the next starts when its completion comes back through the dispatcher, a frame on.
        ["works of the async queue run, each ending at once"] = new(2_000, k =>
        {
            Dispatcher.Instance!.Ensure();
            var queue = new AsyncWorkQueue();
            return () =>
            {
                int done = 0;
                for (int i = 0; i < k; i++) queue.EnqueueWork(end => { done++; end(); });
                while (queue.IsProcessing()) Frame();
                Assert.Equal(k, done);
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Cases_);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Cases_[name]);
}
