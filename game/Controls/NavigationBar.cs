using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// Fades the navigation bar of a stack of screens so that it shows only when there is a screen to go back to.
/// The screen's settings bind <see cref="TrackNavigationTransition"/> and <see cref="ReloadAfterTransition"/> to the
/// stack container's transition-started and transition-finished events.
/// </summary>
public sealed class NavigationBar : Component
{
    [Authored] public OpacityGroup? navigationBarGroup;
    [Authored] public AnimationCurve? transitionCurve;

    /// <summary>The bar's opacity; it catches touches only while above 0.</summary>
    float Value
    {
        get => navigationBarGroup!.Alpha;
        set
        {
            navigationBarGroup!.Alpha = value;
            navigationBarGroup.BlocksTouches = value > 0f;
        }
    }

    /// <summary>For an animated transition, fades the bar along its progress: out when it replaces the screen or returns to the root, in when it leaves the root.</summary>
    public void TrackNavigationTransition(Transition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (!transition.Animated) return;
        float from, to;
        if (transition.IsReplacement)
        {
            if (MathF.Abs(Value) < 1e-5f) return;
            (from, to) = (1f, 0f);
        }
        else
        {
            var root = (transition.Owner as StackContainer)?.RootController;
            if (root is null) return;
            if (ReferenceEquals(root, transition.From)) (from, to) = (0f, 1f);
            else if (ReferenceEquals(root, transition.To)) (from, to) = (1f, 0f);
            else return;
        }
        void OnProgress(Transition t)
        {
            if (!Exists(this) || navigationBarGroup is null || !Exists(navigationBarGroup)) { t.ProgressChanged -= OnProgress; return; }
            float p = transitionCurve is { Keys.Count: > 0 } curve ? curve.Evaluate(t.Progress) : t.Progress;
            Value = from + (to - from) * Math.Clamp(p, 0f, 1f);
            if (t.IsFinished || t.Progress >= 1f) t.ProgressChanged -= OnProgress;
        }
        transition.ProgressChanged += OnProgress;
    }

    /// <summary>Shows the bar fully when the owning stack can go back, hides it otherwise; an owner that is no stack leaves it be.</summary>
    public void ReloadAfterTransition(Transition transition, bool completed)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (transition.Owner is not StackContainer stack) return;
        Value = stack.Count > stack.MinimumCount ? 1f : 0f;
    }
}
