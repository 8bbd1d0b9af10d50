namespace Platform.Engine;

/// <summary>
/// One text laid out in lines with the built-in rules, kept so any number of cursor queries read it by index.
/// Lines break at line feeds and, with a wrap width, before a word that would pass it: white space never wraps
/// and hangs at the end of its line, and a word longer than the width breaks inside. Tags (with rich text) have
/// no advance. Positions are relative to the line start before alignment.
/// </summary>
internal sealed class TextLayout
{
    float[] _x = new float[64];
    int[] _line = new int[64];
    bool[] _tag = new bool[64];
    // The pen before each character as the build reached it: what laying out the text's prefix alone ends with.
    float[] _penX = new float[64];
    int[] _penLine = new int[64];
    readonly List<float> _lineWidths = new();

    string? _text;
    Font? _font;
    int _size;
    bool _rich;
    float _wrap;

    public int Length { get; private set; }
    public int LineCount => _lineWidths.Count;
    public float LineWidth(int line) => _lineWidths[line];
    public float X(int index) => _x[index];
    public int Line(int index) => _line[index];
    public bool IsTag(int index) => _tag[index];
    public string? Text => _text;
    /// <summary>Where the pen stood before character <paramref name="index"/>, on which line: the end of the prefix laid out alone.</summary>
    public (float X, int Line) PenBefore(int index) => (_penX[index], _penLine[index]);

    public bool SameSettings(Font font, int size, bool rich, float wrap) =>
        _text is not null && ReferenceEquals(font, _font) && size == _size && rich == _rich && wrap == _wrap;

    /// <summary>How many texts this layout has been built for.</summary>
    public int Builds { get; private set; }

    public float Widest
    {
        get
        {
            float w = 0f;
            foreach (var l in _lineWidths) w = MathF.Max(w, l);
            return w;
        }
    }

    /// <summary>
    /// Whether this layout already holds the text with these settings. An equal text of another instance takes the
    /// held one's place: the queries that follow, one per character, then find it by reference, not by comparing it whole.
    /// </summary>
    public bool Holds(string text, Font font, int size, bool rich, float wrap)
    {
        if (_text is null || !ReferenceEquals(font, _font) || size != _size || rich != _rich || wrap != _wrap) return false;
        if (ReferenceEquals(text, _text)) return true;
        if (!string.Equals(text, _text, StringComparison.Ordinal)) return false;
        _text = text;
        return true;
    }

    /// <summary>Lays the text out unless it already is; <paramref name="wrap"/> 0 means no wrapping.</summary>
    public TextLayout Ensure(string text, Font font, int size, bool rich, float wrap)
    {
        if (!Holds(text, font, size, rich, wrap)) Build(text, font, size, rich, wrap);
        return this;
    }

    void Build(string text, Font font, int size, bool rich, float wrap)
    {
        Builds++;
        _text = text; _font = font; _size = size; _rich = rich; _wrap = wrap;
        int n = text.Length;
        Length = n;
        if (_x.Length < n + 1)
        {
            int cap = Math.Max(n + 1, _x.Length * 2);
            _x = new float[cap]; _line = new int[cap]; _tag = new bool[cap]; _penX = new float[cap]; _penLine = new int[cap];
        }
        _lineWidths.Clear();
        float x = 0f, ink = 0f, inkBeforeWord = 0f;
        int line = 0, wordStart = -1;
        int i = 0;
        while (i < n)
        {
            char ch = text[i];
            int tagLength = rich && ch == '<' ? TextTags.Length(text, i) : 0;
            if (tagLength > 0)
            {
                if (wordStart < 0) { wordStart = i; inkBeforeWord = ink; }
                for (int k = i; k < i + tagLength; k++) { _x[k] = x; _line[k] = line; _tag[k] = true; _penX[k] = x; _penLine[k] = line; }
                i += tagLength;
                continue;
            }
            _tag[i] = false;
            _penX[i] = x; _penLine[i] = line;
            if (ch == '\n')
            {
                _x[i] = x; _line[i] = line;
                _lineWidths.Add(x);
                line++; x = 0f; ink = 0f; wordStart = -1;
                i++;
                continue;
            }
            int adv = font.Advance(ch, size);
            if (char.IsWhiteSpace(ch))
            {
                _x[i] = x; _line[i] = line;
                x += adv; wordStart = -1;
                i++;
                continue;
            }
            if (wordStart < 0) { wordStart = i; inkBeforeWord = ink; }
            if (wrap > 0f && x + adv > wrap && x > 0f)
            {
                if (wordStart < i && _line[wordStart] == line && _x[wordStart] > 0f)
                {
                    // The word moves whole to a new line; the spaces before it hang at the end of this one.
                    _lineWidths.Add(inkBeforeWord);
                    line++;
                    float shift = _x[wordStart];
                    for (int k = wordStart; k < i; k++) { _x[k] -= shift; _line[k] = line; }
                    x -= shift; ink = x;
                }
                if (x + adv > wrap && x > 0f)
                {
                    // Still no room (a word longer than the line, or a word after spaces): break here.
                    _lineWidths.Add(wordStart == i ? ink : x);
                    line++; x = 0f; ink = 0f; wordStart = i; inkBeforeWord = 0f;
                }
            }
            _x[i] = x; _line[i] = line;
            x += adv; ink = x;
            i++;
        }
        _x[n] = x; _line[n] = line;
        _penX[n] = x; _penLine[n] = line;
        _lineWidths.Add(x);
    }
}
