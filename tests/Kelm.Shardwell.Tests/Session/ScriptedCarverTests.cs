using System.Numerics;
using Kelm.Shardwell.App;

namespace Kelm.Shardwell.Tests.Session;

public class ScriptedCarverTests
{
    /// <summary>A 4 × 4 × 4 grid around a floating slab (the statue) that overhangs the four middle columns of the third layer.</summary>
    static SessionRig OverhangRig(Vector3 slabMin, Vector3 slabMax) =>
        new(FixtureBlocks.Template("Grid", FixtureBlocks.Grid(4)), FixtureBlocks.Statue(slabMin, slabMax), "Grid");

    /// <summary>Taps until the carving is done or the carver gives up; every tap must remove a piece, so the pieces bound the taps.</summary>
    static bool CarveAll(SessionRig rig, ScriptedCarver carver)
    {
        int bound = rig.Engine.TotalPiecesToCrush;
        while (rig.Engine.Progress < 1f)
        {
            if (!carver.TapNext()) return false;
            Assert.True(carver.Pairs <= bound, $"{carver.Pairs} taps for {bound} pieces: a tap removed nothing");
        }
        return true;
    }

    [Fact]
    public void PiecesUnderAnOverhang_AreReachedFromALowPose()
    {
        // The middle pieces under the slab show only a 0.15 band below it, seen only from below about 13° of pitch.
        using var rig = OverhangRig(new Vector3(-0.9f, 0.15f, -0.9f), new Vector3(0.9f, 0.6f, 0.9f));
        var item = rig.NewItem("Grid");
        rig.Start(item);
        // A host's own frame step (the play host paces it to the real clock) runs every frame of taps, drags and pinches.
        var host = rig.Host.Engine;
        int stepped = 0, before = host.Time.FrameCount;
        var carver = new ScriptedCarver(host, rig.Input, rig.Engine, rig.Camera, frame: () => { stepped++; host.Tick(1f / 60f); });
        Assert.True(CarveAll(rig, carver), $"{rig.Engine.PiecesLeft} pieces left");
        Assert.True(carver.Orbits > 0);
        Assert.Equal(host.Time.FrameCount - before, stepped);
        Assert.Equal(0, rig.Engine.PiecesLeft);
        Assert.Equal(rig.Engine.TotalPiecesToCrush, carver.Removed + carver.Fallen);
        Assert.Equal(carver.Pairs, carver.Removed);
    }

    [Fact]
    public void PiecesNoPoseReaches_AreNamed_WithTheStatueAsTheReason()
    {
        // A slab below the horizon reaching 3 units past the block: the bottom layer sticks out below it only
        // by a 0.05 band, which no pose within 20 units and at or above the horizon can see under.
        using var rig = OverhangRig(new Vector3(-4f, -0.95f, -4f), new Vector3(4f, -0.45f, 4f));
        rig.Start(rig.NewItem("Grid"));
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, rig.Engine, rig.Camera);
        Assert.False(CarveAll(rig, carver));
        var left = Enumerable.Range(0, rig.N).Where(rig.Present).ToArray();
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i % 4 + 16 * (i / 4)), left);   // the bottom layer, y = 0
        Assert.Equal(left, carver.Unreachable.Select(u => u.Slot));
        Assert.All(carver.Unreachable, u => Assert.Contains("the statue", u.Reason));
        Assert.Equal(carver.Pairs, carver.Removed);
    }

    /// <summary>
    /// A hollow box around a lone piece, open only through a thin square channel in its thick front wall (-z): the
    /// piece's front side shows through it within a few degrees of the channel's line, between the search grid's yaws.
    /// </summary>
    static (Vector3, Vector3)[] ShellWithAChannel(float half)
    {
        const float o = 0.9f, i = 0.7f, front = -0.3f;
        return
        [
            (new(-o, -o, -o), new(-half, o, front)), (new(half, -o, -o), new(o, o, front)),
            (new(-half, -o, -o), new(half, -half, front)), (new(-half, half, -o), new(half, o, front)),
            (new(-o, -o, i), new(o, o, o)), (new(-o, -o, -o), new(-i, o, o)), (new(i, -o, -o), new(o, o, o)),
            (new(-o, -o, -o), new(o, -i, o)), (new(-o, i, -o), new(o, o, o)),
        ];
    }

    [Fact]
    public void APieceSeenOnlyThroughANarrowChannel_IsReachedByTheFinerSearchAroundWhereItWasSeen()
    {
        // The piece's front side has a triangle centre on the channel's line (x = y = 0).
        var piece = (new Vector3(-0.1f, -0.2f, -0.15f), new Vector3(0.2f, 0.1f, 0.15f));
        using var rig = new SessionRig(FixtureBlocks.Template("Lone", piece), FixtureBlocks.Statue(ShellWithAChannel(0.03f)), "Lone");
        rig.Start(rig.NewItem("Lone"));
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, rig.Engine, rig.Camera);
        carver.MoveTo(new ScriptedCarver.Pose(0f, 0f, 8f));
        var along = carver.CurrentPose;
        // Off the channel's line by more than half the grid's yaw step, and off the finer steps around it too.
        carver.MoveTo(new ScriptedCarver.Pose(20f, along.Yaw + 11.3f, 8f));

        Assert.True(carver.TapNext(), string.Join("; ", carver.Unreachable.Select(u => u.Reason)));
        Assert.Equal(0, rig.Engine.PiecesLeft);
        Assert.Equal((1, 1), (carver.Pairs, carver.Removed));
        var at = carver.CurrentPose;
        Assert.True(MathF.Abs(EulerAngles.Signed(at.Yaw - along.Yaw)) < 6f && at.Pitch < 6f, $"tapped from {at}, the channel at {along}");
    }

    [Theory]
    [InlineData(37.3f, 0f)]
    [InlineData(336.3f, 40f)]
    public void APieceSeenOnlyThroughAChannelAboutADegreeWide_AtAnOddYaw_IsReachedByRaysCastOutFromIt(float channelYaw, float startYaw)
    {
        // The piece's front side has a triangle centre at the orbit's centre, and the shell is turned about the
        // vertical axis, so the channel's line (half-width 0.006, 0.6 long, 0.3 off: within about ±0.4° of it the
        // piece shows) passes through that centre at the channel's yaw, whatever the camera's distance.
        var piece = (new Vector3(-0.1f, -0.2f, 0f), new Vector3(0.2f, 0.1f, 0.3f));
        var turn = Matrix4x4.CreateRotationY(channelYaw * MathF.PI / 180f);
        using var rig = new SessionRig(FixtureBlocks.Template("Lone", piece), FixtureBlocks.PlacedStatue(ShellWithAChannel(0.006f), turn), "Lone");
        rig.Start(rig.NewItem("Lone"));
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, rig.Engine, rig.Camera);
        carver.MoveTo(new ScriptedCarver.Pose(20f, startYaw, 8f));

        Assert.True(carver.TapNext(), string.Join("; ", carver.Unreachable.Select(u => u.Reason)));
        Assert.Equal(0, rig.Engine.PiecesLeft);
        Assert.Equal((1, 1), (carver.Pairs, carver.Removed));
        var at = carver.CurrentPose;
        Assert.True(MathF.Abs(EulerAngles.Signed(at.Yaw - channelYaw)) < 1f && at.Pitch < 1f, $"tapped from {at}, the channel at yaw {channelYaw}");
    }

    [Theory]
    [InlineData(0f, 200f, 20f)]
    [InlineData(45f, 10f, 2f)]
    [InlineData(20f, 300f, 8f)]
    [InlineData(30f, 24f, 50f)]   // beyond the camera's limit: it stops at 20
    public void MoveTo_ReachesThePose_ByDragAndPinch_WithoutATap(float pitch, float yaw, float distance)
    {
        using var rig = OverhangRig(new Vector3(-0.9f, 0.15f, -0.9f), new Vector3(0.9f, 0.6f, 0.9f));
        rig.Start(rig.NewItem("Grid"));
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, rig.Engine, rig.Camera);
        int left = rig.Engine.PiecesLeft;
        carver.MoveTo(new ScriptedCarver.Pose(pitch, yaw, distance));
        var now = carver.CurrentPose;
        Assert.True(MathF.Abs(now.Pitch - pitch) < 0.05f, $"pitch {now.Pitch}");
        Assert.True(MathF.Abs(EulerAngles.Signed(now.Yaw - yaw)) < 0.05f, $"yaw {now.Yaw}");
        Assert.True(MathF.Abs(now.Distance - Math.Min(distance, 20f)) < 0.02f * distance, $"distance {now.Distance}");
        var controls = rig.Camera.SceneObject.GetComponent<CameraControls>()!;
        Assert.Equal(controls.FieldOfViewAt(now.Distance), rig.Camera.FieldOfView);
        Assert.Equal(0, carver.Pairs + carver.Clicks);
        Assert.Equal(left, rig.Engine.PiecesLeft);
    }
}
