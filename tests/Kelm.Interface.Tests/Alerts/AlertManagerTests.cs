/*
 * Checks the manager that shows alerts and the rating prompt one at a time and passes the answer
 * to the caller who asked. RatingRig supplies the manager, panels, touches and a rules server; a
 * test shows an alert, lets it settle, then presses a button, taps the screen or sends the Back
 * key. The manager is free once the open alert is answered, though that alert may still be
 * closing, and several tests ask for the next one in that gap. Others destroy or hide an alert
 * midway and check that the manager lets it go.
 */
using System.Numerics;
using Kelm.Interface.Tests.Input;
using Kelm.Service;
using Platform.Device.Android;
using Platform.Engine;
using static Kelm.Service.RateNotificationCenter;

namespace Kelm.Interface.Tests.Alerts;

public class AlertManagerTests
{
    public sealed class MenuPanel : Panel { }

    readonly List<string> _responses = new();

    /// <summary>
    /// The Back key answers for the button that dismisses the alert: ButtonOk where OK is the sole
    /// button, ButtonCancel where there is a cancel button. An empty cancel title still selects the
    /// two-button alert; null does not.
    /// </summary>
    [Theory]
    [InlineData(null, "AlertOk")]
    [InlineData("", "AlertOkCancel")]
    public void OneAlertAtATime_ANullCancelTitleIsTheOkAlert_AndTheAnswerReachesTheCallerAfterTheClose(string? cancelTitle, string shown)
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        // The callback also notes whether the manager still calls itself open. The False expected
        // below means that it is freed before the caller hears the answer.
        Assert.True(m.ShowAlert("mine", "Title", "Text", "Yes", cancelTitle, false, r => { _responses.Add(r + ":" + m.IsAlertOpened); }));
        var alert = cancelTitle is null ? m.Ok! : m.OkCancel!;
        Assert.Equal(shown, alert.SceneObject.Name.Replace("(Clone)", ""));
        Assert.Equal(("Title", "Text", "Yes"), (alert.Title, alert.Text, alert.OkTitle));
        Assert.Equal("mine", m.OpenedAlertType);
        // While one alert is open, a second request is turned down: false from ShowAlert, null
        // from ShowCustomAlert. Neither leaves an Open event in the list checked at the end.
        Assert.False(m.ShowAlert("other", "T", "X", "OK", null, false, _responses.Add));
        Assert.Null(m.ShowCustomAlert("other", "Prefabs/Interface/" + AlertTemplates.Ok, _responses.Add));
        rig.Settle();

        HardwareInputManager.ExternalClick(HardwareButton.Back);
        rig.Frames(1);
        Assert.Equal(new[] { (cancelTitle is null ? "ButtonOk" : "ButtonCancel") + ":False" }, _responses);
        // A new alert may open while the answered one is still closing.
        Assert.True(alert.IsClosing);
        // With a null cancel title this is the very Ok alert that is still closing, so the case
        // also covers reopening an alert before it has closed.
        Assert.True(m.ShowAlertOk("next", "T", "X", null));
        Assert.Equal(new[] { "Alert/Open/mine", "Alert/Close/mine", "Alert/Open/next" }, rig.EventsOf("Alert"));
    }

    [Fact]
    public void ASecondTapWhileTheAnsweredAlertCloses_NeitherAnswersAgainNorFreesTheManagerFromTheNextAlert()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        Assert.True(m.ShowAlertOkCancel("mine", "Title", "Text", _responses.Add));
        rig.Settle();
        var first = m.OkCancel!;
        RatingRig.Press(first.buttonOk!);
        rig.Frames(1);
        Assert.True(first.IsClosing);
        Assert.True(m.ShowAlertOk("next", "T", "X", r => _responses.Add("next:" + r)));

        // A press on the closing alert. Taken as an answer, it would add a second ButtonOk and
        // clear "next" as the opened alert, and the third request would be let in.
        RatingRig.Press(first.buttonOk!);
        Assert.Equal(new[] { "ButtonOk" }, _responses);
        Assert.Equal("next", m.OpenedAlertType);
        Assert.False(m.ShowAlertOk("third", "T", "X", null));
        Assert.Equal(new[] { "Alert/Open/mine", "Alert/Close/mine", "Alert/Open/next" }, rig.EventsOf("Alert"));
    }

    /// <summary>
    /// Adding (540, 960) turns a control's position into a touch point: a control at (0, 0) is
    /// tapped at (540, 960).
    /// </summary>
    static void Tap(RatingRig rig, Control control) => Tap(rig, control.position + new Vector2(540, 960));

    /// <summary>
    /// Press and release get a frame each, so the input code sees the touch go down before it goes
    /// up.
    /// </summary>
    static void Tap(RatingRig rig, Vector2 at)
    {
        rig.Ui.Touches.Press(0, at);
        rig.Frames(1);
        rig.Ui.Touches.Release(0);
        rig.Frames(1);
    }

    /// <summary>A full-screen touchable control of the screen behind the alerts, at a local z of its own.</summary>
    static Recorder Behind(RatingRig rig, float z, List<string> log)
    {
        var behind = UiHost.Child<Recorder>(rig.Root, "behind", c =>
        {
            c.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
            c.mouseControl = true;
            c.Log = log;
        });
        behind.Transform.LocalPosition = new Vector3(0, 0, z);
        return behind;
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-2f)]
    [InlineData(-3f)]
    [InlineData(-50f)]
    public void AnOpenRatingAlert_TakesEveryTouch_WhateverTheZOfTheScreenBehind(float z)
    {
        using var rig = new RatingRig();
        var log = new List<string>();
        Behind(rig, z, log);
        rig.Manager.ShowRate();
        rig.Settle();
        var rate = (Rate)rig.Manager.RateView!;

        Tap(rig, new Vector2(540, 1900));           // the backdrop, above the box
        Tap(rig, rate.stars[2]);
        Tap(rig, rate.boxControl!.position + new Vector2(540, 960));
        // The three taps hit the backdrop, a star and the middle of the box, so neither the empty
        // parts nor the controls let a touch through.
        Assert.Empty(log);
        // Index 2 is the third star; a tap on it lights stars one to three and puts out the rest.
        Assert.Equal(new[] { true, true, true, false, false }, rate.stars.Select(s => s.On));
        Assert.True(rate.IsOpened);

        Tap(rig, rate.buttonCancel!);
        rig.Settle();
        Assert.False(rig.Manager.IsAlertOpened);
        // The same point now reaches the screen behind, which shows that the empty log above was
        // the alert's doing.
        Tap(rig, new Vector2(540, 1900));
        Assert.Contains("behind.OnClick(540,1900)", log);
    }

    [Fact]
    public void ATouchHeldOnTheScreenWhenAnAlertOpens_EndsWithoutAClick()
    {
        using var rig = new RatingRig();
        var log = new List<string>();
        Behind(rig, -3f, log);
        rig.Frames(1);
        rig.Ui.Touches.Press(0, new Vector2(540, 1900));
        rig.Frames(1);
        Assert.True(rig.Manager.ShowAlertOk("notice", "T", "X", _responses.Add));
        rig.Settle();
        rig.Ui.Touches.Release(0);
        rig.Frames(2);
        // OnEnd without OnClick: the screen is told that its touch is over but gets no click.
        // Entries for 3D touch are left out of the comparison.
        Assert.Equal(new[] { "behind.OnBegin(540,1900)", "behind.OnEnd" }, log.Where(e => !e.Contains("3DTouch", StringComparison.Ordinal)));
        Assert.Empty(_responses);
        Assert.True(rig.Manager.Ok!.IsOpened);
    }

    /// <summary>
    /// False opens the follow-up in the same Ok alert that was just tapped; true opens it in the
    /// other alert, which then lies behind the closing one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADoubleTapOnOk_DoesNotAnswerTheAlertItsCallbackOpens(bool followUpWithCancel)
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        Action<string> next = r => _responses.Add("next:" + r);
        Assert.True(m.ShowAlertOk("first", "T", "X", r =>
        {
            _responses.Add("first:" + r);
            if (followUpWithCancel) m.ShowAlert("next", "T", "X", "Yes", "No", next);
            else m.ShowAlertOk("next", "T", "X", next);
        }));
        rig.Settle();
        Tap(rig, m.Ok!.buttonOk!);
        var followUp = followUpWithCancel ? m.OkCancel! : m.Ok!;
        if (followUpWithCancel)
        {
            // The closing alert is in front and takes taps until it is gone; the follow-up is then still opening.
            for (int i = 0; i < 60 && !m.Ok!.IsClosed; i++) rig.Frames(1);
            Assert.True(m.Ok!.IsClosed);
        }
        else rig.Frames(2);
        // Makes sure that the second tap lands during the opening; later it would be a proper
        // answer and the test would prove nothing.
        Assert.True(followUp.IsOpening);
        Tap(rig, followUp.buttonOk!);
        Assert.Equal(new[] { "first:ButtonOk" }, _responses);
        Assert.Equal("next", m.OpenedAlertType);

        rig.Settle();
        // The identical tap counts once the alert has finished opening.
        Tap(rig, followUp.buttonOk!);
        Assert.Equal(new[] { "first:ButtonOk", "next:ButtonOk" }, _responses);
    }

    [Fact]
    public void AnAlertClosedWithoutAnAnswer_FreesTheManagerForTheNext()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        Assert.True(m.ShowAlertOk("mine", "Title", "Text", _responses.Add));
        rig.Settle();
        // Close without a button press: the caller hears nothing, yet the manager must become
        // free.
        m.Ok!.Close();
        rig.Settle();
        Assert.Empty(_responses);
        Assert.False(m.IsAlertOpened);
        Assert.True(m.ShowAlertOkCancel("next", "T", "X", null));
        // The call names no button titles, so these are the defaults.
        Assert.Equal(("OK", "No, thanks"), (m.OkCancel!.OkTitle, m.OkCancel.CancelTitle));
    }

    [Fact]
    public void ACustomAlertIsDestroyedOnceClosed_TheStandardOnesStay_AndAMissingTemplateShowsNothing()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        Assert.Null(m.ShowCustomAlert("x", "Prefabs/Interface/Alerts/Missing", _responses.Add));
        Assert.True(rig.Ui.Log.Contains("no alert template at 'Prefabs/Interface/Alerts/Missing'"));
        // The failed request must not leave the manager taken, or the next ShowCustomAlert would
        // return null.
        Assert.False(m.IsAlertOpened);

        var custom = m.ShowCustomAlert("custom", "Prefabs/Interface/" + AlertTemplates.OkCancel, _responses.Add)!;
        Assert.Equal("custom", custom.type);
        // Ok, OkCancel and the rating alert, plus the custom one until it is closed.
        Assert.Equal(4, m.Alerts.Count);
        rig.Settle();
        RatingRig.Press(custom.buttonOk!);
        rig.Settle();
        Assert.Equal(new[] { "ButtonOk" }, _responses);
        Assert.True(custom.IsDestroyed);
        Assert.Equal(new[] { m.Ok!, m.OkCancel!, m.RateView! }, m.Alerts);
        Assert.All(m.Alerts, a => Assert.False(a.IsDestroyed));
    }

    [Fact]
    public void ACallersAlertShownBeforeTheManagerStarts_StaysWithTheManager_AndTheBackKeyReachesIt()
    {
        // With start false the manager has not yet added its standard alerts when the caller's one
        // comes, hence its first place in Alerts below.
        using var rig = new RatingRig(start: false);
        var m = rig.Manager;
        InterfaceDriver.Ensure();
        var mine = InterfaceTemplates.Instantiate(AlertTemplates.OkCancel)!.GetComponent<Alert>()!;
        Assert.Same(mine, m.ShowAlert(mine, _responses.Add));
        rig.Settle();
        Assert.Equal(new[] { mine, m.Ok!, m.OkCancel!, m.RateView! }, m.Alerts);

        // Back must reach an alert that the manager took on before it started.
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        rig.Frames(1);
        Assert.Equal(new[] { "ButtonCancel" }, _responses);
    }

    [Fact]
    public void TheBackKeyGoesToTheOpenAlertBeforeAPanelManagerEnabledAfterIt()
    {
        using var rig = new RatingRig();
        InterfaceTemplates.Define("Tests/BackMenu", () =>
        {
            var t = SceneObject.CreateTemplate("menu");
            t.AddComponent<MenuPanel>().Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
            return t;
        });
        rig.Panels.RegisterPanel<MenuPanel>("Tests/BackMenu");
        rig.Panels.Open<MenuPanel>();
        rig.Settle();
        Assert.True(rig.Manager.ShowAlertOkCancel("mine", "T", "X", _responses.Add));
        // Switching the panel manager off and on makes it the last one enabled. If the order of
        // enabling decided, it would get the key ahead of the alert.
        rig.Panels.Enabled = false;
        rig.Panels.Enabled = true;
        rig.Settle();

        HardwareInputManager.ExternalClick(HardwareButton.Back);
        rig.Frames(1);
        Assert.Equal(new[] { "ButtonCancel" }, _responses);
        Assert.True(rig.Panels.GetPanel<MenuPanel>(false)!.IsOpened);

        // With the alert gone, the next Back key belongs to the panel, which closes.
        rig.Settle();
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        rig.Settle();
        Assert.True(rig.Panels.GetPanel<MenuPanel>(false)!.IsClosed);
    }

    [Fact]
    public void TheSettingsAlertDismissesTheOpenOne_AsNoAnswer_AndItsOkOpensTheSettings()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        Assert.True(m.ShowAlertOk("first", "T", "X", _responses.Add));
        rig.Frames(2);
        Assert.True(m.ShowSettingsAlert("settings", "Access", "Allow it", r => _responses.Add("settings:" + r)));
        // Already closed with no frame run since: the settings alert ends the open one at once,
        // without waiting for a closing animation, and the first caller gets ButtonBack.
        Assert.True(m.Ok!.IsClosed);
        Assert.Equal(new[] { "ButtonBack" }, _responses);
        Assert.Equal(("OK", "Cancel"), (m.OkCancel!.OkTitle, m.OkCancel.CancelTitle));
        rig.Settle();
        RatingRig.Press(m.OkCancel.buttonOk!);
        Assert.Equal(new[] { "ButtonBack", "settings:ButtonOk" }, _responses);
        Assert.Equal("android.settings.APPLICATION_DETAILS_SETTINGS", AndroidDevice.StartedIntents.Last().getAction());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLaunchPrompt_CancelRecordsIgnore_OkOpensTheStoreRatingPageAndRecordsLike(bool ok)
    {
        // The prompt is tied to the "launch" spot, so it is already open when the rig is ready.
        using var rig = new RatingRig(whereToShow: "launch");
        var m = rig.Manager;
        Assert.Equal(("Rate", "Do you enjoy carving?"), (m.OpenedAlertType, m.OkCancel!.Title));
        Assert.Equal(("OK", "No, thanks"), (m.OkCancel.OkTitle, m.OkCancel.CancelTitle));
        rig.Settle();
        RatingRig.Press(ok ? m.OkCancel.buttonOk! : m.OkCancel.buttonCancel!);

        Assert.Equal(ok ? "Like" : "Ignore", rig.ActiveRule);
        Assert.Contains("\"ruleType\":\"" + (ok ? "Like" : "Ignore") + "\"", rig.RateState);
        Assert.Equal(new[] { "Rate/Click/" + (ok ? "Ok" : "Cancel") }, rig.EventsOf("Rate"));
        Assert.Equal(ok ? new[] { "market://details?id=com.kelmsoft.marbloom.store" } : Array.Empty<string>(), AndroidDevice.OpenedUrls);
    }

    [Fact]
    public void ASpotWithoutAPrompt_IsReportedToTheApp_AsIsAPanelsSpotWhileAnAlertIsOpen()
    {
        // Not started yet, so that the handler below is in place before the first frame announces
        // "launch".
        using var rig = new RatingRig(whereToShow: "menu", start: false);
        var spots = new List<string>();
        rig.Manager.TryToShow += spots.Add;
        rig.Frames(1);
        Assert.Equal(new[] { "launch" }, spots);

        InterfaceTemplates.Define("Tests/Menu", () =>
        {
            var t = SceneObject.CreateTemplate("menu");
            var panel = t.AddComponent<MenuPanel>();
            panel.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
            panel._notificationTag = "menu";
            return t;
        });
        rig.Panels.RegisterPanel<MenuPanel>("Tests/Menu");
        rig.Panels.Open<MenuPanel>();
        rig.Settle();
        // The rig sets the prompt for "menu", but this alert occupies the manager when the panel
        // closes. The spot then goes to the app and "busy" stays open.
        rig.Manager.ShowAlertOk("busy", "T", "X", null);
        rig.Panels.Close<MenuPanel>();
        rig.Settle();
        Assert.Equal(new[] { "launch", "menu" }, spots);
        Assert.Equal("busy", rig.Manager.OpenedAlertType);
    }

    /// <summary>
    /// The arguments are the rating, the caller's filtering flag, the flag from the rules, whether
    /// starting the mail fails, the expected state and what is opened. The rules' flag wins over
    /// the caller's: 2 with true and "false" goes to the store, 3 with false and "true" to a mail.
    /// With filtering on, 2 and 3 lead to a mail and 4 to the store. The values 0, 6 and -1 count
    /// as Ignore and open nothing.
    /// </summary>
    [Theory]
    [InlineData(0, true, null, false, "Ignore", null)]
    [InlineData(2, true, null, false, "Feedback", "mail")]
    [InlineData(2, true, null, true, "NoFeedback", "mail")]
    [InlineData(2, false, null, false, "NoFeedback", "market://details?id=com.kelmsoft.marbloom.store")]
    [InlineData(2, true, "false", false, "NoFeedback", "market://details?id=com.kelmsoft.marbloom.store")]
    [InlineData(3, false, "true", false, "Feedback", "mail")]
    [InlineData(4, true, null, false, "Like", "market://details?id=com.kelmsoft.marbloom.store")]
    [InlineData(5, false, null, false, "Like", "market://details?id=com.kelmsoft.marbloom.store")]
    [InlineData(6, true, null, false, "Ignore", null)]
    [InlineData(-1, true, null, false, "Ignore", null)]
    public void ARatingBecomesAStorePageOrAFeedbackMail_AndOnlyAMailThatStartedCountsAsFeedback(int rating, bool filtering,
        string? rulesFiltering, bool mailFails, string state, string? opened)
    {
        using var rig = new RatingRig(filtering: rulesFiltering);
        AndroidDevice.StartActivityFails = mailFails;
        rig.Manager.RateResultWithValue(rating, filtering);

        Assert.Equal(state, rig.ActiveRule);
        Assert.Contains("\"ruleType\":\"" + state + "\"", rig.RateState);
        Assert.False(rig.Manager.WaitsForRateFeedback);
        // The click is named by whether the rating is zero, so 6 and -1 are reported as Ok
        // although their state is Ignore.
        Assert.Equal(new[] { "Rate/Click/" + (rating != 0 ? "Ok" : "Cancel") }, rig.EventsOf("Rate"));
        Assert.Equal(opened is null or "mail" ? Array.Empty<string>() : new[] { opened }, AndroidDevice.OpenedUrls);
        // The mail's contents can be checked just where a mail was started.
        if (opened != "mail" || mailFails) return;
        var mail = AndroidDevice.StartedIntents.Single();
        Assert.Equal($"Marbloom feedback: {rating}/5", mail.Extras["android.intent.extra.SUBJECT"]);
        Assert.Equal(new[] { "feedback@marbloom.example" }, (string[])mail.Extras["android.intent.extra.EMAIL"]!);
        var body = (string)mail.Extras["android.intent.extra.TEXT"]!;
        Assert.StartsWith($"I rated the app {rating}/5. Here is what could be better:\n\n\nOS: ", body);
        Assert.Contains("Model: Kelm K30\n", body);
    }

    [Fact]
    public void ThePanelsStarsDecide_TheThirdStarOffersAMailWithTheAppsName()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        m.ShowRate();
        var rate = (Rate)m.RateView!;
        Assert.Equal(("Do you enjoy carving?", "How many stars would you give Marbloom?"), (rate.Title, rate.Text));
        Assert.Equal(("Submit", "No, thanks"), (rate.OkTitle, rate.CancelTitle));
        rig.Settle();
        // Five stars are lit from the start, so submitting them untouched gives 5.
        Assert.All(rate.stars, s => Assert.True(s.On));

        var third = rate.stars[2];
        rig.Ui.Touches.Press(0, third.position + new Vector2(540, 960));
        rig.Frames(1);
        rig.Ui.Touches.Release(0);
        rig.Frames(1);
        Assert.Equal(new[] { true, true, true, false, false }, rate.stars.Select(s => s.On));
        RatingRig.Press(rate.buttonOk!);

        // Three of five is low enough for a mail instead of the store page.
        Assert.Equal("Feedback", rig.ActiveRule);
        Assert.Equal("Marbloom feedback: 3/5", AndroidDevice.StartedIntents.Single().Extras["android.intent.extra.SUBJECT"]);
        Assert.Equal(new[] { "Alert/Open/Rate", "Alert/Close/Rate" }, rig.EventsOf("Alert"));
        rig.Settle();
        Assert.True(rate.IsClosed);
    }

    /// <summary>
    /// The two ShowRate overloads differ in the callback's parameter, so the lambdas spell out its
    /// type to choose one. Were the first callback kept, the second answer would add another action
    /// entry to heard.
    /// </summary>
    [Fact]
    public void EachShowRateFormHearsItsOwnAnswer_NotTheOtherFormsEarlierCallback()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        var heard = new List<string>();
        Assert.True(m.ShowRate("T", "X", "Go", "No", (UserActionType a) => heard.Add("action:" + a)));
        rig.Settle();
        RatingRig.Press(m.RateView!.buttonCancel!);
        rig.Settle();

        Assert.True(m.ShowRate("T", "X", "Go", "No", (int stars) => heard.Add("stars:" + stars)));
        rig.Settle();
        RatingRig.Press(m.RateView.buttonOk!);
        // Cancel gives Ignore; OK with the stars untouched gives 5.
        Assert.Equal(new[] { "action:Ignore", "stars:5" }, heard);
        Assert.False(m.IsAlertOpened);
    }

    [Fact]
    public void TheManagerAndTheGameShareOneRatingCentre_OneRulesRequestAndOneAnswer()
    {
        using var rig = new RatingRig();
        var game = ForApp();
        Assert.Same(game, rig.Manager.RateCenter);
        // Changed through the game's reference and then through the manager, so the last state
        // must be visible from the game's side.
        game.ChangeState(UserActionType.Like);
        rig.Manager.RateResultWithValue(0);
        Assert.Equal("Ignore", game.ActiveRuleString);
        int frames = 0;
        // The counter stands still until the first request is in, because && skips it until then.
        // The wait ends at the 31st check after that, which leaves time for a second request to
        // turn up.
        rig.Ui.Host.RunUntilWithIo(() => rig.Server.RequestsTo(RatingRig.RulesRoute).Count > 0 && ++frames > 30, "rules asked for");
        Assert.Single(rig.Server.RequestsTo(RatingRig.RulesRoute));
    }

    /// <summary>A screen filling the root, and an alert of the caller's own under it, not yet shown.</summary>
    static (Control Screen, Alert Alert) ACallersAlertOnAScreen(RatingRig rig)
    {
        var screen = UiHost.Child<Control>(rig.Root, "screen", c => c.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE });
        var mine = InterfaceTemplates.Instantiate(AlertTemplates.OkCancel)!.GetComponent<Alert>()!;
        mine.SceneObject.SetActive(false);
        mine.Transform.SetParent(screen.Transform, keepWorldPose: false);
        return (screen, mine);
    }

    /// <summary>
    /// Four ways to lose an open alert from outside, each to be answered as Back. The last one cuts
    /// it off in mid-opening, so Settle is left out there.
    /// </summary>
    [Theory]
    [InlineData("its screen is destroyed")]
    [InlineData("it is destroyed")]
    [InlineData("it is hidden")]
    [InlineData("it is hidden while it opens")]
    public void ACallersAlertThatGoesWhileOpen_AnswersBack_AndFreesTheManager(string how)
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        var (screen, mine) = ACallersAlertOnAScreen(rig);
        Assert.Same(mine, m.ShowAlert(mine, _responses.Add));
        if (how != "it is hidden while it opens") rig.Settle();
        switch (how)
        {
            case "its screen is destroyed": EngineObject.Destroy(screen.SceneObject); break;
            case "it is destroyed": EngineObject.Destroy(mine.SceneObject); break;
            default: mine.SceneObject.SetActive(false); break;
        }
        rig.Frames(2);
        Assert.Equal(new[] { Alert.BackResponse }, _responses);
        Assert.False(m.IsAlertOpened);
        // An opening animation cut short must not go on counting as running.
        Assert.False(m.IsAnyAnimating);
        Assert.True(m.ShowAlertOk("next", "T", "X", r => _responses.Add("next:" + r)));
        rig.Settle();
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        rig.Frames(1);
        // The Back key reached the new alert, so the lost one no longer receives it.
        Assert.Equal(new[] { Alert.BackResponse, "next:ButtonOk" }, _responses);
    }

    [Theory]
    [InlineData("open")]
    [InlineData("closed")]
    public void AStandardAlertDestroyedOutsideTheManager_IsNotHeldByIt_BeforeItIsAskedAnything(string state)
    {
        using var rig = new RatingRig();
        var gone = DestroyOkCancel(rig, state == "open");
        // Collects up to ten times and stops as soon as the alert is gone; one still alive after
        // that is being held by something, and the failure message gives the path.
        for (int i = 0; i < 10 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "held: " + TestKit.DestroyedObjectWatch.PathToDestroyed());
        // Asked again, the manager makes the alert anew.
        Assert.True(rig.Manager.ShowAlertOkCancel("next", "T", "X", null));
        // Exists guards against the manager handing out the destroyed alert again.
        Assert.True(EngineObject.Exists(rig.Manager.OkCancel));
    }

    /// <summary>
    /// An alert destroyed from its own answer, or from the host's word that it was destroyed, with the next alert asked
    /// for right there: the next one opens, is the manager's, and its answer comes.
    /// </summary>
    [Theory]
    [InlineData("in its answer, then shown again")]
    [InlineData("in its answer, shown again as it is destroyed")]
    [InlineData("at once, shown again as it is destroyed")]
    public void AnAlertDestroyedInItsAnswerOrAsItGoes_WithTheNextAskedThere_OpensTheNextOne(string how)
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        // Null until ShowNext has run; Assert.True fails on null as well as on a refusal.
        bool? shownAgain = null;
        void ShowNext() => shownAgain = m.ShowAlertOkCancel("next", "T", "X", r => _responses.Add("next:" + r));
        Assert.True(m.ShowAlertOkCancel("first", "T", "X", r =>
        {
            _responses.Add("first:" + r);
            if (how.StartsWith("in its answer", StringComparison.Ordinal)) EngineObject.DestroyImmediate(m.OkCancel!.SceneObject);
            if (how == "in its answer, then shown again") ShowNext();
        }));
        rig.Settle();
        var first = m.OkCancel!;
        // Hooked up once the first alert is known; the comparison keeps the destruction of another
        // object from asking for the next alert.
        EngineHost.Current!.SceneObjectDestroyed += o => { if (ReferenceEquals(o, first.SceneObject) && how.EndsWith("as it is destroyed", StringComparison.Ordinal)) ShowNext(); };
        if (how.StartsWith("at once", StringComparison.Ordinal)) EngineObject.DestroyImmediate(first.SceneObject);
        else RatingRig.Press(first.buttonOk!);
        rig.Settle();

        Assert.True(shownAgain, "the next alert was refused");
        Assert.True(m.IsAlertOpened);
        Assert.Equal("next", m.OpenedAlertType);
        var next = m.OkCancel!;
        // The destroyed alert must have been replaced by a new one under the same property.
        Assert.NotSame(first, next);
        RatingRig.Press(next.buttonOk!);
        rig.Settle();
        // Destroyed open, the first is answered as if backed out of.
        Assert.Equal([how.StartsWith("at once", StringComparison.Ordinal) ? "first:" + Alert.BackResponse : "first:ButtonOk", "next:ButtonOk"], _responses);
        Assert.False(m.IsAlertOpened);
    }

    // Apart, so that no slot of the test's frame holds the alert.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference DestroyOkCancel(RatingRig rig, bool open)
    {
        var m = rig.Manager;
        m.ShowAlertOkCancel("first", "T", "X", null);
        rig.Settle();
        if (!open)
        {
            // The Back key closes the alert first, so that the closed case destroys one that the
            // manager merely keeps for later use.
            HardwareInputManager.ExternalClick(HardwareButton.Back);
            rig.Settle();
        }
        var alert = m.OkCancel!;
        Assert.Equal(open, m.IsAlertOpened);
        EngineObject.Destroy(alert.SceneObject);
        // The frame lets the destroy take effect before the weak reference is tested.
        rig.Frames(1);
        return new WeakReference(alert);
    }

    [Theory]
    [InlineData("it is hidden")]
    [InlineData("its screen is hidden")]
    public void ACallersAlertCutOffWhoseAnswerThrows_IsStillLetGoAndDestroyed(string how)
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        var (screen, mine) = ACallersAlertOnAScreen(rig);
        // The answer is noted before the throw, so the list can show that the callback ran once
        // even though it failed.
        m.ShowAlert(mine, r => { _responses.Add(r); throw new InvalidOperationException("answer"); });
        rig.Settle();
        (how == "it is hidden" ? mine.SceneObject : screen.SceneObject).SetActive(false);
        rig.Frames(2);
        Assert.Equal(new[] { Alert.BackResponse }, _responses);
        Assert.False(m.IsAlertOpened);
        // The clean-up has to go on past the exception: the alert leaves the list and is destroyed
        // as after a normal answer.
        Assert.DoesNotContain(mine, m.Alerts);
        Assert.False(EngineObject.Exists(mine));
    }

    [Fact]
    public void TheAlertsWalkedWhileOneIsDestroyedAndTheManagerAsked_AreThoseWatchedAtTheStart()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        m.ShowAlertOk("first", "T", "X", null);
        rig.Settle();
        var watched = m.Alerts.Count;
        Assert.True(watched > 1);
        int walked = 0;
        foreach (var alert in m.Alerts)
        {
            if (walked++ == 0) EngineObject.DestroyImmediate(alert.SceneObject);
            // Asked in mid-walk because the query may lead the manager to drop the destroyed
            // alert. The walk must still cover the alerts counted at the start; a list changed in
            // place would break the enumeration.
            _ = m.IsAnyOpened;
        }
        Assert.Equal(watched, walked);
        Assert.Equal(watched - 1, m.Alerts.Count);
    }

    [Fact]
    public void AnAlertShownAgainFromTheAnswerOfItsCutOff_StaysOpenAndCurrent()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        var mine = InterfaceTemplates.Instantiate(AlertTemplates.OkCancel)!.GetComponent<Alert>()!;
        bool again = true;
        m.ShowAlert(mine, r =>
        {
            _responses.Add(r);
            // The flag lets the alert be shown again once; its being false later proves that the
            // callback ran.
            if (!again) return;
            again = false;
            Assert.Same(mine, m.ShowAlert(mine, a => _responses.Add("again:" + a)));
        });
        rig.Settle();
        mine.SceneObject.SetActive(false);
        rig.Settle();
        Assert.False(again);
        // The manager destroys a caller's alert after its end, so it has to notice that this one
        // has been shown again in the meantime.
        Assert.True(EngineObject.Exists(mine) && mine.IsOpened);
        Assert.True(m.IsAlertOpened);
        RatingRig.Press(mine.buttonCancel!);
        rig.Settle();
        // The second answer goes to the callback given with the second showing.
        Assert.Equal(new[] { Alert.BackResponse, "again:ButtonCancel" }, _responses);
        Assert.False(m.IsAlertOpened);
    }

    [Fact]
    public void AnAlertShownAgainFromItsOwnDidClose_StaysOpenAndCurrent()
    {
        using var rig = new RatingRig();
        var m = rig.Manager;
        var mine = InterfaceTemplates.Instantiate(AlertTemplates.OkCancel)!.GetComponent<Alert>()!;
        bool again = true;
        m.OnAlertDidClose += closed =>
        {
            // The event comes for the second closing too, and without the flag that would show the
            // alert yet again.
            if (closed != mine || !again) return;
            again = false;
            Assert.Same(mine, m.ShowAlert(mine, r => _responses.Add("again:" + r)));
        };
        m.ShowAlert(mine, _responses.Add);
        rig.Settle();
        RatingRig.Press(mine.buttonOk!);
        rig.Settle();
        rig.Settle();   // closed, then open again
        Assert.False(again);
        Assert.True(EngineObject.Exists(mine) && mine.IsOpened);
        Assert.True(m.IsAlertOpened);
        RatingRig.Press(mine.buttonCancel!);
        rig.Settle();
        Assert.Equal(new[] { "ButtonOk", "again:ButtonCancel" }, _responses);
        // Not shown again after the second closing, so this time the manager destroys it.
        Assert.False(EngineObject.Exists(mine));
        Assert.False(m.IsAlertOpened);
    }
}
