namespace Kelm.MathLib;

/// <summary>The easing curves of a tween.</summary>
public enum Curve
{
    NonLinear = 0,
    Linear = 1,
    InOutQuad = 2,
    InOutCubic = 3,
    InQuad = 4,
    OutQuad = 5,
    InCubic = 6,
    OutCubic = 7,
}

/// <summary>
/// Moves a value from <see cref="src"/> to <see cref="target"/> over <see cref="wholeTime"/> seconds along an
/// easing curve. Only the delta times passed to <see cref="Update"/> move it. The step that uses up the span
/// delivers the target; <see cref="OnFinish"/> fires at the start of the next <see cref="Update"/>.
/// </summary>
public abstract class AnimatedEntity<T>
{
    public delegate void OnFinishDelegate();

    public T target = default!;
    public T src = default!;
    T current = default!;
    float time;
    float progress;
    public float wholeTime;
    bool processing;
    public OnFinishDelegate? OnFinish;
    public Curve curve;

    protected AnimatedEntity() { wholeTime = 1f; }

    public bool Processing => processing;
    public T Current => current;
    public float Progress => progress;
    public float PartElapsed => 1f - time;
    public float PartLeft => time;

    /// <summary>
    /// Starts a tween; note the order: the target comes first, the source second. A time of no finite length is used
    /// up at once, as a negative one is: it would never get past its start.
    /// </summary>
    public void StartAnimation(T targetEntity, T srcEntity, Curve animationCurve, float animationTime)
    {
        src = srcEntity;
        current = srcEntity;
        target = targetEntity;
        wholeTime = animationTime;
        curve = animationCurve;
        time = 1f;
        progress = 0f;
        processing = true;
        if (animationTime == 0f)
        {
            time = 0f;
            progress = 1f;
            current = targetEntity;
            StopAnimation();
        }
    }

    public T Update(float deltaTime)
    {
        if (time == 0f)
        {
            StopAnimation();
            // A finish handler may have started a new tween, which this call then advances.
        }
        if (time != 0f)
        {
            // A span that is not finite is used up at once, as a negative one is: one without end never finishes.
            if (wholeTime > 0f && float.IsFinite(wholeTime))
            {
                // A step back in time goes back no further than the source.
                time = Math.Clamp(time - deltaTime / wholeTime, 0f, 1f);
                if (time > 0f)
                {
                    progress = ProgressCurveValue(1f - time, curve);
                    current = Interpolate(src, target, 1f - progress, progress);
                    return current;
                }
            }
            current = target;
            time = 0f;
            progress = 1f;
            return target;
        }
        current = target;
        return target;
    }

    /// <summary>Ends a running tween and fires <see cref="OnFinish"/>; the value is left where it is.</summary>
    public void StopAnimation()
    {
        if (!processing) return;
        processing = false;
        OnFinish?.Invoke();
    }

    public static float ProgressCurveValue(float t, Curve curve)
    {
        switch (curve)
        {
            case Curve.NonLinear: return 0.5f + 0.5f * MathF.Cos((1f - t) * 3.1415927f);
            case Curve.Linear: return t;
            case Curve.InOutQuad: return t < 0.5f ? 2f * t * t : (4f - 2f * t) * t - 1f;
            case Curve.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                var u = 2f * t - 2f;
                return (t - 1f) * u * u + 1f;
            case Curve.InQuad: return t * t;
            case Curve.OutQuad: return (2f - t) * t;
            case Curve.InCubic: return t * t * t;
            case Curve.OutCubic:
                var v = t - 1f;
                return v * v * v + 1f;
            default: return t;
        }
    }

    public abstract T Interpolate(T x1, T x2, float alpha1, float alpha2);
}
