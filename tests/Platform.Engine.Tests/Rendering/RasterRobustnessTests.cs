/*
 * Renders tiny scenes and reads pixels back to pin down how drawing copes with awkward input:
 * mirrored or flattened scales, missing normals, non-finite vertices, fractional viewports, half
 * transparent layers and huge planes. Each test creates a HeadlessHost before anything else, then
 * builds its scene with RenderFixtures or draws through GL. Meshes and lights are not handed to
 * the camera; creating their SceneObject is enough for Render to find them, so a stray object
 * would show up in the result. Pixel row 0 is the bottom of the target.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using static Platform.Engine.Tests.Rendering.RenderFixtures;

namespace Platform.Engine.Tests.Rendering;

public class RasterRobustnessTests
{
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// The three mirrored rows each have an odd number of negative factors, so the determinant is
    /// negative and the winding reverses; the first row is the control. Culling has to allow for
    /// that, or it drops the face at z = -1 and shows the inside of the one at z = 1, whose normal
    /// points away from the light.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]   // mirrored in x: the winding flips with the transform
    [InlineData(1f, -1f, 1f)]
    [InlineData(-1f, -1f, -1f)]
    public void Mirrored_objects_keep_their_front_faces(float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        var o = AddMesh("box", BoxMesh(Vector3.One * 2f), new Material("Standard") { Color = Red }, Vector3.Zero);
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        var light = new SceneObject("light").AddComponent<Light>();
        light.Transform.Rotation = Quaternion.Identity; // shines along +z, onto the face towards the camera
        cam.Render();
        var px = cam.TargetTexture!.GetPixel(16, 16);
        Assert.Equal(255, px.A);
        // The face towards the camera is lit (ambient plus full light), not a far inner face.
        Assert.Equal(255, px.R);
    }

    /// <summary>
    /// With no normals in the mesh, the lighting normal has to come from the triangle's own
    /// winding, which the -1 in x reverses. Unless that is undone, the normal points away from the
    /// light and red stays below 255.
    /// </summary>
    [Fact]
    public void A_flat_mesh_without_normals_is_lit_on_its_front_when_mirrored()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        var quad = QuadMesh(new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), -Vector3.UnitZ);
        quad.Normals = Array.Empty<Vector3>();
        var o = AddMesh("quad", quad, new Material("Standard") { Color = Red }, Vector3.Zero);
        o.Transform.LocalScale = new Vector3(-1, 1, 1);
        new SceneObject("light").AddComponent<Light>();
        cam.Render();
        Assert.Equal(new Color32(255, 0, 0, 255), cam.TargetTexture!.GetPixel(16, 16));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Triangles_with_non_finite_vertices_are_dropped(float bad)
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        var quad = QuadMesh(new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), -Vector3.UnitZ);
        var v = quad.Vertices;
        v[3] = new Vector3(bad, -1, 0); // only in the second triangle
        quad.Vertices = v;
        // Done after the bad vertex is in place, so the render also has to cope with whatever
        // bounds it leads to and still draw the intact triangle.
        quad.RecalculateBounds();
        AddMesh("quad", quad, Unlit(Red), Vector3.Zero);
        cam.Render();
        var rt = cam.TargetTexture!;
        int drawn = rt.Pixels.Count(p => p.A != 0);
        // The intact triangle (0, 1, 2) still covers the upper left half.
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(13, 19));
        // The corner lies outside the quad, so colour here would be a smear from the bad vertex.
        // The limit on the next line is loose for the same purpose: it catches a triangle
        // stretched over the target without fixing an exact count.
        Assert.Equal(0, rt.GetPixel(0, 0).A);
        Assert.True(drawn < 32 * 32 / 2, $"{drawn} pixels drawn");
    }

    /// <summary>
    /// Nothing clears the target, so the check at the end relies on a new RenderTexture starting
    /// with alpha 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Immediate_triangles_with_non_finite_vertices_draw_nothing(float bad)
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(16, 16, 0);
        RenderTexture.Active = rt;
        GL.LoadOrtho();
        GL.SetMaterial(null);
        GL.Begin(GLPrimitive.Triangles);
        GL.Vertex(bad, 0.1f, 0); GL.Vertex(0.9f, 0.1f, 0); GL.Vertex(0.5f, 0.9f, 0);
        GL.End();
        RenderTexture.Active = null;
        Assert.All(rt.Pixels, p => Assert.Equal(0, p.A));
    }

    // A near plane at the camera (or behind it) still gives rays ahead through the point, as a plane in front does.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_screen_ray_goes_ahead_through_its_point_whatever_the_near_plane(float near)
    {
        // The ray from (0, 0, -5) moves 0.5 in x for each unit of z, so it meets the box, which
        // spans x 1 to 3, exactly at (2, 0, -1) on its near face. With the near plane at 0 each
        // screen point falls together at the eye, and at -1 the plane lies behind it, so a
        // direction taken from that plane alone would be undefined or reversed.
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        cam.NearClipPlane = near;
        var box = AddMesh("box", BoxMesh(Vector3.One * 2f), Unlit(Red), new Vector3(2, 0, 0)).AddComponent<BoxCollider>();
        box.Size = Vector3.One * 2f;
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(2, 0, -1)));
        Assert.True(box.Raycast(ray, out var hit, 100f));
        Assert.True(Vector3.Distance(new Vector3(2, 0, -1), hit.Point) < 1e-3f, $"hit at {hit.Point}");
    }

    /// <summary>
    /// The rects end between pixels: 0.5 of 101 is 50.5, and 0.25 of 77 is 19.25. The test
    /// therefore sets no rounding rule of its own; it measures which pixels the clear touched and
    /// holds the camera's conversions to them.
    /// </summary>
    [Theory]
    [InlineData(101, 50, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(77, 33, 0.25f, 0.3f, 0.5f, 0.5f)]
    public void Conversions_use_the_pixels_the_viewport_is_drawn_on(int w, int h, float rx, float ry, float rw, float rh)
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(w, h, new Vector3(0, 0, -5), new Color(0, 1, 0, 1));
        cam.Rect = new Rect(rx, ry, rw, rh);
        cam.Render();
        var rt = cam.TargetTexture!;
        // No mesh is needed, because the opaque green background marks the viewport against the
        // untouched alpha of 0. The -1 stands for "none found yet"; x1 and y1 are the last drawn
        // pixels, inclusive, hence the + 1 in the sizes below.
        int x0 = -1, x1 = -1, y0 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (rt.GetPixel(x, y).A != 0)
                {
                    if (x0 < 0 || x < x0) x0 = x; if (x > x1) x1 = x;
                    if (y0 < 0 || y < y0) y0 = y; if (y > y1) y1 = y;
                }
        var r = cam.PixelRect;
        Assert.Equal(new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1), r);
        Assert.Equal(x1 - x0 + 1, cam.PixelWidth);
        Assert.Equal((float)(x1 - x0 + 1) / (y1 - y0 + 1), cam.Aspect, 5);
        // The viewport's corners map to the drawn pixels' outer edges.
        var corner = cam.ViewportToScreenPoint(new Vector3(1, 1, 1));
        Assert.Equal(x1 + 1f, corner.X, 4); Assert.Equal(y1 + 1f, corner.Y, 4);
    }

    /// <summary>
    /// Straight alpha means the colour is divided by the resulting coverage. Third row: alpha is
    /// 128 + 128 × 127/255 ≈ 192, red is 255 × 128/191.75 ≈ 170, and blue stays 255 because both
    /// layers are full blue. Immediate mode and the camera must agree on this.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 255, 255, 255, 128)]       // over nothing: the colour keeps its own value at its alpha
    [InlineData(0, 0, 255, 255, 128, 128, 255, 255)]   // over an opaque colour: the usual mix
    [InlineData(0, 0, 255, 128, 170, 170, 255, 192)]    // over a half-covered pixel
    public void Blending_keeps_straight_alpha_in_the_target(byte dr, byte dg, byte db, byte da, byte r, byte g, byte b, byte a)
    {
        using var host = new HeadlessHost();
        var under = new Color32(dr, dg, db, da);
        // Immediate mode: a half transparent white texture drawn over the target.
        var rt = new RenderTexture(8, 8, 0);
        Array.Fill(rt.Pixels, under);
        var tex = new Texture2D(2, 2);
        Array.Fill(tex.Pixels, new Color32(255, 255, 255, 128));
        RenderTexture.Active = rt;
        GL.LoadOrtho();
        GL.DrawTexture(new Rect(0, 0, 1, 1), tex);
        RenderTexture.Active = null;
        AssertNear(new Color32(r, g, b, a), rt.GetPixel(4, 4));

        // A camera: a half transparent white quad over the same background.
        var cam = AddCamera(16, 16, new Vector3(0, 0, -5), Color.Clear);
        // Without this the camera would clear the pixels filled in on the next line. The fill
        // itself works only because Pixels hands out the target's own array.
        cam.ClearFlags = CameraClearFlags.Nothing;
        Array.Fill(cam.TargetTexture!.Pixels, under);
        var quad = QuadMesh(new(-9, -9, 0), new(-9, 9, 0), new(9, 9, 0), new(9, -9, 0), -Vector3.UnitZ);
        AddMesh("glass", quad, Unlit(new Color(1, 1, 1, 128 / 255f), transparent: true), Vector3.Zero);
        cam.Render();
        AssertNear(new Color32(r, g, b, a), cam.TargetTexture.GetPixel(8, 8));
    }

    /// <summary>
    /// One step of slack per channel, since the two drawing paths may round differently.
    /// </summary>
    static void AssertNear(Color32 expected, Color32 actual)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 1 && Math.Abs(expected.G - actual.G) <= 1
            && Math.Abs(expected.B - actual.B) <= 1 && Math.Abs(expected.A - actual.A) <= 1;
        Assert.True(near, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A z scale of 0 makes the matrix singular, so there is no inverse to carry normals through,
    /// and scaling the normal (0, 0, -1) directly gives a zero vector. The shading must still find
    /// a usable normal.
    /// </summary>
    [Fact]
    public void A_lit_object_flattened_to_zero_depth_is_still_lit()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        var quad = QuadMesh(new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), -Vector3.UnitZ);
        var o = AddMesh("quad", quad, new Material("Standard") { Color = Red }, Vector3.Zero);
        o.Transform.LocalScale = new Vector3(1, 1, 0);
        new SceneObject("light").AddComponent<Light>();
        cam.Render();
        Assert.Equal(new Color32(255, 0, 0, 255), cam.TargetTexture!.GetPixel(16, 16));
    }

    [Theory]
    [InlineData(1e3f)]
    [InlineData(1e6f)]
    public void A_huge_ground_plane_fills_the_lower_half_up_to_the_horizon(float extent)
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(32, 32, Vector3.Zero, Color.Clear);
        cam.FarClipPlane = 1e7f;
        var e = extent;
        // Two corners lie behind the camera, so the triangles have to be clipped before the
        // perspective divide. The far edge, at most 1e6 away, stays inside the far plane of 1e7.
        var ground = QuadMesh(new(-e, -1, -e), new(-e, -1, e), new(e, -1, e), new(e, -1, -e), Vector3.UnitY);
        AddMesh("ground", ground, Unlit(Red), Vector3.Zero);
        cam.Render();
        var rt = cam.TargetTexture!;
        for (int x = 0; x < 32; x++)
        {
            // The horizon runs between rows 15 and 16. Those two rows are left unchecked, as the
            // plane's far edge and rounding decide them; 14 and 17 are the nearest that must be
            // clear-cut.
            Assert.Equal(255, rt.GetPixel(x, 0).A);
            Assert.Equal(255, rt.GetPixel(x, 14).A);
            Assert.Equal(0, rt.GetPixel(x, 17).A);
        }
    }
}
