/*
 * Tests the rendering helpers by running them on a headless host and reading back targets,
 * rectangles, matrices, meshes and pixels. The tests create their own host with a using
 * declaration or block, so engine state begins anew and ends with the test. CameraAndBox builds
 * the scene shared by the screen rectangle, viewport and MVP tests: a camera ten units in front of
 * a two-unit box, drawing to a 200 × 100 target. Several tests change device settings first and
 * then call the helper, since its answer depends on the device at that moment.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Rendering;

public class RenderHelperTests
{
    [Fact]
    public void Active_target_stack_nests_and_ignores_an_unmatched_reset()
    {
        using var host = new HeadlessHost();
        var a = new RenderTexture(2, 2, 0); var b = new RenderTexture(2, 2, 0); var start = new RenderTexture(2, 2, 0);
        // Resetting with nothing on the stack must neither throw nor set a target.
        ActiveRenderTexture.Reset();
        Assert.Null(RenderTexture.Active);

        // Null is a valid original target, so a saved null has to be told apart from an empty
        // stack.
        foreach (var original in new[] { null, start })
        {
            RenderTexture.Active = original;
            ActiveRenderTexture.Set(a);
            ActiveRenderTexture.Set(b);
            Assert.Same(b, RenderTexture.Active);
            ActiveRenderTexture.Reset();
            Assert.Same(a, RenderTexture.Active);
            ActiveRenderTexture.Reset();
            Assert.Same(original, RenderTexture.Active);
            // One reset more than there were sets: the stack is empty again and the active target
            // must stay.
            ActiveRenderTexture.Reset();
            Assert.Same(original, RenderTexture.Active);
        }
    }

    [Fact]
    public void Render_format_probe_reads_back_a_grey_target_and_caches_real_answers()
    {
        using var host = new HeadlessHost();
        Assert.True(Utils.SupportsRenderTextureFormat(RenderTextureFormat.Default));
        Assert.True(Utils.SupportsRenderTextureFormat(RenderTextureFormat.R8));
        Assert.True(Utils.SupportsRenderTextureFormat(RenderTextureFormat.Alpha8));
        Assert.True(Utils.SupportsRenderTextureFormat(RenderTextureFormat.Depth)); // no channel letter to check

        // A format the device refuses: false, and asked again once the device offers it.
        GraphicsDevice.SetFormatSupported(RenderTextureFormat.RGBAHalf, false);
        Assert.False(Utils.SupportsRenderTextureFormat(RenderTextureFormat.RGBAHalf));
        GraphicsDevice.SetFormatSupported(RenderTextureFormat.RGBAHalf, true);
        Assert.True(Utils.SupportsRenderTextureFormat(RenderTextureFormat.RGBAHalf));

        // A format the device claims but renders black: false from the read-back, and that answer is kept.
        GraphicsDevice.SetFormatRendersNothing(RenderTextureFormat.RG16, true);
        Assert.False(Utils.SupportsRenderTextureFormat(RenderTextureFormat.RG16));
        GraphicsDevice.SetFormatRendersNothing(RenderTextureFormat.RG16, false);
        Assert.False(Utils.SupportsRenderTextureFormat(RenderTextureFormat.RG16));

        // The probe leaves the active target and the pool as they were.
        Assert.Null(RenderTexture.Active);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
    }

    [Fact]
    public void A_new_run_probes_again()
    {
        // The block ends the first host before the second starts. The false answer cached in the
        // first run must not carry over, or the last assertion would fail.
        using (new HeadlessHost())
        {
            GraphicsDevice.SetFormatRendersNothing(RenderTextureFormat.RHalf, true);
            Assert.False(Utils.SupportsRenderTextureFormat(RenderTextureFormat.RHalf));
        }
        using var host = new HeadlessHost();
        Assert.True(Utils.SupportsRenderTextureFormat(RenderTextureFormat.RHalf));
    }

    [Fact]
    public void SetLayerRecursively_reaches_every_descendant()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child"); child.Transform.SetParent(root.Transform);
        var grandchild = new SceneObject("grandchild"); grandchild.Transform.SetParent(child.Transform);
        var sibling = new SceneObject("sibling"); sibling.Transform.SetParent(root.Transform);
        // Not attached to root, so it shows that the walk stays inside the subtree and leaves the
        // default layer 0.
        var outside = new SceneObject("outside");
        root.SetLayerRecursively(9);
        Assert.All(new[] { root, child, grandchild, sibling }, o => Assert.Equal(9, o.Layer));
        Assert.Equal(0, outside.Layer);
    }

    [Fact]
    public void SetLayerRecursively_reaches_the_leaf_of_a_deep_tree_without_recursion()
    {
        const int depth = 100_000;
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var at = root;
        for (int i = 0; i < depth; i++) at = SceneObject.CreateChild("n", at.Transform);
        // On a thread of the main thread's usual stack, so that the depth and not the test host decides.
        var worker = new Thread(() => root.SetLayerRecursively(7), 1 << 20);
        worker.Start();
        worker.Join();
        Assert.Equal((7, 7), (root.Layer, at.Layer));
    }

    static (Camera Cam, SceneObject Box) CameraAndBox(Vector3 boxPosition)
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(200, 100, 24);
        var box = new SceneObject("box");
        box.Transform.Position = boxPosition;
        // Two opposite corners are enough to give bounds from −1 to 1 on each axis. The mesh has
        // no triangles, so a test that renders must supply its own.
        var mesh = new Mesh { Vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 1) } };
        box.AddComponent<MeshFilter>().SharedMesh = mesh;
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        return (cam, box);
    }

    [Fact]
    public void Object_screen_rect_covers_the_projected_bounds_plus_border_clipped_to_the_camera()
    {
        using var host = new HeadlessHost();
        var (cam, box) = CameraAndBox(Vector3.Zero);
        var r = box.GetObjectScreenRect(cam, 4f);
        // Nearest face at distance 9: half-height on screen = 1 / (9 tan 30°) × 50 pixels.
        float half = 50f / (9f * MathF.Tan(MathF.PI / 6));
        // half is 50 / (9 × 0.577) ≈ 9.62, so the rectangle starts at 100 − 9.62 − 4 ≈ 86.38 and
        // is 2 × 9.62 + 8 ≈ 27.25 wide. The far face, at distance 11, projects smaller and does
        // not count.
        Assert.Equal(100f - half - 4f, r.X, 2);
        Assert.Equal(2f * half + 8f, r.Width, 2);
        Assert.Equal(50f - half - 4f, r.Y, 2);

        box.Transform.Position = new Vector3(-500, 0, 0); // wholly off the left
        var off = box.GetObjectScreenRect(cam, 4f);
        // The bounds collapse onto the left edge at x = 0. The border then reaches 4 pixels to the
        // right, while its left part is cut off, so the width is 4 and not 0.
        Assert.Equal(0f, off.X);
        Assert.Equal(4f, off.Width);

        // Without a renderer there are no bounds to project, and the call throws instead of
        // returning an empty rectangle.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("bare").GetObjectScreenRect(cam, 0));
    }

    /// <summary>
    /// Left and right edges are clipped separately and the width is taken from the result: −0.25 to
    /// 0.75 becomes 0 to 0.75, and 0.6 to 1.1 becomes 0.6 to 1, which is 0.4 wide.
    /// </summary>
    [Theory]
    [InlineData(-0.25f, 1f, 0f, 0.75f)]
    [InlineData(0.6f, 0.5f, 0.6f, 0.4f)]   // a plain width cut would give -0.1
    [InlineData(0.1f, 0.5f, 0.1f, 0.5f)]
    public void Blurred_panels_get_the_camera_viewport_clipped_to_the_screen(float x, float width, float ex, float ewidth)
    {
        using var host = new HeadlessHost();
        var (cam, box) = CameraAndBox(Vector3.Zero);
        // The shared box has no triangles, so it gets one here for the camera to draw.
        box.GetComponent<MeshFilter>()!.SharedMesh = new Mesh
        {
            Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0) },
        };
        box.GetComponent<MeshFilter>()!.SharedMesh!.Triangles = new[] { 0, 1, 2 };
        box.AddComponent<BluredInterfaceDynamicObject>();
        cam.Rect = new Rect(x, 0.2f, width, 0.7f);
        // The viewport is read from the material after this render, so the component and the
        // camera rectangle must be in place before it.
        cam.Render();
        var v = box.GetComponent<MeshRenderer>()!.Material!.GetVector("_ViewPort");
        Assert.Equal(new Vector4(ex, 0.2f, ewidth, 0.7f), v, new ApproxVector());
    }

    sealed class ApproxVector : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which only a
        /// constant can guarantee.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }

    [Fact]
    public void MVP_maps_points_like_the_camera_and_adjusts_for_the_other_depth_convention()
    {
        using var host = new HeadlessHost();
        var (cam, box) = CameraAndBox(new Vector3(0.5f, 0.2f, 1f));
        // Camera and box are both turned and the box is scaled unevenly, so a transposed matrix or
        // a wrong order of multiplication shows up in the result.
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.05f, 0f);
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0.2f);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        var local = new Vector3(0.3f, -0.4f, 0.2f);
        var world = box.Transform.TransformPoint(local);
        var vp = cam.WorldToViewportPoint(world);

        // A column vector on the right: clip = MVP × (x, y, z, 1).
        var mvp = GLExt.MVP(cam, box.Transform);
        var clip = mvp * new Vector4(local, 1);
        // Viewport coordinates run from 0 to 1 and clip coordinates, after division by w, from −1
        // to 1; hence × 2 − 1.
        Assert.Equal(vp.X * 2 - 1, clip.X / clip.W, 4);
        Assert.Equal(vp.Y * 2 - 1, clip.Y / clip.W, 4);
        // Perspective: w is the depth in front of the camera, carried by the bottom row.
        Assert.Equal(vp.Z, clip.W, 3);
        float zGl = clip.Z / clip.W;

        // MVP picks the depth convention from this text. Under Direct3D, y changes sign and depth
        // moves from −1..1 to 0..1, so a depth of −1 becomes 0 and 1 stays 1. zGl has to be taken
        // before the switch.
        GraphicsDevice.VersionText = "Direct3D 11.0 [level 11.1]";
        var d3d = GLExt.MVP(cam, box.Transform) * new Vector4(local, 1);
        Assert.Equal(-(vp.Y * 2 - 1), d3d.Y / d3d.W, 4);
        Assert.Equal(zGl * 0.5f + 0.5f, d3d.Z / d3d.W, 4);
    }

    [Fact]
    public void Quad_meshes_and_immediate_quads_cover_their_rectangle()
    {
        using var host = new HeadlessHost();
        var mesh = GLExt.CreateQuadMesh(new Rect(2, 3, 4, 5));
        // The rectangle is position and size, so x runs from 2 to 6 and y from 3 to 8. Vertices go
        // up the left side, then up the right, and the two triangles share the diagonal from
        // vertex 1 to vertex 2.
        Assert.Equal(new[] { new Vector3(2, 3, 0.1f), new Vector3(2, 8, 0.1f), new Vector3(6, 3, 0.1f), new Vector3(6, 8, 0.1f) }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) }, mesh.Uv);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.Triangles);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.1f), GLExt.CreateIdentityQuadMesh().Bounds.Center);

        // Texture with a red bottom row and a blue top row, drawn with unit 0 spanning it.
        var tex = new Texture2D(1, 2) { FilterMode = TextureFilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255)); tex.SetPixel(0, 1, new Color32(0, 0, 255, 255));
        var rt = new RenderTexture(20, 20, 0);
        RenderTexture.Active = rt;
        // Clearing to zero alpha lets the alpha checks below tell covered pixels from untouched
        // ones.
        GL.Clear(false, true, Color.Clear);
        // One unit is one pixel, so the quad covers columns 5 to 14 and rows 10 to 15. Row 15 has
        // its centre at v = 5.5/6 ≈ 0.92, in the blue half, and row 10 at 0.5/6 ≈ 0.08, in the
        // red.
        GL.LoadPixelMatrix(0, 20, 0, 20);
        GL.SetMaterial(new Material(Shaders.TintedTexture) { MainTexture = tex });
        GLExt.DrawQuad(new Rect(5, 10, 10, 6));
        GL.LoadIdentity();
        Assert.Equal(new Color32(0, 0, 255, 255), rt.GetPixel(10, 15)); // yMax edge gets v = 1
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(10, 10));
        // Column 15 and row 16 are the far edges of the rectangle and lie just outside it.
        Assert.Equal(0, rt.GetPixel(10, 16).A);
        Assert.Equal(0, rt.GetPixel(4, 12).A);
        Assert.Equal(255, rt.GetPixel(14, 12).A);
        Assert.Equal(0, rt.GetPixel(15, 12).A);
    }
}
