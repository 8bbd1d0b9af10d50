namespace Platform.Engine;

public partial class Texture2D
{
    /// <summary>
    /// A texture that reports the pixel format, mip chain and colour space it was asked for; its pixels are RGBA8
    /// like every texture here, except that RGB24 keeps no alpha, so pixels read into it are opaque. A block-compressed
    /// format has no pixels: its data is the stored blocks alone, and it samples as transparent black.
    /// </summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height;
        // Compressed data never becomes pixels here: four bytes a pixel for it would be spent on nothing.
        Pixels = IsBlockCompressed(format) ? Array.Empty<Color32>() : new Color32[PixelCount(width, height)];
        PixelFormat = format;
        MipChain = mipChain;
        MipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        IsLinear = linear;
    }

    public TextureFormat PixelFormat { get; } = TextureFormat.RGBA32;

    /// <summary>Whether data of <paramref name="format"/> is blocks a device decodes, rather than pixels.</summary>
    public static bool IsBlockCompressed(TextureFormat format) => format is TextureFormat.DXT1 or TextureFormat.DXT5
        or TextureFormat.PVRTC_RGB2 or TextureFormat.PVRTC_RGBA2 or TextureFormat.PVRTC_RGB4 or TextureFormat.PVRTC_RGBA4
        or TextureFormat.ETC_RGB4 or (>= TextureFormat.EAC_R and <= TextureFormat.ASTC_RGBA_12x12);

    /// <summary>
    /// False for a texture of a block-compressed format, which holds no pixels and never gains any: it reads as transparent
    /// black (a pixel, a sample, a blit of it at its own size or scaled), pixels written into it are dropped
    /// (<see cref="SetPixel"/>, <see cref="SetPixels32"/> of its size, <see cref="ReadPixels"/>), <see cref="LoadImage"/>
    /// and <see cref="LoadPicture"/> refuse it unchanged, and it has no pixels to encode (<see cref="EncodeToPng"/> throws).
    /// </summary>
    public bool HasPixels => Pixels.Length != 0;
    public bool MipChain { get; }
    public int MipmapCount { get; } = 1;
    /// <summary>Sampled as linear values rather than as sRGB colours.</summary>
    public bool IsLinear { get; }
}
