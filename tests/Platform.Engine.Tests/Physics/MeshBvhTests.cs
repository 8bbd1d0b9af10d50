/*
 * Tests MeshBvh, a tree for casting rays at a triangle mesh, by comparing its answers with slower
 * ones. SeededRays produces a repeatable mix of rays, which go through the tree and then through
 * Reference, the tree's own RayCastBruteForce or a second tree built from the same arrays. Further
 * tests cover the sharing of one tree per mesh state, triangles the build drops and the limits of
 * the maximum distance. Only front faces count as hits.
 */
using System.Numerics;
using Platform.Engine;
using TestKit.Fixtures;

namespace Platform.Engine.Tests.Physics;

public class MeshBvhTests
{
    /// <summary>
    /// Shared by several tests, so none may change it; the test that edits vertices makes its own
    /// sphere.
    /// </summary>
    static readonly Mesh Sphere = StatueFixtures.BumpySphere();

    /// <summary>An independent one-sided cast over every triangle: nearest front face, lower triangle on ties.</summary>
    static bool Reference(Vector3[] v, int[] tris, Vector3 o, Vector3 d, float max, out float best, out int bestTri)
    {
        // Starting best at max lets one comparison below serve as both range limit and
        // nearest-so-far check, and still admits a hit exactly at max.
        best = max; bestTri = -1;
        for (int t = 0; t < tris.Length / 3; t++)
        {
            var a = v[tris[3 * t]]; var b = v[tris[3 * t + 1]]; var c = v[tris[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float dn = Vector3.Dot(n, d);
            // Written as a negation so that NaN is skipped too, along with back faces, parallel
            // planes and zero-area triangles, whose dn is 0.
            if (!(dn < 0)) continue;
            // The normal needs no normalising because its length cancels out: with n = (0, 0, 4),
            // a ray from z = 1 straight down to z = 0 gives −4 / −4 = 1.
            float dist = Vector3.Dot(n, a - o) / dn;
            if (dist < 0 || dist > best) continue;
            var p = o + dist * d;
            // Inside by edge-side tests (inclusive) rather than barycentrics, to stay independent of the tree's test.
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < 0 || Vector3.Dot(Vector3.Cross(c - b, p - b), n) < 0
                || Vector3.Dot(Vector3.Cross(a - c, p - c), n) < 0) continue;
            // t only grows, so on a tie the earlier triangle stays. The bestTri check lets a first
            // hit at exactly max through.
            if (dist == best && bestTri >= 0 && t > bestTri) continue;
            best = dist; bestTri = t;
        }
        return bestTri >= 0;
    }

    static IEnumerable<(Vector3 Origin, Vector3 Direction, float Max)> SeededRays(int count, int seed)
    {
        var random = new Random(seed);
        float F(float lo, float hi) => lo + (hi - lo) * (float)random.NextDouble();
        // Drawing again until the point falls inside the unit ball keeps directions from bunching
        // toward the cube's corners; very short vectors are refused because normalising them would
        // magnify rounding.
        Vector3 Dir() { Vector3 d; do d = new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)); while (d.LengthSquared() is < 1e-3f or > 1f); return Vector3.Normalize(d); }
        for (int i = 0; i < count; i++)
        {
            switch (i % 4)
            {
                case 0: // from outside, aimed at a point inside
                case 1:
                {
                    var o = Dir() * F(1.2f, 3f);
                    // The corners of this cube are about 1.04 from the centre, beyond the
                    // surface's largest radius of 0.864, so some of these rays can miss. Of the
                    // aimed rays, one in four gets a finite limit.
                    var target = new Vector3(F(-0.6f, 0.6f), F(-0.6f, 0.6f), F(-0.6f, 0.6f));
                    yield return (o, Vector3.Normalize(target - o), i % 8 == 1 ? F(0.2f, 2f) : float.PositiveInfinity);
                    break;
                }
                case 2: // anywhere, any direction
                    yield return (new Vector3(F(-1.5f, 1.5f), F(-1.5f, 1.5f), F(-1.5f, 1.5f)), Dir(), F(0.5f, 5f));
                    break;
                default: // from inside: only back faces ahead
                    yield return (Dir() * F(0f, 0.5f), Dir(), float.PositiveInfinity);
                    break;
            }
        }
    }

    [Fact]
    public void RayCast_SeededRays_MatchesBruteForceAndTestsFewTriangles()
    {
        var bvh = MeshBvh.For(Sphere);
        var v = Sphere.Vertices; var tris = Sphere.Triangles;
        Assert.True(Sphere.TriangleCount >= 20000);
        long maxTests = 0; int hits = 0, n = 0, edgeTies = 0;
        foreach (var (o, d, max) in SeededRays(3000, 7))
        {
            // The counter runs on across casts, so one ray's cost is the difference between two
            // readings.
            long before = MeshBvh.TriangleTestCount;
            bool hit = bvh.RayCast(o, d, max, out var h);
            long tests = MeshBvh.TriangleTestCount - before;
            Assert.True(tests <= 64, $"ray {n} from {o} along {d} max {max} tested {tests}, hit {hit}");
            maxTests = Math.Max(maxTests, tests);
            bool expected = Reference(v, tris, o, d, max, out var dist, out var tri);
            Assert.True(expected == hit, $"ray {n} from {o} along {d}: tree {hit}, brute force {expected}");
            if (hit)
            {
                hits++;
                if (tri != h.TriangleIndex)
                {
                    // A ray through a shared edge or corner may be claimed by either neighbour.
                    bool neighbours = Enumerable.Range(0, 3).Any(i => Enumerable.Range(0, 3).Any(j => tris[3 * tri + i] == tris[3 * h.TriangleIndex + j]));
                    Assert.True(neighbours && MathF.Abs(dist - h.Distance) < 1e-5f, $"ray {n}: tree triangle {h.TriangleIndex} at {h.Distance}, brute force {tri} at {dist}");
                    edgeTies++;
                }
                Assert.True(MathF.Abs(dist - h.Distance) < 1e-4f, $"ray {n}: tree {h.Distance}, brute force {dist}");
                Assert.True(Vector3.Dot(h.Normal, d) < 0, $"ray {n}: hit a back face");
            }
            n++;
        }
        // Half of the 3,000 rays are aimed at the sphere. A count outside this range would mean
        // that the comparison had met too few hits or too few misses to prove much.
        Assert.InRange(hits, 1100, 2300);
        Assert.True(edgeTies <= 4, $"{edgeTies} rays landed on shared edges");
        Assert.True(maxTests <= 64, $"a ray tested {maxTests} triangles");
    }

    [Fact]
    public void RayCast_BruteForceOfTheTree_AgreesWithTheTreeOnEveryRay()
    {
        var bvh = MeshBvh.For(Sphere);
        foreach (var (o, d, max) in SeededRays(500, 11))
        {
            Assert.Equal(bvh.RayCastBruteForce(o, d, max, out var a), bvh.RayCast(o, d, max, out var b));
            // Index and distance are compared after misses too, and without a tolerance: skipping
            // parts of the tree may save work but not alter the result.
            Assert.Equal(a.TriangleIndex, b.TriangleIndex);
            Assert.Equal(a.Distance, b.Distance);
        }
    }

    /// <summary>
    /// The text is part of the test: a row expects a hit when it contains ": hits", so rewording it
    /// can flip the expectation.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> PropertyRays => new()
    {
        { "outside, aimed at the centre: hits the surface", new Vector3(0, 0, -3), Vector3.UnitZ },
        { "inside: only back faces ahead", new Vector3(0.1f, 0.2f, 0), Vector3.UnitX },
        { "outside, pointing away: misses", new Vector3(0, 3, 0), Vector3.UnitY },
        { "along an axis past the sphere: misses without NaN", new Vector3(2, 2, 0), -Vector3.UnitX },
        { "diagonal from outside: hits", new Vector3(2, 2, 2), Vector3.Normalize(-Vector3.One) },
    };

    [Theory]
    [MemberData(nameof(PropertyRays))]
    public void RayCast_PropertyFamilies(string family, Vector3 origin, Vector3 direction)
    {
        var bvh = MeshBvh.For(Sphere);
        bool hit = bvh.RayCast(origin, direction, float.PositiveInfinity, out var h);
        bool shouldHit = family.Contains(": hits");
        Assert.Equal(shouldHit, hit);
        if (shouldHit)
        {
            var p = origin + h.Distance * direction;
            // The bumpy radius stays within 0.8 ± 0.08.
            Assert.InRange(p.Length(), 0.8f * 0.92f - 1e-3f, 0.8f * 1.08f + 1e-3f);
            Assert.True(Vector3.Dot(h.Normal, direction) < 0);
        }
        else
        {
            Assert.Equal(-1, h.TriangleIndex);
            Assert.False(float.IsNaN(h.Distance));
        }
    }

    [Fact]
    public void For_SameVersion_SharesOneTree_AndRebuildsAfterTheMeshChanges()
    {
        var mesh = StatueFixtures.BumpySphere(2);
        var first = MeshBvh.For(mesh);
        Assert.Same(first, MeshBvh.For(mesh));
        Assert.True(first.RayCast(new Vector3(0, 0, -3), Vector3.UnitZ, 10, out var before));

        // Assigning a new array is what has to make the old tree stale. Halving moves the near
        // surface from about z = −0.8 to −0.4, so the hit distance grows by roughly 0.4, above the
        // 0.3 asked for.
        mesh.Vertices = mesh.Vertices.Select(p => p * 0.5f).ToArray();
        var second = MeshBvh.For(mesh);
        Assert.NotSame(first, second);
        Assert.True(second.RayCast(new Vector3(0, 0, -3), Vector3.UnitZ, 10, out var after));
        Assert.True(after.Distance > before.Distance + 0.3f);
    }

    [Fact]
    public void Build_IsDeterministic()
    {
        // Create is used because For would return one shared tree, which would then be compared
        // with itself.
        var a = MeshBvh.Create(Sphere.Vertices, Sphere.Triangles);
        var b = MeshBvh.Create(Sphere.Vertices, Sphere.Triangles);
        Assert.Equal(a.NodeCount, b.NodeCount);
        Assert.Equal(a.Depth, b.Depth);
        foreach (var (o, d, max) in SeededRays(200, 3))
        {
            Assert.Equal(a.RayCast(o, d, max, out var ha), b.RayCast(o, d, max, out var hb));
            Assert.Equal(ha.TriangleIndex, hb.TriangleIndex);
            Assert.Equal(ha.Distance, hb.Distance);
        }
    }

    [Fact]
    public void Build_DropsZeroAreaTriangles_AndEmptyMeshesNeverHit()
    {
        var quad = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0) };
        // Second triangle has collinear corners, third repeats a corner.
        var bvh = MeshBvh.Create(quad, new[] { 0, 1, 2, 0, 1, 4, 3, 3, 2 });
        Assert.Equal(1, bvh.TriangleCount);
        Assert.True(bvh.RayCast(new Vector3(0.7f, 0.3f, 1), -Vector3.UnitZ, 5, out var h));
        Assert.Equal(0, h.TriangleIndex);

        // Indices left over from a larger vertex set name no triangle.
        Assert.Equal(1, MeshBvh.Create(quad, new[] { 0, 1, 2, 0, 1, 9 }).TriangleCount);

        var empty = MeshBvh.Create(Array.Empty<Vector3>(), Array.Empty<int>());
        Assert.False(empty.RayCast(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, out _));
        // The ray passes straight through the flattened triangle, the only one given, so a hit
        // would mean that it had been kept.
        Assert.False(MeshBvh.Create(quad, new[] { 0, 1, 4 }).RayCast(new Vector3(0.5f, 0, 1), -Vector3.UnitZ, 5, out _));
    }

    [Theory]
    [InlineData(0.999f, false)]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void RayCast_MaximumDistance_IsInclusive(float max, bool hits)
    {
        // The triangle lies 1 unit below the ray's origin and faces it, so the hit falls exactly
        // at distance 1. A negative or NaN limit admits nothing.
        var v = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(0, 1, 0) };
        var bvh = MeshBvh.Create(v, new[] { 0, 1, 2 });
        Assert.Equal(hits, bvh.RayCast(new Vector3(0, 0, 1), -Vector3.UnitZ, max, out _));
    }
}
