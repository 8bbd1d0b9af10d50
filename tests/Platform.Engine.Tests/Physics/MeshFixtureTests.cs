/*
 * Verifies the geometry of the shared fixtures, because a one-sided ray cast would pass through a
 * triangle wound the wrong way. The statues are checked as wholes, by closedness and signed
 * volume; the blocks are checked triangle by triangle.
 */
using System.Numerics;
using Platform.Engine;
using TestKit.Fixtures;

namespace Platform.Engine.Tests.Physics;

/// <summary>The shared statue and block fixtures are what the ray casts assume: closed and wound outward.</summary>
public class MeshFixtureTests
{
    public static TheoryData<string> Statues => new() { "sphere", "U" };

    [Theory]
    [MemberData(nameof(Statues))]
    public void Statue_IsClosedAndWoundOutward(string name)
    {
        var mesh = name == "U" ? StatueFixtures.U() : StatueFixtures.BumpySphere();
        Assert.True(StatueFixtures.IsClosed(mesh.Triangles));
        Assert.True(StatueFixtures.SignedVolume(mesh.Vertices, mesh.Triangles) > 0);
        // The U is a 1.4 × 1.7 outline less a 0.4 × 1.2 notch, 1.8 deep: (2.38 − 0.48) × 1.8 =
        // 3.42.
        if (name == "U") Assert.Equal((1.4 * 1.7 - 0.4 * 1.2) * 1.8, StatueFixtures.SignedVolume(mesh.Vertices, mesh.Triangles), 4);
        else Assert.InRange(mesh.TriangleCount, 20000, 21000);
    }

    [Fact]
    public void Pieces_AreWoundOutwardWithTheirOriginInside()
    {
        var (lower, upper) = BlockFixtures.TiltedPair(30f, 0.05f);
        foreach (var piece in BlockFixtures.Bridge().Append(lower).Append(upper))
        {
            var v = piece.Vertices; var t = piece.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // Swapping two corners flips n and makes the product negative; a face whose plane
                // runs through the origin gives 0 and fails too.
                var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // Origin at local zero: an outward face has the origin behind it.
                Assert.True(Vector3.Dot(n, v[t[i]]) > 0, $"{piece.Name} triangle {i / 3}");
            }
            Assert.Equal(24, v.Length);
        }
    }
}
