/*
 * Turns a vertex array and an index list into the flat node and triangle arrays that the ray casts
 * walk. Build first filters the triangles and stores each as a corner with two edges, then hands
 * them to a Builder, which precomputes a box and centroid per triangle and splits index ranges
 * recursively from the root. Split and Child call each other until a range fits in a leaf;
 * Partition picks each cut and Emit copies finished leaves out. The recursion shares one
 * permutation, one node list and one output cursor, so a Builder serves a single Run.
 */
using System.Numerics;

namespace Platform.Engine;

public sealed partial class MeshBvh
{
    const int BinCount = 16;

    static MeshBvh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, int version)
    {
        var bvh = new MeshBvh(version);
        int count = triangles.Length / 3;
        var tris = new List<TriangleData>(count);
        for (int t = 0; t < count; t++)
        {
            // Three consecutive indices make one triangle; one or two left over at the end are
            // ignored by the division above. The unsigned comparison below rejects negative
            // indices as well, because they wrap to huge values.
            int ia = triangles[3 * t], ib = triangles[3 * t + 1], ic = triangles[3 * t + 2];
            // A mesh whose vertices were replaced by fewer can hold stale indices: such triangles have no shape.
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
            var a = vertices[ia];
            var e1 = vertices[ib] - a;
            var e2 = vertices[ic] - a;
            // The cross product is twice the area long, so this is four times the squared area:
            // legs of 3 and 4 give 12² = 144. Zero also covers slivers whose square underflows.
            var area2 = Vector3.Cross(e1, e2).LengthSquared();
            // No front face to hit; the negated test also drops NaN corners.
            if (!(area2 > 0f) || float.IsInfinity(area2)) continue;
            // Index keeps the position in the mesh's own list, not in this one, so hits report the
            // right number even after skipped triangles and reordering.
            tris.Add(new TriangleData { A = a, E1 = e1, E2 = e2, Index = t });
        }

        bvh._triangles = tris.ToArray();
        if (bvh._triangles.Length == 0)
        {
            // The node array stays empty here, which RayCast checks before it reads node 0.
            bvh.Bounds = default;
            return bvh;
        }

        var builder = new Builder(bvh._triangles);
        builder.Run();
        bvh._nodes = builder.Nodes.ToArray();
        // Leaves refer to slots in the reordered array, so nodes and triangles must be replaced
        // together.
        bvh._triangles = builder.Ordered;
        bvh.Depth = builder.MaxDepth;
        bvh.Bounds = Bounds.FromMinMax(builder.RootMin, builder.RootMax);
        return bvh;
    }

    /// <summary>Top-down binned surface-area split over triangle centroids.</summary>
    sealed class Builder
    {
        readonly TriangleData[] _source;
        readonly Vector3[] _min, _max, _centroid;
        /// <summary>
        /// A permutation of source indices and the only array that partitioning moves; the boxes
        /// and centroids stay put and are looked up through it.
        /// </summary>
        readonly int[] _order;

        public Builder(TriangleData[] source)
        {
            _source = source;
            int n = source.Length;
            _min = new Vector3[n]; _max = new Vector3[n]; _centroid = new Vector3[n]; _order = new int[n];
            for (int i = 0; i < n; i++)
            {
                var t = source[i];
                var b = t.A + t.E1; var c = t.A + t.E2;
                _min[i] = Vector3.Min(t.A, Vector3.Min(b, c));
                _max[i] = Vector3.Max(t.A, Vector3.Max(b, c));
                // This is the centre of the triangle's box, not the mean of its corners.
                _centroid[i] = (_min[i] + _max[i]) * 0.5f;
                _order[i] = i;
            }
            Ordered = new TriangleData[n];
        }

        public List<Node> Nodes { get; } = new();
        public TriangleData[] Ordered { get; }
        public int MaxDepth { get; private set; }
        public Vector3 RootMin { get; private set; }
        public Vector3 RootMax { get; private set; }

        public void Run()
        {
            Range(0, _order.Length, out var min, out var max);
            RootMin = min; RootMax = max;
            // Reserves slot 0 for the root, where RayCast starts, before any child can take it.
            Nodes.Add(default);
            if (_order.Length <= MaxLeafSize)
            {
                // A lone leaf still needs a node; the empty second child has an inverted box no ray enters.
                var root = new Node
                {
                    MinA = min, MaxA = max, ChildA = ~0, CountA = _order.Length,
                    MinB = new Vector3(float.MaxValue), MaxB = new Vector3(float.MinValue), ChildB = ~0, CountB = 0,
                };
                Emit(0, _order.Length);
                Nodes[0] = root;
                MaxDepth = 1;
                return;
            }
            Split(0, 0, _order.Length, 1);
        }

        void Range(int start, int end, out Vector3 min, out Vector3 max)
        {
            min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            for (int i = start; i < end; i++) { int t = _order[i]; min = Vector3.Min(min, _min[t]); max = Vector3.Max(max, _max[t]); }
        }

        /// <summary>
        /// Next free slot in Ordered. Leaves are emitted depth first, A before B, so each one fills
        /// a contiguous run.
        /// </summary>
        int _emitted;

        int Emit(int start, int end)
        {
            int first = _emitted;
            for (int i = start; i < end; i++) Ordered[_emitted++] = _source[_order[i]];
            return first;
        }

        /// <summary>Fills node <paramref name="nodeIndex"/> with the split of [start, end), which holds more than one leaf's worth.</summary>
        void Split(int nodeIndex, int start, int end, int depth)
        {
            // RayCast sizes its stack of waiting children from this depth, so it has to cover the
            // deepest node.
            if (depth > MaxDepth) MaxDepth = depth;
            int mid = Partition(start, end);
            var node = new Node();
            Child(ref node.MinA, ref node.MaxA, ref node.ChildA, ref node.CountA, start, mid, depth);
            Child(ref node.MinB, ref node.MaxB, ref node.ChildB, ref node.CountB, mid, end, depth);
            // The node is filled as a local and stored last, since the recursion in Child appends
            // to the list and may reallocate its storage.
            Nodes[nodeIndex] = node;
        }

        void Child(ref Vector3 min, ref Vector3 max, ref int child, ref int count, int start, int end, int depth)
        {
            Range(start, end, out min, out max);
            count = end - start;
            if (count <= MaxLeafSize)
            {
                // The complement keeps leaf slots apart from node indices even at zero: slot 0
                // becomes -1 and slot 5 becomes -6.
                child = ~Emit(start, end);
                return;
            }
            int index = Nodes.Count;
            // The slot must be taken before recursing, or the descendants would claim the index
            // just handed to the parent.
            Nodes.Add(default);
            child = index;
            Split(index, start, end, depth + 1);
        }

        /// <summary>Reorders [start, end) around the cheapest binned split; always leaves both sides non-empty.</summary>
        int Partition(int start, int end)
        {
            var cmin = new Vector3(float.MaxValue); var cmax = new Vector3(float.MinValue);
            for (int i = start; i < end; i++) { var c = _centroid[_order[i]]; cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c); }
            var extent = cmax - cmin;

            int bestAxis = -1, bestBin = -1;
            float bestCost = float.PositiveInfinity;
            Span<int> binCount = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            Span<float> rightArea = stackalloc float[BinCount];
            Span<int> rightCount = stackalloc int[BinCount];
            for (int axis = 0; axis < 3; axis++)
            {
                float lo = Get(cmin, axis), span = Get(extent, axis);
                // An axis on which the centroids coincide cannot separate them, and its scale
                // would divide by zero.
                if (!(span > 0f)) continue;
                float scale = BinCount / span;
                binCount.Clear();
                binMin.Fill(new Vector3(float.MaxValue)); binMax.Fill(new Vector3(float.MinValue));
                for (int i = start; i < end; i++)
                {
                    int t = _order[i];
                    int b = Bin(Get(_centroid[t], axis), lo, scale);
                    binCount[b]++;
                    binMin[b] = Vector3.Min(binMin[b], _min[t]); binMax[b] = Vector3.Max(binMax[b], _max[t]);
                }
                // Sweep from the right, then from the left, pricing each of the BinCount-1 planes.
                var rmin = new Vector3(float.MaxValue); var rmax = new Vector3(float.MinValue); int rc = 0;
                for (int b = BinCount - 1; b > 0; b--)
                {
                    if (binCount[b] > 0) { rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); rc += binCount[b]; }
                    // Entry b describes bins b to the last, the right side of a plane between bins
                    // b - 1 and b.
                    rightArea[b] = rc > 0 ? HalfArea(rmin, rmax) : 0f; rightCount[b] = rc;
                }
                var lmin = new Vector3(float.MaxValue); var lmax = new Vector3(float.MinValue); int lc = 0;
                for (int b = 0; b < BinCount - 1; b++)
                {
                    if (binCount[b] > 0) { lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); lc += binCount[b]; }
                    int rcount = rightCount[b + 1];
                    if (lc == 0 || rcount == 0) continue;
                    // Each side's area stands for the chance that a ray enters it, weighted by its
                    // triangle count. The strict comparison below keeps the earliest of equal
                    // costs, and an infinite cost is never chosen.
                    float cost = HalfArea(lmin, lmax) * lc + rightArea[b + 1] * rcount;
                    if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = b; }
                }
            }

            if (bestAxis < 0)
            {
                // All centroids coincide: any halving is as good as another.
                return start + (end - start) / 2;
            }

            // Origin and scale must match those used for binning, so that each triangle falls on
            // the side it was priced on.
            float blo = Get(cmin, bestAxis), bscale = BinCount / Get(extent, bestAxis);
            int left = start, right = end - 1;
            while (left <= right)
            {
                // After a swap left stays where it is, because the triangle just brought in has
                // not been tested yet.
                if (Bin(Get(_centroid[_order[left]], bestAxis), blo, bscale) <= bestBin) left++;
                else { (_order[left], _order[right]) = (_order[right], _order[left]); right--; }
            }
            // An empty side would hand the same range back to Split without end. Halving a range
            // of 5 gives 2 and 3.
            if (left == start || left == end) return start + (end - start) / 2;
            return left;
        }

        static int Bin(float value, float lo, float scale)
        {
            // With lo 0 and span 8 the scale is 2: a centroid at 3 lands in bin 6, while the one
            // at 8 computes 16 and is clamped to 15.
            int b = (int)((value - lo) * scale);
            return b < 0 ? 0 : b >= BinCount ? BinCount - 1 : b;
        }

        static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        /// <summary>
        /// Half the surface suffices because costs are only compared with each other: a 1 × 2 × 3
        /// box gives 2 + 6 + 3 = 11. An inverted box would give a meaningless value, so callers
        /// pass only sides that hold triangles.
        /// </summary>
        static float HalfArea(Vector3 min, Vector3 max)
        {
            var d = max - min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }
}
