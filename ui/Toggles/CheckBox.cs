using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>A button that shows its "on" or its "off" child and flips at each click before raising <see cref="Button.OnButtonClick"/>.</summary>
public class CheckBox : Button
{
    public bool On;
    [Authored] public Control? off;
    [Authored] public Control? on;

    public override void OnCreate()
    {
        base.OnCreate();
        off ??= this.GetChild<Control>("off");
        on ??= this.GetChild<Control>("on");
        SetOn(false);
        mouseControl = true;
    }

    public virtual void SetOn(bool val)
    {
        On = val;
        off?.SetActive(!val);
        on?.SetActive(val);
    }

    public bool GetOn() => On;

    public override void OnClick(Vector2 pos)
    {
        if (Gone) return;
        SetOn(!On);
        OnButtonClick?.Invoke(this);
    }
}
