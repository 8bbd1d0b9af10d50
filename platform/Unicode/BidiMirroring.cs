using System.Collections.Frozen;
using System.Globalization;
using System.Reflection;

namespace Platform.Unicode;

/// <summary>
/// The mirrored glyph of a character shown at a right-to-left level (the character database's mirroring pairs,
/// shipped inside this assembly).
/// </summary>
public static class BidiMirroring
{
    static readonly Lazy<FrozenDictionary<int, int>> Pairs = new(Load);
    // One bit per basic-plane character, so most characters need no dictionary lookup.
    static readonly Lazy<ulong[]> BasicPlane = new(() =>
    {
        var bits = new ulong[(char.MaxValue + 1) / 64];
        foreach (var code in Pairs.Value.Keys)
            if (code <= char.MaxValue) bits[code >> 6] |= 1ul << (code & 63);
        return bits;
    });

    /// <summary>The character's mirrored counterpart, or the character itself when it has none.</summary>
    public static int GetMirror(int codePoint) =>
        HasMirror(codePoint) && Pairs.Value.TryGetValue(codePoint, out var m) ? m : codePoint;

    /// <summary>Whether the character has a mirrored counterpart.</summary>
    public static bool HasMirror(int codePoint) => codePoint is >= 0 and <= char.MaxValue
        ? (BasicPlane.Value[codePoint >> 6] & (1ul << (codePoint & 63))) != 0
        : Pairs.Value.ContainsKey(codePoint);

    static FrozenDictionary<int, int> Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("BidiMirroring.txt")
            ?? throw new InvalidOperationException("mirroring data missing from Platform.Unicode");
        using var reader = new StreamReader(stream);
        var map = new Dictionary<int, int>();
        while (reader.ReadLine() is { } line)
        {
            var hash = line.IndexOf('#');
            var data = hash < 0 ? line : line[..hash];
            var semi = data.IndexOf(';');
            if (semi < 0) continue;
            map[int.Parse(data[..semi].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture)] =
                int.Parse(data[(semi + 1)..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }
        return map.ToFrozenDictionary();
    }
}
