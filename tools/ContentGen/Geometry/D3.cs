namespace ContentGen.Geometry;

/// <summary>A double-precision 3-vector for construction; content is stored in float only after snapping.</summary>
public readonly record struct D3(double X, double Y, double Z)
{
    public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static D3 operator /(D3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);
    public static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static D3 Cross(D3 a, D3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double Length => Math.Sqrt(Dot(this, this));
    public double LengthSquared => Dot(this, this);
    public D3 Normalized => this / Length;
    public System.Numerics.Vector3 ToFloat() => new((float)X, (float)Y, (float)Z);
}

/// <summary>A small, fixed pseudo-random generator (SplitMix64), so content does not depend on the runtime's generator.</summary>
public sealed class Rng
{
    ulong _state;
    public Rng(ulong seed) { _state = seed; }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1) with 53 bits.</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));
    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();
    public int Next(int n) => (int)(NextULong() % (ulong)n);
}
