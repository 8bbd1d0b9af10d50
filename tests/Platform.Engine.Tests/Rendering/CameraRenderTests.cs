/*
 * Renders small scenes with a Camera and checks single pixels against colours worked out by hand.
 * A typical test opens a HeadlessHost, adds cameras and meshes through the helpers of
 * RenderFixtures, calls Render on one camera or Camera.RenderAll, and reads the target texture
 * while the host is still open. Where a pixel has to match a point in the scene, the camera's own
 * projection methods give its coordinates. Light.Ambient, the Camera events, Screen and Layers are
 * reached through their types, so they are state that tests share.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using static Platform.Engine.Tests.Rendering.RenderFixtures;

namespace Platform.Engine.Tests.Rendering;

public class CameraRenderTests
{
    static readonly Color Red = new(1, 0, 0, 1);
    static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// The cubes are added in the requested order, and the picture is returned as PNG bytes,
    /// encoded before the host is disposed.
    /// </summary>
    static byte[] RenderTwoCubes(bool nearFirst)
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(64, 64, new Vector3(0, 0, -6), Color.Clear);
        // The near cube (red) hides the left part of the far one (blue).
        void Near() => AddMesh("near", BoxMesh(Vector3.One), Unlit(Red), new Vector3(-0.4f, 0, 0));
        void Far() => AddMesh("far", BoxMesh(Vector3.One), Unlit(Blue), new Vector3(0.4f, 0, 2f));
        if (nearFirst) { Near(); Far(); } else { Far(); Near(); }
        cam.Render();
        return cam.TargetTexture!.EncodeToPng();
    }

    [Fact]
    public void Two_cubes_give_the_same_bytes_in_either_order_with_the_nearer_in_front()
    {
        var a = RenderTwoCubes(nearFirst: true);
        var b = RenderTwoCubes(nearFirst: false);
        Assert.Equal(a, b);

        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(a, 256, 256));
        // This host and its camera, which has the same size and pose as before, only serve to
        // project world points to pixels; nothing is rendered here.
        using var host = new HeadlessHost();
        // Find the overlap: the pixel where the near cube's right edge passes over the far cube.
        var cam = AddCamera(64, 64, new Vector3(0, 0, -6), Color.Clear);
        // Dividing x by the depth from the camera shows which cube covers what. The near cube's
        // right edge is at 0.1 / 5.5 = 0.018, and the far cube spans −0.1 / 7.5 = −0.013 to 0.9 /
        // 7.5 = 0.12. The points give −0.018 (near cube only), 0.06 (far only) and, further down,
        // 0.05 / 5.5 = 0.009 (both).
        var centreNear = cam.WorldToScreenPoint(new Vector3(-0.1f, 0, -0.5f));
        var centreFar = cam.WorldToScreenPoint(new Vector3(0.45f, 0, 1.5f));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel((int)centreNear.X, (int)centreNear.Y));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel((int)centreFar.X, (int)centreFar.Y));
        // Both cubes cover the overlap point: the red wins.
        var overlap = cam.WorldToScreenPoint(new Vector3(0.05f, 0, -0.5f));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel((int)overlap.X, (int)overlap.Y));
        Assert.Equal(0, tex.GetPixel(1, 1).A);
    }

    [Theory]
    [InlineData(-1f, true)]  // front faces the camera at z = -5
    [InlineData(1f, false)]  // same quad seen from behind
    public void Back_faces_are_culled(float normalZ, bool visible)
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        // Both rows pass the same corners in the same order; only the normal given to QuadMesh
        // changes.
        var quad = QuadMesh(new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new Vector3(0, 0, normalZ));
        AddMesh("quad", quad, Unlit(Red), Vector3.Zero);
        cam.Render();
        // The clear colour has alpha 0, so alpha alone tells whether the quad was drawn.
        Assert.Equal(visible ? (byte)255 : (byte)0, cam.TargetTexture!.GetPixel(16, 16).A);
    }

    [Fact]
    public void The_depth_test_hides_a_far_box_drawn_after_a_near_one_and_inner_faces_stay_hidden()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        // The near box's front is at z = −0.25 and the far box's at 1.5. Both cover the centre
        // pixel and the far one is added last, so drawing in order of creation without a depth
        // test would leave blue.
        AddMesh("near", BoxMesh(new Vector3(2, 2, 0.5f)), Unlit(Red), new Vector3(0, 0, 0));
        AddMesh("far", BoxMesh(new Vector3(3, 3, 3)), Unlit(Blue), new Vector3(0, 0, 3));
        cam.Render();
        Assert.Equal(new Color32(255, 0, 0, 255), cam.TargetTexture!.GetPixel(16, 16));
    }

    [Fact]
    public void Textures_are_sampled_perspective_correct()
    {
        using var host = new HeadlessHost();
        // A floor receding from the camera; its texture's red channel is the u coordinate, green is v.
        var tex = new Texture2D(256, 256) { FilterMode = TextureFilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 256; y++) for (int x = 0; x < 256; x++) tex.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        var cam = AddCamera(128, 128, new Vector3(0, 1, -1), Color.Clear);
        // A positive turn about x tips the view from +z toward −y, about 29° down onto the floor.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // uv (0,0) at near-left, (0,1) far-left, (1,1) far-right, (1,0) near-right.
        var floor = QuadMesh(new(-2, 0, 0), new(-2, 0, 8), new(2, 0, 8), new(2, 0, 0), Vector3.UnitY);
        AddMesh("floor", floor, new Material("Unlit/Texture") { MainTexture = tex }, Vector3.Zero);
        cam.Render();
        foreach (var (wx, wz) in new[] { (0.5f, 2f), (-1f, 5f), (1.2f, 0.9f) })
        {
            var s = cam.WorldToScreenPoint(new Vector3(wx, 0, wz));
            var px = cam.TargetTexture!.GetPixel((int)s.X, (int)s.Y);
            // The floor runs from x = −2 to 2 and from z = 0 to 8. The point (0.5, 2) has u =
            // 0.625 and v = 0.25, so red must be within 6 of 159 and green within 6 of 63.
            // Interpolating u and v linearly on screen would ignore depth and drift from these
            // values.
            float u = (wx + 2) / 4f, v = wz / 8f;
            Assert.InRange(px.R, (int)(u * 255) - 6, (int)(u * 255) + 6);
            Assert.InRange(px.G, (int)(v * 255) - 6, (int)(v * 255) + 6);
        }
    }

    [Fact]
    public void Unlit_scenes_get_the_default_ambient_light()
    {
        using var host = new HeadlessHost();
        // Ambient is static and another test here sets it to 0.2, so this expects a new host to
        // start with the default again.
        Assert.Equal(Light.DefaultAmbient, Light.Ambient);
        var cam = AddCamera(8, 8, new Vector3(0, 0, -5), Color.Clear);
        AddMesh("box", BoxMesh(Vector3.One), new Material("Standard") { Color = Color.White }, Vector3.Zero);
        cam.Render();
        Assert.InRange(cam.TargetTexture!.GetPixel(4, 4).G, 62, 66); // 0.25 of white, not black
    }

    [Fact]
    public void Lambert_light_and_emission_shade_lit_materials()
    {
        using var host = new HeadlessHost();
        Light.Ambient = new Color(0.2f, 0.2f, 0.2f);
        var lightObj = new SceneObject("sun");
        lightObj.Transform.Rotation = Quaternion.Identity; // shines along +z, onto faces looking at -z
        // The box's front face looks straight at the light, so the diffuse part is the full 0.5:
        // 0.7 × 255 = 178.5. Emission later adds 0.2 to red alone, 0.9 × 255 = 229.5.
        lightObj.AddComponent<Light>().Intensity = 0.5f;
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        var mat = new Material("Standard") { Color = new Color(1, 1, 1) };
        AddMesh("box", BoxMesh(Vector3.One), mat, Vector3.Zero);
        cam.Render();
        var lit = cam.TargetTexture!.GetPixel(16, 16);
        Assert.InRange(lit.G, 176, 180); // (0.2 + 0.5) of white

        mat.EnableKeyword("_EMISSION");
        mat.SetColor("_EmissionColor", new Color(0.2f, 0, 0, 1));
        cam.Render();
        var glowing = cam.TargetTexture.GetPixel(16, 16);
        Assert.InRange(glowing.R, 227, 231);
        Assert.Equal(lit.G, glowing.G);

        // The emission colour stays set on the material, so this checks that the keyword alone
        // switches it off.
        mat.DisableKeyword("_EMISSION");
        cam.Render();
        Assert.Equal(lit, cam.TargetTexture.GetPixel(16, 16));
    }

    [Fact]
    public void Transparent_materials_blend_back_to_front_after_opaque_ones()
    {
        Color32 Render(bool redFirst)
        {
            using var host = new HeadlessHost();
            var cam = AddCamera(16, 16, new Vector3(0, 0, -5), Color.Clear);
            var quad = QuadMesh(new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), -Vector3.UnitZ);
            void RedQuad() => AddMesh("red", quad, Unlit(new Color(1, 0, 0, 0.5f), transparent: true), new Vector3(0, 0, 0));
            void GreenQuad() => AddMesh("green", quad, Unlit(new Color(0, 1, 0, 0.5f), transparent: true), new Vector3(0, 0, 1));
            if (redFirst) { RedQuad(); GreenQuad(); } else { GreenQuad(); RedQuad(); }
            // Added last, yet it has to lie beneath both quads, so creation order can't decide the
            // drawing order.
            AddMesh("back", quad, Unlit(Blue), new Vector3(0, 0, 2));
            cam.Render();
            return cam.TargetTexture!.GetPixel(8, 8);
        }
        // Blue (0, 0, 1) becomes (0, 0.5, 0.5) under green and then (0.5, 0.25, 0.25) under red,
        // or about 128, 64, 64. Blending the two quads the other way round would swap the red and
        // green values.
        var a = Render(true);
        Assert.Equal(a, Render(false));
        // Blue, then green at half over it, then red at half over that.
        Assert.InRange(a.R, 126, 129);
        Assert.InRange(a.G, 62, 65);
        Assert.InRange(a.B, 62, 65);
        Assert.Equal(255, a.A);
    }

    [Fact]
    public void Culling_mask_clear_colour_and_viewport_are_honoured()
    {
        using var host = new HeadlessHost();
        Layers.Define(8, "Statue");
        var cam = AddCamera(40, 20, new Vector3(0, 0, -5), Color.Clear);
        var big = QuadMesh(new(-9, -9, 0), new(-9, 9, 0), new(9, 9, 0), new(9, -9, 0), -Vector3.UnitZ);
        // The red quad is nearer and fills the view, so blue can appear only if the culling mask
        // leaves red out.
        AddMesh("default", big, Unlit(Red), Vector3.Zero);
        AddMesh("statue", big, Unlit(Blue), new Vector3(0, 0, 1), layer: 8);
        cam.CullingMask = Layers.GetMask("Statue");
        // The right half of a 40 × 20 target is 20 × 20 pixels, which is why the aspect checked
        // below is 1 and not 2.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        cam.Render();
        var rt = cam.TargetTexture!;
        Assert.Equal(new Color32(0, 0, 255, 255), rt.GetPixel(30, 10));
        Assert.Equal(default, rt.GetPixel(10, 10)); // outside the viewport: never written
        Assert.Equal(1f, cam.Aspect);
    }

    [Fact]
    public void Screen_world_and_ray_conversions_agree()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(200, 100, new Vector3(1, 2, -3), Color.Clear);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
        var world = new Vector3(1.5f, 1.7f, 2f);
        var screen = cam.WorldToScreenPoint(world);
        // The round trip depends on the screen point's z, which keeps the depth; x and y alone
        // would only fix a ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        // Rays start on the near plane, not at the camera's position. The offset is measured along
        // the forward axis because an off-centre start lies farther from the camera than
        // NearClipPlane.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);

        var centre = cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        Assert.Equal(0.5f, centre.X, 4); Assert.Equal(0.5f, centre.Y, 4); Assert.Equal(7f, centre.Z, 4);

        cam.Orthographic = true;
        cam.OrthographicSize = 2f;
        // OrthographicSize is half the view height: 2 units up from the axis lands on the top
        // edge, viewport y = 1.
        var top = cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Up * 2f + cam.Transform.Forward * 3f);
        Assert.Equal(1f, top.Y, 4);
        // At the right edge a perspective ray would lean outward; an orthographic one stays
        // parallel to the view direction.
        var oray = cam.ViewportPointToRay(new Vector3(1f, 0.5f, 0));
        Assert.True(Vector3.Dot(oray.Direction, cam.Transform.Forward) > 0.99999f);
    }

    [Fact]
    public void Render_callbacks_run_around_the_render_with_the_current_camera()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var cam = AddCamera(8, 8, new Vector3(0, 0, -5), Color.Clear);
        cam.SceneObject.AddComponent<Hooks>().Calls = calls;
        var obj = AddMesh("box", BoxMesh(Vector3.One), Unlit(Red), Vector3.Zero);
        obj.AddComponent<Hooks>().Calls = calls;
        // This box lies behind the camera, which stands at z = −5, so it must add no entry to the
        // list.
        var hidden = AddMesh("hidden", BoxMesh(Vector3.One), Unlit(Red), new Vector3(0, 0, -20));
        hidden.AddComponent<Hooks>().Calls = calls;
        Camera.BeforeRender += c => calls.Add($"before:{c.Name}");
        Camera.AfterRender += c => calls.Add($"after:{c.Name}");
        cam.Render();
        // The component callback comes before the static event on both sides of the render. The
        // box's entry ends in the camera's name because Camera.Current is set while objects are
        // drawn.
        Assert.Equal(new[] { "pre:camera", "before:camera", "will:box:camera", "post:camera", "after:camera" }, calls);
        Assert.Null(Camera.Current);
    }

    /// <summary>
    /// One class serves the camera and the meshes. The test replaces Calls with a common list, so
    /// the order across objects is recorded.
    /// </summary>
    sealed class Hooks : Component, ICameraPreRender, ICameraPostRender, IWillRenderObject
    {
        public List<string> Calls = new();
        public void OnCameraPreRender() => Calls.Add($"pre:{Name}");
        public void OnCameraPostRender() => Calls.Add($"post:{Name}");
        public void OnWillRenderObject() => Calls.Add($"will:{Name}:{Camera.Current?.Name}");
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_and_targetless_cameras_draw_to_the_screen()
    {
        using var host = new HeadlessHost();
        Screen.Width = 30; Screen.Height = 20;
        var o = new SceneObject("main") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        // Its lower Depth has it drawn before the main camera, whose blue clear must be what
        // remains on the screen.
        new SceneObject("other").AddComponent<Camera>().Depth = -1;
        Assert.Same(cam, Camera.Main);
        cam.BackgroundColor = Blue;
        Camera.RenderAll();
        Assert.Equal(30, RenderTexture.ScreenBuffer.Width);
        var read = new Texture2D(30, 20);
        // With no active render texture, ReadPixels takes its pixels from the screen buffer.
        RenderTexture.Active = null;
        read.ReadPixels(new Rect(0, 0, 30, 20), 0, 0);
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel(29, 19));
    }

    [Fact]
    public void Geometry_crossing_the_near_plane_is_clipped_not_lost()
    {
        using var host = new HeadlessHost();
        // A floor reaching from far behind the camera to far ahead: everything below the horizon is floor.
        var cam = AddCamera(64, 64, new Vector3(0, 1, 0), Color.Clear);
        // Two of the floor's corners lie far behind the camera and can't be projected to the
        // screen, so its triangles have to be cut at the near plane.
        var floor = QuadMesh(new(-500, 0, -500), new(-500, 0, 500), new(500, 0, 500), new(500, 0, -500), Vector3.UnitY);
        AddMesh("floor", floor, Unlit(Red), Vector3.Zero);
        cam.Render();
        var rt = cam.TargetTexture!;
        for (int x = 0; x < 64; x += 7)
        {
            // Rows count upward from the bottom. The horizon falls at the middle of the 64 rows,
            // and rows 30 to 32 are left unchecked because the floor's edge lies there.
            for (int y = 0; y < 30; y++) Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(x, y));
            for (int y = 33; y < 64; y++) Assert.Equal(0, rt.GetPixel(x, y).A);
        }
    }

    [Fact]
    public void Orthographic_cameras_keep_sizes_and_depth_only_clears_layer_cameras()
    {
        using var host = new HeadlessHost();
        var back = AddCamera(40, 40, new Vector3(0, 0, -10), Blue);
        // A second camera on the same object and target: it shares the pose, and DepthOnly keeps
        // the blue already drawn.
        var front = back.SceneObject.AddComponent<Camera>();
        front.TargetTexture = back.TargetTexture;
        front.Orthographic = true;
        front.OrthographicSize = 2f; // 4 units over 40 pixels
        front.ClearFlags = CameraClearFlags.DepthOnly;
        // The higher Depth draws it after the back camera, whose colour clear would otherwise wipe
        // out the square.
        front.Depth = 1;
        Layers.Define(9, "Overlay");
        front.CullingMask = Layers.GetMask("Overlay");
        back.CullingMask = Layers.GetMask("Default");
        AddMesh("square", BoxMesh(new Vector3(1, 1, 1)), Unlit(Red), new Vector3(0, 0, 30), layer: 9);
        Camera.RenderAll();
        var rt = back.TargetTexture!;
        // A unit box at any distance is 10 pixels wide: columns 15..24.
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(15, 20));
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(24, 20));
        Assert.Equal(new Color32(0, 0, 255, 255), rt.GetPixel(14, 20));
        Assert.Equal(new Color32(0, 0, 255, 255), rt.GetPixel(25, 20));
    }

    [Fact]
    public void Shared_edges_are_filled_once_without_gaps()
    {
        using var host = new HeadlessHost();
        // A fan of thin triangles around a centre, blended at half opacity over black: a pixel drawn twice
        // would come out brighter, a pixel missed would stay black.
        // An odd size puts the fan's centre on a pixel centre, so the axis-aligned spokes run through pixel centres.
        var cam = AddCamera(49, 49, new Vector3(0, 0, -5), Color.Black);
        var verts = new List<Vector3> { Vector3.Zero };
        int spokes = 36;
        // This makes one rim vertex more than there are spokes: the last repeats the first
        // position, up to rounding, so triangle 36 can use index 37 without wrapping.
        for (int i = 0; i <= spokes; i++)
        {
            float a = -i * 2 * MathF.PI / spokes; // clockwise: front faces toward the camera
            verts.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 1.5f);
        }
        var tris = new List<int>();
        for (int i = 1; i <= spokes; i++) tris.AddRange(new[] { 0, i, i + 1 });
        var fan = new Mesh { Vertices = verts.ToArray() };
        fan.Triangles = tris.ToArray();
        AddMesh("fan", fan, Unlit(new Color(1, 0, 0, 0.5f), transparent: true), Vector3.Zero);
        cam.Render();
        var rt = cam.TargetTexture!;
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        float radius = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0)).X - centre.X;
        int inside = 0;
        for (int y = 0; y < 49; y++)
            for (int x = 0; x < 49; x++)
            {
                float d = MathF.Sqrt(MathF.Pow(x + 0.5f - centre.X, 2) + MathF.Pow(y + 0.5f - centre.Y, 2));
                // Between spokes 10° apart the rim dips to cos 5° ≈ 0.996 of the radius, so pixel
                // centres within 0.95 are inside the fan.
                if (d > radius * 0.95f) continue;
                inside++;
                var px = rt.GetPixel(x, y);
                Assert.True(px.R is 127 or 128, $"({x},{y}) = {px}"); // twice would be 191, never 0
            }
        // Guards against a fan so small that the loop checked next to nothing.
        Assert.True(inside > 300);
    }

    [Fact]
    public void Large_meshes_render_like_small_ones()
    {
        // A plane tessellated into 90 × 90 vertices (the many-vertex path) against the same plane as one quad.
        Color32[] Render(int cells)
        {
            using var host = new HeadlessHost();
            new SceneObject("sun").AddComponent<Light>().Intensity = 0.6f;
            var cam = AddCamera(40, 40, new Vector3(0, 0, -4), Color.Clear);
            var verts = new List<Vector3>(); var normals = new List<Vector3>(); var tris = new List<int>();
            for (int y = 0; y <= cells; y++)
                for (int x = 0; x <= cells; x++)
                {
                    verts.Add(new Vector3(-1 + 2f * x / cells, -1 + 2f * y / cells, 0));
                    normals.Add(-Vector3.UnitZ);
                }
            for (int y = 0; y < cells; y++)
                for (int x = 0; x < cells; x++)
                {
                    // Rows hold cells + 1 vertices. With one cell, a, b, c and d are 0, 1, 2 and
                    // 3, and the triangles are (0, 2, 3) and (0, 3, 1).
                    int a = y * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                    tris.AddRange(new[] { a, c, d, a, d, b }); // clockwise seen from -z
                }
            var mesh = new Mesh { Vertices = verts.ToArray() };
            mesh.Triangles = tris.ToArray();
            mesh.Normals = normals.ToArray();
            AddMesh("plane", mesh, new Material("Standard") { Color = new Color(0.5f, 1f, 1f) }, Vector3.Zero);
            cam.Render();
            return cam.TargetTexture!.Pixels;
        }
        var coarse = Render(1);
        var fine = Render(89);
        Assert.True(90 * 90 > 4096);
        int differing = 0, covered = 0;
        for (int i = 0; i < coarse.Length; i++)
        {
            if (coarse[i].A > 0) covered++;
            if (coarse[i] != fine[i]) differing++;
        }
        // Two blank images would agree as well, so a minimum of drawn pixels is required.
        Assert.True(covered > 300, $"covered {covered}");
        Assert.True(differing <= 4, $"{differing} pixels differ"); // at most rounding on the rim
        // Red is 0.85 × 0.5 × 255 = 108.4; green and blue are 0.85 × 255 = 216.75.
        Assert.Contains(new Color32(108, 217, 217, 255), fine);  // (0.25 ambient + 0.6) × colour
    }
}
