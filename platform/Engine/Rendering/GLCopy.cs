using System.Numerics;

namespace Platform.Engine;

public static partial class GL
{
    /// <summary>
    /// Copies a texture over the whole of <paramref name="dest"/> (the screen when null), through a pass of the
    /// material's shader with the source as its "_MainTex"; without a material, a plain copy (scaled when sizes differ).
    /// </summary>
    public static void Blit(Texture2D source, RenderTexture? dest, Material? material = null, int pass = 0)
    {
        var target = RenderTexture.ResolveTarget(dest);
        if (ReferenceEquals(source, target)) return;
        if (material is null)
        {
            // A source without pixels is sampled below as transparent black, as it is when scaled.
            if (source.HasPixels && source.Width == target.Width && source.Height == target.Height)
            {
                if (target.ChannelAnd == 0xFFFFFFFFu && target.ChannelOr == 0) { source.Pixels.CopyTo(target.Pixels, 0); return; }
            }
        }
        else material.MainTexture = source;
        var shading = GlShading.For(target, material, pass, source);
        shading.Blend = material is not null && shading.Blend;
        int w = target.Width, h = target.Height;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                var uv = new Vector2((x + 0.5f) / w, v);
                var col = material is null ? source.Sample(uv.X, uv.Y) : shading.Program.Fragment(pass, new FragmentInput(material, source, uv, uv));
                shading.Write(y * w + x, col);
            }
        }
    }

    /// <summary>
    /// Copies a texture over the whole of <paramref name="dest"/> through the multi-tap form of the material's
    /// shader: each pixel takes one sample per offset (in source texels) around its position.
    /// </summary>
    public static void BlitMultiTap(Texture2D source, RenderTexture? dest, Material? material, params Vector2[] offsets)
    {
        var target = RenderTexture.ResolveTarget(dest);
        if (material is not null) material.MainTexture = source;
        var program = Shaders.For(material);
        var shading = GlShading.For(target, material, 0, source);
        shading.Blend = false;
        int w = target.Width, h = target.Height;
        Span<Vector2> taps = stackalloc Vector2[offsets.Length];
        var texel = new Vector2(1f / source.Width, 1f / source.Height);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                for (int i = 0; i < offsets.Length; i++) taps[i] = uv + offsets[i] * texel;
                shading.Write(y * w + x, program.MultiTap(taps, new FragmentInput(material, source, uv, uv)));
            }
        }
    }

    /// <summary>
    /// Draws a texture into a rectangle given in the current matrix's units, with the image's top row at the
    /// rectangle's <c>Y</c> edge (upright under a matrix whose y runs downward). <paramref name="sourceRect"/>
    /// is the part of the texture in texture coordinates. Without a material the texture is laid over by alpha.
    /// </summary>
    public static void DrawTexture(Rect rect, Texture2D texture, Rect sourceRect, Material? material = null, int pass = 0)
    {
        if (material is not null) material.MainTexture = texture;
        var target = RenderTexture.ResolveTarget(RenderTexture.Active);
        var shading = GlShading.For(target, material, pass, texture);
        float x0 = rect.X, x1 = rect.XMax, y0 = rect.Y, y1 = rect.YMax;
        float u0 = sourceRect.X, u1 = sourceRect.XMax, vTop = sourceRect.YMax, vBottom = sourceRect.Y;
        var a = Corner(x0, y0, u0, vTop); var b = Corner(x1, y0, u1, vTop);
        var c = Corner(x1, y1, u1, vBottom); var d = Corner(x0, y1, u0, vBottom);
        DrawClipTriangle(ref shading, target, a, b, c);
        DrawClipTriangle(ref shading, target, a, c, d);
    }

    public static void DrawTexture(Rect rect, Texture2D texture, Material? material = null) =>
        DrawTexture(rect, texture, new Rect(0, 0, 1, 1), material);

    static RasterVertex Corner(float x, float y, float u, float v)
    {
        var clip = Vector4.Transform(new Vector4(x, y, 0f, 1f), _matrix);
        return new RasterVertex { X = clip.X, Y = clip.Y, Z = clip.Z, InvW = clip.W, U = u, V = v, U1 = u, V1 = v, Tint = Vector4.One };
    }
}
