/*
 * Drives buttons through scripted touches and checks which events they raise, in what order, and
 * which state node shows at that moment. Scene puts a button over a scrollable page and makes its
 * handlers write to _log, with the visible state added to most entries, so a single list
 * comparison covers both order and appearance. Touches take effect only when a frame runs, so each
 * press, move or release is followed by Frames. The last tests leave touches aside and check how a
 * text button measures its caption and copes without one.
 */
using System.Numerics;
using Platform.Device.Android;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Buttons;

/// <summary>A 100 × 50 point button at the centre of a 1080 × 1920 screen at pixel scale 2, pressed by scripted touches.</summary>
public class ButtonTests
{
    /// <summary>
    /// Holds the button's events only; the page under it writes to a list of its own.
    /// </summary>
    readonly List<string> _log = new();

    static SceneObject StateNode(string name, Transform parent)
    {
        var node = SceneObject.CreateChild(name, parent);
        var c = node.AddComponent<Control>();
        c.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        return node;
    }

    (UiHost Ui, Button Button) Scene(bool pressure = false)
    {
        var ui = new UiHost();
        // Set on each call because it is static; otherwise a pressure test would leave it on for
        // the next scene.
        AndroidDevice.SupportsTouchPressure = pressure;
        // A scrollable page under the button takes a touch that slides away.
        var page = UiHost.Root<Input.Recorder>("page");
        page.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        page.mouseControl = true; page.Scrollable = true; page.Log = new List<string>();
        var template = SceneObject.CreateTemplate("ok");
        var b = template.AddComponent<Button>();
        b.DesignSize = new Vector2(100, 50);
        b.mouseControl = true;
        StateNode("normal", template.Transform);
        StateNode("pressed", template.Transform);
        var button = EngineObject.Instantiate(template, page.Transform).GetComponent<Button>()!;
        // The handlers go on the instance and not on the template, and they read the state at the
        // moment of the call. That is how the tests can tell that a click comes while the button
        // still looks pressed.
        button.OnButtonDown = w => _log.Add("down:" + State(w));
        button.OnButtonClick = w => _log.Add("click:" + State(w));
        button.OnButtonUp = w => _log.Add("up:" + State(w));
        button.OnButton3DTouch = (w, p, m) => _log.Add($"3d:{p}/{m}");
        InterfaceDriver.AddRoot(page);
        ui.Frames(1);
        return (ui, button);
    }

    /// <summary>
    /// The pressed node is looked at first, so if both nodes were active the answer would be
    /// "pressed".
    /// </summary>
    static string State(Button b) => b.pressed!.ActiveSelf ? "pressed" : b.normal!.ActiveSelf ? "normal" : "none";

    [Fact]
    public void ATapRaisesDownThenClickThenUp_WithThePressedStateBetween()
    {
        var (ui, button) = Scene();
        using var host = ui;
        Assert.Equal("normal", State(button));
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        Assert.Equal("pressed", State(button));
        ui.Touches.Release(0);
        ui.Frames(1);
        // The click is raised before the button returns to normal, and the up after it.
        Assert.Equal(new[] { "down:pressed", "click:pressed", "up:normal" }, _log);
    }

    [Fact]
    public void ASlideAwayHandsTheTouchToThePage_BackToNormalAndNoClick()
    {
        var (ui, button) = Scene();
        using var host = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        // The button covers 200 × 100 pixels around (540, 960), so y 1400 is far outside its upper
        // edge at 1010.
        ui.Touches.MoveTo(0, new Vector2(540, 1400));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        // The hand-over ends the button's touch (its up) before the page begins; the release clicks nothing.
        Assert.Equal(new[] { "down:pressed", "up:normal" }, _log);
        Assert.Equal("normal", State(button));
    }

    /// <summary>
    /// The limit is exclusive: exactly 1 raises nothing, while 1.01 with a maximum of 2 logs the
    /// pressure and the maximum as they were set.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.01f, true)]
    public void OnlyAPressureAbove1IsAHardPress(float pressure, bool raised)
    {
        var (ui, _) = Scene(pressure: true);
        using var host = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Touches.SetPressure(0, pressure, 2f);
        ui.Frames(1);
        Assert.Equal(raised, _log.Contains($"3d:{pressure}/2"));
    }

    [Fact]
    public void AButtonDestroyedByItsClickRaisesNoUp()
    {
        var (ui, button) = Scene();
        using var host = ui;
        // Replaces the logging handler from Scene, so the entry is a plain "click" with no state.
        // The state nodes go away with the button.
        button.OnButtonClick = w => { _log.Add("click"); EngineObject.Destroy(w.SceneObject); };
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        ui.Touches.Release(0);
        // A second frame gives a late up event the chance to show itself.
        ui.Frames(2);
        Assert.Equal(new[] { "down:pressed", "click" }, _log);
    }

    [Fact]
    public void SetButtonStatesSwapsTheNodesAndShowsNormal_WithoutRaising()
    {
        var (ui, button) = Scene();
        using var host = ui;
        // Starts from the pressed state, so that ending in normal proves the swap resets the
        // button and does not carry the old state over.
        button.SetPressed(true);
        Assert.Equal("pressed", State(button));
        var n2 = StateNode("n2", button.Transform);
        var p2 = StateNode("p2", button.Transform);
        button.SetButtonStates(n2, p2);
        // State reads button.pressed and button.normal, which by now are the new nodes.
        Assert.Equal((true, false, "normal"), (n2.ActiveSelf, p2.ActiveSelf, State(button)));
        Assert.Same(p2.GetComponent<Control>(), button.pressedControl);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Builds a text button from a template. The border and the optional icon are children found
    /// under the button, and the design width of 10 is only a start value that the measured caption
    /// replaces.
    /// </summary>
    static TextButton Captioned(float minWidth, bool icon, string text)
    {
        var t = SceneObject.CreateTemplate("tb");
        var tb = t.AddComponent<TextButton>();
        tb.MinWidth = minWidth;
        tb.DesignSize = new Vector2(10, 30);
        var caption = SceneObject.CreateChild("Text", t.Transform).AddComponent<SpriteText>();
        caption.font = SpriteFontDefinition.Default;
        caption.characterSize = 20;
        caption.BorderMin = new Vector2(8, 0);
        caption.BorderMax = new Vector2(8, 0);
        caption.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        caption._text = text;
        caption.IsSimple = true;
        SceneObject.CreateChild("Border", t.Transform).AddComponent<Sprite9>();
        if (icon) SceneObject.CreateChild("Icon", t.Transform).AddComponent<Sprite>().DesignSize = new Vector2(24, 24);
        var b = EngineObject.Instantiate(t, null).GetComponent<TextButton>()!;
        InterfaceDriver.AddRoot(b);
        return b;
    }

    /// <summary>
    /// In the first row the caption needs 32 + 8 + 8 + 16 = 64 points, less than the minimum, so
    /// the minimum of 80 wins.
    /// </summary>
    [Theory]
    // Ordinary glyphs are half the character size wide (10 points), spaces 5.
    [InlineData(80f, false, "abc", 80f)]
    [InlineData(0f, false, "abc def", 96f)]   // even 66 + 8 + 8 + 16 = 98, stored as 96
    [InlineData(0f, true, "abc", 84f)]        // even 32 + 16 + 16 + the icon's 20 (the caption size caps it)
    public void ATextButtonsWidthFollowsItsCaption(float minWidth, bool icon, string text, float width)
    {
        using var ui = new UiHost(scale: 1f);
        var b = Captioned(minWidth, icon, text);
        ui.Frames(2);
        Assert.Equal(width, b.Width);
        // With an icon child, the button must have found it and still keep it hidden, although the
        // width already leaves room for it. Without one, HasIcon is false and so is the whole
        // expression.
        Assert.Equal(icon, b.HasIcon && !b.IsIconActive);
        Assert.Equal(8f, b._text!.BorderMax.X);   // a hidden icon leaves the caption's own right border
    }

    [Fact]
    public void ATextButtonWithoutCaptionLogsWhenItsTextIsSet()
    {
        using var ui = new UiHost();
        var t = SceneObject.CreateTemplate("bare");
        // No Text child is created, so the button has no caption to write to; setting Text must
        // log the error and not throw.
        t.AddComponent<TextButton>();
        var b = EngineObject.Instantiate(t, null).GetComponent<TextButton>()!;
        b.Text = "x";
        Assert.True(ui.Log.Contains("Error: _text is null in TextButton"));
    }
}
