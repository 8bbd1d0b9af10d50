using System.Numerics;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// Keeps a screen part clear of the display's unsafe edges. The native safe-area insets are converted to canvas
/// units of the game's reference resolution; <see cref="Refresh"/> runs when the component is created and every
/// frame, and hands the insets to <see cref="ApplySafeArea"/> only when they or the screen size changed.
/// </summary>
public class SafeArea : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public const float MatchWidthOrHeight = 0.5f;

    Insets _lastInsets;
    Vector2 _lastScreenSize;

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float Scale =>
        MathF.Pow(Screen.Width / ReferenceResolution.X, 1 - MatchWidthOrHeight) * MathF.Pow(Screen.Height / ReferenceResolution.Y, MatchWidthOrHeight);

    /// <summary>The native safe-area insets in canvas units; none on a screen of no size.</summary>
    public static Insets CanvasInsets
    {
        get
        {
            float scale = Scale;
            // A screen of no size has no scale, and its insets would come out infinite in every position they move.
            if (!(scale > 0f) || !float.IsFinite(scale)) return default;
            var n = SafeZones.GetNativeSafeZoneInsets();
            return new Insets(InCanvas(n.left, scale), InCanvas(n.right, scale), InCanvas(n.top, scale), InCanvas(n.bottom, scale));
        }
    }

    static float InCanvas(float native, float scale) => native / scale is var v && float.IsFinite(v) ? v : 0f;

    public override void OnCreate() => Refresh();

    public override void OnUpdate() => Refresh();

    /// <summary>Applies the insets if they or the screen size changed since the last time (the first call always applies).</summary>
    public virtual void Refresh()
    {
        var insets = CanvasInsets;
        var size = new Vector2(Screen.Width, Screen.Height);
        if (insets.Equals(_lastInsets) && size == _lastScreenSize) return;
        _lastInsets = insets;
        _lastScreenSize = size;
        ApplySafeArea(insets);
    }

    /// <summary>Places the part for the insets, in canvas units.</summary>
    protected virtual void ApplySafeArea(Insets insets) { }
}
