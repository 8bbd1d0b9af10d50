using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kelm.Interface;

public partial class SearchIndex
{
    // Longest query whose rows the level walk keeps for a whole level; longer ones take the walks in trie order.
    const int LevelQueryLimit = 64;
    // Fuzzy cells are kept less the row's first cell, which leaves cell j within QueryEndCost × j either way: up to
    // this query length they fit a signed byte, at any depth.
    const int ByteQueryLimit = 31;
    // Byte lanes compare characters by a code of the trie's alphabet; the last two codes are a gap and a character
    // the trie does not hold.
    const int ByteAlphabet = 254;
    const sbyte GapCode = -1;
    const sbyte OtherCode = -2;
    const int WidestLanes = 32;

    // The level walks gather parents with byte shuffles.
    static bool LevelWalks => Avx2.IsSupported;

    // The trie again, level by level within each subtree of a first character: a node's row depends only on its
    // parent's, so the nodes of one level are computed side by side, one per vector lane, with no chain between
    // them. The walks then only read each node's kept values.
    sealed class Levels
    {
        // Per node its slot; per slot its character and its parent's slot within the level above.
        public int[] SlotOf = [];
        public short[] Chars = [];
        // The characters as codes of Alphabet; none when the trie holds more characters than codes.
        public sbyte[]? ByteChars;
        public readonly Dictionary<char, sbyte> Alphabet = new();
        public int[] Parents = [];
        // Segment s holds slots SegmentStart[s] to SegmentStart[s + 1], all of depth SegmentDepth[s]; a segment of
        // depth 1 hangs under the root, any other under the segment before it.
        public int[] SegmentStart = [];
        public int[] SegmentDepth = [];
        public int Segments;
        public int Widest;
        public int Slots;
        // By the size of a lane: 1, 2 or 4 bytes.
        public readonly ParentPlan?[] Plans = new ParentPlan?[5];
        // The phrase ends in walk order with what the walks read of them, side by side.
        public EndRecord[] Ends = [];
    }

    struct EndRecord
    {
        public int Node, Depth, Slot, Parent, ParentDepth, ParentSlot;
        // Entries First to Last of EndIds are its items.
        public int First, Last;
    }

    // How each vector of nodes finds its parents' cells, for one lane width: under the parents' own vector, picked
    // from two neighbouring vectors, or lane by lane.
    sealed class ParentPlan
    {
        public const byte Aligned = 0, Two = 1, Scattered = 2;
        public byte[] Kind = [];
        // The first parent slot of the vector (Aligned) or of the two vectors (Two).
        public int[] From = [];
        // Two: for each byte of a vector of cells, its place in the two parents' vectors.
        public Vector256<byte>[] Picks = [];
    }

    static Levels LevelsFor(FlatTrie f) => f.LevelsOf ??= BuildLevels(f);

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
        l.Chars = new short[at + WidestLanes];
        l.Parents = new int[at + WidestLanes];
        Array.Fill(l.Chars, (short)-1);
        for (var s = 0; s + 1 < starts.Count; s++)
            for (var slot = 0; slot < starts[s + 1] - starts[s]; slot++)
                // A gap reads the slot above it where there is one, so it does not break a vector of neighbours.
                l.Parents[starts[s] + slot] = depths[s] > 1 && slot < starts[s] - starts[s - 1] ? slot : 0;
        for (var p = 0; p < n; p++)
        {
            l.Chars[l.SlotOf[p]] = (short)f.Chars[p];
            l.Parents[l.SlotOf[p]] = f.Depths[p] == 1 ? 0 : local[f.Parents[p]];
            if (l.Alphabet.Count <= ByteAlphabet) l.Alphabet.TryAdd(f.Chars[p], (sbyte)l.Alphabet.Count);
        }
        if (l.Alphabet.Count <= ByteAlphabet)
        {
            l.ByteChars = new sbyte[at + WidestLanes];
            Array.Fill(l.ByteChars, GapCode);
            for (var p = 0; p < n; p++) l.ByteChars[l.SlotOf[p]] = l.Alphabet[f.Chars[p]];
        }
        l.Ends = new EndRecord[f.EndNodes.Length];
        for (var e = 0; e < l.Ends.Length; e++)
        {
            var p = f.EndNodes[e];
            var parent = f.Parents[p];
            l.Ends[e] = new EndRecord
            {
                Node = p, Depth = f.Depths[p], Slot = l.SlotOf[p], Parent = parent,
                ParentDepth = parent < 0 ? 0 : f.Depths[parent], ParentSlot = parent < 0 ? 0 : l.SlotOf[parent],
                First = f.EndStart[p], Last = f.EndStart[p + 1],
            };
        }
        l.Slots = at;
        l.SegmentStart = starts.ToArray();
        l.SegmentDepth = depths.ToArray();
        l.Segments = depths.Count;
        return l;
    }

    static ParentPlan PlanOf(Levels l, int laneSize)
    {
        if (l.Plans[laneSize] is { } known) return known;
        var lanes = Vector256<byte>.Count / laneSize;
        var vectors = 0;
        for (var s = 0; s < l.Segments; s++) vectors += (l.SegmentStart[s + 1] - l.SegmentStart[s] + lanes - 1) / lanes;
        var plan = new ParentPlan { Kind = new byte[vectors], From = new int[vectors], Picks = new Vector256<byte>[vectors] };
        Span<byte> picks = stackalloc byte[Vector256<byte>.Count];
        var v = 0;
        for (var s = 0; s < l.Segments; s++)
        {
            var start = l.SegmentStart[s];
            var count = l.SegmentStart[s + 1] - start;
            for (var i = 0; i < count; i += lanes, v++)
            {
                var parents = l.Parents.AsSpan(start + i, Math.Min(lanes, count - i));
                var from = parents[0] & ~(lanes - 1);
                var aligned = parents.Length == lanes && parents[0] == from;
                var within = true;
                for (var k = 0; k < parents.Length; k++)
                {
                    aligned &= parents[k] == from + k;
                    within &= (uint)(parents[k] - from) < 2 * lanes;
                }
                plan.From[v] = from;
                if (aligned) continue;
                plan.Kind[v] = within ? ParentPlan.Two : ParentPlan.Scattered;
                if (!within) continue;
                // Lanes past the level pick the first parent; their cells are written to padding and not kept.
                picks.Clear();
                for (var k = 0; k < parents.Length; k++)
                    for (var b = 0; b < laneSize; b++) picks[k * laneSize + b] = (byte)((parents[k] - from) * laneSize + b);
                plan.Picks[v] = Vector256.Create((ReadOnlySpan<byte>)picks);
            }
        }
        return l.Plans[laneSize] = plan;
    }

    byte[] levelA = [];
    byte[] levelB = [];
    byte[] levelRoot = [];
    byte[] levelGather = [];
    byte[] nodeFirst = [];
    byte[] nodeSecond = [];
    Vector256<sbyte>[] byteQuery = [];
    Vector256<short>[] shortQuery = [];
    int[] decreaseScratch = [];
    float[] decreaseValues = [];

    static Span<T> Cells<T>(ref byte[] buffer, int length) where T : unmanaged =>
        MemoryMarshal.Cast<byte, T>(Scratch(ref buffer, length * Unsafe.SizeOf<T>()).AsSpan(0, length * Unsafe.SizeOf<T>()));

    /// <summary>
    /// Runs a row recurrence over every node, level by level. A level's rows are kept a vector of nodes at a time,
    /// cell after cell, so one vector holds one cell of as many nodes as it has lanes. The kernel receives the
    /// parents' cells, a vector per cell, writes its own and gives two values per node, kept by slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunLevels<T, TKernel>(Levels l, int cells, T[] chars, Span<T> root, ref TKernel kernel, Span<T> first, Span<T> second)
        where T : unmanaged, INumber<T>
        where TKernel : struct, ILevelKernel<T>
    {
        var lanes = Vector256<T>.Count;
        var plan = PlanOf(l, Unsafe.SizeOf<T>());
        // A vector more than the widest level, as a pick from two vectors reads the one after a level's last.
        var size = ((l.Widest + lanes - 1) / lanes + 1) * lanes * cells;
        ref var a = ref MemoryMarshal.GetReference(Cells<T>(ref levelA, size));
        ref var b = ref MemoryMarshal.GetReference(Cells<T>(ref levelB, size));
        ref var block = ref MemoryMarshal.GetReference(Cells<T>(ref levelGather, cells * lanes));
        ref var rootRef = ref MemoryMarshal.GetReference(root);
        ref var charsRef = ref chars[0];
        ref var firstRef = ref MemoryMarshal.GetReference(first);
        ref var secondRef = ref MemoryMarshal.GetReference(second);
        var keepSecond = !second.IsEmpty;
        ref var prev = ref rootRef;
        ref var cur = ref a;
        var v = 0;
        for (var s = 0; s < l.Segments; s++)
        {
            if (l.SegmentDepth[s] == 1)
            {
                prev = ref rootRef;
                cur = ref a;
            }
            var start = l.SegmentStart[s];
            var count = l.SegmentStart[s + 1] - start;
            for (var i = 0; i < count; i += lanes, v++)
            {
                ref var parents = ref Unsafe.Add(ref prev, plan.From[v] * cells);
                ref var source = ref block;
                switch (plan.Kind[v])
                {
                    case ParentPlan.Aligned:
                        source = ref parents;
                        break;
                    case ParentPlan.Two:
                        PickFromTwo(ref parents, cells, lanes, plan.Picks[v], ref block);
                        break;
                    default:
                        PickEach(ref prev, l.Parents.AsSpan(start + i, Math.Min(lanes, count - i)), cells, lanes, ref block);
                        break;
                }
                kernel.Run(Vector256.LoadUnsafe(ref charsRef, (nuint)(start + i)), ref source, ref Unsafe.Add(ref cur, i * cells),
                    out var firstValues, out var secondValues);
                firstValues.StoreUnsafe(ref firstRef, (nuint)(start + i));
                if (keepSecond) secondValues.StoreUnsafe(ref secondRef, (nuint)(start + i));
            }
            prev = ref cur;
            cur = ref Unsafe.AreSame(ref cur, ref a) ? ref b : ref a;
        }
    }

    /// <summary>Cells of parents that lie within two neighbouring vectors, byte by byte as the picks say.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PickFromTwo<T>(ref T low, int cells, int lanes, Vector256<byte> picks, ref T block) where T : unmanaged
    {
        var high = cells * lanes;
        if (Avx512BW.VL.IsSupported)
        {
            // One two-table shuffle of 16-bit lanes covers the 64 bytes of both vectors.
            var wide = Avx512BW.ConvertToVector512Int16(picks);
            for (var j = 0; j < cells; j++)
            {
                var lo = Avx512BW.ConvertToVector512Int16(Vector256.LoadUnsafe(ref low, (nuint)(j * lanes)).AsByte());
                var hi = Avx512BW.ConvertToVector512Int16(Vector256.LoadUnsafe(ref low, (nuint)(high + j * lanes)).AsByte());
                Avx512BW.ConvertToVector256Byte(Avx512BW.PermuteVar32x16x2(lo, wide, hi)).As<byte, T>().StoreUnsafe(ref block, (nuint)(j * lanes));
            }
            return;
        }
        // In-lane shuffles of each 16-byte quarter of the two vectors, each byte kept from its own quarter.
        var within = picks & Vector256.Create((byte)15);
        var quarter = Vector256.ShiftRightLogical(picks.AsUInt16(), 4).AsByte() & Vector256.Create((byte)3);
        var q1 = Vector256.Equals(quarter, Vector256.Create((byte)1));
        var q2 = Vector256.Equals(quarter, Vector256.Create((byte)2));
        var q3 = Vector256.Equals(quarter, Vector256.Create((byte)3));
        for (var j = 0; j < cells; j++)
        {
            var lo = Vector256.LoadUnsafe(ref low, (nuint)(j * lanes)).AsUInt64();
            var hi = Vector256.LoadUnsafe(ref low, (nuint)(high + j * lanes)).AsUInt64();
            var cell = Avx2.Shuffle(Avx2.Permute4x64(lo, 0b01_00_01_00).AsByte(), within);
            cell = Vector256.ConditionalSelect(q1, Avx2.Shuffle(Avx2.Permute4x64(lo, 0b11_10_11_10).AsByte(), within), cell);
            cell = Vector256.ConditionalSelect(q2, Avx2.Shuffle(Avx2.Permute4x64(hi, 0b01_00_01_00).AsByte(), within), cell);
            cell = Vector256.ConditionalSelect(q3, Avx2.Shuffle(Avx2.Permute4x64(hi, 0b11_10_11_10).AsByte(), within), cell);
            cell.As<byte, T>().StoreUnsafe(ref block, (nuint)(j * lanes));
        }
    }

    /// <summary>Cells of parents anywhere in the level above, lane by lane.</summary>
    static void PickEach<T>(ref T level, ReadOnlySpan<int> parents, int cells, int lanes, ref T block) where T : unmanaged
    {
        for (var k = 0; k < parents.Length; k++)
        {
            ref var cell = ref Unsafe.Add(ref level, (parents[k] & ~(lanes - 1)) * cells + (parents[k] & (lanes - 1)));
            for (var j = 0; j < cells; j++) Unsafe.Add(ref block, j * lanes + k) = Unsafe.Add(ref cell, j * lanes);
        }
    }

    interface ILevelKernel<T> where T : unmanaged
    {
        void Run(Vector256<T> chars, ref T up, ref T row, out Vector256<T> first, out Vector256<T> second);
    }

    /// <summary>
    /// The edit-distance rows less their first cell (PhraseEndCost × depth), cells 1 to m kept; per node its least
    /// cell and its distance, both less the first cell. Less the first cell the way from above gains nothing and the
    /// diagonal loses PhraseEndCost.
    /// </summary>
    struct DistanceRows<T> : ILevelKernel<T> where T : unmanaged, INumber<T>
    {
        public Vector256<T>[] Query;
        public int M;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, out Vector256<T> first, out Vector256<T> second)
        {
            var lanes = (nuint)Vector256<T>.Count;
            var phraseEnd = Vector256.Create(T.CreateTruncating(PhraseEndCost));
            var queryEnd = Vector256.Create(T.CreateTruncating(QueryEndCost));
            var substitution = Vector256.Create(T.CreateTruncating(SubstitutionCost));
            // The first cell of the row above, less PhraseEndCost.
            var diagonal = -phraseEnd;
            var left = Vector256<T>.Zero;
            var least = left;
            ref var query = ref MemoryMarshal.GetArrayDataReference(Query);
            for (nuint j = 0, m = (nuint)M; j < m; j++)
            {
                var above = Vector256.LoadUnsafe(ref up, j * lanes);
                var cost = Vector256.AndNot(substitution, Vector256.Equals(chars, Unsafe.Add(ref query, j)));
                left = Vector256.Min(Vector256.Min(above, diagonal + cost), left + queryEnd);
                left.StoreUnsafe(ref row, j * lanes);
                least = Vector256.Min(least, left);
                diagonal = above - phraseEnd;
            }
            first = least;
            second = left;
        }
    }

    /// <summary>The common-run rows; cells 0 to m - 1 hold the runs ending there, cell m the longest run on the path (-1: none).</summary>
    struct RunRows<T> : ILevelKernel<T> where T : unmanaged, INumber<T>
    {
        public Vector256<T>[] Query;
        public int M;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, out Vector256<T> first, out Vector256<T> second)
        {
            var lanes = (nuint)Vector256<T>.Count;
            var diagonal = Vector256<T>.Zero;
            var best = Vector256.LoadUnsafe(ref up, (nuint)M * lanes);
            ref var query = ref MemoryMarshal.GetArrayDataReference(Query);
            for (nuint j = 0, m = (nuint)M; j < m; j++)
            {
                var above = Vector256.LoadUnsafe(ref up, j * lanes);
                var run = Vector256.Equals(chars, Unsafe.Add(ref query, j)) & (diagonal + Vector256<T>.One);
                run.StoreUnsafe(ref row, j * lanes);
                // A cell of 0 is no run: as -1 it never lifts the path's best.
                best = Vector256.Max(best, run | Vector256.Equals(run, Vector256<T>.Zero));
                diagonal = above;
            }
            best.StoreUnsafe(ref row, (nuint)M * lanes);
            first = second = best;
        }
    }

    // The trie's characters and the query's, as the lanes of T compare them.
    static T[] LaneChars<T>(Levels l) => typeof(T) == typeof(sbyte) ? (T[])(object)l.ByteChars! : (T[])(object)l.Chars;

    Vector256<T>[] QueryLanes<T>(Levels l, string q) where T : unmanaged
    {
        if (typeof(T) == typeof(sbyte))
        {
            var codes = Scratch(ref byteQuery, q.Length);
            for (var j = 0; j < q.Length; j++) codes[j] = Vector256.Create(l.Alphabet.GetValueOrDefault(q[j], OtherCode));
            return (Vector256<T>[])(object)codes;
        }
        var units = Scratch(ref shortQuery, q.Length);
        for (var j = 0; j < q.Length; j++) units[j] = Vector256.Create((short)q[j]);
        return (Vector256<T>[])(object)units;
    }

    /// <summary>The fuzzy walk over rows computed level by level; same visits, scores and order as the walk in trie order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float WalkMinDiffLevels<T>(FlatTrie f, string q) where T : unmanaged, INumber<T>
    {
        var l = LevelsFor(f);
        var m = q.Length;
        var lanes = Vector256<T>.Count;
        var least = Cells<T>(ref nodeFirst, l.Slots + lanes);
        var distances = Cells<T>(ref nodeSecond, l.Slots + lanes);
        // The row above the first characters: cell j is QueryEndCost × j; the first characters read its first lane.
        var root = Cells<T>(ref levelRoot, 2 * m * lanes);
        for (var j = 1; j <= m; j++) root[(j - 1) * lanes] = T.CreateTruncating(QueryEndCost * j);
        var kernel = new DistanceRows<T> { Query = QueryLanes<T>(l, q), M = m };
        RunLevels(l, m, LaneChars<T>(l), root, ref kernel, least, distances);
        // A node's least cell never falls below its parent's, and the best distance never rises along the walk, so
        // a node whose parent passes the pruning test has ancestors that all passed it: the walk reaches a phrase
        // end exactly when its parent passed, against the best distance as it stood when the walk left the parent.
        // Only the phrase ends need looking at, with the best distance's few decreases kept by walk position.
        var best = NoDistance;
        var decreases = 0;
        var decreasedAt = Scratch(ref decreaseScratch, 16);
        var decreasedTo = Scratch(ref decreaseValues, 16);
        var endIds = f.EndIds;
        foreach (ref readonly var end in l.Ends.AsSpan())
        {
            if (end.Parent >= 0)
            {
                var k = decreases;
                while (k > 0 && decreasedAt[k - 1] > end.Parent) k--;
                var parentLeast = int.CreateTruncating(least[end.ParentSlot]) + PhraseEndCost * end.ParentDepth;
                if (parentLeast > (k == 0 ? NoDistance : decreasedTo[k - 1]) + 1) continue;
            }
            float distance = int.CreateTruncating(distances[end.Slot]) + PhraseEndCost * end.Depth;
            for (var e = end.First; e < end.Last; e++) Score(endIds[e], 1f / (distance + 1));
            if (distance >= best) continue;
            best = distance;
            if (decreases == decreasedAt.Length)
            {
                Array.Resize(ref decreaseScratch, 2 * decreases);
                Array.Resize(ref decreaseValues, 2 * decreases);
                (decreasedAt, decreasedTo) = (decreaseScratch, decreaseValues);
            }
            decreasedAt[decreases] = end.Node;
            decreasedTo[decreases++] = distance;
        }
        return best;
    }

    /// <summary>The substring walk over rows computed level by level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WalkMaxSubstringLevels<T>(FlatTrie f, string q) where T : unmanaged, INumber<T>
    {
        var l = LevelsFor(f);
        var m = q.Length;
        var lanes = Vector256<T>.Count;
        var bests = Cells<T>(ref nodeFirst, l.Slots + lanes);
        var root = Cells<T>(ref levelRoot, 2 * (m + 1) * lanes);
        root[..(m * lanes)].Clear();
        root[m * lanes] = -T.One;
        var kernel = new RunRows<T> { Query = QueryLanes<T>(l, q), M = m };
        RunLevels(l, m + 1, LaneChars<T>(l), root, ref kernel, bests, default);
        foreach (ref readonly var end in l.Ends.AsSpan())
        {
            var score = int.CreateTruncating(bests[end.Slot]) * 100f + 1f / Math.Max(end.Depth, m);
            for (var e = end.First; e < end.Last; e++) Score(f.EndIds[e], score);
        }
    }
}
