using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Engine;
using Platform.Navigation;

namespace Marbloom.Play;

/// <summary>
/// The app on the headless host: the interface scene with the composition root starts the services, the splash
/// loads the workshop and hands over, and a scripted user acts only through touches on the screen: it carves the
/// statue in the game screen, answers the rating prompt, shares, closes and opens the figures tab. The terminal
/// shows what a person would see. With --fast the frames run on virtual time, else paced to the frame rate.
/// </summary>
internal sealed class PlaySession
{
    /// <summary>Exit code of a run whose figure could not be saved.</summary>
    public const int NotSaved = 4;
    const int MaxWaitFrames = 30 * 120;
    const int DragSteps = 8;

    readonly PlayOptions _options;
    readonly TextWriter _out;
    EngineHost _host = null!;
    ScriptedTouches _touches = null!;
    string _shown = "";
    readonly Stopwatch _pace = new();
    double _paced;

    readonly Action<LogEntry> _logSink;
    readonly Func<string?>? _hold;

    /// <param name="hold">Why the run no longer holds its data folder, or null while it does; asked before each save and at the end.</param>
    public PlaySession(PlayOptions options, TextWriter output, Func<string?>? hold = null)
    {
        _options = options;
        _out = TerminalWriter.Over(output);
        _hold = hold;
        _logSink = e => { if (e.Level >= LogLevel.Warning) _out.WriteLine($"[{e.Level}] {e.Message}"); };
    }

    /// <summary>Seconds of one frame at the host's target frame rate.</summary>
    float FrameSeconds => 1f / Math.Max(1, _host.TargetFrameRate);

    public int Run()
    {
        using var host = Start();
        int code;
        try { code = Play(); }
        finally
        {
            // The app closes as a person's would: the quit saves the preferences.
            if (!host.HasQuit) host.Quit();
            Log.RemoveSink(_logSink);
        }
        // Settings and counts the quit could not write are lost as a carving would be.
        var lost = new List<string>();
        if (Preferences.HasUnsavedChanges && _named.Add(Path.GetFullPath(Preferences.FilePath)))
            lost.Add($"the preferences ({Preferences.FilePath}){Why(Preferences.FilePath)}");
        // So is every other file of the run whose last write failed or that is no longer on disk as written.
        foreach (var path in WrittenFiles.Paths())
            if (_named.Add(path) && NotAsWritten(LabelOf(path), path, WrittenFiles.StateOf(path)) is { } what) lost.Add(what);
        // Past the loss of the folder nothing more was saved, whatever the lines above name.
        if (_hold?.Invoke() is { } gone) lost.Add("anything after the run lost its data folder: " + gone);
        foreach (var what in lost) _out.WriteLine("not saved: " + what);
        if (lost.Count > 0 && code is 0 or 1) code = NotSaved;
        return code;
    }

    EngineHost Start()
    {
        var host = new EngineHost(virtualTime: _options.Fast, seed: 20261218);
        _host = host;
        AppFolders.UseRoot(_options.DataDirectory);
        AppFolders.Hold = _hold;
        Log.AddSink(_logSink);
        if (_options.Server is { } server)
        {
            var address = server.AbsoluteUri.TrimEnd('/');
            // One content server stands for the catalog and bundle host and the configuration host.
            BuildSettings.Override("serverURL", address);
            BuildSettings.Override("couchServerURL", address);
            BuildSettings.Override("galleryServerURL", address + "/gallery");
            BuildSettings.Override("galleryCdnURL", address + "/cdn");
        }
        _touches = new ScriptedTouches(host);
        _pace.Start();
        return host;
    }

    int Play()
    {
        var host = _host;

        InterfaceScene.Register(host.Scenes);
        host.Scenes.Load(InterfaceScene.Name);
        Frame();
        Show();

        // The splash hands over to the game screen (first launch) or to the catalog.
        if (!WaitFor(() => GameScreen() is not null || Top() is MainCatalogCanvasController, "the splash to hand over", realTime: WaitTime)) return 3;
        Show();

        var game = GameScreen();
        if (game is null || !SessionOf(_options.Statue))
        {
            // The game screen takes touches once its session runs.
            if (game is not null && (!WaitFor(() => game.raycastBlocker is not { BlocksTouches: true } || AlertUp(), "the game screen to start", realTime: WaitTime)
                                     || game.raycastBlocker is { BlocksTouches: true } && StoppedByAlert() || !CloseGame())) return 3;
            if (!Open()) return 2;
        }
        if (!WaitFor(() => ServiceProvider.SceneCore?.CurrentWorkItem is not null && !Navigator.IsTransitionPending || AlertUp(), "the session to start", realTime: WaitTime)
            || ServiceProvider.SceneCore?.CurrentWorkItem is null && StoppedByAlert()) return 3;
        Show();
        var engine = (SplintaGameEngine)ServiceProvider.SceneCore!;
        var item = engine.CurrentWorkItem!;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"work item {item.Identifier} of '{item.SourceItemIdentifier}' at {Percent(item.Progress)}: block {item.Container.Name} lod {item.Container.Lod}, material {item.Material}, {engine.PiecesLeft} pieces left"));

        var camera = SceneObject.FindFirst<Camera>() ?? throw new InvalidOperationException("the workshop has no camera");
        // The carver's frames are this session's, so taps and drags are paced like the rest of the run.
        var carver = new ScriptedCarver(host, _touches, engine, camera, FrameSeconds, Frame);
        int lastShown = -1;
        bool stuck = false;
        while (engine.Progress < 1f && (_options.Taps is not { } max || carver.Pairs < max))
        {
            if (!carver.TapNext()) { stuck = true; break; }
            int shown = (int)(engine.Progress * 50);
            if (shown != lastShown) { _out.WriteLine(Bar(engine.Progress, carver.Pairs, engine.PiecesLeft)); lastShown = shown; }
        }
        Frames(30);
        _out.WriteLine($"press/release pairs {carver.Pairs}, removals by tap {carver.Removed}, fallen pieces {carver.Fallen}, " +
                       $"blocked {carver.Blocked}, missed {carver.Missed}, orbits {carver.Orbits}, pinches {carver.Pinches}");
        if (stuck)
        {
            _out.WriteLine("no remaining piece can be reached");
            foreach (var piece in carver.Unreachable) _out.WriteLine($"  piece {piece.Slot}: {piece.Reason}");
        }
        bool complete = engine.Progress >= 1f;
        if (complete) AnswerRating();

        // Share the figure through the share button that is shown.
        game = GameScreen()!;
        var share = complete ? game.shareCompletedButton : game.shareButton;
        // A mark, not a count: the recorder keeps only its newest calls.
        long before = SharePlugin.Recorder.Total;
        PluginCall? Shared() => SharePlugin.Recorder.CallsSince(before).FirstOrDefault(c => c.Method == "openSharePanel");
        if (share is null || !Press(share, "the share button")) return 3;
        // The panel opens, or an alert says why it cannot (the screenshot was not written).
        WaitFor(() => Shared() is not null || Top() is AlertCanvasController, "the share panel", quiet: true);
        var shared = Shared();
        _out.WriteLine(shared is null ? "share: the share panel did not open"
            : "share panel received: " + string.Join(" | ", shared.Args.Select(a => a?.ToString() ?? "null")));
        bool shareFailed = shared is null && Top() is AlertCanvasController;
        if (shareFailed && !AnswerAlert("share")) return 3;

        if (!CloseGame()) return 3;
        if (SceneObject.FindFirst<TabBarContainer>() is { } tabs && tabs.SelectedIndex != WorkTabBarSelector.FiguresTab)
            PressPath(tabs.SceneObject, InterfaceScene.FiguresTabPath);
        WaitFor(() => !Navigator.IsTransitionPending, "the figures tab", quiet: true);
        Show();
        // Every figure the list holds, built into a cell or not, as its cell shows it.
        if (Top() is WorkingCatalogCanvasController figures)
            foreach (var listed in figures.WorkItems)
                _out.WriteLine($"  figure {listed.SourceItemIdentifier}: {(WorkListViewItem.ShowsAward(listed) ? "complete, with its award" : "unfinished")}");

        var saved = LocalCatalogLoader.WorkItemPath(item.Identifier);
        var image = SplintaGameEngine.CombineProgressImagePath(item);
        // Each file read back once: its state serves the closing line and the check below.
        var savedState = WrittenFiles.StateOf(saved);
        var imageState = image is null ? WrittenState.NotWritten : WrittenFiles.StateOf(image);
        var shotState = WrittenFiles.StateOf(ScreenshotPath);
        ShowFile("work item", saved, savedState);
        ShowFile("progress image", image, imageState);
        ShowFile("screenshot", ScreenshotPath, shotState);
        _out.WriteLine(complete ? "complete" : stuck ? "stopped: no remaining piece can be reached" : "stopped after " + carver.Pairs + " taps");
        // The carving is lost when its work item on disk is not what was carved, whatever the warnings before said.
        var lost = new List<string>();
        if ((FigureNotOnDisk(item, saved) ?? NotAsWritten(new("the figure's work item"), saved, savedState)) is { } figure) lost.Add(figure);
        if (image is not null && (NotAsWritten(new("the figure's progress image"), image, imageState)
                                  ?? (File.Exists(image) ? null : $"the figure's progress image is not on disk ({image})")) is { } picture) lost.Add(picture);
        if ((shareFailed ? $"the share screenshot ({ScreenshotPath}){Why(ScreenshotPath)}" : NotAsWritten(new("the share screenshot"), ScreenshotPath, shotState)) is { } shot) lost.Add(shot);
        foreach (var path in new[] { saved, image, ScreenshotPath }) if (path is not null) _named.Add(Path.GetFullPath(path));
        foreach (var what in lost) _out.WriteLine("not saved: " + what);
        return lost.Count > 0 ? NotSaved : stuck ? 1 : 0;
    }

    /// <summary>
    /// How the work item on disk differs from the carving (missing, unreadable, or with another progress or other
    /// pieces left, as after saves that failed once an older copy was written); null when it is the carving.
    /// </summary>
    static string? FigureNotOnDisk(WorkItem carved, string path)
    {
        if (!File.Exists(path)) return $"the figure's work item is not on disk ({path}){Why(path)}";
        WorkItem stored;
        try { stored = LocalCatalogLoader.ReadWorkItem(path); }
        catch (Exception e) { return $"the figure's work item on disk cannot be read: {e.Message} ({path})"; }
        var shown = carved.ToDictionary();
        var kept = stored.ToDictionary();
        if (Equals(shown["progress"], kept["progress"]) && Equals(shown.GetValueOrDefault("state"), kept.GetValueOrDefault("state"))) return null;
        return $"the figure's work item on disk is at {Percent(stored.Progress)}, the carving at {Percent(carved.Progress)} ({path}){Why(path)}";
    }

    /// <summary>The full paths the closing lines have already named, so no file is named twice.</summary>
    readonly HashSet<string> _named = new(StringComparer.Ordinal);

    /// <summary>A closing line's name for a file, with its number, so the line's verb agrees with it.</summary>
    internal readonly record struct Label(string Text, bool Plural = false)
    {
        public string Is => Plural ? "are" : "is";
        public override string ToString() => Text;
    }

    /// <summary>How a file of the run is not on disk as the app holds it; null when it is, or when the run did not write it.</summary>
    internal static string? NotAsWritten(Label label, string path, WrittenState state) => state switch
    {
        WrittenState.Failed => $"{label} ({path}){Why(path)}",
        WrittenState.Missing => $"{label} {label.Is} not on disk ({path})",
        WrittenState.Changed => $"{label} on disk {label.Is} not what the run wrote ({path})",
        _ => null,
    };

    /// <summary>Why the file's last write failed, as the writer was told, after a colon; empty when it is not known.</summary>
    static string Why(string path) => WrittenFiles.FailureOf(path) is { Length: > 0 } reason ? ": " + reason.ReplaceLineEndings(" ") : "";

    /// <summary>What a file the run wrote is, in the closing lines' words.</summary>
    internal static Label LabelOf(string path)
    {
        static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));
        var folder = Path.GetDirectoryName(path);
        if (path == Full(Preferences.FilePath)) return new("the preferences", Plural: true);
        if (folder == Full(LocalCatalogLoader.WorkCatalogFilePath))
            return new(path.EndsWith(LocalCatalogLoader.KeptAsideSuffix, StringComparison.Ordinal) ? "a copy kept aside of a figure's work item" : "a figure's work item");
        if (folder == Full(Path.Combine(AppFolders.PersistentData, SplintaGameEngine.ProgressImagesFolder))) return new("a figure's progress image");
        if (path == Full(ScreenshotPath)) return new("the share screenshot");
        if (folder == Full(Utils.persistentDataPath))
            switch (Path.GetFileName(path))
            {
                case Kelm.Service.RateNotificationCenter.StateFileName: return new("the rating state");
                case Kelm.Service.ServerNotificationCenter.NotificationsFileName: return new("the server notices", Plural: true);
                case Kelm.Service.ServerNotificationCenter.AlreadySeenFileName: return new("the list of server notices seen");
            }
        return new("a file the run wrote");
    }

    static string ScreenshotPath => Path.Combine(AppFolders.TemporaryCache, GameCanvasController.ScreenshotFileName);

    bool SessionOf(string? statue) => statue is null || GameScreen() is null ||
        ServiceProvider.CatalogDataProvider?.InitialItemIdentifier == statue;

    /// <summary>One frame: virtual time with --fast, else the real clock paced to the frame rate.</summary>
    void Frame()
    {
        if (!_options.Fast)
        {
            _paced += FrameSeconds;
            var wait = _paced - _pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        _host.Tick(FrameSeconds);
        Canvas.RebuildAll();
        var now = Navigator.Describe();
        if (now != _shown && !Navigator.IsTransitionPending) Show();
    }

    void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    void Show()
    {
        var now = Navigator.Describe();
        if (now == _shown) return;
        _shown = now;
        _out.WriteLine("screen: " + now);
    }

    /// <summary>What a wait on other threads' work gets of the real clock: what its frames take when paced.</summary>
    static readonly TimeSpan WaitTime = TimeSpan.FromSeconds(MaxWaitFrames / 30.0);

    /// <summary>
    /// Runs frames until the condition holds, for at most <see cref="MaxWaitFrames"/> of them. A wait on what other
    /// threads bring (a load, a download) also gets <paramref name="realTime"/> of the real clock before it gives up:
    /// with --fast the frames take far less, and a waiting frame gives those threads a moment.
    /// </summary>
    bool WaitFor(Func<bool> done, string what, bool quiet = false, TimeSpan? realTime = null)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; !done() && (i < MaxWaitFrames || clock.Elapsed < realTime); i++)
        {
            Frame();
            if (_options.Fast && !done()) Thread.Sleep(1);
        }
        if (done()) return true;
        if (!quiet) _out.WriteLine($"gave up waiting for {what} (now: {Navigator.Describe()})");
        return false;
    }

    static ScreenController? Top() => Navigator.TopScreen;

    static GameCanvasController? GameScreen() =>
        Navigator.ModalChain().OfType<GameCanvasController>().FirstOrDefault(g => !g.IsClosed);

    /// <summary>Taps the centre of a shown button with a finger, as a person would; <paramref name="what"/> names it, article and all.</summary>
    bool Press(SceneObject target, string what)
    {
        WaitFor(() => !Navigator.IsTransitionPending, "the screen to settle", quiet: true);
        var button = target.GetComponent<Button>();
        if (button is null || !target.ActiveInHierarchy) { _out.WriteLine($"{what} is not shown"); return false; }
        bool clicked = false;
        void Clicked() => clicked = true;
        button.OnClick.AddListener(Clicked);
        try
        {
            var at = ScriptedFinger.Tap(_touches, button);
            Frames(2);
            if (!clicked) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the tap on {what} at ({at.X:0}, {at.Y:0}) reached no button"));
        }
        finally { button.OnClick.RemoveListener(Clicked); }
        return clicked;
    }

    bool PressPath(SceneObject root, string path) =>
        root.Transform.Find(path) is { } t && Press(t.SceneObject, $"the button '{path}'");

    void AnswerRating()
    {
        // The game asked the rules as the figure completed: the prompt comes while they offer it, within frames; the user agrees.
        WaitFor(() => Top() is AlertCanvasController || ServiceProvider.RateController?.Offers(GameCanvasController.RateSpot) != true,
            "the rating prompt", quiet: true);
        if (Top() is not AlertCanvasController) { _out.WriteLine("rating prompt: not offered"); return; }
        AnswerAlert("rating prompt");
    }

    /// <summary>An alert is on top, settled: before the session starts (a model that does not load) nothing the run does gets past it.</summary>
    static bool AlertUp() => Top() is AlertCanvasController && !Navigator.IsTransitionPending;

    /// <summary>True, after reading it to the terminal, when an alert is up in place of the session's start.</summary>
    bool StoppedByAlert()
    {
        if (!AlertUp()) return false;
        var alert = (AlertCanvasController)Top()!;
        Show();
        _out.WriteLine($"the session cannot start past the alert: \"{alert.messageTitle?.Text}\" \"{alert.messageText?.Text}\"");
        return true;
    }

    /// <summary>Reads the alert on top to the terminal and presses the button it shows; false when it has none or stays.</summary>
    bool AnswerAlert(string what)
    {
        if (Top() is not AlertCanvasController alert) return false;
        WaitFor(() => !Navigator.IsTransitionPending, "the alert to settle", quiet: true);
        Show();
        _out.WriteLine($"{what}: \"{alert.messageTitle?.Text}\" \"{alert.messageText?.Text}\"");
        var button = alert.okButton is { ActiveInHierarchy: true } ok ? ok : alert.cancelButton;
        if (button is null || !Press(button, $"the button of the {what} alert")) return false;
        _out.WriteLine(what + ": answered");
        return WaitFor(() => Top() is GameCanvasController, "the game screen again");
    }

    bool CloseGame()
    {
        var game = GameScreen();
        if (game is null) return true;
        var close = game.SceneObject.Transform.Find(GameScreenTemplate.ClosePath)?.SceneObject;
        if (close is null || !Press(close, "the close button")) return false;
        return WaitFor(() => !Navigator.ModalChain().OfType<GameCanvasController>().Any() && Top() is not SplashCanvasController && !Navigator.IsTransitionPending, "the game screen to close");
    }

    /// <summary>
    /// How one decision of what to open ended: opened, failed (its line says why), or to be taken again from the top as
    /// what it stood on changed (the lists were built again, or the catalog on its way came).
    /// </summary>
    enum Found { Opened, Failed, Again }

    /// <summary>
    /// The most decisions for one opening: the run's catalog download builds the lists again once when it lands, and
    /// each decision that the new lists cut short is taken again.
    /// </summary>
    const int MaxLooks = 4;

    /// <summary>How often the catalog's data said its lists changed while the user looked: the screens then built them again.</summary>
    int _relisted;

    void Relisted() => _relisted++;

    /// <summary>
    /// Opens the statue's newest unfinished figure from the figures tab, or, only when none is on disk, the statue from
    /// the catalog. Each decision is taken from what is on disk and in the catalog now, and taken again from the top
    /// when the lists are built again meanwhile. False when nothing could be opened.
    /// </summary>
    bool Open()
    {
        var data = ServiceProvider.CatalogDataProvider;
        if (data is not null)
        {
            data.ListOfCatalogItemsChanged += Relisted;
            data.ListOfWorkItemsChanged += Relisted;
        }
        try
        {
            for (int look = 0; look < MaxLooks; look++)
            {
                int relisted = _relisted;
                var found = Decide(relisted);
                if (found == Found.Opened) return true;
                if (_relisted != relisted) _out.WriteLine("the lists were built again while the user looked; looking again");
                else if (found == Found.Failed) return false;
            }
            _out.WriteLine("the lists were built again at every look; gave up looking");
            return false;
        }
        finally
        {
            if (data is not null)
            {
                data.ListOfCatalogItemsChanged -= Relisted;
                data.ListOfWorkItemsChanged -= Relisted;
            }
        }
    }

    /// <summary>
    /// One decision: the statue asked for, its newest unfinished figure as its file holds it, and whether the catalog
    /// lists the statue, read once; then the figure is opened (never a new figure in its place while it is on disk), or
    /// the statue from the catalog. A statue the catalog does not list may come with the run's download still on its
    /// way, within its own time-out: the decision is taken again once it has come.
    /// </summary>
    Found Decide(int relisted)
    {
        if (ServiceProvider.CatalogDataProvider is not CatalogDataProvider data || SceneObject.FindFirst<TabBarContainer>() is not { } tabs) return Found.Failed;
        var stored = LocalCatalogLoader.StoredWorkItems();
        var statue = StatueAskedFor(data, stored);
        var figure = NewestUnfinished(stored, statue);
        bool listed = statue is not null && data.CatalogItem(statue) is not null;
        if (!listed && data.CatalogOnItsWay)
        {
            _out.WriteLine($"no statue '{statue}' in the catalog yet; waiting for the catalog on its way");
            WaitFor(() => !data.CatalogOnItsWay, "the catalog", quiet: true,
                realTime: WebRequest.DefaultTimeout > TimeSpan.Zero ? WebRequest.DefaultTimeout : WaitTime);
            return Found.Again;
        }
        if (figure is null) return OpenFromCatalog(tabs, data, statue, relisted);
        if (listed) return OpenFromFigures(tabs, data, figure, relisted);
        _out.WriteLine($"the figure of '{statue}' at {Percent(figure.Progress)} cannot be opened: its statue is no longer in the catalog");
        return Found.Failed;
    }

    /// <summary>
    /// The statue given, else the catalog's first-launch statue; when this build does not offer that one, the statue of
    /// the newest unfinished figure on disk whose statue the catalog lists now (one it does not list cannot be opened, and
    /// the figures tab does not show it), else of the newest unfinished figure, if any.
    /// </summary>
    string? StatueAskedFor(CatalogDataProvider data, WorkItem[] stored)
    {
        if (_options.Statue is { } given) return given;
        var first = data.InitialItemIdentifier;
        if (first is not null && data.CatalogItem(first) is not null
            || (NewestUnfinished(stored.Where(w => data.CatalogItem(w.SourceItemIdentifier) is not null).ToArray(), null)
                ?? NewestUnfinished(stored, null)) is not { } newest) return first;
        _out.WriteLine((first is null ? "the catalog names no first-launch statue" : $"the first-launch statue '{first}' is not offered")
                       + $"; the newest unfinished figure is of '{newest.SourceItemIdentifier}'");
        return newest.SourceItemIdentifier;
    }

    /// <summary>The unfinished figure last saved, of the statue (of any when null), as the figures list orders them.</summary>
    static WorkItem? NewestUnfinished(WorkItem[] stored, string? statue)
    {
        WorkItem? newest = null;
        foreach (var w in stored)
            if ((statue is null || w.SourceItemIdentifier == statue) && !WorkListViewItem.ShowsAward(w)
                && (newest is null || w.LastOpenedDate.Ticks > newest.LastOpenedDate.Ticks)) newest = w;
        return newest;
    }

    /// <summary>From the figures tab: the figure's cell, wherever the list has it.</summary>
    Found OpenFromFigures(TabBarContainer tabs, CatalogDataProvider data, WorkItem figure, int relisted)
    {
        var statue = figure.SourceItemIdentifier;
        if (tabs.SelectedIndex != WorkTabBarSelector.FiguresTab && !PressPath(tabs.SceneObject, InterfaceScene.FiguresTabPath)) return Found.Failed;
        WaitFor(() => Top() is WorkingCatalogCanvasController, "the figures tab", quiet: true);
        Show();
        if (Top() is not WorkingCatalogCanvasController figures || figures.listView is not { } list) return Found.Failed;
        if (_relisted != relisted) return Found.Again;
        _out.WriteLine($"opening the figure of '{statue}' at {Percent(figure.Progress)}");
        int index = -1;
        for (int i = 0; i < figures.WorkItems.Count && index < 0; i++)
            if (figures.WorkItems[i].Identifier == figure.Identifier) index = i;
        if (index < 0)
        {
            _out.WriteLine("the figures list does not show the figure");
            return Found.Failed;
        }
        var drags = new Drags();
        // The list builds its cells only as they come near the screen: its last built cell is brought out until the figure's is built.
        while (index >= list.Items.Count && list.Items.Count > 0 && _relisted == relisted && TowardsUnbuilt(list, list.Items[^1].SceneObject, drags)) { }
        if (_relisted != relisted) return Found.Again;
        if (index >= list.Items.Count)
        {
            _out.WriteLine("the figure's cell cannot be scrolled into view");
            return Found.Failed;
        }
        var cell = list.Items[index];
        return OpenCell(cell.SceneObject, "the figure's cell", drags, () => _relisted == relisted && Top() == figures && index < list.Items.Count && list.Items[index] == cell
                                                                          && figures.WorkItems[index].Identifier == figure.Identifier && data.CatalogItem(statue) is not null);
    }

    /// <summary>The statue's cell in the main catalog's rows, scrolled into view first.</summary>
    Found OpenFromCatalog(TabBarContainer tabs, CatalogDataProvider data, string? statue, int relisted)
    {
        if (tabs.SelectedIndex != 0) PressPath(tabs.SceneObject, InterfaceScene.CatalogTabPath);
        WaitFor(() => Top() is MainCatalogCanvasController, "the catalog tab", quiet: true);
        Show();
        if (_relisted != relisted) return Found.Again;
        var category = statue is null ? null : data.Categories.FirstOrDefault(c => c.Items.Any(i => i.Identifier == statue));
        if (category is null)
        {
            _out.WriteLine($"no statue '{statue}' in the catalog; known: {string.Join(", ", data.Categories.SelectMany(c => c.Items).Select(i => i.Identifier))}");
            return Found.Failed;
        }
        if (Top() is not MainCatalogCanvasController { listView: { } rows } catalog) return Found.Failed;
        // Only a cell of the rows the screen holds now, of a statue the catalog lists now.
        var listed = data.Categories.SelectMany(c => c.Items).ToHashSet(ReferenceEqualityComparer.Instance);
        CatalogListViewItem? Cell() => rows.Items.OfType<CategoryListViewItem>().SelectMany(r => r.listView?.Items ?? [])
            .OfType<CatalogListViewItem>().FirstOrDefault(c => c.Item?.Identifier == statue && listed.Contains(c.Item) && c.SceneObject.ActiveInHierarchy);
        var drags = new Drags();
        // The lists build their rows and cells as they come into view: a statue of the catalog not built yet is looked
        // for as a person would, bringing out the last row built, or the last cell built of the statue's row.
        CatalogListViewItem? cell;
        while ((cell = Cell()) is null && _relisted == relisted)
        {
            var row = rows.Items.OfType<CategoryListViewItem>().FirstOrDefault(r => r.Category == category);
            var along = row is null ? rows : row.listView;
            var last = row is null ? rows.Items.LastOrDefault()?.SceneObject.Transform.Find(CellTemplates.SeeAllPath)?.SceneObject
                : row.listView?.Items.LastOrDefault()?.SceneObject;
            if (along is null || last is null || !TowardsUnbuilt(along, last, drags)) break;
        }
        if (_relisted != relisted) return Found.Again;
        if (cell is null)
        {
            _out.WriteLine($"the catalog lists '{statue}', but the catalog screen shows no cell of it");
            return Found.Failed;
        }
        _out.WriteLine($"opening '{statue}' from the catalog");
        return OpenCell(cell.SceneObject, "the statue's cell", drags, () => _relisted == relisted && Top() == catalog && Cell() == cell);
    }

    /// <summary>The drags made along the list and along a row, on the way to one cell.</summary>
    sealed class Drags
    {
        public int List, Row;
    }

    /// <summary>
    /// Brings a built cell (or row: its see-all button) into view, so that the list builds what comes after it; false
    /// when <paramref name="list"/> built nothing more.
    /// </summary>
    bool TowardsUnbuilt(ListView list, SceneObject last, Drags drags)
    {
        int built = list.Items.Count;
        var target = last.Transform.Find(CellTemplates.ButtonPath)?.SceneObject ?? last;
        Drag(target, drags);
        Frame();
        return list.Items.Count > built;
    }

    /// <summary>
    /// Scrolls a list cell's button into view and taps it, while <paramref name="current"/> says the cell is still of the
    /// list the screen holds and of what the catalog lists.
    /// </summary>
    Found OpenCell(SceneObject cell, string what, Drags drags, Func<bool> current)
    {
        if (cell.Transform.Find(CellTemplates.ButtonPath)?.SceneObject is not { } button)
        {
            _out.WriteLine($"{what} is not shown");
            return Found.Failed;
        }
        // A button gone on the way went with its list, built again under the search.
        if (!ScrollIntoView(button, what, drags) || !EngineObject.Exists(button)) return Found.Failed;
        // No frame runs between the look and the tap: the settled screen is the one looked at.
        WaitFor(() => !Navigator.IsTransitionPending, "the screen to settle", quiet: true);
        if (!current() || !EngineObject.Exists(button))
        {
            _out.WriteLine($"{what} is no longer of the list shown");
            return Found.Failed;
        }
        return Press(button, what) ? Found.Opened : Found.Failed;
    }

    /// <summary>
    /// Drags the list a cell sits in with a finger until the cell's row is on screen, then the row sideways until
    /// the cell's button is in front at its centre, as a person scrolls to what they look for; false when nothing
    /// moves any further and the button is still covered. The drags made on the way to it are counted with these.
    /// </summary>
    bool ScrollIntoView(SceneObject button, string what, Drags drags)
    {
        Drag(button, drags);
        int listDrags = drags.List, rowDrags = drags.Row;
        if (listDrags > 0) _out.WriteLine($"scrolled the list {listDrags} time{(listDrags == 1 ? "" : "s")} to {what}");
        if (rowDrags > 0) _out.WriteLine($"scrolled the row {rowDrags} time{(rowDrags == 1 ? "" : "s")} to {what}");
        if (!EngineObject.Exists(button)) return false;
        if (InFront(button, ScriptedFinger.CentreOf(button))) return true;
        _out.WriteLine($"{what} cannot be scrolled into view");
        return false;
    }

    /// <summary>The drags of <see cref="ScrollIntoView"/>, counted into <paramref name="drags"/>.</summary>
    void Drag(SceneObject button, Drags drags)
    {
        int listDrags = 0, rowDrags = 0;
        // However long the list or the row, it ends: a drag that no longer moves the cell stops the search.
        while (EngineObject.Exists(button))
        {
            var at = ScriptedFinger.CentreOf(button);
            if (InFront(button, at)) break;
            var scrolls = ScrollsOf(button);
            var list = scrolls.FirstOrDefault(s => s.Vertical);
            var row = scrolls.FirstOrDefault(s => s.Horizontal && !s.Vertical);
            if (list is null && row is null) break;
            var listView = list is null ? default : RectTransform.Of(list.SceneObject)!.ScreenRect;
            var rowView = row is null ? default : RectTransform.Of(row.SceneObject)!.ScreenRect;
            bool rowShown = list is null || at.Y > listView.Y && at.Y < listView.YMax;
            bool beside = at.X < rowView.X + 1 || at.X > rowView.XMax - 1;
            if (row is not null && (rowShown && beside || list is null))
            {
                var view = rowView;
                // Bring the cell towards the middle of its row, at most most of the row's width per drag.
                float middle = view.X + view.Width / 2, reach = 0.8f * view.Width;
                float shift = Math.Clamp(middle - at.X, -reach, reach);
                float y = list is null ? at.Y : Math.Clamp(at.Y, listView.Y + 1, listView.YMax - 1);
                var from = new Vector2(middle - shift / 2, y);
                ScriptedFinger.Drag(_touches, from, from + new Vector2(shift, 0), DragSteps, Frame);
                rowDrags++;
            }
            else if (list is not null)
            {
                // Bring the centre of the cell towards the middle of the list, at most most of a screen per drag.
                float middle = listView.Y + listView.Height / 2, reach = 0.8f * listView.Height;
                float lift = Math.Clamp(middle - at.Y, -reach, reach);
                var from = new Vector2(listView.X + listView.Width / 2, middle - lift / 2);
                ScriptedFinger.Drag(_touches, from, from + new Vector2(0, lift), DragSteps, Frame);
                listDrags++;
            }
            else break;
            if (!EngineObject.Exists(button) || ScriptedFinger.CentreOf(button) == at) break;
        }
        drags.List += listDrags;
        drags.Row += rowDrags;
    }

    static bool InFront(SceneObject target, Vector2 at)
    {
        for (var t = EventSystem.Current?.RaycastGraphic(at)?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == target) return true;
        return false;
    }

    /// <summary>The enabled scroll views above an object, nearest first.</summary>
    static List<ScrollView> ScrollsOf(SceneObject obj)
    {
        var found = new List<ScrollView>();
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { Enabled: true } s) found.Add(s);
        return found;
    }

    /// <summary>
    /// Names a file only when this run wrote it and it is on disk as written; an older copy, or a path that was never
    /// written, would send the user looking for what is not there.
    /// </summary>
    void ShowFile(string label, string? path, WrittenState state) =>
        _out.WriteLine(path is not null && state is WrittenState.OnDisk ? $"{label}: {path}" : $"{label}: none");

    static string Percent(float p) => (p * 100f).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    static string Bar(float progress, int taps, int left)
    {
        int filled = (int)(progress * 30);
        return $"[{new string('#', filled)}{new string('-', 30 - filled)}] {Percent(progress),7}  taps {taps}, left {left}";
    }
}
