/*
 * Checks how back, menu and external button input turns into events of the static
 * HardwareInputManager. A component in the scene polls the manager in each frame the headless host
 * runs, so scripted keys take effect only after RunFrames, while ExternalClick and
 * ExternalDPadPress raise their events within the call. Handlers append to one record, whose
 * content and order are then compared. A back release that finds no handler moves the app to the
 * back instead.
 */
using Kelm.Interface;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Interface;

/// <summary>Polls the back key once per frame, as the composition root does.</summary>
public sealed class BackKeyPoller : Component
{
    public override void OnUpdate() => HardwareInputManager.Poll();
}

public sealed class HardwareInputManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input;
    readonly List<string> _record = new();

    public HardwareInputManagerTests()
    {
        _input = ScriptedInput.For(_host.Engine);
        new SceneObject("Root").AddComponent<BackKeyPoller>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BackRelease_ReachesEveryHandlerInOrder_OncePerRelease()
    {
        HardwareInputManager.BackPressed += () => _record.Add("alert");
        HardwareInputManager.BackPressed += () => _record.Add("game");

        _input.Press(KeyCode.Escape);
        _host.RunFrames(3);
        Assert.Empty(_record); // held, not released

        // Releasing the held key and then tapping it makes two releases. With two handlers that
        // gives 2 x 2 entries, and the first release has reached both handlers before the second
        // reaches any.
        _input.Release(KeyCode.Escape);
        _input.Tap(KeyCode.Escape);
        _host.RunFrames(5);

        Assert.Equal(["alert", "game", "alert", "game"], _record);
        Assert.Equal(0, AndroidDevice.MovedToBack);
    }

    [Fact]
    public void BackRelease_WithoutHandlers_Quits_AndExternalBackNever()
    {
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        Assert.Equal(0, AndroidDevice.MovedToBack);

        _input.Tap(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.Equal(1, AndroidDevice.MovedToBack);
    }

    [Fact]
    public void Unsubscribed_Handler_GetsNoMorePresses()
    {
        // The delegate is kept in a variable because -= removes only an equal delegate; writing
        // the lambda a second time would leave the first one subscribed.
        EventHardwareInputManagerHandler handler = () => _record.Add("screen");
        HardwareInputManager.BackPressed += handler;
        _input.Tap(KeyCode.Escape);
        _host.RunFrames(2);
        HardwareInputManager.BackPressed -= handler;
        _input.Tap(KeyCode.Escape);
        _host.RunFrames(2);

        Assert.Equal(["screen"], _record);
        Assert.Equal(1, AndroidDevice.MovedToBack);
    }

    [Fact]
    public void MenuAndExternalButtons_RaiseTheirEvents()
    {
        HardwareInputManager.MenuPressed += () => _record.Add("menu");
        HardwareInputManager.PlayPressed += () => _record.Add("play");
        HardwareInputManager.ClickPressed += () => _record.Add("click");
        HardwareInputManager.DPadPressed += d => _record.Add("dpad " + d);

        _input.Tap(KeyCode.Menu);
        _host.RunFrames(2);
        HardwareInputManager.ExternalClick(HardwareButton.Play);
        // A button passed as the bare number 42 is expected to end in ClickPressed, not to be
        // dropped.
        HardwareInputManager.ExternalClick((HardwareButton)42);
        HardwareInputManager.ExternalDPadPress(DPad.Left);

        Assert.Equal(["menu", "play", "click", "dpad Left"], _record);
    }
}
