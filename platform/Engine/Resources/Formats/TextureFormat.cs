namespace Platform.Engine.ResourceFormats;

/// <summary>Textures as PNG files (".png"), through the engine's PNG codec (upright on disk, bottom row first in memory).</summary>
public static class TextureFormat
{
    public const string Extension = ".png";

    public static byte[] EncodePng(Texture2D texture) => PngCodec.Encode(texture);

    /// <summary>The largest side a texture file may have.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Decodes a PNG of at most <see cref="MaxSide"/> on each side, its pixels taken from <paramref name="budget"/> when
    /// there is one; anything else throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static Texture2D DecodePng(byte[] png, string name = "", DecodeBudget? budget = null)
    {
        // Decoded straight into the texture: no second buffer of its pixels.
        var texture = new Texture2D(1, 1) { Name = name };
        if (!texture.LoadImage(png, MaxSide, MaxSide)) throw new InvalidDataException("not a decodable image");
        // One picture is bounded by its sides; what a bundle keeps of them, by its budget.
        budget?.Take(Budgeted.Pixels, (long)texture.Width * texture.Height);
        return texture;
    }
}
