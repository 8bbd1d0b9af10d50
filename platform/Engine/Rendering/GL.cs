using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

public enum GLPrimitive { Triangles, Quads }

/// <summary>
/// Immediate-mode drawing into the active render target (<see cref="RenderTexture.Active"/>, the screen when
/// null): a current matrix with a stack, a material pass, and vertices with coordinates for two texture units.
/// Drawing here has no depth test and no face culling. The matrix maps a point p (row vector) to clip space.
/// </summary>
public static partial class GL
{
    static readonly Stack<Matrix4x4> MatrixStack = new();
    static readonly List<RasterVertex> Pending = new();
    static Matrix4x4 _matrix = Matrix4x4.Identity;
    static Material? _material;
    static int _pass;
    static GLPrimitive? _mode;
    static Vector2 _uv0, _uv1;

    // The batch and the stack grow with the largest a run drew: its end gives them back, as the renderer's buffers.
    static GL() => EngineHost.RegisterRunReset(() =>
    {
        MatrixStack.Clear(); MatrixStack.TrimExcess();
        Pending.Clear(); Pending.TrimExcess();
        _matrix = Matrix4x4.Identity; _material = null; _pass = 0; _mode = null; _uv0 = _uv1 = Vector2.Zero;
    });

    /// <summary>The current drawing matrix.</summary>
    public static Matrix4x4 Matrix { get => _matrix; set => _matrix = value; }

    /// <summary>Sets the pixel viewport of the camera render in progress (from a pre-render hook); ignored between renders.</summary>
    public static void Viewport(Rect pixelRect)
    {
        if (Camera.Current is null) return;
        Camera.ViewportOverride = new RectInt((int)MathF.Round(pixelRect.X), (int)MathF.Round(pixelRect.Y),
            (int)MathF.Round(pixelRect.Width), (int)MathF.Round(pixelRect.Height));
    }

    public static void PushMatrix() => MatrixStack.Push(_matrix);

    public static void PopMatrix()
    {
        if (MatrixStack.Count > 0) _matrix = MatrixStack.Pop();
    }

    public static void LoadIdentity() => _matrix = Matrix4x4.Identity;

    /// <summary>x and y from 0 to 1 across the target.</summary>
    public static void LoadOrtho() => LoadPixelMatrix(0, 1, 0, 1);

    /// <summary>x from <paramref name="left"/> to <paramref name="right"/> and y from <paramref name="bottom"/> to <paramref name="top"/> across the target.</summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        _matrix = m;
    }

    /// <summary>The material (and its pass) that the following primitives are drawn with; null draws the plain texture-less white.</summary>
    public static void SetMaterial(Material? material, int pass = 0) { _material = material; _pass = pass; }

    public static void Begin(GLPrimitive mode)
    {
        _mode = mode;
        Pending.Clear();
    }

    public static void TexCoord(float u, float v) => _uv0 = new Vector2(u, v);

    public static void MultiTexCoord(int unit, float u, float v)
    {
        if (unit == 0) _uv0 = new Vector2(u, v);
        else if (unit == 1) _uv1 = new Vector2(u, v);
    }

    public static void Vertex(float x, float y, float z)
    {
        if (_mode is null) throw new InvalidOperationException("Vertex outside Begin/End");
        var clip = Vector4.Transform(new Vector4(x, y, z, 1f), _matrix);
        Pending.Add(new RasterVertex { X = clip.X, Y = clip.Y, Z = clip.Z, InvW = clip.W, U = _uv0.X, V = _uv0.Y, U1 = _uv1.X, V1 = _uv1.Y, Tint = Vector4.One });
    }

    public static void Vertex(Vector3 p) => Vertex(p.X, p.Y, p.Z);

    /// <summary>Draws the primitives given since <see cref="Begin"/>.</summary>
    public static void End()
    {
        if (_mode is null) return;
        var mode = _mode.Value;
        _mode = null;
        var target = RenderTexture.ResolveTarget(RenderTexture.Active);
        var shading = GlShading.For(target, _material, _pass, _material?.MainTexture);
        int step = mode == GLPrimitive.Quads ? 4 : 3;
        for (int i = 0; i + step <= Pending.Count; i += step)
        {
            DrawClipTriangle(ref shading, target, Pending[i], Pending[i + 1], Pending[i + 2]);
            if (mode == GLPrimitive.Quads) DrawClipTriangle(ref shading, target, Pending[i], Pending[i + 2], Pending[i + 3]);
        }
        Pending.Clear();
    }

    /// <summary>Clears the active target: colour, depth, or both.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f)
    {
        var target = RenderTexture.ResolveTarget(RenderTexture.Active);
        target.Clear(clearColor, clearDepth, color, depth);
    }

    static readonly ClipVertex[] ScratchA = new ClipVertex[16], ScratchB = new ClipVertex[16];

    // Pending vertices hold clip coordinates in X, Y, Z, InvW until here.
    static void DrawClipTriangle(ref GlShading shading, RenderTexture target, RasterVertex a, RasterVertex b, RasterVertex c)
    {
        var t = new TriangleRaster.Target
        {
            Width = target.Width, Height = target.Height, Viewport = new RectInt(0, 0, target.Width, target.Height),
            Depth = null, DepthTest = false, DepthWrite = false, Cull = CullMode.None,
        };
        TriangleRaster.DrawClipped(ref shading, t, ToClip(a), ToClip(b), ToClip(c), ScratchA, ScratchB);
    }

    static ClipVertex ToClip(in RasterVertex v) => new()
    {
        P = new Vector4(v.X, v.Y, v.Z, v.InvW), U = v.U, V = v.V, U1 = v.U1, V1 = v.V1, Tint = v.Tint,
    };

    /// <summary>Per-pixel shading of copies and immediate-mode draws through a shader program pass.</summary>
    internal struct GlShading : IPixelShader
    {
        public Color32[] Pixels;
        public uint ChannelAnd, ChannelOr;
        public ShaderProgram Program;
        public Material? Material;
        public Texture2D? Texture;
        public int Pass;
        public bool Blend;
        Vector2 a0, b0, c0, a1, b1, c1;

        public static GlShading For(RenderTexture target, Material? material, int pass, Texture2D? texture)
        {
            var program = Shaders.For(material);
            return new GlShading
            {
                Pixels = target.Pixels, ChannelAnd = target.ChannelAnd, ChannelOr = target.ChannelOr,
                Program = program, Material = material, Texture = texture, Pass = pass, Blend = program.Blends(pass),
            };
        }

        public void SetTriangle(in RasterVertex a, in RasterVertex b, in RasterVertex c)
        {
            a0 = new(a.U, a.V); b0 = new(b.U, b.V); c0 = new(c.U, c.V);
            a1 = new(a.U1, a.V1); b1 = new(b.U1, b.V1); c1 = new(c.U1, c.V1);
        }

        public void Shade(int index, float w0, float w1, float w2)
        {
            var input = new FragmentInput(Material, Texture, a0 * w0 + b0 * w1 + c0 * w2, a1 * w0 + b1 * w1 + c1 * w2);
            Write(index, Program.Fragment(Pass, input));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Write(int index, Vector4 col)
        {
            ref uint dst = ref Unsafe.As<Color32, uint>(ref Pixels[index]);
            if (Blend)
            {
                col = LitShading.Over(col, Math.Clamp(col.W, 0f, 1f), Texture2D.ToVector(RenderTexture.Unpack(dst)));
            }
            dst = (LitShading.Pack(col) & ChannelAnd) | ChannelOr;
        }
    }
}
