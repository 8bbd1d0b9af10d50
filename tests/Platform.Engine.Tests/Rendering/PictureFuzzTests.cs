using TestKit;
using TestKit.Fuzz;
using static TestKit.Fuzz.PictureFiles;
using TextureFile = Platform.Engine.ResourceFormats.TextureFormat;

namespace Platform.Engine.Tests.Rendering;

/// <summary>
/// The shipped pictures (resources and the server's gallery), damaged in their bytes or in their structure (chunks
/// written again with their checksums right, so the damage reaches the rows), decoded as texture files and as
/// pictures: each decodes or is refused (the texture format with <see cref="InvalidDataException"/>, the codec with
/// false), within <see cref="CostFactor"/> times what the undamaged pictures cost for the pixels their headers declare
/// and their bytes. Valid pictures in every layout a file may use (a palette, grey, flat colour that deflate packs
/// into a few hundred bytes) decode.
/// </summary>
public sealed class PictureFuzzTests
{
    static byte[][] Shipped() =>
    [
        .. Directory.GetFiles(ShippedAssets.ResourcesRoot, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes),
        .. Directory.GetFiles(Path.Combine(ShippedAssets.ServerRoot, "cdn"), "*x*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes),
    ];

    /// <summary>One buffer of the declared pixels (when the codec's caps let them be), with a quarter to spare.</summary>
    static long Allowance(byte[] png) => Math.Min(DeclaredPixels(png), PngCodec.MaxDecodedBytes / 4) * 4 * 5 / 4;

    /// <summary>A damaged picture may cost twice what the costliest shipped one costs for its declared pixels and bytes.</summary>
    const double CostFactor = 2;

    /// <summary>
    /// The codec's work is native, out of the allocations' sight: its time is held to ten times the costliest shipped
    /// picture's for the same measure. Its time for one long chunk grows with the square of the chunk's length and
    /// more, from a second at 16 MiB to past the time limit at 20 MiB.
    /// </summary>
    const double TimeFactor = 10;

    /// <summary>What decoding rightly scales with: the declared pixels (as far as the codec's cap lets them be) and the bytes.</summary>
    static long Measure(byte[] png) => Math.Min(DeclaredPixels(png), PngCodec.MaxDecodedBytes / 4) * 4 + png.Length;

    static DecoderFuzz Fuzz(string decoder, int seed) => new(decoder, seed)
    {
        PerByte = 4,
        FixedBytes = 256 << 10,
        Documented = e => e is InvalidDataException,
    };

    static DecoderFuzz Scaled(string decoder, int seed) => new(decoder, seed)
    {
        CostFactor = CostFactor,
        TimeFactor = TimeFactor,
        Measure = Measure,
        FixedBytes = 256 << 10,
        Documented = e => e is InvalidDataException,
    };

    static byte[] Damage(byte[][] seeds, Random random)
    {
        var seed = seeds[random.Next(seeds.Length)];
        return random.Next(3) == 0 ? new Mutator(random).Mutate(seed) : new PngMutator(random).Mutate(seed);
    }

    /// <summary>The picture with a well-formed text chunk of <paramref name="length"/> bytes after its header.</summary>
    static byte[] LongChunk(byte[] png, int length)
    {
        var chunks = PngMutator.Chunks(png)!;
        var text = new byte[length];
        text.AsSpan().Fill((byte)'a');
        "Comment\0"u8.CopyTo(text);
        chunks.Insert(1, ("tEXt", text));
        return PngMutator.Write(chunks);
    }

    static bool AsTexture(byte[] png) => TextureFile.DecodePng(png) is not null;
    static bool AsPicture(byte[] png) => new Texture2D(1, 1).LoadPicture(png, 4096, 4096);

    [Fact]
    public void Damaged_shipped_pictures_decode_or_are_refused_within_budget()
    {
        var seeds = Shipped();
        var texture = Scaled("texture png", 6301);
        var picture = Scaled("picture", 6302);
        foreach (var (png, i) in seeds.Select((p, i) => (p, i)))
        {
            texture.Original("shipped " + i, png, AsTexture);
            picture.Original("shipped " + i, png, AsPicture);
        }
        texture.Run(250, random => Damage(seeds, random), AsTexture);
        picture.Run(150, random => Damage(seeds, random), AsPicture);
        // Refused before the codec sees it; the codec alone spends far past the time budget on it.
        var longChunk = LongChunk(seeds[0], 20 << 20);
        texture.Special("a text chunk of 20 MiB", longChunk, AsTexture);
        picture.Special("a text chunk of 20 MiB", longChunk, AsPicture);
        texture.AssertClean();
        picture.AssertClean();
    }

    public static TheoryData<Layout, int, int, bool> Layouts => new()
    {
        { Layout.Palette, 1024, 1024, true }, { Layout.Palette, 640, 480, true }, { Layout.Palette, 1024, 1024, false },
        { Layout.Grey, 1024, 1024, true }, { Layout.Grey, 2048, 2048, false }, { Layout.GreyAlpha, 1024, 1024, true },
    };

    /// <summary>A shipped picture re-coded, scaled up to the size (or one flat colour of it), decodes to its pixels.</summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Valid_pictures_of_every_layout_decode(Layout layout, int width, int height, bool flat)
    {
        var source = TextureFile.DecodePng(File.ReadAllBytes(Path.Combine(ShippedAssets.ResourcesRoot, "Textures/Gallery/dummy_480.png")));
        uint Source(int x, int y)
        {
            var c = flat ? source.GetPixel(source.Width / 2, source.Height / 2) : source.GetPixel(x * source.Width / width, source.Height - 1 - y * source.Height / height);
            return (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;
        }
        var png = Png(width, height, layout, Source);
        var fuzz = Fuzz("valid png", 0);
        fuzz.Original($"{layout} {width}x{height}{(flat ? " flat" : "")} of {png.Length} bytes", png, AsTexture, Allowance(png));
        fuzz.AssertClean(bothOutcomes: false);
        var decoded = TextureFile.DecodePng(png);
        var c = decoded.GetPixel(width / 3, height / 3);
        Assert.Equal((uint)(Source(width / 3, height - 1 - height / 3) >> 16 & 0xFF), (uint)c.G);
    }
}
