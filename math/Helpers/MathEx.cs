using System.Numerics;
using Platform.Engine;

namespace Kelm.MathLib;

/// <summary>Numeric helpers, mostly in double precision. Angles are radians unless the name says degrees.</summary>
public class MathEx
{
    public const double Deg2Rad = 0.017453292519943295;
    public const double Rad2Deg = 57.29577951308232;
    const double TwoPi = 6.283185307179586;
    const double Pi = 3.141592653589793;
    const float TwoPiF = 6.2831855f;

    public MathEx() { }

    // ---- remainders and clamps ----

    /// <summary>The remainder of a by b, in [0, b) for a positive b (fmod for a ≥ 0, mirrored for a &lt; 0).</summary>
    public static double Remainder(double a, double b)
    {
        if (a >= 0) return a % b;
        var c = -a % b;
        return c == 0 ? 0 : b - c;
    }

    /// <summary>The remainder of a by b, in [0, b) for a positive b; also for <see cref="int.MinValue"/>.</summary>
    public static int Remainder(int a, int b)
    {
        if (a >= 0) return a % b;
        // Negating in 64 bits: −int.MinValue does not fit in an int.
        var c = (int)(-(long)a % b);
        return c == 0 ? 0 : b - c;
    }

    public static float CircleRemainder(float a, float period)
    {
        if (a >= 0) return a % period;
        var c = -a % period;
        return c == 0 ? 0 : period - c;
    }

    public static double CircleRemainder(double a, double period) => Remainder(a, period);
    public static float CircleRemainder(float a) => CircleRemainder(a, TwoPiF);
    public static double CircleRemainder(double a) => Remainder(a, TwoPi);

    /// <summary>The angle folded into (−π, π].</summary>
    public static double toPI(double x)
    {
        var r = Remainder(x, TwoPi);
        return r > Pi ? r - TwoPi : r;
    }

    /// <summary>min(max(x, minValue), maxValue): when the bounds cross, maxValue wins.</summary>
    public static double clamp(double x, double minValue, double maxValue) => Math.Min(Math.Max(x, minValue), maxValue);

    public static double clamp01(double x) => clamp(x, 0, 1);

    /// <summary>Soft clamp: the overshoot beyond [min, max] is compressed by r/(1 + r), then hard-limited to [min2, max2].</summary>
    public static double ClampRubber(double val, double min, double max, double min2, double max2)
    {
        var c = clamp(val, min, max);
        if (c == val) return val;
        var r = val / c - 1;
        // Math.Sign throws on NaN; a NaN input propagates instead, as clamp's does.
        double s = r > 0 ? 1 : r < 0 ? -1 : 0;
        r = Math.Abs(r);
        return clamp(c * (r / (r + 1) * s + 1), min2, max2);
    }

    public static float RemapToRange(float val, float oldMin, float oldMax, float min, float max)
    {
        var c = EngineMath.Clamp(val, oldMin, oldMax);
        return (max - min) * ((c - oldMin) / (oldMax - oldMin)) + min;
    }

    public static double RemapToRange(double val, double oldMin, double oldMax, double min, double max)
    {
        var c = clamp(val, oldMin, oldMax);
        return (max - min) * ((c - oldMin) / (oldMax - oldMin)) + min;
    }

    /// <summary>Piecewise-linear lookup of val over ascending xs with ordinates ys.</summary>
    public static float Interpolate(float val, float[] xs, float[] ys)
    {
        int n = xs.Length;
        if (val <= xs[0]) return ys[0];
        int i = 0;
        while (i < n - 1 && xs[i + 1] < val) i++;
        if (i == n - 1) return ys[n - 1];
        return RemapToRange(val, xs[i], xs[i + 1], ys[i], ys[i + 1]);
    }

    /// <summary>Cubic Hermite value at time t of a segment of duration T from (x0, slope s0) to (x1, slope s1).</summary>
    public static double Spline(double x0, double x1, double s0, double s1, double T, double t)
    {
        double t2 = t * t, t3 = t2 * t, T2 = T * T, T3 = T2 * T;
        return s0 * t + t3 * ((s0 + s1) / T2 + 2 * (x0 - x1) / T3) + t2 * (3 * (x1 - x0) / T2 - s1 / T - 2 * s0 / T) + x0;
    }

    // ---- steppers ----

    /// <summary>Steps value towards target by at most speed; true only when value already equalled target.</summary>
    public static bool go_to(ref float value, float target, float speed)
    {
        if (value == target) return true;
        // A step that is no number moves nothing: taken, it would leave the value NaN, never to arrive.
        if (float.IsNaN(speed)) return false;
        value = target > value ? MathF.Min(value + speed, target) : MathF.Max(value - speed, target);
        return false;
    }

    public static bool go_to(ref double value, double target, double speed)
    {
        if (value == target) return true;
        if (double.IsNaN(speed)) return false;
        value = target > value ? Math.Min(value + speed, target) : Math.Max(value - speed, target);
        return false;
    }

    /// <summary>Adds the velocity <paramref name="speed"/> to value, or lands on target when it is within one step.</summary>
    public static bool go_to(ref Vector3 value, Vector3 target, Vector3 speed)
    {
        if (float.IsNaN(speed.X + speed.Y + speed.Z)) return false;
        if ((target - value).Length() <= speed.Length())
        {
            value = target;
            return true;
        }
        value += speed;
        return false;
    }

    public static bool go_to(ref Color value, Color target, float step)
    {
        var d = new Vector4(target.R - value.R, target.G - value.G, target.B - value.B, target.A - value.A);
        var len = d.Length();
        if (float.IsNaN(step)) return false;
        if (step >= len)
        {
            value = target;
            return true;
        }
        var m = d * (step / len);
        value = new Color(value.R + m.X, value.G + m.Y, value.B + m.Z, value.A + m.W);
        return false;
    }

    public static bool go_to_advanced(ref float value, float target, float speed, float minval)
    {
        var step = MathF.Max(minval, MathF.Abs(value - target)) * speed;
        return go_to(ref value, target, step);
    }

    public static void normalize(ref Vector2 v)
    {
        var d = v.Length();
        if (d == 0) return;
        v = new Vector2(v.X / d, v.Y / d);
    }

    // ---- geometry and coordinates ----

    /// <summary>y is up; longitude 0 lies on +x and grows towards +z.</summary>
    public static Vector3D LonLatRadToDecart(double lon, double lat)
        => new(Math.Cos(lat) * Math.Cos(lon), Math.Sin(lat), Math.Cos(lat) * Math.Sin(lon));

    public static Vector3D LonLatDegToDecart(double lon, double lat) => LonLatRadToDecart(lon * Deg2Rad, lat * Deg2Rad);

    public static void DecartToLonLatRad(Vector3D v, out double lon, out double lat)
    {
        lon = Math.Atan2(v.z, v.x);
        lat = Math.Atan2(v.y, Math.Sqrt(v.x * v.x + v.z * v.z));
    }

    public static void DecartToLonLatDeg(Vector3D v, out double lon, out double lat)
    {
        DecartToLonLatRad(v, out lon, out lat);
        lon *= Rad2Deg;
        lat *= Rad2Deg;
    }

    public static Vector2 DecartToLonLatRad(Vector3 pos)
    {
        DecartToLonLatRad((Vector3D)pos, out var lon, out var lat);
        return new Vector2((float)lon, (float)lat);
    }

    public static Vector2 DecartToLonLatDeg(Vector3 pos)
    {
        DecartToLonLatDeg((Vector3D)pos, out var lon, out var lat);
        return new Vector2((float)lon, (float)lat);
    }

    /// <summary>The older convention: longitude 0 on +z, growing towards −x.</summary>
    public static void OldDecartToLonLatRad(Vector3D v, out double lon, out double lat)
    {
        lon = -Math.Atan2(v.x, v.z);
        lat = Math.Atan2(v.y, Math.Sqrt(v.x * v.x + v.z * v.z));
    }

    public static Vector2 OldDecartToLonLatDeg(Vector3 pos)
    {
        OldDecartToLonLatRad((Vector3D)pos, out var lon, out var lat);
        return new Vector2((float)(lon * Rad2Deg), (float)(lat * Rad2Deg));
    }

    public static float SqrDistance(ref Vector3 a, ref Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static float Distance(ref Vector3 a, ref Vector3 b) => MathF.Sqrt(SqrDistance(ref a, ref b));

    public static Vector3D TransformPoint(Vector3D point, Vector3D position, QuaternionD rotation, Vector3D lossyScale)
        => position + rotation * Vector3D.Scale(point, lossyScale);

    public static Vector3D InverseTransformPoint(Vector3D point, Vector3D position, QuaternionD rotation, Vector3D lossyScale)
    {
        var p = QuaternionD.Conjugate(rotation) * (point - position);
        return new Vector3D(p.x * (1 / lossyScale.x), p.y * (1 / lossyScale.y), p.z * (1 / lossyScale.z));
    }

    /// <summary>How far rot lifts its forward over the horizon of navigatorRot, in (−π, π].</summary>
    public static double RotationLiftOverHorizont(QuaternionD rot, QuaternionD navigatorRot)
    {
        var q = QuaternionD.Conjugate(navigatorRot) * rot;
        var a = (q * new Vector3D(0, 0, 1)).y;
        var b = (q * new Vector3D(0, 1, 0)).y;
        return toPI(Math.Atan2(a, b));
    }

    public static Vector3 CircleTangent(Vector3 A, Vector3 C, Vector3 S, float R)
    {
        TangentParts(A, C, S, R, out var b, out var o);
        return b + o;
    }

    public static Vector3[] CircleTangents(Vector3 A, Vector3 C, Vector3 S, float R)
    {
        TangentParts(A, C, S, R, out var b, out var o);
        return [b + o, b - o];
    }

    static void TangentParts(Vector3 A, Vector3 C, Vector3 S, float R, out Vector3 baseVec, out Vector3 offset)
    {
        var D = A - C;
        var M = C + D / 2;
        var n = Vectors.SafeNormalize(D);
        var h = Vector3.Distance(A, M);
        var k = R * R / (2 * h);
        var root = MathF.Sqrt(R * R * (4 * h * h - R * R));
        var u = Vectors.SafeNormalize(A - S);
        var w = Vectors.SafeNormalize(Vector3.Cross(n, Vector3.Cross(n, u)));
        baseVec = n * -k;
        offset = w * (1 / h * root) / 2;
    }

    public static Vector3[] CircleTangent(Vector3 C, Vector3 S, float R, float R2)
    {
        var D = S - C;
        var M = C + D / 2;
        var n = Vectors.SafeNormalize(D);
        var h = Vector3.Distance(S, M);
        var root = MathF.Sqrt(R2 * (4 * h * h - R2));
        var baseVec = n * -(R2 / (2 * h));
        var u = new Vector3(n.X, n.Y, n.Z - R);
        var w = Vectors.SafeNormalize(Vector3.Cross(n, Vector3.Cross(n, u)));
        var offset = w * (1 / h * root) / 2;
        return [baseVec + offset, baseVec - offset];
    }

    // ---- pinhole camera in double precision ----

    static double W => Screen.Width;
    static double H => Screen.Height;

    /// <summary>The point in the camera's square (−1..1 vertically) with z = 1, or (0, 0, −1) behind the camera.</summary>
    public static Vector3D WorldToSquarePoint(Vector3D world, QuaternionD cameraRotation, double cameraTan)
    {
        var p = QuaternionD.Conjugate(cameraRotation) * world;
        if (p.z <= 0) return new Vector3D(0, 0, -1);
        var k = 1 / cameraTan / p.z;
        return new Vector3D(p.x * k, p.y * k, 1);
    }

    public static Vector3D SquareToWorldPoint(Vector3D square, QuaternionD cameraRotation, double cameraTan)
        => cameraRotation * new Vector3D(square.x * cameraTan, square.y * cameraTan, 1);

    public static Vector3D WorldToViewportPoint(Vector3D world, QuaternionD cameraRotation, double cameraTan)
    {
        var s = WorldToSquarePoint(world, cameraRotation, cameraTan);
        if (s.z <= 0) return new Vector3D(0, 0, -1);
        return new Vector3D((s.x * H / W + 1) * 0.5, (s.y + 1) * 0.5, (s.z + 1) * 0.5);
    }

    public static Vector3D ViewportToWorldPoint(Vector3D viewport, QuaternionD cameraRotation, double cameraTan)
        => cameraRotation * new Vector3D((2 * viewport.x - 1) * W / H * cameraTan, (2 * viewport.y - 1) * cameraTan, 1);

    public static Vector3D WorldToScreenPoint(Vector3D world, QuaternionD cameraRotation, double cameraTan)
    {
        var s = WorldToSquarePoint(world, cameraRotation, cameraTan);
        if (s.z <= 0) return new Vector3D(0, 0, -1);
        return new Vector3D(W * 0.5 + s.x * H * 0.5, H * 0.5 + s.y * H * 0.5, 1);
    }

    public static Vector3D ScreenToWorldPoint(Vector3D screen, QuaternionD cameraRotation, double cameraTan)
        => cameraRotation * new Vector3D((2 * screen.x - W) / H * cameraTan, (2 * screen.y / H - 1) * cameraTan, 1);

    public static Vector3D WorldToScreenCenteredPoint(Vector3D world, QuaternionD cameraRotation, double cameraTan)
    {
        var s = WorldToSquarePoint(world, cameraRotation, cameraTan);
        if (s.z <= 0) return new Vector3D(0, 0, -1);
        return new Vector3D(s.x * H * 0.5, s.y * H * 0.5, 1);
    }

    public static Vector3D ScreenCenteredToWorldPoint(Vector3D sc, QuaternionD cameraRotation, double cameraTan)
        => cameraRotation * new Vector3D(2 * sc.x / H * cameraTan, 2 * sc.y / H * cameraTan, 1);

    /// <summary>Distance outside the screen border in half-heights (negative inside); huge behind the camera.</summary>
    public static double DistanceFromScreenBorders(Vector3D screenCenteredPos)
    {
        if (screenCenteredPos.z <= 0) return 3.4028234663852886e38;
        return Math.Max(Math.Abs(screenCenteredPos.x) - W * 0.5, Math.Abs(screenCenteredPos.y) - H * 0.5) / (H * 0.5);
    }

    public static bool CheckIsOnScreen(Vector3 screenPos)
        => Math.Abs(screenPos.X) < W * 0.5 && Math.Abs(screenPos.Y) < H * 0.5;

    /// <summary>A uniform random value in [−1, 1] from the engine's shared generator.</summary>
    public static float SRandomValue => 2 * EngineMath.Random01 - 1;
}
