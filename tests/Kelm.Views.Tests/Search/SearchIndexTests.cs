/*
 * Checks a text index that answers three kinds of query over one trie: exact substring, longest
 * common run and weighted edit distance. Items wait in a queue after AddItem and enter the trie
 * when UpdateIndex runs or when a search takes a bounded part of the queue. Small cases state
 * their scores outright, while the large random ones compare whole ranked lists with WalkReference
 * and ExactReference, which apply the same rules slowly and plainly. Random inputs are seeded, so
 * a failure repeats. Searches refill the list passed by ref, so a test that needs an earlier
 * answer must copy it first.
 */
namespace Kelm.Interface.Tests.Search;

public class SearchIndexTests
{
    /// <summary>
    /// Both flags are set because an item without isSearchable is taken from the queue but not
    /// found by a search.
    /// </summary>
    static SearchItem Item(string? display, params string[] texts) => new()
    {
        displayName = display, searchTexts = texts.ToList(), isSelectable = true, isSearchable = true,
    };

    /// <summary>
    /// The items come back in the order they were indexed, which is also how equal scores are
    /// listed, so a test can compare a result with this array directly.
    /// </summary>
    static (SearchIndex index, SearchItem[] items) Indexed(params string[] displayNames)
    {
        var index = new SearchIndex();
        var items = displayNames.Select(n => Item(n)).ToArray();
        foreach (var item in items) index.AddItem(item);
        index.UpdateIndex();
        return (index, items);
    }

    static string[] Names(List<SearchItem> list) => list.Select(i => i.displayName ?? i.searchTexts![0]).ToArray();

    /// <summary>
    /// Gives the exact search the same shape as the two scored ones, with the number of hits in
    /// place of a score.
    /// </summary>
    static float FindExact(SearchIndex index, string query, ref List<SearchItem> result)
    {
        index.FindExactSubsting(query, ref result);
        return result.Count;
    }

    /// <summary>
    /// A run of separators becomes one space, and one at the end stays as a space. A space goes in
    /// where a letter is followed by a digit but not where a digit is followed by a letter, so
    /// "a1b2" gives "a 1b 2".
    /// </summary>
    [Theory]
    [InlineData("Rock-n-Roll (live)", "rock n roll live ")]
    [InlineData("abc123", "abc 123")]
    [InlineData("a1b2", "a 1b 2")]
    [InlineData("R2D2", "r 2d 2")]
    [InlineData("A–B//C", "a b c")]
    public void Text_preparation_splits_separators_and_digit_runs_and_lowers(string input, string expected) =>
        Assert.Equal(expected, SearchIndex.PrepareString(input));

    /// <summary>
    /// Each row writes one name in two ways that differ unit by unit, such as é as one character or
    /// as e with a combining accent, so a plain ordinal comparison would miss it.
    /// </summary>
    [Theory]
    [InlineData("composed name, decomposed query", "Café", "cafe\u0301")]
    [InlineData("decomposed name, composed query", "Cafe\u0301 Noir", "café")]
    [InlineData("capital sigmas, a final one asked", "ΟΔΥΣΣΕΥΣ", "Οδυσσευς")]
    [InlineData("final sigma indexed, a capital asked", "Οδυσσευς", "ΟΔΥΣΣΕΥΣ")]
    public void Names_and_queries_meet_whatever_their_unicode_form_or_sigma(string why, string name, string query)
    {
        var (index, items) = Indexed(System.Text.RegularExpressions.Regex.Unescape(name));
        var result = new List<SearchItem>();
        index.FindExactSubsting(System.Text.RegularExpressions.Regex.Unescape(query), ref result);
        Assert.True(result.SequenceEqual(items), why);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units. With a limit of L the first row has L - 1 + 2 = L + 1
    /// units, and keeping exactly L would leave half a pair, so L - 1 letters are expected.
    /// Building the rows from the constant keeps them on the cut when the limit changes.
    /// </summary>
    public static TheoryData<string, string, string> Cuts => new()
    {
        // The pair straddles the cut of the prepared text: it goes whole.
        { "at the last unit", new string('a', SearchIndex.MaxQueryLength - 1) + "\U0001F600", new string('a', SearchIndex.MaxQueryLength - 1) },
        // It straddles the first cut, of the raw text; the separators before it shrink to one space, so it would end the result.
        { "at the raw cut", new string('-', 2 * SearchIndex.MaxQueryLength - 1) + "\U0001F600", " " },
        { "inside", "a\U0001F600b", "a\U0001F600b" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_text_never_ends_in_half_a_surrogate_pair(string where, string input, string expected)
    {
        var cut = SearchIndex.PrepareCut(input, SearchIndex.MaxQueryLength);
        Assert.True(cut.Length <= SearchIndex.MaxQueryLength, where);
        Assert.Equal(expected, cut);
    }

    [Fact]
    public void A_phrase_added_twice_shares_one_path_and_its_end_node()
    {
        var (index, items) = Indexed("ab", "ab");
        var a = index.Root.getChild()!;
        // No sibling beside 'a' and no child under 'b' show that the second phrase added no nodes.
        // Both items therefore hang on the same end node, and the search lists both.
        Assert.Null(a.getSibling());
        Assert.Equal('b', a.getChild()!.getCharacter());
        Assert.Null(a.getChild()!.getChild());
        var result = new List<SearchItem>();
        index.FindExactSubsting("ab", ref result);
        Assert.Equal(items, result);
    }

    [Fact]
    public void Items_compare_by_indexing_number_and_equal_scores_list_in_that_order()
    {
        var (index, items) = Indexed("cab", "abc", "bca");
        Assert.Equal((-1, 1, 0), (Math.Sign(index.SearchItemComparison(items[0], items[2])),
            Math.Sign(index.SearchItemComparison(items[1], items[0])), index.SearchItemComparison(items[1], items[1])));
        var result = new List<SearchItem>();
        // Each name holds a run of one letter and has length 3, so all three score 100 + 1/3 and
        // only the indexing order can rank them.
        index.FindMaxSubstring("b", ref result);
        Assert.Equal(items, result);
        // No letter is shared, so each name is three swaps of 5 away, 15 in all, and the tie falls
        // back to the indexing order again.
        index.FindMinDiff("xyz", ref result);
        Assert.Equal(items, result);
    }

    [Fact]
    public void Partial_updates_index_a_bounded_batch_and_rejected_items_are_consumed()
    {
        var index = new SearchIndex();
        var hidden = new SearchItem { displayName = "hidden", isSelectable = true };
        index.AddItem(hidden);
        for (var i = 0; i < 149; i++) index.AddItem(Item("item " + i));
        index.UpdateIndex(100);
        // The hidden item and 149 others make 150. The first call takes 100 and leaves 50, and the
        // hidden one counts as indexed although no search will find it.
        Assert.Equal((50, 100), (index.QueuedCount, index.IndexedCount));
        index.UpdateIndex(100);
        Assert.Equal((0, 150), (index.QueuedCount, index.IndexedCount));

        var result = new List<SearchItem>();
        index.FindExactSubsting("hidden", ref result);
        Assert.Empty(result);
        index.AddItem(hidden);
        index.UpdateIndex();
        // Queued a second time, the item is consumed again but not counted again.
        Assert.Equal(150, index.IndexedCount);
    }

    [Fact]
    public void Searches_after_more_indexing_walk_the_grown_trie()
    {
        var (index, _) = Indexed("cat", "dog");
        var result = new List<SearchItem>();
        // "cart" is "cat" with one query letter too many, which costs 4. "art" shares only single
        // letters with "cat", which gives 100 for the run and 1/3 for the longer of the two
        // lengths.
        Assert.Equal(4f, index.FindMinDiff("cart", ref result));
        Assert.Equal(100f + 1f / 3, index.FindMaxSubstring("art", ref result));

        // Added after searches have already run, so the next ones must see the new branch below
        // "ca". "art" is then a run of three in a phrase of four letters: 300 + 1/4.
        index.AddItem(Item("cart"));
        index.UpdateIndex();
        Assert.Equal(0f, index.FindMinDiff("cart", ref result));
        Assert.Equal("cart", Names(result)[0]);
        Assert.Equal(300f + 1f / 4, index.FindMaxSubstring("art", ref result));
        Assert.Equal("cart", Names(result)[0]);
    }

    [Fact]
    public void A_search_drains_a_large_backlog_only_in_bounded_steps()
    {
        var index = new SearchIndex();
        for (var i = 0; i < 1000; i++) index.AddItem(Item("item " + i));
        var result = new List<SearchItem>();
        // This search indexes no more than its drain limit before it answers, so the result holds
        // only the items taken so far and the rest stay queued for later calls.
        index.FindExactSubsting("item", ref result);
        Assert.Equal(SearchIndex.QueryDrainLimit, result.Count);
        Assert.Equal(1000 - SearchIndex.QueryDrainLimit, index.QueuedCount);
    }

    /// <summary>
    /// What is listed depends on the pruning. For "cat", the node 'car' has a least cell of 4 once
    /// "cat" has scored 0, so "cart" is dropped. "cats" hangs below the last letter of "cat", where
    /// the row still holds a 0, so it is reached and scored 4. With no phrases the distance stays
    /// at its starting value of 100000.
    /// </summary>
    [Theory]
    [InlineData("cart", new[] { "cat" }, new[] { "cat" }, 4f)]
    [InlineData("cut", new[] { "cat" }, new[] { "cat" }, 5f)]
    [InlineData("cat", new[] { "cat", "cut" }, new[] { "cat" }, 0f)]
    // 'cu' is pruned once 'cat' is found; its sibling 'cb' is still reached.
    [InlineData("cat", new[] { "cat", "cut", "cb" }, new[] { "cat", "cb" }, 0f)]
    [InlineData("ca", new[] { "cat", "cart", "dog" }, new[] { "cat", "cart" }, 4f)]
    [InlineData("cat", new[] { "cat", "cart", "dog" }, new[] { "cat" }, 0f)]
    [InlineData("Big-Bear", new[] { "Big Bear" }, new[] { "Big Bear" }, 0f)]
    [InlineData("cat", new[] { "cat", "cats", "catz" }, new[] { "cat", "cats", "catz" }, 0f)]
    [InlineData("cat", new string[0], new string[0], 100000f)]
    public void Fuzzy_search_lists_phrases_by_edit_distance(string query, string[] phrases, string[] expected, float distance)
    {
        var (index, _) = Indexed(phrases);
        var result = new List<SearchItem>();
        Assert.Equal(distance, index.FindMinDiff(query, ref result));
        Assert.Equal(expected, Names(result));
    }

    // Weighted edit distance computed cell by cell: a phrase letter left out costs 4, a query letter left out 4, a
    // letter swapped 5.
    static int EditDistance(string phrase, string query)
    {
        // Cell [i, j] is the cost between the first i phrase letters and the first j query
        // letters, so the borders grow by 4 a letter and the last corner is the answer. A swap at
        // 5 beats leaving out one letter on each side, which costs 8: "cut" against "cat" gives 5.
        var d = new int[phrase.Length + 1, query.Length + 1];
        for (var i = 0; i <= phrase.Length; i++)
            for (var j = 0; j <= query.Length; j++)
                d[i, j] = i == 0 ? 4 * j : j == 0 ? 4 * i
                    : Math.Min(Math.Min(d[i - 1, j] + 4, d[i, j - 1] + 4), d[i - 1, j - 1] + (phrase[i - 1] == query[j - 1] ? 0 : 5));
        return d[phrase.Length, query.Length];
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(20)]
    [InlineData(45)]
    public void Fuzzy_search_finds_the_nearest_phrases_of_a_large_index_at_any_query_length(int queryLength)
    {
        var random = new Random(queryLength);
        // Six letters make the phrases much alike, so that ties and close distances occur. With
        // only lower-case letters, preparation leaves the text as it is and EditDistance may work
        // on the raw strings.
        string Word(int length) => new(Enumerable.Range(0, length).Select(_ => (char)('a' + random.Next(6))).ToArray());
        var phrases = Enumerable.Range(0, 400).Select(_ => Word(random.Next(1, 50))).ToArray();
        var (index, items) = Indexed(phrases);
        var query = Word(queryLength);
        var distances = phrases.Select(p => EditDistance(p, query)).ToArray();
        var nearest = distances.Min();
        var result = new List<SearchItem>();
        Assert.Equal(nearest, index.FindMinDiff(query, ref result));
        // Items farther off may or may not be listed, depending on what was pruned, so only the
        // leading group at the least distance is compared. Within it the indexing order holds.
        Assert.Equal(items.Where((_, i) => distances[i] == nearest).Distinct(), result.TakeWhile(r => distances[Array.IndexOf(items, r)] == nearest));
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(SearchIndex.MaxQueryLength)]
    public void Fuzzy_distances_stay_exact_at_the_extremes_of_every_query_length(int queryLength)
    {
        // Walked before the exact match is found, and each nearer than the one before, so none is pruned: a phrase
        // sharing nothing with the query, a longer one holding all of it, and one sharing all but its ends.
        var query = new string(Enumerable.Range(0, queryLength).Select(i => (char)('a' + i % 20)).ToArray());
        // The query uses only 'a' to 't', so x, y and z match nothing. The distances are 5 a
        // letter for the first phrase, 21 × 4 = 84 for the second, 5 + 5 + 9 × 4 = 46 for the
        // third and 0 for the last. At length 31 that is 155, 84, 46, 0.
        var phrases = new[] { new string('z', queryLength), "y" + query + new string('z', 20), "x" + query[1..^1] + new string('y', 10), query };
        var (index, _) = Indexed(phrases);
        var result = new List<SearchItem>();
        Assert.Equal(0f, index.FindMinDiff(query, ref result));
        Assert.Equal(phrases.OrderBy(p => EditDistance(p, query)), Names(result));
    }

    // A plain walk of the linked trie in its own order, scoring each item's best and listing by score, then
    // indexing order; the fuzzy walk skips a subtree whose least cell exceeds the best distance so far by more than 1.
    static (List<SearchItem> items, double best) WalkReference(SearchIndex index, string query, bool fuzzy, SearchItem[] order)
    {
        // Prepared and cut as every search's query is.
        var q = SearchIndex.PrepareCut(query, SearchIndex.MaxQueryLength);
        var m = q.Length;
        // An item may end on several nodes, one for each of its phrases, and only its best score
        // is kept.
        var scores = new Dictionary<SearchItem, double>();
        var best = 100000.0;
        // Here up is the parent's row, depth counts the letters on the path, and run is the
        // longest common run met on the path so far. Siblings are looped over and children
        // recursed into, so the call depth equals the length of the longest phrase.
        void Visit(SearchIndex.TrieNode node, int depth, int[] up, int run)
        {
            for (; node != null; node = node.getSibling()!)
            {
                var c = node.getCharacter();
                int[] row;
                var pathBest = run;
                if (fuzzy)
                {
                    row = new int[m + 1];
                    row[0] = up[0] + 4;
                    // On a match the diagonal alone is enough: neighbouring cells differ by at
                    // most 4, so a step from above or from the left, which adds 4, cannot be
                    // cheaper.
                    for (var j = 1; j <= m; j++)
                        row[j] = c == q[j - 1] ? up[j - 1] : Math.Min(Math.Min(up[j] + 4, up[j - 1] + 5), row[j - 1] + 4);
                }
                else
                {
                    row = new int[m];
                    for (var j = 0; j < m; j++)
                    {
                        // A cell is the length of the common run that ends at this node and at
                        // query letter j. A match lengthens the parent's run ending one letter
                        // earlier, and a mismatch drops it to 0.
                        row[j] = c != q[j] ? 0 : j == 0 ? 1 : up[j - 1] + 1;
                        if (row[j] > 0) pathBest = Math.Max(pathBest, row[j]);
                    }
                }
                foreach (var end in node.ends ?? [])
                {
                    // Both scores rise with a better match. Distance 0 gives 1 and distance 4
                    // gives 0.2. A run counts 100 a letter plus a fraction that favours shorter
                    // phrases: "moon" in "moonlight" gives 400 + 1/9.
                    var score = fuzzy ? 1f / (row[m] + 1) : pathBest * 100f + 1f / Math.Max(depth, m);
                    if (score > 0 && (!scores.TryGetValue(end.Item, out var old) || score > old)) scores[end.Item] = score;
                }
                // Updated before the pruning test, so a phrase that ends here already counts
                // against the longer ones below it.
                if (fuzzy && node.ends != null) best = Math.Min(best, row[m]);
                // Letters further down only add cost, so the least cell of this row is a lower
                // bound for the whole subtree. The step skips only the children: the phrases
                // ending here are scored already, and the siblings still follow.
                if (fuzzy && row.Min() > best + 1) continue;
                if (node.getChild() is { } child) Visit(child, depth + 1, row, pathBest);
            }
        }
        // Before any phrase letter, j query letters cost 4 each. The run starts at -1, not 0, so
        // that a path without a common letter scores below zero and is left out; from 0 it would
        // earn the length fraction and every item would be listed.
        if (index.Root.getChild() is { } first)
            Visit(first, 1, fuzzy ? Enumerable.Range(0, m + 1).Select(j => 4 * j).ToArray() : new int[m], -1);
        // Ties are broken by position in the order array, so callers must pass the items in the
        // order they were queued.
        var listed = scores.OrderByDescending(s => s.Value).ThenBy(s => Array.IndexOf(order, s.Key)).Select(s => s.Key).ToList();
        return (listed, fuzzy ? best : listed.Count == 0 ? 0 : scores[listed[0]]);
    }

    // Every occurrence of the query in every phrase of the items, the best kind of each item kept, listed by score then
    // indexing order.
    static List<SearchItem> ExactReference(IEnumerable<SearchItem> indexed, string query)
    {
        // Query and phrases prepared and cut as the index does.
        var q = SearchIndex.PrepareCut(query, SearchIndex.MaxQueryLength);
        var scores = new List<(SearchItem item, double score, int order)>();
        // The position in the sequence stands for the indexing order, so the caller passes just
        // the items the index holds at that moment, in that order.
        foreach (var (item, order) in indexed.Select((item, order) => (item, order)))
        {
            var best = 0.0;
            // A display name weighs 100 times a search text: at a word start it scores 1,000,000
            // against 10,000, and inside a word 100,000 against 1,000.
            var phrases = new[] { (item.displayName, 100) }.Concat(item.searchTexts!.Select(t => ((string?)t, 1)));
            foreach (var (phrase, multiplier) in phrases)
            {
                if (string.IsNullOrEmpty(phrase)) continue;
                var p = SearchIndex.PrepareCut(phrase, SearchIndex.MaxPhraseLength);
                // Moves on by one character rather than by the query's length, so overlapping
                // occurrences count too: "aa" is found in "aaa" at 0 and at 1.
                for (var at = p.IndexOf(q, StringComparison.Ordinal); at >= 0; at = p.IndexOf(q, at + 1, StringComparison.Ordinal))
                    best = Math.Max(best, item.Priority + (at == 0 || char.IsWhiteSpace(p[at - 1]) ? 10000.0 : 1000.0) * multiplier);
            }
            if (best > 0) scores.Add((item, best, order));
        }
        return scores.OrderByDescending(s => s.score).ThenBy(s => s.order).Select(s => s.item).ToList();
    }

    /// <summary>
    /// The arguments are the alphabet size, the usual greatest phrase length, the random seed and
    /// the length of one extra deep phrase, or 0 for none.
    /// </summary>
    [Theory]
    [InlineData(26, 20, 3, 0)]
    [InlineData(4, 14, 5, 0)]
    [InlineData(26, 60, 70, 0)]
    // More characters than byte lanes tell apart.
    [InlineData(600, 20, 11, 0)]
    // A phrase so deep that its fuzzy cells outgrow 16 bits.
    [InlineData(4, 14, 9, 8200)]
    // Runs that cross from one piece of the level walks to the next.
    [InlineData(5, 40, 13, 0)]
    [InlineData(300, 40, 17, 0)]
    public void Fuzzy_and_substring_searches_agree_with_a_plain_walk_of_the_trie(int letters, int length, int seed, int longest)
    {
        var random = new Random(seed);
        // Every seventh character is a space, which gives the phrases word starts for the exact
        // search to rank.
        string Phrase(int n) => new(Enumerable.Range(0, n).Select(i => i % 7 == 6 ? ' ' : (char)('a' + random.Next(letters))).ToArray());
        var items = Enumerable.Range(0, 1500).Select(_ => Item(Phrase(random.Next(length / 2, length + 1)), Phrase(random.Next(1, length + 1))))
            .Concat(longest > 0 ? [Item(Phrase(longest), "deep")] : []).ToArray();
        // Replaces one character at random, so the query lies close to a phrase. It may draw the
        // same letter again and leave the text equal.
        string Changed(string text)
        {
            var chars = text.ToCharArray();
            chars[random.Next(chars.Length)] = (char)('a' + random.Next(letters));
            return new string(chars);
        }
        var queries = new List<string>();
        // Each round adds three kinds of query: a near miss of a display name, a fragment of a
        // search text, and a random phrase that may run to almost twice the usual length.
        for (var i = 0; i < 10; i++)
        {
            queries.Add(Changed(items[random.Next(items.Length)].displayName!));
            var text = items[random.Next(items.Length)].searchTexts![0];
            var from = random.Next(text.Length);
            queries.Add(text.Substring(from, Math.Min(text.Length - from, random.Next(1, 12))));
            queries.Add(Phrase(random.Next(1, 2 * length)));
        }
        // Longer than one piece of the level walks: two names run together, and a name with more after it.
        for (var i = 0; i < 4; i++)
        {
            queries.Add(Changed(items[random.Next(items.Length)].displayName + items[random.Next(items.Length)].displayName));
            queries.Add(items[random.Next(items.Length)].displayName + Phrase(70 + 40 * i));
        }
        var result = new List<SearchItem>();
        // The plain walk recurses once per level.
        Exception? failure = null;
        // The thread gets a 64 MB stack, since the recursion goes as deep as the longest phrase,
        // 8200 levels in one row. An exception that escaped a thread would end the process, so it
        // is kept and thrown again after the join.
        var walk = new Thread(() =>
        {
            try { Check(); }
            catch (Exception e) { failure = e; }
        }, 64 << 20);
        walk.Start();
        walk.Join();
        if (failure != null) throw failure;

        // Indexed in three batches, searched after each: the last batch is only queued, and the first search takes it.
        void Check()
        {
            var index = new SearchIndex();
            // The last batch is exactly as long as one search may drain. If it were longer, the
            // first search would leave items queued and the expected exact list, which counts them
            // all, would not match.
            var batches = new[] { 0, items.Length / 2, items.Length - SearchIndex.QueryDrainLimit, items.Length };
            for (var b = 0; b + 1 < batches.Length; b++)
            {
                foreach (var item in items[batches[b]..batches[b + 1]]) index.AddItem(item);
                if (b + 2 < batches.Length) index.UpdateIndex();
                // The first two batches try six queries, which are the first two rounds of three
                // kinds, and the last batch tries all 38.
                foreach (var query in b + 2 < batches.Length ? queries.Take(6) : queries)
                {
                    index.PlainWalks = false;
                    // The index is searched before the reference walks it, because in the last
                    // batch this search is what moves the queued items into the trie. The flag is
                    // set back first, as the loop below leaves it on.
                    var distance = index.FindMinDiff(query, ref result);
                    var found = result.ToList();
                    var (fuzzy, nearest) = WalkReference(index, query, true, items);
                    var (runs, top) = WalkReference(index, query, false, items);
                    Assert.Equal((float)nearest, distance);
                    Assert.Equal(fuzzy, found);
                    // The vector walks of this machine, then the plain ones of machines without them.
                    foreach (var plain in new[] { false, true })
                    {
                        index.PlainWalks = plain;
                        Assert.Equal((float)nearest, index.FindMinDiff(query, ref result));
                        Assert.Equal(fuzzy, result);
                        Assert.Equal((float)top, index.FindMaxSubstring(query, ref result));
                        Assert.Equal(runs, result);
                    }
                    index.FindExactSubsting(query, ref result);
                    Assert.Equal(ExactReference(items[..batches[b + 1]], query), result);
                }
            }
        }
    }

    [Theory]
    [InlineData(3, 10, 21)]
    [InlineData(26, 24, 22)]
    // Indexed a small batch at a time, searched after each: new nodes take the room their levels keep, deeper
    // phrases add levels, new first characters add subtrees, known phrases gain items and full levels are laid out
    // again.
    public void Searches_between_small_batches_agree_with_a_plain_walk_of_the_trie(int letters, int length, int seed)
    {
        var random = new Random(seed);
        string Phrase(int n, int alphabet) =>
            new(Enumerable.Range(0, n).Select(i => i % 6 == 5 ? ' ' : (char)('a' + random.Next(alphabet))).ToArray());
        var items = new List<SearchItem>();
        var index = new SearchIndex();
        var result = new List<SearchItem>();
        // Over the 40 batches the alphabet grows from 2 letters to 21, or stops at the given
        // number, and the bound on phrase length rises by one each time.
        for (var batch = 0; batch < 40; batch++)
        {
            // The alphabet widens and the phrases grow longer as indexing goes on.
            var alphabet = Math.Min(letters, 2 + batch / 2);
            var longest = length + batch;
            for (var i = random.Next(1, 30); i > 0; i--)
            {
                // About one item in five takes an earlier item's name, so that existing end nodes
                // gain items as well as new nodes being made.
                var name = items.Count > 0 && random.Next(5) == 0 ? items[random.Next(items.Count)].displayName! : Phrase(random.Next(1, longest), alphabet);
                var item = Item(name, Phrase(random.Next(1, longest), alphabet));
                items.Add(item);
                index.AddItem(item);
            }
            var order = items.ToArray();
            for (var k = 0; k < 3; k++)
            {
                // The first query is a known name with up to two more characters, so it lies near
                // or at an indexed phrase. The other two are random.
                var query = k == 0 ? items[random.Next(items.Count)].displayName! + Phrase(random.Next(3), alphabet) : Phrase(random.Next(1, 2 * longest), alphabet);
                // Nothing has called UpdateIndex for this batch: the first search takes in the
                // queued items, at most 29, and only then can the reference read them from the
                // trie.
                var distance = index.FindMinDiff(query, ref result);
                var (fuzzy, nearest) = WalkReference(index, query, true, order);
                Assert.Equal((float)nearest, distance);
                Assert.Equal(fuzzy, result);
                var top = index.FindMaxSubstring(query, ref result);
                var (runs, longestRun) = WalkReference(index, query, false, order);
                Assert.Equal((float)longestRun, top);
                Assert.Equal(runs, result);
            }
        }
    }

    /// <summary>
    /// "moon" scores 400 + 1/4 on itself, 400 + 1/9 on "moonlight" and 300 + 1/4 on "mood". A
    /// phrase with no common letter is not listed, and with nothing listed the best score is 0.
    /// </summary>
    [Theory]
    [InlineData("moon", new[] { "moon", "moonlight", "mood" }, new[] { "moon", "moonlight", "mood" }, 400.25f)]
    [InlineData("o", new[] { "moon" }, new[] { "moon" }, 100.25f)]
    [InlineData("xyz", new[] { "moon" }, new string[0], 0f)]
    public void Substring_search_ranks_by_common_run_then_length(string query, string[] phrases, string[] expected, float best)
    {
        var (index, _) = Indexed(phrases);
        var result = new List<SearchItem>();
        Assert.Equal(best, index.FindMaxSubstring(query, ref result));
        Assert.Equal(expected, Names(result));
    }

    [Fact]
    public void Substring_scores_are_exact_and_several_words_keep_the_single_best()
    {
        var (index, _) = Indexed("mood", "moonlight", "moon");
        var result = new List<SearchItem>();
        Assert.Equal(400.25f, index.FindMaxSubstring("moon", ref result));
        Assert.Equal(new[] { "moon", "moonlight", "mood" }, Names(result));
        Assert.Equal(500f + 1f / 9, index.FindMaxSubstring("moonl", ref result));

        // Given several words, the search returns one item instead of a ranking. "moonlight" holds
        // both words, the second as a run of five.
        index.FindMaxSubstring(new[] { "moon", "light" }, ref result);
        Assert.Equal(new[] { "moonlight" }, Names(result));
        index.FindMaxSubstring(new[] { "xyz", "" }, ref result);
        Assert.Empty(result);
    }

    [Fact]
    public void Exact_search_ranks_word_starts_and_display_names_then_indexing_order()
    {
        var index = new SearchIndex();
        var bearing = Item("Bearing");
        var bigBear = Item("Big Bear");
        var polar = Item(null, "polar bear");
        var boosted = Item(null, "ice bear");
        // For "bear" this item reaches 985,000 + 10,000 = 995,000, just under the 1,000,000 of a
        // display name's word start. For "ear", inside a word, it has 986,000 and passes the
        // display names, which then get only 100,000.
        boosted.Priority = 985_000;
        foreach (var item in new[] { bearing, polar, bigBear, boosted }) index.AddItem(item);
        var result = new List<SearchItem>();

        index.FindExactSubsting("bear", ref result);
        Assert.Equal(new[] { bearing, bigBear, boosted, polar }, result);
        index.FindExactSubsting("ear", ref result);
        Assert.Equal(new[] { boosted, bearing, bigBear, polar }, result);
    }

    /// <summary>
    /// Some matches overlap a failed try: in "Mississippi" the try at index 1 matches "issi" and
    /// then fails, while the real match starts at index 4, inside it. In "abear bear" the later
    /// occurrence must win, because it starts a word.
    /// </summary>
    [Theory]
    [InlineData("issip", "Mississippi", 100_000)]
    [InlineData("ab", "aab", 100_000)]
    [InlineData("aab", "aaab", 100_000)]
    [InlineData("bear", "abear bear", 1_000_000)]
    [InlineData("bear", "bearbear", 1_000_000)]
    [InlineData("bx", "abear", 0)]
    public void Exact_search_finds_every_occurrence_and_scores_the_best(string query, string phrase, int score)
    {
        var index = new SearchIndex();
        var target = Item(phrase);
        // A search text equal to the query scores 10,000 plus its priority: one just below and one just above the
        // expected score bracket the target's.
        var below = Item(null, query);
        var above = Item(null, query);
        // For an expected 100,000 the two neighbours score 99,999 and 100,001, so the target can
        // stand between them only with exactly that score. For an expected 0 they score -1 and 1,
        // and only the second is listed, since a score must be above zero.
        below.Priority = score - 10_001;
        above.Priority = score - 9_999;
        foreach (var item in new[] { target, below, above }) index.AddItem(item);
        var result = new List<SearchItem>();
        index.FindExactSubsting(query, ref result);
        Assert.Equal(score == 0 ? new[] { above } : new[] { above, target, below }, result);
    }

    /// <summary>
    /// Beside length and alphabet, the rows cover lone halves of a surrogate pair, which some .NET
    /// string operations such as Normalize refuse, and a text made of separators alone.
    /// </summary>
    public static TheoryData<string?> OddQueries() => new()
    {
        null, "", "a", " ", new string('x', 10_000), "猫 кот cat 123", "\ud800", "a\udc00b", "()–/-",
    };

    [Theory]
    [MemberData(nameof(OddQueries))]
    public void Queries_of_any_length_and_alphabet_answer_without_throwing(string? query)
    {
        var (index, _) = Indexed("cat", "猫の本", "x");
        // The list starts with a stray item, so a search that returned early without clearing it
        // would be caught for the null and empty queries.
        var result = new List<SearchItem> { new() };
        index.FindMinDiff(query, ref result);
        index.FindMaxSubstring(query, ref result);
        index.FindMaxSubstring(new[] { query }, ref result);
        index.FindExactSubsting(query, ref result);
        if (string.IsNullOrEmpty(query))
        {
            Assert.Empty(result);
            // An empty query answers 0, unlike a query on an empty index, which answers 100000.
            Assert.Equal(0f, index.FindMinDiff(query, ref result));
        }
    }

    [Theory]
    [InlineData(300)]
    [InlineData(8191)]
    [InlineData(8192)]
    public void A_long_query_leaves_the_index_holding_little_more_than_short_ones_with_the_same_answers(int length)
    {
        var random = new Random(length);
        string Words(int count) => new(Enumerable.Range(0, count).Select(i => i % 7 == 6 ? ' ' : (char)('a' + random.Next(26))).ToArray());
        var (index, _) = Indexed(Enumerable.Range(0, 3000).Select(_ => Words(20)).ToArray());
        var longQuery = Words(length);
        var shortQuery = Words(12);
        var result = new List<SearchItem>();
        string Answer(float score) => score + ": " + string.Join(", ", Names(result));
        string[] Answers() =>
        [
            Answer(index.FindMinDiff(shortQuery, ref result)), Answer(index.FindMaxSubstring(shortQuery, ref result)),
            Answer(FindExact(index, shortQuery[..3], ref result)),
        ];
        string[] LongAnswers() => [Answer(index.FindMinDiff(longQuery, ref result)), Answer(index.FindMaxSubstring(longQuery, ref result))];
        // Run before the measurement, so that whatever the index builds for its first short
        // searches is already part of the held memory.
        var before = Answers();
        var held = GC.GetTotalMemory(forceFullCollection: true);

        var first = LongAnswers();
        // The forced collection leaves only what is still reachable, so this is what the long
        // searches made the index keep and not what they used in passing.
        var kept = GC.GetTotalMemory(forceFullCollection: true) - held;

        // There is no lower bound, as the heap may also have shrunk in between. The upper one is 2
        // MB.
        Assert.InRange(kept, long.MinValue, 2L << 20);
        Assert.Equal(first, LongAnswers());
        Assert.Equal(before, Answers());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void One_long_item_or_query_costs_the_index_a_bounded_amount_and_answers_as_its_cut_does(bool plainWalks, bool fuzzy)
    {
        var random = new Random(plainWalks ? 3 : 4);
        string Words(int count) => new(Enumerable.Range(0, count).Select(i => i % 7 == 6 ? ' ' : (char)('a' + random.Next(26))).ToArray());
        var (index, _) = Indexed(Enumerable.Range(0, 500).Select(_ => Words(20)).ToArray());
        index.PlainWalks = plainWalks;
        var huge = Item(Words(100_000));
        var query = fuzzy ? Words(8192) : Words(32_767);
        // The text has only lower-case letters and single spaces, so preparation does not change
        // it and this cut of the raw query equals the cut the index makes.
        var cut = query[..SearchIndex.MaxQueryLength];
        // Room for more than the 501 items there are, so the list does not grow during the
        // measurement and its own memory is not counted.
        var result = new List<SearchItem>(600);
        float Search(string q) => fuzzy ? index.FindMinDiff(q, ref result) : index.FindMaxSubstring(q, ref result);
        // Counts what this thread allocates, collected or not, so passing buffers are included.
        // The 500 short items are already indexed.
        var before = GC.GetAllocatedBytesForCurrentThread();

        index.AddItem(huge);
        index.UpdateIndex();
        var score = Search(query);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without the caps the item alone lays out about 1.1 KB a unit, and the query's rows grow with both lengths.
        Assert.InRange(allocated, 0, 16L << 20);
        var answer = result.ToList();
        Assert.Equal(Search(cut), score);
        Assert.Equal(result, answer);
        // The long item is shortened, not refused: its beginning can still be found.
        index.FindExactSubsting(huge.displayName![..40], ref result);
        Assert.Contains(huge, result);
    }

    // An item whose texts fail to read while it is indexed, as an app's item reading a record that is gone would.
    sealed class FailingItem : SearchItem
    {
        /// <summary>
        /// Starts as true, so the first indexing fails. The test clears it later to let the same
        /// object through.
        /// </summary>
        public bool Fails = true;
        public List<string>? Texts;
        public override List<string>? searchTexts
        {
            get => Fails ? throw new InvalidOperationException("record gone") : Texts;
            set => Texts = value;
        }
    }

    [Fact]
    public void An_item_whose_texts_throw_is_left_out_and_logged_and_every_search_still_answers()
    {
        using var log = new TestKit.LogCapture();
        var index = new SearchIndex();
        var before = Item("alpha");
        var failing = new FailingItem { displayName = "bravo", Texts = ["delta"], isSelectable = true, isSearchable = true };
        var after = Item("charlie");
        foreach (var item in new SearchItem[] { before, failing, after }) index.AddItem(item);
        index.UpdateIndex();
        // The failing item leaves the queue but is not counted, and the item queued after it is
        // still indexed.
        Assert.Equal((0, 2), (index.QueuedCount, index.IndexedCount));
        Assert.True(log.Contains("record gone"));

        var result = new List<SearchItem>();
        // "bravo" is the display name, which can be read. It must not be found either: an item
        // that fails halfway leaves none of its phrases behind.
        foreach (var query in new[] { "bravo", "delta" })
        {
            index.FindExactSubsting(query, ref result);
            Assert.Empty(result);
            index.FindMaxSubstring(query, ref result);
            // The two ranked searches may list other items for these words, so only the absence of
            // the failing one is checked.
            Assert.DoesNotContain(failing, result);
            index.FindMinDiff(query, ref result);
            Assert.DoesNotContain(failing, result);
        }
        index.FindExactSubsting("charlie", ref result);
        Assert.Equal([after], result);

        failing.Fails = false;
        index.AddItem(failing);
        index.UpdateIndex();
        index.FindExactSubsting("bravo", ref result);
        Assert.Equal([failing], result);
        index.FindExactSubsting("delta", ref result);
        Assert.Equal([failing], result);
        Assert.Equal(3, index.IndexedCount);
    }

    [Fact]
    public void A_renamed_item_queued_again_is_found_by_its_new_name_only_and_keeps_its_place()
    {
        var (index, items) = Indexed("alpha one", "bravo two", "alpha three");
        var result = new List<SearchItem>();
        // Searched once, so the layouts exist and must follow the rename.
        index.FindMinDiff("alpha", ref result);
        index.FindMaxSubstring("alpha", ref result);
        items[0].displayName = "charlie one";
        items[0].searchTexts = ["delta"];
        // Queuing an indexed item again is what makes the index read its texts anew. No update is
        // called here, so the next search has to take in both items.
        index.AddItem(items[0]);
        index.AddItem(items[1]);

        index.FindExactSubsting("alpha", ref result);
        Assert.Equal([items[2]], result);
        index.FindExactSubsting("delta", ref result);
        Assert.Equal([items[0]], result);
        index.FindExactSubsting("one", ref result);
        Assert.Equal([items[0]], result);
        // Queued again unchanged, it stays as it was.
        index.FindExactSubsting("two", ref result);
        Assert.Equal([items[1]], result);
        foreach (var plain in new[] { false, true })
        {
            index.PlainWalks = plain;
            Assert.Equal(0f, index.FindMinDiff("charlie one", ref result));
            Assert.Equal(items[0], result[0]);
            // The old name is gone: nothing lies at no distance from it.
            Assert.NotEqual(0f, index.FindMinDiff("alpha one", ref result));
            // "alpha three": a run of four at a display name's weight, over its length; the old "alpha one" would score over nine.
            Assert.Equal(400f + 1f / 11, index.FindMaxSubstring("alph", ref result));
            Assert.Equal(items[2], result[0]);
        }
        // The renamed item keeps its first number, so it still sorts before the item that was
        // indexed after it.
        Assert.True(index.SearchItemComparison(items[0], items[1]) < 0);
    }

    [Fact]
    public void Items_queued_from_other_threads_are_all_indexed_once()
    {
        var index = new SearchIndex();
        var items = Enumerable.Range(0, 2000).Select(i => Item("n" + i)).ToArray();
        var result = new List<SearchItem>();
        // Worker t takes items t, t + 4, t + 8 and so on, so each item is queued once. Worker 0
        // also searches, possibly while others still add, so the queue is drained and filled at
        // the same time.
        Parallel.For(0, 4, t =>
        {
            for (var i = t; i < items.Length; i += 4) index.AddItem(items[i]);
            if (t == 0) index.FindExactSubsting("n1", ref result);
        });
        index.UpdateIndex();
        index.FindExactSubsting("n", ref result);
        Assert.Equal(2000, result.Distinct().Count());
    }

    [Fact]
    public void Indexes_draining_on_several_threads_each_number_their_items_in_rising_order()
    {
        // Items the index takes and numbers without indexing phrases: the drains are mostly the numbering.
        const int threads = 8, perIndex = 100_000;
        var indexes = Enumerable.Range(0, threads).Select(_ => new SearchIndex()).ToArray();
        var items = indexes.Select(index => Enumerable.Range(0, perIndex).Select(_ => new SearchItem()).ToArray()).ToArray();
        for (var t = 0; t < threads; t++)
            foreach (var item in items[t]) indexes[t].AddItem(item);
        // Lets the eight drains start together, so that they overlap as much as possible.
        using var start = new Barrier(threads);
        var drains = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            indexes[t].UpdateIndex();
        })).ToArray();
        foreach (var drain in drains) drain.Start();
        foreach (var drain in drains) drain.Join();

        for (var t = 0; t < threads; t++)
        {
            // Comparing neighbours is enough, since the whole run rises if each pair does. A
            // result of 0 would mean two items with the same number and counts as a fall too.
            var falls = Enumerable.Range(1, perIndex - 1).Count(i => indexes[t].SearchItemComparison(items[t][i - 1], items[t][i]) >= 0);
            Assert.Equal(0, falls);
        }
    }

    [Fact]
    public void Clear_replaces_the_shared_index_and_indexing_numbers_keep_counting()
    {
        var first = SearchIndex.Instance;
        Assert.Same(first, SearchIndex.Instance);
        SearchIndex.Clear();
        var second = SearchIndex.Instance;
        Assert.NotSame(first, second);
        var early = Item("same");
        var late = Item("same");
        // The replaced index still works for whoever holds it. Its item must not turn up in the
        // new one, since each index has its own trie.
        first.AddItem(early);
        first.UpdateIndex();
        second.AddItem(late);
        second.AddItem(Item("other"));
        second.UpdateIndex();
        var result = new List<SearchItem>();
        second.FindExactSubsting("same", ref result);
        Assert.Equal(new[] { late }, result);
    }
}
