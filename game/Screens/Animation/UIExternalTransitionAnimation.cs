using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI.Animation;

/// <summary>At the first update of a transition, shows (To) or hides (From) every active object with the tag that has an animator.</summary>
[Serializable]
public sealed class UIExternalTransitionAnimation : TransitionAnimation
{
    string tag = "";

    [NonSerialized] bool _applied;

    /// <summary>The engine tag of the objects to animate; empty animates nothing.</summary>
    public string Tag { get => tag; set => tag = value ?? ""; }

    public override void OnTransitionStarted(TransitionContext context)
    {
        base.OnTransitionStarted(context);
        _applied = false;
    }

    public override void OnProgress(float progress, float easedProgress)
    {
        base.OnProgress(progress, easedProgress);
        if (progress > 0f || _applied || tag.Length == 0) return;
        _applied = true;
        if (Target is not (TransitionTarget.To or TransitionTarget.From)) return;
        bool show = Target == TransitionTarget.To;
        foreach (var obj in Tags.FindAllWithTag(tag))
            AnimationStateHelper.SetState(obj.GetComponent<Platform.Canvas.Animator>(), show);
    }
}
