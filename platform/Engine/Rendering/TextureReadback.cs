namespace Platform.Engine;

public partial class Texture2D
{
    /// <summary>A texture of a given format; RGB24 keeps no alpha, so pixels read into it are opaque.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height)
    {
        PixelFormat = format;
        MipChain = mipChain;
    }

    public TextureFormat PixelFormat { get; } = TextureFormat.RGBA32;
    public bool MipChain { get; }
}
