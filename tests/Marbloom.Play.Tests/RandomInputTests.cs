using System.Globalization;
using System.Numerics;
using Kelm;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Marbloom.Play.Tests;

/// <summary>
/// The whole app as the play host composes it, on virtual time, under a seeded user who only touches, drags, pinches,
/// clicks and presses keys at random screen points, over three launches on one data folder, offline or against a
/// loopback content server, in a hostile world of its own seed (<see cref="World"/>): the server's answers fail, hold,
/// cut and trickle, the share's storage permission is refused now and then, the share screenshot's place is now and
/// then taken by a folder (what a share panel gets is judged: the screenshot of the statue carved), a subscriber of the shared events throws, pushes come at seeded frames and in bursts past
/// the pool's cap, statues and figure images are asked twice by id with a completion that throws, and near a launch's
/// end the bundles stall until the release fails them. After every frame and at every few hundred
/// it checks what must always hold; a failure names both seeds, the launch, the frame and the last gesture, and how to
/// rerun that case alone. Across the cases every alert of the app is reached, and every check has something to read.
/// </summary>
public sealed class RandomInputTests(RandomInputTests.Reached reached) : IClassFixture<RandomInputTests.Reached>
{
    const string Project = "tests/Marbloom.Play.Tests";

    /// <summary>
    /// The app's alerts by their title keys that every run of the cases reaches. The rating prompt comes only when a
    /// figure is complete, which no random hand reaches in its frames: the play session's tests see it. The refused
    /// storage permission is reached by one online case only, and only when the splash's threads let its hand reach a
    /// statue and the share in time: not required, as a run may miss it. The model's loading failure is a reading.
    /// </summary>
    static readonly string[] Alerts = ["ScreenshotCreatingErrorTitle", "CopyrightTitle"];

    /// <summary>
    /// What a rule reads only when the hand and the threads bring it: work in each queue checked after every frame,
    /// a game screen on top when a launch ends (whose model must have come by then), pushes the pool's cap dropped, and
    /// a game screen whose model the world failed at a launch's end (it must say so), a progress event of the session shown (held to the pieces removed), and a figure's progress image
    /// saved while it was carved (held to what the app reads as its image), the figures tab shown with figures (held
    /// to the figures the app holds), and a tap whose progress event came with fallen pieces (see <see cref="MoreUnfinished"/>).
    /// </summary>
    static readonly string[] Readings = ["navigation", "dispatcher", "a game screen at a launch's end", "figure images", "pushes past the pool's cap", "a game screen's model failed at a launch's end", "a launch that resumed", "a progress event", "a figure's own progress image", "a figures tab with figures", "a tap with fallen pieces"];

    /// <summary>The alerts the cases reached and what the checks read; once every case ran, each must have come.</summary>
    public sealed class Reached : IDisposable
    {
        public readonly HashSet<string> Alerts = new(StringComparer.Ordinal);
        public readonly HashSet<string> Readings = new(StringComparer.Ordinal);
        /// <summary>The cases that had no statue left to fail the model of, each with what its statues were.</summary>
        public readonly List<string> NoFailedModel = new();
        public int Cases;

        public void Dispose()
        {
            if (RandomCases.Replay is not null || Cases < Seeds.Count) return;
            var missed = RandomInputTests.Alerts.Where(a => !Alerts.Contains(a)).ToArray();
            if (missed.Length > 0) throw new Xunit.Sdk.XunitException("no case reached the alerts " + string.Join(", ", missed));
            var unused = RandomInputTests.Readings.Where(r => !Readings.Contains(r)).ToArray();
            if (unused.Length > 0) throw new Xunit.Sdk.XunitException("no case had " + string.Join(", ", unused) + ", so the checks on them read nothing"
                + (NoFailedModel.Count > 0 ? "; no statue was left to fail the model of in " + string.Join(" | ", NoFailedModel) : ""));
        }
    }

    const float FrameSeconds = 1f / 30f;
    const int FramesPerLaunch = 1500, Launches = 3, SampleEvery = 100;
    /// <summary>No queue of work waiting for its frame holds more than this.</summary>
    const int MostQueued = 64;
    const int MostNavigation = 4;
    /// <summary>
    /// What managed memory left after a launch ended may grow by from the second launch to the last (the first one
    /// starts on the game screen, the later ones on the catalog). Read after the launch's end: while it runs, its
    /// screens, its models and the loads and answers still in flight on other threads are held, by the hand and the
    /// threads' timing, and stand for work still running, not for what outlives it.
    /// </summary>
    const long MemoryMargin = 16L << 20;

    // Offline, requests to the built-in loopback defaults are refused: these say so and nothing else.
    static readonly string[] ExpectedErrors =
    [
        "RateNotificationCenter.RequestNewRules: can't load new rules",
    ];

    /// <summary>
    /// Hand seed, world seed, online: the fixed cases, then an offline and an online pair drawn from the commit under
    /// test; <see cref="ReplaySwitch.Random"/> names one case to run alone.
    /// </summary>
    public static TheoryData<int, int, bool> Seeds
    {
        get
        {
            var cases = new TheoryData<int, int, bool>();
            if (RandomCases.Replay is { } replay) { cases.Add(replay.Hand, replay.World, replay.Online); return cases; }
            foreach (var (hand, world, online) in new[] { (1, 201, false), (2, 202, false), (3, 203, true), (4, 214, true) }) cases.Add(hand, world, online);
            var fresh = FreshSeeds.Draw("app random run", 4);
            for (int i = 0; i + 1 < fresh.Length; i += 2) cases.Add(fresh[i], fresh[i + 1], i > 0);
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomInputOverThreeLaunches_InAHostileWorld_KeepsEveryRule(int seed, int worldSeed, bool online)
    {
        using var data = new TempFolder("random-play");
        var world = new World(worldSeed);
        using var server = online ? Serve(world) : null;
        var watch = new DestroyedObjectWatch();
        using var images = new OwnProgressImages();
        (string Id, string Progress)[]? figures = null;
        long firstBytes = 0;
        var blocks = new Dictionary<string, Block>(StringComparer.Ordinal);
        var failing = new FailingModel(online ? world.ScriptFrame("failing model", Launches + 2) - 1 : Launches);
        for (int launch = 0; launch < Launches; launch++)
        {
            var run = new Launch(seed, world, launch, data.Path, server?.BaseUri, reached, watch, failing, blocks);
            try
            {
                run.Start();
                // What the last launch left on disk is what this one shows.
                if (figures is not null) run.Check(Figures().SequenceEqual(figures), $"figures after the restart: [{Show(Figures())}], before: [{Show(figures)}]");
                OwnImages(run, images);
                run.Resume();
                run.Play();
                OwnImages(run, images);
                figures = Figures();
                var held = watch.DestroyedButReachable();
                if (held.Count > 0) run.Check(false, $"{held.Count} destroyed objects still reachable: {string.Join(", ", held.Take(8))}; {DestroyedObjectWatch.PathToDestroyed() ?? "from no static"}");
                run.Quit();
            }
            finally { run.Dispose(); }
            if (!online && launch + 1 < Launches) figures = [.. figures!.Concat(MoreUnfinished(data.Path, figures!, blocks)).OrderBy(f => f.Id, StringComparer.Ordinal)];
            long bytes = DestroyedObjectWatch.LiveBytes();
            if (launch == 1) firstBytes = bytes;
            else if (launch > 1)
            {
                // A body the released world still sends on another thread is held until it ends, within the
                // requests' budget; what the launch left behind stays however long one waits.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (bytes - firstBytes >= MemoryMargin && clock.Elapsed < HeadlessHost.RequestBudget)
                {
                    Thread.Sleep(250);
                    bytes = DestroyedObjectWatch.LiveBytes();
                }
                run.Check(bytes - firstBytes < MemoryMargin, $"managed memory left after the launch grew from {firstBytes >> 20} MB to {bytes >> 20} MB, {clock.Elapsed.TotalSeconds:0} s after it ended");
            }
        }
        world.ReleaseAll();
        lock (reached)
        {
            reached.Cases++;
            if (!failing.Failed && failing.NoneLeft.Count > 0) reached.NoFailedModel.Add($"hand {seed}, world {worldSeed}: " + string.Join("; ", failing.NoneLeft));
        }
    }

    /// <summary>Each figure's progress image, as the app reads it, is the one last saved while that figure was carved.</summary>
    static void OwnImages(Launch run, OwnProgressImages images)
    {
        var wrong = images.Judge(ServiceProvider.CatalogDataProvider?.WorkItems ?? []);
        run.Check(wrong.Count == 0, string.Join("; ", wrong));
        if (images.Judged > 0) run.Read("a figure's own progress image");
    }

    /// <summary>Each figure with its stored progress, as the catalog's data has them.</summary>
    static (string Id, string Progress)[] Figures() =>
        (ServiceProvider.CatalogDataProvider?.WorkItems ?? [])
            .Select(w => (w.Identifier, w.Progress.ToString("0.####", CultureInfo.InvariantCulture)))
            .OrderBy(f => f.Identifier, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Between offline launches the world writes two copies, under new ids, of each statue's newest unfinished figure the
    /// launch showed: one saved a second after it, one a second before. The next launch's resume then meets several
    /// unfinished figures of its statue, the newest neither the first written nor the last. Where a session showed the
    /// copy's block, the copy's state also has every piece around one piece taken (<see cref="Island"/>): that piece
    /// hangs on nothing, and falls with the first piece a tap takes. The copies, as <see cref="Figures"/> has them.
    /// </summary>
    static IEnumerable<(string Id, string Progress)> MoreUnfinished(string data, (string Id, string Progress)[] shown, Dictionary<string, Block> blocks)
    {
        var folder = Path.Combine(data, "persistent", "WorkItems");
        var listed = shown.Select(f => f.Id).ToHashSet(StringComparer.Ordinal);
        var newest = new Dictionary<string, (Kelm.Shardwell.Data.WorkItem Item, string File)>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            var item = Kelm.Shardwell.Data.LocalCatalogLoader.ReadWorkItem(file);
            if (!listed.Contains(item.Identifier) || WorkListViewItem.ShowsAward(item)) continue;
            if (!newest.TryGetValue(item.SourceItemIdentifier, out var known) || item.LastOpenedDate > known.Item.LastOpenedDate) newest[item.SourceItemIdentifier] = (item, file);
        }
        var copies = new List<(string Id, string Progress)>();
        foreach (var (_, file) in newest.Values)
            foreach (var seconds in new[] { 1, -1 })
            {
                var figure = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                var id = Guid.NewGuid().ToString("D");
                figure["id"] = id;
                figure["date"] = figure["date"]!.GetValue<long>() + seconds * TimeSpan.TicksPerSecond;
                if (Island(Kelm.Shardwell.Data.LocalCatalogLoader.ReadWorkItem(file), blocks) is { } cut)
                {
                    figure["state"] = (string)cut["state"]!;
                    figure["progress"] = (string)cut["progress"]!;
                }
                var copy = Path.Combine(folder, id + ".json");
                File.WriteAllText(copy, figure.ToJsonString());
                copies.Add((id, Kelm.Shardwell.Data.LocalCatalogLoader.ReadWorkItem(copy).Progress.ToString("0.####", CultureInfo.InvariantCulture)));
            }
        return copies;
    }

    /// <summary>
    /// A block as a session showed it: its support graph, the slots that carry (the floor and the statue), the statue's
    /// slot, the slots then present besides the statue (removable ones, inner ones never are) and its removable count.
    /// </summary>
    sealed record Block(int[][] Graph, HashSet<int> Carriers, int StatueSlot, bool[] Present, int Total);

    static string BlockKey(Kelm.Shardwell.Data.WorkItem item) => $"{item.SourceItemIdentifier}/{item.Container.Name}/{item.Container.Lod}";

    /// <summary>
    /// The figure's file fields with every present piece next to one piece taken, so that nothing holds it: of the
    /// pieces neither carrying nor next to the statue, the one with the fewest present neighbours (the lowest slot on a
    /// tie), each of them present when its block was shown. Null where no session showed the block or none fits.
    /// </summary>
    static OrderedDictionary<string, object?>? Island(Kelm.Shardwell.Data.WorkItem item, Dictionary<string, Block> blocks)
    {
        if (!blocks.TryGetValue(BlockKey(item), out var block) || block.Total == 0) return null;
        int n = block.Graph.Length;
        var state = item.State is { } bits ? (System.Collections.BitArray)bits.Clone() : item.Progress == 0f ? new System.Collections.BitArray(n, true) : null;
        if (state is null || state.Length != n) return null;
        bool Removable(int slot) => state[slot] && block.Present[slot];
        int[]? around = null;
        for (int slot = 0; slot < n; slot++)
        {
            if (!Removable(slot) || block.Carriers.Contains(slot)) continue;
            // A neighbour present on disk but not when the block was shown may be an inner piece or one removed there,
            // so it is not taken, and it might hold the piece: such a piece is passed over.
            var next = block.Graph[slot].Where(s => state[s]).ToArray();
            if (next.Length == 0 || next.Any(s => s == block.StatueSlot || !Removable(s))) continue;
            if (around is null || next.Length < around.Length) around = next;
        }
        if (around is null) return null;
        foreach (var s in around) state[s] = false;
        int left = (int)MathF.Round((1f - item.Progress) * block.Total) - around.Length;
        item.State = state;
        item.Progress = (block.Total - left) / (float)block.Total;
        return item.ToDictionary();
    }

    static string Show((string Id, string Progress)[] figures) => string.Join(", ", figures.Select(f => f.Id[..8] + " " + f.Progress));

    const string RulesPath = "/kelm-rate/rate-rules-marbloom-google";

    static LoopbackServer Serve(World world)
    {
        var root = Path.Combine(ShippedAssets.ServerRoot);
        var server = LoopbackServer.Start();
        var catalog = Reply.Bytes(File.ReadAllBytes(Path.Combine(root, "catalog_v3.json")), "application/json") with { ETag = "\"r1\"" };
        server.MapAsync("/catalog_v3.json", world.Route("/catalog_v3.json", () => catalog));
        // Rules that offer the rating prompt from the first launch on.
        var rules = Reply.Text("{\"Update\":{\"whereToShow\":[\"game\"],\"conditions\":[{\"LaunchAfterUpdateCount\":0}]}}", "application/json");
        server.MapAsync(RulesPath, world.Route(RulesPath, () => rules));
        foreach (var file in Directory.GetFiles(Path.Combine(root, "assets", "10200", "Android")))
        {
            var path = "/assets/10200/Android/" + Path.GetFileName(file);
            var bundle = Reply.Bytes(File.ReadAllBytes(file));
            server.MapAsync(path, world.StallingRoute(path, () => bundle));
        }
        return server;
    }

    /// <summary>The launch from which on the world fails a game screen's model at the launch's end, until it did once.</summary>
    sealed class FailingModel(int from)
    {
        public readonly int From = from;
        public bool Failed;
        /// <summary>The launches in which every statue only the server has was on its way or there, each statue with which.</summary>
        public readonly List<string> NoneLeft = new();
    }

    /// <summary>Statues the app has no model of: their bundles' failure is the model's.</summary>
    static readonly string[] ServerOnly = ["snowman", "mushroom", "ring"];

    /// <summary>One launch of the app on the data folder.</summary>
    sealed class Launch(int seed, World world, int launch, string data, Uri? server, Reached reached, DestroyedObjectWatch watch, FailingModel failing, Dictionary<string, Block> blocks) : IDisposable
    {
        readonly EngineHost _host = new(virtualTime: true, seed: seed * 31 + launch);
        readonly LogCapture _log = new();
        readonly ShareJudge _shares = new();
        // Weakly: the run's own table must not keep a destroyed button.
        readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _subscribed = new();
        static readonly object Seen = new();
        Dictionary<string, string> _alertTitles = new(StringComparer.Ordinal);
        RandomInput _input = null!;
        int _frame, _logged;

        public void Start()
        {
            world.Mend("/assets/");
            AppFolders.UseRoot(data);
            // The user refuses the share's storage now and then; a folder takes the screenshot's place in some launches.
            var answers = world;
            AndroidDevice.PermissionAnswer = _ => answers.Now("storage permission", 2) ? 2 : 0;
            var screenshot = Path.Combine(AppFolders.TemporaryCache, GameCanvasController.ScreenshotFileName);
            if (File.Exists(screenshot)) File.Delete(screenshot);
            if (Directory.Exists(screenshot)) Directory.Delete(screenshot, true);
            if (world.Now("screenshot blocked", 2)) Directory.CreateDirectory(screenshot);
            if (server is not null)
            {
                var address = server.AbsoluteUri.TrimEnd('/');
                BuildSettings.Override("serverURL", address);
                BuildSettings.Override("couchServerURL", address);
            }
            _input = new RandomInput(_host, seed * 1000 + launch, Screen.Width, Screen.Height, ShownButton);
            watch.Watch(_host);
            // Pushes that came before the app: they wait for its controller, the newest ones only.
            if (launch == 0 || world.Now("pushes before the start", 2)) Burst("before");
            InterfaceScene.Register(_host.Scenes);
            _host.Scenes.Load(InterfaceScene.Name);
            // The alert shows its title in capitals.
            _alertTitles = Alerts.ToDictionary(a => (Localization.Localize(a) ?? a).ToUpper(CultureInfo.CurrentCulture), a => a, StringComparer.Ordinal);
            // The splash hands over before the user's hand comes.
            Settle(() => !Navigator.IsTransitionPending && Navigator.TopScreen is not (null or SplashCanvasController));
            Check(Navigator.TopScreen is not (null or SplashCanvasController), "the splash never handed over");
            // The first launch carves at once: the splash hands over to the game screen with the catalog's first statue.
            if (launch == 0) Check(Navigator.IsShownOrPending(s => s is GameCanvasController), "the first launch opened no game screen: " + Navigator.Describe());
        }

        public void Play()
        {
            // In some launches of an online case the bundles' answers stall from a frame near the end until the release, which fails them.
            int stallFrom = server is not null && (launch == failing.From || world.Now("stall bundles", 2)) ? FramesPerLaunch - 100 - world.ScriptFrame("stall bundles " + launch, 600) : -1;
            int localPushes = world.ScriptFrame("local pushes at " + launch, FramesPerLaunch);
            for (int i = 0; i < FramesPerLaunch; i++)
            {
                if (i == stallFrom) { world.StallUntilRelease("/assets/"); _stalled = true; }
                _input.Step();
                Tick(io: server is not null);
                if (i % SampleEvery == 0) watch.Sample(_host);
                if (i % 10 == 0) Subscribe();
                if (world.Now("push", 40)) Push("p" + _frame);
                if (i == localPushes) LocalPushes();
                AskTwice();
                Queues();
            }
            _input.LetGo();
            NoneHeldByWaits();
            var meets = server is not null && launch >= failing.From && !failing.Failed ? AModelThatFails() : null;
            world.ReleaseAll();
            Settle(() => !Navigator.IsTransitionPending);
            Check(!Navigator.IsTransitionPending, $"the navigation is still busy {HeadlessHost.RequestBudget.TotalSeconds} s after the input stopped: " + Navigator.Describe());
            // With every answer let go, a game screen waiting on its model gets it or says it failed.
            if (Navigator.ModalChain().LastOrDefault() is GameCanvasController) lock (reached) reached.Readings.Add("a game screen at a launch's end");
            Settle(() => !ModelWaits());
            Check(!ModelWaits(), $"the game screen still waits for its model {HeadlessHost.RequestBudget.TotalSeconds} s after the world let every answer go");
            if (meets is not null)
            {
                Settle(() => !Navigator.IsTransitionPending && Navigator.ModalChain().LastOrDefault() is AlertCanvasController);
                Check(Navigator.ModalChain().LastOrDefault() is AlertCanvasController { messageTitle.Text: var title } && title == FailedTitle,
                    $"the game screen of {meets} said nothing of its failed model: " + Navigator.Describe());
                failing.Failed = true;
                lock (reached) reached.Readings.Add("a game screen's model failed at a launch's end");
            }
            EveryAskAnswered();
            for (int i = 0; i < 60; i++) Tick(io: true);
            Queues();
            EveryPushHeard();
        }

        /// <summary>
        /// A launch meant to resume (an offline later one, before the hand): the script takes the figures tab and opens the
        /// first unfinished figure of a statue it lists, as the play command does. That must be the newest unfinished
        /// figure of the statue on disk, opened at its progress on disk (to the digits the file keeps), never a new one.
        /// </summary>
        public void Resume()
        {
            if (server is not null || launch == 0 || ServiceProvider.CatalogDataProvider is not { } data) return;
            var onDisk = new Dictionary<string, Kelm.Shardwell.Data.WorkItem>(StringComparer.Ordinal);
            // The first save makes the folder: a launch whose hand closed every game screen before its model came made none.
            var folder = Kelm.Shardwell.Data.LocalCatalogLoader.WorkCatalogFilePath;
            if (!Directory.Exists(folder))
            {
                Check(data.WorkItems.Length == 0, $"the app lists {data.WorkItems.Length} figures with no folder of them on disk");
                return;
            }
            foreach (var file in Directory.GetFiles(folder, "*.json"))
            {
                var stored = Kelm.Shardwell.Data.LocalCatalogLoader.ReadWorkItem(file);
                if (stored.Progress < 0.99999f) onDisk[stored.Identifier] = stored;
            }
            var unfinished = data.WorkItems.Where(w => onDisk.ContainsKey(w.Identifier)).ToArray();
            if (unfinished.Length == 0) return;
            var statue = unfinished[world.ScriptFrame("resumed statue " + launch, unfinished.Length + 2) - 1].SourceItemIdentifier;
            var ofStatue = unfinished.Select(w => onDisk[w.Identifier]).Where(w => w.SourceItemIdentifier == statue).ToArray();
            long newest = ofStatue.Max(w => w.LastOpenedDate.Ticks);
            var expected = ofStatue.Where(w => w.LastOpenedDate.Ticks == newest).ToDictionary(w => w.Identifier, w => w.Progress, StringComparer.Ordinal);

            SceneObject.FindFirst<TabBarContainer>()?.Select(WorkTabBarSelector.FiguresTab, animated: false);
            Settle(() => !Navigator.IsTransitionPending && Navigator.TopScreen is WorkingCatalogCanvasController);
            if (Navigator.TopScreen is not WorkingCatalogCanvasController { listView: { } list } figures) { Check(false, "no figures tab to resume from: " + Navigator.Describe()); return; }
            int index = -1;
            for (int i = 0; i < figures.WorkItems.Count && index < 0; i++)
                if (figures.WorkItems[i].SourceItemIdentifier == statue && !WorkListViewItem.ShowsAward(figures.WorkItems[i])) index = i;
            Check(index >= 0, $"the figures tab lists no unfinished figure of '{statue}'");
            list.SelectItemAtIndex(index);
            Settle(() => !Navigator.IsTransitionPending && ServiceProvider.SceneCore?.CurrentWorkItem is not null);
            var opened = ServiceProvider.SceneCore?.CurrentWorkItem;
            Check(opened is not null && expected.TryGetValue(opened.Identifier, out var progress) && MathF.Abs(opened.Progress - progress) < 1e-6f,
                $"resuming '{statue}' opened {(opened is null ? "nothing" : $"{opened.Identifier[..8]} at {opened.Progress}")}, not its newest unfinished figure on disk: {string.Join(", ", expected.Select(e => $"{e.Key[..8]} at {e.Value}"))}");
            lock (reached) reached.Readings.Add("a launch that resumed");
        }

        static string FailedTitle => (Localization.Localize("MODEL_LOADING_FAILED_TITLE") ?? "MODEL_LOADING_FAILED_TITLE").ToUpper(CultureInfo.CurrentCulture);

        /// <summary>
        /// With the hand gone, the world's script opens a game screen from the screen shown, as a catalog cell would, on a
        /// statue only the server has whose bundle is neither loaded nor on its way, after closing what is shown over the
        /// tabs as its close buttons would: its model waits on a bundle that the release fails. The statue, or null when
        /// none could be opened (with what each statue was when none was left).
        /// </summary>
        string? AModelThatFails()
        {
            world.StallUntilRelease("/assets/");
            for (int i = 0; i < 6; i++)
            {
                Settle(() => !Navigator.IsTransitionPending);
                var shown = Navigator.ModalChain().LastOrDefault();
                if (shown is AlertCanvasController alert) alert.CloseClick();
                else if (shown is GameCanvasController game) { if (!game.IsClosed) game.CloseClick(); }
                else break;
                // A game screen ends its session before it goes (one the hand closed may still be on its way).
                Settle(() => !Navigator.IsTransitionPending && Navigator.ModalChain().LastOrDefault() != shown);
            }
            if (Navigator.IsShownOrPending(s => s is GameCanvasController or AlertCanvasController)
                || Navigator.TopScreen is not { } from
                || SceneObject.FindAll<MainCatalogCanvasController>(true).FirstOrDefault()?.gameControllerTemplate is not { } template
                || ServiceProvider.ResourceLoader is not { } loader) return null;
            // A load whose view went leaves its bundle's download going on, unrecorded by the app's loader: such a statue gets its model.
            var taken = ServerOnly.Select(id => (id, Why: loader.IsLoaded(id) ? "loaded" : AssetBundleManager.GetLoadedAssetBundle(id, out var why) is not null ? "held by the bundles"
                : why == "still downloading" ? "downloading" : null)).ToArray();
            if (taken.FirstOrDefault(t => t.Why is null).id is not { } statue)
            {
                failing.NoneLeft.Add($"launch {launch}: " + string.Join(", ", taken.Select(t => t.id + " " + t.Why)));
                return null;
            }
            var item = ServiceProvider.CatalogDataProvider?.CatalogItem(statue) ?? new Kelm.Shardwell.Data.CatalogItem(statue);
            GameScreenOpener.Open(from, template, g => g.InitializeWithItem(item));
            Settle(() => !Navigator.IsTransitionPending && Navigator.ModalChain().LastOrDefault() is GameCanvasController);
            return ModelWaits() ? statue : null;
        }

        /// <summary>
        /// Now and then the world asks what the app asks by id twice, as two of its views would: a statue's model through
        /// the app's loader and a figure's image; the first completion throws, the one behind it must still be answered,
        /// each once. A statue only the server has is asked only while the bundles stall, so it fails and stays unloaded
        /// for the failing model; a built-in one otherwise.
        /// </summary>
        void AskTwice()
        {
            if (world.Now("ask a statue", 150) && ServiceProvider.ResourceLoader is { } loader)
            {
                var statue = _stalled ? ServerOnly[world.Asks % ServerOnly.Length] : BuiltIn[world.Asks % BuiltIn.Length];
                var (thrower, behind) = world.Ask($"statue {statue} in launch {launch}");
                Asked(() => loader.Load(statue, (_, _) => thrower()));
                loader.Load(statue, (_, _) => behind());
            }
            if (world.Now("ask a figure image", 150) && ServiceProvider.SceneCore is { } core
                && ServiceProvider.CatalogDataProvider?.WorkItems is { Length: > 0 } figures)
            {
                var figure = figures[world.Asks % figures.Length];
                var (thrower, behind) = world.Ask($"figure image {figure.Identifier[..8]} in launch {launch}");
                Asked(() => WorkItemTextures.Acquire(core, figure, image => { WorkItemTextures.Release(image); thrower(); }));
                WorkItemTextures.Acquire(core, figure, image => { WorkItemTextures.Release(image); behind(); });
            }
            Check(!world.Unanswered(ended: false).Any(), "answered twice: " + string.Join("; ", world.Unanswered(ended: false)));
        }

        static readonly string[] BuiltIn = ["cat", "bust", "pawn", "rook", "teddy", "elephant", "dancer", "vase"];

        /// <summary>An ask whose thrower may be answered inside the call: its throw comes back to the asker, the world.</summary>
        static void Asked(Action ask)
        {
            try { ask(); }
            catch (EscapedFaults.Fault e) when (e.Message == World.CompletionFault) { }
        }

        /// <summary>With every answer let go, each ask of the launch was answered, once behind the thrower as often as to it.</summary>
        void EveryAskAnswered()
        {
            Settle(() => !world.Unanswered(ended: true).Any());
            Check(!world.Unanswered(ended: true).Any(), $"not answered {HeadlessHost.RequestBudget.TotalSeconds} s after the world let every answer go: " + string.Join("; ", world.Unanswered(ended: true).Take(8)));
        }

        /// <summary>
        /// While the world still holds answers, no destroyed object is reachable: a load still waiting keeps no screen
        /// that was taken away, not only once its answer came. A frame first, in which the fingers let go are lifted
        /// (a press keeps its button until then).
        /// </summary>
        void NoneHeldByWaits()
        {
            Tick(io: server is not null);
            var held = watch.DestroyedButReachable();
            if (held.Count > 0) Check(false, $"{held.Count} destroyed objects still reachable while {world.Holding} answers are held: {string.Join(", ", held.Take(8))}; {DestroyedObjectWatch.PathToDestroyed() ?? "from no static"}");
        }

        /// <summary>The world's subscriber on the shared events: the catalog's, the scene core's, the share's, each shown button's and list's.</summary>
        void Subscribe()
        {
            if (ServiceProvider.CatalogDataProvider is { } catalog && _subscribed.TryAdd(catalog, Seen))
            {
                world.Hang("catalog changed", a => catalog.ListOfCatalogItemsChanged += () => a());
                world.Hang("figures changed", a => catalog.ListOfWorkItemsChanged += () => a());
            }
            if (ServiceProvider.SceneCore is { } core && _subscribed.TryAdd(core, Seen))
            {
                core.ProgressChanged += Reported;
                if (core is SplintaGameEngine engine) engine.Tapped += Tapped;
                world.Hang("progress changed", a => core.ProgressChanged += (_, _) => a());
                world.Hang("copyright clicked", a => core.CopyrightClicked += _ => a());
            }
            var sharing = Sharing.Instance;
            if (_subscribed.TryAdd(sharing, Seen)) world.Hang("sharing finished", a => sharing.onSharingFinished += (_, _) => a());
            if (NotificationScript.HasInstance && NotificationScript.Instance is { } pushes && _subscribed.TryAdd(pushes, Seen))
            {
                pushes.OnRemoteNotificationReceived += Heard;
                _listening = true;
                world.Hang(PushEvent, a => pushes.OnRemoteNotificationReceived += (_, _) => a());
            }
            foreach (var button in SceneObject.FindAll<Button>())
                if (_subscribed.TryAdd(button, Seen)) world.Hang("button " + button.SceneObject.Name, a => button.OnClick.AddListener(() => a()), 12);
            foreach (var list in SceneObject.FindAll<ListView>())
                if (_subscribed.TryAdd(list, Seen)) world.Hang("list selection", a => list.OnListViewSelectedItemAtIndex.AddListener((_, _, _) => a()), 4);
        }

        /// <summary>A game screen on top, not closed, whose session has not started: its touches stay blocked until the model came.</summary>
        static bool ModelWaits() =>
            !Navigator.IsTransitionPending && Navigator.ModalChain().LastOrDefault() is GameCanvasController { IsClosed: false, raycastBlocker.BlocksTouches: true };

        /// <summary>
        /// Frames until <paramref name="rested"/> holds: a screen may wait on another thread's work (a model's load), so
        /// the wait is bounded by real time, not by frames, past what the app's requests may take.
        /// </summary>
        void Settle(Func<bool> rested)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!rested() && clock.Elapsed < HeadlessHost.RequestBudget) Tick(io: true);
        }

        void Tick(bool io)
        {
            _host.Tick(FrameSeconds);
            _frame++;
            world.Frame();
            // Answers on loopback come on other threads; a moment between frames lets them.
            if (io) Thread.Sleep(0);
            // One copy of the log a frame: it grows over the launch.
            var entries = _log.Entries;
            Errors(entries);
            var chain = Navigator.ModalChain().ToArray();
            int games = chain.OfType<GameCanvasController>().Count();
            Check(games <= 1, $"{games} game screens");
            foreach (var alert in chain.OfType<AlertCanvasController>())
                if (alert.messageTitle?.Text is { } title && _alertTitles.TryGetValue(title, out var key)) lock (reached) reached.Alerts.Add(key);
            FigureImages();
            Pushes(entries);
            Shares();
            ProgressReported();
            FiguresTab();
            Blocks();
        }

        /// <summary>Each share panel opened got the screenshot of the statue the user carved.</summary>
        void Shares()
        {
            // Not a reading every run must have: whether a hand reaches a share in time rests on the threads; the disk
            // run shares at every launch and holds the same judge.
            var problems = _shares.Judge();
            Check(problems.Count == 0, string.Join("; ", problems));
        }

        // ---- pushes: each one the app accepted is raised to every subscriber once, or dropped by the pool's cap ----
        const string PushKey = "push";
        string PushEvent => "push received in launch " + launch;
        readonly List<string> _pushes = new();
        readonly HashSet<string> _sinceListening = new(StringComparer.Ordinal);
        readonly Dictionary<string, int> _heardByApp = new(StringComparer.Ordinal), _heardByRun = new(StringComparer.Ordinal);
        int _dropped, _pushLogged, _heardSinceListening, _bursts;
        bool _listening;
        string? _pushFault;
        bool _stalled;

        void Push(string id)
        {
            _pushes.Add(id);
            if (_listening) _sinceListening.Add(id);
            try { NotificationScript.OnRemotePushAccepted(new() { [PushKey] = id }); }
            catch (Exception e) { _pushFault ??= $"push {id} threw out of its delivery: {e}"; }
        }

        /// <summary>At a frame of each launch more local pushes than the pool keeps: the app listens to none, so they wait in its pool.</summary>
        void LocalPushes()
        {
            int count = NotificationScript.MaxPooledPayloads + world.ScriptFrame("local pushes " + launch, 18);
            for (int i = 0; i < count; i++) NotificationScript.OnLocalPushAccepted("{\"local\":" + i + "}");
        }

        /// <summary>About as many pushes as the pool keeps, often more, before anyone can read them.</summary>
        void Burst(string name)
        {
            // The first one always more than the cap, so the cap's check reads a drop in every case.
            int count = NotificationScript.MaxPooledPayloads - (launch == 0 && _bursts == 0 ? 0 : 8) + world.ScriptFrame($"burst {name} {launch} {_bursts}", 18);
            for (int i = 0; i < count; i++) Push($"{name}{_bursts}-{i}");
            _bursts++;
            int waiting = NotificationScript.RemotePayloadsWaiting;
            if (waiting > NotificationScript.MaxPooledPayloads) _pushFault ??= $"{waiting} pushes wait after a burst of {count}";
        }

        /// <summary>The run's own subscriber, before the world's two: now and then a burst posted from inside a raise waits for it to end.</summary>
        void Heard(object? sender, NotificationEventArgs e)
        {
            if (e.dict?.GetValueOrDefault(PushKey) is not string id) { _pushFault ??= "a push without its id: " + e.Json; return; }
            if (Count(_heardByRun, id) > 1) _pushFault ??= $"push {id} raised twice to the run's subscriber";
            if (!id.StartsWith("inside", StringComparison.Ordinal) && world.Now("burst inside a push", 30)) Burst("inside");
        }

        static int Count(Dictionary<string, int> heard, string id) => heard[id] = heard.GetValueOrDefault(id) + 1;

        /// <summary>
        /// After every frame: the pool holds at most its cap; no push was raised twice to the app's controller or the
        /// run's subscriber; every push sent was heard by the controller, dropped by the cap with its line, or waits;
        /// the run's subscriber and the world's heard every push sent since they listen as often as the controller did.
        /// </summary>
        void Pushes(IReadOnlyList<LogEntry> entries)
        {
            for (; _pushLogged < entries.Count; _pushLogged++)
            {
                var message = entries[_pushLogged].Message;
                if (message.StartsWith(ReceivedLine, StringComparison.Ordinal))
                {
                    var id = PushId(message);
                    if (id is null) continue;
                    if (Count(_heardByApp, id) > 1) _pushFault ??= $"push {id} raised twice to the app's controller";
                    if (_sinceListening.Contains(id)) _heardSinceListening++;
                }
                else if (message.Contains("OnRemotePushAccepted: the oldest waiting payload dropped", StringComparison.Ordinal)) _dropped++;
            }
            Check(_pushFault is null, _pushFault!);
            int local = NotificationScript.LocalPayloadsWaiting;
            Check(local <= NotificationScript.MaxPooledPayloads, $"{local} local pushes wait for a subscriber");
            int waiting = NotificationScript.RemotePayloadsWaiting;
            Check(waiting <= NotificationScript.MaxPooledPayloads, $"{waiting} pushes wait for a subscriber");
            Check(_pushes.Count == _heardByApp.Count + _dropped + waiting,
                $"{_pushes.Count} pushes sent: {_heardByApp.Count} heard by the app's controller, {_dropped} dropped, {waiting} waiting");
            int byRun = _heardByRun.Count(h => _sinceListening.Contains(h.Key)), byWorld = world.Raised.GetValueOrDefault(PushEvent);
            Check(byRun == _heardSinceListening && byWorld == byRun,
                $"of {_sinceListening.Count} pushes since the run listens, the app's controller heard {_heardSinceListening}, the run's subscriber {byRun}, the world's {byWorld}");
        }

        const string ReceivedLine = "Notification received: ";

        static string? PushId(string line)
        {
            int at = line.IndexOf("\"" + PushKey + "\":\"", StringComparison.Ordinal);
            if (at < 0) return null;
            at += PushKey.Length + 4;
            int end = line.IndexOf('"', at);
            return end < 0 ? null : line[at..end];
        }

        /// <summary>At the launch's end none waits, and every push the run's subscriber heard the app's controller heard once.</summary>
        void EveryPushHeard()
        {
            Check(NotificationScript.RemotePayloadsWaiting == 0, $"{NotificationScript.RemotePayloadsWaiting} pushes still wait at the launch's end");
            var missed = _sinceListening.Where(id => _heardByApp.GetValueOrDefault(id) != _heardByRun.GetValueOrDefault(id)).Take(8).ToArray();
            Check(missed.Length == 0, "pushes heard unequally by the app's controller and the run's subscriber: " + string.Join(", ", missed));
            if (_dropped > 0) lock (reached) reached.Readings.Add("pushes past the pool's cap");
        }

        /// <summary>
        /// The figure images held are at most one a cell near what its list shows: a cell gone far, reconfigured or
        /// destroyed gave its image back.
        /// </summary>
        void FigureImages()
        {
            int images = WorkItemTextures.LiveCount;
            if (images == 0) return;
            int near = SceneObject.FindAll<WorkListViewItem>(true).Count(c => c.IsNearShown);
            Check(images <= near, $"{images} figure images held for {near} cells near what is shown");
            lock (reached) reached.Readings.Add("figure images");
        }

        void Errors(IReadOnlyList<LogEntry> entries)
        {
            var unexpected = Enumerable.Range(_logged, entries.Count - _logged).Where(i => Unexpected(entries, i)).Select(i => entries[i]).ToArray();
            // The line before a guarded throw's exception is read with it.
            _logged = Math.Max(0, entries.Count - 1);
            Check(unexpected.Length == 0, "logged: " + string.Join(" | ", unexpected.Select(e => e.Level + " " + e.Message[..Math.Min(600, e.Message.Length)])));
            Check(EscapedFaults.Count(World.SubscriberFault) == 0, "the world's subscriber threw out of its thread");
            Check(!world.Skipped().Any(), "a raise missed the listener behind the world's thrower: " + string.Join("; ", world.Skipped()));
        }

        /// <summary>
        /// Offline nothing but the refused rating rules is an error; online a failed download is, but a throw that
        /// escaped its guard never is. A guard catching the world's subscriber is fine.
        /// </summary>
        bool Unexpected(IReadOnlyList<LogEntry> entries, int i)
        {
            var e = entries[i];
            if (e.Level < LogLevel.Error || World.IsGuardedThrow(entries, i)) return false;
            if (e.Message.Contains(World.SubscriberFault, StringComparison.Ordinal)) return true;
            if (server is null) return !ExpectedErrors.Any(x => e.Message.Contains(x, StringComparison.Ordinal));
            return e.Level == LogLevel.Exception || e.Message.Contains("' failed: ", StringComparison.Ordinal);
        }

        void Queues()
        {
            int navigation = Navigator.QueuedRequests, dispatched = Dispatcher.Pending;
            Check(navigation <= MostNavigation, $"{navigation} navigation requests queued");
            Check(dispatched <= MostQueued, $"{dispatched} actions wait for the dispatcher");
            if (navigation > 0) lock (reached) reached.Readings.Add("navigation");
            if (dispatched > 0) lock (reached) reached.Readings.Add("dispatcher");
        }

        /// <summary>The centre of a button the user can see, now and then; on the game screen now and then the statue's copyright plate.</summary>
        static Vector2? ShownButton(Random random)
        {
            if (random.Next(6) == 0 && SceneObject.FindAll<SplintaGameEngine>().FirstOrDefault() is { _camera: { } camera, _copyright: { } plate }
                && plate.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
            {
                var at = camera.WorldToScreenPoint(renderer.WorldBounds.Center);
                if (at.Z > 0) return new Vector2(at.X, at.Y);
            }
            var buttons = SceneObject.FindAll<Button>().Where(b => b.Interactable).ToArray();
            return buttons.Length == 0 ? null : ScriptedFinger.CentreOf(buttons[random.Next(buttons.Length)].SceneObject);
        }

        /// <summary>The user's quit: nothing of the app is alive after it.</summary>
        public void Quit()
        {
            _host.Quit();
            var alive = _host.Scenes.AllObjects().ToArray();
            Check(alive.Length == 0, $"{alive.Length} objects alive after the quit: {string.Join(", ", alive.Take(8).Select(o => o.Name))}");
        }

        /// <summary>The figures tab, while it is shown, lists every figure the app holds, each once, complete ones with their award.</summary>
        void FiguresTab()
        {
            if (Navigator.IsTransitionPending || Navigator.TopScreen is not WorkingCatalogCanvasController { WorkItems: var listed } figures || ServiceProvider.CatalogDataProvider is not { } data) return;
            var shown = listed.Select(w => w.Identifier).Order(StringComparer.Ordinal).ToArray();
            var held = data.WorkItems.Select(w => w.Identifier).Order(StringComparer.Ordinal).ToArray();
            Check(shown.SequenceEqual(held), $"the figures tab lists [{string.Join(", ", shown.Select(id => id[..8]))}], the app holds [{string.Join(", ", held.Select(id => id[..8]))}]");
            var cells = figures.listView?.Items ?? [];
            for (int i = 0; i < cells.Count && i < listed.Count; i++)
                if (cells[i] is WorkListViewItem { award: { } award })
                    Check(award.ActiveSelf == WorkListViewItem.ShowsAward(listed[i]), $"the figure {listed[i].Identifier[..8]} at {listed[i].Progress} shows {(award.ActiveSelf ? "an" : "no")} award");
            if (held.Length > 0) Read("a figures tab with figures");
        }

        // ---- progress: what each event reports is the share of the session's pieces removed, fallen ones included ----
        (Kelm.Shardwell.Data.WorkItem? Item, float Progress)? _reported;

        /// <summary>Whether the tap of the last progress event made pieces fall (its outcome comes after the event).</summary>
        bool _fell;

        void Reported(Kelm.Shardwell.Data.WorkItem? item, float progress)
        {
            _reported = (item, progress);
            _fell = false;
        }

        void Tapped(TapOutcome tap)
        {
            if (tap.Kind == TapKind.Removed) _fell = tap.Fallen > 0;
        }

        /// <summary>Each block a session shows, once, for the world's copies between launches.</summary>
        void Blocks()
        {
            if (ServiceProvider.SceneCore is not SplintaGameEngine { Pieces: { } pieces, CommonFaceGraph: { } graph, BasePieces: { } carriers, CurrentWorkItem: { } item } engine
                || graph.Count != pieces.Count || blocks.ContainsKey(BlockKey(item))) return;
            int statue = -1;
            var present = new bool[pieces.Count];
            for (int i = 0; i < pieces.Count; i++)
            {
                if (pieces[i]?.Transform is not { } t) continue;
                if (t == engine.Statue) statue = i;
                else present[i] = t.SceneObject.ActiveSelf;
            }
            blocks[BlockKey(item)] = new Block([.. graph.Select(g => g.ToArray())], [.. carriers], statue, present, engine.TotalPiecesToCrush);
        }

        /// <summary>
        /// After every frame of a session whose figure an event has reported: the last report is the share of the
        /// block's removable pieces no longer present (the statue and the pieces inside it aside), as the scene has them.
        /// </summary>
        void ProgressReported()
        {
            if (ServiceProvider.SceneCore is not SplintaGameEngine { Pieces: { } pieces, CurrentWorkItem: { } item } engine || _reported?.Item != item) return;
            int present = 0;
            foreach (var piece in pieces)
                if (piece?.Transform is { } t && t != engine.Statue && t.SceneObject.ActiveSelf) present++;
            int total = engine.TotalPiecesToCrush;
            float removed = (total - present) / (float)Math.Max(total, 1);
            Check(MathF.Abs(_reported.Value.Progress - removed) < 1e-5f,
                $"the last progress event of figure {item.Identifier[..8]} reported {_reported.Value.Progress}, and {total - present} of its {total} pieces are removed ({removed})");
            lock (reached) reached.Readings.Add("a progress event");
            if (_fell) Read("a tap with fallen pieces");
        }

        public void Read(string reading)
        {
            lock (reached) reached.Readings.Add(reading);
        }

        public void Check(bool holds, string what)
        {
            if (!holds) throw new Xunit.Sdk.XunitException($"{RandomCases.HowToRerun(seed, world.Seed, server is not null, Project)}; launch {launch}, frame {_frame}, after {_input?.Last ?? "no gesture"}: {what}");
        }

        public void Dispose()
        {
            try { if (!_host.HasQuit) _host.Quit(); }
            finally
            {
                _host.Dispose();
                _shares.Dispose();
                _log.Dispose();
                AppFolders.Reset();
            }
        }
    }
}
