using System.Numerics;
using Platform.Engine;

namespace Platform.Engine.Tests.Rendering;

/// <summary>Small scenes for render tests: boxes with outward winding, quads, and a camera on a target.</summary>
internal static class RenderFixtures
{
    /// <summary>A box of the given size around the origin: 24 vertices, face normals, uvs 0..1 per face.</summary>
    public static Mesh BoxMesh(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h; var dv = v * h;
            AddQuad(verts, normals, uvs, tris, n, c - du - dv, c - du + dv, c + du + dv, c + du - dv);
        }
        var mesh = new Mesh("box") { Vertices = verts.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        return mesh;
    }

    /// <summary>A quad whose front (the side its normal faces) is the given normal; corners in any order around it.</summary>
    public static Mesh QuadMesh(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        AddQuad(verts, normals, uvs, tris, normal, p0, p1, p2, p3);
        var mesh = new Mesh("quad") { Vertices = verts.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        return mesh;
    }

    // Corners p0..p3 go around the quad; uv (0,0), (0,1), (1,1), (1,0). Winding is chosen so the cross
    // product of the triangle's edges points along the normal (the front side).
    static void AddQuad(List<Vector3> verts, List<Vector3> normals, List<Vector2> uvs, List<int> tris, Vector3 n,
        Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        int b = verts.Count;
        verts.AddRange(new[] { p0, p1, p2, p3 });
        normals.AddRange(new[] { n, n, n, n });
        uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0) tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        else tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
    }

    public static SceneObject AddMesh(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>A camera at the position looking along +z, rendering into a new target of the size.</summary>
    public static Camera AddCamera(int width, int height, Vector3 position, Color background, int depthBits = 24)
    {
        var o = new SceneObject("camera");
        o.Transform.Position = position;
        var cam = o.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(width, height, depthBits);
        cam.BackgroundColor = background;
        return cam;
    }

    public static Material Unlit(Color color, bool transparent = false) => new("Unlit/Color") { Color = color, Transparent = transparent };

    public static Color32 At(RenderTexture rt, int x, int y) => rt.GetPixel(x, y);
}
