using System.Text;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Separates a label's links from the text mesh's own tags: link tags ("&lt;a href=\"…\"&gt;" … "&lt;/a&gt;") are removed
/// and returned as links with their ranges in plain characters (the text without the marked tags); bold, italic,
/// size, colour, material and quad tags stay, and their characters are marked once the tag closes (a quad closes
/// itself). Tag words match exactly, with case.
/// </summary>
public sealed class TagProcessing
{
    // The lower-case names are the ones the text's callers use.
#pragma warning disable CS8981, IDE1006
    public enum tagType { B = 0, I = 1, SIZE = 2, COLOR = 3, MATERIAL = 4, QUAD = 5, A = 6 }

    /// <summary>A tag's characters: <paramref name="start"/> indexes the output string.</summary>
    public readonly record struct tagRange(tagType type, int start, int length);
#pragma warning restore CS8981, IDE1006

    /// <summary>One link of a text.</summary>
    public sealed class HrefInfo
    {
        readonly List<Rect> _frames = new();

        /// <summary>Plain index of the link's first character.</summary>
        public int Start { get; set; }
        /// <summary>Plain characters the link covers.</summary>
        public int Length { get; set; }
        /// <summary>The target; null when the tag has none.</summary>
        public string? Href { get; set; }
        /// <summary>Index of the opening tag's "&lt;" in the scanned string.</summary>
        public int StartTag { get; set; }
        /// <summary>The link's rectangles, one per line it runs over, from the top-left of the text block with y down (pixels).</summary>
        public List<Rect> Frames => _frames;
    }

    /// <summary>What a scan found.</summary>
    public readonly record struct TagProcessingResult(bool[] IsTagMapWithoutNonScenicTags, HrefInfo[] Hrefs, string StringWithoutNonScenicTags);

    static readonly (string Word, tagType Type)[] Closing =
    {
        ("</b>", tagType.B), ("</i>", tagType.I), ("</size>", tagType.SIZE), ("</color>", tagType.COLOR), ("</material>", tagType.MATERIAL),
    };

    /// <summary>Scans <paramref name="str"/> (not null); no state is kept between calls.</summary>
    public static TagProcessingResult Process(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var open = new Stack<tagRange>();
        var finished = new List<tagRange>();
        var links = new List<HrefInfo>();
        // Each link's first and end index in the output; its plain range is counted once every tag is known to close.
        var linkSpans = new List<(int From, int To)>();
        // The links still open, innermost on top: a "</a>" ends the one it closes, not the one made last.
        var openLinks = new Stack<int>();
        StringBuilder? output = null;
        int removed = 0, copied = 0;
        // The next ">" and "/>" at or after the scan, found once: many unterminated tags must not each search to the end.
        int nextGt = -2, nextQuadEnd = -2;

        // A "<" inside a link tag already taken out is part of that tag, not the start of another.
        for (int p = str.IndexOf('<'); p >= 0; p = p + 1 < str.Length ? str.IndexOf('<', Math.Max(p + 1, copied)) : -1)
        {
            int end;
            if (At(str, p, "<quad") && (end = NextAt(str, p, "/>", ref nextQuadEnd)) >= 0)
            {
                finished.Add(new tagRange(tagType.QUAD, p - removed, end - p + 2));
            }
            else if (At(str, p, "<b>") || At(str, p, "<i>"))
            {
                open.Push(new tagRange(str[p + 1] == 'b' ? tagType.B : tagType.I, p - removed, 3));
            }
            else if (ValuedType(str, p) is { } valued && (end = NextAt(str, p, ">", ref nextGt)) >= 0)
            {
                open.Push(new tagRange(valued, p - removed, end - p + 1));
            }
            else if (At(str, p, "<a ") && (end = NextAt(str, p, ">", ref nextGt)) >= 0)
            {
                int length = end - p + 1;
                open.Push(new tagRange(tagType.A, p - removed, length));
                links.Add(new HrefInfo { StartTag = p, Href = HrefOf(str, p, length) });
                openLinks.Push(linkSpans.Count);
                linkSpans.Add((p - removed, -1));
                removed += length;
                output ??= new StringBuilder(str.Length);
                output.Append(str, copied, p - copied);
                copied = p + length;
            }
            else if (ClosingAt(str, p) is { } close)
            {
                if (open.Count == 0) continue;
                // A closing tag that does not match the innermost open tag stays as text.
                if (open.Peek().type != close.Type) continue;
                finished.Add(open.Pop());
                finished.Add(new tagRange(close.Type, p - removed, close.Word.Length));
            }
            else if (At(str, p, "</a>") && open.Count > 0 && open.Peek().type == tagType.A)
            {
                open.Pop();
                int closed = openLinks.Pop();
                linkSpans[closed] = (linkSpans[closed].From, p - removed);
                removed += 4;
                output ??= new StringBuilder(str.Length);
                output.Append(str, copied, p - copied);
                copied = p + 4;
            }
        }

        string text = output is null ? str : output.Append(str, copied, str.Length - copied).ToString();
        var map = new bool[text.Length];
        // Ranges can overlap by the thousand (many "<quad" that all end at one "/>"): each adds one at its start and
        // takes one off at its end, and a character is a tag character where the running count is above zero.
        var ends = new int[text.Length + 1];
        foreach (var r in finished)
        {
            // Tags that overlap a removed link tag can point past the output; their marks are cut to it.
            int from = Math.Max(0, r.start), to = Math.Min(map.Length, r.start + r.length);
            if (from >= to) continue;
            ends[from]++;
            ends[to]--;
        }
        for (int i = 0, inside = 0; i < map.Length; i++)
        {
            inside += ends[i];
            map[i] = inside > 0;
        }
        if (links.Count > 0)
        {
            // Plain characters before each output index: a tag left open (shown as text) counts as text, as it is marked.
            var plainBefore = ends;
            for (int i = 0, plain = 0; i <= map.Length; i++)
            {
                plainBefore[i] = plain;
                if (i < map.Length && !map[i]) plain++;
            }
            for (int k = 0; k < links.Count; k++)
            {
                var (from, to) = linkSpans[k];
                links[k].Start = plainBefore[Math.Min(from, map.Length)];
                if (to >= 0) links[k].Length = plainBefore[Math.Min(to, map.Length)] - links[k].Start;
            }
        }
        var hrefs = links.Where(l => l.Href is not null).ToArray();
        return new TagProcessingResult(map, hrefs, text);
    }

    public TagProcessing() { }

    /// <summary>
    /// The first <paramref name="word"/> at or after <paramref name="p"/>. Scans only move forward, so a place found from
    /// an earlier start is still the first one when it lies at or after p, and none found then means none now.
    /// </summary>
    static int NextAt(string s, int p, string word, ref int found)
    {
        if (found == -2 || (found >= 0 && found < p)) found = s.IndexOf(word, p, StringComparison.Ordinal);
        return found;
    }

    static bool At(string s, int p, string word) => string.CompareOrdinal(s, p, word, 0, word.Length) == 0 && p + word.Length <= s.Length;

    static tagType? ValuedType(string s, int p) =>
        At(s, p, "<size") ? tagType.SIZE : At(s, p, "<color") ? tagType.COLOR : At(s, p, "<material") ? tagType.MATERIAL : null;

    static (string Word, tagType Type)? ClosingAt(string s, int p)
    {
        foreach (var c in Closing)
            if (At(s, p, c.Word)) return c;
        return null;
    }

    /// <summary>The value of href="…" inside the tag; null without the marker or its closing quote inside the tag.</summary>
    static string? HrefOf(string s, int p, int length)
    {
        const string Marker = "href=\"";
        int m = s.IndexOf(Marker, p, length, StringComparison.Ordinal);
        if (m < 0) return null;
        int from = m + Marker.Length, tagEnd = p + length;
        if (from >= tagEnd) return null;
        int q = s.IndexOf('"', from, tagEnd - from);
        return q < 0 ? null : s[from..q];
    }
}

/// <summary>The argument of a label's link event: the clicked link's target.</summary>
public class OpenHrefEventsArg : EventArgs
{
    public OpenHrefEventsArg(string href) { Href = href; }

    public string Href { get; set; }
}
