using System.Numerics;
using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// Moves or grows a panel's vertical edges by the safe-area insets, always from the position and size the panel
/// had at creation, so repeated applications do not add up. Bottom-anchored panels follow the bottom inset,
/// top-anchored ones the top inset, stretched ones both (as <see cref="anchor"/> selects).
/// </summary>
public sealed class SafeAreaBorder : SafeArea
{
    public enum AreaType { None = 0, Anchor = 1, Size = 2 }

    /// <summary>Which edges of the screen the panel follows.</summary>
    [Serializable]
    public struct AnchorEdges
    {
        public bool top;
        public bool bottom;
    }

    [Authored] public RectTransform? panel;
    [Authored] public AreaType yAreaType;
    [Authored] public AnchorEdges anchor;

    Vector2 _originalAnchoredPosition;
    Vector2 _originalSizeDelta;

    public override void OnCreate()
    {
        _originalAnchoredPosition = panel!.AnchoredPosition;
        _originalSizeDelta = panel.SizeDelta;
        base.OnCreate();
    }

    protected override void ApplySafeArea(Insets insets)
    {
        var p = panel!;
        float min = p.AnchorMin.Y, max = p.AnchorMax.Y;
        bool bottomAnchored = min == 0 && max == 0;
        bool topAnchored = min == 1 && max == 1;
        bool stretched = min == 0 && max == 1;
        switch (yAreaType)
        {
            case AreaType.None:
                break;
            case AreaType.Size:
                if (bottomAnchored && anchor.bottom) p.SizeDelta = WithY(_originalSizeDelta, _originalSizeDelta.Y + insets.bottom);
                else if (topAnchored && anchor.top) p.SizeDelta = WithY(_originalSizeDelta, _originalSizeDelta.Y + insets.top);
                break;
            case AreaType.Anchor:
                if (bottomAnchored && anchor.bottom)
                    p.AnchoredPosition = WithY(p.AnchoredPosition, _originalAnchoredPosition.Y + insets.bottom);
                else if (stretched)
                {
                    float t = anchor.top ? insets.top : 0f;
                    float b = anchor.bottom ? insets.bottom : 0f;
                    p.AnchoredPosition = WithY(p.AnchoredPosition, _originalAnchoredPosition.Y + (b - t) * 0.5f);
                    p.SizeDelta = WithY(p.SizeDelta, _originalSizeDelta.Y - t - b);
                }
                else if (topAnchored && anchor.top)
                    p.AnchoredPosition = WithY(p.AnchoredPosition, _originalAnchoredPosition.Y - insets.top);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(yAreaType), yAreaType, null);
        }
    }

    static Vector2 WithY(Vector2 v, float y) => new(v.X, y);
}
