using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kelm.Interface;

public partial class SearchIndex
{
    // Longest query whose rows the level walk keeps for a whole level; longer ones take the walks in trie order.
    const int LevelQueryLimit = 64;
    const int Lanes = 8;

    // The trie again, level by level within each subtree of a first character: a node's row depends only on its
    // parent's, so the nodes of one level are computed side by side, one per vector lane, with no chain between
    // them. The walk in trie order then only reads each node's least cell and distance.
    sealed class Levels
    {
        // Per node its slot; per slot its character and its parent's slot within the level above.
        public int[] SlotOf = [];
        public int[] Chars = [];
        public short[] NarrowChars = [];
        public int[] Parents = [];
        // Segment s holds slots SegmentStart[s] to SegmentStart[s + 1], all of depth SegmentDepth[s]; a segment of
        // depth 1 hangs under the root, any other under the segment before it.
        public int[] SegmentStart = [];
        public int[] SegmentDepth = [];
        public int Segments;
        public int Widest;
        public int Slots;
    }

    static Levels BuildLevels(FlatTrie f)
    {
        var n = f.Count;
        var l = new Levels { SlotOf = new int[n] };
        // A node takes its parent's slot where it is free, so along single-child chains a vector of nodes sits
        // exactly under the vector of its parents; the slots skipped are gaps, computed and never read.
        var local = new int[n];
        var width = new int[f.MaxDepth + 2];
        var first = new int[f.MaxDepth + 2];
        var starts = new List<int>();
        var depths = new List<int>();
        var at = 0;
        // The first characters' subtrees follow one another in walk order.
        for (var g = 0; g < n; g = f.SubtreeEnds[g])
        {
            var end = f.SubtreeEnds[g];
            var top = 0;
            Array.Clear(width);
            for (var p = g; p < end; p++)
            {
                var d = f.Depths[p];
                local[p] = d == 1 ? 0 : Math.Max(local[f.Parents[p]], width[d]);
                width[d] = local[p] + 1;
                top = Math.Max(top, d);
            }
            for (var d = 1; d <= top; d++)
            {
                starts.Add(at);
                depths.Add(d);
                l.Widest = Math.Max(l.Widest, width[d]);
                first[d] = at;
                at += width[d];
            }
            for (var p = g; p < end; p++) l.SlotOf[p] = first[f.Depths[p]] + local[p];
        }
        starts.Add(at);
        // Padded by the widest vector, so a level's last vector loads without a check.
        l.Chars = new int[at + WideLanes];
        l.Parents = new int[at + WideLanes];
        Array.Fill(l.Chars, -1);
        for (var s = 0; s + 1 < starts.Count; s++)
            for (var slot = 0; slot < starts[s + 1] - starts[s]; slot++)
                // A gap reads the slot above it where there is one, so it does not break a vector of neighbours.
                l.Parents[starts[s] + slot] = depths[s] > 1 && slot < starts[s] - starts[s - 1] ? slot : 0;
        for (var p = 0; p < n; p++)
        {
            l.Chars[l.SlotOf[p]] = f.Chars[p];
            l.Parents[l.SlotOf[p]] = f.Depths[p] == 1 ? 0 : local[f.Parents[p]];
        }
        l.NarrowChars = new short[at + WideLanes];
        for (var slot = 0; slot < l.Chars.Length; slot++) l.NarrowChars[slot] = (short)l.Chars[slot];
        l.Slots = at;
        l.SegmentStart = starts.ToArray();
        l.SegmentDepth = depths.ToArray();
        l.Segments = depths.Count;
        return l;
    }

    int[] levelA = [];
    int[] levelB = [];
    int[] levelRoot = [];
    int[] gatherScratch = [];
    int[] nodeLeast = [];
    int[] nodeValue = [];
    Vector256<int>[] queryLanes = [];

    static int Padded(int count) => (count + Lanes - 1) / Lanes * Lanes;

    /// <summary>
    /// Runs a row recurrence over every node, level by level. A level's rows are kept eight nodes at a time, cell after
    /// cell, so one vector holds one cell of eight nodes and a vector's cells lie together. The kernel receives the
    /// parents' cells (a source and an offset, a vector per cell), writes its own and gives two values per node, kept
    /// in first and second by slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunLevels<TKernel>(FlatTrie f, int cells, int[] root, ref TKernel kernel, int[] first, int[]? second)
        where TKernel : struct, ILevelKernel
    {
        var l = f.LevelsOf!;
        var size = Padded(l.Widest) * cells + Lanes;
        var a = Scratch(ref levelA, size);
        var b = Scratch(ref levelB, size);
        var block = Scratch(ref gatherScratch, cells * Lanes);
        Span<int> parents = stackalloc int[Lanes];
        var steps = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        ref var parentsRef = ref l.Parents[0];
        ref var charsRef = ref l.Chars[0];
        int[] prev = root, cur = a;
        for (var s = 0; s < l.Segments; s++)
        {
            var depth = l.SegmentDepth[s];
            if (depth == 1) { prev = root; cur = a; }
            var start = l.SegmentStart[s];
            var count = l.SegmentStart[s + 1] - start;
            for (var i = 0; i < count; i += Lanes)
            {
                var valid = Math.Min(Lanes, count - i);
                var parentSlots = Vector256.LoadUnsafe(ref parentsRef, (nuint)(start + i));
                var chars = Vector256.LoadUnsafe(ref charsRef, (nuint)(start + i));
                int[] source;
                int offset;
                var first0 = parentSlots.ToScalar();
                var neighbours = valid == Lanes && parentSlots == Vector256.Create(first0) + steps;
                if (neighbours && (first0 & (Lanes - 1)) == 0)
                {
                    // Eight nodes under the eight parents of one vector, as along the long single-child chains.
                    source = prev;
                    offset = first0 * cells;
                }
                else if (neighbours && Avx2.IsSupported)
                {
                    // Eight neighbouring parents across two vectors: each lane takes its cell from the one or the other.
                    var shift = steps + Vector256.Create(first0 & (Lanes - 1));
                    var fromLow = Vector256.LessThan(shift, Vector256.Create(Lanes));
                    shift &= Vector256.Create(Lanes - 1);
                    ref var low = ref prev[(first0 & ~(Lanes - 1)) * cells];
                    ref var blockRef = ref block[0];
                    for (var j = 0; j < cells; j++)
                    {
                        var lo = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref low, (nuint)(j * Lanes)), shift);
                        var hi = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref low, (nuint)((cells + j) * Lanes)), shift);
                        Vector256.ConditionalSelect(fromLow, lo, hi).StoreUnsafe(ref blockRef, (nuint)(j * Lanes));
                    }
                    source = block;
                    offset = 0;
                }
                else
                {
                    parentSlots.CopyTo(parents);
                    // Lanes past the level read slot 0; their cells are written to the padding and not kept.
                    parents[valid..].Clear();
                    for (var k = 0; k < Lanes; k++)
                    {
                        var at = (parents[k] & ~(Lanes - 1)) * cells + (parents[k] & (Lanes - 1));
                        for (var j = 0; j < cells; j++) block[j * Lanes + k] = prev[at + j * Lanes];
                    }
                    source = block;
                    offset = 0;
                }
                kernel.Run(depth, chars, source, offset, cur, i * cells, out var firstValues, out var secondValues);
                firstValues.StoreUnsafe(ref first[0], (nuint)(start + i));
                if (second != null) secondValues.StoreUnsafe(ref second[0], (nuint)(start + i));
            }
            prev = cur;
            cur = cur == a ? b : a;
        }
    }

    interface ILevelKernel
    {
        void Run(int depth, Vector256<int> chars, int[] up, int upAt, int[] row, int rowAt,
            out Vector256<int> first, out Vector256<int> second);
    }

    /// <summary>The edit-distance rows; cells 1 to m are kept (cell 0 is 4 × depth), and per node its least cell and its distance.</summary>
    struct DistanceRows : ILevelKernel
    {
        public Vector256<int>[] Query;
        public int M;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(int depth, Vector256<int> chars, int[] up, int upAt, int[] row, int rowAt,
            out Vector256<int> first, out Vector256<int> second)
        {
            var phraseEnd = Vector256.Create(PhraseEndCost);
            var queryEnd = Vector256.Create(QueryEndCost);
            var substitution = Vector256.Create(SubstitutionCost);
            var diagonal = Vector256.Create(PhraseEndCost * (depth - 1));
            var left = Vector256.Create(PhraseEndCost * depth);
            var least = left;
            ref var upRef = ref up[0];
            ref var rowRef = ref row[0];
            for (var j = 0; j < M; j++)
            {
                var above = Vector256.LoadUnsafe(ref upRef, (nuint)(upAt + j * Lanes));
                var cost = Vector256.AndNot(substitution, Vector256.Equals(chars, Query[j]));
                left = Vector256.Min(Vector256.Min(above + phraseEnd, diagonal + cost), left + queryEnd);
                left.StoreUnsafe(ref rowRef, (nuint)(rowAt + j * Lanes));
                least = Vector256.Min(least, left);
                diagonal = above;
            }
            first = least;
            second = left;
        }
    }

    /// <summary>The common-run rows; cells 0 to m - 1 hold the runs ending there, cell m the longest run on the path (-1: none).</summary>
    struct RunRows : ILevelKernel
    {
        public Vector256<int>[] Query;
        public int M;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(int depth, Vector256<int> chars, int[] up, int upAt, int[] row, int rowAt,
            out Vector256<int> first, out Vector256<int> second)
        {
            var one = Vector256<int>.One;
            var diagonal = Vector256<int>.Zero;
            ref var upRef = ref up[0];
            ref var rowRef = ref row[0];
            var best = Vector256.LoadUnsafe(ref upRef, (nuint)(upAt + M * Lanes));
            for (var j = 0; j < M; j++)
            {
                var above = Vector256.LoadUnsafe(ref upRef, (nuint)(upAt + j * Lanes));
                var run = Vector256.Equals(chars, Query[j]) & (diagonal + one);
                run.StoreUnsafe(ref rowRef, (nuint)(rowAt + j * Lanes));
                // A cell of 0 is no run: as -1 it never lifts the path's best.
                best = Vector256.Max(best, run | Vector256.Equals(run, Vector256<int>.Zero));
                diagonal = above;
            }
            best.StoreUnsafe(ref rowRef, (nuint)(rowAt + M * Lanes));
            first = second = best;
        }
    }

    Vector256<int>[] QueryLanes(string q)
    {
        var lanes = Scratch(ref queryLanes, q.Length);
        for (var j = 0; j < q.Length; j++) lanes[j] = Vector256.Create((int)q[j]);
        return lanes;
    }

    /// <summary>The fuzzy walk over rows computed level by level; same visits, scores and order as the walk in trie order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float WalkMinDiffLevels(FlatTrie f, string q)
    {
        var m = q.Length;
        var least = Scratch(ref nodeLeast, f.LevelsOf!.Slots + WideLanes);
        var distances = Scratch(ref nodeValue, f.LevelsOf!.Slots + WideLanes);
        // No cell exceeds PhraseEndCost × depth + QueryEndCost × its index, nor does any sum the row forms.
        if (WideLevels && PhraseEndCost * f.MaxDepth + QueryEndCost * m <= short.MaxValue) WideDistances(f, q, least, distances);
        else
        {
            var root = Scratch(ref levelRoot, (m + 1) * Lanes);
            for (var j = 1; j <= m; j++) root[(j - 1) * Lanes] = QueryEndCost * j;
            var kernel = new DistanceRows { Query = QueryLanes(q), M = m };
            RunLevels(f, m, root, ref kernel, least, distances);
        }
        var best = NoDistance;
        var visited = 0;
        var endStart = f.EndStart;
        var endIds = f.EndIds;
        var slotOf = f.LevelsOf!.SlotOf;
        for (var p = 0; p < f.Count;)
        {
            visited++;
            var slot = slotOf[p];
            if (endStart[p] < endStart[p + 1])
            {
                float distance = distances[slot];
                for (var e = endStart[p]; e < endStart[p + 1]; e++) Score(endIds[e], 1f / (distance + 1));
                best = Math.Min(best, distance);
            }
            p = least[slot] <= best + 1 ? p + 1 : f.SubtreeEnds[p];
        }
        LastVisitedNodes = visited;
        return best;
    }

    /// <summary>The substring walk over rows computed level by level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WalkMaxSubstringLevels(FlatTrie f, string q)
    {
        var m = q.Length;
        var bests = Scratch(ref nodeValue, f.LevelsOf!.Slots + WideLanes);
        // A run is never longer than its path.
        if (WideLevels && f.MaxDepth <= short.MaxValue) WideRuns(f, q, bests);
        else
        {
            var root = Scratch(ref levelRoot, (m + 1) * Lanes);
            root.AsSpan(0, m * Lanes).Clear();
            root[m * Lanes] = -1;
            var kernel = new RunRows { Query = QueryLanes(q), M = m };
            RunLevels(f, m + 1, root, ref kernel, bests, null);
        }
        foreach (var p in f.EndNodes)
        {
            var score = bests[f.LevelsOf!.SlotOf[p]] * 100f + 1f / Math.Max(f.Depths[p], m);
            for (var e = f.EndStart[p]; e < f.EndStart[p + 1]; e++) Score(f.EndIds[e], score);
        }
    }
}
