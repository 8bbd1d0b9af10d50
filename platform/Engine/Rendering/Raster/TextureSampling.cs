using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

public enum TextureWrapMode { Repeat, Clamp }

public enum TextureFilterMode { Point, Bilinear }

public partial class Texture2D
{
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Hands the pixels to the device; pixels live in memory here, so there is nothing to send.</summary>
    public void Apply() { }

    /// <summary>Sets every pixel from a bottom-row-first array of the texture's size (dropped when it holds no pixels).</summary>
    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}");
        if (HasPixels) pixels.CopyTo(Pixels, 0);
    }

    /// <summary>Copies a rectangle of the active render target (the screen when none) into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var target = RenderTexture.ResolveTarget(RenderTexture.Active);
        int sx = (int)MathF.Round(source.X), sy = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        // Clip to both the source target and this texture.
        if (sx < 0) { destX -= sx; w += sx; sx = 0; }
        if (sy < 0) { destY -= sy; h += sy; sy = 0; }
        if (destX < 0) { sx -= destX; w += destX; destX = 0; }
        if (destY < 0) { sy -= destY; h += destY; destY = 0; }
        w = Math.Min(w, Math.Min(target.Width - sx, Width - destX));
        h = Math.Min(h, Math.Min(target.Height - sy, Height - destY));
        if (w <= 0 || h <= 0 || !HasPixels) return;
        var src = target.Pixels;
        for (int row = 0; row < h; row++)
        {
            Array.Copy(src, (sy + row) * target.Width + sx, Pixels, (destY + row) * Width + destX, w);
            if (PixelFormat == TextureFormat.RGB24)
                foreach (ref var c in Pixels.AsSpan((destY + row) * Width + destX, w)) c = c with { A = 255 };
        }
    }

    /// <summary>Samples at texture coordinates (u right, v up) with the texture's filter and wrap modes; channels 0..1.</summary>
    public Vector4 Sample(float u, float v) =>
        FilterMode == TextureFilterMode.Point ? SamplePoint(u, v) : SampleBilinear(u, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Vector4 SamplePoint(float u, float v)
    {
        if (!HasPixels) return Vector4.Zero;
        int x = Wrap((int)MathF.Floor(u * Width), Width), y = Wrap((int)MathF.Floor(v * Height), Height);
        return ToVector(Pixels[y * Width + x]);
    }

    internal Vector4 SampleBilinear(float u, float v)
    {
        if (!HasPixels) return Vector4.Zero;
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        float flx = MathF.Floor(fx), fly = MathF.Floor(fy);
        int x0 = (int)flx, y0 = (int)fly;
        float tx = fx - flx, ty = fy - fly;
        int xa = Wrap(x0, Width), xb = Wrap(x0 + 1, Width), ya = Wrap(y0, Height), yb = Wrap(y0 + 1, Height);
        var p = Pixels;
        var c00 = ToVector(p[ya * Width + xa]); var c10 = ToVector(p[ya * Width + xb]);
        var c01 = ToVector(p[yb * Width + xa]); var c11 = ToVector(p[yb * Width + xb]);
        return Vector4.Lerp(Vector4.Lerp(c00, c10, tx), Vector4.Lerp(c01, c11, tx), ty);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Wrap(int i, int n)
    {
        if ((uint)i < (uint)n) return i;
        if (WrapMode == TextureWrapMode.Clamp) return i < 0 ? 0 : n - 1;
        i %= n;
        return i < 0 ? i + n : i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) * (1f / 255f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Color32 ToColor32(Vector4 c)
    {
        c = Vector4.Clamp(c * 255f + new Vector4(0.5f), Vector4.Zero, new Vector4(255f));
        return new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
    }
}
