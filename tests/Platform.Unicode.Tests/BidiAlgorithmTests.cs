using static Platform.Unicode.BidiClass;

namespace Platform.Unicode.Tests;

public sealed class BidiAlgorithmTests
{
    static BidiParagraph Run(sbyte level, params byte[] types) =>
        BidiAlgorithm.Run(types, new byte[types.Length], new int[types.Length], level);

    public static TheoryData<byte[], byte[], int[], sbyte> BadInputs => new()
    {
        { [23], [0], [0], 0 },
        { [L], [3], [0], 0 },
        { [L, R], [0], [0, 0], 0 },
        { [L], [0], [], 0 },
        { [L], [0], [0], 3 },
        { [L], [0], [0], -1 },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Run_OutOfRangeInput_ThrowsArgumentError(byte[] types, byte[] pairTypes, int[] pairValues, sbyte level) =>
        Assert.ThrowsAny<ArgumentException>(() => BidiAlgorithm.Run(types, pairTypes, pairValues, level));

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 3, 2, 4 })]
    [InlineData(new[] { 5 })]
    public void GetReordering_LineBreaksNotEndingAtLength_ThrowArgumentError(int[] breaks) =>
        Assert.Throws<ArgumentException>(() => Run(0, L, R, R, L).GetReordering(breaks));

    [Fact]
    public void SpanForms_MatchTheArrayForms_LineByLine()
    {
        // Digits inside right-to-left text inside left-to-right text: three levels, so runs reverse twice.
        byte[] types = [L, WS, R, EN, CS, EN, R, WS, L, R, AN];
        var pairs = new byte[types.Length];
        var fromArrays = BidiAlgorithm.Run(types, pairs, new int[types.Length], BidiAlgorithm.AutoLevel);
        var fromSpans = BidiAlgorithm.Run(types.AsSpan(), pairs, new int[types.Length], BidiAlgorithm.AutoLevel);
        int[] breaks = [7, 11];
        var order = fromArrays.GetReordering(breaks, out var levels);
        Assert.Equal([0, 1, 6, 3, 4, 5, 2, 7, 8, 10, 9], order);
        var spanOrder = new int[11];
        var spanLevels = new byte[11];
        fromSpans.GetReordering(0, 7, spanOrder, spanLevels);
        fromSpans.GetReordering(7, 11, spanOrder.AsSpan(7), spanLevels.AsSpan(7));
        Assert.Equal(order, spanOrder);
        Assert.Equal(levels, spanLevels);
        Assert.Throws<ArgumentException>(() => fromSpans.GetReordering(7, 12, new int[5], new byte[5]));
        Assert.Throws<ArgumentException>(() => fromSpans.GetReordering(0, 7, new int[6], new byte[7]));
    }

    [Fact]
    public void EmptyParagraph_GivesEmptyResults()
    {
        var paragraph = Run(BidiAlgorithm.AutoLevel);
        Assert.Equal(0, paragraph.ParagraphEmbeddingLevel);
        Assert.Empty(paragraph.GetReordering([]));
        Assert.Empty(paragraph.GetLevels([0]));
    }

    [Fact]
    public void GetReordering_SeveralLines_ReordersEachWithinItsSpan()
    {
        // R R WS R | R L : the second line's trailing run stays on its own line, and an empty line is allowed.
        var paragraph = Run(0, R, R, WS, R, R, L);
        Assert.Equal([3, 2, 1, 0, 4, 5], paragraph.GetReordering([4, 4, 6]));
        Assert.Equal([0, 3, 2, 1, 4, 5], Run(0, L, R, WS, R, WS, L).GetReordering([6])); // one line: "R WS R" reversed
        Assert.Equal([1, 1, 0, 1, 1, 0], paragraph.GetLevels([3, 6])); // a blank ending a line takes the paragraph level
        Assert.Equal([1, 1, 1, 1, 1, 0], paragraph.GetLevels([2, 6])); // inside a line it takes its neighbours'
    }

    [Theory]
    [InlineData(LRI, 124)] // even steps from 0 stop at 124
    [InlineData(RLE, 126)] // odd steps stop at 125, where L resolves one higher
    [InlineData(RLI, 126)]
    public void Run_NestingPastMaximumDepth_StopsAtTheDeepestLevel(byte opener, int innerLevel)
    {
        var types = Enumerable.Repeat(opener, 130).Append(L).ToArray();
        var levels = Run(0, types).GetLevels([types.Length]);
        Assert.Equal(innerLevel, levels[^1]);
    }

    [Theory]
    [InlineData(63, 1)] // every pair found: the closing brackets take the right-to-left context
    [InlineData(64, 0)] // the bracket stack overflows: no pairs, closers fall back to their neighbours
    public void Run_BracketNestingDepth_LimitsPairing(int depth, int closerLevel)
    {
        var types = new List<byte> { R };
        var pairTypes = new List<byte> { 0 };
        for (var i = 0; i < depth; i++) { types.Add(ON); pairTypes.Add(BidiBracketType.Open); }
        types.Add(R);
        pairTypes.Add(0);
        for (var i = 0; i < depth; i++) { types.Add(ON); pairTypes.Add(BidiBracketType.Close); }
        var paragraph = BidiAlgorithm.Run([.. types], [.. pairTypes], new int[types.Count], 0);
        Assert.Equal(closerLevel, paragraph.GetLevels([types.Count])[^1]);
    }

    [Theory]
    [InlineData('(', ')')]
    [InlineData('»', '«')]
    [InlineData('≤', '≥')]
    [InlineData('a', 'a')]
    public void GetMirror_GivesTheMirroredGlyph(char c, char mirror) => Assert.Equal(mirror, BidiMirroring.GetMirror(c));
}
