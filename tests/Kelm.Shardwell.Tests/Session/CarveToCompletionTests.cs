using System.Numerics;
using Kelm.Shardwell.App;

namespace Kelm.Shardwell.Tests.Session;

public class CarveToCompletionTests
{
    /// <summary>
    /// Floor pieces along the front, each carrying a ledge behind it that is held by nothing else (the ledges stand
    /// apart and off the floor): the front piece is the nearer one, and taking it drops its ledge.
    /// </summary>
    static (Vector3 Min, Vector3 Max)[] Ledges()
    {
        var boxes = new List<(Vector3, Vector3)>();
        for (float x = -1f; x < 0.4f; x += 0.5f)
        {
            boxes.Add((new Vector3(x, -1f, -1f), new Vector3(x + 0.5f, -0.5f, -0.5f)));
            boxes.Add((new Vector3(x + 0.05f, -0.9f, -0.5f), new Vector3(x + 0.45f, -0.4f, 0f)));
        }
        return boxes.ToArray();
    }

    public static TheoryData<string, bool> Blocks => new() { { "Grid", false }, { "Ledges", true } };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void ScriptedUser_CarvesToCompletion_EveryTapAccountedFor(string block, bool piecesFall)
    {
        using var rig = block == "Grid"
            ? new SessionRig(FixtureBlocks.Template(block, FixtureBlocks.Grid(4)),
                FixtureBlocks.Statue(new Vector3(-0.35f, -1f, -0.35f), new Vector3(0.35f, 0.6f, 0.35f)), block)
            : new SessionRig(FixtureBlocks.Template(block, Ledges()),
                FixtureBlocks.Statue(new Vector3(0.55f, -1f, 0.5f), new Vector3(0.9f, 0f, 0.9f)), block);
        var item = rig.NewItem(block);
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
        int heavy = rig.Haptic().Count(h => h == "impact Heavy");
        Assert.Equal(heavy, sounds.Count(s => s == "CrackWithFallingPieces"));
        // Each fall here drops one ledge, so every falling piece came with its own heavy crack.
        if (piecesFall) Assert.True(carver.Fallen > 0 && heavy == carver.Fallen, $"{carver.Fallen} fell, {heavy} heavy cracks");
    }
}
