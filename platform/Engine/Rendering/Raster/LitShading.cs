using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>
/// The mesh shading of cameras: material colour × main texture × interpolated vertex light (Lambert plus
/// ambient, times vertex colours), plus the emission colour when the "_EMISSION" keyword is on. Opaque
/// materials write alpha 1; transparent ones blend over the target.
/// </summary>
internal struct LitShading : IPixelShader
{
    public Color32[] Pixels;
    public uint ChannelAnd, ChannelOr;
    public Texture2D? Texture;
    public bool PointFilter;
    public Vector4 BaseColor;
    public Vector4 Emission;
    public bool Transparent;
    /// <summary>A shader program that shades the pixels instead (unlit mesh programs), with its material.</summary>
    public ShaderProgram? Program;
    public Material? Material;

    Vector4 t0, t1, t2;
    float u0, u1, u2, v0, v1, v2;
    Vector2 s0, s1, s2;

    public void SetTriangle(in RasterVertex a, in RasterVertex b, in RasterVertex c)
    {
        t0 = a.Tint; t1 = b.Tint; t2 = c.Tint;
        u0 = a.U; u1 = b.U; u2 = c.U;
        v0 = a.V; v1 = b.V; v2 = c.V;
        s0 = new(a.U1, a.V1); s1 = new(b.U1, b.V1); s2 = new(c.U1, c.V1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shade(int index, float b0, float b1, float b2)
    {
        if (Program is not null) { ShadeProgram(index, b0, b1, b2); return; }
        var col = (t0 * b0 + t1 * b1 + t2 * b2) * BaseColor;
        if (Texture is not null)
        {
            float u = u0 * b0 + u1 * b1 + u2 * b2, v = v0 * b0 + v1 * b1 + v2 * b2;
            col *= PointFilter ? Texture.SamplePoint(u, v) : Texture.SampleBilinear(u, v);
        }
        col += Emission;
        ref uint dst = ref Unsafe.As<Color32, uint>(ref Pixels[index]);
        if (!Transparent)
        {
            col.W = 1f;
            dst = (Pack(col) & ChannelAnd) | ChannelOr;
            return;
        }
        float a = Math.Clamp(col.W, 0f, 1f);
        if (a <= 0f) return;
        dst = (Pack(Over(col, a, Texture2D.ToVector(RenderTexture.Unpack(dst)))) & ChannelAnd) | ChannelOr;
    }

    void ShadeProgram(int index, float b0, float b1, float b2)
    {
        var uv = new Vector2(u0 * b0 + u1 * b1 + u2 * b2, v0 * b0 + v1 * b1 + v2 * b2);
        var input = new FragmentInput(Material, Texture, uv, s0 * b0 + s1 * b1 + s2 * b2, t0 * b0 + t1 * b1 + t2 * b2);
        var col = Program!.Fragment(0, input);
        ref uint dst = ref Unsafe.As<Color32, uint>(ref Pixels[index]);
        if (!Transparent) { dst = (Pack(col) & ChannelAnd) | ChannelOr; return; }
        float a = Math.Clamp(col.W, 0f, 1f);
        if (a <= 0f) return;
        dst = (Pack(Over(col, a, Texture2D.ToVector(RenderTexture.Unpack(dst)))) & ChannelAnd) | ChannelOr;
    }

    /// <summary>
    /// A colour with alpha <paramref name="a"/> laid over a destination; both and the result hold straight
    /// (not premultiplied) alpha, so the mix is divided by the result's alpha.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 Over(Vector4 col, float a, Vector4 d)
    {
        float keep = d.W * (1f - a), outA = a + keep;
        if (outA <= 0f) return d;
        var rgb = (new Vector3(col.X, col.Y, col.Z) * a + new Vector3(d.X, d.Y, d.Z) * keep) / outA;
        return new Vector4(rgb, outA);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Pack(Vector4 c)
    {
        c = Vector4.Clamp(c * 255f + new Vector4(0.5f), Vector4.Zero, new Vector4(255f));
        return (uint)(int)c.X | ((uint)(int)c.Y << 8) | ((uint)(int)c.Z << 16) | ((uint)(int)c.W << 24);
    }
}
