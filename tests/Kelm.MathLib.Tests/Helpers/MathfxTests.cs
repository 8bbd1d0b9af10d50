/*
 * Checks the static helpers of Mathfx: segment crossing, clamps, angles on a circle, random
 * numbers, damping, quaternion conversions and point transforms. Results are compared with
 * hand-worked values or, for damping, with the engine's own spring. The damping tests need a
 * HeadlessHost that has run a frame, because SmoothDamp takes its time step from the engine and
 * not from an argument. Its value and speed are ref arguments that carry over from call to call,
 * so those assertions depend on their order. Angle and rotation checks allow for several numbers
 * meaning the same direction.
 */
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;
using TestKit;

namespace Kelm.MathLib.Tests.Helpers;

public class MathfxTests
{
    [Theory]
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 4f, 0f, 1f, -1f, 1f, 3f, 1f, 0f)]
    [InlineData(0f, 0f, 10f, 5f, 3f, 0f, 3f, 10f, 3f, 1.5f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 1f, 2f, 0f, 1f, 1f)] // touching end points
    [InlineData(-3f, -1f, 5f, 7f, 5f, -1f, -3f, 7f, 1f, 3f)]
    public void Crossing_segments_meet_at_the_true_point(float x1, float y1, float x2, float y2, float x3, float y3,
        float x4, float y4, float ex, float ey)
    {
        var p1 = new Vector2(x1, y1);
        var p2 = new Vector2(x2, y2);
        var p3 = new Vector2(x3, y3);
        var p4 = new Vector2(x4, y4);
        // Starting from NaN makes an unwritten result fail the comparisons below, whatever point
        // is expected.
        var hit = new Vector2(float.NaN);
        Assert.True(Mathfx.LineIntersection(p1, p2, p3, p4, ref hit));
        Assert.Equal(ex, hit.X, 5);
        Assert.Equal(ey, hit.Y, 5);
        Assert.True(Mathfx.FasterLineSegmentIntersection(p1, p2, p3, p4));
        // The order of the segments and of their ends does not matter.
        Assert.True(Mathfx.FasterLineSegmentIntersection(p4, p3, p2, p1));
        var hit2 = Vector2.Zero;
        // Swapping the segments may round differently, so the two points are compared by distance
        // and not exactly.
        Assert.True(Mathfx.LineIntersection(p3, p4, p1, p2, ref hit2));
        Assert.True(Vector2.Distance(hit, hit2) < 1e-5f);
    }

    /// <summary>
    /// In the last row the lines y = x and y = 3 - x cross at (1.5, 1.5), but the second segment
    /// ends at x = 1.6, just short of it. Collinear overlap counts as no crossing, since there is
    /// no single point to return.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 2f, -1f, 2f, 1f)]   // would cross beyond the first segment's end
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f)]    // parallel
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 3f, 0f)]    // collinear and overlapping
    [InlineData(0f, 0f, 2f, 2f, 3f, 0f, 1.6f, 1.4f)] // the lines cross, the segments stop short
    public void Separate_segments_leave_the_point_unchanged(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4)
    {
        var p1 = new Vector2(x1, y1);
        var p2 = new Vector2(x2, y2);
        var p3 = new Vector2(x3, y3);
        var p4 = new Vector2(x4, y4);
        // The starting point is a marker outside all the rows, so any write to it on a failed test
        // would be seen. Callers can rely on their value surviving a false result.
        var hit = new Vector2(-7, -7);
        Assert.False(Mathfx.LineIntersection(p1, p2, p3, p4, ref hit));
        Assert.Equal(new Vector2(-7, -7), hit);
        Assert.False(Mathfx.FasterLineSegmentIntersection(p1, p2, p3, p4));
    }

    /// <summary>
    /// Just strictly opposite signs give false; zero paired with -3 still counts as the same sign.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, true)]
    [InlineData(-2f, -3f, true)]
    [InlineData(0f, -3f, true)]
    [InlineData(2f, -3f, false)]
    public void SameSign_counts_zero_with_everything(float a, float b, bool expected)
        => Assert.Equal(expected, Mathfx.SameSign(a, b));

    /// <summary>
    /// In the crossed row 5 is below 10, so 10 is returned and the upper bound of 0 has no say.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-5, 0, 10, 0)]
    [InlineData(15, 0, 10, 10)]
    [InlineData(5, 10, 0, 10)] // crossed bounds: the lower one wins, unlike MathEx.clamp
    [InlineData(-95, -90, 90, -90)]
    public void Clamp_tests_the_lower_bound_first(double v, double min, double max, double expected)
        => Assert.Equal(expected, Mathfx.Clamp(v, min, max));

    [Fact]
    public void Lerp_and_remap_are_not_clamped()
    {
        // A coefficient of 2 runs past the end: 5 + 2·5 = 15. Likewise 30 on a range of 0 to 10
        // maps to 300, where MathEx.RemapToRange would stop at 100.
        Assert.Equal(15, Mathfx.Lerp(5, 10, 2f), 12);
        Assert.Equal(7.5, Mathfx.Lerp(5, 10, 0.5f), 12);
        Assert.Equal(300f, Mathfx.remap_to_range(30, 0, 10, 0, 100), 4);
        Assert.Equal(-50f, Mathfx.remap_to_range(-5, 0, 10, 0, 100), 4);
    }

    /// <summary>
    /// The start angle moves by whole turns until it is within half a turn of the target. 20 loses
    /// three turns and becomes about 1.15, close to 1; 0.1 gains one and becomes 6.383, close to
    /// 6.2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6.2f, 0.1f + 6.2831855f)]
    [InlineData(1f, 1.5f, 1f)]
    [InlineData(20f, 1f, 20f - 3 * 6.2831855f)]
    public void CorrectFromAngle_gives_the_equivalent_angle_nearest_the_target(float from, float to, float expected)
        => Assert.Equal(expected, Mathfx.CorrectFromAngle(from, to), 4);

    /// <summary>
    /// From 0.1 to 6.2 the plain difference of 6.1 exceeds π, so the turn is 6.1 - 2π = -0.183. In
    /// the last row the nearest angle is 1 + 2π, not 1: it fits a start of -1 taken as 5.283, to
    /// which the turn of 2 is added.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6.2f, -0.1831853f, 6.2f - 6.2831855f, -1f)]
    [InlineData(6.2f, 0.1f, 0.1831853f, 0.1f + 6.2831855f, 1f)]
    [InlineData(1f, 2f, 1f, 2f, 1f)]
    [InlineData(2f, 1f, -1f, 1f, -1f)]
    [InlineData(-1f, 1f, 2f, 1f + 6.2831855f, 1f)]
    public void Shortest_turn_helpers(float from, float to, float turn, float nearest, float direction)
    {
        // The direction is the sign of the shorter turn, also across the 0/2π seam.
        Assert.Equal(turn, Mathfx.CorrectFromAngle2(from, to), 4);
        Assert.Equal(nearest, Mathfx.FindNearestAngle(from, to), 4);
        Assert.Equal(direction, Mathfx.RotateDirection(from, to));
    }

    /// <summary>
    /// The coefficient weights the first angle: 0.25·30 + 0.75·90 = 75. Across the seam 20 counts
    /// as 380, so 0.75·340 + 0.25·380 = 350.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(30f, 90f, 0.25f, 75f)]
    [InlineData(340f, 20f, 0.75f, 350f)]
    [InlineData(100f, 100f, 0.3f, 100f)]
    public void Medium_bearing_across_the_seam(float a1, float a2, float coef, float expected)
    {
        var r = Mathfx.RecalcMediumAngleInDegrees(a1, a2, coef);
        Assert.InRange(r, 0f, 360f);
        var diff = MathF.Abs(r - expected) % 360f;
        // The error is measured around the circle: a result of 359.9995 against 0 differs by
        // 359.9995 one way but 0.0005 the other, and must pass.
        Assert.True(MathF.Min(diff, 360f - diff) < 1e-3f, $"got {r}");
    }

    /// <summary>
    /// Replaces the draw with a fixed index, or with the highest one possible when pick is
    /// negative. It works because RandomNumber draws through Next(int); a switch to another Random
    /// method would bypass the override.
    /// </summary>
    sealed class EdgeRandom(int pick) : Random
    {
        public override int Next(int maxValue) => pick < 0 ? maxValue - 1 : pick;
    }

    [Fact]
    public void RandomNumber_never_reaches_the_upper_end()
    {
        Assert.Equal(0f, Mathfx.RandomNumber(new EdgeRandom(0), 0, 1));
        var top = Mathfx.RandomNumber(new EdgeRandom(-1), 0, 1);
        Assert.True(top < 1f);
        // The range is split into 100000 steps, so the highest draw gives 99999/100000. In the
        // next line index 50000 is halfway, 5 on a range of 0 to 10.
        Assert.Equal(0.99999f, top, 5);
        Assert.Equal(5f, Mathfx.RandomNumber(new EdgeRandom(50000), 0, 10), 4);
        var r = new Random(1);
        Assert.All(Enumerable.Range(0, 500).Select(_ => Mathfx.RandomNumber(r, -2, 3)), v => Assert.InRange(v, -2f, 2.99999f));
    }

    [Fact]
    public void SmoothDamp_edge_cases()
    {
        using var host = new HeadlessHost();
        // One frame has to run first, so that the engine has a frame time for SmoothDamp to read.
        host.RunFrames(1);
        float speed = 5, val = 3;
        // Already on the target: the call returns true and clears the leftover speed of 5, which
        // would otherwise feed into the next call.
        Assert.True(Mathfx.SmoothDamp(ref val, 3, ref speed, 1));
        Assert.Equal(0, speed);

        val = 0.01f;
        // Close to the target the value snaps onto it, but that call still returns false; the
        // following call finds it there and returns true.
        Assert.False(Mathfx.SmoothDamp(ref val, 0, ref speed, 1));
        Assert.Equal(0f, val);
        Assert.True(Mathfx.SmoothDamp(ref val, 0, ref speed, 1));

        val = 9.95f;
        Assert.False(Mathfx.SmoothDamp(ref val, 10, ref speed, 1));
        Assert.Equal(10f, val);

        val = -0.5f; // with target 0 the measure is the signed value: negatives snap at once
        Assert.False(Mathfx.SmoothDamp(ref val, 0, ref speed, 1));
        Assert.Equal(0f, val);
    }

    [Fact]
    public void SmoothDamp_eases_a_glow_down_with_the_engine_spring_and_reports_after_snapping()
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 30);
        host.RunFrames(1);
        float val = 1f, speed = 0f;
        float springVal = 1f, springSpeed = 0f;
        // The reference spring starts from the same state, with no speed limit and the host's
        // frame time of 1/30. Exact equality below means that SmoothDamp adds nothing to the
        // engine's step while it is far from the target.
        springVal = EngineMath.SmoothDamp(springVal, 0, ref springSpeed, 1f, float.PositiveInfinity, 1f / 30);
        Assert.False(Mathfx.SmoothDamp(ref val, 0, ref speed, 1));
        Assert.Equal(springVal, val);
        Assert.Equal(springSpeed, speed);

        int frames = 1;
        float previous = val;
        // The loop runs one frame per call, as a game would. The value may not rise or fall below
        // 0, and the cap of 2000 frames turns a value that never settles into a failure instead of
        // an endless loop.
        while (!Mathfx.SmoothDamp(ref val, 0, ref speed, 1))
        {
            Assert.True(val <= previous, $"rose at frame {frames}");
            Assert.True(val == 0 || val > 0.0f);
            previous = val;
            host.RunFrames(1);
            Assert.True(++frames < 2000, "never settled");
        }
        Assert.Equal(0f, val);
        Assert.Equal(0f, speed);
    }

    [Fact]
    public void Quaternion_conventions()
    {
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Assert.Equal(new Quaternion(-q.X, -q.Y, -q.Z, q.W), Mathfx.Conjugate(q));
        Assert.Equal(new Quaternion(q.X, -q.Y, -q.Z, q.W), Mathfx.Rh2Lh2(q));
        Assert.Equal(new Quaternion(-q.X, q.Y, q.Z, q.W), Mathfx.Rh2LhAndConjugate(q));
        var e = Rotations.ToEuler(q);
        var expected = Rotations.FromEuler(e.X, -e.Y, -e.Z);
        // q and -q are the same rotation, so the absolute dot product is compared with 1. Rh2Lh
        // must match turning the signs of the Y and Z Euler angles.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, Mathfx.Rh2Lh(q))) > 0.99999f);
    }

    /// <summary>
    /// For a half turn w tends to 0: at 3.1 it is cos(1.55), about 0.02, and a formula that divides
    /// by w would magnify the rounding of the matrix.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f)]
    [InlineData(1f, 0f, 0f, 2.5f)]
    [InlineData(1f, 1f, 1f, 3.1f)]  // near a half turn: w is small
    [InlineData(0f, 0f, 1f, -2f)]
    public void Quaternion_from_matrix_recovers_the_rotation(float x, float y, float z, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(x, y, z)), angle);
        var back = Mathfx.QuaternionFromMatrix(Matrix4.FromPose(Vector3.Zero, q, Vector3.One));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Point_transforms_invert_each_other()
    {
        var pos = new Vector3(1, 2, 3);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var scale = new Vector3(2, 2, 2);
        // Scaling gives (2, 0, 0), the quarter turn about z makes it (0, 2, 0), and adding the
        // position gives (1, 4, 3).
        var world = Mathfx.TransformPoint(new Vector3(1, 0, 0), pos, rot, scale);
        Assert.True(Vector3.Distance(new Vector3(1, 4, 3), world) < 1e-5f);
        var back = Mathfx.InverseTransformPoint(world, pos, rot, scale);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), back) < 1e-5f);
    }

    /// <summary>
    /// The other tests use static members alone, so this is what keeps both classes constructible:
    /// making either one static would stop it compiling.
    /// </summary>
    [Fact]
    public void Both_helper_classes_can_be_constructed()
    {
        Assert.NotNull(new MathEx());
        Assert.NotNull(new Mathfx());
    }
}
