/*
 * Checks the panel that counts down to an ad, closes by itself when the time is up, and on a press
 * shows the interstitial and closes with it. Open makes a live panel for placement "end" and unit
 * "u1", passes in the controller and counts the DontShowAds calls. The tests then move time on
 * through ScreenRun and read the caption, the state and the logged events. The controller is null
 * where only the countdown matters, comes from NetworkAd where an ad must show, and has no ad to
 * show in the time-out test.
 */
using System.Numerics;
using Kelm.Service;
using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Interface.Tests.Ads;

public sealed class AdsPanelTests : IDisposable
{
    readonly ScreenRun _run = new();
    int _dontShowAds;

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Runs one frame so that the caption is already filled in on return. A remote value or a
    /// static show time therefore has to be set before this call.
    /// </summary>
    AdsPanel Open(InterstitialsController? controller)
    {
        var panel = ScreenRun.Live<AdsPanel>(ViewTemplates.AdsPanel);
        panel.adId = "end";
        panel.adUnit = "u1";
        panel.interstitialsController = controller;
        panel.DontShowAds = () => _dontShowAds++;
        panel.Open();
        _run.Frames(1);
        return panel;
    }

    [Theory]
    [InlineData(null, 30f)]
    [InlineData("0", 30f)]
    [InlineData("10", 10f)]
    public void Countdown_LastsTheRemoteShowTime_ThenClosesItselfOnce(string? remote, float seconds)
    {
        // With null no remote value is set at all; a remote "0" gives the same 30 seconds, so zero
        // does not mean closing at once.
        if (remote is not null) ScreenRun.RemoteValue("ads_panel_show_time", remote);
        var panel = Open(null);
        Assert.Equal("An ad starts in " + seconds + " s", panel.caption!.Text);

        // For 30 this runs 29 s and for 10 it runs 9 s, leaving about one second. The next 1.5 s
        // go past the end, and the count of one shows that closing is not repeated in the
        // remaining frames.
        _run.Seconds(seconds - 1f);
        Assert.Equal(("An ad starts in 1 s", Panel.PanelState.Opened), (panel.caption.Text, panel.State));
        _run.Seconds(1.5f);

        Assert.Equal((Panel.PanelState.Closed, 1), (panel.State, _dontShowAds));
        Assert.Equal(["AdsPanel - Close Auto"], ScreenRun.Events("AdsPanel"));
        Assert.Equal(panel.caption.DesignSize.Y + panel.showAdButton!.DesignSize.Y, panel.showAdButton.BorderMax.Y);
    }

    /// <summary>A show time or a remaining time set to a value that is not finite is ignored: the countdown goes on and closes the panel.</summary>
    [Theory]
    [InlineData("show time", float.NaN)]
    [InlineData("show time", float.PositiveInfinity)]
    [InlineData("show time", float.NegativeInfinity)]
    [InlineData("time remaining", float.NaN)]
    [InlineData("time remaining", float.PositiveInfinity)]
    public void Countdown_GivenATimeThatIsNotFinite_StillEnds(string where, float time)
    {
        // The show time is static and read for the opening, so it is set first; the remaining time
        // belongs to the open panel and is changed in mid-countdown.
        if (where == "show time") AdsPanel.ShowTime = time;
        var panel = Open(null);
        _run.Seconds(10f);
        if (where == "time remaining") panel.timeRemaining = time;
        _run.Seconds(1f);
        // 11 of the default 30 seconds have passed, so 19 shows that the value neither stopped nor
        // restarted the countdown.
        Assert.Equal(("An ad starts in 19 s", Panel.PanelState.Opened), (panel.caption!.Text, panel.State));

        _run.Seconds(20f);
        Assert.Equal((Panel.PanelState.Closed, 1), (panel.State, _dontShowAds));
    }

    [Fact]
    public void Countdown_OfARemoteShowTimePastTheCap_StartsAtTheCap_AndOneSetFarLongerStillTicks()
    {
        ScreenRun.RemoteValue("ads_panel_show_time", "100000000");
        var panel = Open(null);
        Assert.Equal("An ad starts in " + AdsPanel.MaxShowTimeSeconds + " s", panel.caption!.Text);

        // Far past where a float's steps outgrow a frame's time.
        panel.timeRemaining = 4_000_000f;
        // Near 4,000,000 neighbouring floats are 0.25 apart, so taking 1/60 s from one rounds back
        // to the same number. Three seconds must still bring the caption down by three.
        _run.Seconds(3f);
        Assert.Equal("An ad starts in 3999997 s", panel.caption!.Text);
    }

    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    public void Press_ShowsTheAdAndLogsTheRoundedSeconds_ThenClosesWithTheAd(float remaining, string label)
    {
        var (controller, ad) = NetworkAd.LoadedPlacement();
        var panel = Open(controller);
        // The press follows with no frame between, so the logged label comes from exactly this
        // value. Halves go to the even number: 12.5 gives 12 and 13.5 gives 14.
        panel.timeRemaining = remaining;

        panel.showAdButton!.OnClick(Vector2.Zero);
        // Runs past the limit for an ad to come on screen; the panel must stay open because its ad
        // did.
        _run.Seconds(AdsPanel.AdStartSeconds + 1f);

        Assert.True(ad.Network.IsShowing);
        Assert.Equal(("Opening the ad…", false, Panel.PanelState.Opened), (panel.caption!.Text, panel.showAdButton.SceneObject.ActiveSelf, panel.State));
        Assert.Equal(["AdsPanel - ShowAd " + label], ScreenRun.Events("AdsPanel"));
        // The remaining time has not moved since the press, so the press stops the countdown.
        Assert.Equal(remaining, panel.timeRemaining);

        // The network unit's Closed event reaches the panel through NetworkAd's OnAdClosed.
        ad.Network.Close();
        _run.Seconds(0.5f);
        Assert.Equal((Panel.PanelState.Closed, 1), (panel.State, _dontShowAds));
        Assert.Contains("AdsPanel: ad unit u1 passed", _run.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Press_WhoseAdNeverComesOnScreen_ClosesThePanelInsteadOfWaitingForever()
    {
        // No ad network is part of the app: the forced show finds nothing to show.
        var panel = Open(new InterstitialsController((InterstitialsController.Settings?)null));
        panel.showAdButton!.OnClick(Vector2.Zero);

        // Stops half a second before the limit and then half a second after it, so the closing is
        // pinned to AdStartSeconds.
        _run.Seconds(AdsPanel.AdStartSeconds - 0.5f);
        Assert.Equal(Panel.PanelState.Opened, panel.State);
        _run.Seconds(1f);

        Assert.Equal((Panel.PanelState.Closed, 1), (panel.State, _dontShowAds));
        Assert.Contains(_run.Log.Lines(LogLevel.Warning), l => l.Contains("did not come on screen", StringComparison.Ordinal));
    }

    [Fact]
    public void BackKey_AndAPressWithoutController_LeaveTheCountdownGoing()
    {
        var panel = Open(null);
        panel.OnBackButtonPressed();
        panel.showAdButton!.OnClick(Vector2.Zero);
        _run.Seconds(1f);

        // Without a controller the press is not taken: isPressed stays false and the button stays
        // visible.
        Assert.Equal((Panel.PanelState.Opened, false, true), (panel.State, panel.isPressed, panel.showAdButton.SceneObject.ActiveSelf));
        Assert.Equal("An ad starts in 29 s", panel.caption!.Text);
        Assert.Empty(ScreenRun.Events("AdsPanel"));
    }
}
