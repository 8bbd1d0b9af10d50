/// <summary>
/// A character reader with line bookkeeping: a line feed marks a pending line change that the next read applies,
/// so the first character of a line has offset 0; a carriage return alone does not start a line.
/// </summary>
public interface IStringReader
{
    /// <summary>Moves to the next character and answers it; at the end answers 0 and <see cref="IsEof"/> becomes true.</summary>
    char ReadNext();

    /// <summary>The text up to the next line end (not included), or null at the end.</summary>
    string? ReadLine();

    /// <summary>The character last read; 0 before the first read and at the end.</summary>
    char CurrentChar { get; }

    /// <summary>The source holds no character at all.</summary>
    bool IsEmpty { get; }

    /// <summary>The last read went past the end.</summary>
    bool IsEof { get; }

    /// <summary>0-based line of the current character.</summary>
    int Line { get; }

    /// <summary>0-based position of the current character in its line; -1 before a line's first character is read.</summary>
    int LineOffset { get; }
}
