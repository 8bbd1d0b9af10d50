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
        return Query(word, resultList, (q, results) =>
        {
            var m = q.Length;
            var w = m + 1;
            var rows = new int[32 * w];
            for (var j = 0; j <= m; j++) rows[j] = QueryEndCost * j;
            var scores = new Dictionary<SearchItem, double>(500);
            var best = NoDistance;
            var f = Flat();
            var visited = 0;
            if (rows.Length < (f.MaxDepth + 1) * w) Array.Resize(ref rows, (f.MaxDepth + 1) * w);
            for (var p = 0; p < f.Count;)
            {
                visited++;
                var depth = f.Depths[p];
                var up = rows.AsSpan((depth - 1) * w, w);
                var row = rows.AsSpan(depth * w, w);
                var c = f.Chars[p];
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
                if (f.Ends[p] is { } ends)
                {
                    float distance = row[m];
                    foreach (var end in ends) Score(scores, end.Item, 1f / (distance + 1));
                    best = Math.Min(best, distance);
                }
                // A pruned subtree still lets the walk go on to the node's own siblings.
                p = least <= best + 1 ? p + 1 : f.SubtreeEnds[p];
            }
            LastVisitedNodes = visited;
            Collect(scores, results);
            return best;
        });
    }

    /// <summary>Longest-common-substring search; returns the highest score, or 0 when nothing scored.</summary>
    public float FindMaxSubstring(string? word, ref List<SearchItem> resultList)
    {
        return Query(word, resultList, (q, results) =>
        {
            var m = q.Length;
            var rows = new int[32 * m];
            var bests = new int[32];
            bests[0] = -1;
            var scores = new Dictionary<SearchItem, double>();
            var f = Flat();
            if (bests.Length <= f.MaxDepth) { Array.Resize(ref rows, (f.MaxDepth + 1) * m); Array.Resize(ref bests, f.MaxDepth + 1); }
            var visited = f.Count;
            for (var p = 0; p < f.Count; p++)
            {
                var depth = f.Depths[p];
                var up = rows.AsSpan((depth - 1) * m, m);
                var row = rows.AsSpan(depth * m, m);
                var c = f.Chars[p];
                var best = bests[depth - 1];
                for (var j = 0; j < m; j++)
                {
                    var run = c != q[j] ? 0 : j == 0 ? 1 : up[j - 1] + 1;
                    row[j] = run;
                    if (run > 0 && run > best) best = run;
                }
                bests[depth] = best;
                if (f.Ends[p] is { } ends)
                {
                    var score = best * 100f + 1f / Math.Max(depth, m);
                    foreach (var end in ends) Score(scores, end.Item, score);
                }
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
        Query(word, result, (q, results) =>
        {
            var m = q.Length;
            var f = Flat();
            var scores = new Dictionary<SearchItem, double>();
            var visited = 0;
            // Every node carrying the query's last character may end an occurrence; its ancestors tell. An
            // occurrence covers its whole subtree, and a covered range is scanned again only for a better kind.
            var insideUntil = 0;
            var wordStartUntil = 0;
            if (f.ByCharacter.TryGetValue(q[m - 1], out var candidates))
                foreach (var p in candidates)
                {
                    visited++;
                    if (p < wordStartUntil || f.Depths[p] < m) continue;
                    var start = p;
                    var k = m - 2;
                    for (; k >= 0; k--)
                    {
                        start = f.Parents[start];
                        if (f.Chars[start] != q[k]) break;
                    }
                    if (k >= 0) continue;
                    var before = f.Parents[start];
                    var atWordStart = before < 0 || char.IsWhiteSpace(f.Chars[before]);
                    if (!atWordStart && p < insideUntil) continue;
                    var end = f.SubtreeEnds[p];
                    if (atWordStart) wordStartUntil = Math.Max(wordStartUntil, end);
                    else insideUntil = Math.Max(insideUntil, end);
                    var factor = atWordStart ? 10000 : 1000;
                    for (var s = p; s < end; s++)
                        if (f.Ends[s] is { } ends)
                            foreach (var e in ends) Score(scores, e.Item, e.Item.Priority + (double)factor * e.Multiplier);
                }
            LastVisitedNodes = visited;
            Collect(scores, results);
            return 0f;
        });
    }

    // Every search clears the caller's list, answers an empty query at once, drains a bounded part of the queue and
    // walks the trie under the lock with the prepared query.
    float Query(string? word, List<SearchItem> results, Func<string, List<SearchItem>, float> walk)
    {
        results.Clear();
        if (string.IsNullOrEmpty(word)) return 0;
        lock (searchItemsToAdd)
        {
            UpdateIndex(QueryDrainLimit);
            return walk(PrepareString(word), results);
        }
    }

    static void Score(Dictionary<SearchItem, double> scores, SearchItem item, double score)
    {
        if (score <= 0) return;
        if (!scores.TryGetValue(item, out var old) || score > old) scores[item] = score;
    }

    // Highest score first; equal scores in indexing order.
    void Collect(Dictionary<SearchItem, double> scores, List<SearchItem> results)
    {
        var keys = new (double score, int order)[scores.Count];
        var items = new SearchItem[scores.Count];
        var i = 0;
        foreach (var (item, score) in scores)
        {
            keys[i] = (-score, indexedItems[item]);
            items[i++] = item;
        }
        Array.Sort(keys, items);
        results.AddRange(items);
    }
}
