using System.Globalization;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Network;
using Kelm.Shardwell.Logic;
using Platform.Device.Package;
using Platform.Engine;

namespace Marbloom.Play;

/// <summary>
/// The headless composition until the app's start-up exists: an interface scene with the composition root
/// and the game audio, then the workshop scene; a work item for a catalog statue (or the newest unfinished
/// one of that statue), carved by a scripted user through touches only, saved at the start, every 2 s of
/// game time and at the end.
/// </summary>
internal sealed class PlaySession
{
    public const float FrameSeconds = 1f / 60f;

    readonly PlayOptions _options;
    readonly TextWriter _out;

    public PlaySession(PlayOptions options, TextWriter output) { _options = options; _out = output; }

    public int Run()
    {
        using var host = new EngineHost(virtualTime: true, seed: 20261218);
        AppFolders.UseRoot(_options.DataDirectory);
        Log.AddSink(e => { if (e.Level >= LogLevel.Warning) _out.WriteLine($"[{e.Level}] {e.Message}"); });

        ResourceLoader? models = null;
        if (_options.Server is { } server)
        {
            var address = server.AbsoluteUri.TrimEnd('/');
            // One content server stands for the catalog and bundle host and the configuration host.
            BuildSettings.Override("serverURL", address);
            BuildSettings.Override("couchServerURL", address);
            models = new ResourceLoader();
            ServiceProvider.StatueModelHook = models.LoadResource;
        }
        else ServiceProvider.StatueModelHook = ModelContainer.LoadBuiltIn;

        var (engine, camera) = WorkshopScene.Open(host, GameAudioTemplate.Create(), FrameSeconds);

        LocalCatalogLoader loader;
        CategoryItem[] categories;
        if (_options.Server is not null)
        {
            var remote = new RemoteCatalogLoader();
            loader = remote;
            categories = remote.LoadCategories();
            WaitForIo(host, () => remote.DownloadStatus is not null);
            if (remote.DownloadStatus == DownloadFile.DownloadStatus.Complete) categories = remote.LoadLocalCatalog();
            _out.WriteLine($"content server {RemoteCatalogLoader.Url}: {Describe(remote.DownloadStatus)}, {categories.Sum(c => c.Items.Length)} statues");
        }
        else
        {
            loader = new LocalCatalogLoader();
            categories = loader.LoadCategories();
        }
        var statueId = _options.Statue ?? loader.InitialItemIdentifier;
        var catalogItem = categories.SelectMany(c => c.Items).FirstOrDefault(i => string.Equals(i.Identifier, statueId, StringComparison.Ordinal));
        if (catalogItem is null)
        {
            _out.WriteLine($"no statue '{statueId}' in the catalog; known: {string.Join(", ", categories.SelectMany(c => c.Items).Select(i => i.Identifier))}");
            return 2;
        }
        if (models is not null)
        {
            SceneObject? model = null;
            bool done = false;
            models.Load(catalogItem.Identifier, (_, m) => { model = m; done = true; });
            WaitForIo(host, () => done);
            if (model is null)
            {
                _out.WriteLine($"the model of '{catalogItem.Identifier}' could not be loaded");
                return 3;
            }
            _out.WriteLine(ModelContainer.LoadBuiltIn(catalogItem.Identifier) is not null
                ? $"model '{catalogItem.Identifier}': built in (its bundle request has finished)"
                : $"model '{catalogItem.Identifier}': from its verified bundle");
        }

        var resumed = loader.LoadWorkItems(categories)
            .Where(w => w.SourceItemIdentifier == catalogItem.Identifier && w.Progress < 1f)
            .OrderByDescending(w => w.LastOpenedDate)
            .FirstOrDefault();
        var item = resumed ?? engine.CreateWorkItem(catalogItem);
        if (item is null) { _out.WriteLine($"statue '{catalogItem.Identifier}' has no block"); return 2; }

        // The engine writes a progress image at the start, every 2 s and at the stop; the work item follows each.
        engine.ProgressImageSaved += w => { if (w is not null) Save(loader, w); };
        WorkItem? started = null;
        engine.StartSession(item, w => started = w);
        if (started is null) { _out.WriteLine($"the session for '{catalogItem.Identifier}' could not be built"); return 3; }
        _out.WriteLine(resumed is not null
            ? $"resumed work item {item.Identifier} of '{catalogItem.Identifier}' at {Percent(item.Progress)}"
            : $"new work item {item.Identifier} of '{catalogItem.Identifier}'");
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"block {item.Container.Name} lod {item.Container.Lod}, material {item.Material}: {engine.TotalPiecesToCrush} pieces to remove, {engine.PiecesLeft} left"));

        int leftAtStart = engine.PiecesLeft;
        var input = new ScriptedTouches(host);
        var carver = new ScriptedCarver(host, input, engine, camera, FrameSeconds);
        int lastShown = -1;
        bool stuck = false;
        while (engine.Progress < 1f && (_options.Taps is not { } max || carver.Pairs < max))
        {
            if (!carver.TapNext()) { stuck = true; break; }
            int shown = (int)(engine.Progress * 50);
            if (shown != lastShown) { _out.WriteLine(Bar(engine, carver)); lastShown = shown; }
        }
        // Let the last falling copies and chip bursts run out.
        for (int i = 0; i < 300; i++) host.Tick(FrameSeconds);

        _out.WriteLine(Bar(engine, carver));
        _out.WriteLine($"press/release pairs {carver.Pairs}, click events {carver.Clicks}, removals by tap {carver.Removed}, " +
                       $"blocked {carver.Blocked}, missed {carver.Missed}, fallen pieces {carver.Fallen}, orbits {carver.Orbits}, pinches {carver.Pinches}");
        _out.WriteLine($"removals by tap + fallen = {carver.Removed + carver.Fallen}; pieces to remove at the start of this run {leftAtStart} (TotalPiecesToCrush {engine.TotalPiecesToCrush})");
        bool complete = engine.Progress >= 1f;
        var screenshot = Path.Combine(_options.DataDirectory, "screenshot.png");
        bool shot = false;
        engine.MakeScreenshot(image =>
        {
            if (image is null) return;
            shot = SplintaGameEngine.SaveTexture(image, screenshot);
            EngineObject.DestroyImmediate(image);
        });
        engine.StopSession(null);
        ShowFile("work item", Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, item.Identifier + ".json"));
        ShowFile("progress image", SplintaGameEngine.CombineProgressImagePath(item));
        ShowFile("screenshot", shot ? screenshot : null);
        if (stuck)
        {
            _out.WriteLine("stopped: no remaining piece can be reached");
            foreach (var piece in carver.Unreachable) _out.WriteLine($"  piece {piece.Slot}: {piece.Reason}");
            return 1;
        }
        _out.WriteLine(complete ? "complete" : "stopped after " + carver.Pairs + " taps");
        return 0;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving the network time between them (at most 30 s).</summary>
    static void WaitForIo(EngineHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Tick(FrameSeconds);
            if (!done()) Thread.Sleep(1);
        }
    }

    static string Describe(DownloadFile.DownloadStatus? status) => status switch
    {
        DownloadFile.DownloadStatus.Complete => "catalog downloaded",
        DownloadFile.DownloadStatus.NotModified => "catalog unchanged since the last run",
        null => "no answer in time, the catalog loaded at the start stays",
        _ => "catalog not downloaded (" + status + "), the catalog loaded at the start stays",
    };

    /// <summary>Names a file only once it is on disk; a path that was never written would send the user looking for nothing.</summary>
    void ShowFile(string label, string? path) =>
        _out.WriteLine(path is not null && File.Exists(path) ? $"{label}: {path}" : $"{label}: none");

    void Save(LocalCatalogLoader loader, WorkItem item)
    {
        if (!loader.SaveWorkItem(item)) _out.WriteLine("could not save work item " + item.Identifier);
    }

    static string Percent(float p) => (p * 100f).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    static string Bar(SplintaGameEngine engine, ScriptedCarver carver)
    {
        int filled = (int)(engine.Progress * 30);
        return $"[{new string('#', filled)}{new string('-', 30 - filled)}] {Percent(engine.Progress),7}  taps {carver.Pairs}, left {engine.PiecesLeft}";
    }
}
