using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// Fades its object out as the scroll view's content moves up: opacity = 1 − content y / <see cref="limitHeight"/>,
/// not clamped. A limit of 0 means no fade (the object stays fully shown) rather than an infinite opacity.
/// </summary>
public sealed class FadeScroll : Component
{
    [Authored] public float limitHeight;
    [Authored] public ScrollView? scrollRect;

    OpacityGroup? _canvas;

    public override void OnStart() => _canvas = GetComponent<OpacityGroup>();

    public override void OnUpdate()
    {
        if (_canvas is null || scrollRect?.Content is not { } content) return;
        _canvas.Alpha = limitHeight == 0f ? 1f : 1f - content.AnchoredPosition.Y / limitHeight;
    }
}
