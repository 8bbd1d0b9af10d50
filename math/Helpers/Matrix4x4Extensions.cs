using System.Numerics;
using Platform.Engine;

namespace Kelm.MathLib;

/// <summary>Builders and decomposers for the engine's 4×4 matrix (mRC, points as column vectors).</summary>
public static class Matrix4x4Extensions
{
    /// <summary>The rotation of a pure rotation matrix whose trace is above −1.</summary>
    public static Quaternion CalcRotation(this Matrix4 m)
    {
        // Solved from the largest of the trace and the diagonal: near a half turn the trace nears -1 and a root of
        // it alone is lost to rounding.
        float trace = m.m00 + m.m11 + m.m22;
        Quaternion q;
        if (trace >= m.m00 && trace >= m.m11 && trace >= m.m22)
        {
            var s = 2 * MathF.Sqrt(trace + 1);
            q = new Quaternion((m.m21 - m.m12) / s, (m.m02 - m.m20) / s, (m.m10 - m.m01) / s, s / 4);
        }
        else if (m.m00 >= m.m11 && m.m00 >= m.m22)
        {
            var s = 2 * MathF.Sqrt(1 + m.m00 - m.m11 - m.m22);
            q = new Quaternion(s / 4, (m.m01 + m.m10) / s, (m.m02 + m.m20) / s, (m.m21 - m.m12) / s);
        }
        else if (m.m11 >= m.m22)
        {
            var s = 2 * MathF.Sqrt(1 + m.m11 - m.m00 - m.m22);
            q = new Quaternion((m.m01 + m.m10) / s, s / 4, (m.m12 + m.m21) / s, (m.m02 - m.m20) / s);
        }
        else
        {
            var s = 2 * MathF.Sqrt(1 + m.m22 - m.m00 - m.m11);
            q = new Quaternion((m.m02 + m.m20) / s, (m.m12 + m.m21) / s, s / 4, (m.m10 - m.m01) / s);
        }
        // The same rotation as before for every matrix the trace alone could solve: w is never negative.
        return q.W < 0 ? Quaternion.Negate(q) : q;
    }

    public static Vector3 CalcPosition(this Matrix4 m) => new(m.m03, m.m13, m.m23);

    /// <summary>The lengths of the first three rows: the scale for matrices without rotation or with a uniform scale.</summary>
    public static Vector3 CalcScale(this Matrix4 m) => new(
        new Vector3(m.m00, m.m01, m.m02).Length(),
        new Vector3(m.m10, m.m11, m.m12).Length(),
        new Vector3(m.m20, m.m21, m.m22).Length());

    public static Matrix4 PerspectiveOffCenter(float left, float right, float bottom, float top, float near, float far) => new()
    {
        m00 = 2 * near / (right - left),
        m02 = (left + right) / (right - left),
        m11 = 2 * near / (top - bottom),
        m12 = (bottom + top) / (top - bottom),
        m22 = -(near + far) / (far - near),
        m23 = -(2 * far * near) / (far - near),
        m32 = -1,
    };

    public static Matrix4 Rotation(Quaternion q) => Matrix4.FromPose(Vector3.Zero, q, Vector3.One);

    public static Matrix4 Translation(Vector3 xyz)
    {
        var m = Matrix4.Identity;
        m.m03 = xyz.X;
        m.m13 = xyz.Y;
        m.m23 = xyz.Z;
        return m;
    }

    public static Matrix4 Scaling(float xyz)
    {
        var m = Matrix4.Identity;
        m.m00 = m.m11 = m.m22 = xyz;
        return m;
    }

    public static Matrix4 Scaling(Vector3 xyz)
    {
        var m = Matrix4.Identity;
        m.m00 = xyz.X;
        m.m11 = xyz.Y;
        m.m22 = xyz.Z;
        return m;
    }

    /// <summary>z becomes z + x·(point x) + y·(point y).</summary>
    public static Matrix4 ShearingZ(float x, float y)
    {
        var m = Matrix4.Identity;
        m.m20 = x;
        m.m21 = y;
        return m;
    }
}
