using System.Numerics;
using Platform.Engine;

/// <summary>Immediate-mode helpers.</summary>
public static class GLExt
{
    const float QuadDepth = 0.1f;

    /// <summary>
    /// The model-view-projection matrix P × V × M of a transform seen by a camera, in the engine's matrix
    /// (mRC, points as column vectors: clip = MVP × (x, y, z, 1)).
    /// </summary>
    public static Matrix4 MVP(Camera cam, Transform tr)
    {
        var m = ColumnForm(tr.LocalToWorld);
        var v = ColumnForm(cam.WorldToCameraMatrix);
        var p = ColumnForm(cam.ProjectionMatrix);
        if (GraphicsDevice.VersionText.Contains("Direct3D", StringComparison.Ordinal))
        {
            // Flip y, then map depth from -w..w to 0..w.
            for (int c = 0; c < 4; c++)
            {
                p[1, c] = -p[1, c];
                p[2, c] = 0.5f * p[2, c] + 0.5f * p[3, c];
            }
        }
        return p * v * m;
    }

    /// <summary>The camera and transform matrices map a point as a row vector (p × M); the engine's matrix is their transpose.</summary>
    static Matrix4 ColumnForm(Matrix4x4 rowForm)
    {
        var t = Matrix4x4.Transpose(rowForm);
        return new Matrix4
        {
            m00 = t.M11, m01 = t.M12, m02 = t.M13, m03 = t.M14,
            m10 = t.M21, m11 = t.M22, m12 = t.M23, m13 = t.M24,
            m20 = t.M31, m21 = t.M32, m22 = t.M33, m23 = t.M34,
            m30 = t.M41, m31 = t.M42, m32 = t.M43, m33 = t.M44,
        };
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
