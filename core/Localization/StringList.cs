using System.Collections;
using System.Text;

/// <summary>
/// A string table: keys to texts in insertion order, read from and written to the ".strings" format
/// (<c>"key" = "text";</c> entries with comments and backslash escapes). Keys compare exactly.
/// </summary>
public sealed class StringList : IEnumerable<KeyValuePair<string, string?>>
{
    readonly OrderedDictionary<string, string?> _items;

    public StringList() => _items = new OrderedDictionary<string, string?>(StringComparer.Ordinal);

    /// <summary>A table over <paramref name="items"/>, which may hold no empty key.</summary>
    public StringList(OrderedDictionary<string, string?> items)
    {
        _items = items ?? throw new ArgumentNullException(nameof(items));
        if (items.ContainsKey("")) throw EmptyKey(nameof(items));
    }

    public int Count => _items.Count;

    public OrderedDictionary<string, string?> Items => _items;

    /// <summary>The key's text; a missing key raises <see cref="KeyNotFoundException"/>.</summary>
    public string? this[string key] => _items[key];

    public bool Contains(string key) => _items.ContainsKey(key);

    public bool TryGetValue(string key, out string? value) => _items.TryGetValue(key, out value);

    /// <summary>The key's text escaped as the writer escapes it.</summary>
    public string? GetSecureStringValue(string key) => StringHelper.GetSecureString(_items[key]);

    /// <summary>
    /// Adds a new key; an existing key takes the text only when the text is non-empty. An empty key is refused: the
    /// format cannot hold one, so a table with it could be written but never read back.
    /// </summary>
    public void Add(string key, string? value)
    {
        if (key is "") throw EmptyKey(nameof(key));
        AddTo(_items, key, value);
    }

    static ArgumentException EmptyKey(string name) => new("a string table's key cannot be empty", name);

    static void AddTo(OrderedDictionary<string, string?> items, string key, string? value)
    {
        if (!items.ContainsKey(key)) items.Add(key, value);
        else if (!string.IsNullOrEmpty(value)) items[key] = value;
    }

    public bool Remove(string key) => _items.Remove(key);

    public void Clear() => _items.Clear();

    public ICollection<string> GetKeys() => _items.Keys;

    public IEnumerator<KeyValuePair<string, string?>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Write(StringBuilder output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var writer = new StringWriter(output, System.Globalization.CultureInfo.InvariantCulture);
        Write(writer);
    }

    /// <summary>Writes every entry; a table given an empty key through <see cref="Items"/> is refused before a character is written.</summary>
    public void Write(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (_items.ContainsKey("")) throw new InvalidOperationException("a string table with an empty key cannot be written: its reader would refuse it");
        foreach (var (key, value) in _items)
        {
            output.Write('"');
            StringHelper.WriteSecureString(output, key);
            output.Write("\" = \"");
            StringHelper.WriteSecureString(output, value);
            output.Write("\";\r\n");
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    public static StringList Read(string? text) => Read(StringHelper.CreateReader(text));

    public static StringList Read(TextReader reader) => Read(StringHelper.CreateReader(reader ?? throw new ArgumentNullException(nameof(reader))));

    /// <summary>Parses a whole table; the first violation raises a <see cref="FormatException"/> and no partial table is returned.</summary>
    public static StringList Read(IStringReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var items = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        if (reader.IsEmpty) return new StringList(items);
        string? key = null, value = null;
        bool identity = false;
        var text = new StringBuilder();
        var digits = new StringBuilder(4);
        while (true)
        {
            switch (ReadNextToken(reader))
            {
                case StringListToken.Invalid:
                    throw At("Invalid token found at (", reader);
                case StringListToken.Eof:
                    if (identity) throw new FormatException("Missing value for key at the end of the file");
                    if (!string.IsNullOrEmpty(key)) throw new FormatException("Missing definition for key at the of the file");
                    return new StringList(items);
                case StringListToken.String:
                    if (key is not null && value is not null)
                        throw At("Invalid definition found at: (", reader);
                    var status = StringHelper.ReadStringChars(reader, text, digits, errorOnNewLine: false, out _, out _);
                    if (status != StringHelperStatusCode.Success) throw StringError(status, reader, text, digits);
                    if (identity) value = text.ToString();
                    else if (key is not null) throw new FormatException("Missing identity operator");
                    else key = text.ToString();
                    text.Clear();
                    break;
                case StringListToken.Semicolon:
                    if (string.IsNullOrEmpty(key)) break;
                    if (!identity) throw Unassigned(key);
                    if (value is null) throw At("Incomplete definition at: (", reader);
                    AddTo(items, key, value);
                    key = value = null;
                    identity = false;
                    break;
                case StringListToken.Identity:
                    if (identity) throw new FormatException("Double identity operator found");
                    if (string.IsNullOrEmpty(key)) throw new FormatException("Empty assignment found");
                    identity = true;
                    break;
                case StringListToken.CommentLine:
                    StringHelper.ReadCommentChars(reader, multiline: false);
                    break;
                case StringListToken.CommentMultiline:
                    StringHelper.ReadCommentChars(reader, multiline: true);
                    break;
            }
        }
    }

    // Messages are built out of the loop, which stays small for the common path.
    static FormatException At(string message, IStringReader reader) => new(message + reader.Line + ":" + reader.LineOffset + ")");

    static FormatException Unassigned(string key) => new("Single text without valid assignment found: \"" + key + "\"");

    static FormatException StringError(StringHelperStatusCode status, IStringReader reader, StringBuilder text, StringBuilder digits) => new(status switch
    {
        StringHelperStatusCode.UnexpectedEoF => "Unexpected end of file while reading a string: \"" + text + "\"",
        StringHelperStatusCode.UnexpectedNewLine => "Unexpected new line character in the middle of a string: \"" + text + "\"",
        StringHelperStatusCode.UnknownEscapedChar => "Unknown escape combination: " + reader.CurrentChar + " at line " + (reader.Line + 1),
        StringHelperStatusCode.TooShortEscapedChar => "Invalid escape definition of Unicode character: " + reader.CurrentChar,
        _ => "Too long Unicode number definition: " + digits,
    });

    /// <summary>Skips white space and names the token that starts at the current character.</summary>
    public static StringListToken ReadNextToken(IStringReader reader)
    {
        StringHelper.ReadWhiteChars(reader);
        if (reader.IsEof) return StringListToken.Eof;
        switch (reader.CurrentChar)
        {
            case '"': return StringListToken.String;
            case ';': return StringListToken.Semicolon;
            case '=': return StringListToken.Identity;
            case '/':
                // The slash's own position, also when the text ends right after it.
                int line = reader.Line, offset = reader.LineOffset;
                char next = reader.ReadNext();
                if (next == '*' && !reader.IsEof) return StringListToken.CommentMultiline;
                if (next == '/' && !reader.IsEof) return StringListToken.CommentLine;
                throw new FormatException("Invalid comment token at (" + line + ":" + offset + ")");
            default: return StringListToken.Invalid;
        }
    }
}
