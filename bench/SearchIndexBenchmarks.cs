using BenchmarkDotNet.Attributes;
using Kelm.Interface;

namespace Marbloom.Bench;

/// <summary>
/// The three index queries over 10,000 items, each with a display name and a search text of 20 characters made of
/// seeded random words. The fuzzy query is an indexed display name with one letter changed; the substring and exact
/// queries are an eight-letter run taken from inside an indexed phrase.
/// </summary>
[MemoryDiagnoser]
public class SearchIndexBenchmarks
{
    const int Items = 10_000;
    const int PhraseLength = 20;

    SearchIndex _index = null!;
    List<SearchItem> _result = null!;
    string _fuzzy = null!;
    string _run = null!;

    internal static string Phrase(Random random)
    {
        var chars = new char[PhraseLength];
        var wordLeft = random.Next(3, 9);
        for (var i = 0; i < PhraseLength; i++)
        {
            if (wordLeft-- == 0 && i < PhraseLength - 1) { chars[i] = ' '; wordLeft = random.Next(3, 9); continue; }
            chars[i] = (char)('a' + random.Next(26));
        }
        return new string(chars);
    }

    /// <summary>The text with one letter changed: a fuzzy query near an indexed phrase.</summary>
    internal static string OneLetterChanged(string text)
    {
        var chars = text.ToCharArray();
        chars[10] = chars[10] == 'q' ? 'w' : 'q';
        return new string(chars);
    }

    internal static SearchItem NewItem(Random random) => new()
    {
        displayName = Phrase(random), searchTexts = new List<string> { Phrase(random) }, isSelectable = true, isSearchable = true,
    };

    /// <summary>The indexed items of every benchmark here, from one seed.</summary>
    internal static (SearchIndex index, SearchItem[] items) Indexed(Random random)
    {
        var index = new SearchIndex();
        var items = new SearchItem[Items];
        for (var i = 0; i < Items; i++) index.AddItem(items[i] = NewItem(random));
        index.UpdateIndex();
        return (index, items);
    }

    [GlobalSetup]
    public void Setup()
    {
        var (index, items) = Indexed(new Random(7));
        _index = index;
        _result = new List<SearchItem>(Items);
        var sample = items[Items / 2].displayName!;
        _fuzzy = OneLetterChanged(sample);
        _run = sample.Substring(6, 8);
    }

    [Benchmark]
    public float Fuzzy() => _index.FindMinDiff(_fuzzy, ref _result);

    [Benchmark]
    public float Substring() => _index.FindMaxSubstring(_run, ref _result);

    [Benchmark]
    public int Exact()
    {
        _index.FindExactSubsting(_run, ref _result);
        return _result.Count;
    }
}

/// <summary>
/// The fuzzy and substring queries over the same index with queries longer than 64 units: indexed display names run
/// together, cut to the length, with one letter of the fuzzy one changed.
/// </summary>
[MemoryDiagnoser]
public class SearchIndexLongQueryBenchmarks
{
    SearchIndex _index = null!;
    List<SearchItem> _result = null!;
    string _fuzzy = null!;
    string _text = null!;

    [Params(65, 120)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (index, items) = SearchIndexBenchmarks.Indexed(new Random(7));
        _index = index;
        _result = new List<SearchItem>(items.Length);
        _text = string.Join(" ", items.Skip(items.Length / 2).Take(8).Select(i => i.displayName))[..Length];
        _fuzzy = SearchIndexBenchmarks.OneLetterChanged(_text);
    }

    [Benchmark]
    public float Fuzzy() => _index.FindMinDiff(_fuzzy, ref _result);

    [Benchmark]
    public float Substring() => _index.FindMaxSubstring(_text, ref _result);
}

/// <summary>
/// A query right after one more item is queued: the query takes the item from the queue and lays out again what it
/// reached before walking. Each call queues the next of a stock of items made beforehand, so the index grows by a
/// few thousand items over a run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SearchIndexUpdateBenchmarks
{
    const int Stock = 40_000;

    SearchIndex _index = null!;
    List<SearchItem> _result = null!;
    SearchItem[] _stock = null!;
    int _next;
    string _fuzzy = null!;
    string _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var (index, items) = SearchIndexBenchmarks.Indexed(random);
        _index = index;
        _result = new List<SearchItem>(2 * items.Length);
        _stock = Enumerable.Range(0, Stock).Select(_ => SearchIndexBenchmarks.NewItem(random)).ToArray();
        var sample = items[items.Length / 2].displayName!;
        _fuzzy = SearchIndexBenchmarks.OneLetterChanged(sample);
        _run = sample.Substring(6, 8);
    }

    SearchItem NextItem() => _stock[_next++ % Stock];

    [Benchmark]
    public float FuzzyAfterAddItem()
    {
        _index.AddItem(NextItem());
        return _index.FindMinDiff(_fuzzy, ref _result);
    }

    [Benchmark]
    public float SubstringAfterAddItem()
    {
        _index.AddItem(NextItem());
        return _index.FindMaxSubstring(_run, ref _result);
    }

    [Benchmark]
    public int ExactAfterAddItem()
    {
        _index.AddItem(NextItem());
        _index.FindExactSubsting(_run, ref _result);
        return _result.Count;
    }
}

/// <summary>
/// A fuzzy query right after a frame's worth of items (100) is queued: the query drains them all and lays out again
/// nearly every subtree. Each iteration starts from the same index of 10,100 items, searched after a frame drained before.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, warmupCount: 3, iterationCount: 20)]
public class SearchIndexDrainBenchmarks
{
    const int Frame = 100;

    SearchIndex _index = null!;
    List<SearchItem> _result = null!;
    SearchItem[] _frame = null!;
    string _fuzzy = null!;

    [IterationSetup]
    public void Setup()
    {
        var random = new Random(7);
        var (index, items) = SearchIndexBenchmarks.Indexed(random);
        _index = index;
        _result = new List<SearchItem>(2 * items.Length);
        _fuzzy = SearchIndexBenchmarks.OneLetterChanged(items[items.Length / 2].displayName!);
        // A frame drained before, so the layouts have the room a drain needs.
        _index.FindMinDiff(_fuzzy, ref _result);
        for (var i = 0; i < Frame; i++) _index.AddItem(SearchIndexBenchmarks.NewItem(random));
        _index.FindMinDiff(_fuzzy, ref _result);
        _frame = Enumerable.Range(0, Frame).Select(_ => SearchIndexBenchmarks.NewItem(random)).ToArray();
    }

    [Benchmark]
    public float FuzzyAfterDrain()
    {
        foreach (var item in _frame) _index.AddItem(item);
        return _index.FindMinDiff(_fuzzy, ref _result);
    }
}
