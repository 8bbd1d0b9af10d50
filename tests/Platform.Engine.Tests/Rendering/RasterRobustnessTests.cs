using System.Numerics;
using Platform.Engine;
using TestKit;
using static Platform.Engine.Tests.Rendering.RenderFixtures;

namespace Platform.Engine.Tests.Rendering;

public class RasterRobustnessTests
{
    static readonly Color Red = new(1, 0, 0, 1);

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
        quad.RecalculateBounds();
        AddMesh("quad", quad, Unlit(Red), Vector3.Zero);
        cam.Render();
        var rt = cam.TargetTexture!;
        int drawn = rt.Pixels.Count(p => p.A != 0);
        // The intact triangle (0, 1, 2) still covers the upper left half.
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(13, 19));
        Assert.Equal(0, rt.GetPixel(0, 0).A);
        Assert.True(drawn < 32 * 32 / 2, $"{drawn} pixels drawn");
    }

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
}
