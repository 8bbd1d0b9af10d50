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

    static string Phrase(Random random)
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

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _index = new SearchIndex();
        _result = new List<SearchItem>(Items);
        string? sample = null;
        for (var i = 0; i < Items; i++)
        {
            var item = new SearchItem
            {
                displayName = Phrase(random), searchTexts = new List<string> { Phrase(random) }, isSelectable = true, isSearchable = true,
            };
            if (i == Items / 2) sample = item.displayName;
            _index.AddItem(item);
        }
        _index.UpdateIndex();
        var chars = sample!.ToCharArray();
        chars[10] = chars[10] == 'q' ? 'w' : 'q';
        _fuzzy = new string(chars);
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
