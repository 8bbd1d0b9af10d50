using System.Numerics;

namespace TestKit.Fixtures;

/// <summary>Small blocks of convex pieces with exact (dyadic) coordinates, and face pairs for the link rules.</summary>
public static class BlockFixtures
{
    /// <summary>
    /// An nx × ny × nz grid of cubes of side <paramref name="cell"/> whose lowest corner is
    /// <paramref name="min"/>; pieces are named "x_y_z" and listed x fastest, then y, then z. With dyadic
    /// inputs (multiples of 2⁻ᵏ) every shared corner is bit-identical in world space.
    /// </summary>
    public static List<PieceMesh> CubeGrid(int nx, int ny, int nz, float cell, Vector3 min)
    {
        var pieces = new List<PieceMesh>();
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    pieces.Add(Cell(x, y, z, cell, min));
        return pieces;
    }

    /// <summary>The cube of grid cell (x, y, z).</summary>
    public static PieceMesh Cell(int x, int y, int z, float cell, Vector3 min)
    {
        var lo = min + new Vector3(x, y, z) * cell;
        return PolyhedronBuilder.Box($"{x}_{y}_{z}", lo, lo + new Vector3(cell));
    }

    /// <summary>
    /// The bridge: two floor columns three cells high (x = 0 and x = 4), a bridge of three cells on top
    /// between them (x = 1..3, y = 2) and one cell hanging under the bridge's middle (x = 2, y = 1),
    /// cells of 0.5 from (−1, −1, −1). Named "x_y_z"; the cell list is in this order:
    /// columns, bridge, hanging cell.
    /// </summary>
    public static List<PieceMesh> Bridge()
    {
        var min = new Vector3(-1f);
        var cells = new (int X, int Y)[] { (0, 0), (0, 1), (0, 2), (4, 0), (4, 1), (4, 2), (1, 2), (2, 2), (3, 2), (2, 1) };
        return cells.Select(c => Cell(c.X, c.Y, 0, 0.5f, min)).ToList();
    }

    /// <summary>
    /// Two boxes whose facing faces are parallel, tilted by <paramref name="tiltDegrees"/> about z,
    /// <paramref name="gap"/> apart along their normal; the upper box is shifted sideways by a quarter
    /// of its width so the facing faces' edges cross in projection.
    /// </summary>
    public static (PieceMesh Lower, PieceMesh Upper) TiltedPair(float tiltDegrees, float gap)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        PieceMesh Make(string name, Vector3 min, Vector3 max) =>
            PolyhedronBuilder.Cuboid(name, PolyhedronBuilder.Corners(min, max).Select(c => Vector3.Transform(c, rotation)).ToArray());
        var lower = Make("lower", new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0f, 0.5f));
        var upper = Make("upper", new Vector3(-0.25f, gap, -0.5f), new Vector3(0.75f, 0.5f + gap, 0.5f));
        return (lower, upper);
    }
}
