namespace Platform.Engine;

/// <summary>An RGBA8 texture held in memory, row 0 at the bottom (as render read-back gives it).</summary>
public partial class Texture2D : EngineObject
{
    public Texture2D(int width, int height)
    {
        Width = width; Height = height;
        Pixels = new Color32[PixelCount(width, height)];
    }

    /// <summary>The pixels of a texture of that size; refused when a side is not positive or no array holds them.</summary>
    internal static int PixelCount(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        long pixels = (long)width * height;
        if (pixels > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width}×{height} texture has more pixels than an array holds");
        return (int)pixels;
    }

    /// <summary>A texture that takes <paramref name="pixels"/> (bottom row first) as its own, without a copy.</summary>
    internal Texture2D(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != PixelCount(width, height)) throw new ArgumentException("pixels of another size", nameof(pixels));
        Width = width; Height = height;
        Pixels = pixels;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Row-major pixels, bottom row first.</summary>
    public Color32[] Pixels { get; private set; }

    public Color32 GetPixel(int x, int y) => HasPixels ? Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)] : default;
    public void SetPixel(int x, int y, Color32 c) { if (HasPixels && (uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        // Made before the size changes: a refused size leaves the texture as it was.
        Pixels = IsBlockCompressed(PixelFormat) ? Array.Empty<Color32>() : new Color32[PixelCount(width, height)];
        Width = width; Height = height;
    }
}
