namespace Kelm;

/// <summary>A composable step animation; the owner calls <see cref="Update"/> once per frame.</summary>
public abstract class Animator
{
    public abstract bool HasEnded { get; }

    protected abstract void UpdateImpl(float deltaTime);

    public void Update(float deltaTime)
    {
        if (!HasEnded) UpdateImpl(deltaTime);
    }

    public static Animator Single(Action action) => new SingleAnimator(action);

    /// <summary>Moves from x0 to x1 at <paramref name="speed"/> units per second, which must be positive.</summary>
    public static Animator Lerp(float x0, float x1, float speed, Action<float> action) => new LerpAnimator(x0, x1, speed, action);

    public static Animator Queue(params Animator[] animators) => new QueueAnimator(animators);

    public static Animator Parallel(params Animator[] animators) => new ParallelAnimator(animators);
}

/// <summary>Runs its action once, on the first step it gets.</summary>
public sealed class SingleAnimator : Animator
{
    bool _hasEnded;
    readonly Action _action;

    public SingleAnimator(Action action) { _action = action; }

    public override bool HasEnded => _hasEnded;

    protected override void UpdateImpl(float deltaTime)
    {
        _hasEnded = true;
        _action();
    }
}

/// <summary>Reports a float moving linearly from x0 to x1; its last report is exactly x1.</summary>
public sealed class LerpAnimator : Animator
{
    readonly float _x0, _x1;
    float _currentTime;
    readonly float _duration;
    readonly Action<float> _action;

    public LerpAnimator(float x0, float x1, float speed, Action<float> action)
    {
        // A zero or negative speed would give an endless (or NaN) duration that stalls a whole queue.
        if (!(speed > 0f)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "speed must be positive");
        // So would an end that is not finite.
        if (!float.IsFinite(x0)) throw new ArgumentOutOfRangeException(nameof(x0), x0, "the ends must be finite");
        if (!float.IsFinite(x1)) throw new ArgumentOutOfRangeException(nameof(x1), x1, "the ends must be finite");
        _x0 = x0;
        _x1 = x1;
        _duration = MathF.Abs(x0 - x1) / speed;
        _action = action;
    }

    public override bool HasEnded => _currentTime >= _duration;

    protected override void UpdateImpl(float deltaTime)
    {
        // A step that is no number counts as none: added, it would leave the time NaN and the animator never ending.
        if (!float.IsNaN(deltaTime)) _currentTime += deltaTime;
        if (HasEnded) { _action(_x1); return; }
        var t = Math.Clamp(_currentTime / _duration, 0f, 1f);
        _action(_x0 + (_x1 - _x0) * t);
    }
}

/// <summary>Runs its children one after another, one child per step.</summary>
public sealed class QueueAnimator : Animator
{
    readonly Animator[] _animators;
    int _currentAnimatorIndex;

    public QueueAnimator(Animator[] animators) { _animators = animators; }

    public override bool HasEnded => _currentAnimatorIndex >= _animators.Length;

    protected override void UpdateImpl(float deltaTime)
    {
        int index = _currentAnimatorIndex;
        var current = _animators[index];
        current.Update(deltaTime);
        // A child that stepped this queue again from inside has moved it on already.
        if (current.HasEnded && _currentAnimatorIndex == index) _currentAnimatorIndex = index + 1;
    }
}

/// <summary>Steps all its children together until every one has ended.</summary>
public sealed class ParallelAnimator : Animator
{
    readonly Animator[] _animators;

    public ParallelAnimator(Animator[] animators) { _animators = animators; }

    public override bool HasEnded
    {
        get
        {
            foreach (var a in _animators) if (!a.HasEnded) return false;
            return true;
        }
    }

    protected override void UpdateImpl(float deltaTime)
    {
        foreach (var a in _animators) a.Update(deltaTime);
    }
}
