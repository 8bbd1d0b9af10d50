using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>A vertex after projection: pixel position (y up), depth 0..1, 1/w and the attributes to interpolate.</summary>
internal struct RasterVertex
{
    public float X, Y, Z, InvW;
    public float U, V, U1, V1;
    public Vector4 Tint;
}

/// <summary>A vertex in clip space (depth −w..w) with its attributes, before clipping and projection.</summary>
internal struct ClipVertex
{
    public Vector4 P;
    public float U, V, U1, V1;
    public Vector4 Tint;

    public static ClipVertex Lerp(in ClipVertex a, in ClipVertex b, float t) => new()
    {
        P = Vector4.Lerp(a.P, b.P, t),
        U = a.U + (b.U - a.U) * t, V = a.V + (b.V - a.V) * t,
        U1 = a.U1 + (b.U1 - a.U1) * t, V1 = a.V1 + (b.V1 - a.V1) * t,
        Tint = Vector4.Lerp(a.Tint, b.Tint, t),
    };
}

/// <summary>Writes one covered pixel. Weights are perspective-correct and sum to 1, in the order of the triangle's vertices.</summary>
internal interface IPixelShader
{
    void SetTriangle(in RasterVertex a, in RasterVertex b, in RasterVertex c);
    void Shade(int index, float b0, float b1, float b2);
}

internal enum CullMode { None, Back }

/// <summary>
/// Scan conversion with fixed-point edge functions (8 sub-pixel bits, pixel centres, top-left fill rule) over
/// the triangle's bounding box, a 0..1 depth buffer with a strict less-than test, and clipping in clip space
/// against the near and far planes and a guard band around the viewport.
/// </summary>
internal static class TriangleRaster
{
    const int SubBits = 8;
    const int Sub = 1 << SubBits;
    const float GuardBand = 4f;

    /// <summary>Where the viewport lies on the target, and what the depth buffer does.</summary>
    internal struct Target
    {
        public int Width, Height;
        public RectInt Viewport;
        public float[]? Depth;
        public bool DepthTest, DepthWrite;
        public CullMode Cull;
    }

    /// <summary>Out-code bit of a vertex with a NaN or infinite coordinate: its triangles are dropped, as no clip can repair them.</summary>
    internal const int NonFinite = 128;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int OutCode(Vector4 p)
    {
        int c = 0;
        float g = GuardBand * p.W;
        if (p.Z < -p.W) c |= 1;
        if (p.Z > p.W) c |= 2;
        if (p.X < -g) c |= 4;
        if (p.X > g) c |= 8;
        if (p.Y < -g) c |= 16;
        if (p.Y > g) c |= 32;
        if (p.W <= 1e-7f) c |= 64;
        // NaN or infinite coordinates: p - p is zero only when all four are finite.
        if (p - p != Vector4.Zero) c |= NonFinite;
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static RasterVertex Project(in ClipVertex c, in RectInt vp)
    {
        float iw = 1f / c.P.W;
        return new RasterVertex
        {
            X = vp.X + (c.P.X * iw + 1f) * 0.5f * vp.Width,
            Y = vp.Y + (c.P.Y * iw + 1f) * 0.5f * vp.Height,
            Z = c.P.Z * iw * 0.5f + 0.5f,
            InvW = iw,
            U = c.U, V = c.V, U1 = c.U1, V1 = c.V1, Tint = c.Tint,
        };
    }

    /// <summary>Draws a clip-space triangle, clipping it first when it crosses a plane.</summary>
    internal static void DrawClipped<TS>(ref TS shader, in Target t, in ClipVertex a, in ClipVertex b, in ClipVertex c,
        Span<ClipVertex> scratchA, Span<ClipVertex> scratchB) where TS : struct, IPixelShader
    {
        Span<RasterVertex> poly = stackalloc RasterVertex[MaxClipped];
        int n = ClipAndProject(t.Viewport, a, b, c, scratchA, scratchB, poly);
        for (int i = 2; i < n; i++) Draw(ref shader, t, poly[0], poly[i - 1], poly[i]);
    }

    internal const int MaxClipped = 16;

    /// <summary>
    /// Clips a clip-space triangle against the near and far planes and the guard band and projects the
    /// resulting convex polygon (a fan around its first vertex); returns its vertex count (0 when nothing is left).
    /// </summary>
    internal static int ClipAndProject(in RectInt viewport, in ClipVertex a, in ClipVertex b, in ClipVertex c,
        Span<ClipVertex> scratchA, Span<ClipVertex> scratchB, Span<RasterVertex> output)
    {
        int oa = OutCode(a.P), ob = OutCode(b.P), oc = OutCode(c.P);
        if ((oa & ob & oc) != 0 || ((oa | ob | oc) & NonFinite) != 0) return 0;
        if ((oa | ob | oc) == 0)
        {
            output[0] = Project(a, viewport); output[1] = Project(b, viewport); output[2] = Project(c, viewport);
            return 3;
        }
        scratchA[0] = a; scratchA[1] = b; scratchA[2] = c;
        int n = 3;
        int planes = oa | ob | oc;
        var src = scratchA; var dst = scratchB;
        for (int plane = 0; plane < 7 && n > 0; plane++)
        {
            if ((planes & (1 << plane)) == 0) continue;
            n = ClipAgainst(src, n, dst, plane);
            var tmp = src; src = dst; dst = tmp;
        }
        if (n < 3) return 0;
        n = Math.Min(n, output.Length);
        for (int i = 0; i < n; i++) output[i] = Project(src[i], viewport);
        return n;
    }

    /// <summary>Twice the signed screen area in fixed point, as the rasteriser sees it (negative: clockwise, a front face).</summary>
    internal static long FixedArea(in RasterVertex v0, in RasterVertex v1, in RasterVertex v2)
    {
        long x0 = (long)MathF.Round(v0.X * Sub), y0 = (long)MathF.Round(v0.Y * Sub);
        long x1 = (long)MathF.Round(v1.X * Sub), y1 = (long)MathF.Round(v1.Y * Sub);
        long x2 = (long)MathF.Round(v2.X * Sub), y2 = (long)MathF.Round(v2.Y * Sub);
        return (x1 - x0) * (y2 - y0) - (y1 - y0) * (x2 - x0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float PlaneDistance(in Vector4 p, int plane)
    {
        float g = GuardBand * p.W;
        return plane switch
        {
            0 => p.Z + p.W,
            1 => p.W - p.Z,
            2 => p.X + g,
            3 => g - p.X,
            4 => p.Y + g,
            5 => g - p.Y,
            _ => p.W - 1e-6f,
        };
    }

    static int ClipAgainst(Span<ClipVertex> src, int n, Span<ClipVertex> dst, int plane)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            ref var cur = ref src[i];
            ref var next = ref src[(i + 1) % n];
            float dc = PlaneDistance(cur.P, plane), dn = PlaneDistance(next.P, plane);
            if (dc >= 0) dst[m++] = cur;
            if ((dc >= 0) != (dn >= 0) && m < dst.Length)
                dst[m++] = ClipVertex.Lerp(cur, next, dc / (dc - dn));
            if (m >= dst.Length) break;
        }
        return m;
    }

    /// <summary>Rasterises a projected triangle into the viewport.</summary>
    internal static void Draw<TS>(ref TS shader, in Target t, in RasterVertex v0, in RasterVertex v1, in RasterVertex v2)
        where TS : struct, IPixelShader
    {
        long x0 = (long)MathF.Round(v0.X * Sub), y0 = (long)MathF.Round(v0.Y * Sub);
        long x1 = (long)MathF.Round(v1.X * Sub), y1 = (long)MathF.Round(v1.Y * Sub);
        long x2 = (long)MathF.Round(v2.X * Sub), y2 = (long)MathF.Round(v2.Y * Sub);
        long area = (x1 - x0) * (y2 - y0) - (y1 - y0) * (x2 - x0);
        if (area == 0) return;
        // Front faces wind clockwise on screen (y up): negative area.
        if (t.Cull == CullMode.Back && area > 0) return;
        bool swapped = area < 0;
        if (swapped)
        {
            (x1, x2) = (x2, x1); (y1, y2) = (y2, y1);
            area = -area;
        }
        float z0 = v0.Z, z1 = swapped ? v2.Z : v1.Z, z2 = swapped ? v1.Z : v2.Z;
        float iw0 = v0.InvW, iw1 = swapped ? v2.InvW : v1.InvW, iw2 = swapped ? v1.InvW : v2.InvW;

        var vp = t.Viewport;
        int minX = (int)Math.Max(vp.X, FloorDiv(Math.Min(x0, Math.Min(x1, x2))));
        int maxX = (int)Math.Min(vp.XMax - 1, FloorDiv(Math.Max(x0, Math.Max(x1, x2))));
        int minY = (int)Math.Max(vp.Y, FloorDiv(Math.Min(y0, Math.Min(y1, y2))));
        int maxY = (int)Math.Min(vp.YMax - 1, FloorDiv(Math.Max(y0, Math.Max(y1, y2))));
        minX = Math.Max(minX, 0); minY = Math.Max(minY, 0);
        maxX = Math.Min(maxX, t.Width - 1); maxY = Math.Min(maxY, t.Height - 1);
        if (minX > maxX || minY > maxY) return;
        shader.SetTriangle(v0, v1, v2);

        // Edge k is opposite vertex k: its value at a point is that vertex's unnormalised weight.
        long ax0 = y1 - y2, bx0 = x2 - x1; // edge 1 -> 2
        long ax1 = y2 - y0, bx1 = x0 - x2; // edge 2 -> 0
        long ax2 = y0 - y1, bx2 = x1 - x0; // edge 0 -> 1
        long px = ((long)minX << SubBits) + Sub / 2, py = ((long)minY << SubBits) + Sub / 2;
        long e0r = bx0 * (py - y1) + ax0 * (px - x1) + Bias(bx0, ax0);
        long e1r = bx1 * (py - y2) + ax1 * (px - x2) + Bias(bx1, ax1);
        long e2r = bx2 * (py - y0) + ax2 * (px - x0) + Bias(bx2, ax2);
        long sx0 = ax0 << SubBits, sx1 = ax1 << SubBits, sx2 = ax2 << SubBits;
        long sy0 = bx0 << SubBits, sy1 = bx1 << SubBits, sy2 = bx2 << SubBits;
        float inv = 1f / area;

        var depth = t.Depth;
        bool test = t.DepthTest && depth is not null, write = t.DepthWrite && depth is not null;
        int width = t.Width;
        for (int y = minY; y <= maxY; y++)
        {
            // The covered span of this row: where all three edge values are non-negative.
            int k0 = 0, k1 = maxX - minX;
            if (!Narrow(e0r, sx0, ref k0, ref k1) || !Narrow(e1r, sx1, ref k0, ref k1) || !Narrow(e2r, sx2, ref k0, ref k1))
            {
                e0r += sy0; e1r += sy1; e2r += sy2;
                continue;
            }
            long e0 = e0r + k0 * sx0, e1 = e1r + k0 * sx1, e2 = e2r + k0 * sx2;
            int row = y * width;
            for (int x = minX + k0; x <= minX + k1; x++)
            {
                float w0 = e0 * inv, w1 = e1 * inv, w2 = e2 * inv;
                float z = w0 * z0 + w1 * z1 + w2 * z2;
                int idx = row + x;
                if (!test || z < depth![idx])
                {
                    if (write) depth![idx] = z;
                    float l0 = w0 * iw0, l1 = w1 * iw1, l2 = w2 * iw2;
                    float s = 1f / (l0 + l1 + l2);
                    if (swapped) shader.Shade(idx, l0 * s, l2 * s, l1 * s);
                    else shader.Shade(idx, l0 * s, l1 * s, l2 * s);
                }
                e0 += sx0; e1 += sx1; e2 += sx2;
            }
            e0r += sy0; e1r += sy1; e2r += sy2;
        }
    }

    /// <summary>Narrows [k0, k1] to the steps k where e + k·step is non-negative; false when none is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Narrow(long e, long step, ref int k0, ref int k1)
    {
        if (step == 0) return e >= 0 && k0 <= k1;
        if (step > 0)
        {
            if (e < 0)
            {
                long need = (-e + step - 1) / step;
                if (need > k0) k0 = need > int.MaxValue ? int.MaxValue : (int)need;
            }
        }
        else
        {
            long last = e < 0 ? -1 : e / -step;
            if (last < k1) k1 = (int)last;
        }
        return k0 <= k1;
    }

    // Pixels exactly on an edge belong to top and left edges only, so shared edges are drawn once.
    // Edge direction is (bx, -ax) in this form; with counter-clockwise order and y up, left edges run
    // downward and top edges run toward −x.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Bias(long bx, long ax)
    {
        long dx = bx, dy = -ax;
        bool owned = dy < 0 || (dy == 0 && dx < 0);
        return owned ? 0 : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long FloorDiv(long v) => v >> SubBits;
}
