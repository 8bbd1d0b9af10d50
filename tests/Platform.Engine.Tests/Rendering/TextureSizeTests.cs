/*
 * Checks that every public way shown here of making or resizing a texture refuses a size whose
 * pixel count passes what an int can hold, even where the wrapped product looks harmless. A
 * compressed or long, thin texture is still accepted.
 */
using Platform.Engine;

namespace Platform.Engine.Tests.Rendering;

public class TextureSizeTests
{
    /// <summary>
    /// 65,536 × 65,537 is 2^32 + 65,536, so an int product would look like a valid 65,536.
    /// </summary>
    public static TheoryData<string, int, int> PastAnArray => new()
    {
        // The product wraps to a small number, a negative one, or passes the largest int.
        { "wraps to 65,536", 65_536, 65_537 },
        { "wraps negative", 65_536, 32_768 },
        { "just past", 46_341, 46_341 },
    };

    [Theory]
    [MemberData(nameof(PastAnArray))]
    public void A_size_whose_pixels_no_array_can_hold_is_refused_by_every_way_of_making_one(string why, int width, int height)
    {
        var makers = new (string Name, Action Make)[]
        {
            ("plain", () => _ = new Texture2D(width, height)),
            ("of a format", () => _ = new Texture2D(width, height, TextureFormat.RGBA32, false)),
            ("render target", () => _ = new RenderTexture(width, height, 0)),
            ("resize", () => new Texture2D(2, 2).Resize(width, height)),
        };
        foreach (var (name, make) in makers)
        {
            var e = Record.Exception(make);
            Assert.True(e is ArgumentOutOfRangeException, $"{why}, {name}: {e?.GetType().Name ?? "made"}");
        }
    }

    [Fact]
    public void A_compressed_texture_makes_no_pixels_whatever_its_size_and_a_long_thin_one_is_taken()
    {
        // The product here is 2^32, yet DXT1 passes because no pixel array is sized from it.
        var compressed = new Texture2D(65_536, 65_536, TextureFormat.DXT1, false);
        Assert.False(compressed.HasPixels);
        var thin = new Texture2D(1 << 20, 1);
        Assert.Equal(1 << 20, thin.Pixels.Length);
    }
}
