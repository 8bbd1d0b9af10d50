using System.Numerics;
using Platform.Engine;

/// <summary>
/// Immediate-mode helpers. Matrices are in the engine's row-vector layout (a point p maps to p × M), so the
/// column-vector product P × V × M is M × V × P here, and a row of P in column form is a column here.
/// </summary>
public static class GLExt
{
    const float QuadDepth = 0.1f;

    /// <summary>The model-view-projection matrix of a transform seen by a camera.</summary>
    public static Matrix4x4 MVP(Camera cam, Transform tr)
    {
        var m = tr.LocalToWorld;
        var v = cam.WorldToCameraMatrix;
        var p = cam.ProjectionMatrix;
        if (GraphicsDevice.VersionText.Contains("Direct3D", StringComparison.Ordinal))
        {
            // Flip y, then map depth from -w..w to 0..w.
            p.M12 = -p.M12; p.M22 = -p.M22; p.M32 = -p.M32; p.M42 = -p.M42;
            p.M13 = 0.5f * p.M13 + 0.5f * p.M14;
            p.M23 = 0.5f * p.M23 + 0.5f * p.M24;
            p.M33 = 0.5f * p.M33 + 0.5f * p.M34;
            p.M43 = 0.5f * p.M43 + 0.5f * p.M44;
        }
        return m * v * p;
    }

    /// <summary>One quad on <paramref name="dstRect"/> with texture coordinates from the same corners of <paramref name="srcRect"/>.</summary>
    public static void DrawQuad(Rect srcRect, Rect dstRect) => DrawQuad(srcRect, srcRect, dstRect);

    /// <summary>One quad with unit 0's coordinates from <paramref name="srcRect1"/> and unit 1's from <paramref name="srcRect2"/>.</summary>
    public static void DrawQuad(Rect srcRect1, Rect srcRect2, Rect dstRect)
    {
        GL.Begin(GLPrimitive.Quads);
        Corner(srcRect1.X, srcRect1.YMax, srcRect2.X, srcRect2.YMax, dstRect.X, dstRect.YMax);
        Corner(srcRect1.XMax, srcRect1.YMax, srcRect2.XMax, srcRect2.YMax, dstRect.XMax, dstRect.YMax);
        Corner(srcRect1.XMax, srcRect1.Y, srcRect2.XMax, srcRect2.Y, dstRect.XMax, dstRect.Y);
        Corner(srcRect1.X, srcRect1.Y, srcRect2.X, srcRect2.Y, dstRect.X, dstRect.Y);
        GL.End();
    }

    /// <summary>One quad on <paramref name="dstRect"/> showing the whole texture.</summary>
    public static void DrawQuad(Rect dstRect) => DrawQuad(new Rect(0, 0, 1, 1), dstRect);

    static void Corner(float u0, float v0, float u1, float v1, float x, float y)
    {
        GL.MultiTexCoord(0, u0, v0);
        GL.MultiTexCoord(1, u1, v1);
        GL.Vertex(x, y, QuadDepth);
    }

    /// <summary>A four-vertex mesh covering <paramref name="dstRect"/> at depth 0.1.</summary>
    public static Mesh CreateQuadMesh(Rect dstRect)
    {
        var mesh = new Mesh
        {
            Vertices = new[]
            {
                new Vector3(dstRect.X, dstRect.Y, QuadDepth), new Vector3(dstRect.X, dstRect.YMax, QuadDepth),
                new Vector3(dstRect.XMax, dstRect.Y, QuadDepth), new Vector3(dstRect.XMax, dstRect.YMax, QuadDepth),
            },
        };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) };
        mesh.Triangles = new[] { 0, 1, 2, 2, 1, 3 };
        return mesh;
    }

    public static Mesh CreateIdentityQuadMesh() => CreateQuadMesh(new Rect(0, 0, 1, 1));
}
