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
    /// Faces that lie on each other can be apart by rounding: a piece's corners are its origin plus its
    /// offsets, so a face shared by two pieces comes out a unit in the last place apart in each of them.
    /// Triangle boxes are therefore widened by <see cref="Eps"/> on every side before any box test; faces
    /// more than twice that apart along an axis still never link.
    ///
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

    // The buffers of the face graph and the support walk grow with the largest statue carved: a run's end gives them back.
    static SplintaGameAlgorithms() => EngineHost.RegisterRunReset(() =>
    {
        s_faceGraphWork = null;
        s_supportWork = null;
    });

    /// <summary>
    /// The buffers of one face graph build, kept between calls. The plane map is an AVL tree over
    /// arrays that makes exactly the descents and rotations of <see cref="OrderedMap{TKey, TValue}"/>,
    /// so every triangle lands under the same key as there.
    /// </summary>
    sealed class FaceGraphWork
    {
        // Triangles: corners, piece, widened box, own plane's key (both windings give one key) and the two entries.
        PieceTriangle[] _tris = new PieceTriangle[256];
        Vector3[] _min = new Vector3[256], _max = new Vector3[256];
        Plane[] _triKey = new Plane[256];
        int[] _entryPlus = new int[256], _entryMinus = new int[256];
        int _triCount;
        Vector3[] _world = new Vector3[64];

        // Plane tree: node i is entry i.
        struct Node { public Plane Key; public int Left, Right, Height; }
        Node[] _nodes = new Node[256];
        int _nodeCount, _root;
        readonly int[] _path = new int[128];
        readonly bool[] _wentLeft = new bool[128];

        // Entry lists in filing order: members of entry e are _members[_start[e] .. _start[e + 1]).
        int[] _start = new int[257], _fill = new int[256], _members = new int[512], _inOrder = new int[256];

        // Sweep of one long entry.
        int[] _order = new int[64];
        float[] _sweepKey = new float[64];
        readonly List<long> _found = new();

        // Second pass: triangles of piece p are _pieceFirst[p] .. _pieceFirst[p + 1]; piece boxes; candidate piece pairs.
        int[] _pieceFirst = new int[64];
        Vector3[] _pieceMin = Array.Empty<Vector3>(), _pieceMax = Array.Empty<Vector3>();
        int[] _byMinX = Array.Empty<int>(), _reachA = new int[64], _reachB = new int[64];
        float[] _byMinXKey = Array.Empty<float>();
        readonly List<long> _candidates = new();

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
            LinkAcrossEntries(pieces.Count);
            return new List<List<int>>(_links);
        }

        void Collect(IReadOnlyList<SplintaGamePiece?> pieces)
        {
            _triCount = 0;
            if (_pieceFirst.Length < pieces.Count + 1) _pieceFirst = new int[pieces.Count * 2 + 1];
            for (int i = 0; i < pieces.Count; i++)
            {
                _pieceFirst[i] = _triCount;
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
                    _min[_triCount] = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(Eps);
                    _max[_triCount] = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(Eps);
                    _tris[_triCount++] = triangle;
                }
                if (degenerate > 0)
                    Log.Warning($"SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes: {piece.Name}: {degenerate} zero-area triangles skipped");
            }
            _pieceFirst[pieces.Count] = _triCount;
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
                var opposite = new Plane(-key.Normal, -key.W);
                _entryMinus[t] = GetOrAdd(opposite);
            }
        }

        /// <summary>One descent: the first key that compares equal, or a new leaf where the walk ends; then the AVL repair upward.</summary>
        int GetOrAdd(in Plane key)
        {
            if (_root < 0) return _root = NewNode(key);
            var nodes = _nodes;
            int depth = 0, n = _root, added;
            while (true)
            {
                int c = ComparePlanes(key, nodes[n].Key);
                if (c == 0) return n;
                if (depth == _path.Length) throw new InvalidOperationException("plane tree too deep");
                _path[depth] = n; _wentLeft[depth] = c < 0; depth++;
                int next = c < 0 ? nodes[n].Left : nodes[n].Right;
                if (next < 0)
                {
                    added = NewNode(key);
                    nodes = _nodes;
                    if (c < 0) nodes[n].Left = added; else nodes[n].Right = added;
                    break;
                }
                n = next;
            }
            for (int d = depth - 1; d >= 0; d--)
            {
                int top = Rebalance(_path[d]);
                if (d == 0) _root = top;
                else if (_wentLeft[d - 1]) nodes[_path[d - 1]].Left = top;
                else nodes[_path[d - 1]].Right = top;
            }
            return added;
        }

        /// <summary><see cref="Plane.Compare"/> with <see cref="PlaneEps"/>, written out for the tree's hot loop.</summary>
        static int ComparePlanes(in Plane p1, in Plane p2)
        {
            float d = p1.W - p2.W;
            if (MathF.Abs(d) > PlaneEps) return d > 0 ? 1 : -1;
            d = p1.Normal.X - p2.Normal.X;
            if (MathF.Abs(d) > PlaneEps) return d > 0 ? 1 : -1;
            d = p1.Normal.Y - p2.Normal.Y;
            if (MathF.Abs(d) > PlaneEps) return d > 0 ? 1 : -1;
            d = p1.Normal.Z - p2.Normal.Z;
            if (MathF.Abs(d) > PlaneEps) return d > 0 ? 1 : -1;
            return 0;
        }

        int NewNode(in Plane key)
        {
            if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            int n = _nodeCount++;
            _nodes[n] = new Node { Key = key, Left = -1, Right = -1, Height = 1 };
            return n;
        }

        int H(int n) => n < 0 ? 0 : _nodes[n].Height;
        void Update(int n) => _nodes[n].Height = 1 + Math.Max(H(_nodes[n].Left), H(_nodes[n].Right));

        int Rebalance(int n)
        {
            Update(n);
            int balance = H(_nodes[n].Left) - H(_nodes[n].Right);
            if (balance > 1)
            {
                int l = _nodes[n].Left;
                if (H(_nodes[l].Left) < H(_nodes[l].Right)) _nodes[n].Left = RotateLeft(l);
                return RotateRight(n);
            }
            if (balance < -1)
            {
                int r = _nodes[n].Right;
                if (H(_nodes[r].Right) < H(_nodes[r].Left)) _nodes[n].Right = RotateRight(r);
                return RotateLeft(n);
            }
            return n;
        }

        int RotateRight(int n)
        {
            int l = _nodes[n].Left;
            _nodes[n].Left = _nodes[l].Right; _nodes[l].Right = n;
            Update(n); Update(l);
            return l;
        }

        int RotateLeft(int n)
        {
            int r = _nodes[n].Right;
            _nodes[n].Right = _nodes[r].Left; _nodes[r].Left = n;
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
                while (n >= 0) { _fill[sp++] = n; n = _nodes[n].Left; }
                n = _fill[--sp];
                _inOrder[count++] = n;
                n = _nodes[n].Right;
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

        /// <summary>Gathers an entry's members next to each other: the pair loops then stay in cache.</summary>
        void Gather(int from, int m)
        {
            if (_local.Length < m) _local = new Member[m * 2];
            for (int i = 0; i < m; i++)
            {
                int t = _members[from + i];
                _local[i] = new Member { Min = _min[t], Max = _max[t], Piece = _tris[t].Piece, Tri = t };
            }
        }

        /// <summary>The double loop of one entry, j before k in filing order.</summary>
        void LinkPlain(int from, int m)
        {
            Gather(from, m);
            var local = _local;
            for (int j = 0; j < m; j++)
                for (int k = j + 1; k < m; k++)
                    if (Overlap(in local[j], in local[k])) Link(local[j].Piece, local[k].Piece);
        }

        /// <summary>
        /// A long entry (the block's outer faces, or grids of equal faces) swept along its longest extent,
        /// so pairs whose boxes are apart are never formed; links are then made in the double loop's order.
        /// </summary>
        void LinkSwept(int from, int m)
        {
            Gather(from, m);
            var local = _local;
            if (_order.Length < m) { _order = new int[m * 2]; _sweepKey = new float[m * 2]; }
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            for (int i = 0; i < m; i++) { lo = Vector3.Min(lo, local[i].Min); hi = Vector3.Max(hi, local[i].Max); }
            var extent = hi - lo;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            for (int i = 0; i < m; i++) { _order[i] = i; _sweepKey[i] = Axis(local[i].Min, axis); }
            Array.Sort(_sweepKey, _order, 0, m);

            _found.Clear();
            for (int ai = 0; ai < m; ai++)
            {
                int a = _order[ai];
                float aEnd = Axis(local[a].Max, axis);
                for (int bi = ai + 1; bi < m; bi++)
                {
                    // Sorted by start: once b starts beyond a's end, so does every later one.
                    if (_sweepKey[bi] > aEnd) break;
                    int b = _order[bi];
                    int j = Math.Min(a, b), k = Math.Max(a, b);
                    if (Overlap(in local[j], in local[k])) _found.Add(((long)j << 32) | (uint)k);
                }
            }
            if (_found.Count == 0) return;
            _found.Sort();
            foreach (var pair in _found)
                Link(local[(int)(pair >> 32)].Piece, local[(int)(pair & 0xFFFFFFFF)].Piece);
        }

        struct Member { public Vector3 Min, Max; public int Piece, Tri; }
        Member[] _local = new Member[64];

        /// <summary>
        /// Whether a pair of triangles would add a link: different pieces not linked yet whose triangles
        /// overlap. Pairs of pieces already linked are not tested again (the link would change nothing).
        /// </summary>
        bool Overlap(in Member a, in Member b)
        {
            if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z) return false;
            if (a.Piece == b.Piece || Linked(a.Piece, b.Piece)) return false;
            return PieceTriangle.CheckCoplanarOverlap(_tris[a.Tri], _tris[b.Tri]);
        }

        static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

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

        /// <summary>
        /// Pairs of triangles whose planes compare equal (in either orientation) but that share no entry
        /// of the tree. Overlapping triangles have overlapping boxes, so only pieces whose boxes overlap,
        /// and of those only the triangles reaching into the other piece's box, are paired. Piece pairs
        /// are taken in ascending order, so links found here follow the entries' links in a fixed order.
        /// </summary>
        void LinkAcrossEntries(int pieceCount)
        {
            // Piece boxes over their triangles; pieces without triangles take no part.
            if (_pieceMin.Length < pieceCount) { _pieceMin = new Vector3[pieceCount]; _pieceMax = new Vector3[pieceCount]; _byMinX = new int[pieceCount]; _byMinXKey = new float[pieceCount]; }
            int boxed = 0;
            for (int p = 0; p < pieceCount; p++)
            {
                int from = _pieceFirst[p], to = _pieceFirst[p + 1];
                if (from == to) continue;
                var lo = _min[from]; var hi = _max[from];
                for (int t = from + 1; t < to; t++) { lo = Vector3.Min(lo, _min[t]); hi = Vector3.Max(hi, _max[t]); }
                _pieceMin[p] = lo; _pieceMax[p] = hi;
                _byMinX[boxed] = p; _byMinXKey[boxed] = lo.X; boxed++;
            }
            Array.Sort(_byMinXKey, _byMinX, 0, boxed);

            _candidates.Clear();
            for (int i = 0; i < boxed; i++)
            {
                int a = _byMinX[i];
                float end = _pieceMax[a].X;
                for (int j = i + 1; j < boxed && _byMinXKey[j] <= end; j++)
                {
                    int b = _byMinX[j];
                    if (_pieceMin[a].Y > _pieceMax[b].Y || _pieceMin[b].Y > _pieceMax[a].Y || _pieceMin[a].Z > _pieceMax[b].Z || _pieceMin[b].Z > _pieceMax[a].Z) continue;
                    if (Linked(a, b)) continue;
                    _candidates.Add(a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a);
                }
            }
            _candidates.Sort();
            foreach (var pair in _candidates) LinkPiecesAcross((int)(pair >> 32), (int)(pair & 0xFFFFFFFF));
        }

        void LinkPiecesAcross(int a, int b)
        {
            int na = Reaching(a, b, ref _reachA), nb = Reaching(b, a, ref _reachB);
            for (int i = 0; i < na; i++)
            {
                int t1 = _reachA[i];
                var p1 = _triKey[t1];
                int e1 = _entryPlus[t1], e2 = _entryMinus[t1];
                for (int j = 0; j < nb; j++)
                {
                    int t2 = _reachB[j];
                    // Pairs sharing an entry were tested by the first pass.
                    int e3 = _entryPlus[t2], e4 = _entryMinus[t2];
                    if (e1 == e3 || e1 == e4 || e2 == e3 || e2 == e4) continue;
                    var p2 = _triKey[t2];
                    if (Plane.Compare(p1, p2, PlaneEps) != 0 && Plane.Compare(p1, new Plane(-p2.Normal, -p2.W), PlaneEps) != 0) continue;
                    if (!BoxesOverlap(t1, t2)) continue;
                    if (PieceTriangle.CheckCoplanarOverlap(_tris[t1], _tris[t2])) { Link(a, b); return; }
                }
            }
        }

        /// <summary>The triangles of piece <paramref name="p"/> whose boxes overlap the box of piece <paramref name="other"/>.</summary>
        int Reaching(int p, int other, ref int[] into)
        {
            int from = _pieceFirst[p], to = _pieceFirst[p + 1], n = 0;
            if (into.Length < to - from) into = new int[(to - from) * 2];
            var lo = _pieceMin[other]; var hi = _pieceMax[other];
            for (int t = from; t < to; t++)
                if (!(_min[t].X > hi.X || lo.X > _max[t].X || _min[t].Y > hi.Y || lo.Y > _max[t].Y || _min[t].Z > hi.Z || lo.Z > _max[t].Z))
                    into[n++] = t;
            return n;
        }

        bool BoxesOverlap(int a, int b) =>
            !(_min[a].X > _max[b].X || _min[b].X > _max[a].X || _min[a].Y > _max[b].Y || _min[b].Y > _max[a].Y
              || _min[a].Z > _max[b].Z || _min[b].Z > _max[a].Z);
    }
}
