using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Engine vector helpers beside System.Numerics: approximate equality (System.Numerics' == is exact) and a
/// normalise that leaves tiny vectors at zero instead of producing NaN.
/// </summary>
public static class Vectors
{
    /// <summary>Squared distance below which two vectors count as equal: (1e-5)² in single precision.</summary>
    public const float EqualitySqrDistance = 1e-5f * 1e-5f;

    /// <summary>Length below which a vector normalises to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public static bool ApproxEquals(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < EqualitySqrDistance;
    public static bool ApproxEquals(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualitySqrDistance;
    public static bool ApproxEquals(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < EqualitySqrDistance;

    public static Vector2 SafeNormalize(Vector2 v)
    {
        var m = v.Length();
        return m > NormalizeEpsilon ? v / m : Vector2.Zero;
    }

    public static Vector3 SafeNormalize(Vector3 v)
    {
        var m = v.Length();
        return m > NormalizeEpsilon ? v / m : Vector3.Zero;
    }

    public static Vector4 SafeNormalize(Vector4 v)
    {
        var m = v.Length();
        return m > NormalizeEpsilon ? v / m : Vector4.Zero;
    }

    /// <summary>Moves from <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance == 0f || (maxDistanceDelta >= 0f && distance <= maxDistanceDelta)) return target;
        return current + delta / distance * maxDistanceDelta;
    }

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
