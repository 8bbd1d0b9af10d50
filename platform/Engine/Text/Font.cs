namespace Platform.Engine;

/// <summary>
/// A font of generated glyphs whose metrics hold at any pixel size: a glyph's advance at size n is
/// round(n × its width ratio), a whole number of pixels, and a line is n × <see cref="LineHeightRatio"/> tall.
/// The glyph pictures are one atlas drawn from each character's code, so the same text always looks the same.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Cell size of one glyph in the atlas, in texels.</summary>
    const int CellW = 6, CellH = 8;
    const int Columns = 16, Rows = 6;
    /// <summary>Glyphs of the atlas: the printable ASCII range; other characters share the last cell.</summary>
    const char FirstGlyph = ' ', LastGlyph = '~';

    static Font? _builtIn;

    Texture2D? _atlas;
    Material? _material;

    Font(string name, float lineHeightRatio)
    {
        Name = name;
        LineHeightRatio = lineHeightRatio;
    }

    /// <summary>The engine's built-in interface font (line height 1.25 × the font size).</summary>
    public static Font BuiltIn => _builtIn ??= new Font("BuiltIn", 1.25f);

    /// <summary>Line height ÷ font size.</summary>
    public float LineHeightRatio { get; }

    /// <summary>The line height in pixels at a font size.</summary>
    public float LineHeight(int fontSize) => fontSize * LineHeightRatio;

    /// <summary>Width ÷ font size of a character's advance.</summary>
    public static float WidthRatio(char c) => c switch
    {
        ' ' or 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or '`' => 0.25f,
        'm' or 'w' or 'M' or 'W' or '@' or '%' => 0.75f,
        '\n' or '\r' => 0f,
        _ => 0.5f,
    };

    /// <summary>The advance of a character at a font size: a whole number of pixels.</summary>
    public int Advance(char c, int fontSize) => (int)MathF.Round(fontSize * WidthRatio(c), MidpointRounding.AwayFromZero);

    /// <summary>The glyph atlas: coverage in alpha, white colour; made on first use.</summary>
    public Texture2D Atlas => _atlas ??= BuildAtlas();

    /// <summary>The font's own material: the text program over the atlas, blended.</summary>
    public Material Material => _material ??= new Material(InterfaceShaders.Text) { Name = Name + " Material", MainTexture = Atlas, Transparent = true };

    /// <summary>The atlas rectangle of a character's glyph as UV minimum and maximum.</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) GlyphUv(char c)
    {
        int cell = c >= FirstGlyph && c <= LastGlyph ? c - FirstGlyph : Columns * Rows - 1;
        int cx = cell % Columns, cy = cell / Columns;
        float w = Columns * CellW, h = Rows * CellH;
        // Half a texel in from the cell's edges, so bilinear sampling never reads the neighbour.
        var min = new System.Numerics.Vector2((cx * CellW + 0.5f) / w, (cy * CellH + 0.5f) / h);
        var max = new System.Numerics.Vector2(((cx + 1) * CellW - 0.5f) / w, ((cy + 1) * CellH - 0.5f) / h);
        return (min, max);
    }

    Texture2D BuildAtlas()
    {
        var t = new Texture2D(Columns * CellW, Rows * CellH) { Name = Name + " Atlas", FilterMode = TextureFilterMode.Point };
        for (int cell = 0; cell < Columns * Rows; cell++)
        {
            char c = (char)(FirstGlyph + cell);
            if (c == ' ') continue;
            uint bits = GlyphBits(cell);
            int x0 = cell % Columns * CellW, y0 = cell / Columns * CellH;
            // A 4 × 6 pattern inside a one-texel margin; every glyph has a stem on its left column.
            for (int gy = 0; gy < 6; gy++)
                for (int gx = 0; gx < 4; gx++)
                    if (gx == 0 || (bits >> (gy * 4 + gx) & 1) != 0)
                        t.SetPixel(x0 + 1 + gx, y0 + 1 + gy, new Color32(255, 255, 255, 255));
        }
        return t;
    }

    /// <summary>A well-mixed 24-bit pattern per cell (an integer hash), so neighbouring characters look different.</summary>
    static uint GlyphBits(int cell)
    {
        uint x = (uint)cell * 0x9E3779B1u + 0x7F4A7C15u;
        x ^= x >> 15; x *= 0x2C1B3C6Du; x ^= x >> 12; x *= 0x297A2D39u; x ^= x >> 15;
        return x & 0xFFFFFF;
    }
}
