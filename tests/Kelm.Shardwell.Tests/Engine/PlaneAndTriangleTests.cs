/*
 * Checks the geometry under the piece graph: building, intersecting and ordering planes, and the
 * overlap and solid-angle tests of PieceTriangle. Most cases sit just inside or just outside a
 * tolerance, because touching pieces must not count as overlapping and nearly equal keys must
 * compare as equal. The triangle tests go from point in triangle, through segment against segment,
 * to whole triangle pairs. The tests share no mutable state.
 */
using System.Numerics;
using Platform.Engine;
using TestKit.Fixtures;
using static SplintaGameAlgorithms;
using Plane = SplintaGameAlgorithms.Plane;

namespace Kelm.Shardwell.Tests.Engine;

public class PlaneAndTriangleTests
{
    /// <summary>Three corners whose winding normal is the given unit vector.</summary>
    static (Vector3, Vector3, Vector3) TriangleWithNormal(Vector3 n, float offset)
    {
        // The helper axis must not be nearly parallel to n, or the cross product shrinks towards
        // zero and cannot be normalized. For n = (0.6, -0.8, 0), UnitX gives t1 = (0, 0, 1) and t2
        // = (-0.8, -0.6, 0), and t1 × t2 is n again.
        var t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var t2 = Vector3.Cross(n, t1);
        var a = n * offset;
        return (a, a + t1, a + t2);
    }

    /// <summary>
    /// With keep false, one negative component is enough to reverse the whole normal, and this
    /// happens once: (0.6, -0.8, 0) becomes (-0.6, 0.8, 0), which still has a negative part. With
    /// keep true the winding normal stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0.6f, -0.8f, 0f, false, -0.6f, 0.8f, 0f)]
    [InlineData(0.6f, -0.8f, 0f, true, 0.6f, -0.8f, 0f)]
    [InlineData(-0.6f, 0.8f, 0f, false, 0.6f, -0.8f, 0f)]
    [InlineData(0f, 0f, -1f, false, 0f, 0f, 1f)]
    [InlineData(0.6f, 0f, 0.8f, false, 0.6f, 0f, 0.8f)]
    public void Plane_FromCorners_FlipsWhenAnyComponentIsNegative(float nx, float ny, float nz, bool keep, float ex, float ey, float ez)
    {
        var n = new Vector3(nx, ny, nz);
        var (a, b, c) = TriangleWithNormal(n, 0.5f);
        var plane = new Plane(a, b, c, keep);
        var expected = new Vector3(ex, ey, ez);
        Assert.True(Vector3.Distance(expected, plane.Normal) < 1e-5f, $"normal {plane.Normal}");
        // The offset must follow the normal's sign: corner a is n × 0.5, so W is 0.5 for a kept
        // normal and -0.5 for a reversed one.
        Assert.Equal(Vector3.Dot(expected, a), plane.W, 5);
        Assert.Equal(0f, plane.CalcOrientedDistance(b), 5);
    }

    [Fact]
    public void CalcIntersection_ParallelRayGivesNothing_PointsBehindTheOriginCount()
    {
        var plane = new Plane(Vector3.UnitY, 1f);
        // The direction's dot product with the normal is only 0.00005, which counts as parallel,
        // so no far-off hit is returned.
        Assert.Null(plane.CalcIntersection(new Ray(Vector3.Zero, new Vector3(1, 0.00005f, 0))));
        // The plane y = 1 lies two units behind a ray that starts at y = 3 and points up; the
        // carrying line is intersected, not just its forward half.
        Assert.Equal(new Vector3(0, 1, 0), plane.CalcIntersection(new Ray(new Vector3(0, 3, 0), Vector3.UnitY)));
        Assert.Equal("(0.000, 1.000, 0.000) 1.000", plane.ToString());
    }

    /// <summary>
    /// The first of x, y and z that differs by more than Eps decides, and later ones are ignored.
    /// In the fourth row x ties, y = -0.0002 gives -1, and z = 5 has no say.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0)]
    [InlineData(0.00009f, -0.00009f, 0.00009f, 0f, 0f, 0f, 0)]
    [InlineData(0.0002f, 5f, 5f, 0f, 0f, 0f, 1)]
    [InlineData(0f, -0.0002f, 5f, 0f, 0f, 0f, -1)]
    [InlineData(0.00005f, 0.00005f, -1f, 0f, 0f, 0f, -1)]
    public void Compare_OrdersPositionsWithinTolerance(float x1, float y1, float z1, float x2, float y2, float z2, int expected)
    {
        Assert.Equal(expected, SplintaGameAlgorithms.Compare(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2), Eps));
        // Swapping the arguments must negate the result, or a tree ordered by this comparison
        // could search the wrong side.
        Assert.Equal(-expected, SplintaGameAlgorithms.Compare(new Vector3(x2, y2, z2), new Vector3(x1, y1, z1), Eps));
    }

    /// <summary>
    /// Offsets differing by 0.15 settle the second row at once. In the other rows they differ by
    /// 0.05 and tie, so the normals decide, x before y: 1 against 0.85 gives 1. The normals are not
    /// all unit length and are compared as given.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.55f, 1f, 0f, 1f, 0f, 0)]
    [InlineData(0.5f, 0.65f, 1f, 0f, 1f, 0f, -1)]
    [InlineData(0.5f, 0.55f, 1f, 0f, 0.85f, 0.2f, 1)]
    [InlineData(0.5f, 0.45f, 0f, 1f, 0.05f, 0.85f, 1)]
    [InlineData(0.5f, 0.45f, 0f, 0.85f, 0.05f, 1f, -1)]
    public void PlaneCompare_OffsetFirstThenNormal(float w1, float w2, float n1x, float n1y, float n2x, float n2y, int expected)
    {
        var p1 = new Plane(new Vector3(n1x, n1y, 0), w1);
        var p2 = new Plane(new Vector3(n2x, n2y, 0), w2);
        Assert.Equal(expected, Plane.Compare(p1, p2, PlaneEps));
    }

    /// <summary>
    /// In this triangle the corner weights of a point are x, y and 1 - x - y, and each must clear
    /// the margin. At (0.5, 0.00005) the weight y is too small; at (0.0002, 0.0002) the smallest
    /// weights just pass. Height above the plane is ignored.
    /// </summary>
    public static TheoryData<string, Vector3, bool> TrianglePoints => new()
    {
        { "centre", new Vector3(1f / 3, 1f / 3, 0), true },
        { "near a corner but inside the margin", new Vector3(0.01f, 0.01f, 0), true },
        { "on an edge", new Vector3(0.5f, 0, 0), false },
        { "within the margin of an edge", new Vector3(0.5f, 0.00005f, 0), false },
        { "just beyond the margin of an edge", new Vector3(0.5f, 0.0002f, 0), true },
        { "beside a corner, its weight 0.9996", new Vector3(0.0002f, 0.0002f, 0), true },
        { "at a corner", new Vector3(1, 0, 0), false },
        { "outside", new Vector3(0.8f, 0.8f, 0), false },
        { "off the plane, projecting inside", new Vector3(0.25f, 0.25f, 3), true },
    };

    [Theory]
    [MemberData(nameof(TrianglePoints))]
    public void CheckCoplanarPointInTriangle_UsesStrictMargins(string name, Vector3 p, bool inside)
    {
        var t = new PieceTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 0);
        Assert.True(inside == PieceTriangle.CheckCoplanarPointInTriangle(t, p), name);
    }

    /// <summary>
    /// Each segment is a start point and an edge vector, not two end points. The first row runs
    /// from (0, 1) by (1, -1) to (1, 0) and meets the other at (0.5, 0.5), halfway along both. In
    /// the third row the crossing lies at 0.99995 of the first segment, too near its end to count.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> Segments => new()
    {
        { "cross in the middle", Vector3.Zero, new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(1, -1, 0), true },
        { "share an end point", Vector3.Zero, Vector3.UnitX, Vector3.Zero, Vector3.UnitY, false },
        { "cross within the margin of an end", Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0.99995f, -1, 0), new Vector3(0, 2, 0), false },
        { "parallel", Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX, false },
        { "collinear overlapping", Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, 0, 0), Vector3.UnitX, false },
        { "lines cross beyond segment 2", Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, 1, 0), new Vector3(0, 0.5f, 0), false },
        { "parallel planes, closest points inside", Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, -0.5f, 0.05f), Vector3.UnitY, true },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void CheckCoplanarSegmentsIntersection_CountsOnlyCrossingsAwayFromTheEnds(string name, Vector3 p1, Vector3 e1, Vector3 p2, Vector3 e2, bool crosses)
    {
        Assert.True(crosses == PieceTriangle.CheckCoplanarSegmentsIntersection(p1, e1, p2, e2), name);
    }

    /// <summary>
    /// The identical pairs need care: their edges are collinear or share ends, and their corners
    /// lie on corners, so neither the segment test nor the point test reports anything, yet they
    /// must count as overlapping.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[], bool> TrianglePairs => new()
    {
        { "identical", new[] { V(0, 0), V(1, 0), V(0, 1) }, new[] { V(0, 0), V(1, 0), V(0, 1) }, true },
        { "same triangle, other winding", new[] { V(0, 0), V(1, 0), V(0, 1) }, new[] { V(0, 0), V(0, 1), V(1, 0) }, true },
        { "share an edge only", new[] { V(0, 0), V(1, 0), V(0, 1) }, new[] { V(1, 0), V(1, 1), V(0, 1) }, false },
        { "share a corner only", new[] { V(0, 0), V(1, 0), V(0, 1) }, new[] { V(1, 0), V(2, 0), V(1, -1) }, false },
        { "edges cross", new[] { V(0, 0), V(1, 0), V(0, 1) }, new[] { V(0.5f, -0.2f), V(0.9f, 0.6f), V(-0.3f, 0.5f) }, true },
        { "one inside the other", new[] { V(0, 0), V(4, 0), V(0, 4) }, new[] { V(0.5f, 0.5f), V(1, 0.5f), V(0.5f, 1) }, true },
        { "boxes apart", new[] { V(0, 0), V(1, 0), V(0, 1) }, new[] { V(2, 0), V(3, 0), V(2, 1) }, false },
    };

    [Theory]
    [MemberData(nameof(TrianglePairs))]
    public void CheckCoplanarIntersection_NeedsOverlapNotContact(string name, Vector3[] t1, Vector3[] t2, bool overlap)
    {
        var a = new PieceTriangle(t1[0], t1[1], t1[2], 0);
        var b = new PieceTriangle(t2[0], t2[1], t2[2], 1);
        Assert.True(overlap == PieceTriangle.CheckCoplanarIntersection(a, b), name);
        // Overlap must not depend on argument order. When one triangle contains the other, only
        // the inner one's corners lie inside, so containment has to be found from either side.
        Assert.True(overlap == PieceTriangle.CheckCoplanarIntersection(b, a), name + " (swapped)");
    }

    static Vector3 V(float x, float y) => new(x, y, 0);

    /// <summary>
    /// The signed solid angles of a closed surface's triangles add up to 4π, about 12.57, from a
    /// point inside, and cancel to 0 from a point outside. A wrong sign or winding on some
    /// triangles would spoil the sum.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 4 * MathF.PI)]
    [InlineData(0.3f, -0.2f, 0.1f, 4 * MathF.PI)]
    [InlineData(3f, 0f, 0f, 0f)]
    public void IntegrateSolidAngle_OverAClosedMesh_IsFourPiInsideAndZeroOutside(float x, float y, float z, float expected)
    {
        var mesh = StatueFixtures.BumpySphere(3, 0.8f, 0f);
        var p = new Vector3(x, y, z);
        var v = mesh.Vertices; var tris = mesh.Triangles;
        float flat = 0, split = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var tri = new PieceTriangle(v[tris[t]], v[tris[t + 1]], v[tris[t + 2]], -1);
            flat += PieceTriangle.IntegrateSolidAngle(tri, p, 0);
            split += PieceTriangle.IntegrateSolidAngle(tri, p, 1);
        }
        // Both values of the last argument must reach the same total; comparing to one decimal
        // leaves room for float error summed over the mesh.
        Assert.Equal(expected, flat, 1);
        Assert.Equal(expected, split, 1);
    }
}
