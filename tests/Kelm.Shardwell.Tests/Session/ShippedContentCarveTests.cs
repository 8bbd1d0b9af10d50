using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class ShippedContentCarveTests
{
    /// <summary>Every (block, statue) pair of the built-in catalog at lod "500".</summary>
    public static TheoryData<string, string> Pairs()
    {
        using var host = new HeadlessHost();
        var data = new TheoryData<string, string>();
        foreach (var item in new LocalCatalogLoader().LoadCategories().SelectMany(c => c.Items))
            foreach (var name in item.Containers!.Select(c => c.Name!).Distinct())
                data.Add(item.Identifier, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ScriptedUser_CompletesShippedPair(string statue, string block)
    {
        using var host = new HeadlessHost(tempFolders: false);
        ServiceProvider.StatueModelHook = ModelContainer.LoadBuiltIn;
        var (engine, camera) = WorkshopScene.Open(host.Engine, null, host.FrameSeconds);
        var item = new LocalCatalogLoader().LoadCategories().SelectMany(c => c.Items).Single(i => i.Identifier == statue);
        var work = new WorkItem(item, item.Materials?.FirstOrDefault() ?? "Granite_1_0", block, "500");
        WorkItem? started = null;
        engine.StartSession(work, w => started = w);
        Assert.Same(work, started);
        Assert.True(engine.TotalPiecesToCrush > 0);

        var carver = new ScriptedCarver(host.Engine, new ScriptedTouches(host.Engine), engine, camera);
        // Every tap removes at least one piece, so the pieces bound the taps: a disagreement between the
        // carver and the engine fails here instead of tapping for ever.
        for (int taps = 0; engine.Progress < 1f; taps++)
        {
            Assert.True(taps < engine.TotalPiecesToCrush, $"{statue}/{block}: {taps} taps and still {engine.PiecesLeft} pieces left");
            Assert.True(carver.TapNext(), $"{statue}/{block}: {engine.PiecesLeft} pieces left that no pose reaches: " +
                string.Join("; ", carver.Unreachable.Select(u => $"{u.Slot}: {u.Reason}")));
        }
        // Taps at random over the surface cut pieces loose, as a person's do.
        Assert.True(carver.Fallen > 0, $"{statue}/{block}: no piece fell");
        Assert.Equal(engine.TotalPiecesToCrush, carver.Removed + carver.Fallen);
        Assert.Equal(carver.Pairs, carver.Clicks);
        Assert.Equal(carver.Clicks, carver.Removed + carver.Blocked + carver.Missed);
        Assert.Equal(1f, work.Progress);
    }
}
