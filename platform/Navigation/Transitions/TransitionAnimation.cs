using Platform.Engine;

namespace Platform.Navigation;

/// <summary>Which screen of a transition an animation works on.</summary>
public enum TransitionTarget { To, From, Owner, None }

/// <summary>Whether the animation brings its screen on screen or takes it off.</summary>
public enum TransitionDirection { OnScreen, OffScreen }

/// <summary>What an animation learns when its transition starts.</summary>
public sealed record TransitionContext(Transition Transition, ScreenController? From, ScreenController? To, ScreenController? Owner);

/// <summary>
/// One animation of a transition sequence. The package calls <see cref="OnTransitionStarted"/>, then
/// <see cref="OnProgress"/> on every frame of the transition with the animation's own progress (after its
/// delay, over its duration) and that progress passed through <see cref="Curve"/>; the first call carries exactly
/// 0 and the last exactly 1. Then <see cref="OnTransitionFinished"/>. Subclasses call the base first, and carry
/// [Serializable] so that cloning a screen copies them.
/// </summary>
[Serializable]
public abstract class TransitionAnimation
{
    public float Duration { get; set; } = 0.3f;
    public float Delay { get; set; }
    public AnimationCurve? Curve { get; set; }
    public TransitionTarget Target { get; set; } = TransitionTarget.To;
    public TransitionDirection Direction { get; set; } = TransitionDirection.OnScreen;

    [NonSerialized] TransitionContext? _context;

    protected TransitionContext? Context => _context;

    /// <summary>The screen <see cref="Target"/> names in the running transition.</summary>
    public ScreenController? TargetScreen => _context is null ? null : Target switch
    {
        TransitionTarget.To => _context.To,
        TransitionTarget.From => _context.From,
        TransitionTarget.Owner => _context.Owner,
        _ => null,
    };

    public virtual void OnTransitionStarted(TransitionContext context) => _context = context;
    public virtual void OnProgress(float progress, float easedProgress) { }
    public virtual void OnTransitionFinished(TransitionContext context) { }

    // A length that is not a finite number counts as none: an endless one would hold every later screen change.
    internal float Length => float.IsFinite(Duration) ? Math.Max(0, Duration) : 0f;
    internal float Wait => float.IsFinite(Delay) ? Delay : 0f;

    internal float ProgressAt(float elapsed)
    {
        if (elapsed < Wait) return 0f;
        return Length <= 0 ? 1f : Math.Clamp((elapsed - Wait) / Length, 0f, 1f);
    }

    internal float Ease(float p) => Curve is null || Curve.Keys.Count == 0 ? p : Curve.Evaluate(p);
}

/// <summary>Animations that play together; the sequence lasts until the last one ends.</summary>
[Serializable]
public sealed class TransitionSequence
{
    public TransitionSequence() { }
    public TransitionSequence(params TransitionAnimation[] animations) { Animations.AddRange(animations); }

    public List<TransitionAnimation> Animations { get; set; } = new();

    public float Duration
    {
        get
        {
            float d = 0;
            foreach (var a in Animations) d = Math.Max(d, a.Wait + a.Length);
            return d;
        }
    }
}
