using System.Globalization;
using System.IO.Compression;
using Platform.Unicode;

namespace TestKit.Unicode;

/// <summary>
/// The character database files of Unicode 15.0 that the tests need, shipped gzip-compressed with TestKit
/// (conformance files, bidi classes, paired brackets), so no test depends on what the machine has installed.
/// </summary>
public static class UcdFiles
{
    public const string Version = "15.0.0";
    public const int CodePoints = 0x110000;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Data", "Unicode");

    /// <summary>The lines of a shipped file ("BidiTest.txt" …); a file of another Unicode version is refused.</summary>
    public static IEnumerable<string> Lines(string name)
    {
        using var reader = new StreamReader(new GZipStream(File.OpenRead(Path.Combine(Folder, name + ".gz")), CompressionMode.Decompress));
        var header = "# " + Path.GetFileNameWithoutExtension(name) + "-" + Version + ".txt";
        var first = reader.ReadLine();
        if (first != header) throw new InvalidDataException($"{name} starts with '{first}', not '{header}'");
        yield return first;
        while (reader.ReadLine() is { } line) yield return line;
    }

    /// <summary>
    /// The bidi class of every code point from DerivedBidiClass.txt: its "@missing" defaults in file order
    /// (later ones refine earlier ones), then the listed ranges over them.
    /// </summary>
    public static byte[] BidiClasses()
    {
        var classes = new byte[CodePoints];
        var lines = Lines("DerivedBidiClass.txt").ToList();
        foreach (var line in lines)
        {
            const string missing = "# @missing:";
            if (!line.StartsWith(missing, StringComparison.Ordinal)) continue;
            var (first, last, value) = ParseRange(line[missing.Length..]);
            classes.AsSpan(first, last - first + 1).Fill(ClassOf(value));
        }
        foreach (var line in lines)
        {
            if (line.StartsWith('#') || line.Trim().Length == 0) continue;
            var (first, last, value) = ParseRange(line);
            classes.AsSpan(first, last - first + 1).Fill(ClassOf(value));
        }
        return classes;
    }

    /// <summary>Every paired bracket of BidiBrackets.txt: the bracket, its pair and its type (1 opening, 2 closing).</summary>
    public static List<(int Code, int Pair, byte Type)> Brackets()
    {
        var list = new List<(int, int, byte)>();
        foreach (var line in Lines("BidiBrackets.txt"))
        {
            var data = StripComment(line);
            if (data.Trim().Length == 0) continue;
            var f = data.Split(';');
            var type = f[2].Trim() switch
            {
                "o" => BidiBracketType.Open,
                "c" => BidiBracketType.Close,
                var other => throw new InvalidDataException("bracket type " + other),
            };
            list.Add((Hex(f[0]), Hex(f[1]), type));
        }
        return list;
    }

    public static int Hex(string s) => int.Parse(s.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    static string StripComment(string line)
    {
        var hash = line.IndexOf('#');
        return hash < 0 ? line : line[..hash];
    }

    static (int First, int Last, string Value) ParseRange(string text)
    {
        var f = StripComment(text).Split(';');
        var range = f[0].Trim();
        var dots = range.IndexOf("..", StringComparison.Ordinal);
        var first = Hex(dots < 0 ? range : range[..dots]);
        var last = dots < 0 ? first : Hex(range[(dots + 2)..]);
        return (first, last, f[1].Trim());
    }

    static readonly Dictionary<string, string> LongNames = new(StringComparer.Ordinal)
    {
        ["Left_To_Right"] = "L", ["Right_To_Left"] = "R", ["Arabic_Letter"] = "AL", ["European_Number"] = "EN",
        ["European_Separator"] = "ES", ["European_Terminator"] = "ET", ["Arabic_Number"] = "AN",
        ["Common_Separator"] = "CS", ["Nonspacing_Mark"] = "NSM", ["Boundary_Neutral"] = "BN",
        ["Paragraph_Separator"] = "B", ["Segment_Separator"] = "S", ["White_Space"] = "WS", ["Other_Neutral"] = "ON",
        ["Left_To_Right_Embedding"] = "LRE", ["Left_To_Right_Override"] = "LRO", ["Right_To_Left_Embedding"] = "RLE",
        ["Right_To_Left_Override"] = "RLO", ["Pop_Directional_Format"] = "PDF", ["Left_To_Right_Isolate"] = "LRI",
        ["Right_To_Left_Isolate"] = "RLI", ["First_Strong_Isolate"] = "FSI", ["Pop_Directional_Isolate"] = "PDI",
    };

    static readonly Dictionary<string, byte> Classes = BuildClasses();

    static Dictionary<string, byte> BuildClasses()
    {
        var map = new Dictionary<string, byte>(StringComparer.Ordinal);
        for (byte c = 0; c <= BidiClass.Max; c++) map[BidiClass.Name(c)] = c;
        foreach (var (longName, shortName) in LongNames) map[longName] = map[shortName];
        return map;
    }

    /// <summary>A class from its short or long property value name.</summary>
    public static byte ClassOf(string name) =>
        Classes.TryGetValue(name, out var c) ? c : throw new InvalidDataException("unknown bidi class " + name);
}
