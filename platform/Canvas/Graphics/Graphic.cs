using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// Something drawn in a canvas over its object's rectangle. A graphic that receives touches takes part in the
/// event system's hit test; one that does not lets the pointer through to what lies behind it.
/// </summary>
public abstract class Graphic : Component
{
    [Authored] public Color Color { get; set; } = Color.White;
    [Authored] public bool ReceivesTouches { get; set; } = true;

    public RectTransform? Rect => RectTransform.Of(SceneObject);

    /// <summary>The opacity it is drawn with: its colour's alpha times the opacity groups above it.</summary>
    public float DrawnAlpha => Color.A * OpacityGroup.EffectiveAlpha(SceneObject);
}

/// <summary>A text label.</summary>
public sealed class Label : Graphic
{
    [Authored] public string Text { get; set; } = "";
    [Authored] public int FontSize { get; set; } = 40;
    public Label() { ReceivesTouches = false; }
}

/// <summary>A flat or textured image.</summary>
public sealed class Image : Graphic
{
    [Authored] public Texture2D? Texture { get; set; }
}

/// <summary>An image that shows a texture as it is (a preview, a picture from a file).</summary>
public sealed class RawImage : Graphic
{
    [Authored] public Texture2D? Texture { get; set; }
}
