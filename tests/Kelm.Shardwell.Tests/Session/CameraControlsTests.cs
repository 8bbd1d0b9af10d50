using System.Numerics;
using Platform.Engine;

namespace Kelm.Shardwell.Tests.Session;

public class CameraControlsTests
{
    static float Pitch(CameraControls c) => EulerAngles.Signed(EulerAngles.FromRotation(c.Transform.LocalRotation).X);
    static float Yaw(CameraControls c) => EulerAngles.FromRotation(c.Transform.LocalRotation).Y;

    /// <summary>Presses, moves by <paramref name="step"/> each frame for <paramref name="frames"/> frames, releases.</summary>
    static void Drag(GestureRig rig, Vector2 start, Vector2 step, int frames)
    {
        rig.Input.Press(0, start);
        rig.Frame();
        var p = start;
        for (int i = 0; i < frames; i++) { p += step; rig.Input.MoveTo(0, p); rig.Frame(); }
        rig.Input.Release(0);
        rig.Frame();
    }

    [Theory]
    [InlineData(0.15f, false)]   // short and small: a tap, no orbit
    [InlineData(0.30f, true)]    // same movement, held longer: orbits
    public void ShortSmallDrag_IsATap_LongerDragOrbits(float seconds, bool orbits)
    {
        using var rig = new GestureRig(frameSeconds: 0.05f);
        rig.Camera.SetPositionRotation(new Vector3(0, 0, -5), EulerAngles.ToRotation(20, 0, 0));
        float yaw0 = Yaw(rig.Camera);
        int frames = (int)Math.Round(seconds / 0.05f);
        // 5 % of the smaller side (1080 px) spread over the frames.
        Drag(rig, new Vector2(500, 900), new Vector2(54f / frames, 0), frames);
        Assert.Equal(orbits, Math.Abs(Yaw(rig.Camera) - yaw0) > 0.01f);
    }

    [Fact]
    public void MoveAllowed_FalseRightAfterBegin_TrueAfterPointerLeavesTenPercent()
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(500, 900));
        rig.Frame();
        Assert.False(rig.Camera.MoveAllowed);
        rig.Input.MoveTo(0, new Vector2(500 + 109, 900));   // > 0.1 * 1080 from the begin
        rig.Frame();
        Assert.True(rig.Camera.MoveAllowed);
    }

    [Theory]
    [InlineData(-3000f)]    // dragging up far: pitch clamps at 0
    [InlineData(3000f)]     // dragging down far: pitch clamps at 45
    [InlineData(-2f)]       // at pitch 0 a tiny upward drag must not wrap to the top
    public void Orbit_PitchStaysWithinLimits(float dy)
    {
        using var rig = new GestureRig();
        rig.Camera.SetPositionRotation(new Vector3(0, 0, -5), EulerAngles.ToRotation(0, 0, 0));
        rig.Host.RunFrames(20);   // past the tap window
        rig.Input.Press(0, new Vector2(500, 900));
        rig.Frame();
        rig.Host.RunFrames(20);
        for (int i = 0; i < 5; i++) { rig.Input.MoveTo(0, new Vector2(500, 900 - dy * (i + 1) / 5)); rig.Frame(); }
        float pitch = Pitch(rig.Camera);
        Assert.InRange(pitch, -0.001f, 45.001f);
        if (dy > 0) Assert.Equal(45f, pitch, 3);
        else Assert.Equal(0f, pitch, 3);
        Assert.Equal(5f, rig.Camera.Transform.Position.Length(), 3);
    }

    [Fact]
    public void Orbit_HorizontalDragAcrossDiagonal_Turns6000Degrees()
    {
        using var rig = new GestureRig();
        rig.Camera.SetPositionRotation(new Vector3(0, 0, -5), EulerAngles.ToRotation(10, 0, 0));
        float diagonal = new Vector2(1080, 1920).Length();
        // 600 frames of diagonal/600 each: 10 degrees a frame, summed through the wrapped yaw.
        rig.Input.Press(0, new Vector2(0, 900));
        rig.Frame();
        rig.Host.RunFrames(15);
        float total = 0, last = Yaw(rig.Camera);
        for (int i = 1; i <= 600; i++)
        {
            rig.Input.MoveTo(0, new Vector2(diagonal * i / 600f, 900));
            rig.Frame();
            float now = Yaw(rig.Camera);
            total += EulerAngles.Signed(now - last);
            last = now;
        }
        Assert.Equal(6000f, total, 0);
    }

    /// <summary>One two-finger gesture around x = 540 from one finger separation to another.</summary>
    static void Pinch(GestureRig rig, float from, float to, int frames)
    {
        rig.Input.Press(0, new Vector2(540 - from / 2, 900));
        rig.Input.Press(1, new Vector2(540 + from / 2, 900));
        rig.Frame();
        for (int i = 1; i <= frames; i++)
        {
            float s = from + (to - from) * i / frames;
            rig.Input.MoveTo(0, new Vector2(540 - s / 2, 900));
            rig.Input.MoveTo(1, new Vector2(540 + s / 2, 900));
            rig.Frame();
            Assert.InRange(rig.Camera.Distance, 2f, 20f);
        }
        rig.Input.Release(0);
        rig.Input.Release(1);
        rig.Frame();
    }

    [Theory]
    [InlineData(100f, 1000f, 2f, 60f)]     // fingers spread, again and again: closest, narrowest view
    [InlineData(1000f, 100f, 20f, 92.5f)]  // fingers pinched together: farthest, widest view
    public void Pinch_DistanceStaysInRange_FieldOfViewFollows(float from, float to, float distance, float fov)
    {
        using var rig = new GestureRig();
        rig.Camera.SetPositionRotation(new Vector3(0, 0, -10), Quaternion.Identity);
        float before = rig.Camera.Distance;
        Pinch(rig, from, to, 10);
        Assert.True(to > from ? rig.Camera.Distance < before : rig.Camera.Distance > before);
        for (int i = 0; i < 200; i++) Pinch(rig, from, to, 10);
        Assert.Equal(distance, rig.Camera.Distance, 2);
        Assert.Equal(fov, rig.Camera.FieldOfView, 2);
    }

    /// <summary>
    /// A move whose result is no number (a delta that is none, fingers so far apart that their spread overflows) leaves
    /// the pose as it was, and the next drag and pinch act on it as usual.
    /// </summary>
    [Theory]
    [InlineData("orbit by no number")]
    [InlineData("pinch past the largest float")]
    public void AMoveWhoseResultIsNoNumber_LeavesThePose_AndLaterGesturesWork(string move)
    {
        using var rig = new GestureRig();
        rig.Camera.SetPositionRotation(new Vector3(0, 0, -10), EulerAngles.ToRotation(20, 0, 0));
        rig.Host.RunFrames(20);   // past the tap window
        var pose = (rig.Camera.Transform.Position, rig.Camera.Transform.LocalRotation, rig.Camera.Distance);
        if (move == "orbit by no number")
        {
            rig.Input.Press(0, new Vector2(500, 900));
            rig.Frame();
            rig.Host.RunFrames(20);
            rig.Camera.MouseController_OnMoveEvent(new Vector2(500, 900), new Vector2(float.NaN, 3), 1);
            rig.Input.Release(0);
            rig.Frame();
        }
        else rig.Camera.MouseController_OnMove2Event([new(-3e38f, 900), new(3e38f, 900)], [new(-1e38f, 0), new(1e38f, 0)]);
        Assert.Equal(pose, (rig.Camera.Transform.Position, rig.Camera.Transform.LocalRotation, rig.Camera.Distance));

        float yaw = Yaw(rig.Camera);
        Drag(rig, new Vector2(500, 900), new Vector2(40, 0), 20);
        Assert.True(float.IsFinite(Yaw(rig.Camera)) && Math.Abs(Yaw(rig.Camera) - yaw) > 1f);
        Pinch(rig, 1000f, 100f, 10);
        Assert.True(rig.Camera.Distance > 10f && float.IsFinite(rig.Camera.FieldOfView));
    }

    [Fact]
    public void FieldOfView_IsLinearInDistance()
    {
        using var rig = new GestureRig();
        rig.Camera.SetPositionRotation(new Vector3(0, 0, -11), Quaternion.Identity);
        Assert.Equal(60f + 0.5f * 32.5f, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void SetPositionRotation_StartPose_PutsCameraOnOrbitOppositeItsForward()
    {
        using var rig = new GestureRig();
        var c = rig.Camera;
        c.SetPositionRotation(c.StartCameraPosition, c.StartCameraRotation);
        float len = c.StartCameraPosition.Length();
        var expected = -Vector3.Transform(Vector3.UnitZ, c.StartCameraRotation) * len;
        Assert.True((c.Transform.Position - expected).Length() < 1e-4f, $"{c.Transform.Position} vs {expected}");
        Assert.Equal(len, c.Distance, 4);

        c.SetPositionRotation(new Vector3(0, 0, -50), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 0, -20), c.Transform.Position);
    }
}
