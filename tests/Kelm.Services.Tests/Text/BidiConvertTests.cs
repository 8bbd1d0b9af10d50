/*
 * Checks BidiConvert, which turns text in reading order into display order, on hand-written lines
 * and on the character database's conformance cases. Tests of plain conversion share the lazily
 * built Shipped converter; the conformance test reuses its two maps but gives each case a
 * converter of its own. The remaining tests write faulty or oversized map files into a temporary
 * folder, or go through BidiConvert.Instance inside a HeadlessHost.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Platform.Unicode;
using TestKit;
using TestKit.Unicode;

namespace Kelm.Services.Tests.Text;

public sealed class BidiConvertTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Built on first use, so an unreadable asset fails the tests that ask for it and not the
    /// type's static initializer. Lazy also lets the parallel conformance cases reach it from
    /// several threads.
    /// </summary>
    static readonly Lazy<BidiConvert> Shipped = new(() => new BidiConvert(
        Path.Combine(BidiAssetGenerator.StreamingAssets, BidiConvert.ClassFileName),
        Path.Combine(BidiAssetGenerator.StreamingAssets, BidiConvert.BracketFileName)));

    [Theory]
    [InlineData("abc 123", "abc 123")]
    [InlineData("abc (שלום) 123", "abc (םולש) 123")]
    [InlineData("שלום (abc) 123", "123 (abc) םולש")] // brackets at a right-to-left level are mirrored
    [InlineData("אב [גד] ה", "ה [דג] בא")]
    [InlineData("مرحبا 2024", "2024 ابحرم")]
    [InlineData("a \U0001E900\U0001E901 b", "a \U0001E901\U0001E900 b")] // Adlam: right-to-left, pairs kept whole
    [InlineData("abc\nשלום", "abc\nםולש")] // line by line, separator kept
    [InlineData("שלום\nabc", "םולש\nabc")]
    [InlineData("\n", "\n")]
    public void Convert_ReordersEachLineForDisplay(string text, string expected) =>
        Assert.Equal(expected, Shipped.Value.Convert(text));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Convert_NullOrEmpty_ComesBackUnchanged(string? text)
    {
        Assert.Equal(text, Shipped.Value.Convert(text));
        Assert.Equal(text, Shipped.Value.ConvertParagraph(text));
    }

    /// <summary>
    /// The character database's own cases that the one-byte bracket file can express (no other brackets, no
    /// supplementary characters), each on its paragraph direction, against the expected order and L4 mirroring.
    /// </summary>
    [Fact]
    public void ConvertParagraph_MatchesTheCharacterConformanceCases()
    {
        // The generator leaves these out of the bracket file, so the converter cannot pair them
        // and would differ from the expected order.
        var nonAsciiBrackets = UcdFiles.Brackets().Where(b => b.Code >= 0x80).Select(b => b.Code).ToHashSet();
        var run = 0;
        var failures = new ConcurrentQueue<string>();
        var cases = UcdFiles.Lines("BidiCharacterTest.txt").Where(l => l.Length > 0 && l[0] != '#').ToList();
        Parallel.ForEach(cases, line =>
        {
            var f = line.Split(';');
            var codes = f[0].Split(' ').Select(UcdFiles.Hex).ToArray();
            // Skips this one case, not the loop. A code above 0xFFFF would take two chars, and the
            // order field's indices would no longer be indices into text.
            if (codes.Any(c => c > 0xFFFF || nonAsciiBrackets.Contains(c) || c is 0x0A or 0x0D)) return;
            var text = new string(codes.Select(c => (char)c).ToArray());
            var levels = f[3].Split(' ');
            // Field 4 lists logical indices in display order and field 3 the level of each logical
            // position. An odd level is right-to-left, so its character is mirrored: for levels "1
            // 1" and order "1 0", a text of alef and '(' is expected as ')' and then alef. The
            // order can be empty when no character is displayed, hence RemoveEmptyEntries.
            var expected = new string(f[4].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture))
                .Select(i => int.Parse(levels[i], CultureInfo.InvariantCulture) % 2 == 1 ? (char)BidiMirroring.GetMirror(text[i]) : text[i])
                .ToArray());
            // baseDirection belongs to the converter and differs between cases running at once, so
            // they cannot share one; the maps are reused because loading them per case would be
            // slow.
            var converter = new BidiConvert(Shipped.Value.charmap, Shipped.Value.bracketmap) { baseDirection = sbyte.Parse(f[1], CultureInfo.InvariantCulture) };
            // The expected order omits the characters that rule X9 removes, such as embedding
            // controls, so they are filtered out of the result before comparing.
            var shown = new string(converter.ConvertParagraph(text)!.Where(c => !BidiClass.IsRemovedByX9(converter.charmap.getMappedChar(c))).ToArray());
            Interlocked.Increment(ref run);
            // About ten failures are kept to hold the message short; a single one already fails
            // the test.
            if (shown != expected && failures.Count < 10) failures.Enqueue($"{f[0]} dir {f[1]}: got {Codes(shown)}, expected {Codes(expected)}");
        });
        Assert.Empty(failures);
        // An empty failure list also holds when nothing ran, so this catches a filter that skips
        // too much or a data file cut short.
        Assert.True(run > 80000, $"only {run} cases run");
        output.WriteLine($"{run} character conformance cases converted");
    }

    [Fact]
    public void ConvertParagraph_ClassOutOfRangeInTheFile_FailsWithTheAlgorithmsError()
    {
        using var folder = new TempFolder("bidi");
        var sym = Path.Combine(folder.Path, "sym");
        // One record: code 0 in four bytes, then class 40, which therefore covers the letter a.
        // The constructor accepts it, and the error comes only once a paragraph is converted.
        File.WriteAllBytes(sym, [0, 0, 0, 0, 40]);
        File.WriteAllBytes(Path.Combine(folder.Path, "bra"), []);
        var converter = new BidiConvert(sym, Path.Combine(folder.Path, "bra"));
        var error = Assert.Throws<ArgumentException>(() => converter.ConvertParagraph("a"));
        Assert.Contains("bidi class 40", error.Message);
    }

    public static TheoryData<string, Action<string>> Maps => new()
    {
        { "classes", file => _ = new BidiCharmap(file) },
        { "brackets", file => _ = new BidiBracketMap(file) },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void AMapFilePastTheCap_IsRefusedBeforeItIsRead(string _, Action<string> read)
    {
        using var folder = new TempFolder("bidi");
        var file = Path.Combine(folder.Path, "huge");
        // Sparse: the file claims its length without taking the disk; one byte past the cap, so any raise of it is seen.
        using (var f = File.Create(file)) f.SetLength(BidiDataFile.MaxFileBytes + 1);

        // Reading the content into memory would show up in this thread's allocation count; 1 MiB
        // leaves ample room for the exception and its message.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<IOException>(() => read(file));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the file was read");
        Assert.Contains("larger than", error.Message);

        // By URL, as the app reads streaming assets: the same cap, not the one of every streaming asset.
        using var log = new LogCapture();
        // Assert.Throws wants the exact type: a plain path gives IOException itself, a URL gives
        // FileNotFoundException. Here the size is looked for in the log, not in the exception.
        Assert.Throws<FileNotFoundException>(() => read(new Uri(file).AbsoluteUri));
        Assert.Equal(1, log.Count($"is larger than {BidiDataFile.MaxFileBytes} bytes"));
    }

    [Fact]
    public void Instance_MissingFiles_ThrowsAndTriesAgainOnNextUse()
    {
        using var host = new HeadlessHost(tempFolders: true);
        var streaming = Path.Combine(host.Folders!.Path, "StreamingAssets");
        // The failed first use must not be remembered: once the files are copied in, the same
        // property has to succeed, and from then on return one instance.
        Assert.Throws<FileNotFoundException>(() => BidiConvert.Instance);
        foreach (var name in new[] { BidiConvert.ClassFileName, BidiConvert.BracketFileName })
            File.Copy(Path.Combine(BidiAssetGenerator.StreamingAssets, name), Path.Combine(streaming, name));
        var converter = BidiConvert.Instance;
        Assert.Same(converter, BidiConvert.Instance);
        Assert.Equal("םולש", converter.Convert("שלום"));
    }

    static string Codes(string s) => string.Join(' ', s.Select(c => ((int)c).ToString("X4")));
}
