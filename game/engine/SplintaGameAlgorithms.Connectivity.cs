using System.Numerics;
using Platform.Engine;

public static partial class SplintaGameAlgorithms
{
    /// <summary>
    /// Links the present pieces whose faces lie on each other: triangles are filed by their plane
    /// under a tolerant key (both orientations) and pairs from different pieces within one key are
    /// linked when they overlap. Entry i lists the slots linked to slot i in the order first found.
    /// Zero-area triangles have no plane; they are skipped and logged once per piece.
    /// </summary>
    public static List<List<int>> BuildCommonFaceGraph_ByPlanes(IReadOnlyList<SplintaGamePiece?> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var map = new OrderedMap<Plane, List<PieceTriangle>>(static (a, b) => Plane.Compare(a, b, PlaneEps));
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (!IsPresent(piece)) continue;
            var world = piece!.WorldVertices();
            var tris = piece.MeshTriangles;
            int degenerate = 0;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = world[tris[t]]; var b = world[tris[t + 1]]; var c = world[tris[t + 2]];
                if (IsDegenerate(a, b, c)) { degenerate++; continue; }
                var key = new Plane(a, b, c, false);
                var triangle = new PieceTriangle(a, b, c, i);
                GetValueOrAddNew(map, key).Add(triangle);
                GetValueOrAddNew(map, new Plane(-key.Normal, -key.W)).Add(triangle);
            }
            if (degenerate > 0)
                Log.Warning($"SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes: {piece.Name}: {degenerate} zero-area triangles skipped");
        }

        var links = new LinkSets(pieces.Count);
        var sweep = new PlaneSweep();
        foreach (var entry in map.InOrder())
        {
            sweep.Link(entry.Value, links);
            entry.Value.Clear();
        }
        return links.ToLists();
    }

    /// <summary>Plane entries with fewer triangles use the plain double loop (a seam for tests that compare both ways).</summary>
    internal static int FaceGraphSweepMinimum = 24;

    /// <summary>
    /// The pair tests of one plane entry. Long lists (the block's outer faces, or grids of equal
    /// faces) are swept along x so pairs whose boxes are apart are never formed; the links found are
    /// then applied in the (j before k) order of the plain double loop, so the result is the same.
    /// </summary>
    sealed class PlaneSweep
    {
        int[] _order = Array.Empty<int>();
        Vector3[] _min = Array.Empty<Vector3>(), _max = Array.Empty<Vector3>();
        float[] _key = Array.Empty<float>();
        readonly List<long> _found = new();

        public void Link(List<PieceTriangle> list, LinkSets links)
        {
            int m = list.Count;
            if (m < FaceGraphSweepMinimum)
            {
                for (int j = 0; j < m; j++)
                    for (int k = j + 1; k < m; k++)
                        if (list[j].Piece != list[k].Piece && PieceTriangle.CheckCoplanarIntersection(list[j], list[k]))
                            links.Link(list[j].Piece, list[k].Piece);
                return;
            }

            if (_order.Length < m) { _order = new int[m]; _min = new Vector3[m]; _max = new Vector3[m]; _key = new float[m]; }
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            for (int i = 0; i < m; i++)
            {
                var t = list[i];
                _min[i] = Vector3.Min(t.A, Vector3.Min(t.B, t.C));
                _max[i] = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
                lo = Vector3.Min(lo, _min[i]); hi = Vector3.Max(hi, _max[i]);
                _order[i] = i;
            }
            // Sweep along the entry's longest extent: an axis the plane is perpendicular to has none.
            var extent = hi - lo;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            for (int i = 0; i < m; i++) _key[i] = Axis(_min[i], axis);
            Array.Sort(_key, _order, 0, m);

            _found.Clear();
            for (int ai = 0; ai < m; ai++)
            {
                int a = _order[ai];
                float aEnd = Axis(_max[a], axis);
                for (int bi = ai + 1; bi < m; bi++)
                {
                    // Sorted by start: once b starts beyond a's end, so does every later one.
                    if (_key[bi] > aEnd) break;
                    int b = _order[bi];
                    if (_min[a].X > _max[b].X || _min[b].X > _max[a].X || _min[a].Y > _max[b].Y || _min[b].Y > _max[a].Y
                        || _min[a].Z > _max[b].Z || _min[b].Z > _max[a].Z) continue;
                    int j = Math.Min(a, b), k = Math.Max(a, b);
                    if (list[j].Piece == list[k].Piece) continue;
                    if (PieceTriangle.CheckCoplanarIntersection(list[j], list[k])) _found.Add(((long)j << 32) | (uint)k);
                }
            }
            _found.Sort();
            foreach (var pair in _found) links.Link(list[(int)(pair >> 32)].Piece, list[(int)(pair & 0xFFFFFFFF)].Piece);
        }

        static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    }

    /// <summary>Links pieces (present, active or not) that share a vertex position within <see cref="Eps"/>. No caller in the game.</summary>
    public static List<List<int>> BuildCommonFaceGraph_ByVertices(IReadOnlyList<SplintaGamePiece?> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var numbers = new OrderedMap<Vector3, int>(static (a, b) => Compare(a, b, Eps));
        var slotsByNumber = new OrderedMap<int, List<int>>(static (a, b) => a.CompareTo(b));
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece is null) continue;
            int skipped = 0;
            foreach (var w in piece.WorldVertices())
            {
                // A NaN position compares equal to every key and would join whichever it meets first.
                if (!float.IsFinite(w.X) || !float.IsFinite(w.Y) || !float.IsFinite(w.Z)) { skipped++; continue; }
                int number = GetValueOrAddDefault(numbers, w, numbers.Count);
                GetValueOrAddNew(slotsByNumber, number).Add(i);
            }
            if (skipped > 0)
                Log.Warning($"SplintaGameAlgorithms.BuildCommonFaceGraph_ByVertices: {piece.Name}: {skipped} non-finite vertices skipped");
        }

        var links = new LinkSets(pieces.Count);
        foreach (var entry in slotsByNumber.InOrder())
        {
            var slots = entry.Value;
            for (int j = 0; j < slots.Count; j++)
                for (int k = j + 1; k < slots.Count; k++)
                    if (slots[j] != slots[k]) links.Link(slots[j], slots[k]);
        }
        return links.ToLists();
    }

    /// <summary>
    /// The slots, ascending, of present pieces with at least three vertices less than <see cref="Eps"/>
    /// above the lowest world y of any present piece. Nothing for a missing array.
    /// </summary>
    public static List<int>? FindFloorPeaces(IReadOnlyList<SplintaGamePiece?>? pieces)
    {
        if (pieces is null) return null;
        float floor = float.PositiveInfinity;
        var worlds = new Vector3[pieces.Count][];
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!IsPresent(pieces[i])) continue;
            worlds[i] = pieces[i]!.WorldVertices();
            foreach (var w in worlds[i]) if (w.Y < floor) floor = w.Y;
        }

        var result = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (worlds[i] is null) continue;
            int atFloor = 0;
            foreach (var w in worlds[i]) if (w.Y - floor < Eps) atFloor++;
            if (atFloor > 2) result.Add(i);
        }
        return result;
    }

    /// <summary>
    /// The present slots, ascending, that no chain of present pieces links to a present carrier: one
    /// breadth-first walk from the carriers over the graph. Nothing when the carrier list is missing.
    /// </summary>
    public static List<int>? CalculateBaseUnconnectedPieces(IReadOnlyList<SplintaGamePiece?>? pieces, IReadOnlyList<IReadOnlyList<int>>? graph, IReadOnlyList<int>? basePieces)
    {
        if (basePieces is null || pieces is null || graph is null) return null;
        var visited = new bool[graph.Count];
        var queue = new Queue<int>();
        foreach (var carrier in basePieces)
        {
            if ((uint)carrier < (uint)visited.Length && !visited[carrier] && IsPresent(pieces, carrier))
            {
                // Marked when queued rather than when taken: the same slots are reached, each queued once.
                visited[carrier] = true;
                queue.Enqueue(carrier);
            }
        }
        while (queue.Count > 0)
        {
            int slot = queue.Dequeue();
            foreach (var next in graph[slot])
            {
                if ((uint)next >= (uint)visited.Length || visited[next] || !IsPresent(pieces, next)) continue;
                visited[next] = true;
                queue.Enqueue(next);
            }
        }

        var result = new List<int>();
        for (int i = 0; i < visited.Length; i++)
            if (!visited[i] && IsPresent(pieces, i)) result.Add(i);
        return result;
    }

    /// <summary>Insertion-ordered, duplicate-free, symmetric neighbour sets per slot.</summary>
    sealed class LinkSets
    {
        readonly List<int>[] _lists;
        readonly HashSet<long> _pairs = new();

        public LinkSets(int slots)
        {
            _lists = new List<int>[slots];
            for (int i = 0; i < slots; i++) _lists[i] = new List<int>();
        }

        public void Link(int a, int b)
        {
            if (a == b) return;
            if (_pairs.Add(((long)a << 32) | (uint)b)) _lists[a].Add(b);
            if (_pairs.Add(((long)b << 32) | (uint)a)) _lists[b].Add(a);
        }

        public List<List<int>> ToLists() => new(_lists);
    }
}
