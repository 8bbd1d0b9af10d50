/*
 * Pairs two integers as a value that can be added, scaled, compared and used as a key in hashed
 * collections. Arithmetic returns a new pair and leaves its operands unchanged. Conversion to the
 * platform's float vector is implicit, while coming back needs a cast because fractions are lost.
 */
using System.Globalization;
using System.Numerics;

namespace Kelm.MathLib;

/// <summary>Two 32-bit integers, compared exactly; arithmetic wraps around.</summary>
public struct Vector2I : IEquatable<Vector2I>
{
    public int x, y;

    public Vector2I(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2I zero => new(0, 0);
    public static Vector2I one => new(1, 1);
    public static Vector2I up => new(0, 1);
    public static Vector2I down => new(0, -1);
    public static Vector2I left => new(-1, 0);
    public static Vector2I right => new(1, 0);

    /// <summary>
    /// Multiplies component by component and keeps the low 32 bits: 65536 * 65536 gives 0.
    /// </summary>
    public static Vector2I Scale(Vector2I a, Vector2I b) => new(unchecked(a.x * b.x), unchecked(a.y * b.y));

    public static Vector2I operator +(Vector2I a, Vector2I b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));
    public static Vector2I operator -(Vector2I a, Vector2I b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));
    /// <summary>
    /// int.MinValue has no positive counterpart, so negating it yields int.MinValue again.
    /// </summary>
    public static Vector2I operator -(Vector2I a) => new(unchecked(-a.x), unchecked(-a.y));
    public static Vector2I operator *(Vector2I a, int d) => new(unchecked(a.x * d), unchecked(a.y * d));
    public static Vector2I operator *(int d, Vector2I a) => new(unchecked(a.x * d), unchecked(a.y * d));

    public static bool operator ==(Vector2I a, Vector2I b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2I a, Vector2I b) => !(a == b);

    /// <summary>
    /// A float is exact for every integer only up to 16777216 in magnitude; 16777217 arrives as
    /// 16777216.
    /// </summary>
    public static implicit operator Vector2(Vector2I v) => new(v.x, v.y);
    /// <summary>
    /// Truncates towards zero, not down: (-0.5, 1.9) becomes (0, 1).
    /// </summary>
    public static explicit operator Vector2I(Vector2 v) => new((int)v.X, (int)v.Y);
    public static explicit operator Vector2I(Vector3 v) => new((int)v.X, (int)v.Y);

    /// <summary>
    /// Must compare the same fields that GetHashCode mixes, or equal keys could miss each other.
    /// </summary>
    public readonly bool Equals(Vector2I other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2I v && Equals(v);
    // Mixed, not x ^ y: that gives every cell of a diagonal the same hash, and a set of them costs its square.
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "({0}, {1})", x, y);

    public readonly string ToString(string format)
    {
        var c = CultureInfo.CurrentCulture;
        return string.Format(c, "({0}, {1})", x.ToString(format, c), y.ToString(format, c));
    }
}
