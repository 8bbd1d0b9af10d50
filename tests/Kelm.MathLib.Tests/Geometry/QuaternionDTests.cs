/*
 * Checks the double-precision quaternion against results reached another way: a rotation matrix
 * built from axis and angle, the engine's own quaternions, or values worked out by hand. Most
 * tests build a quaternion, turn the probe vectors with it and compare the outcome through Close,
 * because q and −q are the same rotation and comparing components would tell them apart. Angles
 * are in radians unless a name or a conversion says degrees. Products apply the right-hand factor
 * first, and the expected matrix calls are nested to match.
 */
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.MathLib.Tests.Geometry;

public class QuaternionDTests
{
    /// <summary>
    /// A NaN in either vector makes the distance NaN, and the comparison is then false, so broken
    /// results fail here instead of slipping through.
    /// </summary>
    static void Close(Vector3D expected, Vector3D actual, double tol = 1e-9)
        => Assert.True(Vector3D.Distance(expected, actual) < tol, $"expected {expected.ToString("G10")}, got {actual.ToString("G10")}");

    // Independent rotation: Rodrigues' matrix for a unit axis and an angle in radians.
    static Vector3D RotateByMatrix(Vector3D axis, double angle, Vector3D v)
    {
        // The formula holds for unit axes only, while callers pass ones such as (1, 2, 3). As a
        // check of the sign convention, a quarter turn about z has c = 0, s = 1, t = 1 and takes
        // (1, 0, 0) to (0, 1, 0).
        var k = axis.normalized;
        double c = Math.Cos(angle), s = Math.Sin(angle), t = 1 - c;
        return new Vector3D(
            (t * k.x * k.x + c) * v.x + (t * k.x * k.y - s * k.z) * v.y + (t * k.x * k.z + s * k.y) * v.z,
            (t * k.x * k.y + s * k.z) * v.x + (t * k.y * k.y + c) * v.y + (t * k.y * k.z - s * k.x) * v.z,
            (t * k.x * k.z - s * k.y) * v.x + (t * k.y * k.z + s * k.x) * v.y + (t * k.z * k.z + c) * v.z);
    }

    /// <summary>
    /// The three axes settle a linear map completely; the fourth probe mixes all components and
    /// catches slips that a zero would hide.
    /// </summary>
    static readonly Vector3D[] Probes = [Vector3D.right, Vector3D.up, Vector3D.forward, new(0.3, -0.7, 0.65)];

    [Theory]
    [InlineData(1, 0, 0, 0.7)]
    [InlineData(1, 2, 3, -2.5)]
    [InlineData(0, -1, 0, 3.0)]
    public void Rotating_a_vector_matches_the_rotation_matrix_in_both_orders(double x, double y, double z, double angle)
    {
        var axis = new Vector3D(x, y, z);
        var q = QuaternionD.AngleAxis(angle, axis);
        foreach (var v in Probes)
        {
            Close(RotateByMatrix(axis, angle, v), q * v);
            // Writing the vector on the left gives the same rotation, not the inverse one.
            Close(q * v, v * q);
        }
    }

    [Fact]
    public void Rotation_by_a_non_unit_quaternion_scales_by_the_squared_norm()
    {
        // Doubling the components doubles the norm, and the product with a vector uses the
        // quaternion twice, so the result grows by 2² = 4.
        var q = QuaternionD.AngleAxis(1, Vector3D.up) * 2;
        Close(RotateByMatrix(Vector3D.up, 1, Vector3D.right) * 4, q * Vector3D.right);
    }

    [Theory]
    // start axis and angle, turn axis and angle (radians), t, expected turn (short way)
    [InlineData(0, 1, 0, 0.5, 1, 0, 0, 1.5, 0.5, 0.75)]
    [InlineData(1, 1, 1, 2.0, 0, 0, 1, 2.5, 0.2, 0.5)]
    [InlineData(1, 0, 0, 0.3, 0, 1, 1, 5.235987755982989, 0.5, -0.5235987755982988)] // 300° goes −60°
    [InlineData(0, 0, 1, 1.0, 1, 0, 0, 1.0, 1.5, 1.5)] // not clamped: extrapolates
    public void Slerp_matches_the_composed_rotation_matrices(double sx, double sy, double sz, double sa,
        double tx, double ty, double tz, double ta, double t, double expectedTurn)
    {
        var start = new Vector3D(sx, sy, sz);
        var turn = new Vector3D(tx, ty, tz);
        var qa = QuaternionD.AngleAxis(sa, start);
        // The turn stands on the right, so it acts before the start rotation. Slerp then scales
        // only that turn: 300° becomes −60° the short way, and t = 0.5 leaves −30°, the −0.5236 in
        // the third row.
        var qb = qa * QuaternionD.AngleAxis(ta, turn);
        var q = QuaternionD.Slerp(qa, qb, t);
        var qAbs = QuaternionD.SlerpAbs(qa, qb, t);
        foreach (var v in Probes)
        {
            var expected = RotateByMatrix(start, sa, RotateByMatrix(turn, expectedTurn, v));
            Close(expected, q * v);
            Close(expected, qAbs * v);
        }
    }

    [Fact]
    public void Slerp_half_way_to_a_300_degree_turn_is_minus_30_degrees()
    {
        var axis = new Vector3D(0, 0, 1);
        var q = QuaternionD.Slerp(QuaternionD.identity, QuaternionD.AngleAxis(300 * MathEx.Deg2Rad, axis), 0.5);
        foreach (var v in Probes) Close(RotateByMatrix(axis, -30 * MathEx.Deg2Rad, v), q * v);
        // Components are checked as well as the rotation, which settles the overall sign: half of
        // −30° gives w = cos 15° and z = −sin 15°, where −q would turn the probes just the same.
        Assert.Equal(Math.Cos(15 * MathEx.Deg2Rad), q.w, 12);
        Assert.Equal(-Math.Sin(15 * MathEx.Deg2Rad), q.z, 12);
    }

    [Fact]
    public void Axis_angle_takes_the_shorter_turn_and_the_abs_form_a_positive_angle()
    {
        var axis = new Vector3D(0, 0, 1);
        QuaternionD.AngleAxis(300 * MathEx.Deg2Rad, axis).GetAxisAngle(out var ax, out var angle);
        // The axis stays as given and the angle takes the sign; the Abs form instead flips the
        // axis to keep the angle positive. Both describe the same 60° turn.
        Assert.Equal(-60 * MathEx.Deg2Rad, angle, 9);
        Close(axis, ax);
        QuaternionD.AngleAxis(300 * MathEx.Deg2Rad, axis).GetAxisAngleAbs(out ax, out angle);
        Assert.Equal(60 * MathEx.Deg2Rad, angle, 9);
        Close(-axis, ax);
    }

    /// <summary>
    /// Both w = 1 and w = −1 leave vectors in place. The vector part is zero, so no axis can be
    /// derived from it and z is expected instead.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(0, 0, 0, -1)]
    public void Axis_angle_of_no_turn(double x, double y, double z, double w)
    {
        new QuaternionD(x, y, z, w).GetAxisAngle(out var axis, out var angle);
        Assert.Equal(0, angle);
        Close(new Vector3D(0, 0, 1), axis);
    }

    [Fact]
    public void Axis_angle_round_trips()
    {
        var axis = new Vector3D(1, -2, 0.5).normalized;
        QuaternionD.AngleAxis(2.0, axis).GetAxisAngle(out var a, out var angle);
        Close(axis, a);
        // 2 radians is less than half a turn, so the short way is the turn itself and the angle
        // comes back unchanged.
        Assert.Equal(2.0, angle, 12);
        // A zero axis has no direction to normalise; the identity is expected, not NaN.
        Assert.Equal(0, QuaternionD.AngleAxis(1, Vector3D.zero).x);
        Assert.Equal(1, QuaternionD.AngleAxis(1, Vector3D.zero).w);
    }

    [Fact]
    public void Static_inverse_conjugates_and_instance_inverse_divides_by_the_norm()
    {
        // The length of 2 tells the two inverses apart: the static one only negates the vector
        // part and leaves w at 2, while the instance one also divides by the squared norm, 2 / 4 =
        // 0.5. For unit quaternions they agree.
        var q = new QuaternionD(0, 0, 0, 2);
        Assert.Equal(2, QuaternionD.Inverse(q).w);
        Assert.Equal(2, QuaternionD.Conjugate(q).w);
        Assert.Equal(0.5, q.Inverse().w);
        var r = new QuaternionD(1, 2, 3, 4);
        // The instance inverse must undo r although its squared norm is 30; rounding removes the
        // last binary digits before the exact comparison.
        var id = r * r.Inverse();
        Assert.Equal((0.0, 0.0, 0.0, 1.0), (Math.Round(id.x, 12), Math.Round(id.y, 12), Math.Round(id.z, 12), Math.Round(id.w, 12)));
        var c = QuaternionD.Conjugate(r);
        Assert.Equal((-1.0, -2.0, -3.0, 4.0), (c.x, c.y, c.z, c.w));
    }

    [Fact]
    public void Hamilton_product_composes_rotations_right_first()
    {
        var a = QuaternionD.XRotation(0.4);
        var b = QuaternionD.YRotation(1.1);
        foreach (var v in Probes)
            Close(RotateByMatrix(Vector3D.right, 0.4, RotateByMatrix(Vector3D.up, 1.1, v)), (a * b) * v);
        Close(RotateByMatrix(Vector3D.forward, -0.8, Vector3D.right), QuaternionD.ZRotation(-0.8) * Vector3D.right);
        Assert.Equal(1, QuaternionD.Dot(a.normalized, a), 12);
        Assert.Equal(0.4, QuaternionD.Angle(QuaternionD.identity, a), 12);
        var sum = a + b - b;
        Assert.Equal(a.x, sum.x, 15);
        Assert.Equal(2 * a.w, (2 * a).w, 15);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 0, 1)]
    [InlineData(0.6, 0.0, -0.8, 0.2, 1, 0.3)]
    [InlineData(-0.48, 0.6, -0.64, 0, 1, 0)]
    public void LookRotation_turns_forward_onto_the_direction_with_up_in_its_plane(double fx, double fy, double fz, double ux, double uy, double uz)
    {
        var forward = new Vector3D(fx, fy, fz);
        var up = new Vector3D(ux, uy, uz);
        var q = QuaternionD.LookRotation(forward, up);
        Close(forward, q * Vector3D.forward, 1e-9);
        var newUp = q * Vector3D.up;
        // The cross product is normal to the plane of forward and the wanted up, so a dot of zero
        // puts the new up in that plane. The next check picks the half on the wanted side, since
        // an upside-down result would pass this one too.
        Assert.Equal(0, Vector3D.Dot(newUp, Vector3D.Cross(forward, up)), 9);
        Assert.True(Vector3D.Dot(newUp, up) > 0);
        Assert.Equal(1, QuaternionD.Dot(q, q), 9);
    }

    // An up along the forward (or none) gives no plane: the rotation is still one, turning forward onto the direction.
    [Theory]
    [InlineData(0, 1, 0, 0, 1, 0)]
    [InlineData(0, -1, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(0.6, 0, -0.8, 1.2, 0, -1.6)]
    public void LookRotation_along_its_up_is_a_rotation_all_the_same(double fx, double fy, double fz, double ux, double uy, double uz)
    {
        var forward = new Vector3D(fx, fy, fz);
        var q = QuaternionD.LookRotation(forward, new Vector3D(ux, uy, uz));
        // A unit length shows that the degenerate input gave a real rotation, without NaN or
        // scaling. How it rolls about forward is left open.
        Assert.Equal(1, Math.Sqrt(QuaternionD.Dot(q, q)), 9);
        Close(forward, q * Vector3D.forward);
    }

    [Fact]
    public void LookRotation_with_a_default_up()
    {
        // Turning towards right needs only a yaw when the default up is the world's, so up must
        // stay where it is.
        var q = QuaternionD.LookRotation(Vector3D.right);
        Close(Vector3D.right, q * Vector3D.forward);
        Close(Vector3D.up, q * Vector3D.up);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0.6, 0.8, 0, 0, 0.6, -0.8)]
    [InlineData(0, 0, 1, 0, 0, 1)]
    public void FromToRotation_turns_u_onto_v(double ux, double uy, double uz, double vx, double vy, double vz)
    {
        var u = new Vector3D(ux, uy, uz);
        var v = new Vector3D(vx, vy, vz);
        Close(v, QuaternionD.FromToRotation(u, v) * u);
    }

    /// <summary>
    /// Opposite vectors have a zero cross product and so no single turning axis. The identity is
    /// returned, so a caller must not expect u to land on v here.
    /// </summary>
    [Fact]
    public void FromToRotation_of_opposite_vectors_is_the_identity()
    {
        var q = QuaternionD.FromToRotation(Vector3D.up, Vector3D.down);
        Assert.Equal((0.0, 0.0, 0.0, 1.0), (q.x, q.y, q.z, q.w));
    }

    [Fact]
    public void SetVertical_and_SetUp_keep_the_forward_direction()
    {
        var q = QuaternionD.AngleAxis(0.7, new Vector3D(1, 2, 3));
        var fwd = q * Vector3D.forward;
        var v = QuaternionD.SetVertical(q, Vector3D.up);
        Close(fwd, v * Vector3D.forward);
        // Up (or its opposite) now lies in the vertical plane through forward.
        var projected = (Vector3D.up - fwd * Vector3D.Dot(Vector3D.up, fwd)).normalized;
        // The absolute value accepts an up on either side of forward, as long as it lies along the
        // projected vertical.
        Assert.Equal(1, Math.Abs(Vector3D.Dot(v * Vector3D.up, projected)), 9);

        var s = QuaternionD.SetUp(q, Vector3D.right);
        Close(fwd, s * Vector3D.forward);
        // Zero means that the new up has no part outside the plane of forward and the requested
        // up.
        Assert.Equal(0, Vector3D.Dot(s * Vector3D.up, Vector3D.Cross(fwd, Vector3D.right)), 9);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 100, 200)]
    [InlineData(80, -170, 5)]
    public void Euler_forms_follow_the_engine_order(double pitch, double yaw, double roll)
    {
        var deg = QuaternionD.EulerDeg(pitch, yaw, roll);
        var engine = (QuaternionD)Rotations.FromEuler((float)pitch, (float)yaw, (float)roll);
        // The engine side is computed in floats, which is why the tolerance is 1e-6 rather than
        // the usual 1e-9.
        foreach (var v in Probes) Close(engine * v, deg * v, 1e-6);
        var rad = QuaternionD.EulerRad(pitch * MathEx.Deg2Rad, yaw * MathEx.Deg2Rad, roll * MathEx.Deg2Rad);
        Assert.Equal(deg.w, rad.w, 15);

        var q = QuaternionD.identity;
        q.eulerAngles = new Vector3D(pitch, yaw, roll);
        foreach (var v in Probes) Close(deg * v, q * v, 1e-6);
        // The angles read back need not be those set: −45 lies outside the range of 0 to 360
        // checked below. So they are fed into a second quaternion and the rotations compared.
        var back = q.eulerAngles;
        var again = QuaternionD.identity;
        again.eulerAngles = back;
        foreach (var v in Probes) Close(q * v, again * v, 1e-5);
        Assert.InRange(back.x, 0, 360);
        Assert.InRange(back.y, 0, 360);
        Assert.InRange(back.z, 0, 360);
    }

    [Fact]
    public void Right_to_left_handed_forms()
    {
        var q = new QuaternionD(0.1, 0.2, 0.3, 0.9).normalized;
        var r2 = QuaternionD.Rh2Lh2(q);
        Assert.Equal((q.x, -q.y, -q.z, q.w), (r2.x, r2.y, r2.z, r2.w));

        // Euler angles (30, 50, 70): roll about z, then pitch about x, then yaw about y, all about world axes.
        static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        // The right-hand factor acts first, which gives roll, then pitch, then yaw. The finished
        // product converts implicitly to double precision.
        static QuaternionD Euler(float x, float y, float z) => Turn(Vector3.UnitY, y) * Turn(Vector3.UnitX, x) * Turn(Vector3.UnitZ, z);
        var r = QuaternionD.Rh2Lh(Euler(30, 50, 70));
        // The conversion keeps pitch and reverses yaw and roll, so (30, 50, 70) becomes (30, −50,
        // −70). The absolute value lets q and −q pass alike, and the line below rules out the
        // opposite choice of signs.
        Assert.Equal(1, Math.Abs(QuaternionD.Dot(Euler(30, -50, -70), r)), 5);
        Assert.NotEqual(1, Math.Abs(QuaternionD.Dot(Euler(-30, 50, 70), r)), 2);
    }

    [Fact]
    public void Engine_quaternion_conversions()
    {
        // Widening to doubles is implicit, while going back to floats needs a cast because it
        // loses precision.
        QuaternionD w = new Quaternion(0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(0.5, w.y);
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.4f), (Quaternion)new QuaternionD(0.1, 0.2, 0.3, 0.4));
    }
}
