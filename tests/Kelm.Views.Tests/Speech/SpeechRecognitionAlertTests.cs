/*
 * Opens the speech alert on a test screen and steers it through a delegate that reports the
 * recognition state. Shown builds the alert from its template, ties it to _state and _answers, and
 * runs frames until it has settled. A test sets _state before Shown to pick the state the alert
 * opens in, or changes it afterwards and runs frames so that the alert notices.
 */
using static Kelm.Interface.SpeechRecognitionAlert.RecognitionState;
using System.Numerics;
using Platform.Engine;
using TestKit;
using State = Kelm.Interface.SpeechRecognitionAlert.RecognitionState;

namespace Kelm.Interface.Tests.Speech;

public sealed class SpeechRecognitionAlertTests : IDisposable
{
    readonly ScreenRun _run = new();
    readonly List<string> _answers = new();
    State _state = Listen;

    public void Dispose() => _run.Dispose();

    SpeechRecognitionAlert Shown()
    {
        var alert = ScreenRun.Live<SpeechRecognitionAlert>(ViewTemplates.SpeechRecognitionAlert);
        // The lambda reads the field on each call, so a later change to _state reaches the open
        // alert without wiring it again.
        alert.ChangeRecognitionState = () => _state;
        alert.OnAlert = _answers.Add;
        alert.Open();
        _run.Frames(30);
        return alert;
    }

    [Theory]
    [InlineData(Listen, "Listening…", true)]
    [InlineData(Process, "Recognizing…", true)]
    [InlineData(PermissionError, "Allow the microphone in the settings to search by voice.", false)]
    [InlineData(FinalError, "Speech could not be recognized.", false)]
    [InlineData(Error, "Something went wrong. Please try again.", false)]
    [InlineData(Unavailable, "Voice search is not available on this device.", false)]
    public void EachState_ShowsItsText_AndTheVoicePictureOrOk_WhichSetsTheBoxHeight(State state, string text, bool active)
    {
        _state = state;
        var alert = Shown();
        var (ok, voice, mic, message) = (alert.buttonOk!, alert.voiceImage!, alert.micPicControl!, alert.alertText!);

        Assert.Equal((text, !active, active), (alert.Text, ok.SceneObject.ActiveSelf, voice.SceneObject.ActiveSelf));
        Assert.Equal(20f, mic.BorderMax.Y);
        // Each part starts 5 below the bottom of the one above: a microphone picture 100 high
        // would put the message at 20 + 100 + 5 = 125.
        Assert.Equal(mic.BorderMax.Y + mic.DesignSize.Y + 5f, message.BorderMax.Y);
        Assert.Equal(message.BorderMax.Y + message.DesignSize.Y + 5f, ok.BorderMax.Y);
        // The hidden one of the two must not count towards the height, so the box ends 10 below
        // whichever is shown.
        var last = active ? voice : (Control)ok;
        Assert.Equal(last.BorderMax.Y + last.DesignSize.Y + 10f, alert.boxControl!.DesignSize.Y);
        Assert.Empty(_answers);
    }

    [Fact]
    public void Finishing_ShowsTheProcessingText_AndPressesOkOncePerArrival()
    {
        var alert = Shown();
        _state = Finishing;
        _run.Frames(10);
        Assert.Equal("Recognizing…", alert.Text);
        // Ten frames in the same state give one answer, so the press belongs to entering
        // Finishing, not to being in it.
        Assert.Equal([Alert.OkButtonName], _answers);

        // Leaving the state arms the press again, which makes the second arrival count.
        _state = Listen;
        _run.Frames(2);
        _state = Finishing;
        _run.Frames(2);
        Assert.Equal(2, _answers.Count);
    }

    [Fact]
    public void Finishing_after_an_error_presses_ok_before_hiding_it()
    {
        _state = Error;
        var alert = Shown();
        var ok = alert.buttonOk!;
        var shownWhenPressed = new List<bool>();
        // Replaces the recorder set by Shown, to catch whether the button was still active at the
        // moment of the press.
        alert.OnAlert = _ => shownWhenPressed.Add(ok.SceneObject.ActiveSelf);
        _state = Finishing;
        _run.Frames(2);
        Assert.Equal([true], shownWhenPressed);
        Assert.False(ok.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnOpenAlertSwallowsTapsOutsideItsBox_AndItsOkStillTakesThem()
    {
        var behind = new SceneObject("behind").AddComponent<Button>();
        // Stretched over both axes, the button lies under every point tapped below.
        behind.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        behind.MouseControl = true;
        int clicks = 0;
        behind.OnButtonClick = _ => clicks++;
        InterfaceDriver.AddRoot(behind);
        var touches = new ScriptedTouches(_run.Host.Engine);
        void Tap(Vector2 at)
        {
            touches.Press(0, at);
            _run.Frames(1);
            touches.Release(0);
            _run.Frames(1);
        }
        _run.Frames(1);
        // This tap proves the button can be reached, without which the unchanged count under the
        // alert would show nothing.
        Tap(new Vector2(60, 80));
        Assert.Equal(1, clicks);

        _state = Error;
        var alert = Shown();
        Tap(new Vector2(60, 80));
        Tap(new Vector2(540, 1800));
        Assert.Equal(1, clicks);
        // The offset moves the button's position into the coordinates the touches use.
        Tap(alert.buttonOk!.position + new Vector2(540, 960));
        Assert.Equal([Alert.OkButtonName], _answers);

        // The owner closes the alert on its answer.
        alert.Close();
        _run.Frames(30);
        Assert.True(alert.IsClosed);
        Tap(new Vector2(60, 80));
        Assert.Equal(2, clicks);
    }
}
