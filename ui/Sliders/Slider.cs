using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// One thumb on a horizontal or vertical line; <see cref="Progress"/> (0 to 1) follows the touch. The thumbs and the
/// filled track move at the slider's next layout, which sets a progress that is not finite back to the last one laid out.
/// </summary>
public class Slider : Control
{
    public delegate void OnSliderDelegate(Slider who, double progress, bool moving);
    public delegate void OnSlideEndDelegate(Slider who);

    public OnSliderDelegate? OnChanged;
    public OnSlideEndDelegate? OnSlideEnd;
    [Authored] public double Progress = 0.5;
    [Authored] public Control? normal;
    [Authored] public Control? pressed;
    [Authored] public Control? track;
    [Authored] public bool horizontal = true;

    public override void OnCreate()
    {
        if (this.GetChild<Control>("normal") is { } n) normal = n;
        if (normal is not null) { normal.SceneObject.SetActive(true); SliderAxis.AnchorAtMin(normal, horizontal); }
        if (this.GetChild<Control>("pressed") is { } p) pressed = p;
        if (pressed is not null) { pressed.SceneObject.SetActive(false); SliderAxis.AnchorAtMin(pressed, horizontal); }
        if (this.GetChild<Control>("track") is { } t) track = t;
        mouseControl = true;
    }

    public override bool IsScrollable() => true;

    void SetFrom(Vector2 pos)
    {
        if (SliderAxis.Value(this, pos, horizontal) is { } v) Progress = v;
    }

    public override void OnBegin(Vector2 pos)
    {
        SliderAxis.Show(normal, false);
        SliderAxis.Show(pressed, true);
        SetFrom(pos);
        OnChanged?.Invoke(this, Progress, false);
    }

    public override void OnMove(Vector2 pos, Vector2 deltaPos)
    {
        SetFrom(pos);
        OnChanged?.Invoke(this, Progress, true);
    }

    public override void OnEnd()
    {
        SliderAxis.Show(normal, true);
        SliderAxis.Show(pressed, false);
        OnChanged?.Invoke(this, Progress, false);
        if (!IsDestroyed && !DestroyPending && !SceneObject.DestroyPending) OnSlideEnd?.Invoke(this);
    }

    public override bool HitTest(Vector2 pos) => SliderAxis.HitTest(this, normal, pos, horizontal);

    // The progress last laid out; anyone may set the field, and a value that is not finite is ignored for it.
    double _laidOut = 0.5;

    public override void OnLayout()
    {
        if (double.IsFinite(Progress)) _laidOut = Progress;
        else Progress = _laidOut;
        float length = SliderAxis.Length(this, horizontal);
        float p = Math.Clamp((float)Progress * length, 0f, length) / PixelScale;
        Place(normal, p);
        Place(pressed, p);
        if (track is not null) track.DesignSize = SliderAxis.With(track.DesignSize, horizontal, p);
    }

    void Place(Control? thumb, float centre)
    {
        if (thumb is null) return;
        thumb.BorderMin = SliderAxis.With(thumb.BorderMin, horizontal, centre - SliderAxis.Along(thumb.DesignSize, horizontal) / 2f);
    }
}
