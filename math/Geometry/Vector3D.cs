using System.Globalization;
using System.Numerics;

namespace Kelm.MathLib;

/// <summary>
/// A double-precision 3-vector. <c>==</c> and <c>!=</c> are approximate (squared distance below (1e-5)²);
/// <see cref="Equals(Vector3D)"/> is exact so that it agrees with <see cref="GetHashCode"/> for keyed use.
/// </summary>
public struct Vector3D : IEquatable<Vector3D>
{
    /// <summary>(1e-5)² in single precision, widened: the approximate-equality threshold.</summary>
    internal const double EqualitySqrDistance = 9.999999439624929e-11;

    public double x, y, z;

    public Vector3D(double x, double y, double z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3D zero => new(0, 0, 0);
    public static Vector3D one => new(1, 1, 1);
    public static Vector3D up => new(0, 1, 0);
    public static Vector3D down => new(0, -1, 0);
    public static Vector3D left => new(-1, 0, 0);
    public static Vector3D right => new(1, 0, 0);
    public static Vector3D forward => new(0, 0, 1);
    public static Vector3D back => new(0, 0, -1);

    public readonly double magnitude => Math.Sqrt(x * x + y * y + z * z);
    public readonly double sqrMagnitude => x * x + y * y + z * z;

    public readonly Vector3D normalized
    {
        get
        {
            var m = magnitude;
            return m > 0 ? new Vector3D(x / m, y / m, z / m) : this;
        }
    }

    /// <summary>A vector perpendicular to this one; zero only for the zero vector.</summary>
    public readonly Vector3D orthogonal
    {
        get
        {
            var o = new Vector3D(y + z, z - x, -x - y);
            if (o.x != 0 || o.y != 0 || o.z != 0 || (x == 0 && y == 0 && z == 0)) return o;
            // Along (1, −1, 1) the formula collapses; cross with the axis of the smallest component instead.
            double ax = Math.Abs(x), ay = Math.Abs(y), az = Math.Abs(z);
            var axis = ax <= ay && ax <= az ? right : ay <= az ? up : forward;
            return Cross(this, axis);
        }
    }

    public static double Magnitude(Vector3D a) => a.magnitude;
    public static double SqrMagnitude(Vector3D a) => a.sqrMagnitude;

    public static Vector3D Normalize(Vector3D value)
    {
        var m = value.magnitude;
        return m > 0 ? value * (1.0 / m) : value;
    }

    public static double Dot(Vector3D lhs, Vector3D rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    public static Vector3D Cross(Vector3D lhs, Vector3D rhs)
        => new(lhs.y * rhs.z - lhs.z * rhs.y, lhs.z * rhs.x - lhs.x * rhs.z, lhs.x * rhs.y - lhs.y * rhs.x);

    public static double SqrDistance(Vector3D a, Vector3D b)
    {
        double dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static double SqrDistance(ref Vector3D a, ref Vector3D b)
    {
        double dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static double Distance(Vector3D a, Vector3D b) => Math.Sqrt(SqrDistance(a, b));
    public static double Distance(ref Vector3D a, ref Vector3D b) => Math.Sqrt(SqrDistance(ref a, ref b));

    /// <summary>The unsigned angle in radians; accurate for small angles, 0 when either vector is zero.</summary>
    public static double Angle(Vector3D from, Vector3D to)
    {
        double mf = from.magnitude, mt = to.magnitude;
        if (mf == 0 || mt == 0) return 0;
        var a = from * (1.0 / mf);
        var b = to * (1.0 / mt);
        var d = Distance(a, b);
        if (d < 0.5) return 2 * Math.Asin(d * 0.5);
        return Math.Acos(Math.Clamp(Dot(a, b), -1.0, 1.0));
    }

    /// <summary>Distance from the point <paramref name="vert"/> to the segment vert1–vert2.</summary>
    public static double DistanceToSegment(Vector3D vert, Vector3D vert1, Vector3D vert2)
    {
        var dir = vert2 - vert1;
        var w = vert - vert1;
        var l2 = dir.sqrMagnitude;
        var t = Dot(w, dir);
        if (t >= l2) return Distance(vert, vert2);
        if (t <= 0) return Distance(vert, vert1);
        return (w - dir * t * (1.0 / l2)).magnitude;
    }

    public static Vector3D Scale(Vector3D a, Vector3D b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3D operator +(Vector3D a, Vector3D b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3D operator -(Vector3D a) => new(-a.x, -a.y, -a.z);
    public static Vector3D operator *(Vector3D a, double d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3D operator *(double d, Vector3D a) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3D operator /(Vector3D a, double d)
    {
        var r = 1.0 / d;
        return new(a.x * r, a.y * r, a.z * r);
    }

    public static bool operator ==(Vector3D a, Vector3D b) => SqrDistance(a, b) < EqualitySqrDistance;
    public static bool operator !=(Vector3D a, Vector3D b) => !(SqrDistance(a, b) < EqualitySqrDistance);

    public static implicit operator Vector3D(Vector3 v) => new(v.X, v.Y, v.Z);
    public static explicit operator Vector3(Vector3D v) => new((float)v.x, (float)v.y, (float)v.z);
    public static implicit operator Vector3D(Vector2 v) => new(v.X, v.Y, 0);
    public static explicit operator Vector2(Vector3D v) => new((float)v.x, (float)v.y);

    /// <summary>Exact comparison of the components, consistent with <see cref="GetHashCode"/>.</summary>
    public readonly bool Equals(Vector3D other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3D v && Equals(v);
    // Mixed, not XORed: (a, a, 0) would hash alike for every a, and a set of such points costs its square.
    public override readonly int GetHashCode() => HashCode.Combine(DoubleHash(x), DoubleHash(y), DoubleHash(z));

    // The number's own hash: both zeros and every NaN, which Equals takes as equal, hash alike.
    internal static int DoubleHash(double d) => d.GetHashCode();

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "({0:F4}, {1:F4}, {2:F4})", x, y, z);

    public readonly string ToString(string format)
        => string.Format(CultureInfo.CurrentCulture, "({0}, {1}, {2})",
            x.ToString(format, CultureInfo.CurrentCulture), y.ToString(format, CultureInfo.CurrentCulture), z.ToString(format, CultureInfo.CurrentCulture));
}
