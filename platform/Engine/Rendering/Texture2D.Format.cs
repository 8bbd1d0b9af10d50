namespace Platform.Engine;

public partial class Texture2D
{
    /// <summary>
    /// A texture that reports the pixel format, mip chain and colour space it was asked for; its pixels are RGBA8
    /// like every texture here, except that RGB24 keeps no alpha, so pixels read into it are opaque.
    /// </summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear = false) : this(width, height)
    {
        PixelFormat = format;
        MipChain = mipChain;
        MipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        IsLinear = linear;
    }

    public TextureFormat PixelFormat { get; } = TextureFormat.RGBA32;
    public bool MipChain { get; }
    public int MipmapCount { get; } = 1;
    /// <summary>Sampled as linear values rather than as sRGB colours.</summary>
    public bool IsLinear { get; }
}
