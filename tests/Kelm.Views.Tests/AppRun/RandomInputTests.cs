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
/// The framework screens under a seeded user: now and then the app opens a screen (settings menu, search, news,
/// gallery pictures, an alert) or takes one away, and between those the user only touches, drags, pinches, clicks,
/// types and presses keys at random screen points. The gallery's pictures are not served, so every picture fails. A
/// failure names the seed, the frame and the last gesture; the seed replays the same input.
/// </summary>
public sealed class RandomInputTests : IDisposable
{
    const int Frames = 2400, SampleEvery = 100, MostQueued = 64;
    /// <summary>What managed memory may grow by from a third of the run to its end.</summary>
    const long MemoryMargin = 16L << 20;

    readonly AppRun _run = new();
    readonly DestroyedObjectWatch _watch = new();
    readonly List<SceneObject> _opened = new();
    RandomInput _input = null!;
    Random _app = null!;
    int _seed, _frame;
    NewsFeedProvider? _news;

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomInputOnTheFrameworkScreens_KeepsEveryRule(int seed)
    {
        _seed = seed;
        _app = new Random(seed);
        _input = new RandomInput(_run.Host.Engine, seed * 7919, Screen.Width, Screen.Height, ShownButton);
        _news = _run.Screens.Start(["a", "b"]);
        long third = 0;
        for (_frame = 0; _frame < Frames; _frame++)
        {
            if (_app.Next(120) == 0) AppAction();
            _input.Step();
            _run.Frames(1);
            Checks();
            if (_frame % SampleEvery == 0) _watch.Sample(_run.Host.Engine);
            if (_frame == Frames / 3) third = DestroyedObjectWatch.LiveBytes();
        }
        TakeEverythingAway();
        var held = _watch.DestroyedButReachable();
        if (held.Count > 0) Check(false, $"{held.Count} destroyed objects still reachable: {string.Join(", ", held.Take(8))}; {DestroyedObjectWatch.PathToDestroyed() ?? "from no static"}");
        long end = DestroyedObjectWatch.LiveBytes();
        Check(end - third < MemoryMargin, $"managed memory grew from {third >> 20} MB to {end >> 20} MB");
    }

    /// <summary>The user lets go, the app takes its screens away and answers an open alert.</summary>
    // Apart, so that no slot of the test's own frame still holds the last screen taken away.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void TakeEverythingAway()
    {
        _input.LetGo();
        foreach (var screen in _opened) EngineObject.Destroy(screen);
        _opened.Clear();
        _run.Settle();
        if (_run.Alerts.IsAlertOpened && _run.Alerts.OkCancel?.buttonCancel is { } cancel) _run.Tap(cancel);
        _run.Frames(60);
    }

    /// <summary>What the app does on its own: opens a screen, or takes one away.</summary>
    void AppAction()
    {
        switch (_app.Next(6))
        {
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

    /// <summary>A row of gallery pictures whose pictures are not served.</summary>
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
            picture.ImageId = "missing_" + _app.Next(6);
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
        // Offline, the rating rules are refused at their loopback default; nothing else is an error.
        var errors = _run.Log.Entries.Where(e => e.Level >= LogLevel.Error && !e.Message.StartsWith("RateNotificationCenter.RequestNewRules: can't load new rules", StringComparison.Ordinal)).ToArray();
        Check(errors.Length == 0, "logged: " + string.Join(" | ", errors.Select(e => e.Level + " " + e.Message)));
        // An open alert takes the keyboard too: no text box of a screen behind it shows.
        if (_run.Alerts.IsAlertOpened)
        {
            var shown = EditTextPlugin.Instances.Count(b => b.Visible && !b.Destroyed);
            Check(shown == 0, $"{shown} native text boxes show over an open alert");
        }
        Check(Dispatcher.Pending <= MostQueued, $"{Dispatcher.Pending} actions wait for the dispatcher");
        int bundles, pictures;
        lock (LoadManager.actions) bundles = LoadManager.actions.Count;
        lock (TextureLoader.actions) pictures = TextureLoader.actions.Count;
        Check(bundles <= MostQueued && pictures <= MostQueued, $"{bundles} bundle and {pictures} picture requests wait");
        Check(BackgroundWorkQueue.MainQueue.Waiting <= MostQueued, $"{BackgroundWorkQueue.MainQueue.Waiting} works wait for the background queue");
    }

    void Check(bool holds, string what)
    {
        if (!holds) throw new Xunit.Sdk.XunitException($"seed {_seed}, frame {_frame}, after {_input.Last}: {what}");
    }
}
