/*
 * Drives a blur manager headlessly and judges it by the pixels it leaves in the camera's target. A
 * test opens a HeadlessHost, calls Setup for a camera and blur on one scene object, sets
 * bluredRects, renders, then samples through At. The source is made of one-pixel black and white
 * stripes, so a blurred pixel turns mid grey while an untouched one stays at 0 or 255.
 * RenderTexture.TemporaryInUse is a shared static count, read after rendering to see which pooled
 * buffers are still held. The tests of the switch, of rectangle equality and of FourTapCone need
 * no render.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using BluredRect = BlurManager.BluredRect;

namespace Kelm.Core.Tests.Rendering;

public class BlurManagerTests
{
    /// <summary>
    /// Target and screen share this size, so screen column x lands on target column x and IsStripe
    /// can judge a target pixel by its own column.
    /// </summary>
    const int W = 64, H = 48;

    /// <summary>A camera drawing into its own target, with a blur manager over a screen of one-pixel vertical stripes.</summary>
    static (Camera Cam, BlurManager Blur) Setup(BlurManager.BlurType type = BlurManager.BlurType.SgxGauss)
    {
        var obj = new SceneObject("cam");
        var cam = obj.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(W, H, 24);
        // Green is not among the stripe colours, so a pixel showing it was cleared and then drawn
        // over by nothing.
        cam.BackgroundColor = new Color(0, 1, 0, 1);
        var screen = new RenderTexture(W, H, 0);
        // The colour depends on x only, so which end the rows are counted from cannot change what
        // a stripe check expects.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                screen.SetPixel(x, y, x % 2 == 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255));
        var blur = obj.AddComponent<BlurManager>();
        blur.screenTexture = screen;
        blur.blurType = type;
        return (cam, blur);
    }

    static bool IsStripe(Color32 c, int x) => c.R == (x % 2 == 0 ? 0 : 255);
    /// <summary>
    /// Black and white in equal parts average about 127; the open bounds accept 91 to 164, which
    /// leaves room for uneven weights but shuts out both stripe colours.
    /// </summary>
    static bool IsGrey(Color32 c) => c.R is > 90 and < 165;

    // Rectangles are from the top-left; the target's rows count from the bottom.
    static Color32 At(Camera cam, int x, int yFromTop) => cam.TargetTexture!.GetPixel(x, H - 1 - yFromTop);

    [Fact]
    public void Setting_rectangles_switches_the_blur_on_and_off_unless_busy_or_hooked()
    {
        using var host = new HeadlessHost();
        var (_, blur) = Setup();
        blur.bluredRects = Array.Empty<BluredRect>();
        Assert.False(blur.begin);
        blur.bluredRects = new[] { new BluredRect(1, 2, 3, 4) };
        Assert.True(blur.begin);
        Assert.Equal(1f, blur.bluredRects![0].intensity);

        // While busy is set, an assignment is dropped whole: the old rectangle stays in the list
        // and begin stays true.
        blur.busy = true;
        blur.bluredRects = null;
        Assert.Single(blur.bluredRects!);
        Assert.True(blur.begin);
        blur.busy = false;
        blur.bluredRects = null;
        Assert.False(blur.begin);

        // With hooks, the hooks own the switch.
        var calls = new List<string>();
        // These hooks only record their names. Assigning a rectangle calls the first and assigning
        // an empty array calls the second, while begin keeps whatever value it had.
        blur.onBeginBlur += m => calls.Add("begin");
        blur.onEndBlur += m => calls.Add("end");
        blur.bluredRects = new[] { new BluredRect(0, 0, 5, 5, 0.5f) };
        Assert.False(blur.begin);
        // Set by hand so that the empty array below would be seen if it still switched the blur
        // off.
        blur.begin = true;
        blur.bluredRects = Array.Empty<BluredRect>();
        Assert.True(blur.begin);
        Assert.Equal(new[] { "begin", "end" }, calls);
    }

    [Fact]
    public void Rectangles_compare_by_all_five_fields_and_convert_to_plain_rects()
    {
        Assert.Equal(new BluredRect(1, 2, 3, 4), new BluredRect(1, 2, 3, 4, 1f));
        Assert.NotEqual(new BluredRect(1, 2, 3, 4), new BluredRect(1, 2, 3, 4, 0.9f));
        // The implicit conversion keeps position and size and drops the intensity.
        Rect r = new BluredRect(1, 2, 3, 4, 0.5f);
        Assert.Equal(new Rect(1, 2, 3, 4), r);
    }

    [Theory]
    [InlineData(BlurManager.BlurType.StandardGauss)]
    [InlineData(BlurManager.BlurType.SgxGauss)]
    [InlineData(BlurManager.BlurType.SimpleBlur)]
    public void A_full_blur_smooths_inside_the_rectangle_and_leaves_the_rest_as_the_screen(BlurManager.BlurType type)
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup(type);
        blur.bluredRects = new[] { new BluredRect(20, 10, 24, 16) };
        cam.Render();
        // The rectangle covers columns 20 to 43 and rows 10 to 25; sampling starts two pixels
        // inside each edge.
        for (int y = 12; y < 24; y++)
            for (int x = 22; x < 42; x++)
                Assert.True(IsGrey(At(cam, x, y)), $"({x},{y}) = {At(cam, x, y)}");
        // The first four points lie one pixel beyond the left, right, top and bottom edges (20 +
        // 24 = 44, 10 + 16 = 26), so a rectangle drawn one pixel too large fails here. The last
        // two are opposite corners of the screen.
        foreach (var (x, y) in new[] { (19, 15), (44, 15), (30, 9), (30, 26), (0, 0), (63, 47) })
            Assert.True(IsStripe(At(cam, x, y), x), $"({x},{y}) = {At(cam, x, y)}");
        Assert.Equal(1, RenderTexture.TemporaryInUse); // only the kept buffer
    }

    /// <summary>
    /// Both rows are needed: rounding half up would send 10.5 to 11, and cutting the fraction off
    /// would send 11.5 to 11.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 10)]
    [InlineData(11.5f, 12)]
    public void Rectangles_are_rounded_half_to_even(float x, int firstColumn)
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        blur.bluredRects = new[] { new BluredRect(x, 10, 20, 10) };
        cam.Render();
        Assert.True(IsGrey(At(cam, firstColumn, 15)));
        Assert.True(IsStripe(At(cam, firstColumn - 1, 15), firstColumn - 1));
    }

    [Fact]
    public void The_buffer_is_the_padded_rectangle_divided_by_the_downsample()
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        cam.TargetTexture = new RenderTexture(200, 120, 24);
        blur.bluredRects = new[] { new BluredRect(30, 20, 100, 50) };
        cam.Render();
        // With a margin of 6 a side and a downsample of 2: (100 + 12) / 2 = 56 and (50 + 12) / 2 =
        // 31. The larger target set above holds the whole padded rectangle, so no clipping enters
        // the sum.
        Assert.Equal((56, 31), (blur.buffer!.Width, blur.buffer.Height));
    }

    [Fact]
    public void Intensity_lays_the_blur_over_the_screen_by_its_opacity()
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        blur.bluredRects = new[] { new BluredRect(20, 10, 24, 16, 0.5f) };
        cam.Render();
        // Half of a mid grey over black or white.
        var dark = At(cam, 30, 15); var light = At(cam, 31, 15);
        // Half of about 127 over black gives about 64; over white it gives about 64 + 128 = 191.
        // Column 30 is a black stripe and 31 a white one.
        Assert.InRange(dark.R, 50, 80);
        Assert.InRange(light.R, 175, 205);
    }

    /// <summary>An opacity past either end lays the blur as that end does; one that is not a number lays nothing.</summary>
    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(-1f, false)]
    [InlineData(5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void An_intensity_out_of_range_is_taken_at_its_end_and_one_not_a_number_lays_nothing(float intensity, bool blurred)
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        blur.bluredRects = new[] { new BluredRect(20, 10, 24, 16, intensity) };
        cam.Render();
        for (int x = 28; x < 36; x++)
            Assert.True(blurred ? IsGrey(At(cam, x, 15)) : IsStripe(At(cam, x, 15), x), $"({x},15) = {At(cam, x, 15)}");
    }

    /// <summary>A blur size that is not finite or below 0 blurs as none does: the rectangle is laid, the screen around it stays.</summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    public void A_blur_size_not_finite_or_below_zero_keeps_the_screen_around_the_rectangle(float size)
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        blur.blurSize = size;
        blur.bluredRects = new[] { new BluredRect(20, 10, 24, 16) };
        cam.Render();
        // A kept buffer shows that the odd size did not simply make the blur skip its work.
        Assert.NotNull(blur.buffer);
        Assert.Equal(1, RenderTexture.TemporaryInUse);
        for (int x = 0; x < W; x++)
        {
            // Row 5 lies above the rectangle, which starts at row 10. Inside it only the alpha is
            // checked, not how grey the result is.
            Assert.True(IsStripe(At(cam, x, 5), x), $"({x},5) = {At(cam, x, 5)}");
            if (x is >= 20 and < 44) Assert.Equal(255, At(cam, x, 15).A);
        }
    }

    [Fact]
    public void The_redraw_shows_each_rectangle_its_own_blur_and_deactivation_releases_the_buffers()
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        // Different content under the two rectangles: the left one over black only.
        var screen = blur.screenTexture!;
        // The left rectangle ends at column 15 and its margin of 6 reaches column 21, so
        // blackening columns 0 to 23 keeps every stripe out of its blur. Any grey there would come
        // from the other rectangle's buffer.
        for (int y = 0; y < H; y++) for (int x = 0; x < 24; x++) screen.SetPixel(x, y, new Color32(0, 0, 0, 255));
        blur.bluredRects = new[] { new BluredRect(4, 4, 12, 12), new BluredRect(36, 20, 16, 16) };
        cam.Render();
        // Cloned so that the next render into the same target cannot alter the pixels kept for
        // comparison.
        var full = (Color32[])cam.TargetTexture!.Pixels.Clone();
        Assert.Equal(2, blur.Buffers.Count);

        // New content under the left rectangle: a redraw lays the kept buffers again and shows none of it.
        for (int y = 0; y < H; y++) for (int x = 0; x < 24; x++) screen.SetPixel(x, y, new Color32(255, 255, 255, 255));
        // With this false and the rectangles unchanged, the render reuses the kept buffers, though
        // the screen itself is drawn anew.
        blur.needRedraw = false;
        cam.Render(); // same rectangles
        Assert.Equal(255, At(cam, 20, 30).R);     // the new content, outside the rectangles
        var now = cam.TargetTexture.Pixels;
        // Rows count from the bottom, so row y from the top starts at index (H - 1 - y) * W, as in
        // At.
        for (int y = 4; y < 16; y++)
            for (int x = 4; x < 16; x++)
                Assert.Equal(full[(H - 1 - y) * W + x], now[(H - 1 - y) * W + x]);
        Assert.Equal(0, At(cam, 8, 8).R);

        // Once the blur is off and a frame has passed, both buffers are back and needRedraw is
        // true again, so a later blur starts from fresh content.
        blur.bluredRects = null;
        cam.Render();
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        Assert.True(blur.needRedraw);
        Assert.Equal(new Color32(0, 255, 0, 255), At(cam, 40, 25)); // nothing drawn over the camera's clear
    }

    [Fact]
    public void A_rectangle_past_the_screen_blurs_only_what_lies_on_it_and_one_off_it_or_not_a_number_blurs_nothing()
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        blur.bluredRects = new[] { new BluredRect(-1000, -1000, 3000, 3000) };
        cam.Render();
        // The screen and the blur's margin of 2 × blurSize a side, halved by the downsample.
        Assert.Equal(((W + 12) / 2, (H + 12) / 2), (blur.buffer!.Width, blur.buffer.Height));
        // Away from the edges, where the clamped stripe at the border darkens or lightens the blur.
        for (int y = 6; y < H - 6; y += 5)
            for (int x = 6; x < W - 6; x += 5)
                Assert.True(IsGrey(At(cam, x, y)), $"({x},{y}) = {At(cam, x, y)}");

        // One rectangle starts ten pixels right of the screen and two have an x that is no usable
        // number. None may hold a buffer, and the one from the render above must have been given
        // back too.
        blur.bluredRects = new[] { new BluredRect(W + 10, 0, 4000, 4000), new BluredRect(float.NaN, 0, 10, 10), new BluredRect(float.NegativeInfinity, 0, 10, 10) };
        cam.Render();
        Assert.All(blur.Buffers, Assert.Null);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        for (int x = 0; x < W; x++) Assert.True(IsStripe(At(cam, x, 20), x));
    }

    // A blur program whose laying-over pass fails, as a broken shader of the app's would.
    sealed class FailingShader(string name, int failingPass) : ShaderProgram(name)
    {
        /// <summary>
        /// Five passes make both 0 and 4 valid indexes, so the failure comes from the thrown
        /// exception; the other passes just copy their source.
        /// </summary>
        public override int PassCount => 5;
        public override Vector4 Fragment(int pass, in FragmentInput input) =>
            pass == failingPass ? throw new InvalidOperationException("shader fault") : input.SampleMain();
    }

    [Theory]
    [InlineData("a blur pass", 4)]
    [InlineData("laying it on the target", 0)]
    public void A_blur_that_fails_part_way_gives_every_temporary_target_back_frame_after_frame(string where, int failingPass)
    {
        using var host = new HeadlessHost();
        var (cam, blur) = Setup();
        var name = "Test/Failing " + failingPass;
        Shaders.Register(new FailingShader(name, failingPass));
        // Pass 0 fails in the shader that lays the result on the target, pass 4 in the one that
        // blurs. The name carries the pass number, so the two cases register separate programs.
        if (failingPass == 0) blur.screenShader = name; else blur.blurShader = name;
        blur.bluredRects = new[] { new BluredRect(20, 10, 24, 16) };
        for (int frame = 0; frame < 5; frame++) cam.Render();

        // The logged fault proves the failing pass was reached; without it, a count of zero could
        // mean that no blur was tried. The exception is logged and does not escape Render.
        Assert.True(host.Log.Contains("shader fault"), where);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void FourTapCone_spreads_with_the_iteration()
    {
        using var host = new HeadlessHost();
        var (_, blur) = Setup();
        var src = new RenderTexture(9, 9, 0) { FilterMode = TextureFilterMode.Point };
        src.SetPixel(4, 4, new Color32(255, 255, 255, 255));
        var dst = new RenderTexture(9, 9, 0);
        blur.blurSpread = 0.8f;
        // Each pixel averages four diagonal taps. From the centre of (5,5), 5.5 - 1.3 = 4.2 falls
        // in the white texel 4, so one tap in four is white: 255 / 4 = 63.75. From (4,4) the taps
        // fall at 3.2 and 5.8, in texels 3 and 5, and miss it, hence 0. Point filtering keeps the
        // white from bleeding into neighbouring taps.
        blur.FourTapCone(src, dst, 1); // offsets ±1.3 texels
        Assert.InRange(dst.GetPixel(5, 5).R, 63, 64);
        Assert.InRange(dst.GetPixel(3, 3).R, 63, 64);
        Assert.InRange(dst.GetPixel(3, 5).R, 63, 64);
        Assert.Equal(0, dst.GetPixel(4, 4).R);
    }
}
