/*
 * Checks the static helpers of MathEx: remainders and angle folding, clamps and interpolation,
 * steppers that move a value towards a target, and geometry on vectors, rotations and circles.
 * Most expected values are small enough to work out by hand, and the inverse pairs are checked by
 * a round trip. The steppers change a ref argument, so within those tests the order of calls
 * matters: each call starts from the value the previous one left. Where a float and a double form
 * exist side by side, several tests run both, with looser precision for float.
 */
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;
using TestKit;

namespace Kelm.MathLib.Tests.Helpers;

public class MathExTests
{
    /// <summary>
    /// The result takes the sign of b, unlike the % operator: -7 % 3 is -1, while the expected
    /// value is -1 + 3 = 2. An exact multiple such as -3 must give 0, not 3.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 3.0, 2.0)]
    [InlineData(-3.0, 3.0, 0.0)]
    [InlineData(2.5, 1.0, 0.5)]
    [InlineData(7.0, 3.0, 1.0)]
    [InlineData(-7.0, 3.0, 2.0)]
    [InlineData(-0.0, 3.0, 0.0)]
    [InlineData(-6.5, 2.0, 1.5)]
    [InlineData(1e9 + 0.25, 1.0, 0.25)]
    public void Double_remainder_lies_in_0_to_b(double a, double b, double expected)
    {
        var r = MathEx.Remainder(a, b);
        Assert.Equal(expected, r, 9);
        // InRange accepts both ends, so it is the -3.0 row, expecting 0, that excludes b for an
        // exact multiple.
        Assert.InRange(r, 0, b);
        Assert.Equal(expected, MathEx.CircleRemainder(a, b), 9);
        // The float form is skipped for 1e9 + 0.25, because floats of that size are 64 apart and
        // the quarter is lost in the cast.
        if (Math.Abs(a) < 1e6) Assert.Equal((float)expected, MathEx.CircleRemainder((float)a, (float)b), 4);
    }

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so a form that negates a or takes its
    /// absolute value would overflow. Adding b to a negative remainder avoids that: int.MinValue %
    /// 3 is -2, and -2 + 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(-7, 3, 2)]
    [InlineData(-6, 3, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(int.MaxValue, 10, 7)]
    [InlineData(int.MinValue, 3, 1)]   // −2147483648 = −715827883·3 + 1
    [InlineData(int.MinValue, 2, 0)]
    [InlineData(int.MinValue + 1, 7, 6)]
    public void Integer_remainder_lies_in_0_to_b_even_for_the_smallest_int(int a, int b, int expected)
        => Assert.Equal(expected, MathEx.Remainder(a, b));

    /// <summary>
    /// The interval is open at -π and closed at π, so both give π. Other angles move by whole
    /// turns: 3π/2 - 2π = -π/2.
    /// </summary>
    [Theory]
    [InlineData(3 * Math.PI / 2, -Math.PI / 2)]
    [InlineData(Math.PI, Math.PI)]
    [InlineData(-Math.PI, Math.PI)]
    [InlineData(0.0, 0.0)]
    [InlineData(-0.5, -0.5)]
    [InlineData(7.0, 7.0 - 2 * Math.PI)]
    public void ToPI_folds_into_minus_pi_to_pi(double x, double expected)
        => Assert.Equal(expected, MathEx.toPI(x), 12);

    [Fact]
    public void CircleRemainder_defaults_to_a_full_turn()
    {
        // With the second argument left out the period is 2π, so -1 becomes 2π - 1, about 5.283.
        Assert.Equal(2 * Math.PI - 1, MathEx.CircleRemainder(-1.0), 12);
        Assert.Equal(6.2831855f - 1f, MathEx.CircleRemainder(-1f), 6);
    }

    /// <summary>
    /// In the crossed row 5 is first raised to 10 and then cut to 0. Swapping the two steps would
    /// return 10, which is what Mathfx.Clamp gives for the same input.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(5, 10, 0, 0)] // crossed bounds: the upper one wins
    [InlineData(1e300, double.NegativeInfinity, double.PositiveInfinity, 1e300)]
    public void Clamp_applies_the_lower_bound_first(double x, double min, double max, double expected)
        => Assert.Equal(expected, MathEx.clamp(x, min, max));

    [Fact]
    public void Clamp_propagates_NaN_and_clamp01_bounds_to_unit()
    {
        // Comparisons with NaN are false, so neither bound replaces it and the caller gets NaN
        // back.
        Assert.True(double.IsNaN(MathEx.clamp(double.NaN, 0, 1)));
        Assert.Equal(1, MathEx.clamp01(3));
        Assert.Equal(0, MathEx.clamp01(-3));
    }

    /// <summary>
    /// With r as the overshoot divided by the size of the bound, the result is the bound moved
    /// outwards by its size times r/(1 + r). For 40: r = 30/10 = 3, so 10 + 10·3/4 = 17.5. The
    /// outer limit applies to the result, not the input: 20 is already past 18 and still gives 15,
    /// while 1000 would give 19.9 and is cut to 18.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]        // inside: unchanged
    [InlineData(20, 15)]      // r = 1: half of the bound's size beyond it
    [InlineData(40, 17.5)]        // r = 3: compressed to 3/4 of the bound
    [InlineData(1000, 18)]    // the outer limit
    [InlineData(-2, -1.5)]        // below min −1: r = 1, half the bound beyond it
    [InlineData(double.NaN, double.NaN)]
    public void ClampRubber_compresses_the_overshoot(double val, double expected)
    {
        // min −1, max 10, outer limits −100 and 18.
        Assert.Equal(expected, MathEx.ClampRubber(val, -1, 10, -100, 18), 12);
    }

    [Theory]
    [InlineData(5f, 50f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(15f, 300f)]   // second segment
    [InlineData(10f, 100f)]
    [InlineData(99f, 500f)]   // beyond the last abscissa
    public void Interpolate_looks_up_piecewise(float val, float expected)
    {
        // The abscissas ascend and pair with ys by index. For 15 the value lies halfway through
        // the second segment, 100 + 0.5·400 = 300; outside the table the nearest end value is
        // returned.
        float[] xs = [0, 10, 20];
        float[] ys = [0, 100, 500];
        Assert.Equal(expected, MathEx.Interpolate(val, xs, ys), 4);
    }

    [Theory]
    [InlineData(15f, 0f, 10f, 0f, 1f, 1f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, 0f)]
    [InlineData(2.5f, 0f, 10f, 100f, 200f, 125f)]
    public void RemapToRange_clamps_to_the_old_range(float val, float oldMin, float oldMax, float min, float max, float expected)
    {
        // The value is held to the old range before scaling, so 15 counts as 10 and -5 as 0. For
        // 2.5 the fraction is 0.25, giving 100 + 0.25·100 = 125. Mathfx.remap_to_range does not
        // clamp.
        Assert.Equal(expected, MathEx.RemapToRange(val, oldMin, oldMax, min, max), 5);
        Assert.Equal(expected, MathEx.RemapToRange((double)val, oldMin, oldMax, min, max), 5);
    }

    [Fact]
    public void Spline_is_the_Hermite_segment()
    {
        // Ends and slopes are met: x(0)=x0, x(T)=x1, x'(0)=s0, x'(T)=s1.
        double x0 = 1, x1 = 4, s0 = 2, s1 = -1, T = 3;
        Assert.Equal(x0, MathEx.Spline(x0, x1, s0, s1, T, 0), 12);
        Assert.Equal(x1, MathEx.Spline(x0, x1, s0, s1, T, T), 12);
        const double h = 1e-6;
        // A difference quotient over a tiny h stands for the derivative. As T is 3 and not 1, this
        // also proves that slopes are per unit of time: read as slopes over the whole segment, s0
        // = 2 would show up as 2/3.
        Assert.Equal(s0, (MathEx.Spline(x0, x1, s0, s1, T, h) - x0) / h, 4);
        Assert.Equal(s1, (x1 - MathEx.Spline(x0, x1, s0, s1, T, T - h)) / h, 4);
    }

    [Fact]
    public void Float_go_to_reports_arrival_one_call_late()
    {
        float v = 0;
        // The sequence is 0, 0.6, 1. The second step would reach 1.2 and is cut to the target, yet
        // still returns false; true comes from the next call, which finds the value already there.
        // A caller that acts on true therefore acts one call after arrival.
        Assert.False(MathEx.go_to(ref v, 1, 0.6f));
        Assert.Equal(0.6f, v);
        Assert.False(MathEx.go_to(ref v, 1, 0.6f));
        Assert.Equal(1f, v);
        Assert.True(MathEx.go_to(ref v, 1, 0.6f));
        double d = 5;
        // The step is given as a positive size and the direction comes from the target: 5 moves
        // down by 4 to 1.
        Assert.False(MathEx.go_to(ref d, -5, 4));
        Assert.Equal(1, d);
    }

    [Fact]
    public void Go_to_advanced_scales_the_step_by_the_gap()
    {
        float v = 0;
        // The step is the gap times 0.5, so 10 gives 5 and the remaining 5 gives 2.5. The last
        // argument is the least gap used; without it the step would shrink with the gap, and 9.99
        // would move by just 0.005.
        MathEx.go_to_advanced(ref v, 10, 0.5f, 0.1f);
        Assert.Equal(5f, v);
        MathEx.go_to_advanced(ref v, 10, 0.5f, 0.1f);
        Assert.Equal(7.5f, v);
        float near = 9.99f;
        MathEx.go_to_advanced(ref near, 10, 0.5f, 0.1f); // step max(0.1, 0.01)·0.5 = 0.05 lands on the target
        Assert.Equal(10f, near);
    }

    [Fact]
    public void Vector_and_colour_go_to()
    {
        var p = Vector3.Zero;
        // The step is a vector, one size per axis. Unlike the float form, this one returns true in
        // the same call that reaches the target, as the colour form below does.
        Assert.False(MathEx.go_to(ref p, new Vector3(3, 0, 0), new Vector3(2, 0, 0)));
        Assert.Equal(new Vector3(2, 0, 0), p);
        Assert.True(MathEx.go_to(ref p, new Vector3(3, 0, 0), new Vector3(2, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 0), p);

        var c = new Color(0, 0, 0, 0);
        Assert.False(MathEx.go_to(ref c, new Color(1, 0, 0, 0), 0.25f));
        Assert.Equal(0.25f, c.R, 6);
        Assert.True(MathEx.go_to(ref c, new Color(1, 0, 0, 0), 0.75f));
        Assert.Equal(new Color(1, 0, 0, 0), c);
    }

    // A step that is no number moves nothing: taken, it would leave the value NaN, never to arrive.
    [Fact]
    public void Steppers_take_a_step_that_is_no_number_as_none()
    {
        float f = 2;
        Assert.False(MathEx.go_to(ref f, 5, float.NaN));
        double d = 2;
        Assert.False(MathEx.go_to(ref d, -5, double.NaN));
        var p = new Vector3(1, 2, 3);
        // One NaN axis is enough: x must stay at 1, while y and z have a step of 0, so the whole
        // vector is unchanged and not arrived.
        Assert.False(MathEx.go_to(ref p, Vector3.Zero, new Vector3(float.NaN, 0, 0)));
        var c = new Color(0.5f, 0, 0, 1);
        Assert.False(MathEx.go_to(ref c, new Color(1, 1, 1, 1), float.NaN));
        float a = 2;
        Assert.False(MathEx.go_to_advanced(ref a, 5, float.NaN, 0.1f));
        // Comparing all five values exactly in one tuple shows that no stepper shifted its
        // argument, even slightly.
        Assert.Equal((2f, 2.0, new Vector3(1, 2, 3), new Color(0.5f, 0, 0, 1), 2f), (f, d, p, c, a));
    }

    [Fact]
    public void Normalize_leaves_the_zero_vector()
    {
        var z = Vector2.Zero;
        // A zero vector has no direction, and dividing by its length would leave NaN in the
        // caller's variable.
        MathEx.normalize(ref z);
        Assert.Equal(Vector2.Zero, z);
        var v = new Vector2(3, 4);
        MathEx.normalize(ref v);
        Assert.Equal(new Vector2(0.6f, 0.8f), v);
    }

    /// <summary>
    /// No row uses a pole: at latitude ±90 every longitude names the same point, so the longitude
    /// could not be recovered.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 0)]
    [InlineData(-45, 30)]
    [InlineData(170, -60)]
    public void Longitude_latitude_round_trips(double lon, double lat)
    {
        var p = MathEx.LonLatDegToDecart(lon, lat);
        Assert.Equal(1, p.magnitude, 12);
        MathEx.DecartToLonLatDeg(p, out var lon2, out var lat2);
        Assert.Equal(lon, lon2, 9);
        Assert.Equal(lat, lat2, 9);
        var f = MathEx.DecartToLonLatDeg((Vector3)p);
        Assert.Equal((float)lon, f.X, 3);
        Assert.Equal((float)lat, f.Y, 3);
        // The input need not have unit length: seven times the point gives the same longitude.
        var fr = MathEx.DecartToLonLatRad((Vector3)(p * 7));
        Assert.Equal(lon * MathEx.Deg2Rad, fr.X, 5);
    }

    [Fact]
    public void Longitude_conventions()
    {
        var east = MathEx.LonLatDegToDecart(90, 0);
        Assert.Equal(1, east.z, 12); // longitude grows towards +z
        Assert.Equal(1, MathEx.LonLatDegToDecart(0, 90).y, 12);
        MathEx.OldDecartToLonLatRad(new Vector3D(-1, 0, 0), out var lon, out var lat);
        Assert.Equal(Math.PI / 2, lon, 12); // old form: 0 on +z, growing towards −x
        Assert.Equal(0, lat);
        // Height and horizontal distance are both 1, so the latitude is 45 degrees, and the point
        // lies over +z, where this form has longitude 0.
        var old = MathEx.OldDecartToLonLatDeg(new Vector3(0, 1, 1));
        Assert.Equal(0f, old.X, 4);
        Assert.Equal(45f, old.Y, 4);
    }

    [Fact]
    public void Point_transforms_invert_each_other()
    {
        var position = new Vector3D(1, -2, 3);
        var rotation = QuaternionD.AngleAxis(0.8, new Vector3D(1, 1, 0));
        var scale = new Vector3D(2, 0.5, 4);
        var point = new Vector3D(0.3, 0.4, -0.5);
        var world = MathEx.TransformPoint(point, position, rotation, scale);
        // The order is scale, rotate, translate: (0.3·2, 0.4·0.5, -0.5·4) = (0.6, 0.2, -2) is
        // turned and then moved. The inverse undoes this backwards and divides by the scale, so no
        // scale component may be 0. Unequal scales make a swapped order visible.
        var expected = position + rotation * new Vector3D(0.6, 0.2, -2);
        Assert.True(Vector3D.Distance(expected, world) < 1e-12);
        var back = MathEx.InverseTransformPoint(world, position, rotation, scale);
        Assert.True(Vector3D.Distance(point, back) < 1e-12);

        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 6, 3);
        Assert.Equal(25f, MathEx.SqrDistance(ref a, ref b));
        Assert.Equal(5f, MathEx.Distance(ref a, ref b));
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.3, -0.3)]
    [InlineData(-1.2, 1.2)]
    public void Lift_over_the_horizon_of_the_navigator(double pitch, double expected)
    {
        var nav = QuaternionD.YRotation(1.0);
        // The pitch is multiplied on the right, so it acts in the navigator's own frame. Its
        // heading of 1.0 must not enter the result, which is the pitch with its sign turned.
        var rot = nav * QuaternionD.XRotation(pitch);
        Assert.Equal(expected, MathEx.RotationLiftOverHorizont(rot, nav), 12);
    }

    [Fact]
    public void Circle_tangent_constructions()
    {
        // A and C are 2 apart and the radius is 1. Each point found is 1 from A and sees A and C
        // at a right angle: (0.5, √3/2)·(1.5, -√3/2) = 0.75 - 0.75 = 0.
        var A = new Vector3(0, 0, 0);
        var C = new Vector3(2, 0, 0);
        var S = new Vector3(0, 1, 0);
        var pair = MathEx.CircleTangents(A, C, S, 1f);
        Assert.Equal(2, pair.Length);
        Assert.Equal(MathEx.CircleTangent(A, C, S, 1f), pair[0]);
        // base = n·(−k) with n = (−1,0,0), k = 1/2; offset = w·√3/2 along ±y.
        Assert.Equal(0.5f, pair[0].X, 5);
        Assert.Equal(MathF.Sqrt(3) / 2, MathF.Abs(pair[0].Y), 5);
        Assert.Equal(-pair[0].Y, pair[1].Y, 5);
        // Here k would be 3/2, and the root of 1 - 9/4 is not a number. Callers get NaN
        // coordinates, not an exception.
        Assert.True(float.IsNaN(MathEx.CircleTangent(A, C, S, 3f).X)); // R beyond 2h

        var second = MathEx.CircleTangent(new Vector3(0, 0, 0), new Vector3(0, 0, 2), 0.5f, 1f);
        Assert.Equal(2, second.Length);
        // The centres lie on the z axis, and the two points mirror each other across it, so they
        // share the same z.
        Assert.Equal(second[0].Z, second[1].Z, 5);
    }
}
