using Platform.Engine;

namespace Kelm.Interface;

public delegate void EventHardwareInputManagerHandler();

public delegate void EventHardwareInputManagerDPadHandler(DPad dpad);

public enum HardwareButton { Back = 0, Menu = 1, Play = 2, Click = 3 }

public enum DPad { Up = 0, Down = 1, Left = 2, Right = 3 }

/// <summary>
/// Turns the device's back and menu keys into events. Every subscriber receives every press, in the order
/// subscribed; a back press that nobody handles quits through <see cref="ApplicationExtensions.Quit"/>.
/// </summary>
public static class HardwareInputManager
{
    static HardwareInputManager()
    {
        EngineHost.RegisterRunReset(() =>
        {
            BackPressed = MenuPressed = ClickPressed = PlayPressed = null;
            DPadPressed = null;
            BlockDPadBorderPress = false;
        });
    }

    public static event EventHardwareInputManagerHandler? BackPressed;
    public static event EventHardwareInputManagerHandler? MenuPressed;
    public static event EventHardwareInputManagerHandler? ClickPressed;
    public static event EventHardwareInputManagerHandler? PlayPressed;
    public static event EventHardwareInputManagerDPadHandler? DPadPressed;

    public static bool BlockDPadBorderPress;

    /// <summary>The per-frame step, on the main thread: acts on the release of the back and menu keys.</summary>
    public static void Poll()
    {
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            var back = BackPressed;
            if (back is not null) back.RaiseEach(listener => listener(), "HardwareInputManager");
            else ApplicationExtensions.Quit();
        }
        if (Input.GetKeyUp(KeyCode.Menu)) MenuPressed.RaiseEach(listener => listener(), "HardwareInputManager");
    }

    /// <summary>Raises the button's event at once; never quits.</summary>
    public static void ExternalClick(HardwareButton b)
    {
        switch (b)
        {
            case HardwareButton.Back: BackPressed.RaiseEach(listener => listener(), "HardwareInputManager"); break;
            case HardwareButton.Menu: MenuPressed.RaiseEach(listener => listener(), "HardwareInputManager"); break;
            case HardwareButton.Play: PlayPressed.RaiseEach(listener => listener(), "HardwareInputManager"); break;
            default: ClickPressed.RaiseEach(listener => listener(), "HardwareInputManager"); break;
        }
    }

    public static void ExternalDPadPress(DPad dpad) => DPadPressed.RaiseEach(listener => listener(dpad), "HardwareInputManager");

    public static void Tune() { }
}
