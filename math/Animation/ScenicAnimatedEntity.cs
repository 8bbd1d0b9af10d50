using System.Collections;
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// A value that animates itself: each <see cref="ChangeValue"/> starts a per-frame task on the owner that steps
/// the tween and reports every value. A newer request supersedes a running one, whose completion reports false, as
/// does one whose owner ends its tasks; on an owner that is switched off or hidden a request lands at once.
/// </summary>
public class ScenicAnimatedEntity<T, TAnimation> where TAnimation : AnimatedEntity<T>, new()
{
    readonly TAnimation _animation;
    int _animationId;
    readonly Action<T>? _animationUpdate;
    readonly Component _owner;

    public ScenicAnimatedEntity(T initialValue, Action<T>? animationUpdate, Component owner)
    {
        _animation = new TAnimation();
        if (!EngineObject.Exists(owner)) throw new ArgumentNullException(nameof(owner));
        _animationUpdate = animationUpdate;
        _owner = owner;
        Target = initialValue;
        ChangeValue(initialValue, 0f, null);
    }

    /// <summary>The value last reported; setting it applies and reports the value at once.</summary>
    public T Value
    {
        get => _animation.Current;
        set => ChangeValue(value, 0f, null);
    }

    /// <summary>The target of the newest request.</summary>
    public T Target { get; private set; }

    public void ChangeValue(T targetValue, float animationDuration, Action<bool>? completion)
    {
        Target = targetValue;
        if (!_owner.IsActiveAndEnabled)
        {
            // No task runs on an owner that is off: the change lands at once (one that is gone takes none).
            ++_animationId;
            if (!EngineObject.Exists(_owner))
            {
                completion?.Invoke(false);
                return;
            }
            _animation.StartAnimation(targetValue, targetValue, Curve.NonLinear, 0f);
            _animationUpdate?.Invoke(targetValue);
            completion?.Invoke(true);
            return;
        }
        _owner.StartTask(Animate(_animation.Current, targetValue, animationDuration, completion));
    }

    IEnumerator Animate(T src, T dst, float animationDuration, Action<bool>? completion)
    {
        int animId = ++_animationId;
        bool answered = false;
        _animation.StartAnimation(dst, src, Curve.NonLinear, animationDuration);
        T value = src;
        try
        {
            while (true)
            {
                if (!_animation.Processing)
                {
                    _animationUpdate?.Invoke(dst);
                    answered = true;
                    completion?.Invoke(true);
                    yield break;
                }
                _animationUpdate?.Invoke(value);
                yield return null;
                if (animId != _animationId)
                {
                    answered = true;
                    completion?.Invoke(false);
                    yield break;
                }
                value = _animation.Update(Time.DeltaTime);
            }
        }
        finally
        {
            // The owner's tasks end when it is switched off, hidden or destroyed, and a report may throw: the change is over, unfinished.
            if (!answered) completion?.Invoke(false);
        }
    }
}

public sealed class ScenicAnimatedFloat(float initialValue, Action<float>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<float, AnimatedFloat>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedDouble(double initialValue, Action<double>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<double, AnimatedDouble>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedVector2(Vector2 initialValue, Action<Vector2>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<Vector2, AnimatedVector2>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedVector3(Vector3 initialValue, Action<Vector3>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<Vector3, AnimatedVector3>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedVector4(Vector4 initialValue, Action<Vector4>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<Vector4, AnimatedVector4>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedVector3D(Vector3D initialValue, Action<Vector3D>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<Vector3D, AnimatedVector3D>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedVector4D(Vector4D initialValue, Action<Vector4D>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<Vector4D, AnimatedVector4D>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedQuaternion(Quaternion initialValue, Action<Quaternion>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<Quaternion, AnimatedQuaternion>(initialValue, animationUpdate, owner);

public sealed class ScenicAnimatedQuaternionD(QuaternionD initialValue, Action<QuaternionD>? animationUpdate, Component owner)
    : ScenicAnimatedEntity<QuaternionD, AnimatedQuaternionD>(initialValue, animationUpdate, owner);
