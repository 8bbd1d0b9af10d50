using Platform.Unicode;

/// <summary>
/// Paired brackets from the bracket file: 3-byte records until its end (the bracket, its pair, its type: 0 none,
/// 1 opening, 2 closing), one-byte characters only. A later record for a character replaces an earlier one.
/// </summary>
public sealed class BidiBracketMap
{
    const int RecordSize = 3;

    readonly Dictionary<char, byte> _types = new();
    readonly Dictionary<char, char> _pairs = new();

    // The same records indexed by the one-byte character, for the per-unit lookups of a line.
    readonly byte[] _typeOf = new byte[256];
    readonly char[] _pairOf = Enumerable.Range(0, 256).Select(c => (char)c).ToArray();

    /// <exception cref="IOException">The file is missing or unreadable.</exception>
    public BidiBracketMap(string fileName)
    {
        var bytes = BidiDataFile.Read(fileName);
        for (var r = 0; r + RecordSize <= bytes.Length; r += RecordSize)
        {
            var bracket = (char)bytes[r];
            _pairs[bracket] = (char)bytes[r + 1];
            _types[bracket] = bytes[r + 2];
            _pairOf[bracket] = (char)bytes[r + 1];
            _typeOf[bracket] = bytes[r + 2];
        }
    }

    /// <summary>Bracket type of each character in the file.</summary>
    public IReadOnlyDictionary<char, byte> types => _types;

    /// <summary>Paired bracket of each character in the file.</summary>
    public IReadOnlyDictionary<char, char> pairs => _pairs;

    /// <summary>The bracket type; 0 for a character not in the file.</summary>
    public byte getBracketType(char ch) => ch < _typeOf.Length ? _typeOf[ch] : (byte)0;

    /// <summary>The paired bracket; the character itself when it is not in the file.</summary>
    public char getPairedBracket(char ch) => ch < _pairOf.Length ? _pairOf[ch] : ch;

    public byte[] getBracketTypes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var result = new byte[str.Length];
        for (var i = 0; i < str.Length; i++) result[i] = getBracketType(str[i]);
        return result;
    }

    /// <summary>Each unit's code, a closing bracket's being its opening partner's, so a pair carries one value.</summary>
    public int[] getBracketValues(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var result = new int[str.Length];
        for (var i = 0; i < str.Length; i++) result[i] = ValueOf(str[i], getBracketType(str[i]));
        return result;
    }

    /// <summary>Both arrays of a line in one pass.</summary>
    internal void Fill(ReadOnlySpan<char> str, Span<byte> bracketTypes, Span<int> values)
    {
        for (var i = 0; i < str.Length; i++)
        {
            var ch = str[i];
            var type = ch < _typeOf.Length ? _typeOf[ch] : (byte)0;
            bracketTypes[i] = type;
            values[i] = type == BidiBracketType.Close ? _pairOf[ch] : ch;
        }
    }

    int ValueOf(char ch, byte type) => type == BidiBracketType.Close ? getPairedBracket(ch) : ch;
}
