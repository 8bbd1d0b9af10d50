/*
 * Checks the engine's rotation, vector, matrix, smoothing, random, digest and clamping helpers
 * against results worked out separately or known in advance. Most rotation tests turn the probe
 * vectors once by quaternion and once by a matrix built here, then compare where they land, so
 * quaternions that differ only in sign still agree. The clock and random tests create a headless
 * host first, because those helpers depend on the running engine; the others need no setup.
 */
using System.Numerics;
using System.Text;
using TestKit;

namespace Platform.Engine.Tests.Maths;

public class EngineMathsTests
{
    // Independent rotation: Rodrigues' formula as a 3×3 matrix applied to a column vector.
    static Vector3 RotateByMatrix(Vector3 axis, float degrees, Vector3 v)
    {
        // The formula needs a unit axis, and callers pass ones such as (1, 2, 3). A zero axis
        // would turn into NaN here.
        var k = Vector3.Normalize(axis);
        double a = degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a), t = 1 - c;
        double x = k.X, y = k.Y, z = k.Z;
        // Right-handed: 90° about Y gives s = 1 and t = 1, so the entry in row 0, column 2 is 1
        // and Z is carried onto X.
        double[,] m =
        {
            { t * x * x + c, t * x * y - s * z, t * x * z + s * y },
            { t * x * y + s * z, t * y * y + c, t * y * z - s * x },
            { t * x * z - s * y, t * y * z + s * x, t * z * z + c },
        };
        return new Vector3(
            (float)(m[0, 0] * v.X + m[0, 1] * v.Y + m[0, 2] * v.Z),
            (float)(m[1, 0] * v.X + m[1, 1] * v.Y + m[1, 2] * v.Z),
            (float)(m[2, 0] * v.X + m[2, 1] * v.Y + m[2, 2] * v.Z));
    }

    /// <summary>
    /// A NaN in either vector fails as well, since its distance never compares as less than the
    /// tolerance.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Where the three axes land settles a rotation; the fourth vector adds a mixed direction.
    /// </summary>
    static readonly Vector3[] Probes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(0.3f, -0.7f, 0.65f)];

    [Theory]
    // start axis, start angle, turn axis, turn angle, t, expected share of the turn (short way)
    [InlineData(0f, 1f, 0f, 30f, 1f, 0f, 0f, 90f, 0.5f, 45f)]
    [InlineData(1f, 1f, 0f, 60f, 0f, 1f, 1f, 120f, 0.25f, 30f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 2f, 3f, 170f, 0.75f, 127.5f)]
    // a 300° turn is reached the short way: −60° in total
    [InlineData(1f, 0f, 0f, 45f, 0f, 1f, 0f, 300f, 0.5f, -30f)]
    public void Slerp_follows_the_short_turn_between_rotations(float ax, float ay, float az, float startDeg,
        float tx, float ty, float tz, float turnDeg, float t, float expectedDeg)
    {
        var startAxis = new Vector3(ax, ay, az);
        var turnAxis = new Vector3(tx, ty, tz);
        var qa = Quaternion.CreateFromAxisAngle(Vector3.Normalize(startAxis), startDeg * MathF.PI / 180);
        // Multiplying on the right makes the turn relative to the start pose, so the slerp should
        // equal the start rotation combined with a share of that turn, for example 0.75 of 170° =
        // 127.5°.
        var qb = qa * Quaternion.CreateFromAxisAngle(Vector3.Normalize(turnAxis), turnDeg * MathF.PI / 180);
        // For the 300° case the dot product of the two quaternions is cos 150°, about -0.87. The
        // helper must handle that negative sign, or it would travel 150° forward instead of 30°
        // back.
        var q = Rotations.Slerp(qa, qb, t);
        foreach (var v in Probes)
        {
            // Body-frame turn first, then the start rotation.
            var expected = RotateByMatrix(startAxis, startDeg, RotateByMatrix(turnAxis, expectedDeg, v));
            AssertClose(expected, Vector3.Transform(v, q));
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    public void Slerp_clamps_its_parameter(float t, float clampedTo)
    {
        var qa = Quaternion.Identity;
        var qb = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var expected = Quaternion.Slerp(qa, qb, clampedTo);
        var q = Rotations.Slerp(qa, qb, t);
        // The dot product of unit quaternions is the cosine of half the angle between them, so
        // this allows about 0.5°. An unclamped t of 1.5 would be half a radian off and score only
        // about 0.97.
        Assert.True(Quaternion.Dot(expected, q) > 0.99999f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 200f, 300f)]
    [InlineData(300f, 10f, 170f)]
    [InlineData(0f, 359f, 0f)]
    [InlineData(80f, 95f, 275f)]
    [InlineData(275f, 5f, 90f)]
    public void Euler_applies_roll_then_pitch_then_yaw_about_world_axes_and_reads_back(float pitch, float yaw, float roll)
    {
        var q = Rotations.FromEuler(pitch, yaw, roll);
        foreach (var v in Probes)
        {
            var expected = RotateByMatrix(Vector3.UnitY, yaw, RotateByMatrix(Vector3.UnitX, pitch, RotateByMatrix(Vector3.UnitZ, roll, v)));
            AssertClose(expected, Vector3.Transform(v, q));
        }
        // Angles can be compared directly only because each pitch here lies within 90° of level;
        // beyond that, another triple describes the same rotation and could be returned instead.
        var e = Rotations.ToEuler(q);
        Assert.Equal(pitch, e.X, 0.01f);
        Assert.Equal(yaw, e.Y, 0.01f);
        Assert.Equal(roll, e.Z, 0.01f);
    }

    [Theory]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(370f, 720f, -360f, 10f, 0f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float px, float py, float pz, float ex, float ey, float ez)
    {
        var e = Rotations.ToEuler(Rotations.FromEuler(px, py, pz));
        Assert.Equal(ex, e.X, 0.01f);
        Assert.Equal(ey, e.Y, 0.01f);
        Assert.Equal(ez, e.Z, 0.01f);
        // The upper bound excludes 360 itself, so a full turn has to read back as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
    }

    /// <summary>
    /// At these pitches yaw and roll turn about the same line, so the original angles can't be
    /// recovered: 90, 30, 40 is the same rotation as 90, 350, 0. The test therefore compares
    /// rotated vectors, not angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(270f, 100f, 10f)]
    public void Euler_angles_at_gimbal_lock_still_describe_the_rotation(float pitch, float yaw, float roll)
    {
        var q = Rotations.FromEuler(pitch, yaw, roll);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        foreach (var v in Probes) AssertClose(Vector3.Transform(v, q), Vector3.Transform(v, back), 1e-3f);
    }

    [Fact]
    public void Approximate_equality_and_safe_normalise()
    {
        var a = new Vector3(1, 2, 3);
        Assert.True(Vectors.ApproxEquals(a, a + new Vector3(1e-6f, 0, 0)));
        Assert.False(Vectors.ApproxEquals(a, a + new Vector3(1e-4f, 0, 0)));
        Assert.False(a == a + new Vector3(1e-6f, 0, 0)); // System.Numerics stays exact
        Assert.Equal(Vector3.Zero, Vectors.SafeNormalize(Vector3.Zero));
        // A vector this short counts as zero instead of being stretched to unit length.
        Assert.Equal(Vector3.Zero, Vectors.SafeNormalize(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(1f, Vectors.SafeNormalize(new Vector3(0, 3, 4)).Length(), 5);
        Assert.Equal(Vector2.Zero, Vectors.SafeNormalize(Vector2.Zero));
    }

    [Fact]
    public void Matrix_is_addressed_row_column_with_translation_in_the_last_column()
    {
        var t = new Vector3(1, 2, 3);
        var r = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.7f);
        // Unequal scales make the order of scaling and rotating matter, so a swapped order would
        // show up below.
        var s = new Vector3(2, 3, 0.5f);
        var m = Matrix4.FromPose(t, r, s);
        Assert.Equal((1f, 2f, 3f), (m.m03, m.m13, m.m23));
        Assert.Equal((0f, 0f, 0f, 1f), (m.m30, m.m31, m.m32, m.m33));
        Assert.Equal(m.m12, m[1, 2]);

        // The row-vector matrix of System.Numerics for the same pose is the transpose of ours.
        var numerics = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
        // The indices are swapped on purpose: the translation's X sits at [3, 0] in
        // System.Numerics and at [0, 3] here.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(numerics[j, i], m[i, j], 5);

        var p = new Vector3(0.5f, -1f, 2f);
        AssertClose(t + Vector3.Transform(p * s, r), m.TransformPoint(p));
        // The bottom row is 0, 0, 0, 1, so w stays 1 and projecting changes nothing.
        AssertClose(m.TransformPoint(p), m.ProjectPoint(p));
        // Composition applies the right factor first.
        var shift = Matrix4.FromPose(new Vector3(0, 0, 5), Quaternion.Identity, Vector3.One);
        // The shift adds 5 to Z after the pose. In the opposite order it would first be scaled by
        // 0.5 and then rotated.
        AssertClose(shift.TransformPoint(m.TransformPoint(p)), (shift * m).TransformPoint(p));
        Assert.Equal(m, Matrix4.FromPose(t, r, s));
        Assert.NotEqual(m, shift);
    }

    [Theory]
    [InlineData(1f / 60, 0.3f)]
    [InlineData(1f / 30, 1f)]
    [InlineData(0.5f, 0.2f)] // steps far longer than the smoothing time
    public void SmoothDamp_converges_without_overshoot(float dt, float smoothTime)
    {
        float value = 10f, velocity = 0f, previous = value;
        // Covers ten smoothing times plus one step; with 0.5 s steps and a 0.2 s smoothing time
        // that is only five steps.
        int steps = (int)MathF.Ceiling(10 * smoothTime / dt) + 1;
        for (int i = 0; i < steps; i++)
        {
            value = EngineMath.SmoothDamp(value, 0f, ref velocity, smoothTime, float.PositiveInfinity, dt);
            // Bounding by the previous value forbids moving away from the target, and the zero
            // bound forbids passing it.
            Assert.InRange(value, 0f, previous);
            previous = value;
        }
        Assert.True(value < 0.01f, $"still at {value}");
    }

    [Fact]
    public void SmoothDamp_uses_the_frame_delta_time()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        host.RunFrames(1);
        float v1 = 0, v2 = 0;
        var viaClock = EngineMath.SmoothDamp(5f, 0f, ref v1, 0.5f);
        // Each call updates its own velocity by reference, so both start from zero, and both
        // outputs must match exactly.
        var explicitDt = EngineMath.SmoothDamp(5f, 0f, ref v2, 0.5f, float.PositiveInfinity, 0.1f);
        Assert.Equal(explicitDt, viaClock);
        Assert.Equal(v2, v1);
        Assert.True(viaClock < 5f);
    }

    [Fact]
    public void Random_value_comes_from_the_seeded_run_generator()
    {
        float[] Draw(int seed)
        {
            using var host = new HeadlessHost(seed);
            // The sequence is lazy, so ToArray must draw the values before the host is disposed on
            // return.
            return Enumerable.Range(0, 50).Select(_ => EngineMath.Random01).ToArray();
        }
        var a = Draw(7);
        Assert.Equal(a, Draw(7));
        Assert.NotEqual(a, Draw(8));
        Assert.All(a, v => Assert.InRange(v, 0f, 1f));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "e3b021cf675f0899c37facfd21ee4521f41936ef885fcc8988be15649731e707")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "ba7636373b41d9e2f21ad155e806639ad2ece9a3b7841b1c721466f4d865d212")]
    public void Digests_match_the_published_vectors(string text, string md5, string sha256)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(md5, Digest.Md5Hex(bytes));
        Assert.Equal(sha256, Digest.Sha256Hex(bytes));
        // The raw digest has one byte for every two hex characters: 16 for 32, and 32 for 64.
        Assert.Equal(16, Digest.Md5(bytes).Length);
        Assert.Equal(32, Digest.Sha256(bytes).Length);
    }

    /// <summary>
    /// With v = 1, min = 2 and max = 0, the value is below min and gives 2; testing max first would
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 2f, 0f)]
    [InlineData(3f, 0f, 2f, 2f)]
    [InlineData(1f, 2f, 0f, 2f)] // crossed bounds: the lower test comes first
    public void Clamp_takes_the_lower_bound_first(float v, float min, float max, float expected)
        => Assert.Equal(expected, EngineMath.Clamp(v, min, max));
}
