using System.Numerics;

namespace Kelm.Interface;

public partial class SearchIndex
{
    // The trie laid out in walk order (depth first, children in insertion order) so the searches run over arrays. The
    // subtrees of the first characters follow one another in that order and are laid out one by one, so indexing
    // lays out again only the subtrees it reached; the arrays are those layouts one after another.
    sealed class FlatTrie
    {
        public int Count;
        public char[] Chars = [];
        public int[] Depths = [];
        // Position just past the node's subtree: where the walk goes on when it skips the subtree.
        public int[] SubtreeEnds = [];
        public int MaxDepth;
        // The ends of node p are entries EndStart[p] to EndStart[p + 1] of EndIds.
        public int[] EndStart = [];
        public int[] EndIds = [];
    }

    // A group's walk-order arrays; positions count from the group's first node, the root being -1.
    sealed class GroupLayout
    {
        public char[] Chars = [];
        public int[] Depths = [];
        public int[] Parents = [];
        public int[] SubtreeEnds = [];
        public int[] EndStart = [];
        public int[] EndIds = [];
        public int[] EndMultipliers = [];

        public void Fit(int nodes, int ends)
        {
            if (Chars.Length < nodes)
            {
                var size = Math.Max(nodes, Math.Max(64, 2 * Chars.Length));
                Array.Resize(ref Chars, size);
                Array.Resize(ref Depths, size);
                Array.Resize(ref Parents, size);
                Array.Resize(ref SubtreeEnds, size);
                Array.Resize(ref EndStart, size);
            }
            if (EndIds.Length < ends)
            {
                Array.Resize(ref EndIds, Math.Max(ends, Math.Max(16, 2 * EndIds.Length)));
                Array.Resize(ref EndMultipliers, EndIds.Length);
            }
        }
    }

    /// <summary>One first character's subtree laid out on its own: positions, slots and end entries count from its start.</summary>
    sealed class Group(TrieNode node)
    {
        public readonly TrieNode Node = node;
        // The subtree changed since its layout; and where its layout last went into the trie's arrays.
        public bool Stale = true;
        public int PlacedAt = -1, PlacedEndsAt = -1;
        // Where its nodes and end entries begin in walk order over the whole trie.
        public int At, EndsAt;
        // The walk-order layout, and the arrays the next one is made in.
        public GroupLayout Layout = new(), Spare = new();
        public int Count;
        public int MaxDepth;
        public int EndCount;
        // Its level layout (see Levels), stale when there is none yet or it is to be laid out whole from the trie
        // again. Per depth d, level d holds Widths[d] slots from slot Firsts[d] on, with room for Caps[d].
        public bool LevelsStale = true;
        public int Slots, Top, Widest;
        // Where its slots begin among all groups' (-1: not yet placed), and how far they moved in the last layout.
        public int SlotsAt = -1, Shift;
        // Its phrase ends in the level walks' list of ends, which follow one another there.
        public int EndsFrom, EndsCount;
        // Nodes in its last layout from the trie, and nodes placed into spare slots since.
        public int LaidOut, Placed;
        public int[] Widths = [], Firsts = [], Caps = [];
        public short[] SlotChars = [];
        public sbyte[] SlotCodes = [];
        public int[] SlotParents = [];
        public readonly ParentPlan[] Plans = [new(), new(), new(), new(), new()];
    }

    FlatTrie? flat;
    // A subtree changed: its layout, the trie's arrays and the level layout are made again on first use.
    bool groupsStale = true, flatStale = true, levelsStale = true;
    int nodeCount, endCount, maxDepth;
    readonly List<Group> groups = new();
    readonly Dictionary<char, Group> groupOf = new();
    // Every item taken from the queue, in indexing order (SearchItemComparison), and its place there: its id, so
    // equal scores sort by id.
    SearchItem[] itemsById = [];
    int itemCount;
    readonly Dictionary<SearchItem, int> itemIds = new();
    TrieNode?[] pathNodes = [];
    // The ranks along the phrase being added, and the parent of its last node.
    ushort[] pathRanks = [];
    TrieNode? pathParent;
    int[] pathAt = [];
    int[] pathOld = [];

    // Items are taken in indexing order, so their places here follow SearchItemComparison.
    void AddIndexed(SearchItem item)
    {
        System.Diagnostics.Debug.Assert(itemCount == 0 || SearchItemComparison(itemsById[itemCount - 1], item) < 0);
        if (itemCount == itemsById.Length) Array.Resize(ref itemsById, Math.Max(256, 2 * itemCount));
        itemIds[item] = itemCount;
        itemsById[itemCount++] = item;
    }

    // A phrase reached the subtree of its first character.
    Group Touch(char first)
    {
        groupsStale = true;
        if (groupOf.TryGetValue(first, out var group))
        {
            group.Stale = true;
            return group;
        }
        // A new first character is the root's last child, so its subtree comes last in walk order.
        groupOf[first] = group = new Group(root.getChild(first)!);
        groups.Add(group);
        levelsStale = true;
        return group;
    }

    /// <summary>Lays out again the subtrees that changed, and places every subtree in walk order.</summary>
    void LayOutGroups()
    {
        if (!groupsStale) return;
        int count = 0, ends = 0, depth = 0;
        foreach (var g in groups)
        {
            if (g.Stale) LayOut(g);
            g.At = count;
            g.EndsAt = ends;
            count += g.Count;
            ends += g.EndCount;
            depth = Math.Max(depth, g.MaxDepth);
        }
        (nodeCount, endCount, maxDepth) = (count, ends, depth);
        groupsStale = false;
        flatStale = true;
    }

    /// <summary>The subtrees' layouts one after another; only the walks in trie order read them.</summary>
    FlatTrie Flat()
    {
        LayOutGroups();
        var f = flat ??= new FlatTrie();
        if (!flatStale) return f;
        var (count, ends) = (nodeCount, endCount);
        if (f.Chars.Length < count)
        {
            var size = Math.Max(count, 2 * f.Chars.Length);
            Array.Resize(ref f.Chars, size);
            Array.Resize(ref f.Depths, size);
            Array.Resize(ref f.SubtreeEnds, size);
        }
        if (f.EndStart.Length < count + 1) Array.Resize(ref f.EndStart, Math.Max(count + 1, 2 * f.EndStart.Length));
        if (f.EndIds.Length < ends) Array.Resize(ref f.EndIds, Math.Max(ends, 2 * f.EndIds.Length));
        int at = 0, endsAt = 0;
        foreach (var g in groups)
        {
            // A layout already in place at the same start needs no copy (a resize keeps what the arrays held).
            if (g.PlacedAt != at || g.PlacedEndsAt != endsAt)
            {
                var n = g.Count;
                g.Layout.Chars.AsSpan(0, n).CopyTo(f.Chars.AsSpan(at));
                g.Layout.Depths.AsSpan(0, n).CopyTo(f.Depths.AsSpan(at));
                CopyShifted(g.Layout.SubtreeEnds.AsSpan(0, n), f.SubtreeEnds.AsSpan(at), at);
                CopyShifted(g.Layout.EndStart.AsSpan(0, n), f.EndStart.AsSpan(at), endsAt);
                g.Layout.EndIds.AsSpan(0, g.EndCount).CopyTo(f.EndIds.AsSpan(endsAt));
                g.PlacedAt = at;
                g.PlacedEndsAt = endsAt;
            }
            at += g.Count;
            endsAt += g.EndCount;
        }
        f.Count = count;
        f.EndStart[count] = ends;
        f.MaxDepth = maxDepth;
        flatStale = false;
        return f;
    }

    /// <summary>
    /// Lays out one first character's subtree again: the nodes on the paths of phrases added since the last layout
    /// and the new nodes from the trie, every other subtree copied from the last layout, which lists a node's old
    /// children in the same order, the new ones coming after them.
    /// </summary>
    void LayOut(Group g)
    {
        var old = g.Node.laidOut ? g.Layout : null;
        var to = g.Spare;
        var count = 0;
        var ends = 0;
        Emit(g, to, g.Node, 1, -1, ref count, ref ends);
        var depth = 1;
        // Copied subtrees keep their depths, so only the nodes placed anew can go deeper.
        var maxDepth = old is null ? 1 : g.MaxDepth;
        Fit(ref pathNodes, 2);
        Fit(ref pathAt, 2);
        Fit(ref pathOld, 2);
        pathNodes[1] = g.Node.getChild();
        pathAt[1] = 0;
        // The position in the last layout of the next old child of the node at each depth.
        pathOld[1] = old is null ? -1 : 1;
        while (depth >= 1)
        {
            var child = pathNodes[depth];
            if (child is null)
            {
                // The children of the node at pathAt[depth] are all placed: its subtree ends here.
                to.SubtreeEnds[pathAt[depth]] = count;
                depth--;
                continue;
            }
            pathNodes[depth] = child.getSibling();
            var parentAt = pathAt[depth];
            var at = -1;
            if (child.laidOut)
            {
                at = pathOld[depth];
                pathOld[depth] = old!.SubtreeEnds[at];
                if (!child.dirty)
                {
                    Copy(old, at, pathOld[depth], to, parentAt, ref count, ref ends);
                    continue;
                }
            }
            var self = count;
            Emit(g, to, child, depth + 1, parentAt, ref count, ref ends);
            depth++;
            maxDepth = Math.Max(maxDepth, depth);
            Fit(ref pathNodes, depth + 1);
            Fit(ref pathAt, depth + 1);
            Fit(ref pathOld, depth + 1);
            pathNodes[depth] = child.getChild();
            pathAt[depth] = self;
            pathOld[depth] = at < 0 ? -1 : at + 1;
        }
        to.Fit(count + 1, ends);
        to.EndStart[count] = ends;
        (g.Layout, g.Spare) = (to, g.Layout);
        g.Count = count;
        g.EndCount = ends;
        g.MaxDepth = maxDepth;
        g.Stale = false;
        g.PlacedAt = g.PlacedEndsAt = -1;
    }

    void Emit(Group g, GroupLayout to, TrieNode node, int depth, int parent, ref int count, ref int ends)
    {
        var set = node.ends;
        to.Fit(count + 2, ends + (set?.Count ?? 0));
        to.Chars[count] = node.getCharacter();
        to.Depths[count] = depth;
        to.Parents[count] = parent;
        to.EndStart[count] = ends;
        if (set is not null)
            foreach (var end in set)
            {
                to.EndIds[ends] = itemIds[end.Item];
                to.EndMultipliers[ends++] = end.Multiplier;
            }
        node.laidOut = true;
        node.dirty = false;
        count++;
    }

    /// <summary>An unchanged subtree, positions from..to of the last layout, under the node at <paramref name="parent"/>.</summary>
    static void Copy(GroupLayout old, int from, int to, GroupLayout into, int parent, ref int count, ref int ends)
    {
        var n = to - from;
        var firstEnd = old.EndStart[from];
        var endCount = old.EndStart[to] - firstEnd;
        into.Fit(count + n + 1, ends + endCount);
        old.Chars.AsSpan(from, n).CopyTo(into.Chars.AsSpan(count));
        old.Depths.AsSpan(from, n).CopyTo(into.Depths.AsSpan(count));
        CopyShifted(old.Parents.AsSpan(from, n), into.Parents.AsSpan(count), count - from);
        into.Parents[count] = parent;
        CopyShifted(old.SubtreeEnds.AsSpan(from, n), into.SubtreeEnds.AsSpan(count), count - from);
        CopyShifted(old.EndStart.AsSpan(from, n), into.EndStart.AsSpan(count), ends - firstEnd);
        old.EndIds.AsSpan(firstEnd, endCount).CopyTo(into.EndIds.AsSpan(ends));
        old.EndMultipliers.AsSpan(firstEnd, endCount).CopyTo(into.EndMultipliers.AsSpan(ends));
        count += n;
        ends += endCount;
    }

    static void Fit<T>(ref T[] array, int length)
    {
        if (array.Length < length) Array.Resize(ref array, Math.Max(length, Math.Max(64, 2 * array.Length)));
    }

    static void CopyShifted(ReadOnlySpan<int> from, Span<int> to, int shift)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var by = new Vector<int>(shift);
            for (; i + Vector<int>.Count <= from.Length; i += Vector<int>.Count) (new Vector<int>(from[i..]) + by).CopyTo(to[i..]);
        }
        for (; i < from.Length; i++) to[i] = from[i] + shift;
    }
}
