using SkiaSharp;

namespace Platform.Engine.ResourceFormats;

/// <summary>Textures as PNG files (".png"): RGBA8, straight alpha; rows are flipped to bottom-first on reading.</summary>
public static class TextureFormat
{
    public const string Extension = ".png";

    public static byte[] EncodePng(Texture2D texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var bytes = new byte[texture.Width * texture.Height * 4];
        for (int y = 0; y < texture.Height; y++)
        {
            int src = (texture.Height - 1 - y) * texture.Width;
            for (int x = 0; x < texture.Width; x++)
            {
                var c = texture.Pixels[src + x];
                int o = (y * texture.Width + x) * 4;
                bytes[o] = c.R; bytes[o + 1] = c.G; bytes[o + 2] = c.B; bytes[o + 3] = c.A;
            }
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Decodes a PNG (or any format the codec knows); a broken file throws <see cref="InvalidDataException"/>.</summary>
    public static Texture2D DecodePng(byte[] png, string name = "")
    {
        using var stream = new SKMemoryStream(png);
        using var codec = SKCodec.Create(stream) ?? throw new InvalidDataException("not a decodable image");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = SKBitmap.Decode(codec, info) ?? throw new InvalidDataException("image cannot be decoded to RGBA");
        var bytes = new byte[info.Width * info.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), bytes, 0, bytes.Length);
        var texture = new Texture2D(info.Width, info.Height) { Name = name };
        for (int y = 0; y < info.Height; y++)
        {
            int dst = (info.Height - 1 - y) * info.Width;
            for (int x = 0; x < info.Width; x++)
            {
                int o = (y * info.Width + x) * 4;
                texture.Pixels[dst + x] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
            }
        }
        return texture;
    }
}
