/*
 * Computes edit distances or longest common runs between one query and the nodes of a flat trie,
 * sixteen nodes at a time. WideDistances and WideRuns prepare a root row and a kernel, then
 * RunWideLevels takes the levels in order, gathers the parents' cells and lets the kernel derive
 * the nodes' own. Cell j of node n sits at (n & ~15) * cells + j * 16 + (n & 15), so one load
 * yields the same cell of sixteen nodes. The rows live in scratch arrays held by the index, so two
 * runs on one instance must not overlap.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kelm.Interface;

public partial class SearchIndex
{
    /// <summary>
    /// Must stay a power of two, as masks split a slot into vector and lane: slot 37 is lane 5 of
    /// the vector from 32.
    /// </summary>
    const int WideLanes = 16;

    // The cells are small: where 16 bits hold every cell of a query, a vector of 16-bit lanes takes twice the
    // nodes of the 32-bit rows.
    static bool WideLevels => Vector256.IsHardwareAccelerated;

    short[] wideA = [];
    short[] wideB = [];
    short[] wideRoot = [];
    short[] wideGather = [];
    Vector256<short>[] wideQuery = [];

    /// <summary>
    /// Rounds up to whole vectors: 17 gives 32, 16 stays 16 and 0 stays 0.
    /// </summary>
    static int WidePadded(int count) => (count + WideLanes - 1) / WideLanes * WideLanes;

    /// <summary>As <see cref="RunLevels{TKernel}"/>, 16 nodes per vector in 16-bit cells; the two values per node are widened when kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunWideLevels<TKernel>(FlatTrie f, int cells, short[] root, ref TKernel kernel, int[] first, int[]? second)
        where TKernel : struct, IWideLevelKernel
    {
        var l = f.LevelsOf!;
        // A vector more than the widest level, as the permute reads the vector after a level's last.
        var size = (WidePadded(l.Widest) + WideLanes) * cells;
        var a = Scratch(ref wideA, size);
        var b = Scratch(ref wideB, size);
        var block = Scratch(ref wideGather, cells * WideLanes);
        Span<int> parents = stackalloc int[WideLanes];
        var steps = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        // Loads through these references are not bounds-checked and take whole vectors, so both
        // arrays must be readable for a full vector at the last segment's end.
        ref var parentsRef = ref l.Parents[0];
        ref var charsRef = ref l.NarrowChars[0];
        short[] prev = root, cur = a;
        for (var s = 0; s < l.Segments; s++)
        {
            var depth = l.SegmentDepth[s];
            // Depth 1 begins another subtree, whose parent is the root row and not the last level
            // walked.
            if (depth == 1) { prev = root; cur = a; }
            var start = l.SegmentStart[s];
            var count = l.SegmentStart[s + 1] - start;
            for (var i = 0; i < count; i += WideLanes)
            {
                var valid = Math.Min(WideLanes, count - i);
                var low = Vector256.LoadUnsafe(ref parentsRef, (nuint)(start + i));
                var high = Vector256.LoadUnsafe(ref parentsRef, (nuint)(start + i + 8));
                var chars = Vector256.LoadUnsafe(ref charsRef, (nuint)(start + i));
                short[] source;
                int offset;
                var first0 = low.ToScalar();
                var neighbours = valid == WideLanes && low == Vector256.Create(first0) + steps
                    && high == Vector256.Create(first0 + 8) + steps;
                // Sixteen consecutive parents from an aligned slot already lie as the kernel reads
                // them, so the row is used in place: parents 32 to 47 with 5 cells start at 160.
                if (neighbours && (first0 & (WideLanes - 1)) == 0)
                {
                    source = prev;
                    offset = first0 * cells;
                }
                else if (Avx512BW.VL.IsSupported && WithinTwo(low, high, first0 & ~(WideLanes - 1), valid, out var picks))
                {
                    // Parents within two neighbouring vectors, as under most levels: one two-source permute per cell.
                    ref var lowRef = ref prev[(first0 & ~(WideLanes - 1)) * cells];
                    // A pick of 16 or more chooses from the second vector, whose cell j lies a
                    // whole block of cells further on.
                    ref var blockRef = ref block[0];
                    for (var j = 0; j < cells; j++)
                        Avx512BW.VL.PermuteVar16x16x2(Vector256.LoadUnsafe(ref lowRef, (nuint)(j * WideLanes)), picks,
                            Vector256.LoadUnsafe(ref lowRef, (nuint)((cells + j) * WideLanes))).StoreUnsafe(ref blockRef, (nuint)(j * WideLanes));
                    source = block;
                    offset = 0;
                }
                else
                {
                    low.CopyTo(parents);
                    high.CopyTo(parents[8..]);
                    // These lanes hold whatever follows the level in Parents, which could point
                    // outside prev; slot 0 is in range, and what they yield is not the level's.
                    parents[valid..].Clear();
                    for (var k = 0; k < WideLanes; k++)
                    {
                        // Parent 37 with 5 cells has its cell 0 at 32 * 5 + 5 = 165, and each
                        // further cell 16 on.
                        var at = (parents[k] & ~(WideLanes - 1)) * cells + (parents[k] & (WideLanes - 1));
                        for (var j = 0; j < cells; j++) block[j * WideLanes + k] = prev[at + j * WideLanes];
                    }
                    source = block;
                    offset = 0;
                }
                kernel.Run(depth, chars, source, offset, cur, i * cells, out var firstValues, out var secondValues);
                // Widening keeps the sign, so -1 stays -1. Whole vectors are stored even past the
                // level's end: segments run in rising order, so the next one overwrites the
                // excess, and the result arrays need room for a full last vector.
                var (firstLow, firstHigh) = Vector256.Widen(firstValues);
                firstLow.StoreUnsafe(ref first[0], (nuint)(start + i));
                firstHigh.StoreUnsafe(ref first[0], (nuint)(start + i + 8));
                if (second == null) continue;
                var (secondLow, secondHigh) = Vector256.Widen(secondValues);
                secondLow.StoreUnsafe(ref second[0], (nuint)(start + i));
                secondHigh.StoreUnsafe(ref second[0], (nuint)(start + i + 8));
            }
            // A level reads only the one before it, so two rows taking turns suffice and none
            // overwrites the parents it still needs.
            prev = cur;
            cur = cur == a ? b : a;
        }
    }

    /// <summary>Whether the valid lanes' parents all lie in the two vectors from slot start; picks: each lane's place in them.</summary>
    static bool WithinTwo(Vector256<int> low, Vector256<int> high, int start, int valid, out Vector256<short> picks)
    {
        var steps = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var lanes = Vector256.Create(valid);
        // Lanes past the level pick the first cell.
        var lowPicks = (low - Vector256.Create(start)) & Vector256.LessThan(steps, lanes);
        var highPicks = (high - Vector256.Create(start)) & Vector256.LessThan(steps + Vector256.Create(8), lanes);
        picks = Vector256.Narrow(lowPicks, highPicks).AsInt16();
        var two = Vector256.Create((uint)(2 * WideLanes));
        // The unsigned view folds both bounds into one test: from start 32, parent 50 gives 18 and
        // passes, while parent 31 gives -1, read as 4294967295, and fails.
        return Vector256.LessThanAll(lowPicks.AsUInt32(), two) && Vector256.LessThanAll(highPicks.AsUInt32(), two);
    }

    /// <summary>
    /// Kernels are structs passed as a type argument, so the runtime compiles the walk for each and
    /// calls Run without interface dispatch.
    /// </summary>
    interface IWideLevelKernel
    {
        void Run(int depth, Vector256<short> chars, short[] up, int upAt, short[] row, int rowAt,
            out Vector256<short> first, out Vector256<short> second);
    }

    /// <summary>The edit-distance rows of <see cref="DistanceRows"/> in 16-bit cells.</summary>
    struct WideDistanceRows : IWideLevelKernel
    {
        public Vector256<short>[] Query;
        public int M;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(int depth, Vector256<short> chars, short[] up, int upAt, short[] row, int rowAt,
            out Vector256<short> first, out Vector256<short> second)
        {
            var phraseEnd = Vector256.Create((short)PhraseEndCost);
            var queryEnd = Vector256.Create((short)QueryEndCost);
            var substitution = Vector256.Create((short)SubstitutionCost);
            // The empty-query column is not stored but follows from the depth: diagonal starts as
            // the parent's value, left as the node's own.
            var diagonal = Vector256.Create((short)(PhraseEndCost * (depth - 1)));
            var left = Vector256.Create((short)(PhraseEndCost * depth));
            var least = left;
            ref var upRef = ref up[0];
            ref var rowRef = ref row[0];
            for (var j = 0; j < M; j++)
            {
                var above = Vector256.LoadUnsafe(ref upRef, (nuint)(upAt + j * WideLanes));
                var cost = Vector256.AndNot(substitution, Vector256.Equals(chars, Query[j]));
                // On the right, left is still the previous column's cell. These additions wrap
                // silently, so the largest cell plus a cost must fit 16 bits.
                left = Vector256.Min(Vector256.Min(above + phraseEnd, diagonal + cost), left + queryEnd);
                left.StoreUnsafe(ref rowRef, (nuint)(rowAt + j * WideLanes));
                least = Vector256.Min(least, left);
                diagonal = above;
            }
            // The first value is the row's smallest cell, empty-query column included; the second
            // is the whole query's distance to the node's prefix.
            first = least;
            second = left;
        }
    }

    /// <summary>The common-run rows of <see cref="RunRows"/> in 16-bit cells.</summary>
    struct WideRunRows : IWideLevelKernel
    {
        public Vector256<short>[] Query;
        public int M;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(int depth, Vector256<short> chars, short[] up, int upAt, short[] row, int rowAt,
            out Vector256<short> first, out Vector256<short> second)
        {
            var one = Vector256<short>.One;
            var diagonal = Vector256<short>.Zero;
            ref var upRef = ref up[0];
            ref var rowRef = ref row[0];
            // Cell M carries the best run found on the path down to the parent.
            var best = Vector256.LoadUnsafe(ref upRef, (nuint)(upAt + M * WideLanes));
            for (var j = 0; j < M; j++)
            {
                var above = Vector256.LoadUnsafe(ref upRef, (nuint)(upAt + j * WideLanes));
                // A match extends the run that ended one character earlier in both texts; a
                // mismatch masks it to 0. For query "abc" and phrase "xbc" the rows are 0 0 0,
                // then 0 1 0, then 0 0 2.
                var run = Vector256.Equals(chars, Query[j]) & (diagonal + one);
                run.StoreUnsafe(ref rowRef, (nuint)(rowAt + j * WideLanes));
                // A run of 0 becomes -1 here, so the best stays -1 until some character matches.
                best = Vector256.Max(best, run | Vector256.Equals(run, Vector256<short>.Zero));
                diagonal = above;
            }
            best.StoreUnsafe(ref rowRef, (nuint)(rowAt + M * WideLanes));
            first = second = best;
        }
    }

    Vector256<short>[] WideQuery(string q)
    {
        var lanes = Scratch(ref wideQuery, q.Length);
        for (var j = 0; j < q.Length; j++) lanes[j] = Vector256.Create((short)q[j]);
        return lanes;
    }

    void WideDistances(FlatTrie f, string q, int[] least, int[] distances)
    {
        var m = q.Length;
        // Two vectors per cell, as the permute also reads the one after the root's. Lane 0 alone
        // carries the root.
        var root = Scratch(ref wideRoot, 2 * (m + 1) * WideLanes);
        for (var j = 1; j <= m; j++) root[(j - 1) * WideLanes] = (short)(QueryEndCost * j);
        var kernel = new WideDistanceRows { Query = WideQuery(q), M = m };
        RunWideLevels(f, m, root, ref kernel, least, distances);
    }

    void WideRuns(FlatTrie f, string q, int[] bests)
    {
        var m = q.Length;
        var root = Scratch(ref wideRoot, 2 * (m + 1) * WideLanes);
        // The array is shared with WideDistances, whose costs would otherwise pass for run
        // lengths.
        root.AsSpan(0, m * WideLanes).Clear();
        root[m * WideLanes] = -1;
        var kernel = new WideRunRows { Query = WideQuery(q), M = m };
        RunWideLevels(f, m + 1, root, ref kernel, bests, null);
    }
}
