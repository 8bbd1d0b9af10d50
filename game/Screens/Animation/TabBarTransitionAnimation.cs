using Platform.Canvas;
using Platform.Navigation;

namespace Kelm.Shardwell.UI.Animation;

/// <summary>Slides the tab bar of a tab-bar container that comes on screen: its y becomes its height × the eased progress.</summary>
[Serializable]
public sealed class TabBarTransitionAnimation : TransitionAnimation
{
    [NonSerialized] RectTransform? tabBarRectTransform;

    public override void OnTransitionStarted(TransitionContext context)
    {
        base.OnTransitionStarted(context);
        tabBarRectTransform = context.To is TabBarContainer { TabBar: { } bar } ? bar : null;
    }

    public override void OnProgress(float progress, float easedProgress)
    {
        base.OnProgress(progress, easedProgress);
        var rect = tabBarRectTransform;
        if (rect is null || !Platform.Engine.EngineObject.Exists(rect)) return;
        rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, rect.Height * easedProgress);
    }
}
