namespace Kelm.Interface;

public partial class SearchIndex
{
    // The trie laid out in walk order (depth first, children in insertion order) so the searches run over arrays;
    // rebuilt before a search whenever indexing changed the trie.
    sealed class FlatTrie
    {
        public int Count;
        public char[] Chars = [];
        public int[] Depths = [];
        public int[] Parents = [];
        // Position just past the node's subtree: where the walk goes on when it skips the subtree.
        public int[] SubtreeEnds = [];
        public HashSet<PrioritySearchItem>?[] Ends = [];
        public int MaxDepth;
        public readonly Dictionary<char, List<int>> ByCharacter = new();
        // Indexed items by indexing order; an item's id is its place here, so equal scores sort by id.
        public SearchItem[] Items = [];
        // The ends of node p are entries EndStart[p] to EndStart[p + 1] of EndIds and EndMultipliers.
        public int[] EndStart = [];
        public int[] EndIds = [];
        public int[] EndMultipliers = [];
        // The nodes that end phrases, in walk order.
        public int[] EndNodes = [];
        public Levels? LevelsOf;
    }

    FlatTrie? flat;
    bool flatStale = true;

    FlatTrie Flat()
    {
        if (!flatStale && flat != null) return flat;
        var f = flat ?? new FlatTrie();
        var count = 0;
        var stack = new Stack<(TrieNode node, int depth, int parent)>();
        if (root.getChild() is { } first) stack.Push((first, 1, -1));
        while (stack.Count > 0)
        {
            var (node, depth, parent) = stack.Pop();
            if (f.Chars.Length <= count) Grow(f, Math.Max(1024, count * 2));
            f.Chars[count] = node.getCharacter();
            f.Depths[count] = depth;
            f.Parents[count] = parent;
            f.Ends[count] = node.ends;
            var self = count++;
            if (node.getSibling() is { } sibling) stack.Push((sibling, depth, parent));
            if (node.getChild() is { } child) stack.Push((child, depth + 1, self));
        }
        f.Count = count;
        f.MaxDepth = 0;
        f.ByCharacter.Clear();
        // A node's subtree ends at the next position whose depth is not greater than its own.
        var open = new Stack<int>();
        for (var p = 0; p < count; p++)
        {
            while (open.Count > 0 && f.Depths[open.Peek()] >= f.Depths[p]) f.SubtreeEnds[open.Pop()] = p;
            open.Push(p);
            if (f.Depths[p] > f.MaxDepth) f.MaxDepth = f.Depths[p];
            if (!f.ByCharacter.TryGetValue(f.Chars[p], out var list)) f.ByCharacter[f.Chars[p]] = list = new List<int>();
            list.Add(p);
        }
        while (open.Count > 0) f.SubtreeEnds[open.Pop()] = count;
        NumberEnds(f);
        // Built by the first level walk after a change, so machines that never take those walks never build it.
        f.LevelsOf = null;
        flat = f;
        flatStale = false;
        return f;
    }

    void NumberEnds(FlatTrie f)
    {
        var byOrder = new KeyValuePair<SearchItem, int>[indexedItems.Count];
        ((ICollection<KeyValuePair<SearchItem, int>>)indexedItems).CopyTo(byOrder, 0);
        Array.Sort(byOrder, (a, b) => SearchItemComparison(a.Key, b.Key));
        f.Items = new SearchItem[byOrder.Length];
        var idOf = new Dictionary<SearchItem, int>(byOrder.Length, indexedItems.Comparer);
        for (var i = 0; i < byOrder.Length; i++)
        {
            f.Items[i] = byOrder[i].Key;
            idOf[byOrder[i].Key] = i;
        }
        var ends = 0;
        for (var p = 0; p < f.Count; p++) ends += f.Ends[p]?.Count ?? 0;
        f.EndStart = new int[f.Count + 1];
        f.EndIds = new int[ends];
        f.EndMultipliers = new int[ends];
        var at = 0;
        for (var p = 0; p < f.Count; p++)
        {
            f.EndStart[p] = at;
            if (f.Ends[p] is not { } set) continue;
            foreach (var end in set)
            {
                f.EndIds[at] = idOf[end.Item];
                f.EndMultipliers[at++] = end.Multiplier;
            }
        }
        f.EndStart[f.Count] = at;
        var endNodes = new List<int>();
        for (var p = 0; p < f.Count; p++)
            if (f.EndStart[p] < f.EndStart[p + 1]) endNodes.Add(p);
        f.EndNodes = endNodes.ToArray();
    }

    static void Grow(FlatTrie f, int size)
    {
        Array.Resize(ref f.Chars, size);
        Array.Resize(ref f.Depths, size);
        Array.Resize(ref f.Parents, size);
        Array.Resize(ref f.SubtreeEnds, size);
        Array.Resize(ref f.Ends, size);
    }
}
