/*
 * Presents alerts over a screen and checks what they show and how they answer. Present creates an
 * alert, gives it its texts, button and callback, puts it on the presenter and waits until
 * navigation is idle. The tests then close it by button, close control, back key or removal of its
 * presenter, and compare the recorded answers, the visible stack and the log. The rule throughout
 * is one dismissal and at most one answer, given after the alert has left the stack.
 */
using Kelm.Interface;
using Kelm.Shardwell.App;
using Kelm.Shardwell.UI;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

public class AlertCanvasControllerTests
{
    /// <summary>
    /// Keys missing here, such as UNKNOWN and Retry, are shown as they stand. "ok" is lower case,
    /// so a caption of OK proves that upper-casing follows the lookup.
    /// </summary>
    const string Strings = "\"HELP\" = \"Help me\";\n\"MSG\" = \"Rate us, please\";\n\"OK\" = \"ok\";";

    static AlertCanvasController Present(ScreenRig rig, ScreenController presenter, string title, string text, bool active, string button, List<string>? answers)
    {
        var alert = EngineObject.Instantiate(AlertTemplate.Create()).GetComponent<AlertCanvasController>()!;
        // Records the length of the modal chain at the moment of the answer. A 1 means only the
        // root screen was left, so the alert had gone before its answer was given. Without a list
        // the alert gets no callback.
        AlertCanvasController.CompletionHandler? completion = answers is null ? null : success =>
            answers.Add($"{success} shown:{Navigator.ModalChain().Count}");
        // Comes before Present, because the texts are put into the view when it loads.
        alert.Initialize(title, text, completion, active, button);
        presenter.Present(alert, animated: true);
        rig.Host.RunUntilNavigationIdle();
        return alert;
    }

    static bool Active(AlertCanvasController alert, string path) => alert.Transform.Find(path)!.SceneObject.ActiveSelf;

    /// <summary>
    /// An expected null means the element must be hidden. Titles and captions are looked up and
    /// upper-cased, HELP to "Help me" to "HELP ME", while messages keep their case.
    /// </summary>
    [Theory]
    // title key, text key, button look, button key, expected: title, message, ok shown, cancel shown, caption
    [InlineData("HELP", "MSG", true, "OK", "HELP ME", "Rate us, please", true, false, "OK")]
    [InlineData("", "MSG", false, "OK", null, "Rate us, please", false, true, "OK")]
    [InlineData("HELP", "", true, "", "HELP ME", null, false, false, null)]
    [InlineData("UNKNOWN", "MSG", false, "Retry", "UNKNOWN", "Rate us, please", false, true, "RETRY")]
    public void ViewLoaded_ShowsOnlyTheGivenTexts_AndExactlyOneButtonLook(string title, string text, bool active, string button,
        string? shownTitle, string? shownText, bool ok, bool cancel, string? caption)
    {
        using var rig = new ScreenRig(Strings);
        var alert = Present(rig, rig.Root<ScreenController>("Game"), title, text, active, button, null);
        Assert.Equal(shownTitle is not null, Active(alert, AlertTemplate.TitlePath));
        Assert.Equal(shownText is not null, Active(alert, AlertTemplate.MessagePath));
        if (shownTitle is not null) Assert.Equal(shownTitle, alert.messageTitle!.Text);
        if (shownText is not null) Assert.Equal(shownText, alert.messageText!.Text);
        // The active flag chooses between the two looks, and an empty button key hides both.
        Assert.Equal((ok, cancel), (Active(alert, AlertTemplate.OkButtonPath), Active(alert, AlertTemplate.CancelButtonPath)));
        // The caption is set on both buttons, though only one of them is shown.
        if (caption is not null) Assert.Equal((caption, caption), (alert.okButtonTitle!.Text, alert.cancelButtonTitle!.Text));
    }

    /// <summary>
    /// Actions are separated by blanks and the first one decides: "click click back" still answers
    /// True once. Either button look answers True; the close control and the back key answer False.
    /// </summary>
    [Theory]
    [InlineData(true, "tap", "True shown:1")]
    [InlineData(false, "tap", "True shown:1")]
    [InlineData(true, "tap tap", "True shown:1")]
    [InlineData(true, "close", "False shown:1")]
    [InlineData(true, "back", "False shown:1")]
    [InlineData(false, "back back", "False shown:1")]
    [InlineData(true, "click click back", "True shown:1")]
    public void Closing_DismissesOnce_ThenAnswersOnce(bool active, string actions, string answer)
    {
        using var rig = new ScreenRig(Strings);
        var analytics = RecordingAnalytics.Attach();
        var game = rig.Root<ScreenController>("Game");
        var answers = new List<string>();
        var alert = Present(rig, game, "HELP", "MSG", active, "OK", answers);
        Assert.Equal("Game | Alert", rig.Host.VisibleStack());
        Assert.Contains("screen Alert", analytics.Record);

        foreach (var action in actions.Split(' '))
        {
            switch (action)
            {
                // Taps whichever button look this case shows.
                case "tap": rig.Tap(alert.SceneObject, active ? AlertTemplate.OkButtonPath : AlertTemplate.CancelButtonPath); break;
                case "close": rig.Tap(alert.SceneObject, AlertTemplate.ClosePath); break;
                case "click": alert.ButtonClick(); break;
                default: HardwareInputManager.ExternalClick(HardwareButton.Back); break;
            }
        }
        rig.Host.RunUntilNavigationIdle();
        rig.Host.RunFrames(1);

        Assert.Equal(new[] { answer }, answers);
        // One dismissal only: a second would be refused (or reach the presenter).
        Assert.DoesNotContain(rig.Host.Log.Lines(LogLevel.Warning), l => l.StartsWith("Navigation:", StringComparison.Ordinal));
        Assert.Equal("Game", rig.Host.VisibleStack());
        Assert.Equal(AppearanceState.Appeared, game.Appearance);
        Assert.False(EngineObject.Exists(alert));
        // With the alert gone, another press of the back key must not add a second answer.
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        Assert.Single(answers);
    }

    [Fact]
    public void TakenAwayWithItsPresenter_AnswersFalseOnce()
    {
        using var rig = new ScreenRig(Strings);
        var home = rig.Root<ScreenController>("Home");
        var game = ScreenRig.Screen<ScreenController>("Game");
        home.Present(game, animated: true);
        rig.Host.RunUntilNavigationIdle();
        var answers = new List<string>();
        var alert = Present(rig, game, "HELP", "MSG", true, "OK", answers);
        Assert.Equal("Home | Game | Alert", rig.Host.VisibleStack());

        // Dismisses the alert's presenter, not the alert, so none of the alert's own controls is
        // used.
        game.Dismiss(true);
        rig.Host.RunUntilNavigationIdle();
        rig.Host.RunFrames(1);

        // The asker hears "no" as from the back key: an answer it waits for never stays unsaid.
        Assert.Equal(new[] { "False shown:1" }, answers);
        Assert.Equal("Home", rig.Host.VisibleStack());
        Assert.False(EngineObject.Exists(alert));
        Assert.DoesNotContain(rig.Host.Log.Lines(LogLevel.Warning), l => l.StartsWith("Navigation:", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no callback to call, closing by the back key must still work and log no error.
    /// </summary>
    [Fact]
    public void WithoutButtonOrCompletion_OnlyTheBackKeyCloses_Quietly()
    {
        using var rig = new ScreenRig(Strings);
        var game = rig.Root<ScreenController>("Game");
        var alert = Present(rig, game, "HELP", "MSG", true, "", null);
        Assert.False(Active(alert, AlertTemplate.OkButtonPath) || Active(alert, AlertTemplate.CancelButtonPath));
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        rig.Host.RunUntilNavigationIdle();
        Assert.Equal("Game", rig.Host.VisibleStack());
        Assert.Empty(rig.Host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Templates_InstantiateWithEveryNamedChild()
    {
        using var rig = new ScreenRig();
        // Registered before the check, which passes by returning an empty result.
        AlertTemplate.Register();
        Assert.Empty(ScreenTemplates.Check());
    }
}
