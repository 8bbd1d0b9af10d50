using Platform.Engine;
using System.Text;
using System.Text.RegularExpressions;

namespace Kelm.Interface;

/// <summary>
/// The text index behind the search screens: queued items are indexed in batches into a character trie of whole
/// phrases (display names and search texts), over which run a fuzzy, a longest-common-substring and an exact search.
/// </summary>
/// <remarks>
/// Items may be queued from any thread; the queue object is the lock, and the searches hold it for their walk so a
/// drain on another thread never changes the trie under them. <see cref="Clear"/> replaces the shared instance: a
/// thread still holding the old one queues into a discarded index.
/// </remarks>
public partial class SearchIndex
{
    // What one search drains before walking, so a large backlog is spread over later frames and keystrokes.
    internal const int QueryDrainLimit = 100;
    // Nodes that may wait to be placed into the level layout; past them the subtrees are laid out whole instead.
    const int PendingLimit = 1 << 14;
    // The longest phrase indexed and the longest query walked, in UTF-16 units, past them cut: far above any name or
    // query, they bound what one item adds to the layout and what one query costs under the lock.
    internal const int MaxPhraseLength = 1024;
    internal const int MaxQueryLength = 256;

    static SearchIndex? _instance;
    // Generated at build time: indexing prepares every phrase, a frame's worth of items at a time.
    static readonly Regex regexDelim = RegexDelim();
    static readonly Regex letterDigitDelim = LetterDigitDelim();
    static int counter;
    static readonly object instanceGate = new();

    readonly TrieNode root = new();
    readonly Dictionary<TrieNode, HashSet<PrioritySearchItem>> wordInfo = new();
    TrieNode? curtrie;
    readonly Queue<SearchItem> searchItemsToAdd = new();
    readonly Dictionary<SearchItem, int> indexedItems = new();
    // The prepared phrases each indexed item was added under, so that an item queued again after a rename moves.
    readonly Dictionary<SearchItem, (string Phrase, int Priority)[]> phrasesOf = new();
    HashSet<PrioritySearchItem>? listToAdd;
    TrieNode? resultNode;

    public static SearchIndex Instance
    {
        get
        {
            lock (instanceGate) return _instance ??= new SearchIndex();
        }
    }

    public static void Clear()
    {
        lock (instanceGate) _instance = null;
    }

    internal int QueuedCount { get { lock (searchItemsToAdd) return searchItemsToAdd.Count; } }

    internal int IndexedCount { get { lock (searchItemsToAdd) return indexedItems.Count; } }

    public void AddItem(SearchItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (searchItemsToAdd) searchItemsToAdd.Enqueue(item);
    }

    public void UpdateIndex()
    {
        lock (searchItemsToAdd) UpdateIndexAll();
    }

    public void UpdateIndex(int maxItems)
    {
        lock (searchItemsToAdd)
        {
            if (searchItemsToAdd.Count == 0) return;
            if (searchItemsToAdd.Count <= maxItems) UpdateIndexAll();
            else UpdateIndexPartial(maxItems);
        }
    }

    [GeneratedRegex(@"[–\(\) \/-]+", RegexOptions.CultureInvariant)]
    private static partial Regex RegexDelim();

    [GeneratedRegex(@"(\d)([^\d\s])|([^\d\s])(\d)", RegexOptions.CultureInvariant)]
    private static partial Regex LetterDigitDelim();

    /// <summary>The text prepared and cut to <paramref name="max"/> units (before too, so a long text costs little to prepare).</summary>
    internal static string PrepareCut(string input, int max) => Cut(PrepareString(Cut(input, 2 * max)), max);

    // Never between the two halves of a surrogate pair.
    /// <summary>At most <paramref name="max"/> UTF-16 units of the text, never half of a surrogate pair.</summary>
    internal static string Cut(string text, int max) =>
        text.Length <= max ? text : text[..(char.IsHighSurrogate(text[max - 1]) ? max - 1 : max)];

    public static string PrepareString(string input)
    {
        var spaced = regexDelim.Replace(Composed(input), " ");
        // One sigma for both lower forms: a capital lowers to the inner one, whatever its place in the word.
        return letterDigitDelim.Replace(spaced, "$1$3 $2$4").ToLowerInvariant().Replace('ς', 'σ');
    }

    // One form for the same letters, typed composed or decomposed; a text with half a surrogate pair has none and stays.
    static string Composed(string text)
    {
        try { return text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return text; }
    }

    /// <summary>Orders two indexed items by their indexing numbers, the earlier first; the tie order of every search.</summary>
    internal int SearchItemComparison(SearchItem x, SearchItem y) => indexedItems[x].CompareTo(indexedItems[y]);

    void UpdateIndexAll() => UpdateIndexPartial(int.MaxValue);

    void UpdateIndexPartial(int maxItems)
    {
        var indexed = 0;
        while (indexed < maxItems && searchItemsToAdd.Count > 0)
        {
            var item = searchItemsToAdd.Dequeue();
            // Everything the item tells is read and prepared before the trie changes: an item whose getters throw is
            // left out whole, so no phrase of it waits in the trie without a number.
            if (!TryPrepare(item, out var phrases)) continue;
            var added = phrases.ToArray();
            if (indexedItems.ContainsKey(item))
            {
                // Queued again: only a changed item moves, keeping its number and so its place among equal scores.
                var before = phrasesOf.GetValueOrDefault(item) ?? [];
                if (before.AsSpan().SequenceEqual(added)) continue;
                foreach (var (phrase, priority) in before) RemovePhrase(phrase, new PrioritySearchItem(priority, item));
            }
            else
            {
                // Shared by every index, which may drain on other threads: each number is taken once, rising.
                indexedItems[item] = Interlocked.Increment(ref counter);
                AddIndexed(item);
            }
            foreach (var (phrase, priority) in added) AddPhrase(phrase, new PrioritySearchItem(priority, item));
            if (added.Length > 0) phrasesOf[item] = added;
            else phrasesOf.Remove(item);
            indexed++;
        }
    }

    static bool TryPrepare(SearchItem item, out List<(string Phrase, int Priority)> phrases)
    {
        phrases = [];
        try
        {
            if (!item.isSelectable || !item.isSearchable) return true;
            if (item.displayName is { Length: > 0 } name) phrases.Add((PrepareCut(name, MaxPhraseLength), 100));
            if (item.searchTexts is { } texts)
                foreach (var text in texts)
                    if (!string.IsNullOrEmpty(text)) phrases.Add((PrepareCut(text, MaxPhraseLength), 1));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Search: an item could not be indexed and is left out ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    void AddPhrase(string prepared, PrioritySearchItem value)
    {
        resultNode = addWord(prepared);
        if (resultNode == null) return;
        var group = Touch(prepared[0]);
        if (!wordInfo.TryGetValue(resultNode, out listToAdd))
        {
            listToAdd = new HashSet<PrioritySearchItem>();
            wordInfo[resultNode] = listToAdd;
            resultNode.ends = listToAdd;
        }
        listToAdd.Add(value);
        NoteEnd(group, resultNode, prepared.Length);
    }

    void RemovePhrase(string prepared, PrioritySearchItem value)
    {
        // The phrase's path is there already: the walk adds nothing and sets what a changed end needs.
        resultNode = addWord(prepared);
        if (resultNode is null || !wordInfo.TryGetValue(resultNode, out var items) || !items.Remove(value)) return;
        var group = Touch(prepared[0]);
        NoteEnd(group, resultNode, prepared.Length);
    }

    internal TrieNode? addWord(string? word)
    {
        if (string.IsNullOrEmpty(word)) return null;
        // New nodes of a group with a level layout are placed into it by the next search; a group without one is
        // laid out whole from the trie.
        var placed = groupOf.TryGetValue(word[0], out var group) && !group.LevelsStale ? group : null;
        Fit(ref pathRanks, word.Length);
        curtrie = root;
        for (var i = 0; i < word.Length; i++)
        {
            pathParent = curtrie;
            curtrie = curtrie.addChild(word[i], out var added);
            curtrie.dirty = true;
            pathRanks[i] = curtrie.rank;
            if (!added) continue;
            levelsStale = true;
            if (placed != null) NotePlaced(new PendingNode(curtrie, pathParent, i + 1, placed));
        }
        return curtrie;
    }

    internal TrieNode Root => root;
}
