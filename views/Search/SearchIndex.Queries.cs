namespace Kelm.Interface;

public partial class SearchIndex
{
    const int PhraseEndCost = 4;
    const int QueryEndCost = 4;
    const int SubstitutionCost = 5;
    const float NoDistance = 100000;

    /// <summary>Nodes the last search walked; the pruning of the fuzzy search shows here.</summary>
    internal int LastVisitedNodes { get; private set; }

    /// <summary>Fuzzy search by weighted edit distance over whole phrases; returns the smallest distance found.</summary>
    public float FindMinDiff(string? word, ref List<SearchItem> resultList)
    {
        resultList.Clear();
        if (string.IsNullOrEmpty(word)) return 0;
        var results = resultList;
        return Search(() =>
        {
            var q = PrepareString(word);
            var m = q.Length;
            var w = m + 1;
            var rows = new int[32 * w];
            for (var j = 0; j <= m; j++) rows[j] = QueryEndCost * j;
            var scores = new Dictionary<SearchItem, double>(500);
            var best = NoDistance;
            var stack = new Stack<(TrieNode node, int depth)>(200);
            var visited = 0;
            var node = root.getChild();
            var depth = 1;
            while (node != null)
            {
                visited++;
                if (rows.Length < (depth + 1) * w) Array.Resize(ref rows, rows.Length * 2);
                var up = rows.AsSpan((depth - 1) * w, w);
                var row = rows.AsSpan(depth * w, w);
                var c = node.getCharacter();
                var left = row[0] = up[0] + PhraseEndCost;
                var least = left;
                for (var j = 1; j <= m; j++)
                {
                    left = c == q[j - 1]
                        ? up[j - 1]
                        : Math.Min(Math.Min(up[j] + PhraseEndCost, up[j - 1] + SubstitutionCost), left + QueryEndCost);
                    row[j] = left;
                    if (left < least) least = left;
                }
                if (node.ends is { } ends)
                {
                    float distance = row[m];
                    foreach (var end in ends) Score(scores, end.Item, 1f / (distance + 1));
                    best = Math.Min(best, distance);
                }
                // A pruned subtree still lets the walk go on to the node's own siblings.
                var descend = node.getChild() != null && least <= best + 1;
                Advance(stack, ref node, ref depth, descend);
            }
            LastVisitedNodes = visited;
            Collect(scores, results);
            return best;
        });
    }

    /// <summary>Longest-common-substring search; returns the highest score, or 0 when nothing scored.</summary>
    public float FindMaxSubstring(string? word, ref List<SearchItem> resultList)
    {
        resultList.Clear();
        if (string.IsNullOrEmpty(word)) return 0;
        var results = resultList;
        return Search(() =>
        {
            var q = PrepareString(word);
            var m = q.Length;
            var rows = new int[32 * m];
            var bests = new int[32];
            bests[0] = -1;
            var scores = new Dictionary<SearchItem, double>();
            var stack = new Stack<(TrieNode node, int depth)>(200);
            var visited = 0;
            var node = root.getChild();
            var depth = 1;
            while (node != null)
            {
                visited++;
                if (bests.Length <= depth) { Array.Resize(ref rows, rows.Length * 2); Array.Resize(ref bests, bests.Length * 2); }
                var up = rows.AsSpan((depth - 1) * m, m);
                var row = rows.AsSpan(depth * m, m);
                var c = node.getCharacter();
                var best = bests[depth - 1];
                for (var j = 0; j < m; j++)
                {
                    row[j] = c != q[j] ? 0 : j == 0 ? 1 : up[j - 1] + 1;
                    if (row[j] > 0 && row[j] > best) best = row[j];
                }
                bests[depth] = best;
                if (node.ends is { } ends)
                {
                    var score = best * 100f + 1f / Math.Max(depth, m);
                    foreach (var end in ends) Score(scores, end.Item, score);
                }
                Advance(stack, ref node, ref depth, node.getChild() != null);
            }
            LastVisitedNodes = visited;
            Collect(scores, results);
            return results.Count == 0 ? 0f : (float)scores[results[0]];
        });
    }

    /// <summary>Runs the substring search per word and keeps the single best item over all of them.</summary>
    public void FindMaxSubstring(IEnumerable<string?> words, ref List<SearchItem> resultList)
    {
        resultList.Clear();
        var scratch = new List<SearchItem>();
        SearchItem? bestItem = null;
        var bestScore = float.NegativeInfinity;
        foreach (var word in words)
        {
            var score = FindMaxSubstring(word, ref scratch);
            if (scratch.Count == 0 || score <= bestScore) continue;
            bestScore = score;
            bestItem = scratch[0];
        }
        if (bestItem != null) resultList.Add(bestItem);
    }

    /// <summary>
    /// Exact substring search: the query must occur as a run of characters. Matches at a word start and in
    /// display names rank first; equal scores keep indexing order.
    /// </summary>
    public void FindExactSubsting(string? word, ref List<SearchItem> result)
    {
        result.Clear();
        if (string.IsNullOrEmpty(word)) return;
        var results = result;
        Search(() =>
        {
            var q = PrepareString(word);
            var m = q.Length;
            var fallback = Fallbacks(q);
            // Per depth: the path character, the matched length, and the best occurrence so far
            // (0 none, 1 inside a word, 2 at a word start).
            var path = new char[32];
            var matched = new int[32];
            var found = new int[32];
            var scores = new Dictionary<SearchItem, double>();
            var stack = new Stack<(TrieNode node, int depth)>(200);
            var visited = 0;
            var node = root.getChild();
            var depth = 1;
            while (node != null)
            {
                visited++;
                if (path.Length <= depth)
                {
                    Array.Resize(ref path, path.Length * 2);
                    Array.Resize(ref matched, matched.Length * 2);
                    Array.Resize(ref found, found.Length * 2);
                }
                var c = node.getCharacter();
                path[depth] = c;
                var k = matched[depth - 1];
                if (q[k] != c)
                {
                    while (k > 0 && q[k] != c) k = fallback[k - 1];
                    if (q[k] == c) k++;
                }
                else k++;
                var kind = found[depth - 1];
                if (k == m)
                {
                    var start = depth - m + 1;
                    var atWordStart = start == 1 || char.IsWhiteSpace(path[start - 1]);
                    kind = Math.Max(kind, atWordStart ? 2 : 1);
                    k = fallback[m - 1];
                }
                matched[depth] = k;
                found[depth] = kind;
                if (kind > 0 && node.ends is { } ends)
                {
                    var factor = kind == 2 ? 10000 : 1000;
                    foreach (var end in ends) Score(scores, end.Item, end.Item.Priority + (double)factor * end.Multiplier);
                }
                Advance(stack, ref node, ref depth, node.getChild() != null);
            }
            LastVisitedNodes = visited;
            Collect(scores, results);
            return 0;
        });
    }

    // For each prefix length, the longest proper prefix of the query that is also its suffix.
    static int[] Fallbacks(string q)
    {
        var fallback = new int[q.Length];
        for (int i = 1, k = 0; i < q.Length; i++)
        {
            while (k > 0 && q[i] != q[k]) k = fallback[k - 1];
            if (q[i] == q[k]) k++;
            fallback[i] = k;
        }
        return fallback;
    }

    // Depth first: children before the next sibling; a sibling left behind on the way down is remembered.
    static void Advance(Stack<(TrieNode node, int depth)> stack, ref TrieNode? node, ref int depth, bool descend)
    {
        var sibling = node!.getSibling();
        if (descend)
        {
            if (sibling != null) stack.Push((sibling, depth));
            node = node.getChild();
            depth++;
        }
        else if (sibling != null) node = sibling;
        else if (stack.Count > 0) (node, depth) = stack.Pop();
        else node = null;
    }

    static void Score(Dictionary<SearchItem, double> scores, SearchItem item, double score)
    {
        if (score <= 0) return;
        if (!scores.TryGetValue(item, out var old) || score > old) scores[item] = score;
    }

    // Highest score first; equal scores in indexing order.
    void Collect(Dictionary<SearchItem, double> scores, List<SearchItem> results)
    {
        foreach (var item in scores.Keys) results.Add(item);
        results.Sort((x, y) =>
        {
            var byScore = scores[y].CompareTo(scores[x]);
            return byScore != 0 ? byScore : SearchItemComparison(x, y);
        });
    }
}
