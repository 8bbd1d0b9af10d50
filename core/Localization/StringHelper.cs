using System.Text;

/// <summary>The tokenizing steps of the ".strings" reader and the escaping of its writer.</summary>
public static class StringHelper
{
    public const string HexDigits = "0123456789abcdefABCDEF";

    /// <summary>The characters the writer escapes.</summary>
    public static readonly char[] UnsecureChars = { '"', '\\', '\b', '\t', '\r', '\n', '\f' };

    public static IStringReader CreateReader(string? text) => new StringReaderWrapper(text);

    public static IStringReader CreateReader(TextReader reader) =>
        new TextReaderWrapper(reader ?? throw new ArgumentNullException(nameof(reader)));

    /// <summary>The value with backspace, tab, line feed, form feed, carriage return, quotation mark and backslash escaped.</summary>
    public static string? GetSecureString(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.AsSpan().IndexOfAny(UnsecureChars) < 0) return value;
        var writer = new StringWriter(new StringBuilder(value.Length + 8), System.Globalization.CultureInfo.InvariantCulture);
        WriteSecureString(writer, value);
        return writer.ToString();
    }

    /// <summary>Writes the escaped form of the value; nothing for a null or empty value.</summary>
    public static void WriteSecureString(TextWriter output, string? value)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (string.IsNullOrEmpty(value)) return;
        int start = 0;
        for (int i = 0; i < value.Length; i++)
        {
            var escape = EscapeOf(value[i]);
            if (escape is null) continue;
            output.Write(value.AsSpan(start, i - start));
            output.Write(escape);
            start = i + 1;
        }
        output.Write(value.AsSpan(start));
    }

    static string? EscapeOf(char c) => c switch
    {
        '\b' => "\\b",
        '\t' => "\\t",
        '\n' => "\\n",
        '\f' => "\\f",
        '\r' => "\\r",
        '"' => "\\\"",
        '\\' => "\\\\",
        _ => null,
    };

    public static StringHelperStatusCode ReadWhiteChars(IStringReader reader) => ReadWhiteChars(reader, out _);

    /// <summary>
    /// Reads while the characters are white space or byte order marks (tables joined from files each keep theirs);
    /// the first other character becomes the current one.
    /// </summary>
    public static StringHelperStatusCode ReadWhiteChars(IStringReader reader, out int count)
    {
        count = 0;
        while (true)
        {
            char c = reader.ReadNext();
            if (c == '\0' && reader.IsEof) return StringHelperStatusCode.UnexpectedEoF;
            if (!char.IsWhiteSpace(c) && c != '\uFEFF') return StringHelperStatusCode.Success;
            count++;
        }
    }

    /// <summary>
    /// Reads a string whose opening quotation mark is the current character, up to and including the closing one.
    /// <paramref name="lastLine"/> and <paramref name="lastOffset"/> give the position read last outside an escape.
    /// </summary>
    public static StringHelperStatusCode ReadStringChars(IStringReader reader, StringBuilder output, StringBuilder? escapedUnicodeNumberBuffer,
        bool errorOnNewLine, out int lastLine, out int lastOffset)
    {
        var number = escapedUnicodeNumberBuffer ?? new StringBuilder(4);
        lastLine = reader.Line;
        lastOffset = reader.LineOffset;
        bool escaped = false, unicode = false;
        var inMemory = reader as StringReaderWrapper;
        while (true)
        {
            // Plain characters of a text in memory are taken as a run; the result is the same as one by one.
            if (inMemory is not null && !escaped && !unicode) inMemory.ReadPlainRun(output);
            if (!unicode)
            {
                lastLine = reader.Line;
                lastOffset = reader.LineOffset;
            }
            char c = reader.ReadNext();
            // The end answers 0, so only a 0 needs the question.
            if (c == '\0' && reader.IsEof) return StringHelperStatusCode.UnexpectedEoF;
            if (errorOnNewLine && c is '\r' or '\n') return StringHelperStatusCode.UnexpectedNewLine;
            if (unicode)
            {
                var status = ReadStringUnicodeCharacter(c, output, number, ref unicode);
                if (status != StringHelperStatusCode.Success) return status;
                continue;
            }
            if (!escaped)
            {
                if (c == '\\') escaped = true;
                else if (c == '"') return StringHelperStatusCode.Success;
                else output.Append(c);
                continue;
            }
            escaped = false;
            switch (c)
            {
                case 'u' or 'U': unicode = true; break;
                case '"' or '\'' or '/' or '\\': output.Append(c); break;
                case 'b': output.Append('\b'); break;
                case 'f': output.Append('\f'); break;
                case 'n': output.Append('\n'); break;
                case 'r': output.Append('\r'); break;
                case 't': output.Append('\t'); break;
                default: return StringHelperStatusCode.UnknownEscapedChar;
            }
        }
    }

    /// <summary>One step of a backslash-u escape: collects a hexadecimal digit, or ends the escape at the fourth digit or a non-digit.</summary>
    public static StringHelperStatusCode ReadStringUnicodeCharacter(char currentChar, StringBuilder output, StringBuilder number,
        ref bool continueEscapedUnicodeChar)
    {
        bool digit = HexDigits.Contains(currentChar);
        if (digit) number.Append(currentChar);
        if (digit && number.Length != 4) return StringHelperStatusCode.Success;
        continueEscapedUnicodeChar = false;
        return AddUnicodeChar(output, number, clearNumber: true);
    }

    /// <summary>Appends the UTF-16 code unit that exactly four hexadecimal digits in <paramref name="number"/> name.</summary>
    public static StringHelperStatusCode AddUnicodeChar(StringBuilder output, StringBuilder number, bool clearNumber)
    {
        if (number.Length < 4) return StringHelperStatusCode.TooShortEscapedChar;
        if (number.Length > 4) return StringHelperStatusCode.TooLongEscapedChar;
        int code = 0;
        for (int i = 0; i < 4; i++)
        {
            int d = HexValue(number[i]);
            if (d < 0) return StringHelperStatusCode.UnknownEscapedChar;
            code = code * 16 + d;
        }
        output.Append((char)code);
        if (clearNumber) number.Clear();
        return StringHelperStatusCode.Success;
    }

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Reads a comment whose opening is behind the reader: a line comment up to and including the next line end,
    /// a block comment up to and including its closing asterisk and slash.
    /// </summary>
    public static StringHelperStatusCode ReadCommentChars(IStringReader reader, bool multiline)
    {
        // The opening asterisk cannot close the comment, so "/*/" stays open.
        bool star = false;
        while (true)
        {
            char c = reader.ReadNext();
            if (c == '\0' && reader.IsEof) return StringHelperStatusCode.UnexpectedEoF;
            if (!multiline)
            {
                if (c is '\r' or '\n') return StringHelperStatusCode.Success;
                continue;
            }
            if (star && c == '/') return StringHelperStatusCode.Success;
            star = c == '*';
        }
    }

    public static StringHelperStatusCode ReadDecimalNumberChars(IStringReader reader, StringBuilder output) =>
        ReadWhile(reader, output, c => char.IsAsciiDigit(c) || c is '+' or '-' or '.' or 'E' or 'e');

    public static StringHelperStatusCode ReadIntegerNumberChars(IStringReader reader, StringBuilder output) =>
        ReadWhile(reader, output, c => char.IsAsciiDigit(c) || c is '+' or '-');

    public static StringHelperStatusCode ReadKeywordChars(IStringReader reader, StringBuilder output) =>
        ReadWhile(reader, output, char.IsLetter);

    static StringHelperStatusCode ReadWhile(IStringReader reader, StringBuilder output, Func<char, bool> accept)
    {
        while (true)
        {
            char c = reader.ReadNext();
            if (reader.IsEof || !accept(c)) return StringHelperStatusCode.Success;
            output.Append(c);
        }
    }

    /// <summary>Removes leading and trailing white space in place.</summary>
    public static void Trim(StringBuilder? text)
    {
        if (text is null) return;
        int end = text.Length;
        while (end > 0 && char.IsWhiteSpace(text[end - 1])) end--;
        text.Length = end;
        int start = 0;
        while (start < text.Length && char.IsWhiteSpace(text[start])) start++;
        text.Remove(0, start);
    }
}
