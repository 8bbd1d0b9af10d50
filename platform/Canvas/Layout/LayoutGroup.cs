using System.Numerics;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>Inner margins of a layout group, in whole canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}

/// <summary>
/// Stacks the active children that have rectangles, from the top-left corner inside the padding, separated by
/// <see cref="Spacing"/>, keeping each child's own size. With <see cref="StretchChildren"/> the children fill the
/// group across the stacking axis; with <see cref="FitContent"/> the group's own size along the axis becomes the
/// children's extent plus padding (for a group whose anchors coincide on that axis). A spacing or a child's size that
/// is not finite counts as nothing, so it does not carry into the places of the children after it.
/// </summary>
public abstract class LayoutGroup : Component
{
    [Authored] public RectOffset Padding { get; set; } = new();
    [Authored] public float Spacing { get; set; }
    [Authored] public bool StretchChildren { get; set; }
    [Authored] public bool FitContent { get; set; }

    protected abstract bool Vertical { get; }

    static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    /// <summary>Places the children now (the canvas does this in every late update).</summary>
    public void Arrange()
    {
        var own = RectTransform.Of(SceneObject);
        if (own is null) return;
        var size = own.CanvasRect;
        float along = Vertical ? Padding.Top : Padding.Left;
        bool first = true;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<RectTransform>();
            if (r is null) continue;
            if (!first) along += Finite(Spacing);
            first = false;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            var childSize = r.SizeDelta;
            if (StretchChildren)
                childSize = Vertical ? new Vector2(size.Width - Padding.Left - Padding.Right, childSize.Y)
                                     : new Vector2(childSize.X, size.Height - Padding.Top - Padding.Bottom);
            r.SizeDelta = childSize;
            r.AnchoredPosition = Vertical ? new Vector2(Padding.Left, -along) : new Vector2(along, -Padding.Top);
            along += Finite(Vertical ? childSize.Y : childSize.X);
        }
        if (!FitContent) return;
        float extent = along + (Vertical ? Padding.Bottom : Padding.Right);
        own.SizeDelta = Vertical ? new Vector2(own.SizeDelta.X, extent) : new Vector2(extent, own.SizeDelta.Y);
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup { protected override bool Vertical => true; }

public sealed class HorizontalLayoutGroup : LayoutGroup { protected override bool Vertical => false; }
