using System.Numerics;

namespace Platform.Engine;

/// <summary>The text a measuring style measures.</summary>
public sealed class TextContent
{
    public TextContent(string text = "") { text_ = text; }

    string text_;
    public string text { get => text_; set => text_ = value ?? ""; }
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
        var l = LayoutOf(content.text, WrapFor(position.Width));
        int i = Math.Clamp(index, 0, l.Length);
        int line = l.Line(i);
        float x = index < 0 ? 0f : l.X(i);
        float lh = lineHeight;
        float blockHeight = l.LineCount * lh;
        float top = ((int)alignment / 3) switch
        {
            0 => 0f,
            1 => (position.Height - blockHeight) / 2f,
            _ => position.Height - blockHeight,
        };
        return new Vector2(position.X + Indent(position.Width - l.LineWidth(line)) + x, position.Y + top + line * lh);
    }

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
