/*
 * Checks screenshots with their watermark, the loading of work item and catalog textures, and the
 * parser for the camera pose text. The texture and screenshot tests read the result right after
 * the call, so they also require the callback to run before the call returns. Work item tests let
 * a session write a valid progress image, then damage that file and ask for it again. The parser
 * tests need no rig, since Parse works on the text alone.
 */
using System.Globalization;
using System.Numerics;
using Kelm.Shardwell.Data;
using Platform.Engine;
using SkiaSharp;
using static Kelm.Shardwell.Tests.Pictures.PictureFixtures;

namespace Kelm.Shardwell.Tests.Pictures;

public class ScreenshotAndTextureTests
{
    /// <summary>
    /// Pixels are compared with this colour exactly, so neither the scene nor the background may
    /// contain it.
    /// </summary>
    static readonly Color32 Mark = new(255, 0, 255, 255);

    static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.Pixels, c);
        return t;
    }

    [Fact]
    public void Screenshot_IsScreenSized_WithTheWatermarkOnItsRectangle_AndUprightOnDisk()
    {
        using var rig = GridRig();
        rig.Start(rig.NewItem("Grid"));
        var background = new Color(0f, 0f, 1f, 1f);
        // Differs from the mark, so a background pixel cannot be taken for the watermark.
        rig.Camera.BackgroundColor = background;
        // Must be registered before the screenshot is made. Its 4 to 1 shape decides the height
        // checked below.
        Resources.Register(SplintaGameEngine.WatermarkResourcePath, Solid(200, 50, Mark));

        Texture2D? shot = null;
        int calls = 0;
        rig.Engine.MakeScreenshot(t => { calls++; shot = t; });
        // The completion has run exactly once by the time MakeScreenshot returns.
        Assert.Equal(1, calls);
        Assert.NotNull(shot);
        Assert.Equal((1080, 1920), (shot!.Width, shot.Height));

        // 540 wide, 540 × 50 / 200 = 135 high; its bottom 135 px above the image's bottom (rows count from the bottom).
        const int left = 540, bottom = 135, top = 270;
        // The first list holds the corners and one inner point of the mark; the second steps one
        // pixel over its left, lower and upper edges and adds points far away. The upper bound is
        // exclusive: rows 135 to 269 are marked.
        foreach (var (x, y) in new[] { (left, bottom), (1079, bottom), (left, top - 1), (1079, top - 1), (800, 200) })
            Assert.Equal(Mark, shot.GetPixel(x, y));
        foreach (var (x, y) in new[] { (left - 1, 200), (800, bottom - 1), (800, top), (10, 200), (1079, 5), (1079, 1900) })
            Assert.NotEqual(Mark, shot.GetPixel(x, y));
        // The exact count, 72,900, rules out blended edges as well as stray marks elsewhere.
        int marked = shot.Pixels.Count(p => p == Mark);
        Assert.Equal(540 * 135, marked);
        // Elsewhere the scene as the user sees it, with the main camera's background.
        Assert.Equal(background.ToColor32(), shot.GetPixel(5, 1915));
        Assert.Equal(0, RenderTexture.TemporaryInUse);

        // On disk the top row comes first: the mark lies 1920 − 270 rows below the file's first row.
        var path = Path.Combine(rig.Host.Folders!.Path, "screenshot.png");
        Assert.True(SplintaGameEngine.SaveTexture(shot, path));
        using var bitmap = SKBitmap.Decode(path);
        // Row y from the bottom is row 1919 − y in the file. The mark's top row 269 becomes 1650
        // and its bottom row 135 becomes 1784, so 1785 is the first row below it.
        Assert.Equal(new SKColor(255, 0, 255, 255), bitmap.GetPixel(800, 1920 - top));
        Assert.Equal(new SKColor(255, 0, 255, 255), bitmap.GetPixel(800, 1920 - bottom - 1));
        Assert.NotEqual(new SKColor(255, 0, 255, 255), bitmap.GetPixel(800, 1920 - bottom));
        Assert.NotEqual(new SKColor(255, 0, 255, 255), bitmap.GetPixel(800, top));
    }

    [Fact]
    public void Screenshot_WithoutCompletion_DoesNothing()
    {
        using var rig = GridRig();
        // No session is started here, because its first progress image would create the camera and
        // the check for null would mean nothing.
        rig.Engine.MakeScreenshot(null!);
        Assert.Null(rig.Engine.ScreenshotCameraObject);
    }

    /// <summary>
    /// What is done to the written file before it is loaded; with any value but None the callback
    /// must receive null.
    /// </summary>
    public enum Damage { None, Truncated, Garbage, Empty, Missing, HugeHeader, LargerPicture, Gif, Padded }

    [Theory]
    [InlineData(Damage.None)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.HugeHeader)]
    [InlineData(Damage.LargerPicture)]
    [InlineData(Damage.Gif)]
    [InlineData(Damage.Padded)]
    public void WorkItemTexture_IsTheWrittenImage_OrNothingForADamagedFile(Damage damage)
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var path = SplintaGameEngine.CombineProgressImagePath(item)!;
        // A valid image from the session's start; several of the cases below are built from its
        // bytes.
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // A fixed pattern without a PNG signature: 0, 37, 74 and so on, wrapping at 256, so
            // that 7 × 37 = 259 gives 3.
            case Damage.Garbage: File.WriteAllBytes(path, Enumerable.Range(0, 4000).Select(i => (byte)(i * 37)).ToArray()); break;
            case Damage.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case Damage.Missing: File.Delete(path); break;
            case Damage.HugeHeader: File.WriteAllBytes(path, TestKit.ImageFixtures.WithHeaderSize(bytes, 8192, 8192, keep: 66)); break;
            // A sound PNG, refused only because it is one column wider than a progress image.
            case Damage.LargerPicture: File.WriteAllBytes(path, new Texture2D(257, 256).EncodeToPng()); break;
            case Damage.Gif: File.WriteAllBytes(path, TestKit.ImageFixtures.Gif(65281, 256)); break;
            // The picture still decodes, but one byte past what any picture of its size needs: the file is not read whole.
            case Damage.Padded:
                // Zeros fill the file up to exactly one byte over the cap: with a cap of 1,000 and
                // an image of 400 bytes, 601 are added.
                long cap = PngCodec.MaxFileBytes(SplintaGameEngine.ProgressImageSize, SplintaGameEngine.ProgressImageSize);
                File.WriteAllBytes(path, [.. bytes, .. new byte[cap + 1 - bytes.Length]]);
                break;
        }

        Texture2D? got = null;
        int calls = 0;
        // Counts this thread's allocations around the load. The bound is 4 MiB; at four bytes a
        // pixel 256 × 256 takes 256 KiB, while the claimed 8192 × 8192 would take 256 MiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Engine.Texture(item, t => { calls++; got = t; });
        Assert.Equal(1, calls);
        // A progress image is 256 × 256: a header claiming more is refused before its pixels are allocated.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
        if (damage != Damage.None)
        {
            Assert.Null(got);
            return;
        }
        Assert.NotNull(got);
        Assert.Equal((256, 256), (got!.Width, got.Height));
        Assert.Equal(TextureWrapMode.Clamp, got.WrapMode);
        // The loaded pixels must match an independent decoding of the same file.
        Assert.Equal(DecodeFile(path).Pixels, got.Pixels);
    }

    [Fact]
    public void CatalogTexture_IsThePreviewResourceOfTheModel()
    {
        using var rig = GridRig();
        var preview = Solid(8, 8, Mark);
        Resources.Register("Preview/bust", preview);
        Texture2D? got = null;
        rig.Engine.Texture(Catalog("bust"), t => got = t);
        Assert.Same(preview, got);

        // Set to something other than null before each call, so the null that follows must have
        // come from the callback.
        got = preview;
        rig.Engine.Texture(Catalog("nobody"), t => got = t);
        Assert.Null(got);
        got = preview;
        // An item without a model also gets an answer of null, not silence.
        rig.Engine.Texture(new CatalogItem("no-model"), t => got = t);
        Assert.Null(got);
        Assert.Equal(Path.Combine(rig.Host.Folders!.Path) + "/Resources/Preview/bust.png", SplintaGameEngine.CombinePreviewPath(Catalog("bust")));
    }

    static CatalogItem Catalog(string model) => new(new Dictionary<string, object?>
    {
        ["id"] = "item-" + model,
        ["model"] = model,
        ["containers"] = new List<object?> { new Dictionary<string, object?> { ["name"] = "Grid", ["lod"] = "500" } },
        ["screenshot_settings"] = FrontSettings,
    });

    /// <summary>
    /// Brackets and commas are removed and the rest is split at blanks, where a run counts as one.
    /// The third text becomes "1 2 3 4 5 6 7 8". Exponents are read too, so 1e-1 is 0.1.
    /// </summary>
    [Theory]
    [InlineData("(-1.2, 2.0, -3.1) (0.2, 0.1, 0.0, 0.97) 60", -1.2f, 2.0f, -3.1f, 0.2f, 0.1f, 0f, 0.97f, 60f)]
    [InlineData("-1.2 2 -3.1 0.2 0.1 0 0.97 60", -1.2f, 2.0f, -3.1f, 0.2f, 0.1f, 0f, 0.97f, 60f)]
    [InlineData("((1, 2, 3)) ,(4 5 6 7) ,8", 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f)]
    [InlineData("  1e-1 2 3  4 5 6 7 8.5  ", 0.1f, 2f, 3f, 4f, 5f, 6f, 7f, 8.5f)]
    public void Parse_ReadsEightNumbers_IgnoringBracketsAndCommas(string text, float px, float py, float pz, float qx, float qy, float qz, float qw, float fov)
    {
        Assert.True(SplintaGameEngine.ScreenshotSettings.Parse(text, out var s));
        Assert.Equal(new SplintaGameEngine.ScreenshotSettings(new Vector3(px, py, pz), new Quaternion(qx, qy, qz, qw), fov), s);
    }

    /// <summary>
    /// Every refusal must also leave the out value null. Besides wrong counts and unreadable
    /// numbers, this covers values that parse but cannot be used: not finite, far too large, a
    /// rotation of all zeros, or a field of view at 0 or 180, which are both excluded.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1 2 3 4 5 6 7")]
    [InlineData("1 2 3 4 5 6 7 8 9")]
    [InlineData("1 2 3 4 5 6 7 x")]
    [InlineData("1 2 3 4 5 6 7 NaNo")]
    [InlineData("1;2 3 4 5 6 7 8 9")]
    [InlineData("(1,2,3) (4,5,6,7) 8")]   // commas are dropped, not blanks: three numbers
    [InlineData("1\t2 3 4 5 6 7 8")]        // only blanks separate the numbers
    // Numbers that read but make no pose: every image from it would be blank.
    [InlineData("NaN 0 -3 0 0 0 1 60")]
    [InlineData("1e38 1e38 -3 0 0 0 1 60")]
    [InlineData("0 0 -3 0 0 Infinity 1 60")]
    [InlineData("0 0 -3 0 0 0 0 60")]        // no rotation
    [InlineData("0 0 -3 0 0 0 1 0")]         // no field of view
    [InlineData("0 0 -3 0 0 0 1 180")]
    [InlineData("0 0 -3 0 0 0 1 NaN")]
    public void Parse_RefusesOtherTexts(string? text)
    {
        Assert.False(SplintaGameEngine.ScreenshotSettings.Parse(text, out var s));
        Assert.Null(s);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Parse_UsesAPointWhateverTheCulture(string culture)
    {
        // German and French write decimals with a comma, so reading by the current culture would
        // misread 0.5. The finally block puts the old culture back, as later tests could otherwise
        // run under this one.
        var was = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.True(SplintaGameEngine.ScreenshotSettings.Parse("(0.5, 1.25, -3.5) (0, 0.5, 0, 0.866) 60.5", out var s));
            Assert.Equal(new Vector3(0.5f, 1.25f, -3.5f), s!.Value.CameraPosition);
            Assert.Equal(0.866f, s.Value.CameraRotation.W);
            Assert.Equal(60.5f, s.Value.CameraFov);
        }
        finally { CultureInfo.CurrentCulture = was; }
    }
}
