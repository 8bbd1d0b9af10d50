/*
 * Times one key lookup and two ways of parsing the same generated table. Setup starts the engine
 * host and builds that table once, so neither parse benchmark includes the cost of generating
 * text.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>A lookup of a loaded key, and reading a 1 MB ".strings" table (throughput = 1 MB / mean time).</summary>
[MemoryDiagnoser, MedianColumn]
public class LocalizationBenchmarks
{
    EngineHost _host = null!;
    string _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 1);
        // Getting the key itself back is taken as a missing translation.
        if (Localization.Localize("Loading") == "Loading") throw new InvalidOperationException("shipped tables not found; run from the repository");

        var text = new StringBuilder(1 << 20);
        for (int i = 0; text.Length < 1 << 20; i++)
            text.Append("/* entry ").Append(i).Append(" */\n\"Key_").Append(i).Append("\" = \"A translated text with \\\"quotes\\\", a tab\\t and \\u00e9 number ")
                .Append(i).Append(".\";\r\n");
        _table = text.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public string? LocalizeLoadedKey() => Localization.Localize("FigureComplete");

    [Benchmark]
    public int ReadOneMegabyteTable() => StringList.Read(_table).Count;

    [Benchmark]
    public int ReadOneMegabyteTableAsStream() => StringList.Read(new StringReader(_table)).Count;
}
