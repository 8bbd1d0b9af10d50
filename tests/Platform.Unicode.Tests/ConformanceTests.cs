using System.Collections.Concurrent;
using System.Globalization;
using TestKit.Unicode;
using Xunit.Abstractions;

namespace Platform.Unicode.Tests;

/// <summary>Every case of the character database's two conformance files, each on every paragraph level it names.</summary>
public sealed class ConformanceTests(ITestOutputHelper output)
{
    /// <summary>One input with the levels (-1 for a unit the algorithm passes over) and visual order it must give.</summary>
    sealed record Case(int Line, byte[] Types, byte[] PairTypes, int[] PairValues, sbyte Level, int ExpectedParagraphLevel, sbyte[] Levels, int[] Order);

    [Fact]
    public void BidiTest_EveryCase_MatchesLevelsAndOrder()
    {
        var cases = new List<Case>();
        sbyte[] levels = [];
        int[] order = [];
        var lineNo = 0;
        foreach (var line in UcdFiles.Lines("BidiTest.txt"))
        {
            lineNo++;
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("@Levels:", StringComparison.Ordinal)) { levels = ParseLevels(line[8..]); continue; }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal)) { order = ParseInts(line[9..]); continue; }
            if (line[0] == '@') continue;
            var semi = line.IndexOf(';');
            var types = line[..semi].Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(UcdFiles.ClassOf).ToArray();
            var bits = int.Parse(line[(semi + 1)..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var none = new byte[types.Length];
            var values = new int[types.Length];
            // Bit 1 is "auto", bit 2 left-to-right, bit 4 right-to-left; the resolved level is not given here.
            if ((bits & 1) != 0) cases.Add(new Case(lineNo, types, none, values, 2, -1, levels, order));
            if ((bits & 2) != 0) cases.Add(new Case(lineNo, types, none, values, 0, 0, levels, order));
            if ((bits & 4) != 0) cases.Add(new Case(lineNo, types, none, values, 1, 1, levels, order));
        }
        RunAll("BidiTest.txt", cases, expectedCases: 770241);
    }

    [Fact]
    public void BidiCharacterTest_EveryCase_MatchesLevelsAndOrder()
    {
        var classes = UcdFiles.BidiClasses();
        var pairType = new Dictionary<int, byte>();
        var pairValue = new Dictionary<int, int>();
        foreach (var (code, pair, type) in UcdFiles.Brackets())
        {
            pairType[code] = type;
            // The opening bracket names a pair; canonically equivalent brackets name the same one.
            pairValue[code] = Canonical(type == BidiBracketType.Open ? code : pair);
        }
        var cases = new List<Case>();
        var lineNo = 0;
        foreach (var line in UcdFiles.Lines("BidiCharacterTest.txt"))
        {
            lineNo++;
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(';');
            var codes = f[0].Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(UcdFiles.Hex).ToArray();
            cases.Add(new Case(
                lineNo,
                codes.Select(c => classes[c]).ToArray(),
                codes.Select(c => pairType.GetValueOrDefault(c)).ToArray(),
                codes.Select(c => pairValue.GetValueOrDefault(c, c)).ToArray(),
                sbyte.Parse(f[1], CultureInfo.InvariantCulture),
                int.Parse(f[2], CultureInfo.InvariantCulture),
                ParseLevels(f[3]),
                ParseInts(f[4])));
        }
        RunAll("BidiCharacterTest.txt", cases, expectedCases: 91707);
    }

    static readonly char[] Blanks = [' ', '\t'];

    static int Canonical(int bracket) => bracket switch { 0x2329 => 0x3008, 0x232A => 0x3009, _ => bracket };

    void RunAll(string file, List<Case> cases, int expectedCases)
    {
        var failures = new ConcurrentQueue<string>();
        var failed = 0;
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, cases.Count, 4096), range =>
        {
            for (var c = range.Item1; c < range.Item2; c++)
            {
                var problem = Check(cases[c]);
                if (problem is null) continue;
                if (Interlocked.Increment(ref failed) <= 20) failures.Enqueue($"{file} line {cases[c].Line} level {cases[c].Level}: {problem}");
            }
        });
        output.WriteLine($"{file}: {cases.Count} cases run, {failed} failed");
        Assert.True(failed == 0, $"{failed} of {cases.Count} cases failed:\n" + string.Join("\n", failures));
        Assert.Equal(expectedCases, cases.Count);
    }

    static string? Check(Case c)
    {
        var n = c.Types.Length;
        var paragraph = BidiAlgorithm.Run(c.Types, c.PairTypes, c.PairValues, c.Level);
        if (c.ExpectedParagraphLevel >= 0 && paragraph.ParagraphEmbeddingLevel != c.ExpectedParagraphLevel)
            return $"paragraph level {paragraph.ParagraphEmbeddingLevel}, expected {c.ExpectedParagraphLevel}";
        var levels = paragraph.GetLevels([n]);
        for (var i = 0; i < n; i++)
            if (c.Levels[i] >= 0 && levels[i] != c.Levels[i])
                return $"levels [{string.Join(' ', levels)}], expected [{string.Join(' ', c.Levels)}]";
        var visible = paragraph.GetReordering([n]).Where(i => !BidiClass.IsRemovedByX9(c.Types[i])).ToArray();
        return visible.AsSpan().SequenceEqual(c.Order) ? null : $"order [{string.Join(' ', visible)}], expected [{string.Join(' ', c.Order)}]";
    }

    static sbyte[] ParseLevels(string text) =>
        text.Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(s => s == "x" ? (sbyte)-1 : sbyte.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    static int[] ParseInts(string text) =>
        text.Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}
