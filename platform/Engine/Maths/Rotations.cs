using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// The engine's quaternion conventions. Euler angles are in degrees and apply roll (z), then pitch (x),
/// then yaw (y), each about the world axes; angles read back lie in [0, 360).
/// </summary>
public static class Rotations
{
    const float DegToRad = MathF.PI / 180f;
    
    /// <summary>Spherical interpolation along the shorter arc; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
        => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The angle in degrees of the rotation that takes <paramref name="a"/> to <paramref name="b"/>, in [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Within rounding of the same rotation: exactly 0, as callers divide by it.
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) / DegToRad;
    }

    /// <summary>The rotation for Euler angles in degrees: roll about z, then pitch about x, then yaw about y.</summary>
    public static Quaternion FromEuler(float pitchX, float yawY, float rollZ)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchX * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawY * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollZ * DegToRad);
        // The Hamilton product applies its right operand first.
        return qy * qx * qz;
    }

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll) of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double m02 = 2 * (x * z + w * y), m12 = 2 * (y * z - w * x), m22 = 1 - 2 * (x * x + y * y);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z);
        double m00 = 1 - 2 * (y * y + z * z), m20 = 2 * (x * z - w * y);
        double sinPitch = Math.Clamp(-m12, -1.0, 1.0);
        double pitch = Math.Asin(sinPitch), yaw, roll;
        if (Math.Abs(sinPitch) < 0.9999995)
        {
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: yaw and roll turn about the same axis; put the whole turn into yaw.
            roll = 0;
            yaw = Math.Atan2(-m20, m00);
        }
        return new Vector3(Wrap360(pitch * (180 / Math.PI)), Wrap360(yaw * (180 / Math.PI)), Wrap360(roll * (180 / Math.PI)));
    }

    static float Wrap360(double degrees)
    {
        var r = (float)(degrees % 360.0);
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>The inverse rotation (the conjugate divided by the squared norm).</summary>
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);
}
