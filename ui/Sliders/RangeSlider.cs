/*
 * Turns touches on a strip into a range of fractions between 0 and 1, shown by two thumbs and a
 * filled track. OnBegin picks the nearer bound, OnMove picks anew at each step, and both write
 * Progress through SetProgressByPos; OnEnd releases the thumbs. Touches only swap idle and pressed
 * thumbs, while OnLayout derives their places from Progress. SliderAxis answers null for a strip
 * of no length, and the touch then leaves the range alone.
 */
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Two thumbs that select a range; the thumb nearer to the touch follows it (a tie goes to the low one). A dragged
/// thumb never passes the other: where the drag crosses over, the moving bound stops at the other one, so every
/// range reported has <see cref="FloatRange.High"/> ≥ <see cref="FloatRange.Low"/>.
/// </summary>
public class RangeSlider : Control
{
    public enum Bounds { Low = 0, High = 1 }

    /// <summary>
    /// OnMove reports with moving true, OnBegin and OnEnd with false.
    /// </summary>
    public delegate void OnSliderDelegate(RangeSlider who, FloatRange progress, bool moving);
    public delegate void OnSlideEndDelegate(RangeSlider who);

    public OnSliderDelegate? OnChanged;
    public OnSlideEndDelegate? OnSlideEnd;
    /// <summary>
    /// FloatRange takes a low bound and a length, so this default runs from 0.25 to 0.75.
    /// </summary>
    [Authored] public FloatRange Progress = new(0.25f, 0.5f);
    [Authored] public Control? normalLow, pressedLow, normalHigh, pressedHigh;
    [Authored] public Control? track;
    [Authored] public bool horizontal = true;
    public Bounds? _lastNearest;

    public override void OnCreate()
    {
        normalLow = this.GetChild<Control>("normalLow");
        normalHigh = this.GetChild<Control>("normalHigh");
        // Both idle thumbs must be children: without them the method ends before mouseControl is
        // set. The pressed thumbs and the track may be missing and then keep their authored value.
        if (normalLow is null || normalHigh is null)
        {
            Log.Error($"RangeSlider: '{SceneObject.Name}' lacks its child {(normalLow is null ? "\"normalLow\"" : "\"normalHigh\"")}");
            return;
        }
        foreach (var thumb in new[] { normalLow, normalHigh })
        {
            thumb.SceneObject.SetActive(true);
            SliderAxis.AnchorAtMin(thumb, horizontal);
        }
        if (this.GetChild<Control>("pressedLow") is { } pl) pressedLow = pl;
        if (this.GetChild<Control>("pressedHigh") is { } ph) pressedHigh = ph;
        foreach (var thumb in new[] { pressedLow, pressedHigh })
        {
            if (thumb is null) continue;
            thumb.SceneObject.SetActive(false);
            SliderAxis.AnchorAtMin(thumb, horizontal);
        }
        if (this.GetChild<Control>("track") is { } t) track = t;
        mouseControl = true;
    }

    public override bool IsScrollable() => true;

    public Bounds? CalcNearest(Vector2 pos)
    {
        if (SliderAxis.Value(this, pos, horizontal) is not { } v) return null;
        return v <= (Progress.Low + Progress.High) / 2f ? Bounds.Low : Bounds.High;
    }

    /// <summary>Moves one bound to the touch, but not past the other bound.</summary>
    public void SetProgressByPos(Vector2 pos, Bounds boundToSet)
    {
        if (SliderAxis.Value(this, pos, horizontal) is not { } v) return;
        float low = Progress.Low, high = Progress.High;
        // The length is counted from the bound that stays: with 0.25 to 0.75, a Low sent to 0.9
        // stops at 0.75 and leaves length 0.
        Progress = boundToSet == Bounds.Low
            ? new FloatRange(MathF.Min(v, high), high - MathF.Min(v, high))
            : new FloatRange(low, MathF.Max(v, low) - low);
    }

    void ShowThumb(Bounds b, bool touched)
    {
        var (idle, down) = b == Bounds.Low ? (normalLow, pressedLow) : (normalHigh, pressedHigh);
        SliderAxis.Show(idle, !touched);
        SliderAxis.Show(down, touched);
    }

    public override void OnBegin(Vector2 pos)
    {
        _lastNearest = CalcNearest(pos);
        if (_lastNearest is not { } n) return;
        ShowThumb(n, true);
        SetProgressByPos(pos, n);
        OnChanged?.Invoke(this, Progress, false);
    }

    public override void OnMove(Vector2 pos, Vector2 deltaPos)
    {
        if (CalcNearest(pos) is not { } n) return;
        // When the nearer bound changes during a drag, the range first collapses onto the bound
        // being crossed, which becomes the fixed end. With 0.25 to 0.75, a low thumb dragged to
        // 0.8 gives 0.75 to 0.75 here and 0.75 to 0.8 after SetProgressByPos.
        if (_lastNearest is { } last && last != n)
            Progress = last == Bounds.Low ? new FloatRange(Progress.High, 0f) : new FloatRange(Progress.Low, 0f);
        _lastNearest = n;
        ShowThumb(n, true);
        ShowThumb(n == Bounds.Low ? Bounds.High : Bounds.Low, false);
        SetProgressByPos(pos, n);
        OnChanged?.Invoke(this, Progress, true);
    }

    public override void OnEnd()
    {
        _lastNearest = null;
        ShowThumb(Bounds.Low, false);
        ShowThumb(Bounds.High, false);
        OnChanged?.Invoke(this, Progress, false);
        // A listener of OnChanged may have destroyed the slider, and then no slide end is
        // reported.
        if (!IsDestroyed && !DestroyPending && !SceneObject.DestroyPending) OnSlideEnd?.Invoke(this);
    }

    public override bool HitTest(Vector2 pos) => SliderAxis.HitTest(this, normalLow, pos, horizontal);

    // The range last laid out; anyone may set the field, and a range whose bounds are not finite is ignored for it.
    FloatRange _laidOut = new(0.25f, 0.5f);

    public override void OnLayout()
    {
        if (float.IsFinite(Progress.Low) && float.IsFinite(Progress.High)) _laidOut = Progress;
        else Progress = _laidOut;
        float length = SliderAxis.Length(this, horizontal), s = PixelScale;
        // The clamp is for drawing and leaves Progress as set. A strip of 200 pixels at scale 2
        // with 0.25 to 0.75 puts the thumbs at 25 and 75 and a track of length 50 between them.
        float low = Math.Clamp(Progress.Low * length, 0f, length) / s;
        float high = Math.Clamp(Progress.High * length, 0f, length) / s;
        Place(normalLow, pressedLow, low);
        Place(normalHigh, pressedHigh, high);
        if (track is not null)
        {
            track.BorderMin = SliderAxis.With(track.BorderMin, horizontal, low);
            track.DesignSize = SliderAxis.With(track.DesignSize, horizontal, high - low);
        }
    }

    void Place(Control? idle, Control? touched, float centre)
    {
        if (idle is null) return;
        // AnchorAtMin makes the border count from the minimum side, so half the thumb's length
        // comes off its centre.
        float min = centre - SliderAxis.Along(idle.DesignSize, horizontal) / 2f;
        idle.BorderMin = SliderAxis.With(idle.BorderMin, horizontal, min);
        if (touched is not null) touched.BorderMin = SliderAxis.With(touched.BorderMin, horizontal, min);
    }
}
