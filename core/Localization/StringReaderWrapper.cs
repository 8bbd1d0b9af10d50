using System.Buffers;
using System.Text;

/// <summary>An <see cref="IStringReader"/> over a text in memory; null is taken as empty.</summary>
public sealed class StringReaderWrapper : IStringReader
{
    static readonly SearchValues<char> RunEnds = SearchValues.Create("\"\\\n\r");

    readonly string _text;
    readonly int _length;
    int _readerOffset = -1;
    LineBookkeeping _lines = new();

    public StringReaderWrapper(string? text)
    {
        _text = text ?? "";
        _length = _text.Length;
    }

    public char CurrentChar => _readerOffset >= 0 && _readerOffset < _length ? _text[_readerOffset] : '\0';
    public bool IsEmpty => _length == 0;
    public bool IsEof => _readerOffset >= _length;
    public int Line => _lines.Line;
    public int LineOffset => _lines.Offset;

    public char ReadNext()
    {
        if (_readerOffset >= _length) return '\0';
        MoveToNextLine();
        _readerOffset++;
        if (_readerOffset >= _length) return '\0';
        char c = _text[_readerOffset];
        _lines.Count(c);
        return c;
    }

    /// <summary>
    /// Appends the characters before the next quotation mark, backslash or line end and moves onto the last of them,
    /// as reading them one by one would; answers how many there were.
    /// </summary>
    internal int ReadPlainRun(StringBuilder output)
    {
        int start = _readerOffset + 1;
        if (start >= _length) return 0;
        var rest = _text.AsSpan(start);
        int n = rest.IndexOfAny(RunEnds);
        if (n < 0) n = rest.Length;
        if (n == 0) return 0;
        MoveToNextLine();
        output.Append(rest[..n]);
        _readerOffset += n;
        _lines.Count(rest[0], n);
        return n;
    }

    /// <summary>Applies a pending line change at once.</summary>
    public void MoveToNextLine() => _lines.MoveToNextLine();

    public string? ReadLine()
    {
        MoveToNextLine();
        if (_readerOffset + 1 >= _length)
        {
            _readerOffset = _length;
            return null;
        }
        var sb = new StringBuilder();
        while (true)
        {
            _readerOffset++;
            if (_readerOffset >= _length) return sb.ToString();
            char c = _text[_readerOffset];
            if (c == '\n')
            {
                _lines.MarkLineEnd();
                return sb.ToString();
            }
            if (c == '\r')
            {
                // Only a carriage return followed by a line feed counts as a line change here.
                if (_readerOffset + 1 < _length && _text[_readerOffset + 1] == '\n')
                {
                    _readerOffset++;
                    _lines.MarkLineEnd();
                }
                return sb.ToString();
            }
            _lines.Count(c);
            sb.Append(c);
        }
    }
}
