/*
 * Runs the rating prompt from the download of its rules to the player's answer. CreateSut writes
 * the app settings, maps the rules on a loopback server and builds the controller, then waits for
 * the rules to arrive. A test calls TryShowRate for the spot "game", answers with the button or
 * the back key, and checks the screen stack, the logged events, the opened links and the saved
 * state.
 */
using Kelm.Shardwell.App;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Screens;
using Kelm.Shardwell.UI;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Logic;

public sealed class RateControllerTests : IDisposable
{
    const string RulesRoute = "/kelm-rate/rate-rules-marbloom-google";
    /// <summary>
    /// The market id differs from the bundle id by its ".store" ending, so the opened link shows
    /// which of the two was used.
    /// </summary>
    const string OwnEntry = "{\"bundle_id\":\"com.kelmsoft.marbloom\",\"name\":\"marbloom\",\"platform\":\"android\",\"scheme\":\"marbloom\",\"market_id\":\"com.kelmsoft.marbloom.store\"}";

    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly ScreenRig _rig = new("\"HELP_RATE\" = \"Do you like it?\";\n\"RATE_MESSAGE\" = \"Rate us\";\n\"OK\" = \"ok\";");
    RecordingAnalytics _analytics = null!;

    public void Dispose()
    {
        // The rig goes first, so the server is still there while the code that downloads from it
        // shuts down.
        _rig.Dispose();
        _server.Dispose();
    }

    RateController CreateSut(string whereToShow, bool ownEntry = true)
    {
        var streaming = AppFolders.StreamingAssets;
        File.WriteAllText(Path.Combine(streaming, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"com.kelmsoft.marbloom\"}");
        // The list always holds another app. Without the own entry the link must therefore fall
        // back to the own bundle id, not take the id of whichever app is listed.
        File.WriteAllText(Path.Combine(streaming, "apps"), "{\"apps\":[" + (ownEntry ? OwnEntry + "," : "") +
            "{\"bundle_id\":\"com.kelmsoft.quillpond\",\"name\":\"quillpond\",\"platform\":\"android\",\"market_id\":\"com.kelmsoft.quillpond\"}]}");
        // The mapped route begins with a slash, so the one at the end of the base address is cut.
        BuildSettings.Override("couchServerURL", _server.BaseUri.AbsoluteUri.TrimEnd('/'));
        BuildSettings.Override("androidStoreHost", "apps.store.test");
        // A launch count of 0 lets the prompt appear on the first run, which leaves the spot as
        // the only thing that decides.
        _server.Map(RulesRoute, Reply.Text("{\"Update\":{\"whereToShow\":[\"" + whereToShow + "\"],\"conditions\":[{\"LaunchAfterUpdateCount\":0}]}}", "application/json"));
        Kelm.Dispatcher.Instance!.Ensure();
        _analytics = RecordingAnalytics.Attach();
        // Built after the recorder is attached, so each event list starts with StartSession; the
        // empty catalog makes its count 0.
        ServiceProvider.AnalyticsHelper = new AnalyticsHelper(new FixedCatalog());
        var controller = new RateController();
        var rules = Path.Combine(Utils.persistentDataPath, "RateRules.json");
        // The rules arrive through real input and output. Without this wait TryShowRate could run
        // before there are rules to judge by.
        _rig.Host.RunUntilWithIo(() => File.Exists(rules), "rating rules downloaded");
        _rig.Host.RunFrames(2);
        return controller;
    }

    AlertCanvasController AlertTemplateScreen() => AlertTemplate.Create().GetComponent<AlertCanvasController>()!;

    string RateState => File.ReadAllText(Path.Combine(Utils.persistentDataPath, "RateState.json"));

    [Fact]
    public void SpotTheRulesDoNotAllow_ShowsNoAlert_AndLogsNothing()
    {
        var controller = CreateSut(whereToShow: "menu");
        var game = _rig.Root<ScreenController>("Game");
        controller.TryShowRate("game", AlertTemplateScreen(), game);
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal("Game", _rig.Host.VisibleStack());
        Assert.Equal(new[] { "StartSession{Count=0}" }, _analytics.Events);
    }

    [Theory]
    [InlineData(true, "market://details?id=com.kelmsoft.marbloom.store")]
    [InlineData(false, "market://details?id=com.kelmsoft.marbloom")]
    public void TappingTheButton_LogsRate_OpensTheOwnStorePage_AndRecordsLike(bool ownEntry, string link)
    {
        var controller = CreateSut(whereToShow: "game", ownEntry);
        var game = _rig.Root<ScreenController>("Game");
        controller.TryShowRate("game", AlertTemplateScreen(), game);
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal("Game | Alert", _rig.Host.VisibleStack());
        // Index 0 of the chain is the Game root, so the alert on top of it is at index 1.
        var alert = (AlertCanvasController)Navigator.ModalChain()[1];
        // The text resource says "Do you like it?"; the alert shows it in capitals.
        Assert.Equal("DO YOU LIKE IT?", alert.messageTitle!.Text);

        Assert.True(_rig.Tap(alert.SceneObject, AlertTemplate.OkButtonPath));
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal(new[] { "StartSession{Count=0}", "Rate{Success=True}", "Market/OpenURL" }, _analytics.Events);
        Assert.Equal(link, AndroidDevice.OpenedUrls.Last());
        Assert.Contains("Like", RateState);
    }

    [Fact]
    public void BackKey_LogsRateFalse_AndRecordsIgnore()
    {
        var controller = CreateSut(whereToShow: "game");
        var game = _rig.Root<ScreenController>("Game");
        // The list of opened links is static and may hold entries from earlier tests, so the count
        // is compared with its value before the prompt.
        int opened = AndroidDevice.OpenedUrls.Count;
        controller.TryShowRate("game", AlertTemplateScreen(), game);
        _rig.Host.RunUntilNavigationIdle();
        Kelm.Interface.HardwareInputManager.ExternalClick(Kelm.Interface.HardwareButton.Back);
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal(new[] { "StartSession{Count=0}", "Rate{Success=False}" }, _analytics.Events);
        Assert.Equal(opened, AndroidDevice.OpenedUrls.Count);
        Assert.Contains("Ignore", RateState);
    }
}
