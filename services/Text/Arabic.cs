/// <summary>
/// Joins Arabic letters (U+0621..U+064A) into their presentation forms for a renderer that draws characters
/// without shaping, and makes the lam-alef ligatures. Works on logical-order text, before reordering.
/// </summary>
public static class Arabic
{
    /// <summary>How a letter joins its neighbours.</summary>
    public enum Position
    {
        NONE = 0,
        /// <summary>Joins only the letter before it.</summary>
        BEFORE = 1,
        DUAL = 2,
        /// <summary>Tatweel: joins both sides and keeps its own shape.</summary>
        CAUSING = 3,
    }

    /// <summary>Form offset from the isolated form: bit 0 joined to the letter before, bit 1 joined to the letter after.</summary>
    public enum ArType
    {
        ISOLATED = 0,
        FINAL = 1,
        INITIAL = 2,
        MEDIAL = 3,
    }

    public const char LAM_CHAR = '\u0644';

    const char LINK_MAP_RANGE_FIRST = '\u0621', LINK_MAP_RANGE_LAST = '\u064A';
    const char UNLINK_MAP_RANGE_FIRST = '\uFE80', UNLINK_MAP_RANGE_LAST = '\uFEF4';
    const char LAMALEF_LINK_MAP_RANGE_FIRST = '\u0622', LAMALEF_LINK_MAP_RANGE_LAST = '\u0627';
    const char LAMALEF_UNLINK_MAP_RANGE_FIRST = '\uFEF5', LAMALEF_UNLINK_MAP_RANGE_LAST = '\uFEFC';

    /// <summary>First and last character of each table's range.</summary>
    public static readonly (char First, char Last) LINK_MAP_RANGE = (LINK_MAP_RANGE_FIRST, LINK_MAP_RANGE_LAST),
        UNLINK_MAP_RANGE = (UNLINK_MAP_RANGE_FIRST, UNLINK_MAP_RANGE_LAST),
        LAMALEF_LINK_MAP_RANGE = (LAMALEF_LINK_MAP_RANGE_FIRST, LAMALEF_LINK_MAP_RANGE_LAST),
        LAMALEF_UNLINK_MAP_RANGE = (LAMALEF_UNLINK_MAP_RANGE_FIRST, LAMALEF_UNLINK_MAP_RANGE_LAST);

    // Alef maksura has only isolated and final forms in Forms-B; its initial and medial forms are in Forms-A.
    const char AlefMaksura = '\u0649', AlefMaksuraInitial = '\uFBE8', AlefMaksuraMedial = '\uFBE9';

    /// <summary>Isolated form of each letter U+0621..U+064A (U+063B..U+0640 map to themselves).</summary>
    public static readonly char[] LINK_MAP =
    [
        '\uFE80', '\uFE81', '\uFE83', '\uFE85', '\uFE87', '\uFE89', '\uFE8D', '\uFE8F', '\uFE93', '\uFE95',
        '\uFE99', '\uFE9D', '\uFEA1', '\uFEA5', '\uFEA9', '\uFEAB', '\uFEAD', '\uFEAF', '\uFEB1', '\uFEB5',
        '\uFEB9', '\uFEBD', '\uFEC1', '\uFEC5', '\uFEC9', '\uFECD', '\u063B', '\u063C', '\u063D', '\u063E',
        '\u063F', '\u0640', '\uFED1', '\uFED5', '\uFED9', '\uFEDD', '\uFEE1', '\uFEE5', '\uFEE9', '\uFEED',
        '\uFEEF', '\uFEF1',
    ];

    /// <summary>Joining type of each letter U+0621..U+064A.</summary>
    public static readonly Position[] CHAR_LINK_TYPE = BuildLinkTypes();

    /// <summary>Base letter of each presentation form U+FE80..U+FEF4.</summary>
    public static readonly char[] UNLINK_MAP = BuildUnlinkMap();

    /// <summary>Isolated lam-alef ligature for each alef U+0622..U+0627 (entries for U+0624 and U+0626 are never read).</summary>
    public static readonly char[] LAMALEF_LINK_MAP = ['\uFEF5', '\uFEF7', '\u0624', '\uFEF9', '\u0626', '\uFEFB'];

    /// <summary>The alef of each ligature form U+FEF5..U+FEFC.</summary>
    public static readonly char[] LAMALEF_UNLINK_MAP = ['\u0622', '\u0622', '\u0623', '\u0623', '\u0625', '\u0625', '\u0627', '\u0627'];

    static Position[] BuildLinkTypes()
    {
        var types = new Position[LINK_MAP.Length];
        for (var c = LINK_MAP_RANGE_FIRST; c <= LINK_MAP_RANGE_LAST; c++)
        {
            types[c - LINK_MAP_RANGE_FIRST] = c switch
            {
                '\u0621' or (>= '\u063B' and <= '\u063F') => Position.NONE,
                (>= '\u0622' and <= '\u0625') or '\u0627' or '\u0629' or (>= '\u062F' and <= '\u0632') or '\u0648' => Position.BEFORE,
                '\u0640' => Position.CAUSING,
                _ => Position.DUAL,
            };
        }
        return types;
    }

    /// <summary>Each letter's forms run from its isolated form up to the next letter's.</summary>
    static char[] BuildUnlinkMap()
    {
        var map = new char[UNLINK_MAP_RANGE_LAST - UNLINK_MAP_RANGE_FIRST + 1];
        for (var i = 0; i < LINK_MAP.Length; i++)
        {
            int first = LINK_MAP[i];
            if (first < UNLINK_MAP_RANGE_FIRST) continue;
            var next = LAMALEF_UNLINK_MAP_RANGE_FIRST;
            for (var j = i + 1; j < LINK_MAP.Length; j++)
                if (LINK_MAP[j] >= UNLINK_MAP_RANGE_FIRST) { next = LINK_MAP[j]; break; }
            for (var f = first; f < next; f++) map[f - UNLINK_MAP_RANGE_FIRST] = (char)(LINK_MAP_RANGE_FIRST + i);
        }
        return map;
    }

    /// <summary>The text with its Arabic letters joined; null or empty text comes back unchanged.</summary>
    public static string? process(string? str) => string.IsNullOrEmpty(str) ? str : linkText(str);

    public static bool isAlefChar(char ch) => ch is '\u0622' or '\u0623' or '\u0625' or '\u0627';

    public static bool isLamChar(char ch) => ch == LAM_CHAR;

    public static bool isLamAlefChar(char ch) => ch is >= LAMALEF_UNLINK_MAP_RANGE_FIRST and <= LAMALEF_UNLINK_MAP_RANGE_LAST;

    /// <summary>The Arabic vowel and other marks U+064B..U+065E, which the joining passes over.</summary>
    public static bool isTransparentChar(char ch) => ch is >= '\u064B' and <= '\u065E';

    public static bool inLinkRange(char ch) => ch is >= LINK_MAP_RANGE_FIRST and <= LINK_MAP_RANGE_LAST;

    public static bool inUnlinkRange(char ch) => ch is >= UNLINK_MAP_RANGE_FIRST and <= LAMALEF_UNLINK_MAP_RANGE_LAST;

    public static Position getCharLinkType(char ch) => inLinkRange(ch) ? CHAR_LINK_TYPE[ch - LINK_MAP_RANGE_FIRST] : Position.NONE;

    public static bool isLinkableBefore(char ch) => getCharLinkType(ch) is Position.BEFORE or Position.DUAL or Position.CAUSING;

    public static bool isLinkableAfter(char ch) => getCharLinkType(ch) is Position.DUAL or Position.CAUSING;

    /// <summary>The letter's presentation form for a form offset; characters outside U+0621..U+064A come back unchanged.</summary>
    public static char linkChar(char ch, ArType form)
    {
        if (!inLinkRange(ch)) return ch;
        var isolated = LINK_MAP[ch - LINK_MAP_RANGE_FIRST];
        var offset = (int)form & 3;
        switch (getCharLinkType(ch))
        {
            case Position.DUAL when ch == AlefMaksura && offset >= (int)ArType.INITIAL:
                return offset == (int)ArType.INITIAL ? AlefMaksuraInitial : AlefMaksuraMedial;
            case Position.DUAL:
                return (char)(isolated + offset);
            case Position.BEFORE:
                return (char)(isolated + (offset & 1));
            case Position.CAUSING:
                return ch;
            default:
                return isolated;
        }
    }

    /// <summary>The lam-alef ligature (isolated or final) for an alef; any other character comes back unchanged.</summary>
    public static char linkLamAlef(char ch, ArType form) =>
        isAlefChar(ch) ? (char)(LAMALEF_LINK_MAP[ch - LAMALEF_LINK_MAP_RANGE_FIRST] + ((int)form & 1)) : ch;

    /// <summary>
    /// The base letter of a presentation form U+FE80..U+FEF4. A lam-alef ligature stands for two letters, so it
    /// comes back unchanged, as does anything else.
    /// </summary>
    public static char unlinkChar(char ch) =>
        ch is >= UNLINK_MAP_RANGE_FIRST and <= UNLINK_MAP_RANGE_LAST ? UNLINK_MAP[ch - UNLINK_MAP_RANGE_FIRST] : ch;

    /// <summary>The alef of a lam-alef ligature; anything else comes back unchanged.</summary>
    public static char unlinkLamAlef(char ch) =>
        isLamAlefChar(ch) ? LAMALEF_UNLINK_MAP[ch - LAMALEF_UNLINK_MAP_RANGE_FIRST] : ch;

    /// <summary>
    /// Left to right over logical order. A letter looks past marks to the next letter to choose its form, and the
    /// joining state carries across marks so both sides of them agree. Lam before alef becomes one ligature; marks
    /// between the two follow the ligature.
    /// </summary>
    static string linkText(string str)
    {
        var n = str.Length;
        var result = new char[n];
        var w = 0;
        var joined = false;
        for (var i = 0; i < n; i++)
        {
            var c = str[i];
            if (getCharLinkType(c) == Position.CAUSING)
            {
                result[w++] = c;
                joined = true;
                continue;
            }
            if (isTransparentChar(c))
            {
                result[w++] = c;
                continue;
            }
            var j = i + 1;
            while (j < n && isTransparentChar(str[j])) j++;
            var before = joined ? ArType.FINAL : ArType.ISOLATED;
            if (j >= n)
            {
                result[w++] = linkChar(c, before);
                joined = false;
                continue;
            }
            var next = str[j];
            if (isLamChar(c) && isAlefChar(next))
            {
                result[w++] = linkLamAlef(next, before);
                for (var k = i + 1; k < j; k++) result[w++] = str[k];
                i = j;
                joined = false;
            }
            else if (isLinkableAfter(c))
            {
                var form = (isLinkableBefore(next) ? ArType.INITIAL : ArType.ISOLATED) | before;
                result[w++] = linkChar(c, form);
                joined = (form & ArType.INITIAL) != 0;
            }
            else
            {
                result[w++] = linkChar(c, before);
                joined = false;
            }
        }
        return new string(result, 0, w);
    }
}
