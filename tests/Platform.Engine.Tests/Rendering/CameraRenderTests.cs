using System.Numerics;
using Platform.Engine;
using TestKit;
using static Platform.Engine.Tests.Rendering.RenderFixtures;

namespace Platform.Engine.Tests.Rendering;

public class CameraRenderTests
{
    static readonly Color Red = new(1, 0, 0, 1);
    static readonly Color Blue = new(0, 0, 1, 1);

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
        Assert.True(tex.LoadImage(a));
        using var host = new HeadlessHost();
        // Find the overlap: the pixel where the near cube's right edge passes over the far cube.
        var cam = AddCamera(64, 64, new Vector3(0, 0, -6), Color.Clear);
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
        var quad = QuadMesh(new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new Vector3(0, 0, normalZ));
        AddMesh("quad", quad, Unlit(Red), Vector3.Zero);
        cam.Render();
        Assert.Equal(visible ? (byte)255 : (byte)0, cam.TargetTexture!.GetPixel(16, 16).A);
    }

    [Fact]
    public void The_depth_test_hides_a_far_box_drawn_after_a_near_one_and_inner_faces_stay_hidden()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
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
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // uv (0,0) at near-left, (0,1) far-left, (1,1) far-right, (1,0) near-right.
        var floor = QuadMesh(new(-2, 0, 0), new(-2, 0, 8), new(2, 0, 8), new(2, 0, 0), Vector3.UnitY);
        AddMesh("floor", floor, new Material("Unlit/Texture") { MainTexture = tex }, Vector3.Zero);
        cam.Render();
        foreach (var (wx, wz) in new[] { (0.5f, 2f), (-1f, 5f), (1.2f, 0.9f) })
        {
            var s = cam.WorldToScreenPoint(new Vector3(wx, 0, wz));
            var px = cam.TargetTexture!.GetPixel((int)s.X, (int)s.Y);
            float u = (wx + 2) / 4f, v = wz / 8f;
            Assert.InRange(px.R, (int)(u * 255) - 6, (int)(u * 255) + 6);
            Assert.InRange(px.G, (int)(v * 255) - 6, (int)(v * 255) + 6);
        }
    }

    [Fact]
    public void Lambert_light_and_emission_shade_lit_materials()
    {
        using var host = new HeadlessHost();
        Light.Ambient = new Color(0.2f, 0.2f, 0.2f);
        var lightObj = new SceneObject("sun");
        lightObj.Transform.Rotation = Quaternion.Identity; // shines along +z, onto faces looking at -z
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
            AddMesh("back", quad, Unlit(Blue), new Vector3(0, 0, 2));
            cam.Render();
            return cam.TargetTexture!.GetPixel(8, 8);
        }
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
        AddMesh("default", big, Unlit(Red), Vector3.Zero);
        AddMesh("statue", big, Unlit(Blue), new Vector3(0, 0, 1), layer: 8);
        cam.CullingMask = Layers.GetMask("Statue");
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
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);

        var centre = cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        Assert.Equal(0.5f, centre.X, 4); Assert.Equal(0.5f, centre.Y, 4); Assert.Equal(7f, centre.Z, 4);

        cam.Orthographic = true;
        cam.OrthographicSize = 2f;
        var top = cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Up * 2f + cam.Transform.Forward * 3f);
        Assert.Equal(1f, top.Y, 4);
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
        var hidden = AddMesh("hidden", BoxMesh(Vector3.One), Unlit(Red), new Vector3(0, 0, -20));
        hidden.AddComponent<Hooks>().Calls = calls;
        Camera.BeforeRender += c => calls.Add($"before:{c.Name}");
        Camera.AfterRender += c => calls.Add($"after:{c.Name}");
        cam.Render();
        Assert.Equal(new[] { "pre:camera", "before:camera", "will:box:camera", "post:camera", "after:camera" }, calls);
        Assert.Null(Camera.Current);
    }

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
        new SceneObject("other").AddComponent<Camera>().Depth = -1;
        Assert.Same(cam, Camera.Main);
        cam.BackgroundColor = Blue;
        Camera.RenderAll();
        Assert.Equal(30, RenderTexture.ScreenBuffer.Width);
        var read = new Texture2D(30, 20);
        RenderTexture.Active = null;
        read.ReadPixels(new Rect(0, 0, 30, 20), 0, 0);
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel(29, 19));
    }
}
