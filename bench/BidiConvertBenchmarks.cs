using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// Reordering a 1 KB paragraph of mixed Arabic, Hebrew and Latin words with digits and brackets, with the
/// shipped class and bracket files.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BidiConvertBenchmarks
{
    BidiConvert _converter = null!;
    string _paragraph = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = AppFolders.StreamingAssets;
        _converter = new BidiConvert(Path.Combine(assets, BidiConvert.ClassFileName), Path.Combine(assets, BidiConvert.BracketFileName));
        string[] words = ["مرحبا", "بالعالم", "שלום", "עולם", "hello", "world", "2024", "(12.5%)", "[קוד]", "{code}", "-", ","];
        var random = new Random(17);
        var text = new StringBuilder();
        while (text.Length < 1024) text.Append(words[random.Next(words.Length)]).Append(' ');
        _paragraph = text.ToString(0, 1024);
    }

    [Benchmark]
    public int Convert() => _converter.Convert(_paragraph)!.Length;
}
