using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI.Animation;

/// <summary>
/// Fades the shared background (the object tagged "Background", with an opacity group) between
/// <see cref="offScreenAlpha"/> and 1 along the eased progress, not clamped. Without such an object it does nothing.
/// </summary>
[Serializable]
public sealed class BackgroundTransitionAnimation : TransitionAnimation
{
    public const string BackgroundTag = "Background";

    /// <summary>The background's opacity while the transition's screen is off screen.</summary>
    public float offScreenAlpha;

    [NonSerialized] float _startAlpha;
    [NonSerialized] float _endAlpha;
    [NonSerialized] OpacityGroup? _canvasGroup;

    public override void OnTransitionStarted(TransitionContext context)
    {
        base.OnTransitionStarted(context);
        _canvasGroup = Tags.FindWithTag(BackgroundTag)?.GetComponent<OpacityGroup>();
        (_startAlpha, _endAlpha) = Direction == TransitionDirection.OnScreen ? (offScreenAlpha, 1f) : (1f, offScreenAlpha);
    }

    public override void OnProgress(float progress, float easedProgress)
    {
        base.OnProgress(progress, easedProgress);
        if (_canvasGroup is null || !EngineObject.Exists(_canvasGroup)) return;
        _canvasGroup.Alpha = _startAlpha + (_endAlpha - _startAlpha) * easedProgress;
    }
}
