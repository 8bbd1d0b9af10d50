using Platform.Navigation;
using UI.Canvases;

namespace Kelm.Shardwell.UI.Animation;

/// <summary>
/// At the first update of a transition, shows (To screen) or hides (From screen) the chosen parts of the target
/// screen through its <see cref="ICanvasControllerAnimator"/>; for Owner and None it does nothing.
/// </summary>
[Serializable]
public sealed class UIAnimatorTransitionAnimation : TransitionAnimation
{
    ContentAnimationType type;

    [NonSerialized] bool _applied;

    /// <summary>Which parts of the target screen to animate.</summary>
    public ContentAnimationType Type { get => type; set => type = value; }

    public override void OnTransitionStarted(TransitionContext context)
    {
        base.OnTransitionStarted(context);
        _applied = false;
    }

    public override void OnProgress(float progress, float easedProgress)
    {
        base.OnProgress(progress, easedProgress);
        // A delayed animation reports 0 on several frames; the parts are switched once per transition.
        if (progress > 0f || _applied) return;
        _applied = true;
        if (Target is not (TransitionTarget.To or TransitionTarget.From)) return;
        if (TargetScreen is not ICanvasControllerAnimator screen) return;
        bool show = Target == TransitionTarget.To;
        switch (type)
        {
            case ContentAnimationType.Content: AnimationStateHelper.SetState(screen.ContentAnimator, show); break;
            case ContentAnimationType.Top: AnimationStateHelper.SetState(screen.TopAnimator, show); break;
            case ContentAnimationType.Bottom: AnimationStateHelper.SetState(screen.BottomAnimator, show); break;
            case ContentAnimationType.All:
                AnimationStateHelper.SetState(screen.ContentAnimator, show);
                AnimationStateHelper.SetState(screen.TopAnimator, show);
                AnimationStateHelper.SetState(screen.BottomAnimator, show);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(Type), type, null);
        }
    }
}
