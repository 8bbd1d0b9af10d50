using System.Buffers;
using static Platform.Unicode.BidiClass;

namespace Platform.Unicode;

public sealed partial class BidiParagraph
{
    /// <summary>
    /// Levels for display, line by line (L1): separators, and whitespace, isolate and explicit codes before a
    /// separator or at a line's end, go back to the paragraph level.
    /// </summary>
    /// <param name="lineBreaks">Ascending end offsets of the lines; the last one is <see cref="Length"/>.
    /// Equal neighbours give empty lines.</param>
    public byte[] GetLevels(int[] lineBreaks)
    {
        CheckLineBreaks(lineBreaks);
        var result = new byte[Length];
        var start = 0;
        foreach (var end in lineBreaks)
        {
            LineLevels(start, end, result.AsSpan(start, end - start));
            start = end;
        }
        return result;
    }

    /// <summary>
    /// Visual order, line by line (L1 and L2): entry v is the index of the unit shown at visual position v, with
    /// each line's units kept within that line's span. Mirroring and shaping are the caller's.
    /// </summary>
    /// <param name="lineBreaks">As for <see cref="GetLevels"/>.</param>
    public int[] GetReordering(int[] lineBreaks) => GetReordering(lineBreaks, out _);

    /// <summary>As <see cref="GetReordering(int[])"/>, also giving the levels <see cref="GetLevels"/> gives.</summary>
    public int[] GetReordering(int[] lineBreaks, out byte[] lineLevels)
    {
        CheckLineBreaks(lineBreaks);
        lineLevels = new byte[Length];
        var order = new int[Length];
        var start = 0;
        foreach (var end in lineBreaks)
        {
            ReorderLine(start, end, order.AsSpan(start, end - start), lineLevels.AsSpan(start, end - start));
            start = end;
        }
        return order;
    }

    /// <summary>
    /// One line [<paramref name="start"/>, <paramref name="end"/>) into caller-owned buffers: <paramref name="order"/>
    /// gets the paragraph indices of the line's units in visual order, <paramref name="lineLevels"/> their L1 levels
    /// in logical order (entry k for unit start + k).
    /// </summary>
    /// <exception cref="ArgumentException">The span is outside the paragraph, or a buffer is shorter than the line.</exception>
    public void GetReordering(int start, int end, Span<int> order, Span<byte> lineLevels)
    {
        if (start < 0 || end < start || end > Length)
            throw new ArgumentException($"line [{start}, {end}) is not inside the paragraph of {Length} units");
        var count = end - start;
        if (order.Length < count || lineLevels.Length < count)
            throw new ArgumentException($"buffers of {order.Length} and {lineLevels.Length} entries are short of the line's {count} units");
        ReorderLine(start, end, order[..count], lineLevels[..count]);
    }

    void ReorderLine(int start, int end, Span<int> order, Span<byte> levels)
    {
        LineLevels(start, end, levels);
        ReverseRuns(start, order, levels);
    }

    void CheckLineBreaks(int[] lineBreaks)
    {
        ArgumentNullException.ThrowIfNull(lineBreaks);
        if (lineBreaks.Length == 0)
        {
            if (Length == 0) return;
            throw new ArgumentException("line breaks must end at the paragraph's length", nameof(lineBreaks));
        }
        var previous = 0;
        foreach (var b in lineBreaks)
        {
            if (b < previous)
                throw new ArgumentException($"line break {b} is out of order (after {previous})", nameof(lineBreaks));
            previous = b;
        }
        if (previous != Length)
            throw new ArgumentException($"last line break {previous} is not the paragraph's length {Length}", nameof(lineBreaks));
    }

    /// <summary>L1 for one line; entry k of <paramref name="into"/> is for unit start + k.</summary>
    void LineLevels(int start, int end, Span<byte> into)
    {
        // Most units keep their level: copy them all, then set the separators and the whitespace before each one
        // and before the line's end, found with vectorised searches.
        var para = ParagraphEmbeddingLevel;
        var classes = _initial.AsSpan(start, end - start);
        _levels.AsSpan(start, end - start).CopyTo(into);
        var k = 0;
        while (true)
        {
            var next = classes[k..].IndexOfAnyInRange(B, S);
            var stop = next < 0 ? classes.Length : k + next;
            for (var j = stop - 1; j >= k && IsTrailingWhitespace(classes[j]); j--) into[j] = para;
            if (next < 0) break;
            into[stop] = para;
            k = stop + 1;
        }
    }

    static bool IsTrailingWhitespace(byte t) => t is WS or LRI or RLI or FSI or PDI || IsRemovedByX9(t);

    /// <summary>
    /// L2 into <paramref name="order"/> (the indices from <paramref name="start"/>): from the highest level down to
    /// the lowest odd one, reverse every run at that level or above.
    /// </summary>
    /// <remarks>
    /// Every reversal covers whole runs of equal level, so it is done on the list of runs; a unit then ends up
    /// reversed within its run once per level from the lowest odd one up to its own, an odd number of times
    /// exactly when its level is odd. The levels stay in logical order throughout: a run reversed at one level
    /// lies inside a run of every lower level.
    /// </remarks>
    static void ReverseRuns(int start, Span<int> order, ReadOnlySpan<byte> levels)
    {
        var n = order.Length;
        if (n == 0) return;
        const int stackLimit = 256;
        int[]? rented = n > stackLimit ? ArrayPool<int>.Shared.Rent(2 * n + 1) : null;
        try
        {
            var ints = rented is null ? stackalloc int[2 * n + 1] : rented.AsSpan(0, 2 * n + 1);
            var runStart = ints[..(n + 1)];
            var runOrder = ints[(n + 1)..];
            // Runs are found with vectorised searches: long runs are common, and a unit-by-unit scan branches a lot.
            var runs = 0;
            byte highest = 0, lowestOdd = byte.MaxValue;
            for (var k = 0; k < n;)
            {
                var l = levels[k];
                if (l > highest) highest = l;
                if ((l & 1) == 1 && l < lowestOdd) lowestOdd = l;
                runOrder[runs] = runs;
                runStart[runs++] = k;
                var length = levels[k..].IndexOfAnyExcept(l);
                k = length < 0 ? n : k + length;
            }
            runStart[runs] = n;
            for (int level = highest; level >= lowestOdd && level > 0; level--)
            {
                for (var r = 0; r < runs; r++)
                {
                    if (levels[runStart[r]] < level) continue;
                    var end = r + 1;
                    while (end < runs && levels[runStart[end]] >= level) end++;
                    runOrder[r..end].Reverse();
                    r = end;
                }
            }
            var v = 0;
            foreach (var r in runOrder[..runs])
            {
                int from = runStart[r], to = runStart[r + 1];
                if ((levels[from] & 1) == 1)
                    for (var k = to - 1; k >= from; k--) order[v++] = start + k;
                else
                    for (var k = from; k < to; k++) order[v++] = start + k;
            }
        }
        finally
        {
            if (rented is not null) ArrayPool<int>.Shared.Return(rented);
        }
    }
}
