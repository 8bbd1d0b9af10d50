using System.Numerics;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// A viewport (this object's rectangle) over a larger content rectangle that pointers drag along the enabled axes.
/// Normalised positions: vertical 1 shows the top of the content and 0 its bottom; horizontal 0 shows its left
/// edge and 1 its right. With <see cref="ClipsContent"/> the content receives touches only inside the viewport.
/// Positions and drags that are not finite are ignored.
/// </summary>
public sealed class ScrollView : Component
{
    [Authored] public RectTransform? Content { get; set; }
    [Authored] public bool Horizontal { get; set; } = true;
    [Authored] public bool Vertical { get; set; } = true;
    [Authored] public bool ClipsContent { get; set; } = true;

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Ranges(out var view, out var content, out _, out float range) || range <= 0) return 1f;
            return 1f - (content.YMax - view.YMax) / range;
        }
        set
        {
            if (!float.IsFinite(value) || !Ranges(out var view, out var content, out _, out float range)) return;
            float target = (1f - Math.Clamp(value, 0f, 1f)) * Math.Max(range, 0f);
            Content!.AnchoredPosition += new Vector2(0, target - (content.YMax - view.YMax));
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Ranges(out var view, out var content, out float range, out _) || range <= 0) return 0f;
            return (view.X - content.X) / range;
        }
        set
        {
            if (!float.IsFinite(value) || !Ranges(out var view, out var content, out float range, out _)) return;
            float target = Math.Clamp(value, 0f, 1f) * Math.Max(range, 0f);
            Content!.AnchoredPosition -= new Vector2(target - (view.X - content.X), 0);
        }
    }

    /// <summary>Moves the content by a drag of <paramref name="delta"/> canvas units, along the enabled axes, within its range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || !Ranges(out var view, out var content, out float rx, out float ry)) return;
        var move = Vector2.Zero;
        if (Horizontal && rx > 0)
        {
            float off = view.X - content.X;
            move.X = -(Math.Clamp(off - delta.X, 0f, rx) - off);
        }
        if (Vertical && ry > 0)
        {
            float off = content.YMax - view.YMax;
            move.Y = Math.Clamp(off + delta.Y, 0f, ry) - off;
        }
        Content!.AnchoredPosition += move;
    }

    /// <summary>A drag over the view has ended (the pager snaps then).</summary>
    internal void EndDrag() => GetComponent<ScrollSnapPager>()?.SnapToNearest();

    bool Ranges(out Rect view, out Rect content, out float rangeX, out float rangeY)
    {
        view = content = default;
        rangeX = rangeY = 0;
        var own = RectTransform.Of(SceneObject);
        if (own is null || Content is null || !Exists(Content)) return false;
        view = own.CanvasRect;
        content = Content.CanvasRect;
        rangeX = content.Width - view.Width;
        rangeY = content.Height - view.Height;
        return true;
    }
}
