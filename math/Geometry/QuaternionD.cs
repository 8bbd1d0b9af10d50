using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace Kelm.MathLib;

/// <summary>A double-precision quaternion (x, y, z vector part, w scalar part).</summary>
public struct QuaternionD
{
    public double x, y, z, w;

    public QuaternionD(double x, double y, double z, double w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static QuaternionD identity => new(0, 0, 0, 1);

    /// <summary>Scaled to unit norm; the zero quaternion has no normalised form.</summary>
    public readonly QuaternionD normalized
    {
        get
        {
            var r = 1.0 / Math.Sqrt(w * w + x * x + y * y + z * z);
            return new QuaternionD(x * r, y * r, z * r, w * r);
        }
    }

    public static double Dot(QuaternionD a, QuaternionD b) => a.w * b.w + (a.z * b.z + (a.x * b.x + a.y * b.y));

    public static double Angle(QuaternionD a, QuaternionD b) => 2 * Math.Acos(Math.Min(Math.Abs(Dot(a, b)), 1.0));

    public static QuaternionD AngleAxis(double angle, Vector3D axis)
    {
        var m = axis.magnitude;
        if (!(m > 0)) return identity;
        var s = Math.Sin(angle / 2);
        return new QuaternionD(axis.x / m * s, axis.y / m * s, axis.z / m * s, Math.Cos(angle / 2));
    }

    /// <summary>The axis and the angle of the shorter turn, the angle in (−π, π].</summary>
    public readonly void GetAxisAngle(out Vector3D axis, out double angle)
    {
        var s = x * x + y * y + z * z;
        if (!(s > 0))
        {
            axis = new Vector3D(0, 0, 1);
            angle = 0;
            return;
        }
        var r = 1.0 / Math.Sqrt(s);
        axis = new Vector3D(x * r, y * r, z * r);
        angle = w > -1 && w < 1 ? 2 * Math.Acos(w) : 0;
        angle = MathEx.toPI(angle);
    }

    /// <summary>As <see cref="GetAxisAngle"/>, with the angle made non-negative by flipping the axis.</summary>
    public readonly void GetAxisAngleAbs(out Vector3D axis, out double angle)
    {
        GetAxisAngle(out axis, out angle);
        if (angle < 0)
        {
            angle = -angle;
            axis = -axis;
        }
    }

    public static QuaternionD LookRotation(Vector3D forward) => LookRotation(forward, new Vector3D(0, 1, 0));

    /// <summary>
    /// The rotation whose forward is <paramref name="forward"/> (a unit vector) and whose up lies towards <paramref name="up"/>;
    /// an up along the forward gives some up across it, a zero forward the identity.
    /// </summary>
    public static QuaternionD LookRotation(Vector3D forward, Vector3D up)
    {
        var right = Vector3D.Cross(up, forward).normalized;
        // An up along the forward (or none) spans no plane, and the matrix below would be no rotation: any up across it does.
        if (!(right.sqrMagnitude > 0))
        {
            right = Vector3D.Cross(forward.orthogonal, forward).normalized;
            if (!(right.sqrMagnitude > 0)) return identity;
        }
        var newUp = Vector3D.Cross(forward, right);
        double m00 = right.x, m01 = right.y, m02 = right.z;
        double m10 = newUp.x, m11 = newUp.y, m12 = newUp.z;
        double m20 = forward.x, m21 = forward.y, m22 = forward.z;
        var trace = m00 + m11 + m22;
        QuaternionD q;
        if (trace > 0)
        {
            var s = Math.Sqrt(trace + 1);
            q.w = s / 2;
            var h = 0.5 / s;
            q.x = (m12 - m21) * h;
            q.y = (m20 - m02) * h;
            q.z = (m01 - m10) * h;
        }
        else if (m00 >= m11 && m00 >= m22)
        {
            var s = Math.Sqrt(1 + m00 - m11 - m22);
            var h = 0.5 / s;
            q.x = s / 2;
            q.y = (m01 + m10) * h;
            q.z = (m02 + m20) * h;
            q.w = (m12 - m21) * h;
        }
        else if (m11 > m22)
        {
            var s = Math.Sqrt(1 + m11 - m00 - m22);
            var h = 0.5 / s;
            q.x = (m01 + m10) * h;
            q.y = s / 2;
            q.z = (m12 + m21) * h;
            q.w = (m20 - m02) * h;
        }
        else
        {
            var s = Math.Sqrt(1 + m22 - m00 - m11);
            var h = 0.5 / s;
            q.x = (m02 + m20) * h;
            q.y = (m12 + m21) * h;
            q.z = s / 2;
            q.w = (m01 - m10) * h;
        }
        return q;
    }

    /// <summary>The shortest turn from unit vector u to unit vector v; identity for opposite vectors.</summary>
    public static QuaternionD FromToRotation(Vector3D u, Vector3D v)
    {
        var c = Vector3D.Cross(u, v);
        var ww = Vector3D.Dot(u, v) + 1;
        var n = Math.Sqrt(c.x * c.x + c.y * c.y + c.z * c.z + ww * ww);
        return n > 0 ? new QuaternionD(c.x / n, c.y / n, c.z / n, ww / n) : identity;
    }

    /// <summary>Turns from qa towards qb the short way; t is not clamped.</summary>
    public static QuaternionD Slerp(QuaternionD qa, QuaternionD qb, double t)
    {
        (Conjugate(qa) * qb).GetAxisAngle(out var axis, out var angle);
        return qa * AngleAxis(angle * t, axis);
    }

    public static QuaternionD SlerpAbs(QuaternionD qa, QuaternionD qb, double t)
    {
        (Conjugate(qa) * qb).GetAxisAngleAbs(out var axis, out var angle);
        return qa * AngleAxis(angle * t, axis);
    }

    /// <summary>The conjugate; equals the inverse only for unit quaternions.</summary>
    public static QuaternionD Inverse(QuaternionD q) => new(-q.x, -q.y, -q.z, q.w);

    public static QuaternionD Conjugate(QuaternionD q) => new(-q.x, -q.y, -q.z, q.w);

    /// <summary>The true inverse: the conjugate divided by the squared norm.</summary>
    public readonly QuaternionD Inverse()
    {
        var n = x * x + y * y + z * z + w * w;
        return new QuaternionD(-x / n, -y / n, -z / n, w / n);
    }

    public static QuaternionD operator *(QuaternionD q, QuaternionD q1) => new(
        q.w * q1.x + q.x * q1.w + q.y * q1.z - q.z * q1.y,
        q.w * q1.y + q.y * q1.w + q.z * q1.x - q.x * q1.z,
        q.w * q1.z + q.z * q1.w + q.x * q1.y - q.y * q1.x,
        q.w * q1.w - q.x * q1.x - q.y * q1.y - q.z * q1.z);

    /// <summary>Rotates v by q without normalising q (a quaternion of norm n scales v by n²).</summary>
    public static Vector3D operator *(QuaternionD q, Vector3D v)
    {
        double x = q.x, y = q.y, z = q.z, w = q.w;
        var tw = -(x * v.x + y * v.y + z * v.z);
        var tx = w * v.x + y * v.z - z * v.y;
        var ty = w * v.y + z * v.x - x * v.z;
        var tz = w * v.z + x * v.y - y * v.x;
        return new Vector3D(
            w * tx - x * tw - z * ty + y * tz,
            w * ty - y * tw - x * tz + z * tx,
            w * tz - z * tw - y * tx + x * ty);
    }

    public static Vector3D operator *(Vector3D v, QuaternionD q) => q * v;

    public static QuaternionD operator +(QuaternionD a, QuaternionD b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static QuaternionD operator -(QuaternionD a, QuaternionD b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static QuaternionD operator *(QuaternionD a, double d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static QuaternionD operator *(double d, QuaternionD a) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static explicit operator Quaternion(QuaternionD q) => new((float)q.x, (float)q.y, (float)q.z, (float)q.w);
    public static implicit operator QuaternionD(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The engine's Euler angles in degrees (read back in [0, 360)), computed in single precision.</summary>
    public Vector3D eulerAngles
    {
        readonly get => Rotations.ToEuler((Quaternion)this);
        set => this = Rotations.FromEuler((Vector3)value);
    }

    public static QuaternionD XRotation(double radians) => new(Math.Sin(radians / 2), 0, 0, Math.Cos(radians / 2));
    public static QuaternionD YRotation(double radians) => new(0, Math.Sin(radians / 2), 0, Math.Cos(radians / 2));
    public static QuaternionD ZRotation(double radians) => new(0, 0, Math.Sin(radians / 2), Math.Cos(radians / 2));

    public static QuaternionD EulerRad(double pitch, double yaw, double roll)
    {
        double sp = Math.Sin(pitch / 2), cp = Math.Cos(pitch / 2);
        double sy = Math.Sin(yaw / 2), cy = Math.Cos(yaw / 2);
        double sr = Math.Sin(roll / 2), cr = Math.Cos(roll / 2);
        return new QuaternionD(
            sr * (cp * sy) + cr * (sp * cy),
            cr * (cp * sy) - sr * (sp * cy),
            sr * (cp * cy) - cr * (sp * sy),
            sr * (sp * sy) + cr * (cp * cy));
    }

    public static QuaternionD EulerDeg(double pitch, double yaw, double roll)
    {
        const double k = 0.017453292519943295;
        return EulerRad(pitch * k, yaw * k, roll * k);
    }

    /// <summary>Mirrors a right-handed rotation into the left-handed frame through its Euler angles.</summary>
    public static QuaternionD Rh2Lh(QuaternionD q)
    {
        var e = q.eulerAngles;
        return Rotations.FromEuler((float)e.x, (float)-e.y, (float)-e.z);
    }

    public static QuaternionD Rh2Lh2(QuaternionD q) => new(q.x, -q.y, -q.z, q.w);

    /// <summary>The smallest turn that brings q's up (or its opposite) onto UP projected across q's forward.</summary>
    public static QuaternionD SetVertical(QuaternionD q, Vector3D UP)
    {
        var qUp = q * new Vector3D(0, 1, 0);
        var qFwd = q * new Vector3D(0, 0, 1);
        var p = (UP - qFwd * Vector3D.Dot(UP, qFwd)).normalized;
        double s = Vector3D.Dot(qUp, p) > 0 ? 1 : -1;
        return FromToRotation(qUp * s, p) * q;
    }

    /// <summary>Keeps q's forward direction and takes a new up.</summary>
    public static QuaternionD SetUp(QuaternionD q, Vector3D up) => LookRotation(q * new Vector3D(0, 0, 1), up);

    public override readonly string ToString()
        => string.Format(CultureInfo.CurrentCulture, "({0:F4}, {1:F4}, {2:F4}, {3:F4})", x, y, z, w);

    public readonly string ToString(string format)
    {
        var c = CultureInfo.CurrentCulture;
        return string.Format(c, "({0}, {1}, {2}, {3})", x.ToString(format, c), y.ToString(format, c), z.ToString(format, c), w.ToString(format, c));
    }
}
