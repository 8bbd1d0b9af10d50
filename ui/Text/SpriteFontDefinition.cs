using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A label font: the glyph source, the pixel size at which its line height was measured, and the material to draw with.
/// Two definitions are equal when they share the font object and have the same size and line height.
/// </summary>
public sealed class SpriteFontDefinition : EngineObject
{
    static SpriteFontDefinition? _default;

    [Authored] public int fontSize;
    [Authored] public Font? font;
    /// <summary>The font's line height at <see cref="fontSize"/>, in pixels.</summary>
    [Authored] public float lineSpacing;
    [Authored] public Material? _material;

    /// <summary>The built-in interface font at 32 pixels.</summary>
    public static SpriteFontDefinition Default => _default ??= new SpriteFontDefinition
    {
        Name = "Default", font = Font.BuiltIn, fontSize = 32, lineSpacing = Font.BuiltIn.LineHeight(32),
    };

    /// <summary>The material set on the definition, else the font's own.</summary>
    public Material? material { get => _material ?? font?.Material; set => _material = value; }

    public void Init() { }

    public override bool Equals(object? obj) =>
        obj is SpriteFontDefinition other && ReferenceEquals(font, other.font) && lineSpacing == other.lineSpacing && fontSize == other.fontSize;

    public override int GetHashCode()
    {
        int hash = 1;
        unchecked
        {
            hash = hash * 31 + fontSize.GetHashCode();
            hash = hash * 31 + lineSpacing.GetHashCode();
            if (font is not null) hash = hash * 31 + font.GetHashCode();
        }
        return hash;
    }
}
