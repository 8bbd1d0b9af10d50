/*
 * Covers what surrounds a draw: the pool of temporary targets, the channels a format keeps,
 * reading pixels back, immediate mode with its matrices and texture units, and blits with or
 * without a material. Much of this is static state on RenderTexture and GL, such as the active
 * target, the pool, the matrix stack and the current texture coordinates. Each test therefore
 * starts a HeadlessHost, and two of them run a first host to its end to show that nothing leaks
 * into the next. GL draws into RenderTexture.Active, so that is set first, while Blit is given its
 * target.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Rendering;

public class RenderTargetTests
{
    /// <summary>
    /// A pooled target matches on width, height, depth and format together; 32 × 64 holds as many
    /// pixels as 64 × 32 and still does not match. The exact counts hold only if the pool is empty
    /// when the test starts.
    /// </summary>
    [Fact]
    public void The_temporary_pool_reuses_released_targets_of_the_same_kind_only()
    {
        using var host = new HeadlessHost();
        var a = RenderTexture.GetTemporary(64, 32, 24);
        Assert.Equal(1, RenderTexture.TemporaryInUse);
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal((0, 1), (RenderTexture.TemporaryInUse, RenderTexture.TemporaryPooled));

        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0));           // other depth
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.R8));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64, 24));
        var again = RenderTexture.GetTemporary(64, 32, 24);
        Assert.Same(a, again);
        // Still lent out: a second request makes a new one.
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24));

        // Releasing twice, or releasing a target that is not from the pool, changes nothing.
        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        // Only the one target is counted. Had the second release been accepted, the same texture
        // could later be lent to two callers at once.
        Assert.Equal(1, RenderTexture.TemporaryPooled);

        // A released target stops being the active one.
        var b = RenderTexture.GetTemporary(4, 4);
        RenderTexture.Active = b;
        RenderTexture.ReleaseTemporary(b);
        Assert.Null(RenderTexture.Active);
    }

    /// <summary>
    /// The clear value 0.5 is stored as 128. A colour channel the format lacks reads as 0 and a
    /// missing alpha as 255, so such targets look opaque; Depth is the exception and reads as 0
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(RenderTextureFormat.Default, 128, 128, 128, 128)]
    [InlineData(RenderTextureFormat.RGB24, 128, 128, 128, 255)]
    [InlineData(RenderTextureFormat.RG16, 128, 128, 0, 255)]
    [InlineData(RenderTextureFormat.R8, 128, 0, 0, 255)]
    [InlineData(RenderTextureFormat.Alpha8, 0, 0, 0, 128)]
    [InlineData(RenderTextureFormat.Depth, 0, 0, 0, 0)]
    public void Formats_keep_only_their_channels(RenderTextureFormat format, byte r, byte g, byte b, byte a)
    {
        using var host = new HeadlessHost();
        var rt = RenderTexture.GetTemporary(2, 2, 0, format);
        RenderTexture.Active = rt;
        GL.Clear(true, true, new Color(0.5f, 0.5f, 0.5f, 0.5f));
        var read = new Texture2D(2, 2);
        read.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        Assert.Equal(new Color32(r, g, b, a), read.GetPixel(1, 1));
    }

    [Fact]
    public void ReadPixels_copies_a_rectangle_to_an_offset_and_clips()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(4, 4, 0);
        // Each pixel stores its own coordinates in red and green, so a value read back tells where
        // it came from.
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) rt.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        RenderTexture.Active = rt;
        var t = new Texture2D(3, 3);
        t.ReadPixels(new Rect(2, 1, 2, 2), 1, 1);
        Assert.Equal(new Color32(2, 1, 0, 255), t.GetPixel(1, 1));
        Assert.Equal(new Color32(3, 2, 0, 255), t.GetPixel(2, 2));
        Assert.Equal(default, t.GetPixel(0, 0));
        // Clipping must not shift the picture: source (-1, -1) belongs to (0, 0), so source (0, 0)
        // still lands on (1, 1) and replaces the (2, 1) copied there before.
        t.ReadPixels(new Rect(-1, -1, 10, 10), 0, 0); // clipped on every side, no exception
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel(1, 1));
    }

    /// <summary>
    /// Point filtering and clamping keep the four colours unmixed, so tests can compare exact
    /// values right up to the edges.
    /// </summary>
    static Texture2D Quadrants()
    {
        // Bottom-left red, bottom-right green, top-left blue, top-right white (rows bottom first).
        var t = new Texture2D(2, 2) { FilterMode = TextureFilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255)); t.SetPixel(1, 0, new Color32(0, 255, 0, 255));
        t.SetPixel(0, 1, new Color32(0, 0, 255, 255)); t.SetPixel(1, 1, new Color32(255, 255, 255, 255));
        return t;
    }

    [Fact]
    public void DrawTexture_under_a_y_down_pixel_matrix_lands_upright_on_its_rectangle()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(40, 20, 0);
        RenderTexture.Active = rt;
        GL.Clear(false, true, Color.Clear);
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, 40, 20, 0); // y from 0 at the top to 20 at the bottom
        GL.DrawTexture(new Rect(30, 4, 10, 8), Quadrants());
        GL.PopMatrix();
        // The pop must bring back the matrix saved by the push, not leave the pixel matrix loaded.
        Assert.Equal(Matrix4x4.Identity, GL.Matrix);
        // Rows 4..11 from the top are rows 8..15 from the bottom; columns 30..39.
        Assert.Equal(new Color32(0, 0, 255, 255), rt.GetPixel(31, 15));   // top-left of the picture: blue
        Assert.Equal(new Color32(255, 255, 255, 255), rt.GetPixel(39, 15));
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(31, 8));    // bottom-left: red
        Assert.Equal(new Color32(0, 255, 0, 255), rt.GetPixel(39, 8));
        int covered = 0;
        for (int y = 0; y < 20; y++) for (int x = 0; x < 40; x++) if (rt.GetPixel(x, y).A > 0) covered++;
        // 10 × 8 pixels. The corners alone would not reveal an extra or missing row or column, nor
        // a gap along the quad's diagonal.
        Assert.Equal(80, covered);
    }

    /// <summary>
    /// Turns its inputs into colour so a pixel shows what arrived: red is x of unit 0, green is y
    /// of unit 1, blue is the pass in quarters.
    /// </summary>
    sealed class SecondUnitShader : ShaderProgram
    {
        public SecondUnitShader() : base("Test/SecondUnit") { }
        public override Vector4 Fragment(int pass, in FragmentInput input) => new(input.Uv0.X, input.Uv1.Y, pass / 4f, 1f);
    }

    [Fact]
    public void Immediate_quads_carry_two_texture_units_and_the_pass()
    {
        using var host = new HeadlessHost();
        Shaders.Register(new SecondUnitShader());
        var rt = new RenderTexture(10, 10, 0);
        RenderTexture.Active = rt;
        GL.LoadOrtho();
        GL.SetMaterial(new Material("Test/SecondUnit"), pass: 2);
        GL.Begin(GLPrimitive.Quads);
        // Coordinates are set before the vertex, which takes the current ones. The unused
        // component of each unit stays 0, so swapped units would give 0 instead of a gradient.
        void V(float x, float y) { GL.MultiTexCoord(0, x, 0); GL.MultiTexCoord(1, 0, 1 - y); GL.Vertex(x, y, 0.1f); }
        V(0, 0); V(0, 1); V(1, 1); V(1, 0);
        GL.End();
        GL.LoadIdentity();
        var px = rt.GetPixel(7, 2); // centre (0.75, 0.25)
        // 0.75 × 255 ≈ 191 in both channels, as unit 1 holds 1 - y; pass 2 gives 2/4, stored as
        // 128.
        Assert.InRange(px.R, 189, 193);
        Assert.InRange(px.G, 189, 193);
        Assert.Equal(128, px.B);
    }

    [Fact]
    public void A_new_run_draws_from_texture_coordinates_of_its_own_not_the_last_runs()
    {
        // Leaves 0.5 in both units as its host ends. The quad below sets no coordinates, so any
        // red or green in it would come from here.
        using (new HeadlessHost()) { GL.MultiTexCoord(0, 0.5f, 0f); GL.MultiTexCoord(1, 0f, 0.5f); }
        using var host = new HeadlessHost();
        Shaders.Register(new SecondUnitShader());
        var rt = new RenderTexture(4, 4, 0);
        RenderTexture.Active = rt;
        GL.LoadOrtho();
        GL.SetMaterial(new Material("Test/SecondUnit"));
        GL.Begin(GLPrimitive.Quads);
        GL.Vertex(0, 0, 0.1f); GL.Vertex(0, 1, 0.1f); GL.Vertex(1, 1, 0.1f); GL.Vertex(1, 0, 0.1f);
        GL.End();
        GL.LoadIdentity();
        Assert.Equal((0, 0), (rt.GetPixel(2, 2).R, rt.GetPixel(2, 2).G));
    }

    [Fact]
    public void An_ended_runs_large_immediate_batch_and_matrix_stack_are_not_kept_at_their_size()
    {
        const int Many = 1 << 16;
        using (new HeadlessHost())
        {
            RenderTexture.Active = new RenderTexture(4, 4, 0);
            GL.LoadOrtho();
            // These pushes are never popped, so the stack is still full when the host ends. The
            // vertices below share one point and cover no pixels; they only make the batch grow.
            for (int i = 0; i < Many; i++) GL.PushMatrix();
            GL.Begin(GLPrimitive.Triangles);
            for (int i = 0; i < Many; i++) GL.Vertex(0, 0, 0.1f);
            GL.End();
            // Guards the real check further down: End must leave the batch's room in place during
            // the run, or a small figure afterwards would prove nothing.
            Assert.True(Held() >= 2 * Many, "the run sized little, so the check reads nothing: " + Held());
        }
        using var host = new HeadlessHost();
        Assert.InRange(Held(), 0, 1024);

        // The elements the batch's list and the matrix stack keep room for.
        static int Held()
        {
            // Reads private static fields of GL by name, so renaming Pending or MatrixStack breaks
            // this test at run time, not when it compiles. EnsureCapacity(0) returns the stack's
            // present capacity without growing it.
            const System.Reflection.BindingFlags Static = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic;
            var pending = (System.Collections.IList)typeof(GL).GetField("Pending", Static)!.GetValue(null)!;
            var stack = (Stack<Matrix4x4>)typeof(GL).GetField("MatrixStack", Static)!.GetValue(null)!;
            return (int)pending.GetType().GetProperty("Capacity")!.GetValue(pending)! + stack.EnsureCapacity(0);
        }
    }

    [Fact]
    public void Plain_blits_copy_or_scale()
    {
        using var host = new HeadlessHost();
        var src = Quadrants();
        var same = new RenderTexture(2, 2, 0);
        GL.Blit(src, same);
        Assert.Equal(src.Pixels, same.Pixels);
        var big = new RenderTexture(4, 4, 0);
        GL.Blit(src, big); // point-filtered source: each texel becomes 2 × 2
        Assert.Equal(new Color32(0, 0, 255, 255), big.GetPixel(1, 3));
        Assert.Equal(new Color32(0, 255, 0, 255), big.GetPixel(2, 1));
    }

    /// <summary>
    /// A single white pixel on opaque black, so a filter's output around it is the filter's kernel
    /// itself.
    /// </summary>
    static RenderTexture Dot(int size)
    {
        var rt = new RenderTexture(size, size, 0) { FilterMode = TextureFilterMode.Bilinear };
        rt.Clear(true, false, Color.Black, 1f);
        rt.SetPixel(size / 2, size / 2, new Color32(255, 255, 255, 255));
        return rt;
    }

    /// <summary>
    /// The weights are 1, 6, 15, 20, 15, 6, 1 over 64, so the centre is 255 × 20/64 ≈ 80, its
    /// neighbours about 60 and the next about 24. Odd passes work along x, even ones along y.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Blur_passes_spread_a_dot_along_one_axis_with_the_binomial_kernel(int pass, bool alongX)
    {
        using var host = new HeadlessHost();
        // Side 15 puts the dot at 7, far enough from the edges that the kernel's reach of 3 stays
        // inside and nothing is lost from the sum.
        var src = Dot(15);
        var dst = new RenderTexture(15, 15, 0);
        var mat = new Material(Shaders.Blur);
        mat.SetVector("_Parameter", new Vector4(1, -1, 0, 0));
        GL.Blit(src, dst, mat, pass);
        int Along(int d) => alongX ? dst.GetPixel(7 + d, 7).R : dst.GetPixel(7, 7 + d).R;
        int Across(int d) => alongX ? dst.GetPixel(7, 7 + d).R : dst.GetPixel(7 + d, 7).R;
        Assert.InRange(Along(0), 78, 82);         // 20/64
        Assert.Equal(Along(1), Along(-1));
        Assert.Equal(Along(3), Along(-3));
        Assert.InRange(Along(1), 55, 63);         // 15/64 (bilinear taps round a little differently)
        Assert.InRange(Along(2), 20, 28);         // 6/64
        Assert.Equal(0, Across(1));
        int sum = 0;
        for (int d = -4; d <= 4; d++) sum += Along(d);
        Assert.InRange(sum, 250, 260);            // the kernel keeps the total
    }

    [Fact]
    public void The_multi_tap_copy_averages_its_taps()
    {
        using var host = new HeadlessHost();
        var src = Dot(9);
        src.FilterMode = TextureFilterMode.Point;
        var dst = new RenderTexture(9, 9, 0);
        // Offsets count in texels and each tap weighs a quarter: pixel (5, 5) finds the dot at (4,
        // 4) through (-1, -1), the other three taps read black, and 255/4 gives 63 or 64. No tap
        // has a zero offset, so the dot's own place turns black, as do its direct neighbours.
        GL.BlitMultiTap(src, dst, new Material(Shaders.Blur), new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1));
        Assert.InRange(dst.GetPixel(5, 5).R, 63, 64);
        Assert.InRange(dst.GetPixel(3, 3).R, 63, 64);
        Assert.Equal(0, dst.GetPixel(4, 4).R);
        Assert.Equal(0, dst.GetPixel(5, 4).R);
    }
}
