using System.Buffers.Binary;
using System.Globalization;
using Platform.Unicode;

/// <summary>
/// Bidi class of each character, from the class file: 5-byte records (a 32-bit little-endian code starting a
/// range, then the range's class), ascending. A range runs up to the next record's code.
/// </summary>
public sealed class BidiCharmap
{
    public const byte L = BidiClass.L, LRE = BidiClass.LRE, LRO = BidiClass.LRO, R = BidiClass.R, AL = BidiClass.AL,
        RLE = BidiClass.RLE, RLO = BidiClass.RLO, PDF = BidiClass.PDF, EN = BidiClass.EN, ES = BidiClass.ES,
        ET = BidiClass.ET, AN = BidiClass.AN, CS = BidiClass.CS, NSM = BidiClass.NSM, BN = BidiClass.BN, B = BidiClass.B,
        S = BidiClass.S, WS = BidiClass.WS, ON = BidiClass.ON, LRI = BidiClass.LRI, RLI = BidiClass.RLI,
        FSI = BidiClass.FSI, PDI = BidiClass.PDI;

    public const byte TYPE_MIN = 0, TYPE_MAX = BidiClass.Max;

    const int RecordSize = 5;

    // Classes of the whole basic plane, built on first lookup: text is mostly there, and a search per unit is slow.
    byte[]? _basicPlane;

    /// <summary>The file the map was read from.</summary>
    public readonly string name;

    /// <summary>First code of each range, ascending.</summary>
    internal readonly int[] newind;

    /// <summary>Class of each range.</summary>
    internal readonly byte[] newmap;

    /// <exception cref="IOException">The file is missing or unreadable.</exception>
    /// <exception cref="InvalidDataException">The file is not whole records, or its codes are not ascending.</exception>
    public BidiCharmap(string fileName)
    {
        var bytes = BidiDataFile.Read(fileName);
        if (bytes.Length % RecordSize != 0)
            throw new InvalidDataException($"{fileName}: {bytes.Length} bytes is not a whole number of {RecordSize}-byte records");
        var count = bytes.Length / RecordSize;
        newind = new int[count];
        newmap = new byte[count];
        for (var r = 0; r < count; r++)
        {
            newind[r] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(r * RecordSize, 4));
            newmap[r] = bytes[r * RecordSize + 4];
            // The lookup is a binary search; an unordered file would answer wrongly without a sign.
            if (r > 0 && newind[r] <= newind[r - 1])
                throw new InvalidDataException($"{fileName}: record {r} (code {newind[r]}) is not above the one before");
        }
        name = fileName;
    }

    /// <summary>The class of a code: the class of the range holding it, L below the first range.</summary>
    public byte getMappedChar(int code) =>
        code is >= 0 and <= char.MaxValue ? BasicPlane()[code] : Search(code);

    byte[] BasicPlane()
    {
        if (_basicPlane is { } table) return table;
        table = new byte[char.MaxValue + 1];
        for (var c = 0; c < table.Length; c++) table[c] = Search(c);
        return _basicPlane = table;
    }

    byte Search(int code)
    {
        var at = Array.BinarySearch(newind, code);
        if (at >= 0) return newmap[at];
        var insert = ~at;
        return insert == 0 ? L : newmap[insert - 1];
    }

    /// <summary>One class per UTF-16 unit; both units of a surrogate pair get the class of their code point.</summary>
    public byte[] getCodes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var codes = new byte[str.Length];
        Fill(str, codes);
        return codes;
    }

    public byte[] getCodes(char[] chars)
    {
        ArgumentNullException.ThrowIfNull(chars);
        return getCodes(chars, 0, chars.Length);
    }

    public byte[] getCodes(char[] chars, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(chars);
        var codes = new byte[count];
        convert(chars, start, codes, 0, count);
        return codes;
    }

    /// <summary>Writes the classes of <paramref name="count"/> units from <paramref name="start"/> into <paramref name="classes"/> from <paramref name="cstart"/>.</summary>
    public void convert(char[] chars, int start, byte[] classes, int cstart, int count)
    {
        ArgumentNullException.ThrowIfNull(chars);
        ArgumentNullException.ThrowIfNull(classes);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(cstart);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, chars.Length - count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cstart, classes.Length - count);
        Fill(chars.AsSpan(start, count), classes.AsSpan(cstart, count), chars.AsSpan(0, start), chars.AsSpan(start + count));
    }

    /// <summary>
    /// The class of each unit of <paramref name="chars"/> into <paramref name="classes"/>; a surrogate at either
    /// end pairs with the unit of <paramref name="before"/> or <paramref name="after"/> next to it.
    /// </summary>
    internal void Fill(ReadOnlySpan<char> chars, Span<byte> classes, ReadOnlySpan<char> before = default, ReadOnlySpan<char> after = default)
    {
        var basic = BasicPlane();
        for (var p = 0; p < chars.Length; p++)
        {
            var c = chars[p];
            if (!char.IsSurrogate(c))
            {
                classes[p] = basic[c];
                continue;
            }
            int code = c;
            var next = p + 1 < chars.Length ? chars[p + 1] : after.IsEmpty ? '\0' : after[0];
            var previous = p > 0 ? chars[p - 1] : before.IsEmpty ? '\0' : before[^1];
            // Supplementary letters (several right-to-left scripts) are looked up by code point, not by unit.
            if (char.IsHighSurrogate(c) && char.IsLowSurrogate(next)) code = char.ConvertToUtf32(c, next);
            else if (char.IsLowSurrogate(c) && char.IsHighSurrogate(previous)) code = char.ConvertToUtf32(previous, c);
            classes[p] = getMappedChar(code);
        }
    }

    /// <summary>"[space]", "[hyphen]" and "[comma]" for those three, the character for 33..126, else "0x" and upper-case hex.</summary>
    public static void dumpChar(int code, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(code switch
        {
            ' ' => "[space]",
            '-' => "[hyphen]",
            ',' => "[comma]",
            >= 33 and <= 126 => ((char)code).ToString(),
            _ => "0x" + code.ToString("X", CultureInfo.InvariantCulture),
        });
    }

    /// <summary>The map's name and two line ends.</summary>
    public void dumpInfo(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteLine(name);
        writer.WriteLine();
    }

    /// <summary>One line: "[" then each class as its number, a blank and its name, separated by ", ", then "]".</summary>
    public void dumpCodes(TextWriter writer, byte[] codes)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(codes);
        writer.Write('[');
        for (var i = 0; i < codes.Length; i++)
        {
            if (i > 0) writer.Write(", ");
            writer.Write(codes[i].ToString(CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write(codes[i] <= TYPE_MAX ? BidiClass.Name(codes[i]) : "?");
        }
        writer.WriteLine(']');
    }
}
