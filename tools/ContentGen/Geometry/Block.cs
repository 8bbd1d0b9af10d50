using System.Numerics;

namespace ContentGen.Geometry;

/// <summary>One piece of a generated block: world-snapped geometry stored around its origin.</summary>
public sealed class BlockPiece
{
    public required int Index { get; init; }
    /// <summary>Transform position: the centroid on a 2^-10 grid.</summary>
    public required Vector3 Origin { get; init; }
    /// <summary>Flat-shaded vertices (each face its own copies) relative to <see cref="Origin"/>.</summary>
    public required Vector3[] Vertices { get; init; }
    public required int[] Triangles { get; init; }
    /// <summary>Number of polygon faces.</summary>
    public required int FaceCount { get; init; }
    /// <summary>Pieces sharing a face of positive area, ascending.</summary>
    public required int[] Neighbours { get; init; }
}

/// <summary>A generated block: the cube split into convex Voronoi pieces.</summary>
public sealed class Block
{
    /// <summary>World vertices lie on this grid (2^-16), piece origins on 2^-10, so world = origin + local is exact in float.</summary>
    public const double VertexGrid = 65536, OriginGrid = 1024;

    public required string Name { get; init; }
    public required BlockPiece[] Pieces { get; init; }

    public static double SnapVertex(double x) => Math.Round(x * VertexGrid, MidpointRounding.ToEven) / VertexGrid;
    static double SnapOrigin(double x) => Math.Round(x * OriginGrid, MidpointRounding.ToEven) / OriginGrid;

    /// <summary>Spread-out seeds in the cube by best-candidate sampling, then Lloyd steps toward cell centroids.</summary>
    public static D3[] Seeds(int count, ulong seed, int candidates = 12, int lloydSteps = 2, Func<D3, D3>? warp = null)
    {
        var rng = new Rng(seed);
        var seeds = new List<D3>(count);
        for (int i = 0; i < count; i++)
        {
            D3 best = default; double bestD = -1;
            for (int c = 0; c < candidates; c++)
            {
                var p = new D3(rng.Range(-0.98, 0.98), rng.Range(-0.98, 0.98), rng.Range(-0.98, 0.98));
                if (warp is not null) p = warp(p);
                double d = double.MaxValue;
                foreach (var s in seeds) d = Math.Min(d, (s - p).LengthSquared);
                if (d > bestD) { bestD = d; best = p; }
            }
            seeds.Add(best);
        }
        var arr = seeds.ToArray();
        for (int step = 0; step < lloydSteps; step++)
        {
            var v = new Voronoi(arr);
            for (int i = 0; i < arr.Length; i++) arr[i] = v.Measure(i).Centroid;
        }
        // Slot order follows the seeds: layers of rows, so neighbours go into the game's plane map close
        // together in time (its tolerant tree then files the two sides of a face together far more often).
        double h = Math.Cbrt(8.0 / count) * 3;
        arr = arr.OrderBy(p => Math.Floor((p.Y + 1) / h)).ThenBy(p => Math.Floor((p.Z + 1) / h)).ThenBy(p => p.X).ToArray();
        return arr;
    }

    /// <summary>
    /// Seeds, splits and repairs: a piece with a sliver triangle has a near-degenerate Voronoi vertex, so
    /// one of its seeds (about one per sliver, as three cells share an edge) is nudged and the split redone.
    /// <paramref name="check"/> names pieces that must be repaired (hard) and pieces worth repairing
    /// (soft); after <paramref name="softRounds"/> rounds the split with the fewest soft problems and no
    /// hard ones is kept.
    /// </summary>
    public static Block Generate(string name, int count, ulong seed, Func<Block, (IReadOnlyCollection<int> Hard, IReadOnlyCollection<int> Soft)>? check = null,
        Action<string>? log = null, int lloydSteps = 2, int softRounds = 40)
    {
        var seeds = Seeds(count, seed, lloydSteps: lloydSteps);
        var rng = new Rng(seed ^ 0x5DEECE66DUL);
        double spacing = Math.Cbrt(8.0 / count);
        Block? best = null; int bestSoft = int.MaxValue;
        for (int round = 0; ; round++)
        {
            var block = Build(name, seeds);
            var bad = new SortedSet<int>(Quality.ThinPieces(block));
            int soft = 0;
            if (check is not null)
            {
                var (hard, softBad) = check(block);
                bad.UnionWith(hard);
                if (bad.Count == 0 && softBad.Count < bestSoft) { best = block; bestSoft = softBad.Count; }
                soft = softBad.Count;
                // Past the soft rounds only what must be fixed is touched, so the repair can settle.
                if (round < softRounds) bad.UnionWith(softBad);
            }
            else if (bad.Count == 0) { best = block; bestSoft = 0; }
            log?.Invoke($"{name}: round {round}, {bad.Count} pieces to repair ({soft} soft)");
            if (best is not null && (bestSoft == 0 || round >= softRounds)) return best;
            if (round == 400) throw new InvalidOperationException($"{name}: could not repair the split");
            bool any = false;
            foreach (var i in bad)
            {
                if (rng.Next(3) != 0) continue;
                any = true;
                var j = new D3(rng.Range(-1, 1), rng.Range(-1, 1), rng.Range(-1, 1)) * (0.05 * spacing);
                var p = seeds[i] + j;
                seeds[i] = new D3(Math.Clamp(p.X, -0.99, 0.99), Math.Clamp(p.Y, -0.99, 0.99), Math.Clamp(p.Z, -0.99, 0.99));
            }
            if (!any) { int i = bad.Min; seeds[i] = seeds[i] + new D3(rng.Range(-1, 1), rng.Range(-1, 1), rng.Range(-1, 1)) * (0.05 * spacing); }
        }
    }

    /// <summary>Builds the pieces of the Voronoi split of <paramref name="seeds"/>.</summary>
    public static Block Build(string name, D3[] seeds)
    {
        var v = new Voronoi(seeds);
        var snapped = v.Positions.Select(p => new D3(SnapVertex(p.X), SnapVertex(p.Y), SnapVertex(p.Z))).ToArray();
        var pieces = new BlockPiece[seeds.Length];
        for (int i = 0; i < seeds.Length; i++)
        {
            var polygons = new List<(long Plane, D3[] Points)>();
            foreach (var f in v.Cells[i])
            {
                var pts = new List<D3>();
                foreach (var id in f.Vertices)
                {
                    var p = snapped[id];
                    if (pts.Count == 0 || pts[^1] != p) pts.Add(p);
                }
                while (pts.Count > 1 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);
                if (pts.Count >= 3) polygons.Add((f.Plane, pts.ToArray()));
            }

            // Volume centroid of the snapped polyhedron.
            double vol = 0; var acc = new D3(0, 0, 0);
            var o = polygons[0].Points[0];
            foreach (var (_, pts) in polygons)
                for (int k = 1; k + 1 < pts.Length; k++)
                {
                    var a = pts[0] - o; var b = pts[k] - o; var c = pts[k + 1] - o;
                    double v6 = D3.Dot(a, D3.Cross(b, c));
                    vol += v6; acc += (a + b + c) * v6;
                }
            var centroid = o + acc / (4 * vol);
            var origin = new Vector3((float)SnapOrigin(centroid.X), (float)SnapOrigin(centroid.Y), (float)SnapOrigin(centroid.Z));

            var verts = new List<Vector3>();
            var tris = new List<int>();
            var neighbours = new SortedSet<int>();
            foreach (var (plane, cellPts) in polygons)
            {
                // Both cells of a shared face emit the same triangles from the same first corner (the
                // higher-numbered cell with the winding reversed), so the game files them under bit-identical
                // plane keys.
                int partner = v.OtherCell(plane, i);
                bool reversed = partner >= 0 && partner < i;
                var pts = Canonical(cellPts, reversed);
                int baseIndex = verts.Count;
                foreach (var p in pts) verts.Add(p.ToFloat() - origin);
                int apex = BestApex(pts);
                int n = pts.Length;
                for (int k = 1; k + 1 < n; k++)
                {
                    int b = baseIndex + (apex + k) % n, c = baseIndex + (apex + k + 1) % n;
                    tris.Add(baseIndex + apex);
                    tris.Add(reversed ? c : b);
                    tris.Add(reversed ? b : c);
                }
                int other = v.OtherCell(plane, i);
                if (other >= 0) neighbours.Add(other);
            }
            pieces[i] = new BlockPiece
            {
                Index = i, Origin = origin, Vertices = verts.ToArray(), Triangles = tris.ToArray(),
                FaceCount = polygons.Count, Neighbours = neighbours.ToArray(),
            };
        }
        return new Block { Name = name, Pieces = pieces };
    }

    /// <summary>The polygon in the lower cell's winding, starting at its least corner (x, then y, then z).</summary>
    static D3[] Canonical(D3[] pts, bool reverse)
    {
        var order = reverse ? pts.Reverse().ToArray() : pts;
        int start = 0;
        for (int k = 1; k < order.Length; k++)
        {
            var a = order[k]; var b = order[start];
            if (a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)))) start = k;
        }
        return Enumerable.Range(0, order.Length).Select(k => order[(start + k) % order.Length]).ToArray();
    }

    /// <summary>The fan apex whose thinnest triangle is thickest, so no fan triangle is needlessly a sliver.</summary>
    static int BestApex(D3[] pts)
    {
        int n = pts.Length, best = 0; double bestQ = -1;
        for (int a = 0; a < n; a++)
        {
            double q = double.MaxValue;
            for (int k = 1; k + 1 < n; k++) q = Math.Min(q, MinAltitude(pts[a], pts[(a + k) % n], pts[(a + k + 1) % n]));
            if (q > bestQ) { bestQ = q; best = a; }
        }
        return best;
    }

    public static double MinAltitude(D3 a, D3 b, D3 c)
    {
        double area2 = D3.Cross(b - a, c - a).Length;
        double longest = Math.Max((b - a).Length, Math.Max((c - b).Length, (a - c).Length));
        return longest == 0 ? 0 : area2 / longest;
    }
}
