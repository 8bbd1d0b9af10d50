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
        public int[] Parents = [];
        // Position just past the node's subtree: where the walk goes on when it skips the subtree.
        public int[] SubtreeEnds = [];
        public int MaxDepth;
        // Indexed items by indexing order (SearchItemComparison); an item's id is its place here, so equal scores sort by id.
        public SearchItem[] Items = [];
        // The ends of node p are entries EndStart[p] to EndStart[p + 1] of EndIds and EndMultipliers.
        public int[] EndStart = [];
        public int[] EndIds = [];
        public int[] EndMultipliers = [];
        public Levels? LevelsOf;
        // The level layout no longer matches the arrays; the first level walk lays it out again.
        public bool LevelsStale = true;
    }

    /// <summary>One first character's subtree laid out on its own: positions, slots and end entries count from its start.</summary>
    sealed class Group(TrieNode node)
    {
        public readonly TrieNode Node = node;
        // The subtree changed since its layout; and where its layout last went into the trie's arrays.
        public bool Stale = true;
        public int PlacedAt = -1, PlacedEndsAt = -1;
        public int Count;
        public char[] Chars = [];
        public int[] Depths = [];
        // Within the group; the first character's parent, the root, is -1.
        public int[] Parents = [];
        public int[] SubtreeEnds = [];
        public int MaxDepth;
        public int[] EndStart = [];
        public int EndCount;
        public int[] EndIds = [];
        public int[] EndMultipliers = [];
        public int EndNodeCount;
        public int[] EndNodes = [];
        // Its level layout (see Levels): slots within the group, and per depth d the width of level d.
        public bool LevelsStale = true;
        public int PlacedSlotsAt = -1;
        public int Slots, Top, Widest;
        public int[] Widths = [];
        public int[] SlotOf = [];
        public short[] SlotChars = [];
        public sbyte[] SlotCodes = [];
        public int[] SlotParents = [];
        public readonly ParentPlan[] Plans = [new(), new(), new(), new(), new()];
    }

    FlatTrie? flat;
    bool flatStale = true;
    readonly List<Group> groups = new();
    readonly Dictionary<char, Group> groupOf = new();
    // Every item taken from the queue, in indexing order, and its place there.
    SearchItem[] itemsById = [];
    int itemCount;
    readonly Dictionary<SearchItem, int> itemIds = new();
    readonly Stack<(TrieNode node, int depth, int parent)> layoutStack = new();
    int[] openScratch = [];

    // Items are taken in indexing order, so their places here follow SearchItemComparison.
    void AddIndexed(SearchItem item)
    {
        System.Diagnostics.Debug.Assert(itemCount == 0 || SearchItemComparison(itemsById[itemCount - 1], item) < 0);
        if (itemCount == itemsById.Length) Array.Resize(ref itemsById, Math.Max(256, 2 * itemCount));
        itemIds[item] = itemCount;
        itemsById[itemCount++] = item;
    }

    // A phrase reached the subtree of its first character.
    void Touch(char first)
    {
        flatStale = true;
        if (groupOf.TryGetValue(first, out var group))
        {
            group.Stale = true;
            return;
        }
        // A new first character is the root's last child, so its subtree comes last in walk order.
        groupOf[first] = group = new Group(root.getChild(first)!);
        groups.Add(group);
    }

    FlatTrie Flat()
    {
        var f = flat ??= new FlatTrie();
        f.Items = itemsById;
        if (!flatStale) return f;
        int count = 0, ends = 0, maxDepth = 0;
        foreach (var g in groups)
        {
            if (g.Stale) LayOut(g);
            count += g.Count;
            ends += g.EndCount;
            maxDepth = Math.Max(maxDepth, g.MaxDepth);
        }
        if (f.Chars.Length < count)
        {
            var size = Math.Max(count, 2 * f.Chars.Length);
            Array.Resize(ref f.Chars, size);
            Array.Resize(ref f.Depths, size);
            Array.Resize(ref f.Parents, size);
            Array.Resize(ref f.SubtreeEnds, size);
        }
        if (f.EndStart.Length < count + 1) Array.Resize(ref f.EndStart, Math.Max(count + 1, 2 * f.EndStart.Length));
        if (f.EndIds.Length < ends)
        {
            Array.Resize(ref f.EndIds, Math.Max(ends, 2 * f.EndIds.Length));
            Array.Resize(ref f.EndMultipliers, f.EndIds.Length);
        }
        int at = 0, endsAt = 0;
        foreach (var g in groups)
        {
            // A layout already in place at the same start needs no copy (a resize keeps what the arrays held).
            if (g.PlacedAt != at || g.PlacedEndsAt != endsAt)
            {
                var n = g.Count;
                g.Chars.AsSpan(0, n).CopyTo(f.Chars.AsSpan(at));
                g.Depths.AsSpan(0, n).CopyTo(f.Depths.AsSpan(at));
                CopyShifted(g.Parents.AsSpan(0, n), f.Parents.AsSpan(at), at);
                f.Parents[at] = -1;
                CopyShifted(g.SubtreeEnds.AsSpan(0, n), f.SubtreeEnds.AsSpan(at), at);
                CopyShifted(g.EndStart.AsSpan(0, n), f.EndStart.AsSpan(at), endsAt);
                g.EndIds.AsSpan(0, g.EndCount).CopyTo(f.EndIds.AsSpan(endsAt));
                g.EndMultipliers.AsSpan(0, g.EndCount).CopyTo(f.EndMultipliers.AsSpan(endsAt));
                g.PlacedAt = at;
                g.PlacedEndsAt = endsAt;
            }
            at += g.Count;
            endsAt += g.EndCount;
        }
        f.Count = count;
        f.EndStart[count] = ends;
        f.MaxDepth = maxDepth;
        // Laid out by the first level walk after a change, so machines that never take those walks never build it.
        f.LevelsStale = true;
        flatStale = false;
        return f;
    }

    /// <summary>Lays out one first character's subtree from the trie, reusing the group's arrays.</summary>
    void LayOut(Group g)
    {
        var count = 0;
        var ends = 0;
        var endNodes = 0;
        var maxDepth = 0;
        var stack = layoutStack;
        stack.Clear();
        stack.Push((g.Node, 1, -1));
        while (stack.Count > 0)
        {
            var (node, depth, parent) = stack.Pop();
            if (g.Chars.Length <= count + 1)
            {
                var size = Math.Max(64, 2 * g.Chars.Length);
                Array.Resize(ref g.Chars, size);
                Array.Resize(ref g.Depths, size);
                Array.Resize(ref g.Parents, size);
                Array.Resize(ref g.SubtreeEnds, size);
                Array.Resize(ref g.EndStart, size);
            }
            g.Chars[count] = node.getCharacter();
            g.Depths[count] = depth;
            g.Parents[count] = parent;
            g.EndStart[count] = ends;
            if (node.ends is { Count: > 0 } set)
            {
                if (g.EndIds.Length < ends + set.Count)
                {
                    Array.Resize(ref g.EndIds, Math.Max(ends + set.Count, Math.Max(16, 2 * g.EndIds.Length)));
                    Array.Resize(ref g.EndMultipliers, g.EndIds.Length);
                }
                foreach (var end in set)
                {
                    g.EndIds[ends] = itemIds[end.Item];
                    g.EndMultipliers[ends++] = end.Multiplier;
                }
                if (g.EndNodes.Length == endNodes) Array.Resize(ref g.EndNodes, Math.Max(16, 2 * endNodes));
                g.EndNodes[endNodes++] = count;
            }
            if (depth > maxDepth) maxDepth = depth;
            var self = count++;
            // The first character's siblings are the other groups.
            if (depth > 1 && node.getSibling() is { } sibling) stack.Push((sibling, depth, parent));
            if (node.getChild() is { } child) stack.Push((child, depth + 1, self));
        }
        g.EndStart[count] = ends;
        // A node's subtree ends at the next position whose depth is not greater than its own.
        var open = Scratch(ref openScratch, maxDepth + 1);
        var top = 0;
        for (var p = 0; p < count; p++)
        {
            while (top > 0 && g.Depths[open[top - 1]] >= g.Depths[p]) g.SubtreeEnds[open[--top]] = p;
            open[top++] = p;
        }
        while (top > 0) g.SubtreeEnds[open[--top]] = count;
        g.Count = count;
        g.EndCount = ends;
        g.EndNodeCount = endNodes;
        g.MaxDepth = maxDepth;
        g.Stale = false;
        g.PlacedAt = g.PlacedEndsAt = -1;
        g.LevelsStale = true;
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
