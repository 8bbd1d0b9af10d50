namespace Platform.Engine;

/// <summary>The engine's single-precision scalar helpers.</summary>
public static class EngineMath
{
    public const float PI = 3.1415927f;
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Below min gives min, else above max gives max.</summary>
    public static float Clamp(float value, float min, float max)
        => value < min ? min : value > max ? max : value;

    /// <summary>The smallest positive single-precision value, the engine's float epsilon.</summary>
    public const float FloatEpsilon = float.Epsilon;

    /// <summary>Equal within a millionth of the larger magnitude, or within 8 × <see cref="FloatEpsilon"/> near 0.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), FloatEpsilon * 8f);

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>a + (b − a)·t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>The global random value in [0, 1] (both ends included) from the run's shared generator.</summary>
    public static float Random01 => EngineRandomStatic.Shared.Value;

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> as a critically damped spring that
    /// reaches it in about <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries the
    /// spring's speed from call to call. Uses the frame's delta time.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Padé-style approximation of e^-x, accurate for the small x of one frame.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never overshoot the target.
        if (originalTarget - current > 0f == result > originalTarget)
        {
            result = originalTarget;
            velocity = 0f;
        }
        return result;
    }
}
