namespace Platform.Engine;

/// <summary>An RGBA8 texture held in memory, row 0 at the bottom (as render read-back gives it).</summary>
public partial class Texture2D : EngineObject
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>A texture that takes <paramref name="pixels"/> (bottom row first) as its own, without a copy.</summary>
    internal Texture2D(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length != width * height) throw new ArgumentException("pixels of another size", nameof(pixels));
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
        Width = width; Height = height; Pixels = IsBlockCompressed(PixelFormat) ? Array.Empty<Color32>() : new Color32[width * height];
    }
}
