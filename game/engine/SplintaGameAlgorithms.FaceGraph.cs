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
    /// <remarks>
    /// The tolerant key order is not transitive, so the tree can file two triangles whose planes agree
    /// within the tolerance under two different keys. A second pass therefore also tests every pair of
    /// triangles whose own planes compare equal but share no key; links it finds come after the others.
    /// </remarks>
    public static List<List<int>> BuildCommonFaceGraph_ByPlanes(IReadOnlyList<SplintaGamePiece?> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var work = Interlocked.Exchange(ref s_faceGraphWork, null) ?? new FaceGraphWork();
        try { return work.Build(pieces); }
        finally { work.Release(); s_faceGraphWork = work; }
    }

    /// <summary>Plane entries with fewer triangles use the plain double loop (a seam for tests that compare both ways).</summary>
    internal static int FaceGraphSweepMinimum = 24;

    static FaceGraphWork? s_faceGraphWork;

    /// <summary>
    /// The buffers of one face graph build, kept between calls. The plane map is an AVL tree over
    /// arrays that makes exactly the descents and rotations of <see cref="OrderedMap{TKey, TValue}"/>,
    /// so every triangle lands under the same key as there.
    /// </summary>
    sealed class FaceGraphWork
    {
        // Triangles: corners, piece, box, own plane's key (both windings give one key) and the two entries.
        PieceTriangle[] _tris = new PieceTriangle[256];
        Vector3[] _min = new Vector3[256], _max = new Vector3[256];
        Plane[] _triKey = new Plane[256];
        int[] _entryPlus = new int[256], _entryMinus = new int[256];
        int _triCount;
        Vector3[] _world = new Vector3[64];

        // Plane tree: node i is entry i.
        Plane[] _keys = new Plane[256];
        int[] _left = new int[256], _right = new int[256], _height = new int[256];
        int _nodeCount, _root;
        readonly int[] _path = new int[128];
        readonly bool[] _wentLeft = new bool[128];

        // Entry lists in filing order: members of entry e are _members[_start[e] .. _start[e + 1]).
        int[] _start = new int[257], _fill = new int[256], _members = new int[512], _inOrder = new int[256];

        // Sweep of one long entry.
        int[] _order = new int[64];
        float[] _sweepKey = new float[64];
        readonly List<long> _found = new();

        // Grid of plane cells for the second pass.
        readonly Dictionary<long, int> _cells = new();
        int[] _nextInCell = new int[512];

        List<int>[] _links = Array.Empty<List<int>>();

        public void Release() => _links = Array.Empty<List<int>>();

        public List<List<int>> Build(IReadOnlyList<SplintaGamePiece?> pieces)
        {
            _links = new List<int>[pieces.Count];
            for (int i = 0; i < _links.Length; i++) _links[i] = new List<int>();
            Collect(pieces);
            FileAll();
            GroupEntries();
            LinkWithinEntries();
            LinkAcrossEntries();
            return new List<List<int>>(_links);
        }

        void Collect(IReadOnlyList<SplintaGamePiece?> pieces)
        {
            _triCount = 0;
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (!IsPresent(piece)) continue;
                var local = piece!.MeshVertices;
                if (_world.Length < local.Length) _world = new Vector3[Math.Max(local.Length, _world.Length * 2)];
                for (int v = 0; v < local.Length; v++) _world[v] = piece.ToWorld(local[v]);
                var tris = piece.MeshTriangles;
                int degenerate = 0;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    var a = _world[tris[t]]; var b = _world[tris[t + 1]]; var c = _world[tris[t + 2]];
                    if (IsDegenerate(a, b, c)) { degenerate++; continue; }
                    if (_triCount == _tris.Length) GrowTriangles();
                    var triangle = new PieceTriangle(a, b, c, i);
                    var n = triangle.Plane.Normal;
                    // The key of Plane(a, b, c, false): the winding's plane, turned when a component is negative.
                    _triKey[_triCount] = n.X < 0f || n.Y < 0f || n.Z < 0f ? new Plane(-n, -triangle.Plane.W) : triangle.Plane;
                    _min[_triCount] = Vector3.Min(a, Vector3.Min(b, c));
                    _max[_triCount] = Vector3.Max(a, Vector3.Max(b, c));
                    _tris[_triCount++] = triangle;
                }
                if (degenerate > 0)
                    Log.Warning($"SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes: {piece.Name}: {degenerate} zero-area triangles skipped");
            }
        }

        void GrowTriangles()
        {
            int n = _tris.Length * 2;
            Array.Resize(ref _tris, n); Array.Resize(ref _min, n); Array.Resize(ref _max, n);
            Array.Resize(ref _triKey, n); Array.Resize(ref _entryPlus, n); Array.Resize(ref _entryMinus, n);
        }

        void FileAll()
        {
            _nodeCount = 0; _root = -1;
            for (int t = 0; t < _triCount; t++)
            {
                var key = _triKey[t];
                _entryPlus[t] = GetOrAdd(key);
                _entryMinus[t] = GetOrAdd(new Plane(-key.Normal, -key.W));
            }
        }

        /// <summary>One descent: the first key that compares equal, or a new leaf where the walk ends; then the AVL repair upward.</summary>
        int GetOrAdd(Plane key)
        {
            if (_root < 0) return _root = NewNode(key);
            int depth = 0, n = _root, added;
            while (true)
            {
                int c = Plane.Compare(key, _keys[n], PlaneEps);
                if (c == 0) return n;
                if (depth == _path.Length) throw new InvalidOperationException("plane tree too deep");
                _path[depth] = n; _wentLeft[depth] = c < 0; depth++;
                int next = c < 0 ? _left[n] : _right[n];
                if (next < 0)
                {
                    added = NewNode(key);
                    if (c < 0) _left[n] = added; else _right[n] = added;
                    break;
                }
                n = next;
            }
            for (int d = depth - 1; d >= 0; d--)
            {
                int top = Rebalance(_path[d]);
                if (d == 0) _root = top;
                else if (_wentLeft[d - 1]) _left[_path[d - 1]] = top;
                else _right[_path[d - 1]] = top;
            }
            return added;
        }

        int NewNode(Plane key)
        {
            if (_nodeCount == _keys.Length)
            {
                int size = _keys.Length * 2;
                Array.Resize(ref _keys, size); Array.Resize(ref _left, size); Array.Resize(ref _right, size); Array.Resize(ref _height, size);
            }
            int n = _nodeCount++;
            _keys[n] = key; _left[n] = -1; _right[n] = -1; _height[n] = 1;
            return n;
        }

        int H(int n) => n < 0 ? 0 : _height[n];
        void Update(int n) => _height[n] = 1 + Math.Max(H(_left[n]), H(_right[n]));

        int Rebalance(int n)
        {
            Update(n);
            int balance = H(_left[n]) - H(_right[n]);
            if (balance > 1)
            {
                if (H(_left[_left[n]]) < H(_right[_left[n]])) _left[n] = RotateLeft(_left[n]);
                return RotateRight(n);
            }
            if (balance < -1)
            {
                if (H(_right[_right[n]]) < H(_left[_right[n]])) _right[n] = RotateRight(_right[n]);
                return RotateLeft(n);
            }
            return n;
        }

        int RotateRight(int n)
        {
            int l = _left[n];
            _left[n] = _right[l]; _right[l] = n;
            Update(n); Update(l);
            return l;
        }

        int RotateLeft(int n)
        {
            int r = _right[n];
            _right[n] = _left[r]; _left[r] = n;
            Update(n); Update(r);
            return r;
        }

        /// <summary>Counting sort of the filings by entry (stable, so each list keeps filing order), and the entries in tree order.</summary>
        void GroupEntries()
        {
            int entries = _nodeCount, filings = 2 * _triCount;
            if (_start.Length < entries + 1) { _start = new int[entries * 2 + 1]; _fill = new int[entries * 2]; _inOrder = new int[entries * 2]; }
            if (_members.Length < filings) _members = new int[filings * 2];
            Array.Clear(_start, 0, entries + 1);
            for (int t = 0; t < _triCount; t++) { _start[_entryPlus[t] + 1]++; _start[_entryMinus[t] + 1]++; }
            for (int e = 0; e < entries; e++) { _start[e + 1] += _start[e]; _fill[e] = _start[e]; }
            for (int t = 0; t < _triCount; t++) { _members[_fill[_entryPlus[t]]++] = t; _members[_fill[_entryMinus[t]]++] = t; }

            // In-order walk with _fill as the stack (it is no longer needed).
            int sp = 0, count = 0, n = _root;
            while (n >= 0 || sp > 0)
            {
                while (n >= 0) { _fill[sp++] = n; n = _left[n]; }
                n = _fill[--sp];
                _inOrder[count++] = n;
                n = _right[n];
            }
        }

        void LinkWithinEntries()
        {
            for (int r = 0; r < _nodeCount; r++)
            {
                int e = _inOrder[r];
                int from = _start[e], m = _start[e + 1] - from;
                if (m < FaceGraphSweepMinimum) LinkPlain(from, m);
                else LinkSwept(from, m);
            }
        }

        /// <summary>The double loop of one entry, j before k in filing order.</summary>
        void LinkPlain(int from, int m)
        {
            for (int j = 0; j < m; j++)
            {
                int a = _members[from + j];
                for (int k = j + 1; k < m; k++)
                {
                    int b = _members[from + k];
                    if (Overlap(a, b)) Link(_tris[a].Piece, _tris[b].Piece);
                }
            }
        }

        /// <summary>
        /// A long entry (the block's outer faces, or grids of equal faces) swept along its longest extent,
        /// so pairs whose boxes are apart are never formed; links are then made in the double loop's order.
        /// </summary>
        void LinkSwept(int from, int m)
        {
            if (_order.Length < m) { _order = new int[m * 2]; _sweepKey = new float[m * 2]; }
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            for (int i = 0; i < m; i++)
            {
                int t = _members[from + i];
                lo = Vector3.Min(lo, _min[t]); hi = Vector3.Max(hi, _max[t]);
            }
            var extent = hi - lo;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            for (int i = 0; i < m; i++) { _order[i] = i; _sweepKey[i] = Axis(_min[_members[from + i]], axis); }
            Array.Sort(_sweepKey, _order, 0, m);

            _found.Clear();
            for (int ai = 0; ai < m; ai++)
            {
                int a = _order[ai];
                float aEnd = Axis(_max[_members[from + a]], axis);
                for (int bi = ai + 1; bi < m; bi++)
                {
                    // Sorted by start: once b starts beyond a's end, so does every later one.
                    if (_sweepKey[bi] > aEnd) break;
                    int b = _order[bi];
                    int j = Math.Min(a, b), k = Math.Max(a, b);
                    if (Overlap(_members[from + j], _members[from + k])) _found.Add(((long)j << 32) | (uint)k);
                }
            }
            if (_found.Count == 0) return;
            _found.Sort();
            foreach (var pair in _found)
                Link(_tris[_members[from + (int)(pair >> 32)]].Piece, _tris[_members[from + (int)(pair & 0xFFFFFFFF)]].Piece);
        }

        static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        /// <summary>
        /// Whether a pair of triangles would add a link: different pieces not linked yet whose triangles
        /// overlap. Pairs of pieces already linked are not tested again (the link would change nothing).
        /// </summary>
        bool Overlap(int a, int b)
        {
            if (_min[a].X > _max[b].X || _min[b].X > _max[a].X || _min[a].Y > _max[b].Y || _min[b].Y > _max[a].Y
                || _min[a].Z > _max[b].Z || _min[b].Z > _max[a].Z) return false;
            int pa = _tris[a].Piece, pb = _tris[b].Piece;
            if (pa == pb || Linked(pa, pb)) return false;
            return PieceTriangle.CheckCoplanarIntersection(_tris[a], _tris[b]);
        }

        bool Linked(int a, int b)
        {
            var la = _links[a]; var lb = _links[b];
            return la.Count <= lb.Count ? la.Contains(b) : lb.Contains(a);
        }

        void Link(int a, int b)
        {
            if (a == b || Linked(a, b)) return;
            _links[a].Add(b);
            _links[b].Add(a);
        }

        // A cell a little wider than the tolerance: planes within it of each other lie in the same or adjacent cells.
        const float CellSize = PlaneEps * 1.01f;
        const long CellBias = 32;

        static long Cell(float v) => (long)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

        /// <summary>Offset W, then the normal's components, packed (each normal cell fits in one byte).</summary>
        static long CellKey(in Plane p) =>
            (((Cell(p.W) * 256 + Cell(p.Normal.X) + CellBias) * 256 + Cell(p.Normal.Y) + CellBias) * 256) + Cell(p.Normal.Z) + CellBias;

        /// <summary>
        /// Pairs of triangles whose planes compare equal (in either orientation) but that share no entry
        /// of the tree: found through a grid of plane cells, tested as the entries' pairs are. Cells are
        /// visited in the order they were first filled, so the result does not depend on hashing.
        /// </summary>
        void LinkAcrossEntries()
        {
            int filings = 2 * _triCount;
            if (_nextInCell.Length < filings) _nextInCell = new int[filings * 2];
            _cells.Clear();
            // Filing 2t is triangle t under its key, 2t + 1 under the opposite key; each cell lists its filings newest first.
            for (int f = 0; f < filings; f++)
            {
                var key = Filed(f);
                long cell = CellKey(key);
                _nextInCell[f] = _cells.TryGetValue(cell, out int head) ? head : -1;
                _cells[cell] = f;
            }
            foreach (var (cell, head) in _cells)
            {
                bool anyKey = false;
                for (int f = head; f >= 0 && !anyKey; f = _nextInCell[f]) anyKey = (f & 1) == 0;
                if (!anyKey) continue;
                for (int dw = -1; dw <= 1; dw++)
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dz = -1; dz <= 1; dz++)
                            {
                                if (!_cells.TryGetValue(cell + ((dw * 256L + dx) * 256 + dy) * 256 + dz, out int other)) continue;
                                LinkCells(head, other);
                            }
            }
        }

        Plane Filed(int f)
        {
            var key = _triKey[f >> 1];
            return (f & 1) == 0 ? key : new Plane(-key.Normal, -key.W);
        }

        /// <summary>
        /// Triangle t1 under its key (in the first cell) against triangle t2 &gt; t1 in either
        /// orientation (in the second): each unordered pair of triangles is considered once.
        /// </summary>
        void LinkCells(int head, int other)
        {
            for (int f1 = head; f1 >= 0; f1 = _nextInCell[f1])
            {
                if ((f1 & 1) != 0) continue;
                int t1 = f1 >> 1;
                var p1 = _triKey[t1];
                for (int f2 = other; f2 >= 0; f2 = _nextInCell[f2])
                {
                    int t2 = f2 >> 1;
                    if (t2 <= t1) continue;
                    // Pairs sharing an entry were tested by the first pass.
                    int e1 = _entryPlus[t1], e2 = _entryMinus[t1], e3 = _entryPlus[t2], e4 = _entryMinus[t2];
                    if (e1 == e3 || e1 == e4 || e2 == e3 || e2 == e4) continue;
                    if (Plane.Compare(p1, Filed(f2), PlaneEps) != 0) continue;
                    if (Overlap(t1, t2)) Link(_tris[t1].Piece, _tris[t2].Piece);
                }
            }
        }
    }
}
