/*
 * Double-precision arithmetic on four components, with conversions to and from the three- and
 * two-component vectors. The operators and methods return new values and leave their operands
 * alone, although the fields themselves are mutable. Normalize, Distance, Angle and
 * DistanceToSegment all get their lengths from magnitude, the root of sqrMagnitude. The equality
 * operators skip that root and compare a squared distance with the tolerance Vector3D also holds.
 */
using System.Globalization;
using System.Numerics;

namespace Kelm.MathLib;

/// <summary>
/// A double-precision 4-vector. <c>==</c> and <c>!=</c> are approximate (squared distance below (1e-5)²);
/// <see cref="Equals(object)"/> is exact so that it agrees with <see cref="GetHashCode"/>.
/// </summary>
public struct Vector4D : IEquatable<Vector4D>
{
    public double x, y, z, w;

    public Vector4D(double x, double y, double z, double w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public Vector4D(Vector3D v, double w) : this(v.x, v.y, v.z, w) { }

    public static Vector4D zero => new(0, 0, 0, 0);
    public static Vector4D one => new(1, 1, 1, 1);

    public readonly double magnitude => Math.Sqrt(sqrMagnitude);
    public readonly double sqrMagnitude => w * w + (z * z + (x * x + y * y));

    public readonly Vector4D normalized => Normalize(this);

    public static double Magnitude(Vector4D a) => a.magnitude;
    public static double SqrMagnitude(Vector4D a) => a.sqrMagnitude;

    /// <summary>
    /// A zero vector comes back unchanged instead of being divided by zero; so does one with a NaN
    /// length, since NaN &gt; 0 is false.
    /// </summary>
    public static Vector4D Normalize(Vector4D value)
    {
        var m = value.magnitude;
        return m > 0 ? value * (1.0 / m) : value;
    }

    public static double Dot(Vector4D lhs, Vector4D rhs) => lhs.w * rhs.w + (lhs.z * rhs.z + (lhs.x * rhs.x + lhs.y * rhs.y));

    public static double Distance(Vector4D a, Vector4D b) => (a - b).magnitude;

    static double SqrDistance(Vector4D a, Vector4D b)
    {
        double dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z, dw = a.w - b.w;
        return dx * dx + dy * dy + dz * dz + dw * dw;
    }

    public static double Angle(Vector4D from, Vector4D to)
    {
        double mf = from.magnitude, mt = to.magnitude;
        if (mf == 0 || mt == 0) return 0;
        var a = from * (1.0 / mf);
        var b = to * (1.0 / mt);
        var d = Distance(a, b);
        // Unit vectors at angle θ lie a chord d = 2·sin(θ/2) apart. Acos loses precision when the
        // dot product nears 1, so small angles, up to about 0.505 rad at d = 0.5, come from the
        // chord.
        if (d < 0.5) return 2 * Math.Asin(d * 0.5);
        // Rounding can push the dot product just past ±1, where Acos would return NaN.
        return Math.Acos(Math.Clamp(Dot(a, b), -1.0, 1.0));
    }

    public static double DistanceToSegment(Vector4D vert, Vector4D vert1, Vector4D vert2)
    {
        var dir = vert2 - vert1;
        var wv = vert - vert1;
        var l2 = dir.sqrMagnitude;
        // The projection is left multiplied by the squared length, so the ends are t = 0 and t =
        // l2. For a segment from the origin to (4, 0, 0, 0) and the point (1, 3, 0, 0), l2 = 16
        // and t = 4; the foot is (1, 0, 0, 0) and the distance 3.
        var t = Dot(wv, dir);
        // Must precede the division: a segment of zero length has t = l2 = 0 and returns here.
        if (t >= l2) return Distance(vert, vert2);
        if (t <= 0) return Distance(vert, vert1);
        return (wv - dir * t * (1.0 / l2)).magnitude;
    }

    public static Vector4D operator +(Vector4D a, Vector4D b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4D operator -(Vector4D a, Vector4D b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4D operator -(Vector4D a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4D operator *(Vector4D a, double d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4D operator *(double d, Vector4D a) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static Vector4D operator /(Vector4D a, double d)
    {
        var r = 1.0 / d;
        return new(a.x * r, a.y * r, a.z * r, a.w * r);
    }

    public static bool operator ==(Vector4D a, Vector4D b) => SqrDistance(a, b) < Vector3D.EqualitySqrDistance;
    /// <summary>
    /// Written as a negated "less than" so that it stays the opposite of == when a component is
    /// NaN.
    /// </summary>
    public static bool operator !=(Vector4D a, Vector4D b) => !(SqrDistance(a, b) < Vector3D.EqualitySqrDistance);

    public static explicit operator Vector3D(Vector4D v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4D(Vector3D v) => new(v.x, v.y, v.z, 0);
    public static explicit operator Vector3(Vector4D v) => new((float)v.x, (float)v.y, (float)v.z);
    public static implicit operator Vector4D(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    public static implicit operator Vector4D(Vector2 v) => new(v.X, v.Y, 0, 0);

    public readonly bool Equals(Vector4D other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4D v && Equals(v);

    public override readonly int GetHashCode()
        => HashCode.Combine(Vector3D.DoubleHash(x), Vector3D.DoubleHash(y), Vector3D.DoubleHash(z), Vector3D.DoubleHash(w));

    public override readonly string ToString()
        => string.Format(CultureInfo.CurrentCulture, "({0:F4}, {1:F4}, {2:F4}, {3:F4})", x, y, z, w);

    public readonly string ToString(string format)
    {
        var c = CultureInfo.CurrentCulture;
        return string.Format(c, "({0}, {1}, {2}, {3})", x.ToString(format, c), y.ToString(format, c), z.ToString(format, c), w.ToString(format, c));
    }
}
