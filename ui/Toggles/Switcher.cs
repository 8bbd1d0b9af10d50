using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// An on/off switch: a knob ("on" or "off", each a button anchored at its minimum side) slides along the track (the
/// sprite on the <see cref="Button.normal"/> node). A click or a horizontal fling toggles it. The switcher sets its own
/// <see cref="Button.OnButtonClick"/>: owners listen on <see cref="OnStateChanged"/> and the switcher delegates.
/// </summary>
public class Switcher : Button
{
    public delegate void OnSwitcherDelegate(Switcher who, bool on);

    const float animation_time = 0.25f;
    // Pixels per second; slower drags are not flings.
    const float fling_speed = 10f;

    public OnSwitcherDelegate? OnSwitcherClick;
    public OnSwitcherDelegate? OnSwitcherDown;
    public OnSwitcherDelegate? OnStateChanged;
    public bool On;
    [Authored] public Button? offButton;
    [Authored] public Button? onButton;
    public SpriteBase? normalState;
    public AnimatedFloat switcherAnimation;

    public Switcher() => switcherAnimation = new AnimatedFloat();

    public override void OnCreate()
    {
        base.OnCreate();
        offButton ??= this.GetChild<Button>("off");
        onButton ??= this.GetChild<Button>("on");
        normalState = normal?.GetComponent<SpriteBase>();
        OnButtonClick = _ => UserSetOn(!On, true);
        mouseControl = true;
    }

    /// <summary>Sets the state from code: no delegate is raised.</summary>
    public virtual void SetOn(bool val, bool animated)
    {
        On = val;
        offButton?.SetActive(!val);
        onButton?.SetActive(val);
        switcherAnimation.StartAnimation(val ? 1f : 0f, switcherAnimation.target, Curve.NonLinear, animated ? animation_time : 0f);
    }

    /// <summary>Sets the state for a user action: <see cref="OnStateChanged"/> when it changed.</summary>
    public void UserSetOn(bool val, bool animated)
    {
        bool was = On;
        SetOn(val, animated);
        if (On != was && !Gone) OnStateChanged?.Invoke(this, On);
    }

    public bool GetOn() => On;

    public override bool IsScrollable() => true;

    public override void OnBegin(Vector2 pos)
    {
        base.OnBegin(pos);
        if (Gone) return;
        offButton?.SetPressed(true);
        onButton?.SetPressed(true);
        OnSwitcherDown?.Invoke(this, On);
    }

    public override void OnEnd()
    {
        base.OnEnd();
        if (Gone) return;
        offButton?.SetPressed(false);
        onButton?.SetPressed(false);
        OnSwitcherClick?.Invoke(this, On);
    }

    public override void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime)
    {
        if (deltaTime == 0f || Gone) return;
        float v = deltaPos.X / deltaTime;
        if (MathF.Abs(v) > fling_speed && !switcherAnimation.Processing) UserSetOn(v > fling_speed, true);
    }

    public override void OnUpdate()
    {
        if (switcherAnimation.Processing) switcherAnimation.Update(Time.DeltaTime);
    }

    public override void OnLayout()
    {
        if (normalState is null) return;
        // The track is laid out after the switcher, so its expected size is the one that holds this frame.
        float w = normalState.get_expected_size(this, true).X;
        float a = (get_size(true).X - w) / 2f;
        float c = switcherAnimation.Current;
        Place(offButton, a, w, c);
        Place(onButton, a, w, c);
    }

    void Place(Button? knob, float a, float w, float c)
    {
        if (knob is null) return;
        float knobWidth = knob.get_expected_size(this, true).X;
        knob.BorderMin = knob.BorderMin with { X = a + WholePixel(c * (w - knobWidth)) };
    }
}
