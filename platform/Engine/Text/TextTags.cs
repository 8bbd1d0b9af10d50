namespace Platform.Engine;

/// <summary>
/// The markup that text meshes and the measuring style understand when rich text is on: bold, italic, size, colour,
/// material and inline quads. Tags have no advance and draw nothing; a colour tag colours what follows it.
/// </summary>
public static class TextTags
{
    static readonly string[] Plain = { "<b>", "<i>", "</b>", "</i>", "</size>", "</color>", "</material>" };
    static readonly string[] Valued = { "<size=", "<color=", "<material=" };

    /// <summary>The length of the tag that starts at <paramref name="i"/>, or 0 when none does.</summary>
    public static int Length(ReadOnlySpan<char> s, int i)
    {
        if (s[i] != '<') return 0;
        var rest = s[i..];
        foreach (var p in Plain)
            if (rest.StartsWith(p, StringComparison.Ordinal)) return p.Length;
        foreach (var p in Valued)
            if (rest.StartsWith(p, StringComparison.Ordinal)) return EndAt(rest, p.Length, ">");
        if (rest.StartsWith("<quad", StringComparison.Ordinal)) return EndAt(rest, 5, "/>");
        return 0;
    }

    /// <summary>The length up to and including <paramref name="end"/>, which must come before any line break or other "&lt;".</summary>
    static int EndAt(ReadOnlySpan<char> rest, int from, string end)
    {
        for (int k = from; k < rest.Length; k++)
        {
            char c = rest[k];
            if (c == '\n' || c == '<') return 0;
            if (rest[k..].StartsWith(end, StringComparison.Ordinal)) return k + end.Length;
        }
        return 0;
    }

    /// <summary>The colour of a "&lt;color=…&gt;" tag: "#rrggbb", "#rrggbbaa" or a few names; null for anything else.</summary>
    public static Color? ParseColor(ReadOnlySpan<char> tag)
    {
        if (!tag.StartsWith("<color=", StringComparison.Ordinal) || tag.Length < 9) return null;
        var v = tag[7..^1].Trim('"');
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint n))
                return null;
            if (hex.Length == 6) n = n << 8 | 0xFF;
            return new Color((n >> 24 & 0xFF) / 255f, (n >> 16 & 0xFF) / 255f, (n >> 8 & 0xFF) / 255f, (n & 0xFF) / 255f);
        }
        return v switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red,
            "green" => Color.Green, "blue" => Color.Blue,
            _ => null,
        };
    }
}
