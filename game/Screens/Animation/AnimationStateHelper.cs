using Platform.Engine;

namespace Kelm.Shardwell.UI.Animation;

/// <summary>Switches the animator on its own object between the show (1) and hide (2) states.</summary>
public sealed class AnimationStateHelper : Component
{
    public const string StateParameter = "State";

    public Platform.Canvas.Animator? Animator { get; private set; }

    public override void OnCreate() => Animator = GetComponent<Platform.Canvas.Animator>();

    public void ApplyState(bool show) => SetState(Animator, show);

    /// <summary>Sets an animator's "State" to 1 (show) or 2 (hide); nothing for no animator.</summary>
    internal static void SetState(Platform.Canvas.Animator? animator, bool show)
    {
        if (animator is null || !Exists(animator)) return;
        animator.SetInteger(StateParameter, show ? Platform.Canvas.Animator.ShowState : Platform.Canvas.Animator.HideState);
    }
}
