/*
 * Exercises the alert dialog's sizing, back key, button taps, closing and blocking of input
 * beneath it, by running it in a simulated screen and stepping frames by hand. A test first
 * creates a UiHost, whose size and scale the expected numbers depend on, then usually gets an
 * alert from Live, sets its texts and callbacks, and opens it. State that changes over time is
 * checked only after ui.Frames has advanced the interface. Answers from the alert arrive as button
 * names through OnAlert and are collected in _responses.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Alerts;

public class AlertTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty and
    /// whole-list comparisons also catch duplicate responses.
    /// </summary>
    readonly List<string> _responses = new();

    /// <summary>
    /// Returns a closed alert already registered as a root, with its button handlers in place. Call
    /// it inside a live UiHost; the caller still has to call Open.
    /// </summary>
    static Alert Live(string template)
    {
        InterfaceDriver.Ensure();
        var alert = InterfaceTemplates.Instantiate(template)!.GetComponent<Alert>()!;
        alert.SceneObject.SetActive(false);
        InterfaceDriver.AddRoot(alert);
        return alert;
    }

    /// <summary>
    /// Expected box height is title + message + 60 + top margin: the first row gives 44 + 20 + 60 +
    /// 8 = 132, and a null or empty title gives 0 + 20 + 60 + 18 = 98.
    /// </summary>
    [Theory]
    [InlineData("Title", "One line", true, 44f, 20f, 8f)]
    [InlineData("", "One line", false, 0f, 20f, 18f)]
    [InlineData(null, "One line", false, 0f, 20f, 18f)]
    [InlineData("Title", "", true, 44f, 0f, 8f)]
    [InlineData("Title", "A message long enough to need a second line in the box", true, 44f, 40f, 8f)]
    public void TheBoxFitsTitleAndMessage_AndWithoutATitleTheMessageGetsATopMargin(string? title, string text, bool titleShown,
        float titleHeight, float textHeight, float topMargin)
    {
        using var ui = new UiHost(1080, 1920, scale: 1f);
        var alert = Live(AlertTemplates.Ok);
        alert.Title = title;
        alert.Text = text;
        Assert.Equal(titleShown, alert.titleControl!.SceneObject.ActiveSelf);
        Assert.Equal(titleShown ? 44f : 0f, alert.messageControl!.BorderMax.Y);
        Assert.Equal(topMargin, alert.alertText!.BorderMax.Y);
        // With an empty message the control's own height is not checked, only that it adds 0 to
        // the box: 44 + 0 + 60 + 8 = 112.
        if (text.Length > 0) Assert.Equal(textHeight, alert.alertText.DesignSize.Y);
        // title area + message + the message's borders (60 below it for the buttons)
        Assert.Equal(titleHeight + textHeight + 60f + topMargin, alert.boxControl!.DesignSize.Y);
        // A null title reads back as an empty string.
        Assert.Equal(title ?? "", alert.Title);
    }

    /// <summary>
    /// ReportBack outranks both buttons: OkCancel answers ButtonCancel with it off and ButtonBack
    /// with it on.
    /// </summary>
    [Theory]
    [InlineData(AlertTemplates.Ok, false, "ButtonOk")]
    [InlineData(AlertTemplates.OkCancel, false, "ButtonCancel")]
    [InlineData(AlertTemplates.Ok, true, "ButtonBack")]
    [InlineData(AlertTemplates.OkCancel, true, "ButtonBack")]
    public void TheBackKeyReportsBackWhenAsked_ElsePressesCancel_ElseOk(string template, bool reportBack, string response)
    {
        using var ui = new UiHost();
        var alert = Live(template);
        alert.ReportBack = reportBack;
        alert.OnAlert = _responses.Add;
        alert.Open();
        ui.Frames(20);
        alert.OnBackButtonPressed();
        Assert.Equal(new[] { response }, _responses);
        Assert.True(alert.IsOpened);   // the owner closes it
    }

    [Fact]
    public void WithoutButtonsOrAnOwner_TheBackKeyOnlyCloses()
    {
        using var ui = new UiHost();
        var alert = Live(AlertTemplates.Ok);
        // OnAlert is also left unset, so the key press has neither a button to press nor an owner
        // to tell.
        alert.buttonOk = null;
        alert.Open();
        ui.Frames(20);
        alert.OnBackButtonPressed();
        ui.Frames(20);
        Assert.True(alert.IsClosed);
        Assert.False(alert.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATapOnABoxButtonReportsItsName_AndWithoutAnOwnerTheAlertClosesItself()
    {
        using var ui = new UiHost(1080, 1920, scale: 2f);
        var alert = Live(AlertTemplates.OkCancel);
        alert.Text = "Sure?";
        alert.OnAlert = _responses.Add;
        alert.Open();
        ui.Frames(20);
        var cancel = alert.buttonCancel!;
        // Control positions count from the screen centre and touches from a corner, so half of
        // 1080 × 1920 is added.
        var centre = cancel.position + new Vector2(540, 960);
        ui.Touches.Press(0, centre);
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Equal(new[] { "ButtonCancel" }, _responses);

        // The owner above only recorded the name, so the alert is still there to be pressed again,
        // now with nobody listening.
        alert.OnAlert = null;
        alert.buttonOk!.OnButtonClick!(alert.buttonOk);
        ui.Frames(20);
        Assert.True(alert.IsClosed);
    }

    [Fact]
    public void CloseImmediately_ClosesAtOnceAndReportsBack_NotTheOkOfALoneButton()
    {
        using var ui = new UiHost();
        var alert = Live(AlertTemplates.Ok);
        // The owner closes the alert from inside the callback, yet willClose and didClose must
        // still come once each, after the response.
        alert.OnAlert = r => { _responses.Add(r); alert.Close(); };
        alert.OnWillClose += _ => _responses.Add("willClose");
        alert.OnDidClose += _ => _responses.Add("didClose");
        alert.Open();
        ui.Frames(2);
        alert.CloseImmediately();
        // No frame runs after CloseImmediately, so the whole sequence has to finish within that
        // call.
        Assert.Equal(new[] { "ButtonBack", "willClose", "didClose" }, _responses);
        Assert.True(alert.IsClosed);
        Assert.Equal(0.25f, alert._openingTime);
    }

    [Fact]
    public void TheBoxShrinksToASmallScreen_AndGrowsBackAfterTurningToALargerOne()
    {
        using var ui = new UiHost(240, 1920, scale: 1f);
        // Read for its effect alone, before the width changes below.
        _ = Orientation.Instance;
        ui.Frames(1);
        var alert = Live(AlertTemplates.Ok);
        alert.Title = "Title";
        alert.Open();
        ui.Frames(2);
        // The 240 wide screen less a 20 margin gives 220, below the 280 the box takes when there
        // is room.
        Assert.Equal(240f - 20f, alert.boxControl!.DesignSize.X);

        Screen.Width = 1080;
        ui.Frames(3);
        Assert.Equal(280f, alert.boxControl.DesignSize.X);
    }

    /// <summary>An alert that keeps a wider margin round its box.</summary>
    public sealed class RoomyAlert : Alert
    {
        /// <summary>
        /// Only the horizontal border is enlarged: the usual 20 becomes 80, so a 240 wide screen
        /// leaves 160 for the box.
        /// </summary>
        public override void SetAlertBoxSizes(float boxMaxX, float boxMaxY, float borderX, float borderY) =>
            base.SetAlertBoxSizes(boxMaxX, boxMaxY, 4f * borderX, borderY);
    }

    [Fact]
    public void TheBoxFittingIsReplaceable_AndTheAlertsLayoutUsesTheReplacement()
    {
        using var ui = new UiHost(240, 1920, scale: 1f);
        var obj = new SceneObject("roomy");
        // Kept inactive until anchor and box are assigned, so the component is not activated half
        // set up.
        obj.SetActive(false);
        var alert = obj.AddComponent<RoomyAlert>();
        alert.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        alert.boxControl = UiHost.Box(alert, "Box", new Vector2(280, 200));
        obj.SetActive(true);
        alert.Layout(null);
        Assert.Equal(new Vector2(240 - 80, 200), alert.boxControl.DesignSize);
    }

    [Fact]
    public void ALoneOkButtonTakesItsShareOfTheBoxWhenItsCaptionIsSetOnAnOpenAlert_AndKeepsItsBordersWhileClosed()
    {
        using var ui = new UiHost();
        var alert = Live(AlertTemplates.Ok);
        alert.OkTitle = "Fine";
        Assert.Equal(0f, alert.buttonOk!.BorderMin.X);
        Assert.Equal("Fine", alert.OkTitle);
        Assert.Equal("Fine", alert.buttonOk.pressed!.GetComponentInChildren<SpriteText>(true)!.Text);

        alert.Open();
        ui.Frames(20);
        // The caption is set again because the borders are worked out on assignment while open:
        // 0.3 × 280 = 84, plus 40 is 124, and (280 - 124) / 2 = 78.
        alert.OkTitle = "Go";
        // floor((280 - (0.3 × 280 + 16 + 24)) / 2): box width, caption borders 8 + 8, button row borders 12 + 12
        Assert.Equal(new Vector2(78, 78), new Vector2(alert.buttonOk.BorderMin.X, alert.buttonOk.BorderMax.X));

        var pair = Live(AlertTemplates.OkCancel);
        pair.Open();
        ui.Frames(20);
        pair.OkTitle = "Go";
        // With a cancel button beside it, OK keeps its border even on an open alert.
        Assert.Equal(0f, pair.buttonOk!.BorderMin.X);
    }

    [Theory]
    [InlineData(AlertTemplates.Ok)]
    [InlineData(AlertTemplates.OkCancel)]
    [InlineData(AlertTemplates.Rate)]
    public void AnOpenAlertSwallowsTapsOutsideItsBox_AndItsOwnButtonsStillTakeThem(string template)
    {
        using var ui = new UiHost(1080, 1920, scale: 2f);
        var behind = UiHost.Root<Button>("behind");
        behind.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        behind.MouseControl = true;
        int clicks = 0;
        behind.OnButtonClick = _ => clicks++;
        InterfaceDriver.AddRoot(behind);
        var alert = Live(template);
        alert.Text = "Sure?";
        // Without an owner the alert closes itself on a press.
        var ok = alert.buttonOk!;
        // Wraps the alert's own handler to record the press; without passing it on, the alert
        // would not close.
        var press = ok.OnButtonClick;
        ok.OnButtonClick = b => { _responses.Add(b.SceneObject.Name); press!(b); };
        ui.Frames(1);
        // Control tap: while the alert is closed, the full-screen button behind receives it.
        ui.Tap(new Vector2(60, 80));
        Assert.Equal(1, clicks);

        alert.Open();
        ui.Frames(20);
        ui.Tap(new Vector2(60, 80));
        ui.Tap(new Vector2(540, 1800));
        // Both taps miss the box and the count stays at 1, so the open alert kept them from the
        // button behind.
        Assert.Equal(1, clicks);
        ui.Tap(alert.buttonOk!.position + new Vector2(540, 960));
        Assert.Equal(new[] { "ButtonOk" }, _responses);

        ui.Frames(20);
        Assert.True(alert.IsClosed);
        // Once closed, the alert must stop blocking, so the same point reaches the button behind
        // again.
        ui.Tap(new Vector2(60, 80));
        Assert.Equal(2, clicks);
    }
}
