using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Rendering;

/// <summary>Quads built in code, centred on their node, facing the interface camera.</summary>
public static class Quads
{
    /// <summary>A quad of the given size with one colour; both UV sets run 0..1 across it.</summary>
    public static Mesh Rect(Vector2 size, Color color) => Rect(size, color, color);

    /// <summary>A quad whose bottom corners take <paramref name="bottom"/> and top corners <paramref name="top"/>.</summary>
    public static Mesh Rect(Vector2 size, Color bottom, Color top)
    {
        var h = size / 2f;
        var mesh = new Mesh("quad")
        {
            // Bottom-left, top-left, top-right, bottom-right: clockwise on screen, the front.
            Vertices = new[] { new Vector3(-h.X, -h.Y, 0), new Vector3(-h.X, h.Y, 0), new Vector3(h.X, h.Y, 0), new Vector3(h.X, -h.Y, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Uv = uv;
        mesh.Uv2 = uv;
        mesh.Colors = new[] { bottom, top, top, bottom };
        return mesh;
    }
}

/// <summary>A control drawn as a flat quad of its laid-out size; the mesh is rebuilt only when the size changes.</summary>
public sealed class QuadControl : Control
{
    public Color Bottom = Color.White, Top = Color.White;
    public Material? Material;
    Vector2 _built = new(-1);

    public override void OnLayout()
    {
        if (size == _built) return;
        _built = size;
        var filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = Quads.Rect(size, Bottom, Top);
        var renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Material ?? new Material(InterfaceShaders.Default);
    }
}
