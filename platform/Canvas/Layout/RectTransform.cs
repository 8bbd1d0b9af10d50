using System.Numerics;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// A rectangle laid out in its parent's rectangle, in canvas units. The anchors (fractions of the parent's size)
/// mark two points in the parent; the size is the anchors' span plus <see cref="SizeDelta"/>; the pivot (a fraction
/// of the own size) sits at the anchors' point blended by the pivot, moved by <see cref="AnchoredPosition"/>.
/// The root of a canvas covers the whole screen in canvas units. An object without a rectangle parent lays out in
/// the screen. Rotation and scale of the transform play no part.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored] public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    [Authored] public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    [Authored] public Vector2 AnchoredPosition { get; set; }
    [Authored] public Vector2 SizeDelta { get; set; } = new(100, 100);
    [Authored] public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle of an object, or null when it has none.</summary>
    public static RectTransform? Of(SceneObject obj) => obj.GetComponent<RectTransform>();

    /// <summary>Adds a rectangle to <paramref name="obj"/> (or returns the one it has).</summary>
    public static RectTransform On(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Stretches to fill the parent: anchors (0, 0)–(1, 1), no offsets.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle in canvas units (origin at the canvas's bottom-left).</summary>
    public Rect CanvasRect => Compute(SceneObject, out _);

    /// <summary>The rectangle in screen pixels (origin at the bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Compute(SceneObject, out float scale);
            return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        }
    }

    public float Width => CanvasRect.Width;
    public float Height => CanvasRect.Height;

    /// <summary>The rectangle of a parent rectangle laid out by these settings.</summary>
    public Rect LayoutIn(Rect parent)
    {
        var a0 = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var a1 = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = a1 - a0 + SizeDelta;
        var pivotAt = a0 + (a1 - a0) * Pivot + AnchoredPosition;
        var min = pivotAt - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>An object's rectangle in canvas units, and the pixels per canvas unit of its root canvas.</summary>
    internal static Rect Compute(SceneObject obj, out float scale)
    {
        // Up to the root canvas (or the top), then each rectangle laid out in the one above: a loop, for a tree may be deep.
        var chain = t_chain ?? new List<SceneObject>();
        t_chain = null;
        Rect rect;
        scale = 1f;
        for (var o = obj; ; o = o.Transform.Parent.SceneObject)
        {
            if (o.GetComponent<Canvas>() is { IsRoot: true } canvas)
            {
                scale = canvas.ScaleFactor;
                rect = new Rect(0, 0, Screen.Width / scale, Screen.Height / scale);
                break;
            }
            chain.Add(o);
            if (o.Transform.Parent is null)
            {
                rect = new Rect(0, 0, Screen.Width, Screen.Height);
                break;
            }
        }
        for (int i = chain.Count - 1; i >= 0; i--)
            if (chain[i].GetComponent<RectTransform>() is { } own) rect = own.LayoutIn(rect);
        chain.Clear();
        t_chain = chain;
        return rect;
    }

    [ThreadStatic] static List<SceneObject>? t_chain;
}
