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
    // from its own arrays, its slots following those of the subtrees before it. A level keeps room after its slots,
    // so nodes added later take slots there and nothing already placed moves within its level; a full level gains
    // room in place. A subtree is laid out from the trie when it is new, after a long drain without searches, and
    // when the nodes placed since its last layout are a quarter of it.
    sealed class Levels
    {
        // Whether the walks may compare characters by their byte codes (Group.SlotCodes).
        public bool Bytes;
        public int Widest;
        public int Slots;
        // The phrase ends in walk order with what the walks read of them.
        public EndRecord[] Ends = [], SpareEnds = [];
        public int EndCount;
        // The ends' items, each end's side by side; an end that gains items moves its own to the end.
        public int[] EndIds = [];
        public int EndIdCount, LiveIds;
        // Each end's key: the ranks of the nodes on its path, which sort the ends in walk order.
        public ushort[] Keys = [];
        public int KeyCount;
    }

    struct EndRecord
    {
        public int Slot, ParentSlot, Depth;
        // The place in the list of the first end below the parent, so the ends before it are those the walk in trie
        // order meets before it leaves the parent; -1 under the root.
        public int ParentEnds;
        // Entries First to Last of EndIds are its items; entries KeyAt to KeyAt + Depth of Keys its key.
        public int First, Last, KeyAt;
    }

    // How each vector of nodes finds its parents' cells, for one lane width: under the parents' own vector, picked
    // from two neighbouring vectors, or lane by lane. Where each half of a vector of cells takes its parents from at
    // most two of the four 16-byte quarters of the two vectors (Quarters), those quarters are loaded as two vectors
    // and picked from in-lane.
    sealed class ParentPlan
    {
        public const byte Aligned = 0, Two = 1, Scattered = 2, Quarters = 3;
        public bool Stale = true;
        public int Lanes;
        // Per level, the slots planned so far; the vectors past them are planned when the level grows.
        public int[] Planned = [];
        public byte[] Kind = [];
        // The first parent slot of the vector (Aligned) or of the two vectors (Two).
        public int[] From = [];
        // Two: for each byte of a vector of cells, its place in the two parents' vectors.
        public Vector256<byte>[] Picks = [];
        // Quarters: the bytes picked from the second vector of quarters, and the quarters of the two vectors' halves,
        // two bits each: first vector's low and high half, then the second's.
        public Vector256<byte>[] Blends = [];
        public byte[] Sources = [];

        // The plans of vectors that move to other slots.
        public void Move(int from, int to, int vectors)
        {
            Array.Copy(Kind, from, Kind, to, vectors);
            Array.Copy(From, from, From, to, vectors);
            Array.Copy(Picks, from, Picks, to, vectors);
            Array.Copy(Blends, from, Blends, to, vectors);
            Array.Copy(Sources, from, Sources, to, vectors);
        }

        public void Fit(int vectors, int levels)
        {
            if (Planned.Length < levels) Array.Resize(ref Planned, Math.Max(levels, 2 * Planned.Length));
            if (Kind.Length >= vectors) return;
            var size = Math.Max(vectors, 2 * Kind.Length);
            Array.Resize(ref Kind, size);
            Array.Resize(ref From, size);
            Array.Resize(ref Picks, size);
            Array.Resize(ref Blends, size);
            Array.Resize(ref Sources, size);
        }
    }

    // A node added to a group with a level layout, placed there by the next search, in the order nodes were made.
    readonly record struct PendingNode(TrieNode Node, TrieNode Parent, int Depth, Group Group);

    // A phrase end without a record yet, or a recorded one that gained items: its node, its parent and its key.
    readonly record struct PendingEnd(TrieNode Node, TrieNode? Parent, int Depth, Group Group, int KeyAt);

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

    readonly Levels levels = new();
    PendingNode[] pendingNodes = [];
    int pendingNodeCount;
    PendingEnd[] newEnds = [], changedEnds = [];
    int newEndCount, changedEndCount;
    // Keys of changed ends, only until the next layout finds their records.
    ushort[] changedKeys = [];
    int changedKeyCount;
    int[] localScratch = [];
    int[] parentScratch = [];
    int[] depthScratch = [];
    char[] charScratch = [];
    int[] widthScratch = [];
    int[] endScratch = [];
    int[] insertAt = [];
    int[] shiftScratch = [];
    int[] orderScratch = [];

    void NotePlaced(PendingNode node)
    {
        if (pendingNodeCount == PendingLimit)
        {
            // A long drain without searches: the groups it reached are laid out whole by the next search.
            for (var i = 0; i < pendingNodeCount; i++) pendingNodes[i].Group.LevelsStale = true;
            Array.Clear(pendingNodes, 0, pendingNodeCount);
            pendingNodeCount = 0;
        }
        if (node.Group.LevelsStale) return;
        if (pendingNodeCount == pendingNodes.Length) Array.Resize(ref pendingNodes, Math.Max(256, 2 * pendingNodeCount));
        pendingNodes[pendingNodeCount++] = node;
    }

    /// <summary>The phrase just added ends at <paramref name="node"/>, whose path holds the ranks in pathRanks.</summary>
    void NoteEnd(Group group, TrieNode node, int depth)
    {
        levelsStale = true;
        // Without level walks the list of ends is never made.
        if (!LevelWalks || node.endPending || node.endRecorded && node.endChanged) return;
        var l = levels;
        if (node.endRecorded)
        {
            node.endChanged = true;
            Fit(ref changedKeys, changedKeyCount + depth);
            pathRanks.AsSpan(0, depth).CopyTo(changedKeys.AsSpan(changedKeyCount));
            Add(ref changedEnds, ref changedEndCount, new PendingEnd(node, pathParent, depth, group, changedKeyCount));
            changedKeyCount += depth;
            return;
        }
        node.endPending = true;
        Fit(ref l.Keys, l.KeyCount + depth);
        pathRanks.AsSpan(0, depth).CopyTo(l.Keys.AsSpan(l.KeyCount));
        Add(ref newEnds, ref newEndCount, new PendingEnd(node, pathParent, depth, group, l.KeyCount));
        l.KeyCount += depth;
    }

    static void Add<T>(ref T[] array, ref int count, T value)
    {
        if (count == array.Length) Array.Resize(ref array, Math.Max(64, 2 * count));
        array[count++] = value;
    }

    /// <summary>Brings the level layout up to date with the trie: new nodes into their levels, new ends into the list.</summary>
    Levels LevelsFor()
    {
        var l = levels;
        if (!levelsStale) return l;
        for (var i = 0; i < pendingNodeCount; i++)
        {
            ref readonly var p = ref pendingNodes[i];
            if (p.Group.LevelsStale) continue;
            while (!Place(p.Group, p.Node, p.Parent, p.Depth)) Grow(l, p.Group, p.Depth);
        }
        Array.Clear(pendingNodes, 0, pendingNodeCount);
        pendingNodeCount = 0;
        // Nodes placed after a layout line up less well with their parents, so the group where they are most is
        // laid out whole again once they are a quarter of it; one group per search keeps that cost small.
        Group? worst = null;
        foreach (var g in groups)
            if (!g.LevelsStale && 4 * g.Placed > g.LaidOut && (worst == null || g.Placed * worst.LaidOut > worst.Placed * g.LaidOut)) worst = g;
        if (worst != null) worst.LevelsStale = true;
        var shifted = false;
        int slots = 0, widest = 0;
        foreach (var g in groups)
        {
            if (g.LevelsStale) LayOutLevels(l, g);
            // Where a group grew, the groups after it begin later.
            g.Shift = g.SlotsAt < 0 ? 0 : slots - g.SlotsAt;
            shifted |= g.Shift != 0;
            g.SlotsAt = slots;
            slots += g.Slots;
            widest = Math.Max(widest, g.Widest);
        }
        if (shifted)
            foreach (var g in groups)
                foreach (ref var end in l.Ends.AsSpan(g.EndsFrom, g.Shift == 0 ? 0 : g.EndsCount))
                {
                    end.Slot += g.Shift;
                    end.ParentSlot += g.Shift;
                }
        for (var c = 0; c < changedEndCount; c++)
        {
            ref readonly var changed = ref changedEnds[c];
            var e = FindEnd(l, changed.Group, changedKeys.AsSpan(changed.KeyAt, changed.Depth));
            l.LiveIds -= l.Ends[e].Last - l.Ends[e].First;
            (l.Ends[e].First, l.Ends[e].Last) = AddIds(l, changed.Node);
            changed.Node.endChanged = false;
        }
        Array.Clear(changedEnds, 0, changedEndCount);
        changedEndCount = changedKeyCount = 0;
        if (newEndCount > 0) MergeNewEnds(l);
        // Items of changed ends leave their old entries behind; past half the list they are dropped.
        if (l.EndIdCount > 2 * l.LiveIds + 1024) CompactIds(l);
        l.Bytes = ByteLanes;
        l.Slots = slots;
        l.Widest = widest;
        levelsStale = false;
        return l;
    }

    static int SlotOf(Group g, TrieNode node, int depth) => g.SlotsAt + g.Firsts[depth] + node.slot;

    /// <summary>Places a node made since its group's layout; false when its level has no room left.</summary>
    bool Place(Group g, TrieNode node, TrieNode parent, int depth)
    {
        if (depth > g.Top) AddLevel(g);
        var above = depth == 1 ? 0 : parent.slot;
        // Under its parent where that slot is free, so a chain of new nodes lines up with the chain above it.
        var local = Math.Max(above, g.Widths[depth]);
        if (local >= g.Caps[depth]) local = g.Widths[depth];
        if (local >= g.Caps[depth]) return false;
        var s = g.Firsts[depth] + local;
        var c = node.getCharacter();
        g.SlotChars[s] = (short)c;
        g.SlotCodes[s] = CodeOf(c);
        g.SlotParents[s] = above;
        node.slot = local;
        g.Widths[depth] = local + 1;
        g.Widest = Math.Max(g.Widest, local + 1);
        g.Placed++;
        return true;
    }

    /// <summary>
    /// Gives level d of a group half as much room again: the levels after it move up, with their plans and the slots
    /// of their recorded ends, and nothing placed changes its slot within its level.
    /// </summary>
    static void Grow(Levels l, Group g, int d)
    {
        var delta = Math.Max(2 * WidestLanes, g.Caps[d] / 2 / WidestLanes * WidestLanes);
        var from = g.Firsts[d] + g.Caps[d];
        var tail = g.Slots - from;
        g.Slots += delta;
        FitSlots(g);
        Array.Copy(g.SlotChars, from, g.SlotChars, from + delta, tail);
        Array.Copy(g.SlotCodes, from, g.SlotCodes, from + delta, tail);
        Array.Copy(g.SlotParents, from, g.SlotParents, from + delta, tail);
        for (var k = d + 1; k <= g.Top; k++) g.Firsts[k] += delta;
        g.Caps[d] += delta;
        ClearSlots(g, d, from);
        // The padding after the last level.
        if (d < g.Top) ClearSlots(g, g.Top, g.Slots);
        foreach (var plan in g.Plans)
        {
            if (plan.Stale || plan.Lanes == 0) continue;
            var vectors = tail / plan.Lanes;
            plan.Fit(g.Slots / plan.Lanes, g.Top + 1);
            plan.Move(from / plan.Lanes, (from + delta) / plan.Lanes, vectors);
        }
        foreach (ref var end in l.Ends.AsSpan(g.EndsFrom, g.EndsCount))
        {
            if (end.Depth <= d) continue;
            end.Slot += delta;
            if (end.Depth - 1 > d) end.ParentSlot += delta;
        }
    }

    // A level deeper than the group had, after its last level, where growing moves nothing.
    void AddLevel(Group g)
    {
        var d = ++g.Top;
        FitLevels(g, d + 1);
        g.Firsts[d] = g.Slots;
        g.Caps[d] = 2 * WidestLanes;
        g.Widths[d] = 0;
        g.Slots += g.Caps[d];
        FitSlots(g);
        ClearSlots(g, d);
        foreach (var plan in g.Plans)
        {
            plan.Fit(0, d + 1);
            plan.Planned[d] = 0;
        }
    }

    static void FitLevels(Group g, int levels)
    {
        if (g.Widths.Length >= levels) return;
        var size = Math.Max(levels, 2 * g.Widths.Length);
        Array.Resize(ref g.Widths, size);
        Array.Resize(ref g.Firsts, size);
        Array.Resize(ref g.Caps, size);
    }

    // Padded by the widest vector, so a level's last vector loads without a check.
    static void FitSlots(Group g)
    {
        if (g.SlotChars.Length >= g.Slots + WidestLanes) return;
        var size = Math.Max(g.Slots + WidestLanes, 2 * g.SlotChars.Length);
        Array.Resize(ref g.SlotChars, size);
        Array.Resize(ref g.SlotCodes, size);
        Array.Resize(ref g.SlotParents, size);
    }

    // Level d's slots as gaps: computed and never read. A gap reads the slot above it, so it does not break a vector
    // of neighbours that lines up with the level above.
    static void ClearSlots(Group g, int d) => ClearSlots(g, d, g.Firsts[d]);

    // Level d's slots from slot 'from' on.
    static void ClearSlots(Group g, int d, int from)
    {
        var first = g.Firsts[d];
        var end = d == g.Top ? g.Slots + WidestLanes : first + g.Caps[d];
        g.SlotChars.AsSpan(from, end - from).Fill(-1);
        g.SlotCodes.AsSpan(from, end - from).Fill(GapCode);
        for (var slot = from; slot < end; slot++) g.SlotParents[slot] = d == 1 ? 0 : slot - first;
    }

    /// <summary>The level layout of one group, from its subtree in walk order, and the slots of its recorded ends.</summary>
    void LayOutLevels(Levels l, Group g)
    {
        var recorded = 0;
        // A node takes its parent's slot where it is free, so along single-child chains a vector of nodes sits
        // exactly under the vector of its parents; the slots skipped are gaps.
        var count = 0;
        var top = 1;
        var width = Scratch(ref widthScratch, 2);
        width[1] = 0;
        Fit(ref pathNodes, 2);
        Fit(ref pathAt, 2);
        var node = g.Node;
        var depth = 1;
        while (true)
        {
            if (depth > top)
            {
                // A level deeper than any so far.
                Fit(ref widthScratch, depth + 1);
                Fit(ref pathNodes, depth + 1);
                Fit(ref pathAt, depth + 1);
                width = widthScratch;
                width[top = depth] = 0;
            }
            var above = depth == 1 ? 0 : pathAt[depth - 1];
            var local = depth == 1 ? 0 : Math.Max(above, width[depth]);
            width[depth] = local + 1;
            pathAt[depth] = local;
            pathNodes[depth] = node;
            node.slot = local;
            if (count == localScratch.Length)
            {
                Fit(ref localScratch, count + 1);
                Fit(ref parentScratch, count + 1);
                Fit(ref depthScratch, count + 1);
                Fit(ref charScratch, count + 1);
            }
            localScratch[count] = local;
            parentScratch[count] = above;
            depthScratch[count] = depth;
            // The group's recorded ends follow one another in walk order.
            if (node.endRecorded)
            {
                Fit(ref endScratch, recorded + 1);
                endScratch[recorded++] = count;
            }
            charScratch[count++] = node.getCharacter();
            var next = node.getChild();
            if (next != null)
            {
                node = next;
                depth++;
                continue;
            }
            while (depth > 1 && (next = pathNodes[depth]!.getSibling()) == null) depth--;
            if (depth == 1) break;
            node = next!;
        }
        Array.Clear(pathNodes, 1, top);
        g.Top = top;
        FitLevels(g, top + 1);
        var at = 0;
        g.Widest = 0;
        for (var d = 1; d <= top; d++)
        {
            g.Firsts[d] = at;
            g.Widths[d] = width[d];
            g.Widest = Math.Max(g.Widest, width[d]);
            // Room for a quarter more, in whole vectors of the widest lanes.
            g.Caps[d] = d == 1 ? WidestLanes : (width[d] + width[d] / 4 + 2 * WidestLanes - 1) / WidestLanes * WidestLanes;
            at += g.Caps[d];
        }
        g.Slots = at;
        FitSlots(g);
        for (var d = 1; d <= top; d++) ClearSlots(g, d);
        for (var p = 0; p < count; p++)
        {
            var s = g.Firsts[depthScratch[p]] + localScratch[p];
            g.SlotChars[s] = (short)charScratch[p];
            g.SlotCodes[s] = CodeOf(charScratch[p]);
            g.SlotParents[s] = parentScratch[p];
        }
        // Its recorded ends' slots, from where the group's slots began so far: a move of the group follows.
        System.Diagnostics.Debug.Assert(recorded == g.EndsCount);
        var slotsAt = Math.Max(g.SlotsAt, 0);
        for (var k = 0; k < recorded; k++)
        {
            var p = endScratch[k];
            var d = depthScratch[p];
            ref var end = ref l.Ends[g.EndsFrom + k];
            end.Slot = slotsAt + g.Firsts[d] + localScratch[p];
            end.ParentSlot = d == 1 ? 0 : slotsAt + g.Firsts[d - 1] + parentScratch[p];
        }
        g.LaidOut = count;
        g.Placed = 0;
        g.LevelsStale = false;
        foreach (var plan in g.Plans) plan.Stale = true;
    }

    /// <summary>Where the end with this key stands in the list.</summary>
    static int FindEnd(Levels l, Group g, ReadOnlySpan<ushort> key)
    {
        int low = g.EndsFrom, high = g.EndsFrom + g.EndsCount - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var order = KeyOf(l, mid).SequenceCompareTo(key);
            if (order == 0) return mid;
            if (order < 0) low = mid + 1;
            else high = mid - 1;
        }
        throw new InvalidOperationException("A recorded phrase end is missing from the list of ends.");
    }

    static ReadOnlySpan<ushort> KeyOf(Levels l, int e) => l.Keys.AsSpan(l.Ends[e].KeyAt, l.Ends[e].Depth);

    // The first end after every key up to this one among a group's ends: below a node, the ends before it are those
    // the walk meets first. A group's ends follow one another in walk order.
    static int EndsAfter(Levels l, Group g, ReadOnlySpan<ushort> key)
    {
        var (ends, keys) = (l.Ends, l.Keys);
        int low = g.EndsFrom, high = g.EndsFrom + g.EndsCount;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (keys.AsSpan(ends[mid].KeyAt, ends[mid].Depth).SequenceCompareTo(key) <= 0) low = mid + 1;
            else high = mid;
        }
        return low;
    }

    (int first, int last) AddIds(Levels l, TrieNode node)
    {
        var first = l.EndIdCount;
        Fit(ref l.EndIds, first + node.ends!.Count);
        foreach (var end in node.ends) l.EndIds[l.EndIdCount++] = itemIds[end.Item];
        l.LiveIds += l.EndIdCount - first;
        return (first, l.EndIdCount);
    }

    static void CompactIds(Levels l)
    {
        var ids = new int[Math.Max(1024, 2 * l.LiveIds)];
        var at = 0;
        for (var e = 0; e < l.EndCount; e++)
        {
            ref var end = ref l.Ends[e];
            l.EndIds.AsSpan(end.First, end.Last - end.First).CopyTo(ids.AsSpan(at));
            (end.First, end.Last) = (at, at + end.Last - end.First);
            at = end.Last;
        }
        l.EndIds = ids;
        l.EndIdCount = l.LiveIds = at;
    }

    readonly struct ByKey(Levels l, PendingEnd[] ends) : IComparer<int>
    {
        public int Compare(int x, int y) =>
            l.Keys.AsSpan(ends[x].KeyAt, ends[x].Depth).SequenceCompareTo(l.Keys.AsSpan(ends[y].KeyAt, ends[y].Depth));
    }

    /// <summary>
    /// Takes the new phrase ends into the list in walk order. A new node comes after its older siblings, so the first
    /// end below a node stays the first one below it; the ends before it only gain the new ones placed before it.
    /// </summary>
    void MergeNewEnds(Levels l)
    {
        var n = newEndCount;
        var order = Scratch(ref orderScratch, n);
        for (var i = 0; i < n; i++) order[i] = i;
        order.AsSpan(0, n).Sort(new ByKey(l, newEnds));
        // A group new since the last merge starts after the groups before it.
        PlaceGroupEnds();
        var at = Scratch(ref insertAt, n);
        for (var i = 0; i < n; i++)
        {
            ref readonly var e = ref newEnds[order[i]];
            at[i] = EndsAfter(l, e.Group, l.Keys.AsSpan(e.KeyAt, e.Depth));
        }
        var total = l.EndCount + n;
        if (l.SpareEnds.Length < total)
        {
            // Both lists at once, so the one merged into is never the shorter.
            var size = Math.Max(1024, total + total / 2);
            Array.Resize(ref l.Ends, size);
            l.SpareEnds = new EndRecord[size];
        }
        var shift = Scratch(ref shiftScratch, l.EndCount);
        for (int j = 0, old = 0, o = 0; j <= n; j++)
        {
            // The old ends up to the next new one, moved as they are, with the count of new ends before them.
            var until = j < n ? at[j] : l.EndCount;
            var length = until - old;
            shift.AsSpan(old, length).Fill(j);
            var moved = l.SpareEnds.AsSpan(o, length);
            l.Ends.AsSpan(old, length).CopyTo(moved);
            // An old end's parent's first end below it is an old end too, at or before it.
            foreach (ref var end in moved)
                if (end.ParentEnds >= 0) end.ParentEnds += shift[end.ParentEnds];
            o += length;
            old = until;
            if (j == n) break;
            ref readonly var e = ref newEnds[order[j]];
            var (first, last) = AddIds(l, e.Node);
            var g = e.Group;
            l.SpareEnds[o++] = new EndRecord
            {
                Slot = SlotOf(g, e.Node, e.Depth), ParentSlot = e.Depth == 1 ? 0 : SlotOf(g, e.Parent!, e.Depth - 1), Depth = e.Depth,
                ParentEnds = -1, First = first, Last = last, KeyAt = e.KeyAt,
            };
            e.Node.endPending = false;
            e.Node.endRecorded = true;
        }
        (l.Ends, l.SpareEnds) = (l.SpareEnds, l.Ends);
        l.EndCount = total;
        for (var j = 0; j < n; j++) newEnds[order[j]].Group.EndsCount++;
        PlaceGroupEnds();
        // The new ends' parents, found among their groups' ends.
        for (var j = 0; j < n; j++)
        {
            ref var end = ref l.Ends[at[j] + j];
            if (end.Depth > 1) end.ParentEnds = EndsAfter(l, newEnds[order[j]].Group, l.Keys.AsSpan(end.KeyAt, end.Depth - 1));
        }
        Array.Clear(newEnds, 0, n);
        newEndCount = 0;
    }

    void PlaceGroupEnds()
    {
        var from = 0;
        foreach (var g in groups)
        {
            g.EndsFrom = from;
            from += g.EndsCount;
        }
    }

    static ParentPlan GroupPlan(Group g, int laneSize)
    {
        var plan = g.Plans[laneSize];
        var lanes = plan.Lanes = Vector256<byte>.Count / laneSize;
        plan.Fit(g.Slots / lanes, g.Top + 1);
        Span<byte> picks = stackalloc byte[Vector256<byte>.Count];
        for (var d = 1; d <= g.Top; d++)
        {
            var count = g.Widths[d];
            var planned = plan.Stale ? 0 : plan.Planned[d];
            if (!plan.Stale && planned == count) continue;
            var start = g.Firsts[d];
            // Nodes are only ever added past the planned slots, so the vectors before them keep their plans.
            for (var i = planned / lanes * lanes; i < count; i += lanes)
            {
                var v = (start + i) / lanes;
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
                // Lanes past the level pick the last parent; their cells are written to padding and not kept.
                for (var k = 0; k < lanes; k++)
                    for (var b = 0; b < laneSize; b++)
                        picks[k * laneSize + b] = (byte)((parents[Math.Min(k, parents.Length - 1)] - from) * laneSize + b);
                plan.Picks[v] = Vector256.Create((ReadOnlySpan<byte>)picks);
                PlanQuarters(plan, v, picks);
            }
            plan.Planned[d] = count;
        }
        plan.Stale = false;
        return plan;
    }

    // Plans a vector whose halves each pick from at most two quarters of the two parents' vectors as Quarters.
    static void PlanQuarters(ParentPlan plan, int v, ReadOnlySpan<byte> picks)
    {
        const int half = 16;
        Span<byte> blends = stackalloc byte[2 * half];
        var sources = 0;
        for (var h = 0; h < 2; h++)
        {
            int first = picks[h * half] / half, second = first;
            for (var b = h * half; b < (h + 1) * half; b++)
            {
                var q = picks[b] / half;
                if (q != first && second == first) second = q;
                else if (q != first && q != second) return;
                blends[b] = (byte)(q == second && q != first ? 0xFF : 0);
            }
            sources |= first << (2 * h) | second << (4 + 2 * h);
        }
        plan.Kind[v] = ParentPlan.Quarters;
        plan.Sources[v] = (byte)sources;
        plan.Blends[v] = Vector256.Create((ReadOnlySpan<byte>)blends);
    }

    byte[] levelA = [];
    byte[] levelB = [];
    byte[] levelRoot = [];
    byte[] levelGather = [];
    // Per node the values the walks keep, in the lanes of the walk; the fuzzy walk in byte pieces keeps its 16-bit
    // values here too, so a long query widens these instead of adding two more.
    byte[] nodeFirst = [];
    byte[] nodeSecond = [];
    int[] pieceEnds = [];
    Vector256<sbyte>[] byteQuery = [];
    Vector256<short>[] shortQuery = [];
    int[] decreaseScratch = [];
    float[] decreaseValues = [];

    static Span<T> Cells<T>(ref byte[] buffer, long length) where T : unmanaged =>
        MemoryMarshal.Cast<byte, T>(Scratch(ref buffer, length * Unsafe.SizeOf<T>()).AsSpan(0, checked((int)(length * Unsafe.SizeOf<T>()))));

    /// <summary>
    /// Runs a row recurrence over every node, level by level. A level's rows are kept a vector of nodes at a time,
    /// cell after cell, so one vector holds one cell of as many nodes as it has lanes. The kernel receives the
    /// parents' cells, a vector per cell, writes its own and keeps its values per node by slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunLevels<T, TKernel>(Levels l, int cells, Span<T> root, ref TKernel kernel)
        where T : unmanaged, INumber<T>
        where TKernel : struct, ILevelKernel<T>
    {
        var lanes = Vector256<T>.Count;
        // A vector more than the widest level, as a pick from two vectors reads the one after a level's last.
        var size = ((l.Widest + lanes - 1) / lanes + 1L) * lanes * cells;
        ref var a = ref MemoryMarshal.GetReference(Cells<T>(ref levelA, size));
        ref var b = ref MemoryMarshal.GetReference(Cells<T>(ref levelB, size));
        ref var block = ref MemoryMarshal.GetReference(Cells<T>(ref levelGather, cells * lanes));
        ref var rootRef = ref MemoryMarshal.GetReference(root);
        foreach (var g in groups)
        {
            var plan = GroupPlan(g, Unsafe.SizeOf<T>());
            ref var charsRef = ref MemoryMarshal.GetArrayDataReference(LaneChars<T>(g));
            ref var prev = ref rootRef;
            ref var cur = ref a;
            for (var d = 1; d <= g.Top; d++)
            {
                var count = g.Widths[d];
                var start = g.Firsts[d];
                // A level's room is whole vectors, so the lanes past its last node are its own spare slots.
                for (int i = 0, v = start / lanes; i < count; i += lanes, v++)
                {
                    ref var parents = ref Unsafe.Add(ref prev, plan.From[v] * cells);
                    ref var source = ref block;
                    switch (plan.Kind[v])
                    {
                        case ParentPlan.Aligned:
                            source = ref parents;
                            break;
                        case ParentPlan.Quarters:
                            PickFromQuarters(ref parents, cells, plan.Picks[v], plan.Blends[v], plan.Sources[v], ref block);
                            break;
                        case ParentPlan.Two:
                            PickFromTwo(ref parents, cells, lanes, plan.Picks[v], ref block);
                            break;
                        default:
                            PickEach(ref prev, g.SlotParents.AsSpan(start + i, Math.Min(lanes, count - i)), cells, lanes, ref block);
                            break;
                    }
                    kernel.Run(Vector256.LoadUnsafe(ref charsRef, (nuint)(start + i)), ref source, ref Unsafe.Add(ref cur, i * cells),
                        (nuint)(g.SlotsAt + start + i));
                }
                prev = ref cur;
                cur = ref Unsafe.AreSame(ref cur, ref a) ? ref b : ref a;
            }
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

    /// <summary>
    /// Cells of parents whose vector halves each lie within two 16-byte quarters of two neighbouring vectors: the
    /// quarters load as two vectors, each byte shuffled in-lane from one of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PickFromQuarters<T>(ref T low, int cells, Vector256<byte> picks, Vector256<byte> blends, int sources, ref T block)
        where T : unmanaged
    {
        ref var bytes = ref Unsafe.As<T, byte>(ref low);
        // Quarters 0 and 1 are the halves of the first vector, 2 and 3 those of the next, cells vectors on.
        var high = (nuint)(cells * Vector256<byte>.Count);
        nuint At(int quarter) => (nuint)(quarter >> 1) * high + (nuint)(quarter & 1) * 16;
        nuint a0 = At(sources & 3), a1 = At(sources >> 2 & 3), b0 = At(sources >> 4 & 3), b1 = At(sources >> 6 & 3);
        var step = (nuint)Vector256<byte>.Count;
        ref var to = ref Unsafe.As<T, byte>(ref block);
        for (nuint j = 0, m = (nuint)cells * step; j < m; j += step)
        {
            var a = Vector256.Create(Vector128.LoadUnsafe(ref bytes, a0 + j), Vector128.LoadUnsafe(ref bytes, a1 + j));
            var b = Vector256.Create(Vector128.LoadUnsafe(ref bytes, b0 + j), Vector128.LoadUnsafe(ref bytes, b1 + j));
            Avx2.BlendVariable(Avx2.Shuffle(a, picks), Avx2.Shuffle(b, picks), blends).StoreUnsafe(ref to, j);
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
        // The rows of the vector of nodes from slot on, from their parents' (up); the kernel keeps its values per node
        // by slot in arrays of its own.
        void Run(Vector256<T> chars, ref T up, ref T row, nuint slot);
    }

    // Cells kept per node, by slot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref T Kept<T>(byte[] cells, nuint slot) where T : unmanaged =>
        ref Unsafe.Add(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(cells)), slot);

    /// <summary>
    /// The edit-distance rows less their first cell (PhraseEndCost × depth), cells 1 to m kept; per node its least
    /// cell and its distance, both less the first cell. Less the first cell the way from above gains nothing and the
    /// diagonal loses PhraseEndCost.
    /// </summary>
    struct DistanceRows<T> : ILevelKernel<T> where T : unmanaged, INumber<T>
    {
        public Vector256<T>[] Query;
        public int M;
        // Per node its least cell and its distance.
        public byte[] First, Second;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, nuint slot)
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
            least.StoreUnsafe(ref Kept<T>(First, slot));
            left.StoreUnsafe(ref Kept<T>(Second, slot));
        }
    }

    /// <summary>The common-run rows; cells 0 to m - 1 hold the runs ending there, cell m the longest run on the path (0: none).</summary>
    struct RunRows<T> : ILevelKernel<T> where T : unmanaged, INumber<T>
    {
        public Vector256<T>[] Query;
        public int M;
        // Per node the longest run on its path.
        public byte[] First;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, nuint slot)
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
                best = Vector256.Max(best, run);
                diagonal = above;
            }
            best.StoreUnsafe(ref row, (nuint)M * lanes);
            best.StoreUnsafe(ref Kept<T>(First, slot));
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
        public byte[] First, Second;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, nuint slot)
        {
            var lanes = (nuint)Vector256<T>.Count;
            var phraseEnd = Vector256.Create(T.CreateTruncating(PhraseEndCost));
            var queryEnd = Vector256.Create(T.CreateTruncating(QueryEndCost));
            var substitution = Vector256.Create(T.CreateTruncating(SubstitutionCost));
            ref var firstKept = ref Kept<T>(First, slot);
            ref var secondKept = ref Kept<T>(Second, slot);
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
            least.StoreUnsafe(ref firstKept);
            left.StoreUnsafe(ref secondKept);
        }
    }

    /// <summary>
    /// DistanceRows for a longer query in byte lanes, in pieces of at most BytePieceLimit query characters, all pieces
    /// of a node in one visit. A piece's cells are kept less the node's cell where the piece begins, so cell k of the
    /// piece lies within QueryEndCost × k either way; the node's start cell less its parent's (within PhraseEndCost
    /// either way) carries from piece to piece. Per node its least cell and its distance, both less PhraseEndCost ×
    /// depth, are kept in 16-bit lanes.
    /// </summary>
    struct DistanceBytePieces : ILevelKernel<sbyte>
    {
        public Vector256<sbyte>[] Query;
        // Piece p takes query characters Ends[p - 1] (0 for the first) to Ends[p] - 1.
        public int[] Ends;
        public int Pieces;
        public byte[] Least, Distances;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<sbyte> chars, ref sbyte up, ref sbyte row, nuint slot)
        {
            var lanes = (nuint)Vector256<sbyte>.Count;
            var phraseEnd = Vector256.Create((sbyte)PhraseEndCost);
            var queryEnd = Vector256.Create((sbyte)QueryEndCost);
            // The cells from above are taken with PhraseEndCost added, so the diagonal's cost comes less it.
            var matched = Vector256.Create((sbyte)-PhraseEndCost);
            var substituted = Vector256.Create((sbyte)(SubstitutionCost - PhraseEndCost));
            ref var query = ref MemoryMarshal.GetArrayDataReference(Query);
            ref var ends = ref MemoryMarshal.GetArrayDataReference(Ends);
            // The first piece begins at cell 0, PhraseEndCost × depth.
            var step = phraseEnd;
            Vector256<short> leastLow = default, leastHigh = default, startLow = default, startHigh = default;
            // Cell j of a row and query character j lie j vectors on: one byte offset steps through all three.
            nuint at = 0;
            for (var p = 0; p < Pieces; p++)
            {
                var left = Vector256<sbyte>.Zero;
                var least = left;
                // The parent's cells less this node's start cell, plus PhraseEndCost; first its start cell.
                var lift = phraseEnd - step;
                var diagonal = lift;
                for (var end = (nuint)Unsafe.Add(ref ends, p) * lanes; at < end; at += lanes)
                {
                    var above = Vector256.LoadUnsafe(ref up, at) + lift;
                    var cost = Avx2.BlendVariable(substituted, matched, Vector256.Equals(chars, Unsafe.AddByteOffset(ref query, at)));
                    left = Vector256.Min(Vector256.Min(above, diagonal + cost), left + queryEnd);
                    left.StoreUnsafe(ref row, at);
                    least = Vector256.Min(least, left);
                    diagonal = above;
                }
                var (pieceLow, pieceHigh) = Vector256.Widen(least);
                var (lastLow, lastHigh) = Vector256.Widen(left);
                if (p == 0)
                {
                    (leastLow, leastHigh) = (pieceLow, pieceHigh);
                    (startLow, startHigh) = (lastLow, lastHigh);
                }
                else
                {
                    leastLow = Vector256.Min(leastLow, startLow + pieceLow);
                    leastHigh = Vector256.Min(leastHigh, startHigh + pieceHigh);
                    startLow += lastLow;
                    startHigh += lastHigh;
                }
                // The step at the next piece's start; the difference may wrap on the way but the step itself fits.
                step = left - diagonal + phraseEnd;
            }
            var half = (nuint)Vector256<short>.Count;
            leastLow.StoreUnsafe(ref Kept<short>(Least, slot));
            leastHigh.StoreUnsafe(ref Kept<short>(Least, slot + half));
            startLow.StoreUnsafe(ref Kept<short>(Distances, slot));
            startHigh.StoreUnsafe(ref Kept<short>(Distances, slot + half));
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
        public byte[] First, Second;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Vector256<T> chars, ref T up, ref T row, nuint slot)
        {
            var lanes = (nuint)Vector256<T>.Count;
            ref var firstKept = ref Kept<T>(First, slot);
            ref var secondKept = ref Kept<T>(Second, slot);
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
                best = Vector256.Max(best, run);
                diagonal = above;
            }
            best.StoreUnsafe(ref row, (nuint)(Cells + 1) * lanes);
            (Continued ? Vector256.Max(best, Vector256.LoadUnsafe(ref firstKept)) : best).StoreUnsafe(ref firstKept);
            run.StoreUnsafe(ref secondKept);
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
            var kernel = new DistanceRows<T> { Query = query, M = m, First = nodeFirst, Second = nodeSecond };
            RunLevels(l, m, root, ref kernel);
        }
        else
            for (var from = 0; from < m; from += LevelQueryLimit)
            {
                var cells = Math.Min(LevelQueryLimit, m - from);
                var root = Cells<T>(ref levelRoot, 2 * (cells + 1) * lanes);
                root.Clear();
                for (var j = 0; j <= cells; j++) root[j * lanes] = T.CreateTruncating(QueryEndCost * (from + j));
                var kernel = new DistancePiece<T> { Query = query, From = from, Cells = cells, Continued = from > 0, First = nodeFirst, Second = nodeSecond };
                RunLevels(l, cells + 1, root, ref kernel);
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
        var least = Cells<short>(ref nodeFirst, l.Slots + lanes);
        var distances = Cells<short>(ref nodeSecond, l.Slots + lanes);
        var query = QueryLanes<sbyte>(l, q);
        var pieces = (m + BytePieceLimit - 1) / BytePieceLimit;
        var ends = Scratch(ref pieceEnds, pieces);
        // The row above the first characters, each piece's cells less its first: cell k of a piece is QueryEndCost × k.
        var root = Cells<sbyte>(ref levelRoot, 2 * m * lanes);
        root.Clear();
        for (int piece = 0, from = 0; piece < pieces; piece++)
        {
            var cells = (m - from + pieces - piece - 1) / (pieces - piece);
            for (var k = 1; k <= cells; k++) root[(from + k - 1) * lanes] = (sbyte)(QueryEndCost * k);
            ends[piece] = from += cells;
        }
        var kernel = new DistanceBytePieces { Query = query, Ends = ends, Pieces = pieces, Least = nodeFirst, Distances = nodeSecond };
        RunLevels(l, m, root, ref kernel);
        return ScoreEnds(l, least, distances);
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
        // Only the phrase ends need looking at, with the best distance's few decreases kept by place in the list of ends.
        var best = NoDistance;
        var decreases = 0;
        var decreasedAt = Scratch(ref decreaseScratch, 16);
        var decreasedTo = Scratch(ref decreaseValues, 16);
        var endIds = l.EndIds;
        var ends = l.Ends;
        for (var i = 0; i < l.EndCount; i++)
        {
            ref readonly var end = ref ends[i];
            // A phrase whose last item moved to another name ends nothing, as in the walk of the trie.
            if (end.First == end.Last) continue;
            if (end.ParentEnds >= 0)
            {
                // The decreases the walk made before it left the parent: those of ends before the parent's subtree.
                var k = decreases;
                while (k > 0 && decreasedAt[k - 1] >= end.ParentEnds) k--;
                var parentLeast = int.CreateTruncating(least[end.ParentSlot]) + PhraseEndCost * (end.Depth - 1);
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
            decreasedAt[decreases] = i;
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
        // Byte rows are narrow enough to keep whole for any query they hold.
        if (m <= LevelQueryLimit || typeof(T) == typeof(sbyte))
        {
            var root = Cells<T>(ref levelRoot, 2 * (m + 1) * lanes);
            root[..((m + 1) * lanes)].Clear();
            var kernel = new RunRows<T> { Query = query, M = m, First = nodeFirst };
            RunLevels(l, m + 1, root, ref kernel);
        }
        else
        {
            // Per node its run where the piece ends.
            Cells<T>(ref nodeSecond, l.Slots + lanes);
            for (var from = 0; from < m; from += LevelQueryLimit)
            {
                var cells = Math.Min(LevelQueryLimit, m - from);
                var root = Cells<T>(ref levelRoot, 2 * (cells + 2) * lanes);
                root.Clear();
                var kernel = new RunPiece<T> { Query = query, From = from, Cells = cells, Continued = from > 0, First = nodeFirst, Second = nodeSecond };
                RunLevels(l, cells + 2, root, ref kernel);
            }
        }
        foreach (ref readonly var end in l.Ends.AsSpan(0, l.EndCount))
        {
            // A path without a common character scores below 0 and is no match.
            var best = int.CreateTruncating(bests[end.Slot]);
            if (best == 0) continue;
            var score = best * 100f + 1f / Math.Max(end.Depth, m);
            for (var e = end.First; e < end.Last; e++) Score(l.EndIds[e], score);
        }
    }
}
