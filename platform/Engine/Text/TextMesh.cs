using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Draws a text as one quad per glyph on its object's mesh, with the font's material unless the renderer was given
/// another. It does not wrap: lines break only at line feeds. At character size 10 one font pixel is one world unit,
/// so a font size of n draws glyphs n units tall on lines n × the font's line-height ratio × <see cref="lineSpacing"/>
/// apart, placed exactly where <see cref="TextStyle"/> measures them. The mesh is rebuilt before drawing after a change.
/// The second UV set holds each vertex's position in the block, in font pixels from the left edge and the top.
/// </summary>
public sealed class TextMesh : Component
{
    readonly TextLayout _layout = new();
    readonly List<Color> _colorStack = new();
    Mesh? _mesh;
    bool _dirty = true;

    string _text = "";
    float _characterSize = 1f;
    int _fontSize;
    Font? _font;
    FontStyle _fontStyle;
    TextAnchor _anchor = TextAnchor.UpperLeft;
    TextAlignment _alignment;
    Color _color = Color.White;
    bool _richText = true;
    float _lineSpacing = 1f;

    public string text { get => _text; set => Set(ref _text, value ?? ""); }
    public float characterSize { get => _characterSize; set => Set(ref _characterSize, value); }
    /// <summary>Pixels; 0 draws at 16.</summary>
    public int fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public Font? font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; _dirty = true; } } }
    public FontStyle fontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public TextAnchor anchor { get => _anchor; set => Set(ref _anchor, value); }
    public TextAlignment alignment { get => _alignment; set => Set(ref _alignment, value); }
    public Color color { get => _color; set => Set(ref _color, value); }
    public bool richText { get => _richText; set => Set(ref _richText, value); }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>How many times the glyph mesh was built (the frame loop's steady state builds none).</summary>
    public int Builds { get; private set; }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    public override void OnCreate()
    {
        if (SceneObject.GetComponent<MeshFilter>() is null) SceneObject.AddComponent<MeshFilter>();
        var r = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (r.SharedMaterial is null) r.SharedMaterial = (_font ?? Font.BuiltIn).Material;
    }

    /// <summary>The glyph mesh, rebuilt first when something changed.</summary>
    public Mesh Mesh
    {
        get
        {
            RebuildIfDirty();
            return _mesh!;
        }
    }

    internal void RebuildIfDirty()
    {
        if (!_dirty && _mesh is not null) return;
        _dirty = false;
        Build();
        var filter = SceneObject.GetComponent<MeshFilter>();
        if (filter is not null) filter.SharedMesh = _mesh;
    }

    void Build()
    {
        Builds++;
        var face = _font ?? Font.BuiltIn;
        int size = _fontSize > 0 ? _fontSize : 16;
        var l = _layout.Ensure(_text, face, size, _richText, 0f);
        float unit = _characterSize / 10f;
        float pitch = face.LineHeight(size) * _lineSpacing;
        float blockW = l.Widest, blockH = l.LineCount * pitch;
        int col = (int)_anchor % 3, row = (int)_anchor / 3;
        float left = col == 0 ? 0f : col == 1 ? -blockW / 2f : -blockW;
        float top = row == 0 ? 0f : row == 1 ? blockH / 2f : blockH;

        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        var tris = new List<int>();
        _colorStack.Clear();
        var current = _color;
        for (int i = 0; i < l.Length; i++)
        {
            char c = _text[i];
            if (l.IsTag(i))
            {
                int len = TextTags.Length(_text, i);
                if (len > 0) current = ApplyColorTag(_text.AsSpan(i, len), current);
                i += Math.Max(len, 1) - 1;
                continue;
            }
            if (c == '\n' || char.IsWhiteSpace(c)) continue;
            int line = l.Line(i);
            float room = blockW - l.LineWidth(line);
            float indent = _alignment == TextAlignment.Left ? 0f : _alignment == TextAlignment.Center ? room / 2f : room;
            float x0 = indent + l.X(i), x1 = x0 + face.Advance(c, size);
            // A glyph fills its advance and the font size, centred in its line.
            float yTop = line * pitch + (pitch - size) / 2f, yBottom = yTop + size;
            var (uvMin, uvMax) = face.GlyphUv(c);
            int v = verts.Count;
            verts.Add(new Vector3((left + x0) * unit, (top - yBottom) * unit, 0f));
            verts.Add(new Vector3((left + x0) * unit, (top - yTop) * unit, 0f));
            verts.Add(new Vector3((left + x1) * unit, (top - yTop) * unit, 0f));
            verts.Add(new Vector3((left + x1) * unit, (top - yBottom) * unit, 0f));
            uv.Add(uvMin); uv.Add(new Vector2(uvMin.X, uvMax.Y)); uv.Add(uvMax); uv.Add(new Vector2(uvMax.X, uvMin.Y));
            uv2.Add(new Vector2(x0, yBottom)); uv2.Add(new Vector2(x0, yTop)); uv2.Add(new Vector2(x1, yTop)); uv2.Add(new Vector2(x1, yBottom));
            for (int k = 0; k < 4; k++) colors.Add(current);
            tris.Add(v); tris.Add(v + 1); tris.Add(v + 2); tris.Add(v); tris.Add(v + 2); tris.Add(v + 3);
        }
        _mesh ??= new Mesh("Text");
        _mesh.Vertices = verts.ToArray();
        _mesh.Uv = uv.ToArray();
        _mesh.Uv2 = uv2.ToArray();
        _mesh.Colors = colors.ToArray();
        _mesh.Triangles = tris.ToArray();
        _mesh.RecalculateBounds();
    }

    Color ApplyColorTag(ReadOnlySpan<char> tag, Color current)
    {
        if (tag.StartsWith("</color>", StringComparison.Ordinal))
        {
            if (_colorStack.Count == 0) return current;
            var back = _colorStack[^1];
            _colorStack.RemoveAt(_colorStack.Count - 1);
            return back;
        }
        if (TextTags.ParseColor(tag) is not { } c) return current;
        _colorStack.Add(current);
        // The tag's colour takes the mesh colour's opacity on top of its own.
        return c with { A = c.A * _color.A };
    }
}
