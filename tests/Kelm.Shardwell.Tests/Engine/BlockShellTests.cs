/*
 * Compares the vertices of the mesh that BlockShell builds with a list worked out by brute force.
 * Triangles flattens the pieces into world-space corners, PlainGlue finds the slot that covers
 * each triangle, and Kept drops the triangles that are absent or covered. The test computes the
 * glue once for the full block, then takes pieces away at random and compares again after each
 * Update. The vertices are compared in order, so both sides must go by slot and then by mesh
 * triangle.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Engine;

/// <summary>
/// The shell's mesh against the plain rule it stands for: a triangle is left out while another present piece's
/// opposite-facing triangles of its plane cover its corners and centre, the lowest such slot counting; every other
/// triangle of a present piece is drawn, in slot order.
/// </summary>
public sealed class BlockShellTests
{
    /// <summary>
    /// Rounding step for a plane's normal and distance. A normal of (1, 0, 0) at distance 0.5
    /// becomes (1000, 0, 0, 500), and the face glued to it (-1000, 0, 0, -500).
    /// </summary>
    const float PlaneQuantum = 1e-3f;
    /// <summary>
    /// A length in world units; Inside divides it by an edge length before comparing it with
    /// barycentric weights.
    /// </summary>
    const float InsideTolerance = 1e-4f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void SeededBlocks_TurnedAndThinnedOut_DrawWhatThePlainRuleKeeps(int seed)
    {
        using var host = new HeadlessHost();
        // The seed fixes the whole case, so adding or reordering draws changes the block that
        // every seed stands for. Upper bounds are exclusive: 5 to 8 cubes in x and y, 2 or 3
        // layers.
        var random = new Random(seed);
        // Layers of cubes wide enough that the plane between them is filed on a grid, not walked whole.
        int nx = random.Next(5, 9), ny = random.Next(5, 9), nz = random.Next(2, 4);
        float cell = 0.05f + (float)random.NextDouble() * 0.6f;
        var container = FixtureScene.Container("block", BlockFixtures.CubeGrid(nx, ny, nz, cell, new Vector3(-nx * cell / 2, -ny * cell / 2, 0)));
        container.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(Next(random), Next(random), Next(random), Next(random)));
        container.Transform.LocalPosition = new Vector3(Next(random), Next(random), Next(random)) * 5f;
        var material = new Material();
        foreach (var child in container.Transform.Children) child.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        // Without a statue slot every entry holds a piece, which Triangles relies on.
        var pieces = PieceArrays.FromContainer(container, statueSlot: false);
        var shell = BlockShell.Create(pieces, pieces.Length) ?? throw new InvalidOperationException("no shell");
        var (corners, owner) = Triangles(pieces);
        // Computed once, with all pieces present. Removing a piece later only changes whether its
        // glue counts, so a triangle whose covering piece is gone is drawn.
        var glued = PlainGlue(corners, owner);

        var present = Enumerable.Repeat(true, pieces.Length).ToArray();
        for (int step = 0; step < pieces.Length / 2; step++)
        {
            shell.Update();
            Assert.Equal(Kept(corners, owner, glued, present), shell.Mesh.Vertices);
            if (step == 0) Assert.True(shell.HiddenTriangles > 0);
            // The same slot can be drawn twice; the second time changes nothing and the comparison
            // simply runs again. Disabling the renderer is what makes the piece absent for the
            // shell.
            int gone = random.Next(pieces.Length);
            present[gone] = false;
            pieces[gone]!.Transform!.SceneObject.GetComponent<MeshRenderer>()!.Enabled = false;
        }
    }

    static float Next(Random random) => (float)random.NextDouble() * 2f - 1f;

    /// <summary>
    /// Triangle t has its corners at 3t to 3t + 2 and its slot at owner[t]. Owners ascend, so the
    /// last entry is the highest slot, which PlainGlue uses as its bound.
    /// </summary>
    static (Vector3[] Corners, int[] Owner) Triangles(SplintaGamePiece?[] pieces)
    {
        var corners = new List<Vector3>();
        var owner = new List<int>();
        for (int i = 0; i < pieces.Length; i++)
        {
            var t = pieces[i]!.Transform!;
            var mesh = t.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            var model = t.LocalToWorld;
            for (int j = 0; j < mesh.Triangles.Length; j += 3)
            {
                owner.Add(i);
                for (int c = 0; c < 3; c++) corners.Add(Vector3.Transform(mesh.Vertices[mesh.Triangles[j + c]], model));
            }
        }
        return (corners.ToArray(), owner.ToArray());
    }

    /// <summary>Each triangle against every triangle of the block: the first piece, by slot, whose opposite triangles of its plane cover it.</summary>
    static int[] PlainGlue(Vector3[] corners, int[] owner)
    {
        int n = owner.Length;
        var keys = new (int, int, int, int)?[n];
        for (int t = 0; t < n; t++) keys[t] = Key(corners, t);
        var glued = new int[n];
        for (int t = 0; t < n; t++)
        {
            glued[t] = -1;
            // A triangle without area has no plane, so it keeps -1 and is drawn as long as its
            // piece is present.
            if (keys[t] is not { } key) continue;
            // The same plane seen from its other side has both normal and distance negated.
            var opposite = (-key.Item1, -key.Item2, -key.Item3, -key.Item4);
            var a = corners[t * 3]; var b = corners[t * 3 + 1]; var c = corners[t * 3 + 2];
            // The centre is tested too, because separate triangles could cover the three corners
            // and leave the middle open.
            var points = new[] { a, b, c, (a + b + c) / 3f };
            // Slots are tried upward and the loop ends at the first match, which makes the lowest
            // covering slot win.
            for (int piece = 0; piece <= owner[^1] && glued[t] < 0; piece++)
            {
                if (piece == owner[t]) continue;
                // Different triangles of the piece may cover different points, as a square face
                // consists of two.
                bool Covers(Vector3 p)
                {
                    for (int u = 0; u < n; u++)
                        if (owner[u] == piece && keys[u] == opposite && Inside(p, corners[u * 3], corners[u * 3 + 1], corners[u * 3 + 2])) return true;
                    return false;
                }
                if (points.All(Covers)) glued[t] = piece;
            }
        }
        return glued;
    }

    static (int, int, int, int)? Key(Vector3[] corners, int t)
    {
        var a = corners[t * 3];
        var cross = Vector3.Cross(corners[t * 3 + 1] - a, corners[t * 3 + 2] - a);
        float len = cross.Length();
        // Written as a negation so that a NaN length is turned away along with a tiny one.
        if (!(len > 1e-12f)) return null;
        var normal = cross / len;
        float d = Vector3.Dot(normal, a);
        return ((int)MathF.Round(normal.X / PlaneQuantum), (int)MathF.Round(normal.Y / PlaneQuantum), (int)MathF.Round(normal.Z / PlaneQuantum), (int)MathF.Round(d / PlaneQuantum));
    }

    static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a; var v1 = c - a; var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        if (!(den > 0f)) return false;
        // Barycentric weights of p. With a = (0, 0, 0), b = (1, 0, 0), c = (0, 1, 0) and p =
        // (0.25, 0.25, 0), v and w are 0.25 and u is 0.5, so p is inside. Distance from the plane
        // isn't seen here; the matching keys take care of that.
        float v = (d11 * d20 - d01 * d21) / den, w = (d00 * d21 - d01 * d20) / den, u = 1f - v - w;
        // Turns the length into a share of the longer edge at a: for an edge of 0.5 the weights
        // may fall to -0.0002.
        float tol = InsideTolerance / MathF.Sqrt(MathF.Max(d00, d11));
        return u >= -tol && v >= -tol && w >= -tol;
    }

    static Vector3[] Kept(Vector3[] corners, int[] owner, int[] glued, bool[] present)
    {
        var kept = new List<Vector3>();
        for (int t = 0; t < owner.Length; t++)
        {
            if (!present[owner[t]] || glued[t] >= 0 && present[glued[t]]) continue;
            kept.AddRange(corners.AsSpan(t * 3, 3).ToArray());
        }
        return kept.ToArray();
    }
}
