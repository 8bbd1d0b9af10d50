/*
 * Pins down the matrix helpers, the noise field, the normal random source and the MD5 text hash by
 * comparing their results with values worked out by hand. The matrix and hash tests are plain
 * calls, while tests that build a noise field or an unseeded random source first open a
 * HeadlessHost, because those objects take their randomness from the run's seed. The host must
 * stay open while they are built, and a fixed seed makes a failure repeat. No state is kept in the
 * class, so each test stands alone.
 */
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;
using TestKit;

namespace Kelm.MathLib.Tests.Helpers;

public class MatrixNoiseRandomTests
{
    [Fact]
    public void Translation_scaling_and_shearing_build_the_stated_matrices()
    {
        // Applying the matrix to the zero vector leaves just the offset, and CalcPosition must
        // read that same offset straight from the matrix.
        var t = Matrix4x4Extensions.Translation(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), t.TransformPoint(Vector3.Zero));
        Assert.Equal(new Vector3(1, 2, 3), t.CalcPosition());
        Assert.Equal(new Vector3(2, 2, 2), Matrix4x4Extensions.Scaling(2f).CalcScale());
        Assert.Equal(new Vector3(2, 6, 12), Matrix4x4Extensions.Scaling(new Vector3(2, 3, 4)).TransformPoint(new Vector3(1, 2, 3)));
        // The shear leaves x and y alone and adds 0.5 of x and 2 of y to z: 3 + 0.5 + 4 = 7.5.
        // Swapped factors would give 3 + 2 + 1 = 6.
        Assert.Equal(new Vector3(1, 2, 3 + 0.5f * 1 + 2 * 2), Matrix4x4Extensions.ShearingZ(0.5f, 2).TransformPoint(new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1.2f)]
    [InlineData(1f, 2f, -1f, 2.8f)]
    [InlineData(1f, 0f, 0f, -0.7f)]
    // A half turn and 0.03° short of one: the trace alone reads -1 or below there.
    [InlineData(1f, 0f, 0f, 3.1410691f)]
    [InlineData(0f, 1f, 0f, 3.1410691f)]
    [InlineData(0f, 0f, 1f, 3.1415927f)]
    [InlineData(1f, 2f, -1f, -3.1410691f)]
    public void Rotation_matrix_round_trips_through_CalcRotation(float x, float y, float z, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(x, y, z)), angle);
        var m = Matrix4x4Extensions.Rotation(q);
        var v = new Vector3(0.3f, -0.4f, 0.8f);
        // The matrix must turn a vector just as its quaternion does, so a transposed matrix, which
        // turns the other way, fails here before the way back is tried.
        Assert.True(Vector3.Distance(Vector3.Transform(v, q), m.TransformPoint(v)) < 1e-5f);
        var back = m.CalcRotation();
        // A quaternion and its negative stand for the same rotation, so CalcRotation may return
        // either sign, and the dot product is compared by absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        var s = m.CalcScale();
        Assert.Equal(1f, s.X, 5);
        Assert.Equal(1f, s.Z, 5);
        Assert.Equal(Quaternion.Identity, Matrix4.Identity.CalcRotation());
    }

    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(-10f, 1f)]
    [InlineData(-5.5f, 0.8181818f)]
    public void Perspective_maps_near_and_far_to_minus_one_and_one(float z, float depth)
    {
        // Near is 1 and far is 10, and the camera looks along negative z. At distance d the depth
        // is 11/9 − 20/(9·d): d = 1 gives −1, d = 10 gives 1, and d = 5.5 gives 1.2222 − 0.4040 =
        // 0.8182.
        var m = Matrix4x4Extensions.PerspectiveOffCenter(-1, 1, -1, 1, 1, 10);
        var p = m.ProjectPoint(new Vector3(0, 0, z));
        Assert.Equal(depth, p.Z, 5);
        // A point on the near plane's corner lands on the corner of the unit square.
        var corner = m.ProjectPoint(new Vector3(1, 1, -1));
        Assert.Equal((1f, 1f), (corner.X, corner.Y));
    }

    [Fact]
    public void Off_centre_perspective_shifts_the_window()
    {
        // The window runs from 0 to 2 in x and 0 to 1 in y, so the axis point hits its lower left
        // corner, not its middle. The points used are two opposite corners, which must land on
        // (−1, −1) and (1, 1).
        var m = Matrix4x4Extensions.PerspectiveOffCenter(0, 2, 0, 1, 1, 10);
        var left = m.ProjectPoint(new Vector3(0, 0, -1));
        var right = m.ProjectPoint(new Vector3(2, 1, -1));
        Assert.Equal((-1f, -1f), (left.X, left.Y));
        Assert.Equal(1f, right.X, 5);
        Assert.Equal(1f, right.Y, 5);
    }

    [Fact]
    public void Noise_is_zero_on_the_lattice_periodic_and_varies_between()
    {
        using var host = new HeadlessHost(seed: 11);
        var noise = new Noise3();
        // Negative whole numbers are included because rounding toward zero instead of down would
        // pick the wrong cell only there.
        for (int x = -3; x <= 3; x++)
            for (int y = -2; y <= 2; y++)
                Assert.Equal(0f, noise.Value(new Vector3(x, y, 7)), 6);
        var samples = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(i * 0.37f + 0.1f, i * 0.21f + 0.3f, i * 0.13f + 0.6f);
            var v = noise.Value(p);
            Assert.InRange(v, -1.5f, 1.5f);
            // The field repeats every 256 units on each axis. Only three decimals are compared,
            // since adding 256 to a float costs low bits of the fraction.
            Assert.Equal(v, noise.Value(p + new Vector3(256, 0, 0)), 3);
            Assert.Equal(v, noise.Value(p + new Vector3(0, 256, 256)), 3);
            samples.Add(v);
        }
        // A field that is zero everywhere would pass the lattice, range and period checks, so the
        // spread of the samples is tested too.
        Assert.True(samples.Max() - samples.Min() > 0.2f, "noise is flat");
        // Nearby points give nearby values: the field is continuous.
        var a = noise.Value(new Vector3(1.5f, 2.5f, 3.5f));
        Assert.Equal(a, noise.Value(new Vector3(1.5001f, 2.5f, 3.5f)), 2);
    }

    // Far below zero and far out, the lattice cell is still the one the point lies in.
    [Fact]
    public void Noise_far_from_the_origin_stays_in_range_and_continuous()
    {
        using var host = new HeadlessHost(seed: 11);
        var noise = new Noise3();
        // −4097 lies just past sixteen periods of 256 below zero, and ±3e9 lies outside the range
        // of a 32-bit integer, where a plain cast to int no longer gives the cell.
        foreach (var x in new[] { -4097f, -9000f, -70000f, 3e9f, -3e9f })
        {
            for (int i = 0; i < 20; i++)
            {
                var p = new Vector3(x + i * 0.37f, 0.3f + i * 0.21f, 0.6f);
                Assert.InRange(noise.Value(p), -1.5f, 1.5f);
            }
            // Near 3e9 neighbouring floats are 256 apart, so x ± 0.01 rounds back to x and the
            // comparison would prove nothing.
            if (MathF.Abs(x) > 1e6f) continue;
            var below = noise.Value(new Vector3(x - 0.01f, 0.3f, 0.6f));
            var above = noise.Value(new Vector3(x + 0.01f, 0.3f, 0.6f));
            Assert.True(MathF.Abs(below - above) < 0.1f, $"a jump at {x}: {below} to {above}");
        }
    }

    [Fact]
    public void Two_noise_fields_built_back_to_back_differ()
    {
        using var host = new HeadlessHost(seed: 11);
        var a = new Noise3();
        var b = new Noise3();
        var p = Enumerable.Range(0, 10).Select(i => new Vector3(i + 0.5f, 0.25f, 0.75f)).ToArray();
        // Both fields are built with no pause between them, so a seed taken from the clock could
        // make them equal. The points lie off the lattice, where the values are not forced to
        // zero.
        Assert.NotEqual(p.Select(a.Value).ToArray(), p.Select(b.Value).ToArray());
    }

    [Fact]
    public void Normal_random_repeats_per_seed_alternates_within_a_pair_and_has_the_variance()
    {
        var a = new NormalRandom(42);
        var b = new NormalRandom(42);
        // The argument is the variance, not the deviation, so 4 means a standard deviation of 2.
        var xs = Enumerable.Range(0, 20000).Select(_ => a.Next(4)).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 20000).Select(_ => b.Next(4)).ToArray());
        // cos² + sin² of one pair recovers −2·ln(u1)·variance, which is positive.
        Assert.True(xs[0] * xs[0] + xs[1] * xs[1] > 0);
        var mean = xs.Average();
        var variance = xs.Select(x => (x - mean) * (x - mean)).Average();
        // With 20000 values the mean strays by about 2/√20000 = 0.014 and the variance by about
        // 0.04, so these limits leave room for chance while the fixed seed keeps the outcome the
        // same.
        Assert.InRange(mean, -0.05, 0.05);
        Assert.InRange(variance, 3.8, 4.2);
        Assert.Equal(0, new NormalRandom(1).Next(0));
    }

    [Fact]
    public void Normal_random_pairs_share_one_draw()
    {
        var r = new NormalRandom(7);
        var first = r.Next(1);
        var second = r.Next(1);
        var third = r.Next(1);
        // A variance change between the two calls of a pair scales only the spare value.
        var s = new NormalRandom(7);
        Assert.Equal(first, s.Next(1));
        // The spare value is stored unscaled and multiplied by the root of the variance asked for
        // now: √9 = 3 times what variance 1 gives.
        Assert.Equal(second * 3, s.Next(9), 12);
        // The third value matches only if both runs used up the same number of draws, so a changed
        // variance must not throw the spare away.
        Assert.Equal(third, s.Next(1));
    }

    [Fact]
    public void Unseeded_normal_random_is_seeded_by_the_run()
    {
        // Each call opens and closes its own host, so it starts the run's random sequence from the
        // beginning. ToArray takes the numbers while the host is still open.
        double[] Draw(int seed)
        {
            using var host = new HeadlessHost(seed);
            var r = new NormalRandom();
            return Enumerable.Range(0, 5).Select(_ => r.Next(1)).ToArray();
        }
        Assert.Equal(Draw(3), Draw(3));
        Assert.NotEqual(Draw(3), Draw(4));
    }

    /// <summary>
    /// The texts are 0, 3, 14 and 80 characters long. MD5 works on blocks of 64 bytes, so the last
    /// one also covers the step from one block to the next.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5_matches_the_published_vectors(string text, string expected)
        => Assert.Equal(expected, Cryptography.MD5Hash(text));

    [Theory]
    [InlineData("é", "?")]
    [InlineData("naïve café", "na?ve caf?")]
    [InlineData("привет", "??????")]
    public void MD5_hashes_characters_outside_ASCII_as_question_marks(string text, string asHashed)
    {
        // Each character outside ASCII counts as one question mark, so the six letters of the last
        // case match six marks. Hashing the UTF-8 bytes instead would change the digest.
        Assert.Equal(Cryptography.MD5Hash(asHashed), Cryptography.MD5Hash(text));
    }

    /// <summary>
    /// The theory above compares two results of the same method and would still hold if both
    /// changed together, so this test fixes the digest itself.
    /// </summary>
    [Fact]
    public void MD5_of_a_non_ASCII_character_is_the_digest_of_a_question_mark()
        => Assert.Equal("d1457b72c3fb323a2671125aef3eab5d", Cryptography.MD5Hash("é"));
}
