/*
 * Runs BidiAlgorithm over the Unicode conformance files and compares paragraph level, embedding
 * levels and visual order with what they state. Each test first reads its file in order into Line
 * records, then hands them to RunAll with a function that parses one line and calls Check. RunAll
 * works through the lines in parallel, so that function may only read what it shares with other
 * lines. A case passes when Check returns null; otherwise its text goes into the failure message.
 */
using System.Globalization;
using TestKit.Unicode;
using Xunit.Abstractions;

namespace Platform.Unicode.Tests;

/// <summary>Every case of the character database's two conformance files, each on every paragraph level it names.</summary>
public sealed class ConformanceTests(ITestOutputHelper output)
{
    static readonly char[] Blanks = [' ', '\t'];

    /// <summary>A data line with the expectations in force for it (BidiTest.txt states them in header lines).</summary>
    readonly record struct Line(int Number, string Text, sbyte[]? Levels, int[]? Order);

    [Fact]
    public void BidiTest_EveryCase_MatchesLevelsAndOrder()
    {
        var lines = new List<Line>();
        sbyte[]? levels = null;
        int[]? order = null;
        var number = 0;
        foreach (var text in UcdFiles.Lines("BidiTest.txt"))
        {
            // Counted before blank and comment lines are skipped, so a failure names the line's
            // place in the file.
            number++;
            if (text.Length == 0 || text[0] == '#') continue;
            // A header holds for the data lines after it until the next header of its kind, so
            // this pass must go in file order. Each Line takes the arrays then in force along,
            // which lets the cases run in any order later.
            if (text.StartsWith("@Levels:", StringComparison.Ordinal)) levels = ParseLevels(text[8..]);
            else if (text.StartsWith("@Reorder:", StringComparison.Ordinal)) order = ParseInts(text[9..]);
            else if (text[0] != '@') lines.Add(new Line(number, text, levels, order));
        }
        RunAll("BidiTest.txt", lines, expectedCases: 770241, line =>
        {
            var semi = line.Text.IndexOf(';');
            var types = line.Text[..semi].Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(UcdFiles.ClassOf).ToArray();
            // The field is a hexadecimal bit set: 3 asks for auto and left-to-right, which counts
            // as two cases, and 7 asks for all three.
            var bits = int.Parse(line.Text[(semi + 1)..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var none = new byte[types.Length];
            var values = new int[types.Length];
            var run = 0;
            // Bit 1 is "auto", bit 2 left-to-right, bit 4 right-to-left; the resolved paragraph level is not given.
            foreach (var (bit, level) in new (int, sbyte)[] { (1, 2), (2, 0), (4, 1) })
            {
                if ((bits & bit) == 0) continue;
                run++;
                // Level 2 asks for automatic detection, and -1 tells Check to leave the paragraph
                // level alone. The levels and order are null unless both headers came before the
                // first data line.
                var problem = Check(types, none, values, level, level == 2 ? -1 : level, line.Levels!, line.Order!);
                if (problem is not null) return (run, $"level {level}: {problem}");
            }
            return (run, null);
        });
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
        var lines = new List<Line>();
        var number = 0;
        foreach (var text in UcdFiles.Lines("BidiCharacterTest.txt"))
        {
            number++;
            if (text.Length > 0 && text[0] != '#') lines.Add(new Line(number, text, null, null));
        }
        RunAll("BidiCharacterTest.txt", lines, expectedCases: 91707, line =>
        {
            var f = line.Text.Split(';');
            var codes = f[0].Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(UcdFiles.Hex).ToArray();
            var problem = Check(
                codes.Select(c => classes[c]).ToArray(),
                codes.Select(c => pairType.GetValueOrDefault(c)).ToArray(),
                codes.Select(c => pairValue.GetValueOrDefault(c, c)).ToArray(),
                sbyte.Parse(f[1], CultureInfo.InvariantCulture),
                int.Parse(f[2], CultureInfo.InvariantCulture),
                ParseLevels(f[3]),
                ParseInts(f[4]));
            return (1, problem);
        });
    }

    /// <summary>
    /// Both brackets of a pair get the canonical opening bracket as their value. The closing 0x232A
    /// is looked up through its opening 0x2329 and gets 0x3008, the same as 0x3009 gets, so either
    /// can close 0x2329.
    /// </summary>
    static int Canonical(int bracket) => bracket switch { 0x2329 => 0x3008, 0x232A => 0x3009, _ => bracket };

    void RunAll(string file, List<Line> lines, int expectedCases, Func<Line, (int Run, string? Problem)> check)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int failed = 0, run = 0;
        // Ranges of 2048 lines keep the cost of handing out work low: 5000 lines become 0 to 2048,
        // 2048 to 4096 and 4096 to 5000. The run count is added once per range.
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, lines.Count, 2048), range =>
        {
            var localRun = 0;
            for (var i = range.Item1; i < range.Item2; i++)
            {
                var (count, problem) = check(lines[i]);
                localRun += count;
                if (problem is null) continue;
                // Each failing line gets its own number from the increment, so exactly the first
                // 20 are kept, in the order threads reach them and not file order.
                if (Interlocked.Increment(ref failed) <= 20) failures.Enqueue($"{file} line {lines[i].Number} {problem}");
            }
            Interlocked.Add(ref run, localRun);
        });
        output.WriteLine($"{file}: {run} cases run, {failed} lines failed");
        Assert.True(failed == 0, $"{failed} lines of {file} failed:\n" + string.Join("\n", failures));
        // Guards against cases silently left out, as by a shortened file or a header bit misread;
        // without it, a file with no data lines would pass.
        Assert.Equal(expectedCases, run);
    }

    /// <summary>Null when the paragraph gives the expected levels (-1: not checked) and visual order of its shown units.</summary>
    static string? Check(byte[] types, byte[] pairTypes, int[] pairValues, sbyte level, int paragraphLevel, sbyte[] levels, int[] order)
    {
        var n = types.Length;
        var paragraph = BidiAlgorithm.Run(types, pairTypes, pairValues, level);
        if (paragraphLevel >= 0 && paragraph.ParagraphEmbeddingLevel != paragraphLevel)
            return $"paragraph level {paragraph.ParagraphEmbeddingLevel}, expected {paragraphLevel}";
        var visual = paragraph.GetReordering([n], out var actual);
        for (var i = 0; i < n; i++)
            if (levels[i] >= 0 && actual[i] != levels[i])
                return $"levels [{string.Join(' ', actual)}], expected [{string.Join(' ', levels)}]";
        var shown = 0;
        foreach (var i in visual)
        {
            // Units removed by rule X9 have no place in the expected order. With unit 1 removed, a
            // visual order of 0 1 2 matches an expected 0 2.
            if (BidiClass.IsRemovedByX9(types[i])) continue;
            if (shown >= order.Length || order[shown] != i) return $"order [{string.Join(' ', visual)}], expected [{string.Join(' ', order)}]";
            shown++;
        }
        return shown == order.Length ? null : $"order [{string.Join(' ', visual)}] is short of [{string.Join(' ', order)}]";
    }

    /// <summary>
    /// An "x" marks a unit without a level and becomes -1, which Check skips: "x 1 0" gives -1, 1,
    /// 0.
    /// </summary>
    static sbyte[] ParseLevels(string text) =>
        text.Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(s => s == "x" ? (sbyte)-1 : sbyte.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Empty text gives an empty array, the order expected when no unit is shown.
    /// </summary>
    static int[] ParseInts(string text) =>
        text.Split(Blanks, StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}
