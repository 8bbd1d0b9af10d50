/*
 * Checks how Texture2D takes raw bytes: the exact length each format demands, how uncompressed
 * bytes become pixels, and how a compressed texture that holds no pixels behaves when it is read,
 * written or blitted. LoadRawTextureData compares the array's length with the size worked out from
 * format, sides and mip levels, and throws on a mismatch. The last test asks TextureLevels for
 * such a size directly. Only the blit cases draw, and their test creates a HeadlessHost first.
 */
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Rendering;

public class RawTextureDataTests
{
    /// <summary>
    /// Block formats round up to whole blocks: DXT5 at 256 × 128 is 64 × 32 blocks of 16 bytes, or
    /// 32768, and a 2 × 2 DXT1 still takes one 8-byte block. PVRTC has a floor of 32 bytes, so 4 ×
    /// 4 at 4 bits per pixel needs 32 and not 8. RGB24 rows are not padded: 3 × 2 × 3 = 18.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.DXT1, 4, 4, false, 8)]
    [InlineData(TextureFormat.DXT1, 2, 2, false, 8)]
    [InlineData(TextureFormat.DXT5, 256, 128, false, 32768)]
    [InlineData(TextureFormat.DXT1, 256, 256, true, 43704)]   // nine levels down to 1×1, each at least one block
    [InlineData(TextureFormat.PVRTC_RGB4, 512, 512, false, 131072)]
    [InlineData(TextureFormat.PVRTC_RGBA4, 4, 4, false, 32)]
    [InlineData(TextureFormat.PVRTC_RGB2, 8, 8, false, 32)]
    [InlineData(TextureFormat.ETC_RGB4, 64, 64, false, 2048)]
    [InlineData(TextureFormat.RGB24, 3, 2, false, 18)]
    [InlineData(TextureFormat.Alpha8, 5, 5, false, 25)]
    [InlineData(TextureFormat.RGBA32, 4, 2, true, 32 + 8 + 4)]
    public void Data_of_exactly_the_format_and_size_loads_and_one_byte_off_is_refused(TextureFormat format, int w, int h, bool mips, int bytes)
    {
        var t = new Texture2D(w, h, format, mips);
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[bytes - 1]));
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[bytes + 1]));
        Assert.Null(t.RawTextureData);
        var data = new byte[bytes];
        t.LoadRawTextureData(data);
        // The texture keeps the caller's array itself, not a copy, so later writes to that array
        // reach the texture's raw data.
        Assert.Same(data, t.RawTextureData);
    }

    [Fact]
    public void Uncompressed_data_fills_the_top_level_pixels()
    {
        var rgb = new Texture2D(2, 1, TextureFormat.RGB24, false);
        rgb.LoadRawTextureData([10, 20, 30, 40, 50, 60]);
        Assert.Equal(new Color32(40, 50, 60, 255), rgb.GetPixel(1, 0));
        var alpha = new Texture2D(2, 1, TextureFormat.Alpha8, false);
        alpha.LoadRawTextureData([7, 9]);
        Assert.Equal(9, alpha.GetPixel(1, 0).A);
    }

    [Theory]
    [InlineData("same-size blit")]
    [InlineData("scaled blit")]
    [InlineData("set pixels")]
    [InlineData("set one pixel")]
    [InlineData("load an image")]
    [InlineData("load a picture")]
    public void A_texture_without_pixels_reads_as_transparent_black_and_takes_no_pixels(string use)
    {
        using var host = new HeadlessHost();
        var compressed = new Texture2D(4, 4, TextureFormat.DXT5, false);
        var png = new Texture2D(4, 4).EncodeToPng();
        var target = new RenderTexture(use == "scaled blit" ? 8 : 4, use == "scaled blit" ? 8 : 4, 0);
        // White beforehand, so that transparent black afterwards proves the blit wrote the pixels
        // and did not just skip the source.
        target.Clear(true, false, Color.White, 1f);
        switch (use)
        {
            case "same-size blit" or "scaled blit":
                GL.Blit(compressed, target);
                Assert.All(target.Pixels, p => Assert.Equal(default, p));
                break;
            // Sixteen is the right count for 4 × 4, so the call is accepted and has no effect; the
            // count is still checked, as the 15 at the end shows.
            case "set pixels": compressed.SetPixels32(new Color32[16]); break;
            case "set one pixel": compressed.SetPixel(1, 1, new Color32(1, 2, 3, 4)); break;
            case "load an image": Assert.False(compressed.LoadImage(png, 4, 4)); break;
            case "load a picture": Assert.False(compressed.LoadPicture(png, 4, 4)); break;
        }
        Assert.False(compressed.HasPixels);
        Assert.Equal((4, 4), (compressed.Width, compressed.Height));
        Assert.Equal(default, compressed.GetPixel(1, 1));
        // Pixels of the wrong count are refused as on any texture.
        Assert.Throws<ArgumentException>(() => compressed.SetPixels32(new Color32[15]));
    }

    [Fact]
    public void Sizes_from_huge_sides_do_not_wrap()
    {
        // 65536 × 65536 is 2^32, which wraps to 0 in 32 bits, so the size must be computed as a
        // long.
        Assert.Equal(65536L * 65536 * 4, TextureLevels.LevelSize(TextureFormat.RGBA32, 65536, 65536));
        Assert.Throws<NotSupportedException>(() => TextureLevels.LevelSize(TextureFormat.ASTC_RGB_4x4, 4, 4));
    }
}
