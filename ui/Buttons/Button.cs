using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The pressable control: shows its "pressed" node while a touch is down and its "normal" node otherwise, and reports
/// the touch through delegate fields that owners assign or combine (a null field is skipped). It receives touches only
/// with <see cref="Control.mouseControl"/> set. A button destroyed from one of its delegates raises no further ones.
/// </summary>
public class Button : Control
{
    public delegate void OnClickDelegate(Button who);
    public delegate void On3DTouchDelegate(Button who, float pressure, float maxPressure);

    public OnClickDelegate? OnButtonClick;
    public OnClickDelegate? OnButtonDown;
    public OnClickDelegate? OnButtonUp;
    public On3DTouchDelegate? OnButton3DTouch;
    [Authored] public SceneObject? normal;
    [Authored] public SceneObject? pressed;
    public Control? normalControl;
    public Control? pressedControl;

    public override void OnCreate()
    {
        normal ??= Transform.Find("normal")?.SceneObject;
        pressed ??= Transform.Find("pressed")?.SceneObject;
        normalControl = normal?.GetComponent<Control>();
        pressedControl = pressed?.GetComponent<Control>();
        ShowState(false);
    }

    /// <summary>Shows the pressed or the normal state without raising anything.</summary>
    public void SetPressed(bool pressedState) => ShowState(pressedState);

    /// <summary>Replaces the state nodes (their controls too, for nodes given) and shows the normal state.</summary>
    public void SetButtonStates(SceneObject? extNormal, SceneObject? extPressed)
    {
        normal = extNormal;
        pressed = extPressed;
        if (extNormal is not null) normalControl = extNormal.GetComponent<Control>();
        if (extPressed is not null) pressedControl = extPressed.GetComponent<Control>();
        ShowState(false);
    }

    void ShowState(bool pressedState)
    {
        var (show, hide) = pressedState ? (pressedControl, normalControl) : (normalControl, pressedControl);
        if (show is not null && Exists(show)) show.SetActive(true);
        if (hide is not null && Exists(hide)) hide.SetActive(false);
        var (showNode, hideNode) = pressedState ? (pressed, normal) : (normal, pressed);
        if (showNode is not null && Exists(showNode)) showNode.SetActive(true);
        if (hideNode is not null && Exists(hideNode)) hideNode.SetActive(false);
    }

    public override void OnBegin(Vector2 pos)
    {
        ShowState(true);
        if (!Gone) OnButtonDown?.Invoke(this);
    }

    public override void OnEnd()
    {
        if (Gone) return;
        ShowState(false);
        OnButtonUp?.Invoke(this);
    }

    public override void OnLoseFocus()
    {
        if (!Gone) ShowState(false);
    }

    public override void OnClick(Vector2 pos)
    {
        if (!Gone) OnButtonClick?.Invoke(this);
    }

    public override void On3DTouch(Vector2 pos, float pressure, float maxPressure)
    {
        if (pressure > 1f && !Gone) OnButton3DTouch?.Invoke(this, pressure, maxPressure);
    }
}

/// <summary>A control that shows a text child "Text" (hints and badges).</summary>
public class Bubble : Control
{
    [Authored] public SpriteText? _text;

    public override void OnCreate() => _text ??= this.GetChild<SpriteText>("Text");

    public string Text
    {
        get => _text?.Text ?? "";
        set { if (_text is not null) _text.Text = value; }
    }
}
