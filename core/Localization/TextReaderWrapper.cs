/*
 * Hands out a TextReader's characters forward only, singly through ReadNext or by line through
 * ReadLine. Both share the current character, the end flag and the line position, so each
 * continues after the last character taken. IsEof turns true only when a read finds nothing, not
 * when the last character is consumed.
 */
using System.Text;

/// <summary>An <see cref="IStringReader"/> over a text stream.</summary>
public sealed class TextReaderWrapper : IStringReader
{
    readonly TextReader _reader;
    LineBookkeeping _lines = new();
    char _currentChar;
    bool _eof;
    readonly bool _isEmpty;

    public TextReaderWrapper(TextReader reader)
    {
        _reader = reader ?? throw new ArgumentNullException(nameof(reader));
        // Peek consumes nothing, so the first character is still there for ReadNext.
        _isEmpty = _reader.Peek() < 0;
    }

    public char CurrentChar => _currentChar;
    public bool IsEmpty => _isEmpty;
    public bool IsEof => _eof;
    public int Line => _lines.Line;
    public int LineOffset => _lines.Offset;

    public char ReadNext()
    {
        if (_eof) return '\0';
        MoveToNextLine();
        int next = _reader.Read();
        if (next < 0)
        {
            _eof = true;
            _currentChar = '\0';
            return '\0';
        }
        _currentChar = (char)next;
        _lines.Count(_currentChar);
        return _currentChar;
    }

    /// <summary>Applies a pending line change at once.</summary>
    public void MoveToNextLine() => _lines.MoveToNextLine();

    public string? ReadLine()
    {
        MoveToNextLine();
        if (_eof) return null;
        var sb = new StringBuilder();
        while (true)
        {
            int next = _reader.Read();
            if (next < 0)
            {
                _eof = true;
                _currentChar = '\0';
                // A last line without a line end is still returned, with IsEof already true; null
                // means nothing was left.
                return sb.Length > 0 ? sb.ToString() : null;
            }
            char c = (char)next;
            _currentChar = c;
            if (c == '\n' || c == '\r')
            {
                // Takes both halves of "\r\n" as one line end, so "a\r\nb" reads as "a", then "b".
                if (c == '\r' && _reader.Peek() == '\n') _currentChar = (char)_reader.Read();
                _lines.MarkLineEnd();
                return sb.ToString();
            }
            _lines.Count(c);
            sb.Append(c);
        }
    }
}
