using System.Globalization;
using System.Numerics;
using Kelm;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI;
using Platform.Canvas;
using Platform.Device.Package;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Marbloom.Play.Tests;

/// <summary>
/// The whole app as the play host composes it, on virtual time, under a seeded user who only touches, drags, pinches,
/// clicks and presses keys at random screen points, over three launches on one data folder, offline or against a
/// loopback content server. After every frame and at every few hundred it checks what must always hold; a failure
/// names the seed, the launch, the frame and the last gesture, and the seed replays the same input.
/// </summary>
public sealed class RandomInputTests
{
    const float FrameSeconds = 1f / 30f;
    const int FramesPerLaunch = 1500, Launches = 3, SampleEvery = 100;
    /// <summary>After the input stops, the screens come to rest within this many frames.</summary>
    const int SettleFrames = 900;
    /// <summary>No queue of work waiting for its frame holds more than this.</summary>
    const int MostQueued = 64;
    const int MostNavigation = 4;
    /// <summary>
    /// What managed memory may grow by from the end of the second launch to the end of the last (the first launch
    /// starts on the game screen, the later ones on the catalog).
    /// </summary>
    const long MemoryMargin = 32L << 20;

    // Offline, requests to the built-in loopback defaults are refused: these say so and nothing else.
    static readonly string[] ExpectedErrors =
    [
        "RateNotificationCenter.RequestNewRules: can't load new rules",
    ];

    public static TheoryData<int, bool> Seeds => new() { { 1, false }, { 2, false }, { 3, true }, { 4, true } };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomInputOverThreeLaunches_KeepsEveryRule(int seed, bool online)
    {
        using var data = new TempFolder("random-play");
        using var server = online ? Serve() : null;
        var watch = new DestroyedObjectWatch();
        (string Id, string Progress)[]? figures = null;
        long firstBytes = 0;
        for (int launch = 0; launch < Launches; launch++)
        {
            var run = new Launch(seed, launch, data.Path, server?.BaseUri);
            try
            {
                run.Start();
                // What the last launch left on disk is what this one shows.
                if (figures is not null) run.Check(Figures().SequenceEqual(figures), $"figures after the restart: [{Show(Figures())}], before: [{Show(figures)}]");
                run.Play(watch);
                figures = Figures();
                var held = watch.DestroyedButReachable();
                if (held.Count > 0) run.Check(false, $"{held.Count} destroyed objects still reachable: {string.Join(", ", held.Take(8))}; {DestroyedObjectWatch.PathToDestroyed() ?? "from no static"}");
                long bytes = DestroyedObjectWatch.LiveBytes();
                if (launch == 1) firstBytes = bytes;
                else if (launch > 1) run.Check(bytes - firstBytes < MemoryMargin, $"managed memory grew from {firstBytes >> 20} MB to {bytes >> 20} MB");
            }
            finally { run.Dispose(); }
        }
    }

    /// <summary>Each figure with its stored progress, as the catalog's data has them.</summary>
    static (string Id, string Progress)[] Figures() =>
        (ServiceProvider.CatalogDataProvider?.WorkItems ?? [])
            .Select(w => (w.Identifier, w.Progress.ToString("0.####", CultureInfo.InvariantCulture)))
            .OrderBy(f => f.Identifier, StringComparer.Ordinal).ToArray();

    static string Show((string Id, string Progress)[] figures) => string.Join(", ", figures.Select(f => f.Id[..8] + " " + f.Progress));

    static LoopbackServer Serve()
    {
        var root = Path.Combine(ShippedAssets.ServerRoot);
        var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Path.Combine(root, "catalog_v3.json")), "application/json") with { ETag = "\"r1\"" });
        foreach (var bundle in Directory.GetFiles(Path.Combine(root, "assets", "10200", "Android")))
            server.Map("/assets/10200/Android/" + Path.GetFileName(bundle), Reply.Bytes(File.ReadAllBytes(bundle)));
        return server;
    }

    /// <summary>One launch of the app on the data folder.</summary>
    sealed class Launch(int seed, int launch, string data, Uri? server) : IDisposable
    {
        readonly EngineHost _host = new(virtualTime: true, seed: seed * 31 + launch);
        readonly LogCapture _log = new();
        RandomInput _input = null!;
        int _frame;

        public void Start()
        {
            AppFolders.UseRoot(data);
            if (server is not null)
            {
                var address = server.AbsoluteUri.TrimEnd('/');
                BuildSettings.Override("serverURL", address);
                BuildSettings.Override("couchServerURL", address);
            }
            _input = new RandomInput(_host, seed * 1000 + launch, Screen.Width, Screen.Height, ShownButton);
            InterfaceScene.Register(_host.Scenes);
            _host.Scenes.Load(InterfaceScene.Name);
            // The splash hands over before the user's hand comes.
            for (int i = 0; i < SettleFrames && (Navigator.IsTransitionPending || Navigator.TopScreen is null or SplashCanvasController); i++) Tick(io: true);
            Check(Navigator.TopScreen is not (null or SplashCanvasController), "the splash never handed over");
        }

        public void Play(DestroyedObjectWatch watch)
        {
            for (int i = 0; i < FramesPerLaunch; i++)
            {
                _input.Step();
                Tick(io: server is not null);
                if (i % SampleEvery == 0) watch.Sample(_host);
                Queues();
            }
            _input.LetGo();
            int settled = 0;
            while (Navigator.IsTransitionPending && settled++ < SettleFrames) Tick(io: true);
            Check(!Navigator.IsTransitionPending, "the navigation is still busy " + SettleFrames + " frames after the input stopped: " + Navigator.Describe());
            for (int i = 0; i < 60; i++) Tick(io: true);
            Queues();
        }

        void Tick(bool io)
        {
            _host.Tick(FrameSeconds);
            _frame++;
            // Answers on loopback come on other threads; a moment between frames lets them.
            if (io) Thread.Sleep(0);
            Errors();
            int games = Navigator.ModalChain().OfType<GameCanvasController>().Count();
            Check(games <= 1, $"{games} game screens");
        }

        void Errors()
        {
            var unexpected = _log.Entries.Where(e => e.Level >= LogLevel.Error && !ExpectedErrors.Any(x => e.Message.Contains(x, StringComparison.Ordinal))).ToArray();
            Check(unexpected.Length == 0, "logged: " + string.Join(" | ", unexpected.Select(e => e.Level + " " + e.Message)));
        }

        void Queues()
        {
            int navigation = Navigator.QueuedRequests, dispatched = Dispatcher.Pending;
            Check(navigation <= MostNavigation, $"{navigation} navigation requests queued");
            Check(dispatched <= MostQueued, $"{dispatched} actions wait for the dispatcher");
            Check(BackgroundWorkQueue.MainQueue.Waiting <= MostQueued, $"{BackgroundWorkQueue.MainQueue.Waiting} works wait for the background queue");
        }

        /// <summary>The centre of a button the user can see, now and then.</summary>
        static Vector2? ShownButton(Random random)
        {
            var buttons = SceneObject.FindAll<Button>().Where(b => b.Interactable).ToArray();
            return buttons.Length == 0 ? null : ScriptedFinger.CentreOf(buttons[random.Next(buttons.Length)].SceneObject);
        }

        public void Check(bool holds, string what)
        {
            if (!holds) throw new Xunit.Sdk.XunitException($"seed {seed}{(server is null ? "" : " online")}, launch {launch}, frame {_frame}, after {_input?.Last ?? "no gesture"}: {what}");
        }

        public void Dispose()
        {
            try { if (!_host.HasQuit) _host.Quit(); }
            finally
            {
                _host.Dispose();
                _log.Dispose();
                AppFolders.Reset();
            }
        }
    }
}
