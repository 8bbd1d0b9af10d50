/*
 * Builds, combines and applies 4×4 transforms held as sixteen separate mutable floats. A pose is
 * turned into a matrix, matrices are chained with the product operator, and the result is applied
 * to points either with a perspective divide or by its top three rows alone. The product and the
 * equality test reach elements through the two-index accessor, while the vector paths read the
 * fields directly. As a value type it is copied on assignment, so changing one copy leaves the
 * others as they were.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// The engine's 4×4 single-precision matrix. mRC is row R, column C; points are column vectors, so a
/// translation lives in m03, m13, m23 (unlike System.Numerics.Matrix4x4, whose rows carry it).
/// </summary>
public struct Matrix4 : IEquatable<Matrix4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4 Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    /// <summary>
    /// The default value of the struct is all zeros, not the identity, so a matrix built up by hand
    /// needs its diagonal set.
    /// </summary>
    public static Matrix4 Zero => default;

    public float this[int row, int column]
    {
        readonly get => (row, column) switch
        {
            (0, 0) => m00, (0, 1) => m01, (0, 2) => m02, (0, 3) => m03,
            (1, 0) => m10, (1, 1) => m11, (1, 2) => m12, (1, 3) => m13,
            (2, 0) => m20, (2, 1) => m21, (2, 2) => m22, (2, 3) => m23,
            (3, 0) => m30, (3, 1) => m31, (3, 2) => m32, (3, 3) => m33,
            _ => throw new ArgumentOutOfRangeException(nameof(row), $"no element ({row}, {column})"),
        };
        // Writes one element in place; an index outside 0..3 throws and changes nothing.
        set
        {
            switch (row, column)
            {
                case (0, 0): m00 = value; break; case (0, 1): m01 = value; break; case (0, 2): m02 = value; break; case (0, 3): m03 = value; break;
                case (1, 0): m10 = value; break; case (1, 1): m11 = value; break; case (1, 2): m12 = value; break; case (1, 3): m13 = value; break;
                case (2, 0): m20 = value; break; case (2, 1): m21 = value; break; case (2, 2): m22 = value; break; case (2, 3): m23 = value; break;
                case (3, 0): m30 = value; break; case (3, 1): m31 = value; break; case (3, 2): m32 = value; break; case (3, 3): m33 = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(row), $"no element ({row}, {column})");
            }
        }
    }

    /// <summary>Translation, then rotation, then scale applied to a point: T · R · S.</summary>
    public static Matrix4 FromPose(Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        // The products below give a pure rotation only for a unit quaternion, so its length is
        // removed first.
        var q = Quaternion.Normalize(rotation);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        // Each scale factor multiplies a whole column, which makes scale act before rotation. For
        // 90° about Z, z = w ≈ 0.7071, so zz = wz = 0.5: m00 becomes 0 and m10 becomes scale.X,
        // turning the X axis onto Y.
        return new Matrix4
        {
            m00 = (1 - 2 * (yy + zz)) * scale.X, m01 = 2 * (xy - wz) * scale.Y, m02 = 2 * (xz + wy) * scale.Z, m03 = translation.X,
            m10 = 2 * (xy + wz) * scale.X, m11 = (1 - 2 * (xx + zz)) * scale.Y, m12 = 2 * (yz - wx) * scale.Z, m13 = translation.Y,
            m20 = 2 * (xz - wy) * scale.X, m21 = 2 * (yz + wx) * scale.Y, m22 = (1 - 2 * (xx + yy)) * scale.Z, m23 = translation.Z,
            m33 = 1,
        };
    }

    /// <summary>
    /// Row of a times column of b, so (a * b) * v applies b first and then a; swapping the operands
    /// generally changes the result.
    /// </summary>
    public static Matrix4 operator *(Matrix4 a, Matrix4 b)
    {
        var r = new Matrix4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    /// <summary>The column vector product M · v.</summary>
    public static Vector4 operator *(Matrix4 m, Vector4 v) => new(
        m.m00 * v.X + m.m01 * v.Y + m.m02 * v.Z + m.m03 * v.W,
        m.m10 * v.X + m.m11 * v.Y + m.m12 * v.Z + m.m13 * v.W,
        m.m20 * v.X + m.m21 * v.Y + m.m22 * v.Z + m.m23 * v.W,
        m.m30 * v.X + m.m31 * v.Y + m.m32 * v.Z + m.m33 * v.W);

    /// <summary>Transforms a point, with the perspective divide.</summary>
    public readonly Vector3 ProjectPoint(Vector3 p)
    {
        // W = 1 lets the translation column count. With a bottom row of 0, 0, 0, 1 the divisor is
        // 1 and the result matches TransformPoint.
        var r = this * new Vector4(p, 1f);
        return new Vector3(r.X, r.Y, r.Z) / r.W;
    }

    /// <summary>Transforms a point by the affine part only (no divide).</summary>
    public readonly Vector3 TransformPoint(Vector3 p) => new(
        m00 * p.X + m01 * p.Y + m02 * p.Z + m03,
        m10 * p.X + m11 * p.Y + m12 * p.Z + m13,
        m20 * p.X + m21 * p.Y + m22 * p.Z + m23);

    public readonly bool Equals(Matrix4 other)
    {
        // float.Equals, unlike ==, treats NaN as equal to NaN, so a matrix holding NaN still
        // equals itself.
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) if (!this[i, j].Equals(other[i, j])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4 m && Equals(m);

    /// <summary>
    /// HashCode.Combine takes at most eight values, so each half is hashed and the two hashes are
    /// combined.
    /// </summary>
    public override readonly int GetHashCode()
        => HashCode.Combine(HashCode.Combine(m00, m01, m02, m03, m10, m11, m12, m13),
            HashCode.Combine(m20, m21, m22, m23, m30, m31, m32, m33));

    public override readonly string ToString()
        => FormattableString.Invariant($"[{m00}, {m01}, {m02}, {m03}; {m10}, {m11}, {m12}, {m13}; {m20}, {m21}, {m22}, {m23}; {m30}, {m31}, {m32}, {m33}]");
}
