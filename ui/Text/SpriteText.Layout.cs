using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

public partial class SpriteText
{
    const string Ellipsis = "...";

    bool[]? _tagMap;
    float _k = 1f;
    bool _warnedNoSize;
    string? _checkedTags;

    /// <summary>Wrap width in pixels; 0: no limit.</summary>
    float WrapWidth => _expectedWidth != 0f ? _expectedWidth * PixelScale : size.X;

    /// <summary>Height limit in pixels.</summary>
    float HeightLimit => _expectedHeight != 0f ? _expectedHeight * PixelScale : size.Y;

    TextAnchor MeasuringAlignment => horizontalAlignment switch
    {
        HorizontalAlignment.Center => TextAnchor.MiddleCenter,
        HorizontalAlignment.Right => TextAnchor.MiddleRight,
        _ => TextAnchor.MiddleLeft,
    };

    /// <summary>
    /// Converts heights of the measuring style into the line height the text mesh draws, from the definition's
    /// line height per pixel of size against the style's and the text mesh's line spacing.
    /// </summary>
    float LineFactor(TextStyle style) =>
        font!.lineSpacing / font.fontSize / (style.lineHeight / style.fontSize) * TextMesh.lineSpacing;

    bool IsTagAt(int i) => _tagMap is not null && i < _tagMap.Length && _tagMap[i];

    /// <summary>The full layout: line breaks, shrinking, link frames and the ellipsis. <see cref="Text"/> stays as set.</summary>
    protected void ProcessString2(string? str)
    {
        if (font is null) return;
        if (IsSimple || TruncateMode != TruncateMode.Truncate)
        {
            ProcessStringSimple(str);
            return;
        }
        _realTextHeight = 0f;
        _realTextWidth = 0f;
        _text = _oldText = str ?? "";
        newLineInserts.Clear();
        if (string.IsNullOrEmpty(str))
        {
            displayString = "";
            return;
        }
        if (!HasMeasurableSize(str)) return;

        // Tabs are expanded in a copy: the text keeps the value it was set to.
        var expanded = str.Contains('\t') ? str.Replace("\t", tabSpaces) : str;
        float W = WrapWidth, H = HeightLimit;
        string t;
        if (richText)
        {
            var scan = TagProcessing.Process(expanded);
            t = scan.StringWithoutNonScenicTags ?? expanded;
            _tagMap = scan.IsTagMapWithoutNonScenicTags;
            _hrefs = scan.Hrefs;
        }
        else
        {
            t = expanded;
            _tagMap = null;
        }
        if (t.Length == 0)
        {
            // Only link tags: nothing is left to lay out.
            displayString = "";
            positions.Clear();
            return;
        }
        if (richText && !string.Equals(t, _checkedTags, StringComparison.Ordinal)) WarnOfStrayTags(t);
        myContent.text = t;

        var style = Measure(W, H, out float w, out float h, out bool overflows);
        if (overflows && _minCharacterSize > 0f && _realCharacterSize > _minCharacterSize && _realCharacterSize > 1f
            && _realCharacterSize - 1f >= _minCharacterSize)
        {
            if (!Shrink(str, W, H)) return;
            style = Measure(W, H, out w, out h, out _);
        }

        var rect = new Rect(0f, 0f, w, h);
        int stoppedAt = Walk(style, t, rect, W, H, out bool overflow, out float maxX, out float minX);
        ApplyLinkShifts();
        if (richText) CalcHrefFrames(style, positions, _positioned.ToString());
        // A text shown as it was given keeps its own string: rows scrolling into view then allocate nothing.
        string shown = displaySB.Equals(t.AsSpan()) ? t : displaySB.ToString();
        if (!overflow && (W != 0f || (multiline && HasVerticalLimit)))
            overflow = Overflows(style, shown, rect, W, H);
        if (overflow)
        {
            AddEllipsis(style, t, stoppedAt, rect, W, H);
            shown = displaySB.ToString();
        }

        displayString = shown;
        myContent.text = displayString;
        float h1 = style.CalcHeight(myContent, w);
        _realTextHeight = _k * h1 / PixelScale;
        _realTextWidth = (style.fixedWidth > 0f ? MathF.Min(maxX - minX, W) : w) / PixelScale;
        if (!HasVerticalLimit || ShouldResizeToFit) DesignSize = DesignSize with { Y = _realTextHeight };
    }

    /// <summary>Measures <see cref="myContent"/> at the real size with the layout's style settings.</summary>
    TextStyle Measure(float W, float H, out float w, out float h, out bool overflows)
    {
        var style = MeasuringStyle;
        style.alignment = MeasuringAlignment;
        style.fixedWidth = multiline ? W : 0f;
        style.fixedHeight = 0f;
        _k = LineFactor(style);
        w = style.CalcSize(myContent).X;
        h = style.CalcHeight(myContent, w);
        overflows = (W != 0f && w > W) || (multiline && HasVerticalLimit && h > H / _k);
        return style;
    }

    /// <summary>
    /// Lowers the real size by whole steps to the largest one that fits, or to the last step the minimum allows: never
    /// below the minimum. The steps are searched by halving in whole numbers rather than taken one by one: a size set by
    /// code can be huge, and neither a float nor a double that large changes when 1 is taken off. False when the size
    /// reached gives no pixels (logged; the text is then shown unmeasured).
    /// </summary>
    /// <remarks>
    /// Halving stops where stepping down by 1 stops because a text that overflows at one size overflows at every larger
    /// one: the measure sees the size only as whole pixels, every advance and the line height grow with them, and the
    /// greedy wrap, given glyphs no wider, starts each line at or after where it started before, so it needs no more
    /// lines. A size without pixels likewise has none below it. The pixel size is an int, so from the step where it
    /// reaches its largest value every larger size measures alike, and the search ends there.
    /// </remarks>
    bool Shrink(string str, float W, float H)
    {
        // An endless size shrinks as the largest one does: its own steps would all be NaN.
        float start = float.IsPositiveInfinity(_realCharacterSize) ? float.MaxValue : _realCharacterSize;
        // The sizes are start less whole steps: frac + n for whole n. A step is taken only from a size above 1.
        double whole = Math.Floor((double)start), frac = start - whole;
        double lowest = Math.Max(Math.Ceiling(_minCharacterSize - frac), whole - Math.Ceiling((double)start) + 1.0);
        double highest = whole - 1.0;
        if (highest < lowest) return HasMeasurableSize(str);
        // Twice the largest pixel count: however the float rounds it, the size measures at int.MaxValue pixels.
        double cap = Math.Ceiling(2.0 * int.MaxValue / PixelScale);
        double n;
        if (highest > cap && StopsAt(frac + cap, W, H)) n = highest;
        else
        {
            // The largest n in [lo, hi] that stops, or lo when none does.
            long lo = (long)Math.Min(lowest, cap), hi = (long)Math.Min(highest, cap);
            while (lo < hi)
            {
                long mid = lo + (hi - lo + 1) / 2;
                if (StopsAt(frac + mid, W, H)) lo = mid;
                else hi = mid - 1;
            }
            n = Math.Max(lo, lowest);
        }
        // frac + n is at least the minimum, a float, so rounding it to a float cannot pass below it.
        _realCharacterSize = (float)(frac + n);
        return HasMeasurableSize(str);
    }

    /// <summary>Whether shrinking stops at a size: the text fits there, or the size gives no pixels (nor does any smaller).</summary>
    bool StopsAt(double size, float W, float H)
    {
        _realCharacterSize = (float)size;
        if (MeasuringFontSize <= 0) return true;
        Measure(W, H, out _, out _, out bool overflows);
        return !overflows;
    }

    /// <summary>Logs a "&lt;" that starts no tag the text mesh knows (an unknown or unterminated tag): it is shown as text.</summary>
    void WarnOfStrayTags(string t)
    {
        _checkedTags = t;
        for (int i = t.IndexOf('<'); i >= 0; i = i + 1 < t.Length ? t.IndexOf('<', i + 1) : -1)
        {
            if (TextTags.Length(t, i) > 0) continue;
            int end = Math.Min(t.Length, i + 16);
            Log.Warning($"SpriteText: '{SceneObject?.Name}' shows \"{t[i..end]}\" as text: no tag starts there");
            return;
        }
    }

    /// <summary>False (logged once) when the real size gives no pixels: the text is then shown as it is, unmeasured.</summary>
    bool HasMeasurableSize(string str)
    {
        if (MeasuringFontSize > 0) return true;
        if (!_warnedNoSize)
        {
            _warnedNoSize = true;
            Log.Warning($"SpriteText: '{SceneObject?.Name}' has a character size of {_realCharacterSize} at pixel scale {PixelScale}: its text is shown unmeasured");
        }
        displayString = str;
        positions.Clear();
        return false;
    }

    /// <summary>
    /// Builds the display string character by character from the style's cursor positions: where the style wrapped,
    /// a wrap space is taken out and a line feed written in. Returns the index of <paramref name="t"/> it stopped at.
    /// </summary>
    int Walk(TextStyle style, string t, Rect rect, float W, float H, out bool overflow, out float maxX, out float minX)
    {
        positions.Clear();
        addedNewLines.Clear();
        _linkShifts.Clear();
        _positioned.Clear();
        removedSpaces.Clear();
        displaySB.Clear();
        overflow = false;
        int first = 0;
        while (first < t.Length && IsTagAt(first)) first++;
        var c0 = style.GetCursorPixelPosition(rect, myContent, first);
        displaySB.Append(t[0]);
        if (!IsTagAt(0)) Position(c0, t[0]);
        char h0 = t[0];
        int h0Display = 0;
        float y0 = c0.Y;
        maxX = c0.X;
        minX = style.GetCursorPixelPosition(rect, myContent, -1).X;
        float r = 0f;
        float limit = H / _k;
        for (int i = 1; i <= t.Length; i++)
        {
            var c = style.GetCursorPixelPosition(rect, myContent, i);
            float e;
            if (c.Y != r)
            {
                // Where the text up to here would end alone, read from its own layout: a copy per line costs the whole text.
                e = style.GetPrefixEndPixelPosition(rect, myContent, i).X;
                r = c.Y;
            }
            else e = c.X;
            maxX = MathF.Max(maxX, e);
            minX = MathF.Min(minX, c.X);
            if ((W != 0f && c.X > W && !char.IsWhiteSpace(h0)) || (multiline && HasVerticalLimit && c.Y > limit))
            {
                overflow = true;
                return i;
            }
            if (i == t.Length) break;
            char ch = t[i];
            if (IsTagAt(i))
            {
                displaySB.Append(ch);
                continue;
            }
            if (h0 != '\n' && c.Y != y0)
            {
                // The style wrapped here: the wrap space goes, a line feed takes its place.
                if (char.IsWhiteSpace(h0) && positions.Count > 0)
                {
                    int plain = positions.Count - 1;
                    displaySB.Remove(h0Display, 1);
                    positions.RemoveAt(plain);
                    _positioned.Length--;
                    removedSpaces.Add(h0Display);
                    newLineInserts.Add(new NewlineInsertInfo(i - 1, -1));
                    ShiftLinksForRemoval(plain);
                }
                ShiftLinksForInsertion(positions.Count);
                displaySB.Append('\n');
                Position(c, '\n');
                addedNewLines.Add(displaySB.Length - 1);
                newLineInserts.Add(new NewlineInsertInfo(i, 1));
            }
            displaySB.Append(ch);
            Position(c, ch);
            h0 = ch;
            h0Display = displaySB.Length - 1;
            y0 = c.Y;
        }
        return t.Length;
    }

    // The walk's line feeds written (+1) and wrap spaces taken out (−1), by plain index, in the order they came.
    readonly List<(int At, int Delta)> _linkShifts = new();

    // The display string's characters that have a position, in order: link frames measure their runs in it, so a
    // tag the scan left as text (never closed, or unknown) is measured as the text mesh draws it.
    readonly System.Text.StringBuilder _positioned = new();

    void Position(Vector2 c, char ch)
    {
        positions.Add(c);
        _positioned.Append(ch);
    }

    void ShiftLinksForInsertion(int q)
    {
        if (_hrefs is not null) _linkShifts.Add((q, 1));
    }

    void ShiftLinksForRemoval(int p)
    {
        if (_hrefs is not null) _linkShifts.Add((p, -1));
    }

    /// <summary>
    /// Moves the links by the walk's changes, as applying each change to every link in turn would: a link's first
    /// character moves with a change at or before it, and so does its last character, so the link grows with a change
    /// inside it. Changes come in order of place, so those that move a place are the first ones, and more of them for a
    /// later place: one sweep over the places in order, however many lines and links.
    /// </summary>
    void ApplyLinkShifts()
    {
        if (_hrefs is null || _linkShifts.Count == 0)
        {
            _linkShifts.Clear();
            return;
        }
        var places = new List<(int Place, int Link, bool Last)>(2 * _hrefs.Length);
        for (int k = 0; k < _hrefs.Length; k++)
        {
            var l = _hrefs[k];
            places.Add((l.Start, k, false));
            // An empty link has no last character: it only moves.
            if (l.Length > 0) places.Add((l.Start + l.Length - 1, k, true));
        }
        places.Sort((a, b) => a.Place.CompareTo(b.Place));
        var first = new int[_hrefs.Length];
        var last = new int[_hrefs.Length];
        int next = 0, moved = 0;
        foreach (var (place, link, isLast) in places)
        {
            int at = place + moved;
            for (; next < _linkShifts.Count && _linkShifts[next].At <= at; next++)
            {
                at += _linkShifts[next].Delta;
                moved += _linkShifts[next].Delta;
            }
            if (isLast) last[link] = at; else first[link] = at;
        }
        for (int k = 0; k < _hrefs.Length; k++)
        {
            var l = _hrefs[k];
            if (l.Length > 0) l.Length = last[k] - first[k] + 1;
            l.Start = first[k];
        }
        _linkShifts.Clear();
    }

    /// <summary>Whether a candidate display string passes the width (its last character's cursor) or the height limit.</summary>
    bool Overflows(TextStyle style, string candidate, Rect rect, float W, float H)
    {
        additionalContent.text = candidate;
        if (W != 0f && candidate.Length > 0 && style.GetCursorPixelPosition(rect, additionalContent, candidate.Length - 1).X > W) return true;
        return multiline && HasVerticalLimit && style.CalcHeight(additionalContent, rect.Width) > H / _k;
    }

    /// <summary>Shortens the display string until it fits with "...", regrows it as far as it still fits, and ends it with "...".</summary>
    /// <remarks>
    /// A text has at least one line more than it has line feeds (no tag holds one), so a candidate whose line feeds
    /// alone pass the height limit overflows without being laid out: a long last line that does not fit goes one
    /// character at a time but without a layout for each, and the cut is the one the layouts would have found.
    /// </remarks>
    void AddEllipsis(TextStyle style, string t, int j, Rect rect, float W, float H)
    {
        var alignment = style.alignment;
        style.alignment = TextAnchor.MiddleLeft;
        var sb = displaySB;
        int feeds = LineFeeds(sb);
        bool limited = multiline && HasVerticalLimit;
        bool TooTall(int moreFeeds) => limited && (feeds + moreFeeds + 1) * style.lineHeight > H / _k;
        void Trim()
        {
            if (sb[sb.Length - 1] == '\n') feeds--;
            sb.Length--;
        }
        while (sb.Length > 1)
        {
            if (richText)
                while (j > 1 && sb.Length > 1 && IsTagAt(j - 1)) { Trim(); j--; }
            int last = sb.Length - 1;
            if (addedNewLines.Count > 0 && addedNewLines[^1] == last)
            {
                Trim();
                addedNewLines.RemoveAt(addedNewLines.Count - 1);
                if (removedSpaces.Contains(sb.Length)) j--;
            }
            if (sb.Length > 0 && (TooTall(0) || Overflows(style, sb + Ellipsis, rect, W, H)))
            {
                if (!TooTall(0) && IsBlankRun(sb.Length - 1, j - 1))
                {
                    // Cut inside the run of white space in a few layouts, not one a character.
                    var (kept, fits) = LastFitInBlankRun(style, j, rect, W, H);
                    j -= sb.Length - kept;
                    sb.Length = kept;
                    if (fits) break;
                    continue;
                }
                Trim();
                j--;
            }
            else break;
        }
        j = Math.Max(j, 0);
        CutOnATextElement(t, ref j);
        feeds = LineFeeds(sb);
        while (j < t.Length - 1)
        {
            if (richText)
                while (j < t.Length && IsTagAt(j))
                {
                    if (t[j] == '\n') feeds++;
                    sb.Append(t[j++]);
                }
            if (j >= t.Length) break;
            int n = ElementLength(t, j);
            if (TooTall(t.AsSpan(j, n).Count('\n'))
                || Overflows(style, string.Concat(sb.ToString(), t.AsSpan(j, n), Ellipsis), rect, W, H)) break;
            feeds += t.AsSpan(j, n).Count('\n');
            sb.Append(t, j, n);
            j += n;
        }
        sb.Append(Ellipsis);
        style.alignment = alignment;
    }

    /// <summary>Whether display character <paramref name="d"/>, which shows character <paramref name="i"/> of the text, is white space that keeps its line: no line feed, no tag.</summary>
    bool IsBlankRun(int d, int i) =>
        d >= 0 && i >= 0 && displaySB[d] != '\n' && char.IsWhiteSpace(displaySB[d]) && !IsTagAt(i);

    /// <summary>
    /// The display length that cutting one character at a time reaches from the display string, which ends in a run of
    /// white space and overflows with the ellipsis: the longest that fits within the run, or the run's start (at least 1)
    /// and false when none does. <paramref name="j"/> is the text index after the display string.
    /// </summary>
    /// <remarks>
    /// White space never wraps, so every cut inside the run ends on one line at a pen that only grows, and the ellipsis
    /// after it is laid out from that pen alone, wrapping (when at all) at the width it is measured against: whether it
    /// fits changes once along the run, from fitting to not. The cut is found by halving, each step one layout.
    /// </remarks>
    (int Length, bool Fits) LastFitInBlankRun(TextStyle style, int j, Rect rect, float W, float H)
    {
        var sb = displaySB;
        int end = sb.Length, start = end;
        while (start > 0 && IsBlankRun(start - 1, j - (end - start) - 1)) start--;
        // Cutting one at a time looks at lengths down to 2: at 1 it stops unasked.
        int lowest = Math.Max(start + 1, 2);
        // The longest fitting length in [lowest, end − 1], or lowest − 1 for none: end itself overflows.
        int lo = lowest - 1, hi = end - 1;
        var text = sb.ToString();
        while (lo < hi)
        {
            int mid = lo + (hi - lo + 1) / 2;
            if (Overflows(style, string.Concat(text.AsSpan(0, mid), Ellipsis), rect, W, H)) hi = mid - 1;
            else lo = mid;
        }
        return lo >= lowest ? (lo, true) : (Math.Max(lo, 1), false);
    }

    static int LineFeeds(System.Text.StringBuilder sb)
    {
        int feeds = 0;
        foreach (var chunk in sb.GetChunks()) feeds += chunk.Span.Count('\n');
        return feeds;
    }

    /// <summary>
    /// Moves a cut inside a character (a surrogate pair, a letter and its marks, a joined emoji, a flag) to the character's
    /// start, or, when nothing visible would be left before it, to its end: part of one shows broken.
    /// </summary>
    void CutOnATextElement(string t, ref int j)
    {
        if (j >= t.Length) return;
        int start = EditText.TextElementStart(t, j);
        if (start == j) return;
        int first = 0;
        while (first < t.Length && IsTagAt(first)) first++;
        var sb = displaySB;
        if (start > first)
        {
            while (j > start && sb.Length > 0)
            {
                // A line feed the wrap wrote inside the character goes with it.
                if (addedNewLines.Count > 0 && addedNewLines[^1] == sb.Length - 1)
                {
                    sb.Length--;
                    addedNewLines.RemoveAt(addedNewLines.Count - 1);
                    if (removedSpaces.Contains(sb.Length)) j--;
                    continue;
                }
                sb.Length--;
                j--;
            }
            return;
        }
        int end = start + ElementLength(t, start);
        while (j < end) sb.Append(t[j++]);
    }

    /// <summary>The length of the text element at <paramref name="j"/>, ended before a tag.</summary>
    int ElementLength(string t, int j)
    {
        int n = StringInfo.GetNextTextElementLength(t, j);
        for (int k = 1; k < n; k++)
            if (IsTagAt(j + k)) return k;
        return Math.Max(n, 1);
    }

    /// <summary>Gives each link one rectangle per line run of its characters (top-left origin, y down, relative to the first line).</summary>
    void CalcHrefFrames(TextStyle style, List<Vector2> pos, string str)
    {
        if (_hrefs is null) return;
        float firstY = pos.Count > 0 ? pos[0].Y : 0f;
        float savedWidth = style.fixedWidth;
        bool savedWrap = style.wordWrap;
        style.fixedWidth = 0f;
        style.wordWrap = false;
        foreach (var link in _hrefs)
        {
            link.Frames.Clear();
            if (link.Start < 0 || link.Start >= pos.Count) continue;
            int end = Math.Min(link.Start + link.Length - 1, pos.Count - 1);
            int runStart = link.Start;
            for (int i = link.Start + 1; i <= end; i++)
            {
                if (pos[i].Y == pos[runStart].Y) continue;
                AddFrame(style, link, pos, str, runStart, i - 1, firstY);
                runStart = i;
            }
            AddFrame(style, link, pos, str, runStart, Math.Max(runStart, end), firstY);
        }
        style.fixedWidth = savedWidth;
        style.wordWrap = savedWrap;
    }

    void AddFrame(TextStyle style, TagProcessing.HrefInfo link, List<Vector2> pos, string str, int from, int to, float firstY)
    {
        // Characters past the tag-free string (a "<" that was no tag) measure as nothing.
        int a = Math.Min(from, str.Length), b = Math.Min(to + 1, str.Length);
        // A run that starts a wrapped line begins with the line feed written there; it must not make the frame two lines tall.
        var run = str[a..b];
        additionalContent.text = run.Contains('\n') ? run.Replace("\n", "") : run;
        var s = style.CalcSize(additionalContent);
        var origin = pos[from];
        link.Frames.Add(new Rect(origin.X, origin.Y - firstY, s.X, s.Y));
    }

    /// <summary>Measures without line breaking: the display string is the text as it is; the measuring modes size the label to it.</summary>
    protected void ProcessStringSimple(string? str)
    {
        if (font is null) return;
        _realTextHeight = 0f;
        _realTextWidth = 0f;
        _text = _oldText = str ?? "";
        if (string.IsNullOrEmpty(str))
        {
            displayString = "";
            return;
        }
        if (!HasMeasurableSize(str)) return;
        var style = MeasuringStyle;
        _k = LineFactor(style);
        myContent.text = str;
        float w = style.CalcSize(myContent).X;
        float h = style.CalcHeight(myContent, w);
        displayString = str;
        _realTextHeight = _k * h / PixelScale;
        _realTextWidth = w / PixelScale;
        if (IsSimple || TruncateMode == TruncateMode.Resize) DesignSize = new Vector2(_realTextWidth, _realTextHeight);
    }

    // ---- measuring ----

    /// <summary>Points; the laid-out width for the label's own text.</summary>
    public float GetTextWidth(string str)
    {
        if (str == Text) return _realTextWidth;
        if (font is null) return 0f;
        myContent.text = str ?? "";
        return MeasuringStyle.CalcSize(myContent).X / PixelScale;
    }

    /// <summary>Points, measured at <paramref name="characterSize"/> whatever the minimum; a layout is pending afterwards when it differed.</summary>
    public float GetTextWidthForCharacterSize(string str, float characterSize)
    {
        if (font is null) return 0f;
        float real = _realCharacterSize;
        _realCharacterSize = characterSize;
        myContent.text = str ?? "";
        float w = MeasuringStyle.CalcSize(myContent).X / PixelScale;
        _realCharacterSize = real;
        if (characterSize != real) _textNeedsLayout = true;
        return w;
    }

    /// <summary>(width, height) in points of a text measured at a fixed width (points; 0: none), wrapped when multi-line.</summary>
    public Vector2 GetTextSizeSimple(string str, float fixedWidth)
    {
        if (font is null) return Vector2.Zero;
        var style = MeasuringStyle;
        if (style.fontSize <= 0) return Vector2.Zero;
        float k = LineFactor(style);
        if (string.IsNullOrEmpty(str)) return new Vector2(0f, k * style.lineHeight / PixelScale);
        style.fixedWidth = fixedWidth * PixelScale;
        myContent.text = str;
        var s = style.CalcSize(myContent);
        return new Vector2(s.X / PixelScale, k * style.CalcHeight(myContent, s.X) / PixelScale);
    }
}
