using System.Numerics;

namespace Platform.Engine;

/// <summary>The text a measuring style measures.</summary>
public sealed class TextContent
{
    public TextContent(string text = "") { _text = text; }

    string _text;
    public string text { get => _text; set => _text = value ?? ""; }
}

/// <summary>
/// The measuring style: measures texts exactly as <see cref="TextMesh"/> draws them with the same font and size.
/// Lengths are pixels. With a fixed width and word wrap, texts wrap at that width. The last two texts measured keep
/// their layouts, so cursor queries over one text (one per character) cost a lookup each.
/// </summary>
public sealed class TextStyle
{
    readonly TextLayout _a = new(), _b = new();
    bool _aNewer;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Stored only: measuring never clips.</summary>
    public bool clipping { get; set; }
    public float fixedWidth { get; set; }
    /// <summary>Stored only: heights always come from the lines.</summary>
    public float fixedHeight { get; set; }
    public Font? font { get; set; }
    public int fontSize { get; set; } = 16;
    public FontStyle fontStyle { get; set; }
    public bool richText { get; set; }
    public bool stretchWidth { get; set; }
    public bool stretchHeight { get; set; }
    public bool wordWrap { get; set; }

    Font Face => font ?? Font.BuiltIn;

    /// <summary>The height of one line at the current font size.</summary>
    public float lineHeight => Face.LineHeight(fontSize);

    /// <summary>
    /// (width, height) of the text: with a fixed width the width is that width and the height counts the wrapped
    /// lines; otherwise the widest line and the lines the text's own line feeds make.
    /// </summary>
    public Vector2 CalcSize(TextContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (fixedWidth > 0f) return new Vector2(fixedWidth, CalcHeight(content, fixedWidth));
        var l = LayoutOf(content.text, 0f);
        return new Vector2(l.Widest, l.LineCount * lineHeight);
    }

    /// <summary>The height of the text laid out in <paramref name="width"/> pixels (wrapped only with word wrap).</summary>
    public float CalcHeight(TextContent content, float width)
    {
        ArgumentNullException.ThrowIfNull(content);
        return LayoutOf(content.text, WrapFor(width)).LineCount * lineHeight;
    }

    /// <summary>
    /// The cursor before character <paramref name="index"/> of the text laid out in <paramref name="position"/>: x to the
    /// right and y downwards (the top of its line), in pixels. −1 gives the start of the first line and the length the
    /// place after the last character; a character that wrapped starts its new line.
    /// </summary>
    public Vector2 GetCursorPixelPosition(Rect position, TextContent content, int index)
    {
        ArgumentNullException.ThrowIfNull(content);
        float wrap = WrapFor(position.Width);
        if (index >= content.text.Length && PrefixEnd(content.text, wrap) is { } end)
            return new Vector2(position.X + Indent(position.Width - end.X) + end.X, position.Y + Top(position.Height, end.Line + 1) + end.Line * lineHeight);
        var l = LayoutOf(content.text, wrap);
        int i = Math.Clamp(index, 0, l.Length);
        int line = l.Line(i);
        float x = index < 0 ? 0f : l.X(i);
        return new Vector2(position.X + Indent(position.Width - l.LineWidth(line)) + x, position.Y + Top(position.Height, l.LineCount) + line * lineHeight);
    }

    /// <summary>
    /// The cursor after the first <paramref name="length"/> characters of the text laid out alone in
    /// <paramref name="position"/>: what <see cref="GetCursorPixelPosition"/> gives for that prefix at its end, read
    /// from the whole text's layout (lines break by what came before only) without making the prefix.
    /// </summary>
    public Vector2 GetPrefixEndPixelPosition(Rect position, TextContent content, int length)
    {
        ArgumentNullException.ThrowIfNull(content);
        var text = content.text;
        if (length >= text.Length) return GetCursorPixelPosition(position, content, length);
        int n = Math.Max(length, 0);
        var l = LayoutOf(text, WrapFor(position.Width));
        if (CutsATag(l, text, n)) return GetCursorPixelPosition(position, new TextContent(text[..n]), n);
        var end = l.PenBefore(n);
        return new Vector2(position.X + Indent(position.Width - end.X) + end.X, position.Y + Top(position.Height, end.Line + 1) + end.Line * lineHeight);
    }

    /// <summary>
    /// Whether the first <paramref name="n"/> characters end inside a tag, whose remains the prefix alone would read
    /// as text. A tag starts at its only "&lt;".
    /// </summary>
    static bool CutsATag(TextLayout l, string text, int n) => n > 0 && l.IsTag(n) && l.IsTag(n - 1) && text[n] != '<';

    float Top(float height, int lines) => ((int)alignment / 3) switch
    {
        0 => 0f,
        1 => (height - lines * lineHeight) / 2f,
        _ => height - lines * lineHeight,
    };

    /// <summary>
    /// The end of a text that begins a text already laid out with these settings: the pen where the longer layout
    /// reached that point, which is where the prefix alone ends (lines break by what came before only). Null otherwise.
    /// </summary>
    (float X, int Line)? PrefixEnd(string text, float wrap) =>
        PrefixEnd(_aNewer ? _a : _b, text, wrap) ?? PrefixEnd(_aNewer ? _b : _a, text, wrap);

    (float X, int Line)? PrefixEnd(TextLayout l, string text, float wrap)
    {
        var held = l.Text;
        int n = text.Length;
        if (held is null || held.Length <= n || !l.SameSettings(Face, fontSize, richText, wrap)) return null;
        if (CutsATag(l, held, n)) return null;
        if (!held.AsSpan(0, n).SequenceEqual(text)) return null;
        return l.PenBefore(n);
    }

    /// <summary>How many times a text was laid out afresh (cursor queries and repeats of a text reuse its layout).</summary>
    public int LayoutsBuilt => _a.Builds + _b.Builds;

    float Indent(float room) => ((int)alignment % 3) switch
    {
        0 => 0f,
        1 => room / 2f,
        _ => room,
    };

    float WrapFor(float width) => wordWrap && width > 0f ? width : 0f;

    TextLayout LayoutOf(string text, float wrap)
    {
        var face = Face;
        if (_a.Holds(text, face, fontSize, richText, wrap)) { _aNewer = true; return _a; }
        if (_b.Holds(text, face, fontSize, richText, wrap)) { _aNewer = false; return _b; }
        // The older of the two layouts makes room.
        var slot = _aNewer ? _b : _a;
        _aNewer = slot == _a;
        return slot.Ensure(text, face, fontSize, richText, wrap);
    }
}
