using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kelm.Interface;

public partial class SearchIndex
{
    const int PhraseEndCost = 4;
    const int QueryEndCost = 4;
    const int SubstitutionCost = 5;
    const float NoDistance = 100000;

    // Scratch of the searches, reused: they run one at a time under the queue's lock.
    int[] rowsScratch = [];
    int[] bestsScratch = [];
    uint[] liveScratch = [];
    double[] scoreOf = [];
    int[] scoredInRound = [];
    int scoreRound;
    int[] scored = [];
    int scoredCount;
    ScoreKey[] sortKeys = [];
    ulong[] packedKeys = [];
    ulong[] spareKeys = [];
    int[] radixCounts = [];
    // Widest digit of the radix sort: its counts stay within the first cache level.
    const int RadixBits = 11;

    // The walks a machine without 256-bit vectors takes (phones among them); pinned so they can be checked anywhere.
    internal bool PlainWalks { get; set; }

    /// <summary>Fuzzy search by weighted edit distance over whole phrases; returns the smallest distance found.</summary>
    public float FindMinDiff(string? word, ref List<SearchItem> resultList)
    {
        return Query(word, resultList, (q, results) =>
        {
            BeginScores();
            var wide = !PlainWalks;
            var best = wide && LevelWalks && q.Length <= LongFuzzyLimit
                ? !LevelsFor().Bytes ? WalkMinDiffLevels<short>(q)
                    : q.Length <= ByteQueryLimit ? WalkMinDiffLevels<sbyte>(q) : WalkMinDiffBytePieces(q)
                : wide && Vector256.IsHardwareAccelerated ? WalkMinDiffVector(Flat(), q) : WalkMinDiff(Flat(), q);
            Collect(results);
            return best;
        });
    }

    // Optimised from the first call: one call walks the whole trie, so tiering would first run it unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float WalkMinDiff(FlatTrie f, string q)
    {
        var m = q.Length;
        var w = m + 1;
        var rows = Scratch(ref rowsScratch, (f.MaxDepth + 1L) * w);
        for (var j = 0; j <= m; j++) rows[j] = QueryEndCost * j;
        var best = NoDistance;
        var chars = f.Chars;
        var depths = f.Depths;
        var endStart = f.EndStart;
        var endIds = f.EndIds;
        var query = q.AsSpan();
        for (var p = 0; p < f.Count;)
        {
            var depth = depths[p];
            var up = rows.AsSpan((depth - 1) * w, w);
            var row = rows.AsSpan(depth * w, w);
            var c = chars[p];
            // Neighbouring cells differ by at most one insertion or deletion, so a match can take the min of the
            // three ways too: each cell is min(way from above, left + cost), with one short dependency per cell.
            // The mins are arithmetic: as branches they mispredict on nearly every cell.
            var left = row[0] = up[0] + PhraseEndCost;
            var least = left;
            for (var j = 1; j < row.Length; j++)
            {
                var substitution = (-(c ^ query[j - 1]) >> 31) & SubstitutionCost;
                left = Min(Min(up[j] + PhraseEndCost, up[j - 1] + substitution), left + QueryEndCost);
                row[j] = left;
                least = Min(least, left);
            }
            if (endStart[p] < endStart[p + 1])
            {
                float distance = row[m];
                for (var e = endStart[p]; e < endStart[p + 1]; e++) Score(endIds[e], 1f / (distance + 1));
                best = Math.Min(best, distance);
            }
            // A pruned subtree still lets the walk go on to the node's own siblings.
            p = least <= best + 1 ? p + 1 : f.SubtreeEnds[p];
        }
        return best;
    }

    const int Unreachable = 1 << 24;
    Vector256<int>[] vectorRowsScratch = [];
    Vector256<int>[] queryScratch = [];

    /// <summary>
    /// The fuzzy walk eight cells at a time. Each cell is min(way from above, left + QueryEndCost), so with
    /// u[j] = way from above - QueryEndCost * j a row is QueryEndCost * j + the running minimum of u: a prefix
    /// minimum, which shuffles compute within a vector and a carry across vectors. Same cells as the scalar walk.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float WalkMinDiffVector(FlatTrie f, string q)
    {
        var m = q.Length;
        var vectors = m / 8 + 1;
        var rows = Scratch(ref vectorRowsScratch, (f.MaxDepth + 1L) * vectors);
        // Per vector of the row: the query characters of its cells (-1: cell 0 and lanes past the query), the
        // floor that keeps lanes past the query out of the row minimum, and QueryEndCost times each cell's index.
        var perVector = Scratch(ref queryScratch, 3 * vectors);
        Span<int> lanes = stackalloc int[8];
        for (var k = 0; k < vectors; k++)
        {
            for (var l = 0; l < 8; l++) { var j = 8 * k + l; lanes[l] = j >= 1 && j <= m ? q[j - 1] : -1; }
            perVector[3 * k] = Vector256.Create((ReadOnlySpan<int>)lanes);
            for (var l = 0; l < 8; l++) lanes[l] = 8 * k + l <= m ? int.MinValue : Unreachable;
            perVector[3 * k + 1] = Vector256.Create((ReadOnlySpan<int>)lanes);
            for (var l = 0; l < 8; l++) lanes[l] = QueryEndCost * (8 * k + l);
            perVector[3 * k + 2] = rows[k] = Vector256.Create((ReadOnlySpan<int>)lanes);
        }
        var best = NoDistance;
        var chars = f.Chars;
        var depths = f.Depths;
        var endStart = f.EndStart;
        var endIds = f.EndIds;
        var phraseEnd = Vector256.Create(PhraseEndCost);
        var substitution = Vector256.Create(SubstitutionCost);
        var unreachable = Vector256.Create(Unreachable);
        var firstLane = Vector256.Create(-1, 0, 0, 0, 0, 0, 0, 0);
        for (var p = 0; p < f.Count;)
        {
            var depth = depths[p];
            var upAt = (depth - 1) * vectors;
            var rowAt = depth * vectors;
            var c = Vector256.Create((int)chars[p]);
            var carry = unreachable;
            var least = unreachable;
            // Cell 0 has no diagonal: an unreachable one leaves it the way from above.
            var previousAbove = unreachable;
            for (var k = 0; k < vectors; k++)
            {
                var above = rows[upAt + k];
                // The diagonals are the row above shifted by one lane, made in registers.
                var diagonal = Vector256.ConditionalSelect(firstLane,
                    Vector256.Shuffle(previousAbove, Vector256.Create(7)), Vector256.Shuffle(above, Vector256.Create(0, 0, 1, 2, 3, 4, 5, 6)));
                previousAbove = above;
                var cost = Vector256.AndNot(substitution, Vector256.Equals(perVector[3 * k], c));
                var steps = perVector[3 * k + 2];
                var u = Vector256.Min(above + phraseEnd, diagonal + cost) - steps;
                u = Vector256.Min(u, Vector256.Shuffle(u, Vector256.Create(0, 0, 1, 2, 3, 4, 5, 6)));
                u = Vector256.Min(u, Vector256.Shuffle(u, Vector256.Create(0, 0, 0, 1, 2, 3, 4, 5)));
                u = Vector256.Min(u, Vector256.Shuffle(u, Vector256.Create(0, 0, 0, 0, 0, 1, 2, 3)));
                u = Vector256.Min(u, carry);
                carry = Vector256.Shuffle(u, Vector256.Create(7));
                var row = u + steps;
                rows[rowAt + k] = row;
                least = Vector256.Min(least, Vector256.Max(row, perVector[3 * k + 1]));
            }
            least = Vector256.Min(least, Vector256.Shuffle(least, Vector256.Create(4, 5, 6, 7, 0, 1, 2, 3)));
            least = Vector256.Min(least, Vector256.Shuffle(least, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
            least = Vector256.Min(least, Vector256.Shuffle(least, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
            if (endStart[p] < endStart[p + 1])
            {
                float distance = rows[rowAt + m / 8].GetElement(m % 8);
                for (var e = endStart[p]; e < endStart[p + 1]; e++) Score(endIds[e], 1f / (distance + 1));
                best = Math.Min(best, distance);
            }
            p = least.ToScalar() <= best + 1 ? p + 1 : f.SubtreeEnds[p];
        }
        return best;
    }

    /// <summary>Longest-common-substring search; returns the highest score, or 0 when nothing scored.</summary>
    public float FindMaxSubstring(string? word, ref List<SearchItem> resultList)
    {
        return Query(word, resultList, (q, results) =>
        {
            BeginScores();
            // A run is never longer than the query, so its cells fit a byte whenever the characters do.
            if (!PlainWalks && LevelWalks && q.Length <= LongRunLimit)
            {
                if (LevelsFor().Bytes && q.Length <= ByteRunLimit) WalkMaxSubstringLevels<sbyte>(q);
                else WalkMaxSubstringLevels<short>(q);
            }
            else if (q.Length <= 32) WalkMaxSubstring(Flat(), q);
            else WalkMaxSubstringLong(Flat(), q);
            var top = Collect(results);
            return results.Count == 0 ? 0f : (float)scoreOf[top];
        });
    }

    /// <summary>
    /// The substring walk for queries of up to 32 units. A node's common runs are kept as a bit set of the query
    /// positions where a run ends (bit j: the node's character is q[j]) plus the run lengths at those positions
    /// only, so the many nodes whose character is not in the query cost one lookup.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WalkMaxSubstring(FlatTrie f, string q)
    {
        var m = q.Length;
        // Positions of each query character, in a small open-addressed table keyed by the character.
        Span<char> keys = stackalloc char[64];
        Span<uint> positions = stackalloc uint[64];
        for (var j = 0; j < m; j++)
        {
            var slot = q[j] & 63;
            while (positions[slot] != 0 && keys[slot] != q[j]) slot = (slot + 1) & 63;
            keys[slot] = q[j];
            positions[slot] |= 1u << j;
        }
        var rows = Scratch(ref rowsScratch, (f.MaxDepth + 1L) * m);
        var bests = Scratch(ref bestsScratch, f.MaxDepth + 1);
        var live = Scratch(ref liveScratch, f.MaxDepth + 1);
        bests[0] = -1;
        live[0] = 0;
        var chars = f.Chars;
        var depths = f.Depths;
        var endStart = f.EndStart;
        var endIds = f.EndIds;
        for (var p = 0; p < f.Count; p++)
        {
            var depth = depths[p];
            var c = chars[p];
            var best = bests[depth - 1];
            var bits = 0u;
            for (var slot = c & 63; positions[slot] != 0; slot = (slot + 1) & 63)
            {
                if (keys[slot] != c) continue;
                bits = positions[slot];
                break;
            }
            live[depth] = bits;
            if (bits != 0)
            {
                var upLive = live[depth - 1];
                var up = (depth - 1) * m;
                var row = depth * m;
                do
                {
                    var j = BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    var run = j > 0 && (upLive & (1u << (j - 1))) != 0 ? rows[up + j - 1] + 1 : 1;
                    rows[row + j] = run;
                    if (run > best) best = run;
                } while (bits != 0);
            }
            bests[depth] = best;
            if (endStart[p] < endStart[p + 1])
            {
                var score = best * 100f + 1f / Math.Max(depth, m);
                for (var e = endStart[p]; e < endStart[p + 1]; e++) Score(endIds[e], score);
            }
        }
    }

    /// <summary>The substring walk over whole rows, for queries longer than a bit set holds.</summary>
    void WalkMaxSubstringLong(FlatTrie f, string q)
    {
        var m = q.Length;
        var rows = Scratch(ref rowsScratch, (f.MaxDepth + 1L) * m);
        var bests = Scratch(ref bestsScratch, f.MaxDepth + 1);
        bests[0] = -1;
        // The row above the first characters has no runs; the scratch may hold another search's row there.
        rows.AsSpan(0, m).Clear();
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
            if (f.EndStart[p] < f.EndStart[p + 1])
            {
                var score = best * 100f + 1f / Math.Max(depth, m);
                for (var e = f.EndStart[p]; e < f.EndStart[p + 1]; e++) Score(f.EndIds[e], score);
            }
        }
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
            // Each first character's subtree in its own walk-order layout: a change lays out only the subtrees it
            // reached, and an occurrence never crosses from one subtree into another.
            LayOutGroups();
            BeginScores();
            var last = q[m - 1];
            foreach (var g in groups)
            {
                var f = g.Layout;
                // Every node carrying the query's last character may end an occurrence; its ancestors tell. An
                // occurrence covers its whole subtree, and a covered range is scanned again only for a better kind.
                var insideUntil = 0;
                var wordStartUntil = 0;
                var chars = f.Chars.AsSpan(0, g.Count);
                for (var from = 0; ;)
                {
                    var found = chars[from..].IndexOf(last);
                    if (found < 0) break;
                    var p = from + found;
                    from = p + 1;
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
                    for (var e = f.EndStart[p]; e < f.EndStart[end]; e++)
                        Score(f.EndIds[e], itemsById[f.EndIds[e]].Priority + (double)factor * f.EndMultipliers[e]);
                }
            }
            Collect(results);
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
            var best = walk(PrepareCut(word, MaxQueryLength), results);
            TrimScratch();
            return best;
        }
    }

    // What the scratch that grows with the query's length may keep after a query; past it a long query's buffers are
    // dropped, and the next query makes its own at its size.
    const long KeptScratchBytes = 2 << 20;

    /// <summary>The bytes of the scratch that grows with the query's length.</summary>
    long QueryScratchBytes =>
        Bytes(levelA) + Bytes(levelB) + Bytes(levelRoot) + Bytes(levelGather) + Bytes(byteQuery) + Bytes(shortQuery) +
        Bytes(pieceEnds) + Bytes(rowsScratch) + Bytes(bestsScratch) + Bytes(liveScratch) + Bytes(vectorRowsScratch) +
        Bytes(queryScratch);

    static long Bytes<T>(T[] array) => (long)array.Length * Unsafe.SizeOf<T>();

    /// <summary>
    /// Gives back what a long query grew: with level walks the trie in trie order is made only for the longest
    /// queries (without them every walk reads it, and it stays), and the buffers sized by the query are dropped once
    /// together they pass <see cref="KeptScratchBytes"/>.
    /// </summary>
    void TrimScratch()
    {
        if (flat is not null && LevelWalks && !PlainWalks)
        {
            flat = null;
            flatStale = true;
            foreach (var g in groups) g.PlacedAt = g.PlacedEndsAt = -1;
        }
        if (QueryScratchBytes <= KeptScratchBytes) return;
        levelA = levelB = levelRoot = levelGather = [];
        byteQuery = [];
        shortQuery = [];
        pieceEnds = [];
        rowsScratch = [];
        bestsScratch = [];
        liveScratch = [];
        vectorRowsScratch = [];
        queryScratch = [];
    }

    void BeginScores()
    {
        var n = itemsById.Length;
        if (scoreOf.Length < n)
        {
            Array.Resize(ref scoreOf, n);
            Array.Resize(ref scoredInRound, n);
            Array.Resize(ref scored, n);
        }
        // A round number marks the items scored in this search, so nothing is cleared between searches.
        if (++scoreRound == int.MaxValue)
        {
            Array.Clear(scoredInRound);
            scoreRound = 1;
        }
        scoredCount = 0;
    }

    /// <summary>Keeps the item's highest score of this search; scores of 0 and below are no match.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Score(int id, double score)
    {
        if (score <= 0) return;
        if (scoredInRound[id] != scoreRound)
        {
            scoredInRound[id] = scoreRound;
            scoreOf[id] = score;
            scored[scoredCount++] = id;
        }
        else if (score > scoreOf[id]) scoreOf[id] = score;
    }

    // Highest score first; equal scores in indexing order. Gives the id of the first item, or -1.
    int Collect(List<SearchItem> results)
    {
        var n = scoredCount;
        if (results.Capacity < results.Count + n) results.Capacity = results.Count + n;
        // Scores that a float holds exactly sort as one 64-bit key each: the float's bits, highest first, then the id.
        var packed = Scratch(ref packedKeys, n);
        var exact = true;
        // Where a good part of the items is scored, a scan of the ids gives the keys in id order, so only the scores
        // need sorting.
        var byId = n >= 256 && 4 * n >= itemCount;
        if (byId)
            for (int id = 0, i = 0; id < itemCount; id++)
            {
                if (scoredInRound[id] != scoreRound) continue;
                var score = (float)scoreOf[id];
                exact &= score == scoreOf[id];
                packed[i++] = (ulong)~BitConverter.SingleToUInt32Bits(score) << 32 | (uint)id;
            }
        else
            for (var i = 0; i < n && exact; i++)
            {
                var score = (float)scoreOf[scored[i]];
                exact = score == scoreOf[scored[i]];
                packed[i] = (ulong)~BitConverter.SingleToUInt32Bits(score) << 32 | (uint)scored[i];
            }
        if (exact)
        {
            SortKeys(packed, n, byId ? 32 : 0);
            var sorted = Append(results, n);
            for (var i = 0; i < n; i++) sorted[i] = itemsById[(int)(uint)packed[i]];
            return n == 0 ? -1 : (int)(uint)packed[0];
        }
        var keys = Scratch(ref sortKeys, n);
        for (var i = 0; i < n; i++) keys[i] = new ScoreKey(-scoreOf[scored[i]], scored[i]);
        Array.Sort(keys, 0, n);
        var inOrder = Append(results, n);
        for (var i = 0; i < n; i++) inOrder[i] = itemsById[keys[i].Id];
        return n == 0 ? -1 : keys[0].Id;
    }

    // Room for n more results. Stores into the span take no type check, which would read each item's header: a cache
    // miss per item, as the items come in score order.
    static Span<SearchItem> Append(List<SearchItem> results, int n)
    {
        var at = results.Count;
        CollectionsMarshal.SetCount(results, at + n);
        return CollectionsMarshal.AsSpan(results)[at..];
    }

    /// <summary>
    /// Sorts the first n keys, stable, by their bits from lowBit up: digit by digit from the lowest, over only the
    /// bits that differ between keys, so keys far apart in a few bits take few passes.
    /// </summary>
    void SortKeys(ulong[] keys, int n, int lowBit)
    {
        if (n < 256)
        {
            Array.Sort(keys, 0, n);
            return;
        }
        var differ = 0UL;
        var key0 = keys[0];
        for (var i = 0; i < n; i++) differ |= keys[i] ^ key0;
        differ &= ~0UL << lowBit;
        if (differ == 0) return;
        var low = BitOperations.TrailingZeroCount(differ);
        var span = 64 - BitOperations.LeadingZeroCount(differ) - low;
        var digits = (span + RadixBits - 1) / RadixBits;
        var width = (span + digits - 1) / digits;
        var size = 1 << width;
        var mask = (ulong)size - 1;
        var counts = Scratch(ref radixCounts, digits * size).AsSpan(0, digits * size);
        counts.Clear();
        for (var i = 0; i < n; i++)
        {
            var key = keys[i] >> low;
            for (var d = 0; d < digits; d++) counts[d * size + (int)((key >> (d * width)) & mask)]++;
        }
        var from = keys;
        var to = Scratch(ref spareKeys, n);
        for (var d = 0; d < digits; d++)
        {
            var shift = low + d * width;
            var offsets = counts.Slice(d * size, size);
            if (offsets[(int)((from[0] >> shift) & mask)] == n) continue;
            var at = 0;
            for (var b = 0; b < size; b++) (offsets[b], at) = (at, at + offsets[b]);
            for (var i = 0; i < n; i++) to[offsets[(int)((from[i] >> shift) & mask)]++] = from[i];
            (from, to) = (to, from);
        }
        if (from != keys) Array.Copy(from, keys, n);
    }

    /// <summary>The smaller of two cell values (far from overflow), without a branch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Min(int a, int b)
    {
        var d = a - b;
        return b + (d & (d >> 31));
    }

    // Sized in long arithmetic: a size past what an array holds throws rather than wraps to a short buffer.
    static T[] Scratch<T>(ref T[] buffer, long length)
    {
        if (buffer.Length < length) buffer = new T[checked((int)Math.Max(length, Math.Min(2L * buffer.Length, Array.MaxLength)))];
        return buffer;
    }

    readonly struct ScoreKey(double key, int id) : IComparable<ScoreKey>
    {
        public readonly double Key = key;
        public readonly int Id = id;

        public int CompareTo(ScoreKey other) => Key < other.Key ? -1 : Key > other.Key ? 1 : Id.CompareTo(other.Id);
    }
}
