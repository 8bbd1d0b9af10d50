using System.Numerics;
using Platform.Engine;

namespace Kelm.MathLib;

/// <summary>Numeric helpers, mostly in single precision, over the engine's vectors, quaternions and matrices.</summary>
public class Mathfx
{
    const float TwoPi = 6.2831855f;
    const float Pi = 3.1415927f;
    const float Deg2Rad = 0.017453292f;
    const float Rad2Deg = 57.29578f;

    public Mathfx() { }

    public static Quaternion Conjugate(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    public static Quaternion QuaternionFromMatrix(Matrix4 m)
    {
        var w = MathF.Sqrt(MathF.Max(0, 1 + m.m00 + m.m11 + m.m22)) / 2;
        var x = MathF.Sqrt(MathF.Max(0, 1 + m.m00 - m.m11 - m.m22)) / 2;
        var y = MathF.Sqrt(MathF.Max(0, 1 - m.m00 + m.m11 - m.m22)) / 2;
        var z = MathF.Sqrt(MathF.Max(0, 1 - m.m00 - m.m11 + m.m22)) / 2;
        x *= Sign(x * (m.m21 - m.m12));
        y *= Sign(y * (m.m02 - m.m20));
        z *= Sign(z * (m.m10 - m.m01));
        return new Quaternion(x, y, z, w);
    }

    static float Sign(float v) => v >= 0 ? 1f : -1f;

    public static Quaternion Rh2Lh(Quaternion q)
    {
        var e = Rotations.ToEuler(q);
        return Rotations.FromEuler(e.X, -e.Y, -e.Z);
    }

    public static Quaternion Rh2Lh2(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public static Quaternion Rh2LhAndConjugate(Quaternion q) => new(-q.X, q.Y, q.Z, q.W);

    /// <summary>Not clamped.</summary>
    public static double Lerp(double start, double end, float value) => value * end + (1 - (double)value) * start;

    /// <summary>min when v &lt; min, else max when v &gt; max: when the bounds cross, min wins.</summary>
    public static double Clamp(double v, double min, double max) => v < min ? min : v > max ? max : v;

    /// <summary>The angle equivalent to fromAngle nearest to toAngle.</summary>
    public static float CorrectFromAngle(float fromAngle, float toAngle)
    {
        var r1 = MathEx.CircleRemainder(toAngle - fromAngle, TwoPi);
        var r2 = MathEx.CircleRemainder(fromAngle - toAngle, TwoPi);
        return MathF.Abs(r1) < MathF.Abs(r2) ? toAngle - r1 : toAngle + r2;
    }

    /// <summary>The signed shortest turn from fromAngle to toAngle.</summary>
    public static float CorrectFromAngle2(float fromAngle, float toAngle)
    {
        var d = MathEx.CircleRemainder(toAngle) - MathEx.CircleRemainder(fromAngle);
        if (MathF.Abs(d) <= Pi) return d;
        return d > 0 ? d - TwoPi : d + TwoPi;
    }

    public static float FindNearestAngle(float fromAngle, float toAngle)
    {
        var d = MathEx.CircleRemainder(toAngle) - MathEx.CircleRemainder(fromAngle);
        if (MathF.Abs(d) <= Pi) return toAngle;
        return d > 0 ? toAngle - TwoPi : toAngle + TwoPi;
    }

    /// <summary>1 when the shorter turn from fromAngle to toAngle is positive, else −1.</summary>
    public static float RotateDirection(float fromAngle, float toAngle)
    {
        var t = MathEx.CircleRemainder(toAngle);
        var f = MathEx.CircleRemainder(fromAngle);
        // Across the seam, bring f a full turn towards t so that the comparison sees the shorter turn.
        if (MathF.Abs(t - f) > Pi) f = t - f > 0 ? f + TwoPi : f - TwoPi;
        return t > f ? 1 : -1;
    }

    /// <summary>The weighted mean of two bearings in degrees across the 0/360 seam, in [0, 360).</summary>
    public static float RecalcMediumAngleInDegrees(float a1, float a2, float coef)
    {
        var r1 = MathEx.CircleRemainder(a1 * Deg2Rad);
        var r2 = MathEx.CircleRemainder(a2 * Deg2Rad);
        if (r1 < r2) r1 += TwoPi;
        if (r1 - r2 > Pi) r2 += TwoPi;
        return MathEx.CircleRemainder(r1 * coef + (1 - coef) * r2) * Rad2Deg;
    }

    /// <summary>A value in [min, max) on a grid of 100000 steps.</summary>
    public static float RandomNumber(Random random, float min, float max)
        => (max - min) * random.Next(100000) / 100000 + min;

    /// <summary>
    /// Eases val towards target with the engine's smooth damp, the smoothing time scaled by the relative gap;
    /// snaps once the gap is at most 0.01. True only when val already equalled target.
    /// </summary>
    public static bool SmoothDamp(ref float val, float target, ref float speed, float time)
    {
        if (val == target)
        {
            speed = 0;
            return true;
        }
        var m = target != 0 ? MathF.Abs(val - target) / MathF.Max(MathF.Abs(val), MathF.Abs(target)) : val;
        if (m > 0.01f) val = EngineMath.SmoothDamp(val, target, ref speed, m * time);
        else val = target;
        return false;
    }

    /// <summary>Not clamped.</summary>
    public static float remap_to_range(float val, float old_min, float old_max, float min, float max)
        => (val - old_min) / (old_max - old_min) * (max - min) + min;

    public static Vector3 TransformPoint(Vector3 point, Vector3 position, Quaternion rotation, Vector3 lossyScale)
        => position + Vector3.Transform(point * lossyScale, rotation);

    public static Vector3 InverseTransformPoint(Vector3 point, Vector3 position, Quaternion rotation, Vector3 lossyScale)
        => new Vector3(1 / lossyScale.X, 1 / lossyScale.Y, 1 / lossyScale.Z) * Vector3.Transform(point - position, Rotations.Inverse(rotation));

    /// <summary>Whether segments p1p2 and p3p4 intersect; touching end points count, parallel segments never do.</summary>
    public static bool FasterLineSegmentIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        var A = p2 - p1;
        var B = p3 - p4;
        var C = p1 - p3;
        var f = A.Y * B.X - A.X * B.Y;
        if (f == 0) return false;
        var d = B.Y * C.X - B.X * C.Y;
        var e = A.X * C.Y - A.Y * C.X;
        if (f > 0)
        {
            if (d < 0 || d > f) return false;
            if (e < 0 || e > f) return false;
        }
        else
        {
            if (d > 0 || d < f) return false;
            if (e > 0 || e < f) return false;
        }
        return true;
    }

    /// <summary>Whether segments p1p2 and p3p4 intersect, with the crossing point; a miss leaves it unchanged.</summary>
    public static bool LineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, ref Vector2 intersection)
    {
        float Ax = p2.X - p1.X, Bx = p3.X - p4.X;
        float x1lo, x1hi;
        if (Ax < 0) { x1lo = p2.X; x1hi = p1.X; } else { x1hi = p2.X; x1lo = p1.X; }
        if (Bx > 0) { if (x1hi < p4.X || p3.X < x1lo) return false; }
        else if (x1hi < p3.X || p4.X < x1lo) return false;

        float Ay = p2.Y - p1.Y, By = p3.Y - p4.Y;
        float y1lo, y1hi;
        if (Ay < 0) { y1lo = p2.Y; y1hi = p1.Y; } else { y1hi = p2.Y; y1lo = p1.Y; }
        if (By > 0) { if (y1hi < p4.Y || p3.Y < y1lo) return false; }
        else if (y1hi < p3.Y || p4.Y < y1lo) return false;

        float Cx = p1.X - p3.X, Cy = p1.Y - p3.Y;
        float d = By * Cx - Bx * Cy;
        float f = Ay * Bx - Ax * By;
        if (f > 0) { if (d < 0 || d > f) return false; }
        else if (d > 0 || d < f) return false;
        float e = Ax * Cy - Ay * Cx;
        if (f > 0) { if (e < 0 || e > f) return false; }
        else if (e > 0 || e < f) return false;
        if (f == 0) return false;

        // d / f is the crossing's parameter along p1p2; no rounding offset, which would shift it by half a unit.
        var t = d / f;
        intersection = new Vector2(p1.X + Ax * t, p1.Y + Ay * t);
        return true;
    }

    public static bool SameSign(float a, float b) => a * b >= 0;
}
