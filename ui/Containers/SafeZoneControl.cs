/*
 * Turns the screen's safe-area insets into this control's borders. Layout compares the parent's
 * rectangle and the screen with the values it saw last, and on a change runs Decide, which marks
 * the edges where the parent reaches the screen's edge, then ApplyBorders, which combines those
 * marks with the forced states. The property setters reapply the borders without waiting for a
 * layout.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>Sets its own borders so its content stays clear of the screen's unsafe edges, per edge automatic or forced.</summary>
public class SafeZoneControl : Control
{
    public enum ForcedState { NotForced = 0, ForcedEnabled = 1, ForcedDisabled = 2 }

    [Authored] bool _automatic;
    [Authored] ForcedState _forcedLeftSafeZone, _forcedRightSafeZone, _forcedTopSafeZone, _forcedBottomSafeZone;
    bool _leftSafeZoneEnabled, _rightSafeZoneEnabled, _topSafeZoneEnabled, _bottomSafeZoneEnabled;
    /// <summary>
    /// Null until the first layout with a parent, so that layout always counts as a change.
    /// </summary>
    float? _screenWidth, _screenHeight;
    Rect? _safeArea;
    Vector2? _parentPosition, _parentSize;

    public bool Automatic
    {
        get => _automatic;
        set { if (_automatic == value) return; _automatic = value; Decide(); ApplyBorders(); }
    }

    /// <summary>
    /// Decide does not read the forced states, so these setters only need to reapply the borders.
    /// </summary>
    public ForcedState ForcedLeftSafeZone { get => _forcedLeftSafeZone; set { if (_forcedLeftSafeZone != value) { _forcedLeftSafeZone = value; ApplyBorders(); } } }
    public ForcedState ForcedRightSafeZone { get => _forcedRightSafeZone; set { if (_forcedRightSafeZone != value) { _forcedRightSafeZone = value; ApplyBorders(); } } }
    public ForcedState ForcedTopSafeZone { get => _forcedTopSafeZone; set { if (_forcedTopSafeZone != value) { _forcedTopSafeZone = value; ApplyBorders(); } } }
    public ForcedState ForcedBottomSafeZone { get => _forcedBottomSafeZone; set { if (_forcedBottomSafeZone != value) { _forcedBottomSafeZone = value; ApplyBorders(); } } }

    /// <summary>
    /// Null leaves the choice to the automatic flag through the ?? in ApplyBorders.
    /// </summary>
    public static bool? ToNullableBool(ForcedState value) => value switch
    {
        ForcedState.ForcedEnabled => true,
        ForcedState.ForcedDisabled => false,
        _ => null,
    };

    public override void Layout(Control? parent)
    {
        if (parent is not null)
        {
            bool changed = false;
            if (_parentPosition != parent.position || _parentSize != parent.size)
            {
                _parentPosition = parent.position;
                _parentSize = parent.size;
                changed = true;
            }
            // The safe area moves on a screen of the same size too (the device turned half round, a cut-out shown).
            if (_screenWidth != Screen.Width || _screenHeight != Screen.Height || _safeArea != Screen.SafeArea)
            {
                _screenWidth = Screen.Width;
                _screenHeight = Screen.Height;
                _safeArea = Screen.SafeArea;
                changed = true;
            }
            if (changed) { Decide(); ApplyBorders(); }
        }
        // Comes last so that the base layout works with the new borders.
        base.Layout(parent);
    }

    void Decide()
    {
        // Until a layout has stored the parent and screen geometry there is nothing to decide
        // from, and the flags stay as they are.
        if (!_automatic || _parentPosition is not { } pos || _parentSize is not { } sz || _screenWidth is not { } w || _screenHeight is not { } h) return;
        // The parent's position is measured from the screen's centre, so half the screen is added
        // to count from the bottom-left corner.
        var centre = new Vector2(w, h) * 0.5f + pos;
        var half = sz * 0.5f;
        const float e = float.Epsilon;
        var ax = Anchor[0]; var ay = Anchor[1];
        // The or belongs to the pattern, so the parent must reach the edge and this control must
        // be anchored to that side. On a screen 1000 wide, a centred parent of 1000 spans 0 to
        // 1000 and reaches both sides; one of 800 spans 100 to 900 and reaches neither.
        _leftSafeZoneEnabled = centre.X - half.X <= e && ax is anchor.MIN_SIDE or anchor.BOTH_SIDE;
        _rightSafeZoneEnabled = centre.X + half.X >= w - e && ax is anchor.MAX_SIDE or anchor.BOTH_SIDE;
        _topSafeZoneEnabled = centre.Y + half.Y >= h - e && ay is anchor.MAX_SIDE or anchor.BOTH_SIDE;
        _bottomSafeZoneEnabled = centre.Y - half.Y <= e && ay is anchor.MIN_SIDE or anchor.BOTH_SIDE;
    }

    void ApplyBorders()
    {
        var insets = SafeZones.GetInterfaceSafeZoneInsets();
        float p = PixelScale;
        // A forced state wins over the automatic flag. Insets are divided by PixelScale to get
        // points: 90 at a scale of 3 gives 30. An edge that is off gets 0, replacing any border it
        // had.
        float Border(ForcedState forced, bool automatic, float inset) => (ToNullableBool(forced) ?? automatic) ? inset / p : 0f;
        BorderMin.X = Border(_forcedLeftSafeZone, _leftSafeZoneEnabled, insets.left);
        BorderMax.X = Border(_forcedRightSafeZone, _rightSafeZoneEnabled, insets.right);
        BorderMax.Y = Border(_forcedTopSafeZone, _topSafeZoneEnabled, insets.top);
        BorderMin.Y = Border(_forcedBottomSafeZone, _bottomSafeZoneEnabled, insets.bottom);
    }
}
