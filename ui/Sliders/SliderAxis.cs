using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>What both sliders share: the value of a touch along their axis and the thumbs' anchoring.</summary>
internal static class SliderAxis
{
    public static float Along(Vector2 v, bool horizontal) => horizontal ? v.X : v.Y;

    public static Vector2 With(Vector2 v, bool horizontal, float value) => horizontal ? v with { X = value } : v with { Y = value };

    /// <summary>The control's length along the axis; a control squeezed past nothing by its borders has none.</summary>
    public static float Length(Control c, bool horizontal) => Math.Max(0f, Along(c.size, horizontal));

    /// <summary>The touch as a fraction of the control's length from its lower-left corner (clamped), or null for a control of no length.</summary>
    public static float? Value(Control c, Vector2 screenPos, bool horizontal)
    {
        var local = screenPos - new Vector2(Screen.Width, Screen.Height) * 0.5f - (c.position - c.size * 0.5f);
        float length = Along(c.size, horizontal);
        if (length <= 0f) return null;
        return Math.Clamp(Along(local, horizontal) / length, 0f, 1f);
    }

    /// <summary>Anchors a thumb at its minimum side along the axis (a fresh array: a copy may share its template's).</summary>
    public static void AnchorAtMin(Control c, bool horizontal)
    {
        var a = (Control.anchor[])c.Anchor.Clone();
        a[horizontal ? 0 : 1] = Control.anchor.MIN_SIDE;
        c.Anchor = a;
    }

    /// <summary>The hit rectangle grown along the axis by a thumb's length, so its overhang at both ends is touchable.</summary>
    public static bool HitTest(Control c, Control? thumb, Vector2 pos, bool horizontal)
    {
        float grow = thumb is null ? 0f : Along(thumb.DesignSize, horizontal) * c.PixelScale;
        return c.InRect(c.position, c.size + With(Vector2.Zero, horizontal, grow), pos);
    }

    public static void Show(Control? c, bool active)
    {
        if (c is not null && c.SceneObject.ActiveSelf != active) c.SceneObject.SetActive(active);
    }
}
