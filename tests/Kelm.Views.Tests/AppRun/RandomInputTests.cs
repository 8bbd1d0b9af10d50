using System.Numerics;
using System.Runtime.CompilerServices;
using Kelm.Interface.NewsFeed;
using Kelm.Interface.Tests.NewsFeed;
using Kelm.Service.Gallery;
using Kelm.Service.NewsFeed;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.AppRun;

/// <summary>
/// The framework screens under a seeded user in a hostile world: now and then the app opens a screen (settings menu,
/// search, news, gallery pictures, an alert), takes one away, refreshes the news or loads a bundle, and between those
/// the user only touches, drags, pinches, clicks, types and presses keys at random screen points. The world, from a
/// seed of its own, answers the gallery, news and bundle requests well or badly (<see cref="World"/>), now and then
/// puts a file where the gallery's cache folder belongs, throws from a subscriber of the shared events, and by a script
/// of its own downloads, slows the background queue, opens the search and then a message, at frames of its seed. At
/// the end, with every answer let go, nothing may still wait. A failure names both seeds, the frame and the last
/// gesture, and how to rerun that case alone.
/// </summary>
public sealed partial class RandomInputTests(RandomInputTests.Reached reached) : IDisposable, IClassFixture<RandomInputTests.Reached>
{
    /// <summary>
    /// What a rule reads only when the hand brings it: a field under an open alert (the world's script opens the search
    /// and soon after an alert, but the hand may have closed the search by then) and one holding what the hand typed.
    /// Each must come in some case.
    /// </summary>
    static readonly string[] Readings = ["a field under an alert", "text under an alert", AdRefetch, .. TaskReadings];

    /// <summary>The readings the cases had; once every case ran, each must have come.</summary>
    public sealed class Reached : IDisposable
    {
        public readonly HashSet<string> Readings = new(StringComparer.Ordinal);
        public int Cases;

        public void Dispose()
        {
            if (RandomCases.Replay is not null || Cases < Cases().Count) return;
            var missed = RandomInputTests.Readings.Where(r => !Readings.Contains(r)).ToArray();
            if (missed.Length > 0) throw new Xunit.Sdk.XunitException("no case had " + string.Join(", ", missed) + ", so the rules on them read nothing");
        }
    }

    const int Frames = 2400, SampleEvery = 100, MostQueued = 64, PictureIds = 24;
    const string Project = "tests/Kelm.Views.Tests";
    /// <summary>What managed memory may grow by from a third of the run to its end.</summary>
    const long MemoryMargin = 16L << 20;

    readonly AppRun _run = new();
    readonly DestroyedObjectWatch _watch = new();
    readonly List<SceneObject> _opened = new();
    readonly HashSet<string> _used = new(StringComparer.Ordinal);
    readonly HashSet<EditText> _listened = new();
    Dictionary<EditText, string?>? _underAlert;
    string? _heardUnderAlert;
    int _logged;
    RandomInput _input = null!;
    Random _app = null!;
    World _world = null!;
    int _seed, _frame;
    bool _cacheBlocked;
    NewsFeedProvider? _news;

    public void Dispose()
    {
        _world?.ReleaseAll();
        _run.Dispose();
        _bursts.Dispose();
        DisposeAds();
    }

    /// <summary>
    /// Hand and world seeds: the fixed cases, then two pairs drawn from the commit under test;
    /// <see cref="ReplaySwitch.Random"/> names one case to run alone.
    /// </summary>
    public static TheoryData<int, int> Cases()
    {
        var cases = new TheoryData<int, int>();
        if (RandomCases.Replay is { } replay) { cases.Add(replay.Hand, replay.World); return cases; }
        foreach (var (hand, world) in new[] { (1, 101), (2, 102), (3, 103), (4, 104) }) cases.Add(hand, world);
        var fresh = FreshSeeds.Draw("screens random run", 4);
        for (int i = 0; i + 1 < fresh.Length; i += 2) cases.Add(fresh[i], fresh[i + 1]);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void RandomInputOnTheFrameworkScreens_InAHostileWorld_KeepsEveryRule(int seed, int worldSeed)
    {
        _seed = seed;
        _app = new Random(seed);
        _world = new World(worldSeed);
        _input = new RandomInput(_run.Host.Engine, seed * 7919, Screen.Width, Screen.Height, ShownButton);
        _watch.Watch(_run.Host.Engine);
        ServeTheWorld();
        ServeAds();
        _news = _run.Screens.Start(["a", "b"]);
        Subscribe();
        _run.Gallery.World = _world;
        ShowPictures();
        long third = 0;
        for (_frame = 0; _frame < Frames; _frame++)
        {
            WorldScript();
            FetchBurst();
            AskTwice();
            SwitchLoaders();
            ScreenTasks();
            WorldThreads();
            AdsFrame();
            try { if (_app.Next(120) == 0) AppAction(); }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException) { Check(false, "the app's action threw: " + e); }
            if (_world.Now("cache folder", 400)) BlockTheCacheFolder(!_cacheBlocked);
            // The news is refreshed now and then, as a later start or a push would.
            if (_world.Now("news refresh", 200)) _news!.Init(["android"], 20);
            var typed = BoxTexts();
            _input.Step();
            // A message from outside comes as the user types: an alert opens in the frame of the keys.
            if (BoxTexts() != typed && _world.Now("alert as one types", 3)) _run.Alerts.ShowAlertOkCancel("world", "A message", "It came as you typed", _ => { });
            AlertOpened();
            _run.Frames(1);
            _world.Frame();
            Checks();
            if (_frame % SampleEvery == 0) _watch.Sample(_run.Host.Engine);
            if (_frame == Frames / 3) third = DestroyedObjectWatch.LiveBytes();
        }
        _input.LetGo();
        NoneHeldByWaits();
        _world.ReleaseAll();
        BlockTheCacheFolder(false);
        NothingWaits();
        EveryAskAnswered();
        WorldThreadsChecks(end: true);
        AdsEnd();
        TakeEverythingAway();
        var held = DestroyedButReachable();
        if (held.Count > 0) Check(false, $"{held.Count} destroyed objects still reachable: {string.Join(", ", held.Take(8))}; {DestroyedObjectWatch.PathToDestroyed() ?? "from no static"}");
        long end = DestroyedObjectWatch.LiveBytes();
        Check(end - third < MemoryMargin, $"managed memory grew from {third >> 20} MB to {end >> 20} MB");
        // Each queue checked after the frames held work at some frame of this run (the world's script sees to it), so its check read something.
        foreach (var queue in new[] { "bundle", "picture", "background", "dispatcher", "fetching" })
            Check(_used.Contains(queue), $"the {queue} queue was never used, so its check read nothing");
        Check(_watch.DestroysSeen > 0 && _world.Throws > 0, $"{_watch.DestroysSeen} destroys watched, {_world.Throws} subscriber throws");
        Check(_world.Fates.Count(f => f.Key != World.Fate.Good && f.Value > 0) >= 3, "the world answered in few ways: " + string.Join(", ", _world.Fates.Select(f => f.Key + " " + f.Value)));
        lock (reached) reached.Cases++;
    }

    readonly HashSet<string> _read = new(StringComparer.Ordinal);

    void Read(string reading)
    {
        _read.Add(reading);
        lock (reached) reached.Readings.Add(reading);
    }

    /// <summary>Picture documents with their attachments, and a bundle, at the peer; each answer as the world shapes it.</summary>
    void ServeTheWorld()
    {
        for (int i = 0; i < PictureIds; i++)
        {
            var id = "medium_2_p" + i;
            _run.Gallery.Document(GalleryPeer.MediaDocument(id, "Picture " + id, i % 2 == 0 ? "image/png" : "image/jpeg", (32, 24), (128, 96)));
            _run.Gallery.Picture(id, 32, 24, jpeg: i % 2 == 1).Picture(id, 128, 96, jpeg: i % 2 == 1);
        }
        var bundle = File.ReadAllBytes(Path.Combine(ShippedAssets.ServerRoot, "assets", "10200", "Android", "bust"));
        _run.Gallery.Serve(BundlePath, () => Reply.Bytes(bundle));
        _run.Gallery.Serve(ScriptBundlePath, () => Reply.Bytes(bundle));
        var picture = GalleryPeer.Image(64, 48, jpeg: false);
        _run.Gallery.Serve(ScriptPicturePath, () => Reply.Bytes(picture, "image/png"));
        _world.Late(ScriptBundlePath);
        _world.Late(ScriptPicturePath);
    }

    const string BundlePath = "/cdn/bundles/bust", ScriptBundlePath = "/cdn/script/bust", ScriptPicturePath = "/cdn/script/picture";

    string Url(string path) => _run.Gallery.CdnUrl.Replace("/cdn", path, StringComparison.Ordinal);

    /// <summary>
    /// The world's own work, each at a frame its seed picks whatever the hand does, so that every queue checked after
    /// the frames holds work in every case: a bundle and a picture download (their answers come after the frame they
    /// were asked in), a slow file work that keeps the background queue's next works waiting, and an answer brought
    /// back to the main thread that itself hands on work for the next frame.
    /// </summary>
    void WorldScript()
    {
        if (_frame == _world.ScriptFrame("bundle", Frames))
        {
            LoadManager.Instantiate();
            LoadManager.Add(Url(ScriptBundlePath), bundle => bundle?.Unload(true));
        }
        if (_frame == _world.ScriptFrame("picture", Frames))
            TextureLoader.LoadTextureDirect(Url(ScriptPicturePath), texture => { if (texture is not null) EngineObject.Destroy(texture); });
        if (_frame == _world.ScriptFrame("slow disk", Frames))
        {
            var slow = _world.Hold("slow disk");
            BackgroundWorkQueue.MainQueue.EnqueueWork(() => slow.Wait());
            BackgroundWorkQueue.MainQueue.EnqueueWork(() => { });
        }
        if (_frame == _world.ScriptFrame("dispatcher", Frames))
            Dispatcher.Add(() => Dispatcher.Add(() => _news!.Init(["android"], 20)));
        // A message from outside comes soon after the search opened, whatever the hand does.
        int search = _world.ScriptFrame("search", Frames - MessageAfter);
        if (_frame == search) OpenSearch();
        if (_frame == search + MessageAfter) _run.Alerts.ShowAlertOkCancel("world", "A message", "It came from outside", _ => { });
        // A push names a news item now and then.
        foreach (var id in new[] { "a", "b" })
            if (_frame == _world.ScriptFrame("news item " + id, Frames)) _news!.Load(id);
    }

    /// <summary>
    /// Now and then, from a frame of the world's seed on, pictures on disk asked all at once, more than a queue fetches
    /// at a time: each past half a frame's budget of bodies, so a frame reads one and the others wait for their turn
    /// holding places to fetch; without the queue's cap they would all hold one. Apart from the world's answers, which
    /// can stall until the quit, so that the bursts never fill the queue.
    /// </summary>
    void FetchBurst()
    {
        // The last of the burst before are withdrawn a frame later, while they wait for their places.
        foreach (var load in _withdrawNext) load.Cancel();
        _withdrawNext.Clear();
        if (_frame != _world.ScriptFrame("fetch burst", Frames) && (_frame < BurstsFrom || !_world.Now("fetch burst", 800))) return;
        var path = _bursts.Sub("burst.png");
        if (!File.Exists(path))
        {
            // Bytes after the picture's end are not read as the picture.
            var picture = GalleryPeer.Image(64, 48, jpeg: false);
            var padded = new byte[(2 << 20) + 4096];
            picture.CopyTo(padded, 0);
            File.WriteAllBytes(path, padded);
        }
        for (int i = 0; i < TextureLoader.MaxFetching + 3; i++)
            if (TextureLoader.LoadTexture(path, texture => { if (texture is not null) EngineObject.Destroy(texture); }) is { } load && i >= TextureLoader.MaxFetching + 1)
                _withdrawNext.Add(load);
    }

    readonly List<ICancelable> _withdrawNext = new();

    readonly TempFolder _bursts = new("fetch-bursts");

    /// <summary>The frame after which bursts come now and then too, besides the one at the world's own frame.</summary>
    const int BurstsFrom = 200;

    /// <summary>
    /// Now and then the world asks for a resource itself, twice over (<see cref="World.Ask"/>): a completion that
    /// throws, then one behind it. A document's answer asks for its first attachment the same way.
    /// </summary>
    void AskTwice()
    {
        if (_world.Now("ask bundle", 400))
        {
            var (thrower, behind) = _world.Ask("bundle");
            LoadManager.Instantiate();
            LoadManager.Add(Url(BundlePath), bundle => { bundle?.Unload(true); thrower(); });
            LoadManager.Add(Url(BundlePath), bundle => { bundle?.Unload(true); behind(); });
        }
        if (_world.Now("ask picture", 200))
        {
            var (thrower, behind) = _world.Ask("picture");
            Asked(() => TextureLoader.LoadTextureDirect(Url(ScriptPicturePath), texture => { if (texture is not null) EngineObject.Destroy(texture); thrower(); }));
            TextureLoader.LoadTextureDirect(Url(ScriptPicturePath), texture => { if (texture is not null) EngineObject.Destroy(texture); behind(); });
        }
        if (_world.Now("ask document", 100))
        {
            // Now and then an id with no document at the peer.
            var id = "medium_2_p" + (_world.Asks % (PictureIds + 2));
            var (thrower, behind) = _world.Ask("document " + id);
            Asked(() => GalleryProvider.Instance.RequestMediaData(id, _ => thrower(), null));
            GalleryProvider.Instance.RequestMediaData(id, item =>
            {
                behind();
                if (item?.SizeKeys is not [var key, ..]) return;
                var (throwerOf, behindOf) = _world.Ask("attachment " + id + " " + key);
                Asked(() => GalleryProvider.Instance.RequestMediaAttachment(id, key, _ => throwerOf()));
                GalleryProvider.Instance.RequestMediaAttachment(id, key, _ => behindOf());
            }, null);
        }
        // A failed news download answers no load: what the thrower heard, the one behind it hears.
        if (_world.Now("ask news item", 300)) AskNews("news item a", loader => (completion => loader.Load("a", _ => completion())));
        if (_world.Now("ask news feed", 400)) AskNews("news feed", loader => (completion => loader.Load(_ => completion())));
        Check(!_world.Unanswered(ended: false).Any(), "answered twice: " + string.Join("; ", _world.Unanswered(ended: false)));
    }

    int _switchOff = -1, _switchOn = -1;

    /// <summary>
    /// Now and then the world asks for more pictures and bundles than the loaders have places to fetch, and a frame
    /// later, while those fetches run and wait, switches both loaders off, then on again some frames on.
    /// </summary>
    void SwitchLoaders()
    {
        if (_switchOff < 0 && _frame < Frames - 50 && (_frame == _world.ScriptFrame("switch loaders", Frames - 50) || _world.Now("switch loaders", 600)))
        {
            LoadManager.Instantiate();
            TextureLoader.Instantiate();
            // A pair of requests each ask: one more pair than the places fill.
            for (int i = 0; i <= TextureLoader.MaxFetching / 2; i++)
            {
                var (thrower, behind) = _world.Ask("picture while switched");
                TextureLoader.LoadTextureDirect(Url(ScriptPicturePath), texture => { if (texture is not null) EngineObject.Destroy(texture); thrower(); });
                TextureLoader.LoadTextureDirect(Url(ScriptPicturePath), texture => { if (texture is not null) EngineObject.Destroy(texture); behind(); });
            }
            for (int i = 0; i <= LoadManager.MaxFetching / 2; i++)
            {
                var (thrower, behind) = _world.Ask("bundle while switched");
                LoadManager.Add(Url(ScriptBundlePath), bundle => { bundle?.Unload(true); thrower(); });
                LoadManager.Add(Url(ScriptBundlePath), bundle => { bundle?.Unload(true); behind(); });
            }
            // The tasks start in this frame's update; answers of these paths are let go at its end at the earliest.
            _switchOff = _frame + 1;
            _switchOn = _switchOff + _world.ScriptFrame("switch on " + _frame, 40);
        }
        if (_frame == _switchOff || _frame == _switchOn)
        {
            bool on = _frame == _switchOn;
            if (!on)
                Check(TextureLoader.Pending > TextureLoader.MaxFetching && LoadManager.Pending > LoadManager.MaxFetching,
                    $"{TextureLoader.Pending} picture and {LoadManager.Pending} bundle requests as the loaders go off, no more than their places");
            if (LoadManager.instance is { } bundles) bundles.Enabled = on;
            if (TextureLoader.instance is { } pictures) pictures.Enabled = on;
            if (on) _switchOff = _switchOn = -1;
        }
    }

    void AskNews(string what, Func<NewsFeedLoader, Action<Action>> load)
    {
        var (thrower, behind) = _world.Ask(what, once: false);
        var ask = load(new NewsFeedLoader(AppIdentifier.ApplicationIdentifier, Paths.CouchServerURL, ["android"], 20));
        Asked(() => ask(thrower));
        ask(behind);
    }

    /// <summary>An ask whose thrower may be answered inside the call: its throw comes back to the asker, the world.</summary>
    static void Asked(Action ask)
    {
        try { ask(); }
        catch (EscapedFaults.Fault e) when (e.Message == World.CompletionFault) { }
    }

    /// <summary>Once the world let every answer go, each ask the world made is answered, also behind its thrower.</summary>
    void EveryAskAnswered()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_world.Unanswered(ended: true).Any() && clock.Elapsed < HeadlessHost.RequestBudget)
        {
            _run.Frames(1);
            _world.Frame();
            Checks();
            Thread.Sleep(1);
        }
        Check(!_world.Unanswered(ended: true).Any(), "not answered: " + string.Join("; ", _world.Unanswered(ended: true).Take(8)));
        Check(_world.Asks > 0, "the world asked for nothing, so no completion threw");
    }

    /// <summary>Frames from the world's opening of the search to its message.</summary>
    const int MessageAfter = 60;

    /// <summary>The world's subscribers on the events the screens share.</summary>
    void Subscribe()
    {
        var news = _news!;
        _world.Hang("news items loaded", a => news.OnItemsLoaded += () => a());
        _world.Hang("news count changed", a => news.OnNewItemsCountChanged += _ => a());
        _world.Hang("news item loaded", a => news.OnSingleItemRequestComplete += () => a());
        _world.Hang("panel loaded", a => _run.Panels.OnPanelLoaded += _ => a());
        _world.Hang("panel will open", a => _run.Panels.OnPanelWillOpen += _ => a());
        _world.Hang("panel did open", a => _run.Panels.OnPanelDidOpen += _ => a());
        _world.Hang("panel will close", a => _run.Panels.OnPanelWillClose += _ => a());
        _world.Hang("panel did close", a => _run.Panels.OnPanelDidClose += _ => a());
        _world.Hang("alert did close", a => _run.Alerts.OnAlertDidClose += _ => a());
    }

    /// <summary>A file where the gallery's cache folder belongs (the folder cannot be made), or the folder back.</summary>
    void BlockTheCacheFolder(bool block)
    {
        var folder = _run.Cache("Gallery");
        if (block)
        {
            // A download finishing on its own thread may put a file in the folder while it is removed, or make the
            // folder again before the file is written: try again.
            for (int tries = 1; !File.Exists(folder); tries++)
                try
                {
                    if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                    File.WriteAllText(folder, "in the way");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException && tries < 50) { Thread.Sleep(10); }
        }
        else if (File.Exists(folder)) File.Delete(folder);
        _cacheBlocked = block;
    }

    static string BoxTexts() => string.Join("\u0000", EditTextPlugin.Instances.Select(b => b.Destroyed ? "" : b.Text));

    /// <summary>
    /// At an alert's opening, what each field's box shows; under the alert no box changes and no field's owner hears a
    /// text (a report of keys from before the alert is held or dropped, not heard behind it).
    /// </summary>
    void AlertOpened()
    {
        if (!_run.Alerts.IsAlertOpened) { _underAlert = null; return; }
        if (_underAlert is not null) return;
        _underAlert = new Dictionary<EditText, string?>();
        foreach (var field in SceneObject.FindAll<EditText>(true))
        {
            if (_listened.Add(field)) field.OnTextChanged += Heard;
            var text = field.GetText();
            _underAlert[field] = text;
            Read("a field under an alert");
            if (!string.IsNullOrEmpty(text)) Read("text under an alert");
        }
    }

    /// <summary>The fields the run listens to, or keeps the boxes of under an alert, go with their screen: the run holds none of them.</summary>
    void ForgetDestroyedFields()
    {
        _listened.RemoveWhere(f => f.IsDestroyed);
        if (_underAlert is not null)
            foreach (var field in _underAlert.Keys.Where(f => f.IsDestroyed).ToArray()) _underAlert.Remove(field);
    }

    /// <summary>The destroyed objects still reachable once the run's own tables let go of the fields that went.</summary>
    IReadOnlyList<string> DestroyedButReachable()
    {
        ForgetDestroyedFields();
        return _watch.DestroyedButReachable();
    }

    void Heard(EditText field, string text)
    {
        if (_run.Alerts.IsAlertOpened && _heardUnderAlert is null) _heardUnderAlert = $"'{Short(text)}' reached a field's owner under an open alert";
    }

    /// <summary>
    /// Once the world has let every answer go (later asks still come out at their frames, which go on being counted),
    /// every request of a shown picture ends, the gallery keeps no callback for one, and no queue holds a download.
    /// </summary>
    void NothingWaits()
    {
        // A last row shows as the answers go, so that in every case some pictures wait here, their next step queued for a frame.
        Keep(Pictures());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Waiting() is not null && clock.Elapsed < HeadlessHost.RequestBudget)
        {
            _run.Frames(1);
            _world.Frame();
            // A throw that escaped while the answers come is the fault, not the wait it leaves behind.
            Checks();
            Thread.Sleep(1);
        }
        Check(Waiting() is null, Waiting() + $", {clock.Elapsed.TotalSeconds:0} s after the world let every answer go");
    }

    /// <summary>Everything still waited on, each part named, so that a picture left waiting shows the step it waits at; null when nothing waits.</summary>
    string? Waiting()
    {
        var parts = new List<string>();
        int pictures = SceneObject.FindAll<GalleryPicture>(true).Count(p => p.Waiting);
        if (pictures > 0) parts.Add($"{pictures} shown pictures still wait for an answer");
        var gallery = GalleryProvider.Instance;
        var kept = gallery.mediaDataDownloaded.Where(c => c.Value is not null).Select(c => "document " + c.Key)
            .Concat(gallery.mediaAttachmentDownloaded.Where(c => c.Value is not null).Select(c => "attachment " + Path.GetFileName(c.Key))).ToArray();
        if (kept.Length > 0) parts.Add("the gallery keeps callbacks for " + string.Join(", ", kept.Take(6)));
        if (TextureLoader.Pending + LoadManager.Pending > 0) parts.Add($"{TextureLoader.Pending} picture and {LoadManager.Pending} bundle downloads wait or run");
        // A place to fetch kept after its task ended would hold the queue's later fetches back.
        if (TextureLoader.Fetching + LoadManager.Fetching > 0) parts.Add($"{TextureLoader.Fetching} picture and {LoadManager.Fetching} bundle fetch places held");
        // A picture waiting while nothing it could wait on runs lost its answer: no later frame brings it.
        if (pictures > 0 && parts.Count == 1) parts.Add("though no download runs for them");
        if (AdsWaiting() is { } ads) parts.Add(ads);
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }

    /// <summary>
    /// While the world still holds answers, no destroyed object is reachable: a request still waiting keeps no screen
    /// that was taken away, not only once its answer came. A frame first, in which the fingers let go are lifted (a
    /// press keeps its button until then).
    /// </summary>
    void NoneHeldByWaits()
    {
        _run.Frames(1);
        var held = DestroyedButReachable();
        if (held.Count > 0) Check(false, $"{held.Count} destroyed objects still reachable while {_world.Holding} answers are held: {string.Join(", ", held.Take(8))}; {DestroyedObjectWatch.PathToDestroyed() ?? "from no static"}");
    }

    /// <summary>The app takes its screens away and answers an open alert.</summary>
    // Apart, so that no slot of the test's own frame still holds the last screen taken away.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void TakeEverythingAway()
    {
        foreach (var screen in _opened) EngineObject.Destroy(screen);
        _opened.Clear();
        _run.Settle();
        if (_run.Alerts.IsAlertOpened && _run.Alerts.OkCancel?.buttonCancel is { } cancel) _run.Tap(cancel);
        _run.Frames(60);
    }

    /// <summary>What the app does on its own: opens a screen, or takes one away.</summary>
    void AppAction()
    {
        switch (_app.Next(8))
        {
            case 6: _news!.Init(["android"], 20); break;
            case 7:
                LoadManager.Instantiate();
                LoadManager.Add(Url(BundlePath), bundle => bundle?.Unload(true));
                break;
            case 0: OpenSearch(); break;
            case 1: Keep(OpenNews()); break;
            case 2: Keep(Pictures()); break;
            case 3: _run.Alerts.ShowAlertOkCancel("random", "A title", "Some text", _ => { }); break;
            case 4: Keep(FrameworkScreensTests.OpenMenu().Menu.SceneObject); break;
            default:
                if (_opened.Count == 0) break;
                int i = _app.Next(_opened.Count);
                EngineObject.Destroy(_opened[i]);
                _opened.RemoveAt(i);
                break;
        }
    }

    /// <summary>The app starts with a row of pictures shown.</summary>
    // Apart, so that no slot of the test's own frame holds the row once it is taken away.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void ShowPictures() => Keep(Pictures());

    void Keep(SceneObject? screen) { if (screen is not null) _opened.Add(screen); }

    void OpenSearch()
    {
        _ = _run.Search;   // registers the panel with its provider on first use
        _run.Panels.Open<SearchView>();
    }

    SceneObject OpenNews()
    {
        var panel = ScreenRun.Live<NewsFeedView>(ViewTemplates.NewsFeedView);
        panel.Open();
        return panel.SceneObject;
    }

    /// <summary>A row of gallery pictures.</summary>
    SceneObject Pictures()
    {
        var row = new SceneObject("pictures") { Layer = Layers.RequireLayer(Layers.Interface) };
        var root = row.AddComponent<Control>();
        root.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        InterfaceDriver.AddRoot(root);
        var provider = new GalleryImageProvider(GalleryProvider.Instance);
        for (int i = 0; i < 4; i++)
        {
            var picture = InterfaceTemplates.Instantiate(ViewTemplates.GalleryPicture)!.GetComponent<GalleryPicture>()!;
            picture.Transform.SetParent(row.Transform, false);
            picture.pictureProvider = provider;
            // Some ids have no document at the peer.
            picture.ImageId = "medium_2_p" + _app.Next(PictureIds + 2);
        }
        return row;
    }

    /// <summary>The centre of a shown interface button, now and then.</summary>
    static Vector2? ShownButton(Random random)
    {
        var buttons = SceneObject.FindAll<Button>().ToArray();
        return buttons.Length == 0 ? null : buttons[random.Next(buttons.Length)].position + new Vector2(Screen.Width, Screen.Height) / 2f;
    }

    void Checks()
    {
        // In this world downloads fail and logs say so; what must not be logged is a throw that escaped its guard.
        var entries = _run.Log.Entries;
        var escaped = Enumerable.Range(_logged, entries.Count - _logged).Where(i => Escaped(entries, i)).Select(i => entries[i]).ToArray();
        // The line before a guarded throw's exception is read with it.
        _logged = Math.Max(0, entries.Count - 1);
        Check(escaped.Length == 0, "logged: " + string.Join(" | ", escaped.Select(e => e.Level + " " + e.Message[..Math.Min(600, e.Message.Length)])));
        Check(EscapedFaults.Count(World.SubscriberFault) == 0, "the world's subscriber threw out of its thread");
        Check(!_world.Skipped().Any(), "a raise missed the listener behind the world's thrower: " + string.Join("; ", _world.Skipped()));
        TasksOfDestroyed();
        WorldThreadsChecks();
        // An open alert takes the keyboard too: no text box of a screen behind it shows, and no field hears a key.
        if (_run.Alerts.IsAlertOpened)
        {
            var shown = EditTextPlugin.Instances.Count(b => b.Visible && !b.Destroyed);
            Check(shown == 0, $"{shown} native text boxes show over an open alert");
            foreach (var (field, box) in _underAlert ?? [])
                if (EngineObject.Exists(field) && field.GetText() is var now && now != box)
                    Check(false, $"a field's box behind the alert changed from '{Short(box)}' to '{Short(now)}'");
        }
        Check(_heardUnderAlert is null, _heardUnderAlert!);
        int dispatched = Dispatcher.Pending;
        Check(dispatched <= MostQueued, $"{dispatched} actions wait for the dispatcher");
        int bundles = LoadManager.Pending, pictures = TextureLoader.Pending, background = BackgroundWorkQueue.MainQueue.Waiting;
        // A running request waits on an answer the loopback peers send in real time, so how many run at a frame is the
        // machine's speed: they are judged once the world let every answer go (NothingWaits). What waits for a loader's
        // next frame does not depend on it while the loader is on: it takes them all in each frame.
        int bundlesWaiting = ForItsFrame(LoadManager.instance, LoadManager.actions), picturesWaiting = ForItsFrame(TextureLoader.instance, TextureLoader.actions);
        Check(bundlesWaiting <= MostQueued && picturesWaiting <= MostQueued, $"{bundlesWaiting} bundle and {picturesWaiting} picture requests wait for their loader's frame");
        Check(background <= MostQueued, $"{background} works wait for the background queue");
        WithdrawnPictures();
        AdsChecks();
        int bundleFetches = LoadManager.Fetching, pictureFetches = TextureLoader.Fetching;
        Check(bundleFetches <= LoadManager.MaxFetching && pictureFetches <= TextureLoader.MaxFetching,
            $"{bundleFetches} bundle and {pictureFetches} picture fetches at once, past {LoadManager.MaxFetching} a queue");
        if (bundleFetches + pictureFetches > 0) _used.Add("fetching");
        if (dispatched > 0) _used.Add("dispatcher");
        if (bundles > 0) _used.Add("bundle");
        if (pictures > 0) _used.Add("picture");
        if (background > 0) _used.Add("background");
    }

    /// <summary>The requests a switched-on loader takes in at its next frame; none while it is off (they wait for it to be on).</summary>
    static int ForItsFrame<T>(Component? loader, Queue<T> queue)
    {
        if (loader is not { IsActiveAndEnabled: true }) return 0;
        lock (queue) return queue.Count;
    }

    int _decodedForNobody = -1;

    /// <summary>A picture withdrawn (its screen went, its id changed) is never decoded, however late its withdrawal came.</summary>
    void WithdrawnPictures()
    {
        if (_decodedForNobody < 0) _decodedForNobody = TextureLoader.DecodedForNobody;
        Check(TextureLoader.DecodedForNobody == _decodedForNobody, $"{TextureLoader.DecodedForNobody - _decodedForNobody} pictures decoded after they were withdrawn");
    }

    /// <summary>An error or exception line that is not the world's own (a download's failure is); a guard catching the world's subscriber is fine.</summary>
    static bool Escaped(IReadOnlyList<LogEntry> entries, int i)
    {
        var e = entries[i];
        if (e.Level < LogLevel.Error || World.IsGuardedThrow(entries, i)) return false;
        if (e.Message.Contains(World.SubscriberFault, StringComparison.Ordinal)) return true;
        // The dispatcher's guard writes an action's throw as an error line alone.
        return e.Level == LogLevel.Exception || e.Message.Contains("' failed: ", StringComparison.Ordinal)
            || e.Message.StartsWith("Dispatcher: Exception in action", StringComparison.Ordinal);
    }

    static string Short(string? text) => text is null ? "null" : text.Length <= 40 ? text : text[..40] + "…";

    void Check(bool holds, string what)
    {
        if (!holds) throw new Xunit.Sdk.XunitException($"{RandomCases.HowToRerun(_seed, _world.Seed, false, Project)}; frame {_frame}, after {_input.Last}: {what}");
    }
}
