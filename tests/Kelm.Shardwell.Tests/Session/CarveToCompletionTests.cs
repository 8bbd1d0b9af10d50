using System.Numerics;
using Kelm.Shardwell.App;

namespace Kelm.Shardwell.Tests.Session;

public class CarveToCompletionTests
{
    [Fact]
    public void ScriptedUser_CarvesGridToCompletion_EveryTapAccountedFor()
    {
        using var rig = new SessionRig(FixtureBlocks.Template("Grid", FixtureBlocks.Grid(4)),
            FixtureBlocks.Statue(new Vector3(-0.35f, -1f, -0.35f), new Vector3(0.35f, 0.6f, 0.35f)), "Grid");
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var engine = rig.Engine;
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, engine, rig.Camera);
        int total = engine.TotalPiecesToCrush;
        Assert.True(total > 0);

        var progress = new List<float>();
        engine.ProgressChanged += (_, p) => progress.Add(p);
        int taps = 0;
        while (engine.Progress < 1f && taps < 200)
        {
            int leftBefore = engine.PiecesLeft, fallenBefore = carver.Fallen, removedBefore = carver.Removed;
            var state = item.State is null ? null : (System.Collections.BitArray)item.State.Clone();
            Assert.True(carver.TapNext(), $"no reachable piece with {engine.PiecesLeft} left");
            taps++;
            // Each tap removes at least one piece; the state bits follow the pieces and progress follows the count.
            Assert.Equal(leftBefore - engine.PiecesLeft, carver.Removed - removedBefore + carver.Fallen - fallenBefore);
            for (int i = 0; i < rig.N; i++) Assert.Equal(rig.Present(i), item.State![i]);
            Assert.True(item.State![rig.N]);
            Assert.Equal((total - engine.PiecesLeft) / (float)total, item.Progress, 5);
            Assert.Equal(item.Progress, progress[^1], 5);
        }
        Assert.Equal(1f, engine.Progress);
        Assert.Equal(0, engine.PiecesLeft);
        Assert.Equal(carver.Pairs, carver.Clicks);
        Assert.Equal(carver.Clicks, carver.Removed + carver.Blocked + carver.Missed + carver.Ignored);
        Assert.Equal(0, carver.Blocked + carver.Missed + carver.Ignored);
        Assert.Equal(total, carver.Removed + carver.Fallen);
        // Sounds: one crack per removal, heavy exactly when pieces fell.
        var sounds = rig.SoundOwners();
        Assert.Equal(carver.Removed, sounds.Length);
        Assert.Equal(rig.Haptic().Count(h => h == "impact Heavy"), sounds.Count(s => s == "CrackWithFallingPieces"));
    }
}
