/*
 * Builds the small canvas trees that canvas tests measure: Root makes a canvas with a rectangle on
 * the same object, and Box hangs fixed-size children below it, so expected rectangles are plain
 * numbers.
 */
using System.Numerics;
using Platform.Canvas;
using Platform.Engine;

namespace Platform.Canvas.Tests;

static class CanvasRig
{
    public static Canvas Root(string name = "Canvas", int sortOrder = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        RectTransform.On(c.SceneObject);
        return c;
    }

    /// <summary>A child with a rectangle at a bottom-left position and size (canvas units), optionally with an image.</summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = SceneObject.CreateChild(name, parent);
        var r = RectTransform.On(o);
        // With both anchors and the pivot at the parent's bottom-left corner, AnchoredPosition is
        // the box's own corner and SizeDelta its whole size, whatever size the parent has.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        if (image) o.AddComponent<Image>();
        return r;
    }
}
