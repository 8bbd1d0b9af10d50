using System.Numerics;

namespace Kelm.Interface;

/// <summary>
/// How a picture control places its picture in its sprite: the sprite's texture window (<c>uv_size</c>,
/// <c>uv_left</c>, <c>uv_top</c>) and design size, for a picture of some texels in a control of some pixels.
/// </summary>
internal static class PictureLayout
{
    /// <summary>The sprite's texture window, its left and top offsets, and its design size in points.</summary>
    public readonly record struct Placement(Vector2 Uv, Vector2 Offset, Vector2 Design);

    /// <summary>Stores a changed layout input of <paramref name="control"/> and lays the control out again against its parent.</summary>
    public static void Set(Control control, ref ScaleMode field, ScaleMode value)
    {
        if (field != value) Relayout(control, ref field, value);
    }

    /// <inheritdoc cref="Set(Control, ref ScaleMode, ScaleMode)"/>
    // Compared with the exact operator, so a size with a NaN always counts as changed.
    public static void Set(Control control, ref Vector2 field, Vector2 value)
    {
        if (field != value) Relayout(control, ref field, value);
    }

    static void Relayout<T>(Control control, ref T field, T value)
    {
        field = value;
        control.Layout(control.get_parent());
    }

    /// <summary>The picture filling the control centred with its ratio kept, cropped evenly on the longer side and zoomed.</summary>
    public static Placement CroppedFill(Vector2 imageSize, Vector2 size, float pixelScale, float zoom)
    {
        var k = imageSize / size;
        var uv = k / MathF.Min(k.X, k.Y) * zoom;
        return new(uv, (uv - Vector2.One) / 2f, size / pixelScale);
    }

    /// <summary>
    /// The placement under <paramref name="mode"/>, the progress modes blended towards the fit by
    /// <paramref name="t"/>; null where the mode leaves the sprite as it is.
    /// </summary>
    public static Placement? Of(ScaleMode mode, Vector2 imageSize, Vector2 size, float pixelScale, float t)
    {
        float s = pixelScale;
        var k = imageSize / size;
        float big = MathF.Max(k.X, k.Y);
        var fitBlend = new Vector2(imageSize.X / (k.X + (big - k.X) * t), imageSize.Y / (k.Y + (big - k.Y) * t)) / s;
        return mode switch
        {
            ScaleMode.SCALE_FILL => new(Vector2.One, Vector2.Zero, imageSize / s),
            ScaleMode.ASPECT_FILL => CroppedFill(imageSize, size, s, 1f),
            ScaleMode.ASPECT_FIT => new(Vector2.One, Vector2.Zero, imageSize / big / s),
            ScaleMode.ASPECT_FILL_TO_FIT => Blend(CroppedFill(imageSize, size, s, 1f).Uv, t, fitBlend),
            ScaleMode.ASPECT_FILL_TO_FIT_CALINFO => Blend(CroppedFill(imageSize, size, s, 1.1f - 0.1f * t).Uv, t, fitBlend),
            ScaleMode.ASPECT_FILLPIXELPERF => new(k, (k - Vector2.One) / 2f, size / s),
            ScaleMode.ASPECT_FILLPIXELPERF_TO_FIT_CALINFO => null,
            _ => Blend(k, t, fitBlend),
        };
    }

    /// <summary>Centres the sprite on its control and gives it the placement; the caller rebuilds its mesh.</summary>
    public static void Place(SpriteBase sprite, Placement placement)
    {
        if (sprite.Anchor[0] != Control.anchor.CENTER || sprite.Anchor[1] != Control.anchor.CENTER) sprite.Anchor = new[] { Control.anchor.CENTER, Control.anchor.CENTER };
        sprite.uv_size = placement.Uv;
        sprite.uv_left = placement.Offset.X;
        sprite.uv_top = placement.Offset.Y;
        sprite.DesignSize = placement.Design;
    }

    static Placement Blend(Vector2 from, float t, Vector2 design) =>
        new(from + (Vector2.One - from) * t, (1f - t) * (from - Vector2.One) / 2f, design);
}
