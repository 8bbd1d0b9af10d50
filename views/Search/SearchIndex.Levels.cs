using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kelm.Interface;

public partial class SearchIndex
{
    // Longest query whose rows the level walk keeps for a whole level; longer ones are walked in pieces of this many
    // query characters, each piece over the whole trie, carrying per node the cell where the piece ends.
    const int LevelQueryLimit = 64;
    // Longest queries of the level walks: fuzzy cells (within QueryEndCost × length either way) and common runs
    // (at most the length) fit 16-bit lanes; longer ones take the walks in trie order.
    const int LongFuzzyLimit = short.MaxValue / QueryEndCost;
    const int LongRunLimit = short.MaxValue - 1;
    // Common runs fit byte lanes up to this query length.
    const int ByteRunLimit = sbyte.MaxValue;
    // Fuzzy cells are kept less the row's first cell, which leaves cell j within QueryEndCost × j either way: up to
    // this query length they fit a signed byte, at any depth.
    const int ByteQueryLimit = 31;
    // Longer fuzzy queries take byte lanes in pieces of at most this many query characters, each row kept less the
    // node's cell where its piece begins: its cells, and the ways into them, then stay within a signed byte.
    const int BytePieceLimit = 29;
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
    // them. The walks then only read each node's kept values. Each subtree is laid out on its own (Group) and walked
    // from its own arrays, its slots following those of the subtrees before it.
    sealed class Levels
    {
        // Whether the walks may compare characters by their byte codes (Group.SlotCodes).
        public bool Bytes;
        public int Widest;
        public int Slots;
        // The phrase ends in walk order with what the walks read of them, side by side, and their items.
        public EndRecord[] Ends = [];
        public int EndCount;
        public int[] EndIds = [];

        public void Fit(int ends, int endIds)
        {
            if (Ends.Length < ends) Array.Resize(ref Ends, Math.Max(ends, 2 * Ends.Length));
            if (EndIds.Length < endIds) Array.Resize(ref EndIds, Math.Max(endIds, 2 * EndIds.Length));
        }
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
        public bool Stale = true;
        public int Vectors;
        public byte[] Kind = [];
        // The first parent slot of the vector (Aligned) or of the two vectors (Two).
        public int[] From = [];
        // Two: for each byte of a vector of cells, its place in the two parents' vectors.
        public Vector256<byte>[] Picks = [];

        public void Fit(int vectors)
        {
            Vectors = vectors;
            if (Kind.Length >= vectors) return;
            var size = Math.Max(vectors, 2 * Kind.Length);
            Array.Resize(ref Kind, size);
            Array.Resize(ref From, size);
            Array.Resize(ref Picks, size);
        }
    }

    // The trie's alphabet for byte lanes: a character's code plus one, 0 for a character not seen yet.
    byte[] codeOf = [];
    int alphabetCount;

    bool ByteLanes => alphabetCount <= ByteAlphabet;

    sbyte CodeOf(char c)
    {
        if (codeOf.Length == 0) codeOf = new byte[char.MaxValue + 1];
        var k = codeOf[c];
        if (k != 0) return (sbyte)(k - 1);
        // Past the byte alphabet the codes are no longer used.
        if (++alphabetCount > ByteAlphabet) return OtherCode;
        codeOf[c] = (byte)alphabetCount;
        return (sbyte)(alphabetCount - 1);
    }

    sbyte QueryCode(char c) => codeOf.Length != 0 && codeOf[c] != 0 ? (sbyte)(codeOf[c] - 1) : OtherCode;

    Levels? levels;
    int[] localScratch = [];
    int[] widthScratch = [];
    int[] firstScratch = [];

    Levels LevelsFor()
    {
        LayOutGroups();
        var l = levels ??= new Levels();
        if (!levelsStale) return l;
        int slots = 0, ends = 0, widest = 0;
        foreach (var g in groups)
        {
            if (g.LevelsStale) LayOutLevels(g);
            slots += g.Slots;
            ends += g.EndNodeCount;
            widest = Math.Max(widest, g.Widest);
        }
        l.Fit(ends, endCount);
        int slotAt = 0, end = 0;
        foreach (var g in groups)
        {
            int at = g.At, endsAt = g.EndsAt;
            g.Layout.EndIds.AsSpan(0, g.EndCount).CopyTo(l.EndIds.AsSpan(endsAt));
            for (var e = 0; e < g.EndNodeCount; e++)
            {
                var p = g.EndNodes[e];
                var parent = g.Layout.Parents[p];
                l.Ends[end++] = new EndRecord
                {
                    Node = at + p, Depth = g.Layout.Depths[p], Slot = slotAt + g.SlotOf[p], Parent = parent < 0 ? -1 : at + parent,
                    ParentDepth = parent < 0 ? 0 : g.Layout.Depths[parent], ParentSlot = parent < 0 ? 0 : slotAt + g.SlotOf[parent],
                    First = endsAt + g.Layout.EndStart[p], Last = endsAt + g.Layout.EndStart[p + 1],
                };
            }
            slotAt += g.Slots;
        }
        l.Bytes = ByteLanes;
        l.Slots = slots;
        l.Widest = widest;
        l.EndCount = ends;
        levelsStale = false;
        return l;
    }

    /// <summary>The level layout of one group, from its walk-order layout.</summary>
    void LayOutLevels(Group g)
    {
        var n = g.Count;
        // A node takes its parent's slot where it is free, so along single-child chains a vector of nodes sits
        // exactly under the vector of its parents; the slots skipped are gaps, computed and never read.
        var local = Scratch(ref localScratch, n);
        var width = Scratch(ref widthScratch, g.MaxDepth + 2);
        var first = Scratch(ref firstScratch, g.MaxDepth + 2);
        width.AsSpan(0, g.MaxDepth + 2).Clear();
        for (var p = 0; p < n; p++)
        {
            var d = g.Layout.Depths[p];
            local[p] = d == 1 ? 0 : Math.Max(local[g.Layout.Parents[p]], width[d]);
            width[d] = local[p] + 1;
        }
        var top = g.MaxDepth;
        if (g.Widths.Length < top + 1) Array.Resize(ref g.Widths, Math.Max(top + 1, 2 * g.Widths.Length));
        var at = 0;
        g.Widest = 0;
        for (var d = 1; d <= top; d++)
        {
            first[d] = at;
            g.Widths[d] = width[d];
            g.Widest = Math.Max(g.Widest, width[d]);
            at += width[d];
        }
        // Padded by the widest vector, so a level's last vector loads without a check.
        if (g.SlotChars.Length < at + WidestLanes)
        {
            var size = Math.Max(at + WidestLanes, 2 * g.SlotChars.Length);
            Array.Resize(ref g.SlotChars, size);
            Array.Resize(ref g.SlotCodes, size);
            Array.Resize(ref g.SlotParents, size);
        }
        if (g.SlotOf.Length < n) Array.Resize(ref g.SlotOf, Math.Max(n, 2 * g.SlotOf.Length));
        g.SlotChars.AsSpan(0, at + WidestLanes).Fill(-1);
        g.SlotCodes.AsSpan(0, at + WidestLanes).Fill(GapCode);
        // A gap reads the slot above it where there is one, so it does not break a vector of neighbours.
        for (var d = 1; d <= top; d++)
            for (var slot = 0; slot < width[d]; slot++)
                g.SlotParents[first[d] + slot] = d > 1 && slot < width[d - 1] ? slot : 0;
        for (var p = 0; p < n; p++)
        {
            var d = g.Layout.Depths[p];
            var s = first[d] + local[p];
            g.SlotOf[p] = s;
            g.SlotChars[s] = (short)g.Layout.Chars[p];
            g.SlotCodes[s] = CodeOf(g.Layout.Chars[p]);
            g.SlotParents[s] = d == 1 ? 0 : local[g.Layout.Parents[p]];
        }
        g.Slots = at;
        g.Top = top;
        g.LevelsStale = false;
        g.PlacedSlotsAt = -1;
        foreach (var plan in g.Plans) plan.Stale = true;
    }

    static ParentPlan GroupPlan(Group g, int laneSize)
    {
        var plan = g.Plans[laneSize];
        if (!plan.Stale) return plan;
        var lanes = Vector256<byte>.Count / laneSize;
        var vectors = 0;
        for (var d = 1; d <= g.Top; d++) vectors += (g.Widths[d] + lanes - 1) / lanes;
        plan.Fit(vectors);
        Span<byte> picks = stackalloc byte[Vector256<byte>.Count];
        var v = 0;
        var start = 0;
        for (var d = 1; d <= g.Top; d++)
        {
            var count = g.Widths[d];
            for (var i = 0; i < count; i += lanes, v++)
            {
                var parents = g.SlotParents.AsSpan(start + i, Math.Min(lanes, count - i));
                var from = parents[0] & ~(lanes - 1);
                var aligned = parents.Length == lanes && parents[0] == from;
                var within = true;
                for (var k = 0; k < parents.Length; k++)
                {
                    aligned &= parents[k] == from + k;
                    within &= (uint)(parents[k] - from) < 2 * lanes;
                }
                plan.From[v] = from;
                plan.Kind[v] = aligned ? ParentPlan.Aligned : within ? ParentPlan.Two : ParentPlan.Scattered;
                if (aligned || !within) continue;
                // Lanes past the level pick the first parent; their cells are written to padding and not kept.
                picks.Clear();
                for (var k = 0; k < parents.Length; k++)
                    for (var b = 0; b < laneSize; b++) picks[k * laneSize + b] = (byte)((parents[k] - from) * laneSize + b);
                plan.Picks[v] = Vector256.Create((ReadOnlySpan<byte>)picks);
            }
            start += count;
        }
        plan.Stale = false;
        return plan;
    }

    byte[] levelA = [];
    byte[] levelB = [];
    byte[] levelRoot = [];
    byte[] levelGather = [];
    byte[] nodeFirst = [];
    byte[] nodeSecond = [];
    byte[] nodeThird = [];
    byte[] nodeLeast = [];
    byte[] nodeDistance = [];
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
    void RunLevels<T, TKernel>(Levels l, int cells, Span<T> root, ref TKernel kernel, Span<T> first, Span<T> second,
        Span<T> third = default)
        where T : unmanaged, INumber<T>
        where TKernel : struct, ILevelKernel<T>
    {
        var lanes = Vector256<T>.Count;
        // A vector more than the widest level, as a pick from two vectors reads the one after a level's last.
        var size = ((l.Widest + lanes - 1) / lanes + 1) * lanes * cells;
        ref var a = ref MemoryMarshal.GetReference(Cells<T>(ref levelA, size));
        ref var b = ref MemoryMarshal.GetReference(Cells<T>(ref levelB, size));
        ref var block = ref MemoryMarshal.GetReference(Cells<T>(ref levelGather, cells * lanes));
        ref var rootRef = ref MemoryMarshal.GetReference(root);
        ref var firstRef = ref MemoryMarshal.GetReference(first);
        ref var secondRef = ref MemoryMarshal.GetReference(second);
        ref var thirdRef = ref MemoryMarshal.GetReference(third);
        var keepSecond = !second.IsEmpty;
        var keepThird = !third.IsEmpty;
        var slotAt = 0;
        foreach (var g in groups)
        {
            var plan = GroupPlan(g, Unsafe.SizeOf<T>());
            ref var charsRef = ref MemoryMarshal.GetArrayDataReference(LaneChars<T>(g));
            ref var prev = ref rootRef;
            ref var cur = ref a;
            var v = 0;
            var start = 0;
            for (var d = 1; d <= g.Top; d++)
            {
                var count = g.Widths[d];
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
                            PickEach(ref prev, g.SlotParents.AsSpan(start + i, Math.Min(lanes, count - i)), cells, lanes, ref block);
                            break;
                    }
                    var slot = slotAt + start + i;
                    ref var firstKept = ref Unsafe.Add(ref firstRef, slot);
                    ref var secondKept = ref keepSecond ? ref Unsafe.Add(ref secondRef, slot) : ref firstKept;
                    ref var thirdKept = ref keepThird ? ref Unsafe.Add(ref thirdRef, slot) : ref firstKept;
                    kernel.Run(Vector256.LoadUnsafe(ref charsRef, (nuint)(start + i)), ref source, ref Unsafe.Add(ref cur, i * cells),
                        ref firstKept, ref secondKept, out var firstValues, out var secondValues, out var thirdValues);
                    if (count - i < lanes)
                    {
                        // Lanes past the level keep what the slots there hold: a walk in pieces reads them again.
                        var past = Vector256.GreaterThanOrEqual(Vector256<T>.Indices, Vector256.Create(T.CreateTruncating(count - i)));
                        firstValues = Vector256.ConditionalSelect(past, Vector256.LoadUnsafe(ref firstKept), firstValues);
                        secondValues = Vector256.ConditionalSelect(past, Vector256.LoadUnsafe(ref secondKept), secondValues);
                        thirdValues = Vector256.ConditionalSelect(past, Vector256.LoadUnsafe(ref thirdKept), thirdValues);
                    }
                    firstValues.StoreUnsafe(ref firstKept);
                    if (keepSecond) secondValues.StoreUnsafe(ref secondKept);
                    if (keepThird) thirdValues.StoreUnsafe(ref thirdKept);
                }
                start += count;
                prev = ref cur;
                cur = ref Unsafe.AreSame(ref cur, ref a) ? ref b : ref a;
            }
            slotAt += g.Slots;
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
        // firstKept and secondKept: the node's first two values as the previous run over the levels left them; a
        // third value is kept only where the run asks for it.
        void Run(Vector256<T> chars, ref T up, ref T row, ref T firstKept, ref T secondKept, out Vector256<T> first, out Vector256<T> second,
            out Vector256<T> third);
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
        public void Run(Vector256<T> chars, ref T up, ref T row, ref T firstKept, ref T secondKept, out Vector256<T> first, out Vector256<T> second,
            out Vector256<T> third)
        {
            third = default;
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
        public void Run(Vector256<T> chars, ref T up, ref T row, ref T firstKept, ref T secondKept, out Vector256<T> first, out Vector256<T> second,
            out Vector256<T> third)
        {
            third = default;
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

    /// <summary>
    /// DistanceRows for query characters From to From + Cells - 1 of a longer query. Cell 0 of a row is the node's
    /// cell where the previous piece ended (kept as its second value), so children find their first diagonal in it;
    /// the least cell is kept across pieces.
    /// </summary>
    struct DistancePiece<T> : ILevelKernel<T> where T : unmanaged, INumber<T>
    {
        public Vector256<T>[] Query;
        public int From, Cells;
        public bool Continued;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, ref T firstKept, ref T secondKept, out Vector256<T> first, out Vector256<T> second,
            out Vector256<T> third)
        {
            third = default;
            var lanes = (nuint)Vector256<T>.Count;
            var phraseEnd = Vector256.Create(T.CreateTruncating(PhraseEndCost));
            var queryEnd = Vector256.Create(T.CreateTruncating(QueryEndCost));
            var substitution = Vector256.Create(T.CreateTruncating(SubstitutionCost));
            var left = Continued ? Vector256.LoadUnsafe(ref secondKept) : Vector256<T>.Zero;
            var least = Continued ? Vector256.LoadUnsafe(ref firstKept) : left;
            left.StoreUnsafe(ref row);
            var diagonal = Vector256.LoadUnsafe(ref up) - phraseEnd;
            ref var query = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Query), From);
            for (nuint j = 0, m = (nuint)Cells; j < m; j++)
            {
                var above = Vector256.LoadUnsafe(ref up, (j + 1) * lanes);
                var cost = Vector256.AndNot(substitution, Vector256.Equals(chars, Unsafe.Add(ref query, j)));
                left = Vector256.Min(Vector256.Min(above, diagonal + cost), left + queryEnd);
                left.StoreUnsafe(ref row, (j + 1) * lanes);
                least = Vector256.Min(least, left);
                diagonal = above - phraseEnd;
            }
            first = least;
            second = left;
        }
    }

    /// <summary>
    /// DistanceRows for query characters From to From + Cells - 1 of a longer query in byte lanes. A row is kept less
    /// the node's cell where the piece begins, so cell k of the piece lies within QueryEndCost × k either way; the
    /// node's start cell less its parent's (within PhraseEndCost either way) is kept from piece to piece as the
    /// second value. The first value is the piece's least cell and the third its last, both less the start cell.
    /// </summary>
    struct DistanceBytePiece : ILevelKernel<sbyte>
    {
        public Vector256<sbyte>[] Query;
        public int From, Cells;
        public bool Continued;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<sbyte> chars, ref sbyte up, ref sbyte row, ref sbyte firstKept, ref sbyte secondKept, out Vector256<sbyte> first,
            out Vector256<sbyte> second, out Vector256<sbyte> third)
        {
            var lanes = (nuint)Vector256<sbyte>.Count;
            var phraseEnd = Vector256.Create((sbyte)PhraseEndCost);
            var queryEnd = Vector256.Create((sbyte)QueryEndCost);
            var substitution = Vector256.Create((sbyte)SubstitutionCost);
            // The first piece begins at cell 0, PhraseEndCost × depth.
            var step = Continued ? Vector256.LoadUnsafe(ref secondKept) : phraseEnd;
            var left = Vector256<sbyte>.Zero;
            var least = left;
            // The parent's start cell, less this node's.
            var diagonal = -step;
            ref var query = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Query), From);
            for (nuint j = 0, m = (nuint)Cells; j < m; j++)
            {
                var above = Vector256.LoadUnsafe(ref up, j * lanes) - step;
                var cost = Vector256.AndNot(substitution, Vector256.Equals(chars, Unsafe.Add(ref query, j)));
                left = Vector256.Min(Vector256.Min(above + phraseEnd, diagonal + cost), left + queryEnd);
                left.StoreUnsafe(ref row, j * lanes);
                least = Vector256.Min(least, left);
                diagonal = above;
            }
            first = least;
            // The step at the next piece's start; the difference may wrap on the way but the step itself fits.
            second = left - diagonal;
            third = left;
        }
    }

    /// <summary>
    /// RunRows for query characters From to From + Cells - 1 of a longer query: cell 0 holds the node's run where the
    /// previous piece ended (kept as its second value), cells 1 to Cells the runs of the piece, and the last cell the
    /// longest run of the piece on the path; the longest run over all pieces is kept as the first value.
    /// </summary>
    struct RunPiece<T> : ILevelKernel<T> where T : unmanaged, INumber<T>
    {
        public Vector256<T>[] Query;
        public int From, Cells;
        public bool Continued;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, ref T firstKept, ref T secondKept, out Vector256<T> first, out Vector256<T> second,
            out Vector256<T> third)
        {
            third = default;
            var lanes = (nuint)Vector256<T>.Count;
            var run = Continued ? Vector256.LoadUnsafe(ref secondKept) : Vector256<T>.Zero;
            run.StoreUnsafe(ref row);
            var diagonal = Vector256.LoadUnsafe(ref up);
            var best = Vector256.LoadUnsafe(ref up, (nuint)(Cells + 1) * lanes);
            ref var query = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Query), From);
            for (nuint j = 0, m = (nuint)Cells; j < m; j++)
            {
                var above = Vector256.LoadUnsafe(ref up, (j + 1) * lanes);
                run = Vector256.Equals(chars, Unsafe.Add(ref query, j)) & (diagonal + Vector256<T>.One);
                run.StoreUnsafe(ref row, (j + 1) * lanes);
                best = Vector256.Max(best, run | Vector256.Equals(run, Vector256<T>.Zero));
                diagonal = above;
            }
            best.StoreUnsafe(ref row, (nuint)(Cells + 1) * lanes);
            first = Continued ? Vector256.Max(best, Vector256.LoadUnsafe(ref firstKept)) : best;
            second = run;
        }
    }

    // The trie's characters and the query's, as the lanes of T compare them.
    static T[] LaneChars<T>(Group g) => typeof(T) == typeof(sbyte) ? (T[])(object)g.SlotCodes : (T[])(object)g.SlotChars;

    Vector256<T>[] QueryLanes<T>(Levels l, string q) where T : unmanaged
    {
        if (typeof(T) == typeof(sbyte))
        {
            var codes = Scratch(ref byteQuery, q.Length);
            for (var j = 0; j < q.Length; j++) codes[j] = Vector256.Create(QueryCode(q[j]));
            return (Vector256<T>[])(object)codes;
        }
        var units = Scratch(ref shortQuery, q.Length);
        for (var j = 0; j < q.Length; j++) units[j] = Vector256.Create((short)q[j]);
        return (Vector256<T>[])(object)units;
    }

    /// <summary>The fuzzy walk over rows computed level by level; same visits, scores and order as the walk in trie order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float WalkMinDiffLevels<T>(string q) where T : unmanaged, INumber<T>
    {
        var l = LevelsFor();
        var m = q.Length;
        var lanes = Vector256<T>.Count;
        var least = Cells<T>(ref nodeFirst, l.Slots + lanes);
        var distances = Cells<T>(ref nodeSecond, l.Slots + lanes);
        var query = QueryLanes<T>(l, q);
        if (m <= LevelQueryLimit)
        {
            // The row above the first characters: cell j is QueryEndCost × j; the first characters read its first lane.
            var root = Cells<T>(ref levelRoot, 2 * m * lanes);
            for (var j = 1; j <= m; j++) root[(j - 1) * lanes] = T.CreateTruncating(QueryEndCost * j);
            var kernel = new DistanceRows<T> { Query = query, M = m };
            RunLevels(l, m, root, ref kernel, least, distances);
        }
        else
            for (var from = 0; from < m; from += LevelQueryLimit)
            {
                var cells = Math.Min(LevelQueryLimit, m - from);
                var root = Cells<T>(ref levelRoot, 2 * (cells + 1) * lanes);
                root.Clear();
                for (var j = 0; j <= cells; j++) root[j * lanes] = T.CreateTruncating(QueryEndCost * (from + j));
                var kernel = new DistancePiece<T> { Query = query, From = from, Cells = cells, Continued = from > 0 };
                RunLevels(l, cells + 1, root, ref kernel, least, distances);
            }
        return ScoreEnds(l, least, distances);
    }

    /// <summary>Fuzzy queries longer than byte cells hold, in byte lanes piece by piece.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float WalkMinDiffBytePieces(string q)
    {
        var l = LevelsFor();
        var m = q.Length;
        var lanes = Vector256<sbyte>.Count;
        var pieceLeast = Cells<sbyte>(ref nodeFirst, l.Slots + lanes);
        var steps = Cells<sbyte>(ref nodeSecond, l.Slots + lanes);
        var lasts = Cells<sbyte>(ref nodeThird, l.Slots + lanes);
        // Per node its least cell and its cell where the next piece begins, both less PhraseEndCost × depth.
        var least = Cells<short>(ref nodeLeast, l.Slots + lanes);
        var distances = Cells<short>(ref nodeDistance, l.Slots + lanes);
        var query = QueryLanes<sbyte>(l, q);
        var pieces = (m + BytePieceLimit - 1) / BytePieceLimit;
        for (int piece = 0, from = 0; piece < pieces; piece++)
        {
            var cells = (m - from + pieces - piece - 1) / (pieces - piece);
            var root = Cells<sbyte>(ref levelRoot, 2 * cells * lanes);
            root.Clear();
            for (var k = 1; k <= cells; k++) root[(k - 1) * lanes] = (sbyte)(QueryEndCost * k);
            var kernel = new DistanceBytePiece { Query = query, From = from, Cells = cells, Continued = from > 0 };
            RunLevels(l, cells, root, ref kernel, pieceLeast, steps, lasts);
            AddPiece(pieceLeast, lasts, least, distances, l.Slots, from == 0);
            from += cells;
        }
        return ScoreEnds(l, least, distances);
    }

    /// <summary>Takes one piece's least and last cells, less the node's start cell, into the whole row's.</summary>
    static void AddPiece(Span<sbyte> pieceLeast, Span<sbyte> lasts, Span<short> least, Span<short> starts, int slots, bool first)
    {
        ref var pieceRef = ref MemoryMarshal.GetReference(pieceLeast);
        ref var lastRef = ref MemoryMarshal.GetReference(lasts);
        ref var leastRef = ref MemoryMarshal.GetReference(least);
        ref var startRef = ref MemoryMarshal.GetReference(starts);
        var half = (nuint)Vector256<short>.Count;
        for (nuint s = 0; s < (nuint)slots; s += 2 * half)
        {
            var (pieceLow, pieceHigh) = Vector256.Widen(Vector256.LoadUnsafe(ref pieceRef, s));
            var (lastLow, lastHigh) = Vector256.Widen(Vector256.LoadUnsafe(ref lastRef, s));
            var startLow = first ? Vector256<short>.Zero : Vector256.LoadUnsafe(ref startRef, s);
            var startHigh = first ? Vector256<short>.Zero : Vector256.LoadUnsafe(ref startRef, s + half);
            var leastLow = startLow + pieceLow;
            var leastHigh = startHigh + pieceHigh;
            if (!first)
            {
                leastLow = Vector256.Min(leastLow, Vector256.LoadUnsafe(ref leastRef, s));
                leastHigh = Vector256.Min(leastHigh, Vector256.LoadUnsafe(ref leastRef, s + half));
            }
            leastLow.StoreUnsafe(ref leastRef, s);
            leastHigh.StoreUnsafe(ref leastRef, s + half);
            (startLow + lastLow).StoreUnsafe(ref startRef, s);
            (startHigh + lastHigh).StoreUnsafe(ref startRef, s + half);
        }
    }

    /// <summary>
    /// Scores the phrase ends the walk in trie order reaches, from each node's least cell and distance, both kept
    /// less PhraseEndCost × depth.
    /// </summary>
    float ScoreEnds<T>(Levels l, Span<T> least, Span<T> distances) where T : unmanaged, INumber<T>
    {
        // A node's least cell never falls below its parent's, and the best distance never rises along the walk, so
        // a node whose parent passes the pruning test has ancestors that all passed it: the walk reaches a phrase
        // end exactly when its parent passed, against the best distance as it stood when the walk left the parent.
        // Only the phrase ends need looking at, with the best distance's few decreases kept by walk position.
        var best = NoDistance;
        var decreases = 0;
        var decreasedAt = Scratch(ref decreaseScratch, 16);
        var decreasedTo = Scratch(ref decreaseValues, 16);
        var endIds = l.EndIds;
        foreach (ref readonly var end in l.Ends.AsSpan(0, l.EndCount))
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
    void WalkMaxSubstringLevels<T>(string q) where T : unmanaged, INumber<T>
    {
        var l = LevelsFor();
        var m = q.Length;
        var lanes = Vector256<T>.Count;
        var bests = Cells<T>(ref nodeFirst, l.Slots + lanes);
        var query = QueryLanes<T>(l, q);
        if (m <= LevelQueryLimit)
        {
            var root = Cells<T>(ref levelRoot, 2 * (m + 1) * lanes);
            root[..(m * lanes)].Clear();
            root[m * lanes] = -T.One;
            var kernel = new RunRows<T> { Query = query, M = m };
            RunLevels(l, m + 1, root, ref kernel, bests, default);
        }
        else
        {
            var runs = Cells<T>(ref nodeSecond, l.Slots + lanes);
            for (var from = 0; from < m; from += LevelQueryLimit)
            {
                var cells = Math.Min(LevelQueryLimit, m - from);
                var root = Cells<T>(ref levelRoot, 2 * (cells + 2) * lanes);
                root.Clear();
                root[(cells + 1) * lanes] = -T.One;
                var kernel = new RunPiece<T> { Query = query, From = from, Cells = cells, Continued = from > 0 };
                RunLevels(l, cells + 2, root, ref kernel, bests, runs);
            }
        }
        foreach (ref readonly var end in l.Ends.AsSpan(0, l.EndCount))
        {
            var score = int.CreateTruncating(bests[end.Slot]) * 100f + 1f / Math.Max(end.Depth, m);
            for (var e = end.First; e < end.Last; e++) Score(l.EndIds[e], score);
        }
    }
}
