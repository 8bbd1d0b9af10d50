/*
 * Each instance draws its own random gradients and shuffled index table on construction, so two
 * instances generally give different noise. Value splits each coordinate into a wrapped cell index
 * and an offset with Setup, hashes the eight cell corners through p, and blends their Corner
 * contributions along x, then y, then z.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.MathLib;

/// <summary>Three-dimensional gradient noise: 0 at every lattice point, period 256 on each axis.</summary>
public class Noise3
{
    public const int B = 256;
    public const int BM = 255;
    public const int N = 4096;

    bool noiseInitialized;
    List<Vector3> g = new();
    List<int> p = new();

    public Noise3() { InitNoise(); }

    void InitNoise()
    {
        g = new List<Vector3>(B + B + 2);
        p = new List<int>(B + B + 2);
        for (int i = 0; i < B; i++)
        {
            float r1 = EngineMath.Random01, r2 = EngineMath.Random01, r3 = EngineMath.Random01;
            g.Add(Vectors.SafeNormalize(new Vector3(2 * r1 - 1, 2 * r2 - 1, 2 * r3 - 1)));
            p.Add(i);
        }
        p.Shuffle();
        // Repeats the tables past B so that sums of two indices need no wrapping: the largest is
        // 255 + 255 = 510, within the 514 entries. The last two passes read entries this loop has
        // itself appended.
        for (int j = 0; j < B + 2; j++)
        {
            p.Add(p[j]);
            g.Add(g[j]);
        }
        noiseInitialized = true;
    }

    static void Setup(float c, out int b0, out int b1, out float r0, out float r1)
    {
        // The cell below the point, floored in double: truncating would take the cell above for a point below −N, and an
        // int would not hold a point far out, whose offset in its cell then ran past 1.
        double t = (double)c + N, f = Math.Floor(t);
        long k = (long)f;
        // The mask wraps because B is a power of two, and N, being 16 · 256, leaves the wrapped
        // index unchanged. For c = −0.25, t = 4095.75, so b0 = 255, b1 = 0, r0 = 0.75 and r1 =
        // −0.25.
        b0 = (int)(k & BM);
        b1 = (int)((k + 1) & BM);
        r0 = (float)(t - f);
        r1 = r0 - 1;
    }

    /// <summary>
    /// The slope is zero at t = 0 and t = 1, so the blend has no crease between neighbouring cells.
    /// </summary>
    static float sCurve(float t) => t * t * (3 - 2 * t);

    public float Value(Vector3 vec)
    {
        if (!noiseInitialized) InitNoise();
        Setup(vec.X, out var bx0, out var bx1, out var rx0, out var rx1);
        Setup(vec.Y, out var by0, out var by1, out var ry0, out var ry1);
        Setup(vec.Z, out var bz0, out var bz1, out var rz0, out var rz1);
        int i = p[bx0], j = p[bx1];
        int b00 = p[i + by0], b10 = p[j + by0], b01 = p[i + by1], b11 = p[j + by1];
        var sx = sCurve(rx0);
        var sy = sCurve(ry0);
        var sz = sCurve(rz0);

        var u = Corner(b00 + bz0, rx0, ry0, rz0);
        var v = Corner(b10 + bz0, rx1, ry0, rz0);
        var a = EngineMath.Lerp(u, v, sx);
        u = Corner(b01 + bz0, rx0, ry1, rz0);
        v = Corner(b11 + bz0, rx1, ry1, rz0);
        var b = EngineMath.Lerp(u, v, sx);
        var c = EngineMath.Lerp(a, b, sy);

        u = Corner(b00 + bz1, rx0, ry0, rz1);
        v = Corner(b10 + bz1, rx1, ry0, rz1);
        a = EngineMath.Lerp(u, v, sx);
        u = Corner(b01 + bz1, rx0, ry1, rz1);
        v = Corner(b11 + bz1, rx1, ry1, rz1);
        b = EngineMath.Lerp(u, v, sx);
        var d = EngineMath.Lerp(a, b, sy);

        return EngineMath.Lerp(c, d, sz);
    }

    /// <summary>
    /// Dot product of the corner's gradient with the offset from that corner; it vanishes at the
    /// corner itself.
    /// </summary>
    float Corner(int s, float ox, float oy, float oz)
    {
        var q = g[s];
        return q.X * ox + q.Y * oy + q.Z * oz;
    }
}
