/*
 * Opens game screens over a plain root screen and checks their sessions, work items, analytics
 * events and alerts from opening to close. The constructor fills the static ServiceProvider first,
 * since a game finds its core, catalog and loader there. Present shows a game and RunUntilStarted
 * waits for its session; the tests then close, cover, fail or reopen it and read _core, _catalog,
 * the event names and the log. A closed game ends its session only about a second later, so many
 * tests run further frames to catch a stop that comes late, twice or for the wrong game.
 */
using Kelm.Interface;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Logic;
using Kelm.Shardwell.UI;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

public sealed class GameCanvasControllerTests : IDisposable
{
    readonly LoopbackServer _server = LoopbackServer.Start();
    /// <summary>
    /// The text given here is the title the share test looks for; the alert shows it in capitals,
    /// as "NO PICTURE".
    /// </summary>
    readonly ScreenRig _rig = new("\"ScreenshotCreatingErrorTitle\" = \"No picture\";");
    readonly FixedCatalog _catalog = new();
    readonly RecordingAnalytics _analytics;
    readonly TestSceneCore _core;
    readonly ScreenController _root;

    public GameCanvasControllerTests()
    {
        // Bundle requests get an answer from loopback (404), so the built-in models are used.
        BuildSettings.Override("serverURL", _server.BaseUri.AbsoluteUri.TrimEnd('/'));
        // With bundle requests answered by 404, the models come from this folder, so it is set
        // before a game can ask for one.
        Resources.Root = ShippedAssets.ResourcesRoot;
        Kelm.Dispatcher.Instance!.Ensure();
        _analytics = RecordingAnalytics.Attach();
        _core = new SceneObject("Core").AddComponent<TestSceneCore>();
        ServiceProvider.SceneCore = _core;
        ServiceProvider.CatalogDataProvider = _catalog;
        ServiceProvider.AnalyticsHelper = new AnalyticsHelper(_catalog);
        ServiceProvider.ResourceLoader = new ResourceLoader();
        _root = _rig.Root<ScreenController>("Root");
    }

    public void Dispose()
    {
        // The rig, whose frames carry the requests, goes before the server that answers them.
        _rig.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The item is handed over before the screen is presented, because showing it begins the
    /// preparation. On return the transition is over, but the session may still be waiting for its
    /// model.
    /// </summary>
    GameCanvasController Present(Action<GameCanvasController> initialize)
    {
        var game = EngineObject.Instantiate(GameScreenTemplate.Create()).GetComponent<GameCanvasController>()!;
        initialize(game);
        _root.Present(game, animated: true);
        _rig.Host.RunUntilNavigationIdle();
        return game;
    }

    /// <summary>
    /// A session counts as started once the blocker lets touches through. The wait has to let real
    /// I/O finish, as the model request goes to the loopback server. On failure the log and the
    /// visible screens go into the message, and the first exception is kept as the inner one.
    /// </summary>
    void RunUntilStarted(GameCanvasController game)
    {
        try { _rig.Host.RunUntilWithIo(() => game.raycastBlocker is { BlocksTouches: false }, "session started"); }
        catch (Exception e) { throw new Exception(string.Join("\n", _rig.Host.Log.Entries.Select(x => x.Level + " " + x.Message)) + "\n" + _rig.Host.VisibleStack(), e); }
    }

    /// <summary>
    /// Cuts each recorded event at its first brace, so that only the name is compared and not the
    /// parameters; a text without a brace stays whole.
    /// </summary>
    string[] Names => _analytics.Events.Select(e => e.Split('{')[0]).ToArray();

    [Fact]
    public void CloseButtonThenBackKey_ClosesOnce_AndLeavesThePresenterShown()
    {
        var game = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        RunUntilStarted(game);
        Assert.Single(_catalog.Items);
        Assert.Equal(["StartSession", "DownloadModel", "StartGame"], Names);

        Assert.True(_rig.Tap(game.SceneObject, GameScreenTemplate.ClosePath));
        // No frame runs between the tap and the key, so the second request to close comes while
        // the first is still under way.
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        _rig.Host.RunUntil(() => !EngineObject.Exists(game), 600, "game screen dismissed");
        // At 60 frames a second this is four seconds more, long enough for a second stop to show
        // up in the events or the log.
        _rig.Host.RunFrames(240);

        Assert.Equal(["StartSession", "DownloadModel", "StartGame", "StopGame"], Names);
        Assert.Equal("Root", _rig.Host.VisibleStack());
        Assert.Single(_rig.Host.Log.Lines(LogLevel.Info), l => l.StartsWith("OnGameStopped: cat", StringComparison.Ordinal));
    }

    [Fact]
    public void BackKeyWhileTheModelLoads_StartsNoSessionAndMakesNoWorkItem()
    {
        var game = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        // The preparation has asked for the model; its answer comes in a later frame, after the close.
        _rig.Host.RunFrames(1);
        // Makes sure that the close really comes before the model's answer; otherwise the test
        // would check an ordinary close.
        Assert.False(_rig.Host.Log.Contains("ResourceLoaded: cat"));
        HardwareInputManager.ExternalClick(HardwareButton.Back);
        _rig.Host.RunUntilWithIo(() => _rig.Host.Log.Contains("ResourceLoaded: cat"), "model answer");
        _rig.Host.RunUntil(() => !EngineObject.Exists(game), 600, "game screen dismissed");
        _rig.Host.RunFrames(240);

        Assert.Empty(_catalog.Items);
        // The late answer has arrived by now, and it must not have started a session for the
        // closed screen.
        Assert.Null(_core.CurrentWorkItem);
        Assert.DoesNotContain("StartGame", Names);
        Assert.Equal("Root", _rig.Host.VisibleStack());
    }

    [Fact]
    public void AStartWhoseBlockCannotBeBuilt_ShowsTheModelAlert_AndKeepsNoNewWorkItem_ARetryThatWorksKeepsOne()
    {
        _core.blockFails = true;
        var game = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        _rig.Host.RunUntilWithIo(() => Navigator.TopScreen is AlertCanvasController, "the model alert");

        var alert = (AlertCanvasController)Navigator.TopScreen!;
        Assert.Equal("DOWNLOAD FAILED", alert.messageTitle!.Text);   // the model-loading alert's title
        // A work item is needed to try the start, but it enters the catalog only when the start
        // succeeds.
        Assert.Empty(_catalog.Items);
        Assert.DoesNotContain("StartGame", Names);

        _core.blockFails = false;
        alert.ButtonClick();                            // the retry
        RunUntilStarted(game);
        Assert.Equal("cat", Assert.Single(_catalog.Items).SourceItemIdentifier);
    }

    /// <summary>A core that starts and stops inside the call, as the carving engine does.</summary>
    sealed class InCallCore : ISceneCore
    {
        public bool BlockFails;
        public readonly List<WorkItem?> Starts = new();
        /// <summary>
        /// The accessors are empty because this core raises none of its events, so handlers need
        /// not be kept.
        /// </summary>
        public event ProgressChangedEventHandler? ProgressChanged { add { } remove { } }
        public event CopyrightClickedEventHandler? CopyrightClicked { add { } remove { } }
        public event CompletionHandler? ProgressImageSaved { add { } remove { } }
        public LoadStatueModelHandler LoadStatueModel { get; set; } = _ => null;
        public IAudio? Audio { get; set; }
        public WorkItem? CurrentWorkItem { get; private set; }
        public int Session { get; private set; }
        public WorkItem? CreateWorkItem(CatalogItem? item) => item is null ? null : new WorkItem(item, "test", "test", "100");
        /// <summary>
        /// Calls the completion before it returns, so the caller hears the outcome while still
        /// inside its own call. A failed start hands over null, yet the item is still noted in
        /// Starts, which lets the test count and compare attempts.
        /// </summary>
        public void StartSession(WorkItem? item, CompletionHandler? completion)
        {
            Session++;
            Starts.Add(item);
            CurrentWorkItem = BlockFails ? null : item;
            completion?.Invoke(CurrentWorkItem);
        }
        public void StopSession(CompletionHandler? completion)
        {
            var was = CurrentWorkItem;
            // Cleared before the completion runs: a handler that starts the next session from
            // inside it would otherwise have its new item wiped out.
            CurrentWorkItem = null;
            completion?.Invoke(was);
        }
        /// <summary>
        /// Null stands for "no picture" here and in both Texture methods.
        /// </summary>
        public void MakeScreenshot(TextureCompletionHandler completion) => completion(null);
        public void Texture(CatalogItem item, TextureCompletionHandler completion) => completion(null);
        public void Texture(WorkItem item, TextureCompletionHandler completion) => completion(null);
    }

    [Theory]
    [InlineData("figure")]
    [InlineData("statue")]
    public void AStartThatFailsInsideItsCall_IsRetriedForTheSameFigure_Once(string open)
    {
        var core = new InCallCore { BlockFails = true };
        // Replaces the core from the constructor, and has to do so before the game is presented.
        ServiceProvider.SceneCore = core;
        var cat = new CatalogItem("cat");
        var figure = new WorkItem(cat, "test", "test", "100");
        var game = Present(g => { if (open == "figure") g.InitializeWithItem(figure); else g.InitializeWithItem(cat); });
        _rig.Host.RunUntilWithIo(() => Navigator.TopScreen is AlertCanvasController, "the model alert");
        // Extra frames, so that a start repeated without the user's retry would show as a second
        // entry in Starts.
        _rig.Host.RunFrames(10);
        Assert.Single(core.Starts);

        core.BlockFails = false;
        ((AlertCanvasController)Navigator.TopScreen!).ButtonClick();
        RunUntilStarted(game);
        _rig.Host.RunFrames(10);

        // The retry starts the figure the screen was opened with (or one new figure of the statue), and only once.
        Assert.Equal(2, core.Starts.Count);
        // Opened with a figure, the retry must use that same object. Opened with a statue, it must
        // run the one new work item that the catalog then holds.
        Assert.Same(open == "figure" ? figure : Assert.Single(_catalog.Items), core.CurrentWorkItem);
        if (open == "figure") Assert.All(core.Starts, start => Assert.Same(figure, start));
    }

    [Fact]
    public void ShareWithoutAScreenshot_ShowsTheErrorAlert_AndSharesNothing()
    {
        var game = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        RunUntilStarted(game);
        // The recorder is static and may hold earlier calls, so only the difference counts.
        int before = SharePlugin.Recorder.CallsTo("openSharePanel").Count;

        Assert.True(_rig.Tap(game.SceneObject, GameScreenTemplate.SharePath));
        _rig.Host.RunUntilNavigationIdle();

        var alert = Assert.IsType<AlertCanvasController>(Navigator.TopScreen);
        Assert.Equal("NO PICTURE", alert.messageTitle!.Text);
        Assert.Equal(before, SharePlugin.Recorder.CallsTo("openSharePanel").Count);
        // The event marks the tap on share, and is sent even though no picture came.
        Assert.Contains("Share", Names);
    }

    /// <summary>
    /// Counts the alerts in the scene instead of looking at the top screen, so two alerts for one
    /// outcome would show as 2.
    /// </summary>
    int AlertCount => SceneObject.FindAll<AlertCanvasController>().Length;

    [Fact]
    public void OneShareSheetOutcome_GivesOneAlert_AndOtherChannelsNone()
    {
        var game = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        RunUntilStarted(game);

        var sharing = Sharing.Instance!;
        // The e-mail and gallery results are reported on channels of their own, and the game must
        // not turn them into alerts. Only the activity result below leads to one.
        sharing.SharingEmailCallback(Sharing.SharingResult.Error);
        sharing.SharingGalleryCallback(Sharing.SharingResult.Denied);
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal(0, AlertCount);

        Sharing.OnSharingActivityCallback(Sharing.SharingResult.Error, "mail");
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal(1, AlertCount);
    }

    [Theory]
    [InlineData("https://example.org/owl", true)]
    [InlineData("http://example.org/owl", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void TheCopyrightLink_OpensOnlyAsAWebPage(string link, bool opens)
    {
        var item = new CatalogItem(new Dictionary<string, object?>
        {
            ["id"] = "cat", ["model"] = "cat", ["author"] = "Ann", ["copyright_url"] = link, ["screenshot_settings"] = "s",
            ["containers"] = new List<object?> { new Dictionary<string, object?> { ["name"] = "CubeA", ["lod"] = "500" } },
        });
        var game = Present(g => g.InitializeWithItem(item));
        RunUntilStarted(game);
        int before = AndroidDevice.OpenedUrls.Count;

        _core.showCopyright = true;
        _rig.Host.RunFrames(2);
        _rig.Host.RunUntilNavigationIdle();
        // The alert comes for each of the links; they differ only in whether it offers a button.
        var alert = Assert.IsType<AlertCanvasController>(Navigator.TopScreen);
        // Only a web page gets a button; a confirmation that comes anyway must still not open the link.
        Assert.Equal(opens, alert.cancelButton!.ActiveSelf);
        alert.ButtonClick();
        _rig.Host.RunUntilNavigationIdle();

        // The opened address is expected in the normal form Uri gives it. The Uri is built only
        // when the link should open, since "not a link" would make its constructor throw.
        Assert.Equal(opens ? new[] { new Uri(link).AbsoluteUri } : Array.Empty<string>(), AndroidDevice.OpenedUrls.Skip(before));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Congratulation_ShowsWhenTheFigureBecomesComplete_NotWhenAFinishedOneIsReopened(bool reopened)
    {
        var game = Present(g =>
        {
            // A reopened figure already stands at 1, so setting the core to 1 below changes
            // nothing for it. A new one climbs to 1 during the session, and only that climb brings
            // the congratulation.
            if (reopened) g.InitializeWithItem(new WorkItem(new CatalogItem("cat"), "Granite_1_0", "CubeA", "500") { Progress = 1f });
            else g.InitializeWithItem(new CatalogItem("cat"));
        });
        RunUntilStarted(game);
        _core.progress = 1f;
        _rig.Host.RunFrames(2);
        Assert.Equal(!reopened, game.congratulation!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AGameTakenAlongByADismissalBelowIt_SavesAndEndsItsSessionAsItsCloseDoes()
    {
        var cover = ScreenRig.Screen<ScreenController>("Cover");
        _root.Present(cover, animated: true);
        _rig.Host.RunUntilNavigationIdle();
        var game = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        RunUntilStarted(game);
        // Present asks the root, which already shows the cover, so the game lands on top of the
        // cover.
        Assert.Equal("Root | Cover | Game", _rig.Host.VisibleStack());

        // Only the cover is dismissed. The game above it goes along without its close button or
        // the back key, and must still save and stop.
        cover.Dismiss(animated: true);
        _rig.Host.RunUntilNavigationIdle();
        // 90 frames are 1.5 seconds, enough for the stop that waits one second.
        _rig.Host.RunFrames(90);

        Assert.True(game.IsClosed);
        Assert.False(EngineObject.Exists(game));
        Assert.Equal(["StartSession", "DownloadModel", "StartGame", "StopGame"], Names);
        Assert.Null(_core.CurrentWorkItem);
        Assert.Equal("Root", _rig.Host.VisibleStack());
    }

    [Fact]
    public void AGamePresentedWithinTheSecondAfterADismissalTookTheLastAlong_StartsAndStays()
    {
        var cover = ScreenRig.Screen<ScreenController>("Cover");
        _root.Present(cover, animated: true);
        _rig.Host.RunUntilNavigationIdle();
        var first = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        RunUntilStarted(first);
        cover.Dismiss(animated: true);
        _rig.Host.RunUntilNavigationIdle();
        Assert.True(first.IsClosed);

        // The model is loaded already, so the next game's session starts while the first's stop still waits.
        var second = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        // The limit of 10 frames is far below the 60 that the first game's stop waits, so the two
        // sessions really overlap.
        _rig.Host.RunUntil(() => _catalog.Items.Count == 2, 10, "second work item");
        var item = _catalog.Items[1];
        Assert.Same(item, _core.CurrentWorkItem);
        Assert.False(_rig.Host.Log.Contains("OnGameStopped: "), "the first game's stop came before the second game started");
        StartsAndStays(second, item);
        Assert.Single(Names, n => n == "StopGame");
    }

    /// <summary>The second game starts, and only the first game's stop is heard: the second keeps its session and its screen.</summary>
    void StartsAndStays(GameCanvasController second, WorkItem item)
    {
        RunUntilStarted(second);
        // Four seconds, well past the first game's delayed stop. Were that stop taken for the
        // second game's, its session or screen would be gone by now.
        _rig.Host.RunFrames(240);

        Assert.Single(_rig.Host.Log.Lines(LogLevel.Info), l => l.StartsWith("OnGameStopped: cat", StringComparison.Ordinal));
        Assert.Same(item, _core.CurrentWorkItem);
        Assert.True(EngineObject.Exists(second));
        Assert.False(second.IsClosed);
        Assert.Equal("Root | Game", _rig.Host.VisibleStack());
    }

    /// <summary>The figures tab hands a reopened game the very work item the dismissed game carved.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(15)]
    public void TheSameFigureReopenedWithinTheSecondAfterADismissal_StartsAndStays(int frames)
    {
        // Both games get the same object, so the work item alone cannot tell whose stop is heard.
        var item = new WorkItem(new CatalogItem("cat"), "test", "test", "100");
        var cover = ScreenRig.Screen<ScreenController>("Cover");
        _root.Present(cover, animated: true);
        _rig.Host.RunUntilNavigationIdle();
        var first = Present(g => g.InitializeWithItem(item));
        RunUntilStarted(first);
        cover.Dismiss(animated: true);
        _rig.Host.RunUntilNavigationIdle();
        Assert.True(first.IsClosed);

        // At most 15 frames, a quarter of a second. Presenting the second game takes frames as
        // well, so the log is checked afterwards to prove that the first stop is still to come.
        _rig.Host.RunFrames(frames);
        var second = Present(g => g.InitializeWithItem(item));
        Assert.False(_rig.Host.Log.Contains("OnGameStopped: "), "the first game's stop came before the second game was shown");
        StartsAndStays(second, item);
    }

    [Fact]
    public void Close_EndsTheSessionOneSecondAfterTheTap()
    {
        var game = Present(g => g.InitializeWithItem(new CatalogItem("cat")));
        RunUntilStarted(game);
        Assert.True(_rig.Tap(game.SceneObject, GameScreenTemplate.ClosePath));
        _rig.Host.RunFrames(54);                          // 0.9 s
        Assert.NotNull(_core.CurrentWorkItem);
        Assert.True(EngineObject.Exists(game));
        // 54 and 12 frames make 66, or 1.1 seconds. The session is thus seen alive at 0.9 and
        // ended at 1.1, which pins the delay to about one second.
        _rig.Host.RunFrames(12);
        Assert.Null(_core.CurrentWorkItem);
    }
}
