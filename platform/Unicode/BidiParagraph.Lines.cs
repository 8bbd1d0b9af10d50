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
            LineLevels(start, end, result);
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
        var levels = new byte[Length];
        var order = new int[Length];
        var start = 0;
        foreach (var end in lineBreaks)
        {
            LineLevels(start, end, levels);
            levels.AsSpan(start, end - start).CopyTo(lineLevels.AsSpan(start));
            for (var i = start; i < end; i++) order[i] = i;
            ReverseRuns(order.AsSpan(start, end - start), levels.AsSpan(start, end - start));
            start = end;
        }
        return order;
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

    void LineLevels(int start, int end, byte[] into)
    {
        var para = ParagraphEmbeddingLevel;
        var trailing = true;
        for (var i = end - 1; i >= start; i--)
        {
            var t = _initial[i];
            if (t is S or B)
            {
                into[i] = para;
                trailing = true;
            }
            else if (trailing && (t is WS or LRI or RLI or FSI or PDI || IsRemovedByX9(t)))
            {
                into[i] = para;
            }
            else
            {
                into[i] = _levels[i];
                trailing = false;
            }
        }
    }

    /// <summary>L2: from the highest level down to the lowest odd one, reverse every run at that level or above.</summary>
    static void ReverseRuns(Span<int> order, Span<byte> levels)
    {
        if (order.Length == 0) return;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            if (l > highest) highest = l;
            if ((l & 1) == 1 && l < lowestOdd) lowestOdd = l;
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var k = 0; k < levels.Length; k++)
            {
                if (levels[k] < level) continue;
                var end = k;
                while (end < levels.Length && levels[end] >= level) end++;
                order[k..end].Reverse();
                levels[k..end].Reverse();
                k = end;
            }
        }
    }
}
