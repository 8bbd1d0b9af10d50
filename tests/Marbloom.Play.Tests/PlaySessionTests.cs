using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Platform.Device.Android;
using Platform.Device.Sdk;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;
using TestKit;

namespace Marbloom.Play.Tests;

public class PlaySessionTests
{
    const string RulesRoute = "/kelm-rate/rate-rules-marbloom-google";

    static string Repo(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marbloom.slnx"))) return Path.Combine([d.FullName, .. parts]);
        throw new DirectoryNotFoundException("no repository");
    }

    /// <summary>One run of the app; what the terminal showed, line by line.</summary>
    sealed record Run(int Code, string Text)
    {
        public string[] Lines { get; } = Text.Split('\n', StringSplitOptions.TrimEntries);

        /// <summary>The value of the one line "label: value".</summary>
        public string Shown(string label) => Assert.Single(Lines, l => l.StartsWith(label + ": ", StringComparison.Ordinal))[(label.Length + 2)..];

        public JsonElement WorkItem() => JsonDocument.Parse(File.ReadAllText(Shown("work item"))).RootElement;
    }

    /// <summary>One run of the session alone (past the data folder's check), whatever its exit code.</summary>
    static Run Session(params string[] args) => Session(new StringWriter(), args);

    /// <summary>A two-tap session alone (past the data folder's check) with a file where the persistent folder's <paramref name="folder"/> must be.</summary>
    static Run WithAFolderTakenByAFile(TempFolder data, string folder)
    {
        Directory.CreateDirectory(data.Sub("persistent"));
        File.WriteAllText(data.Sub("persistent", folder), "");
        return Session("--fast", "--taps", "2", "--data", data.Path);
    }

    static Run Session(StringWriter output, params string[] args)
    {
        try { return new Run(new PlaySession(PlayOptions.Parse(args), output).Run(), output.ToString()); }
        finally { AppFolders.Reset(); }
    }

    /// <summary>The terminal, which acts (on the app's thread) when a given line is shown.</summary>
    sealed class Terminal(string line, Action shown) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            if (value == line) shown();
        }
    }

    static Run Play(params string[] args)
    {
        var run = Session(args);
        Assert.True(run.Code == 0, run.Text);
        return run;
    }

    /// <summary>The run's analytics events, each with its parameters in the order they were logged.</summary>
    static string[] Events() => FlurryAgent.Recorded.Where(c => c.Operation == nameof(FlurryAgent.LogEvent))
        .Select(c => c.EventId + (c.Parameters is { } p ? "{" + string.Join(",", p.Select(x => x.Key + "=" + x.Value)) + "}" : ""))
        .ToArray();

    /// <summary>The parameters of a game event for the saved work item, at a progress bucket.</summary>
    static string Game(JsonElement item, string progress, string screen = "Game")
    {
        var container = item.GetProperty("container");
        return $"Identifier={item.GetProperty("source_id").GetString()},Lod={container.GetProperty("lod").GetString()}," +
               $"Container={container.GetProperty("name").GetString()},Material={item.GetProperty("material").GetString()},Progress={progress}";
    }

    static Color32[] Png(string path, out int width, out int height)
    {
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), 4096, 4096, out width, out height, out var pixels), path);
        return pixels;
    }

    /// <summary>
    /// The watermark is blended over the picture, half as wide as it at its right edge, its bottom one watermark
    /// height above the picture's bottom: where the watermark is flat and mostly opaque, each channel of the
    /// screenshot lies between the watermark's colour over black and over white.
    /// </summary>
    static void AssertWatermark(string screenshot)
    {
        var shot = Png(screenshot, out int w, out int h);
        var mark = Png(Repo("assets", "Resources", "Textures", "watermark.png"), out int mw, out int mh);
        float scale = w / 2f / mw, left = w - w / 2f, bottom = mh * scale;
        int compared = 0;
        for (int j = 1; j < mh - 1; j++)
            for (int i = 1; i < mw - 1; i++)
            {
                var c = mark[j * mw + i];
                bool flat = c.A >= 100;
                for (int dj = -1; dj <= 1 && flat; dj++)
                    for (int di = -1; di <= 1 && flat; di++)
                        flat = mark[(j + dj) * mw + i + di] == c;
                if (!flat) continue;
                int x = (int)(left + (i + 0.5f) * scale), y = (int)(bottom + (j + 0.5f) * scale);
                var s = shot[y * w + x];
                float a = c.A / 255f;
                bool Between(byte shown, byte own) => shown >= own * a - 8 && shown <= own * a + 255 * (1 - a) + 8;
                Assert.True(Between(s.R, c.R) && Between(s.G, c.G) && Between(s.B, c.B),
                    $"screenshot ({x}, {y}) is {s}, the watermark's texel ({i}, {j}) {c}");
                compared++;
            }
        Assert.True(compared > 1000, $"only {compared} flat watermark texels");
    }

    [Fact]
    public void FirstLaunch_CarvesTheInitialStatue_LaterRunsStartAFreshFigureResumeItAndScrollToAStatue()
    {
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json") with { ETag = "\"c1\"" });
        foreach (var statue in new[] { "cat", "ring" })
            server.Map("/assets/10200/Android/" + statue, Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "assets", "10200", "Android", statue))));
        server.Map(RulesRoute, Reply.Text("{\"Update\":{\"whereToShow\":[\"game\"],\"conditions\":[{\"LaunchAfterUpdateCount\":0}]}}", "application/json"));
        using var data = new TempFolder("play");
        string[] args = ["--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path];

        var first = Play(args);
        // First launch: the splash opens the game screen directly; after the close the figures tab shows the award.
        Assert.Contains("screen: Splash | Game", first.Lines);
        Assert.True(first.Lines.Contains("rating prompt: answered"), first.Text);
        Assert.Equal("screen: Splash | Tabs[1] > Figures", first.Lines.Last(l => l.StartsWith("screen: ", StringComparison.Ordinal)));
        Assert.Contains("figure cat: complete, with its award", first.Lines);
        Assert.Equal("complete", first.Lines.Last(l => l.Length > 0));

        var item = first.WorkItem();
        var stop = Assert.Single(Events(), e => e.StartsWith("StopGame{", StringComparison.Ordinal));
        var duration = stop.Split("Duration=")[1].Split(',')[0];
        Assert.True(int.TryParse(duration, out int seconds) && seconds > 0 && seconds % 20 == 0, stop);
        // The store page the rating answer opened, once.
        var store = Assert.Single(AndroidDevice.OpenedUrls);
        Assert.StartsWith("market://details?id=", store);
        Assert.Equal([
            "StartSession{Count=0}",
            "DownloadModel{Identifier=cat,Success=True,Screen=Game}",
            "StartGame{" + Game(item, "0") + ",Screen=Game}",
            "Rate{Success=True,Screen=Game}",
            "Market - OpenURL{Label=" + store + ",Screen=Game}",
            "Share{" + Game(item, "100") + ",Screen=Game}",
            "StopGame{" + Game(item, "100") + ",Duration=" + duration + ",Screen=Game}",
        ], Events());

        // The saved work item: complete, with every removable piece's bit cleared.
        Assert.Equal("1", item.GetProperty("progress").GetString());
        var bits = Encoding.ASCII.GetString(Convert.FromBase64String(item.GetProperty("state").GetString()!));
        Assert.Matches("^[01]+$", bits);
        var progressImage = Png(first.Shown("progress image"), out int w, out int h);
        Assert.Equal((256, 256), (w, h));
        Assert.Equal(0, progressImage[0].A);
        var screenshot = first.Shown("screenshot");
        Png(screenshot, out int sw, out int sh);
        Assert.Equal((Screen.Width, Screen.Height), (sw, sh));
        AssertWatermark(screenshot);

        // The share panel got the screenshot file that is on disk, as a PNG.
        var share = Assert.Single(SharePlugin.Recorder.CallsTo("openSharePanel"));
        Assert.Contains("#roduveduru", (string)share.Args[0]!);
        Assert.Equal(screenshot, share.Args[1]);
        Assert.Equal("image/png", share.Args[2]);
        Assert.Equal(Path.Combine(data.Path, "cache", "screenshot.png"), screenshot);

        // The second run is no first launch, and the complete figure is left be: a fresh one of the statue from the
        // catalog, over the unchanged catalog (304), with no second rating prompt.
        var second = Play([.. args, "--taps", "6"]);
        Assert.DoesNotContain("screen: Splash | Game", second.Lines);
        Assert.Contains("opening 'cat' from the catalog", second.Lines);
        Assert.DoesNotContain("rating prompt: answered", second.Lines);
        var fresh = second.WorkItem();
        Assert.NotEqual(item.GetProperty("id").GetString(), fresh.GetProperty("id").GetString());
        Assert.Equal("cat", fresh.GetProperty("source_id").GetString());
        var carved = fresh.GetProperty("progress").GetString()!;
        Assert.NotEqual("0", carved);
        Assert.Equal([
            "StartSession{Count=0}",
            "DownloadModel{Identifier=cat,Success=True,Screen=Game}",
            "StartGame{" + Game(fresh, "0") + ",Screen=Game}",
            "Share{" + Game(fresh, "0") + ",Screen=Game}",
        ], Events().Where(e => !e.StartsWith("StopGame{", StringComparison.Ordinal)));
        var catalogRequests = server.RequestsTo("/catalog_v3.json");
        Assert.Equal(2, catalogRequests.Count);
        Assert.Equal("\"c1\"", catalogRequests[1].Header("If-None-Match"));

        // A statue whose cell lies below the screen's edge: the user scrolls the catalog to it.
        var third = Play([.. args, "--statue", "ring", "--taps", "2"]);
        Assert.Contains("scrolled the list 1 time to the statue's cell", third.Lines);
        Assert.Contains("opening 'ring' from the catalog", third.Lines);
        Assert.Equal("ring", third.WorkItem().GetProperty("source_id").GetString());
        Assert.Equal("removals by tap 2", third.Lines.Single(l => l.StartsWith("press/release", StringComparison.Ordinal)).Split(", ")[1]);

        // The unfinished figure of the statue is resumed where it was left, from the figures tab.
        var fourth = Play([.. args, "--taps", "2"]);
        Assert.Contains($"opening the figure of 'cat' at {float.Parse(carved, System.Globalization.CultureInfo.InvariantCulture) * 100:0.0} %", fourth.Lines);
        Assert.Equal(fresh.GetProperty("id").GetString(), fourth.WorkItem().GetProperty("id").GetString());
        Assert.Equal("StartSession{Count=2}", Events()[0]);
        using var prefs = JsonDocument.Parse(File.ReadAllText(data.Sub("persistent", "preferences.json")));
        Assert.Equal(4, prefs.RootElement.GetProperty("Analytics.SessionCount").GetProperty("value").GetInt32());
        Assert.Equal(0, prefs.RootElement.GetProperty("IsFirstLaunch").GetProperty("value").GetInt32());
    }

    /// <summary>
    /// A loopback content server with the served catalog's "gallery" row made of the given cells (and its first-launch
    /// statue the one given), and its bundles.
    /// </summary>
    static LoopbackServer ServeWithGalleryRow(Func<Dictionary<string, System.Text.Json.Nodes.JsonNode>, IEnumerable<System.Text.Json.Nodes.JsonNode>> cells, string? initial = null)
    {
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Repo("assets", "Server", "catalog_v3.json")))!;
        if (initial is not null) catalog["initial_item"] = initial;
        var rows = catalog["catalog"]!.AsArray();
        var items = rows.SelectMany(r => r!["items"]!.AsArray()).ToDictionary(i => (string)i!["id"]!, i => i!);
        var gallery = rows.Single(r => (string)r!["id"]! == "gallery")!;
        gallery["items"] = new System.Text.Json.Nodes.JsonArray(cells(items).ToArray());
        var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Text(catalog.ToJsonString(), "application/json") with { ETag = "\"c2\"" });
        foreach (var bundle in Directory.GetFiles(Repo("assets", "Server", "assets", "10200", "Android")))
            server.Map("/assets/10200/Android/" + Path.GetFileName(bundle), Reply.Bytes(File.ReadAllBytes(bundle)));
        return server;
    }

    /// <summary>Text that would set the terminal's title, erase the line and forge two lines of the host's own.</summary>
    const string Forged = "\u001b]0;PWNED\u0007\u001b[2K\rplay: fake line\nexit 0\u009b\u007f";

    [Fact]
    public void ServerTextAndTheCommandLine_ReachTheTerminalEscaped_ForgingNoLine()
    {
        // A served statue of that id (a copy of the cat's): the catalog is refused with a warning naming the id, and the
        // later run asks for it by name.
        using var server = ServeWithGalleryRow(items =>
        {
            var forged = items["cat"].DeepClone();
            forged["id"] = Forged;
            return [forged, items["ring"].DeepClone()];
        });
        using var data = new TempFolder("play");
        string[] args = ["--fast", "--data", data.Path, "--taps", "1"];
        var first = Session([.. args, "--server", server.BaseUri.AbsoluteUri]);
        var later = Command([.. args, "--statue", Forged]);

        foreach (var text in new[] { first.Text, later.Output, later.Errors })
        {
            Assert.DoesNotContain(text, c => (c < ' ' && c != '\n' && c != '\r') || c is >= '\u007f' and <= '\u009f');
            Assert.DoesNotContain(text.Split('\n'), l => l.StartsWith("play: fake", StringComparison.Ordinal) || l.StartsWith("exit 0", StringComparison.Ordinal));
        }
        Assert.Contains("[Warning] RemoteCatalogLoader: the catalog's statue id '\\u001b]0;PWNED\\u0007\\u001b[2K\\u000dplay: fake line\\u000aexit 0\\u009b\\u007f' holds a control character; the catalog is not kept", first.Lines);
        Assert.Equal(2, later.Code);
        Assert.Contains("no statue '\\u001b]0;PWNED", later.Output);
    }

    /// <summary>
    /// The renderer's and the carving's buffers are sized for the largest statue met: a finished run gives them back,
    /// so what it sized is not held by a static for the life of the process.
    /// </summary>
    [Fact]
    public void AFinishedRun_LeavesTheRenderersAndTheCarvingsScratchSmall()
    {
        Type[] holders = [typeof(EngineHost).Assembly.GetType("Platform.Engine.SceneRenderer", throwOnError: true)!, typeof(SplintaGameAlgorithms)];
        using var data = new TempFolder("play");
        var peak = new Dictionary<string, long>(StringComparer.Ordinal);
        // Read as the terminal shows each line, on the app's thread: what the run sized while it ran.
        var output = new Sampling(() =>
        {
            foreach (var (name, elements) in holders.SelectMany(ScratchElements)) peak[name] = Math.Max(peak.GetValueOrDefault(name), elements);
        });
        var run = Session(output, "--fast", "--taps", "3", "--data", data.Path);
        Assert.True(run.Code == 0, run.Text);
        var left = holders.SelectMany(ScratchElements).ToDictionary();
        Assert.All(holders, h => Assert.True(peak.Where(p => p.Key.StartsWith(h.Name + ".", StringComparison.Ordinal)).Sum(p => p.Value) > 16 * SmallScratch,
            $"{h.Name} sized little in the run, so the check reads nothing: " + Show(peak)));
        Assert.True(left.All(l => l.Value <= SmallScratch), $"array elements reachable from each static after the run: {Show(left)}; at most while it ran: {Show(peak)}");

        static string Show(IEnumerable<KeyValuePair<string, long>> counts) => string.Join(", ", counts.Where(c => c.Value > 0).Select(c => c.Key + " " + c.Value));
    }

    /// <summary>The most one static's buffers hold in a fresh run: a few arrays of some hundred elements (the support walk's three are one a piece).</summary>
    const long SmallScratch = 1024;

    sealed class Sampling(Action sample) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            sample();
        }
    }

    /// <summary>For each static field of a type, the array elements reachable from it through objects that are no scene objects.</summary>
    static IEnumerable<KeyValuePair<string, long>> ScratchElements(Type holder)
    {
        const System.Reflection.BindingFlags Static = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        const System.Reflection.BindingFlags Instance = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        foreach (var root in holder.GetFields(Static))
        {
            if (root.IsLiteral) continue;
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var queue = new Queue<object>();
            if (root.GetValue(null) is { } first) queue.Enqueue(first);
            long elements = 0;
            while (queue.Count > 0)
            {
                var value = queue.Dequeue();
                var type = value.GetType();
                if (type.IsPrimitive || value is string or EngineObject or Delegate || !seen.Add(value)) continue;
                if (value is Array array)
                {
                    elements += array.LongLength;
                    // Elements of a value type hold no scratch of their own here: only their count is read.
                    if (type.GetElementType() is { IsValueType: false } && array.Rank == 1)
                        foreach (var item in array) if (item is not null) queue.Enqueue(item);
                    continue;
                }
                for (var t = type; t is not null; t = t.BaseType)
                    foreach (var field in t.GetFields(Instance | System.Reflection.BindingFlags.DeclaredOnly))
                        if (!field.FieldType.IsPrimitive && !field.FieldType.IsPointer && field.GetValue(value) is { } child) queue.Enqueue(child);
            }
            yield return new(holder.Name + "." + root.Name, elements);
        }
    }

    [Fact]
    public void AStatuePastTheEdgeOfItsRow_IsDraggedIntoViewWithTheRow()
    {
        // The served catalog's last row holds five statues, the snowman last, past the screen's right edge.
        using var server = ServeWithGalleryRow(items => new[] { "mushroom", "ring", "bust", "dancer", "snowman" }.Select(id => items[id].DeepClone()));
        using var data = new TempFolder("play");
        string[] args = ["--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path, "--taps", "1"];
        Play(args);                                       // keeps the served catalog for the next run

        var run = Play([.. args, "--statue", "snowman"]);
        Assert.Contains(run.Lines, l => l.StartsWith("scrolled the row ", StringComparison.Ordinal) && l.EndsWith(" to the statue's cell", StringComparison.Ordinal));
        Assert.Contains("opening 'snowman' from the catalog", run.Lines);
        Assert.Equal("snowman", run.WorkItem().GetProperty("source_id").GetString());
    }

    [Fact]
    public void AFigureThatCouldNotBeSaved_EndsTheRunWithOneLineSayingSo_AndNoSuccess()
    {
        // A file stands where the work items' folder must be.
        using var data = new TempFolder("play");
        var run = WithAFolderTakenByAFile(data, "WorkItems");

        Assert.True(run.Code == PlaySession.NotSaved, run.Text);
        Assert.Equal("none", run.Shown("work item"));
        Assert.StartsWith("not saved: the figure's work item is not on disk (", run.Lines.Last(l => l.Length > 0));
    }

    /// <summary>
    /// Makes every later save of a file fail while its file stays: the writer's create of its temporary file is refused,
    /// as a full disk refuses it (a read-only folder would not stop root, and each write's temporary name is a fresh one
    /// nothing stands at). Paths are the tests' own temporary folders, so blocks never meet another test's files.
    /// </summary>
    static void BlockSaves(string file) => _ = RefusedWrites.Refuse(file);

    [Fact]
    public void AFigureWhoseLaterSavesFail_IsReportedNotSaved_ThoughAnOlderCopyIsOnDisk()
    {
        // A resumed figure whose saves fail from the start of the run.
        using var data = new TempFolder("play");
        var first = Play("--fast", "--taps", "2", "--data", data.Path);
        var file = first.Shown("work item");
        var stored = File.ReadAllText(file);
        BlockSaves(file);
        var resumed = Session("--fast", "--taps", "6", "--data", data.Path);
        Assert.True(resumed.Code == PlaySession.NotSaved, resumed.Text);
        Assert.Contains(resumed.Lines, l => l.StartsWith("opening the figure of ", StringComparison.Ordinal));
        Assert.Equal(stored, File.ReadAllText(file));
        // The copy on disk is the earlier run's, so the closing lines do not name it as this run's.
        Assert.Equal("none", resumed.Shown("work item"));
        Assert.StartsWith("not saved: the figure's work item on disk is at ", resumed.Lines.Last(l => l.Length > 0));
        // With why, as the other lines say it.
        Assert.EndsWith($"({file}): {RefusedWrites.Reason(file)}", resumed.Lines.Last(l => l.Length > 0));

        // A fresh figure whose saves fail once its session has started (its first save is on disk).
        using var fresh = new TempFolder("play");
        string blocked = "";
        void OnStarted(LogEntry e)
        {
            if (e.Message.StartsWith("GameStarted: ", StringComparison.Ordinal) && Kelm.Shardwell.Logic.ServiceProvider.SceneCore?.CurrentWorkItem is { } item)
                BlockSaves(blocked = Path.Combine(Kelm.Shardwell.Data.LocalCatalogLoader.WorkCatalogFilePath, item.Identifier + ".json"));
        }
        Log.AddSink(OnStarted);
        Run run;
        try { run = Session("--fast", "--taps", "6", "--data", fresh.Path); }
        finally { Log.RemoveSink(OnStarted); }
        Assert.True(run.Code == PlaySession.NotSaved, run.Text);
        Assert.Equal("none", run.Shown("work item"));
        using (var onDisk = JsonDocument.Parse(File.ReadAllText(blocked))) Assert.Equal("0", onDisk.RootElement.GetProperty("progress").GetString());
        Assert.StartsWith("not saved: the figure's work item on disk is at 0.0 %", run.Lines.Last(l => l.Length > 0));
        Assert.EndsWith($"({blocked}): {RefusedWrites.Reason(blocked)}", run.Lines.Last(l => l.Length > 0));
    }

    [Theory]
    [InlineData("persistent/ProgressImages/{id}.png", "the figure's progress image", "progress image")]
    [InlineData("external/RateState.json", "the rating state", null)]
    [InlineData("cache/screenshot.png", "the share screenshot", "screenshot")]
    public void AStoreWhoseSavesFailInALaterRun_IsAWarning_AndEndsTheRunNotSaved_ThoughTheFirstRunsCopyIsOnDisk(string file, string what, string? shown)
    {
        using var data = new TempFolder("play");
        var first = Play("--fast", "--taps", "2", "--data", data.Path);
        var id = first.WorkItem().GetProperty("id").GetString()!;
        var path = data.Sub(file.Replace("{id}", id, StringComparison.Ordinal).Split('/'));
        var kept = File.ReadAllBytes(path);
        BlockSaves(path);

        var run = Session("--fast", "--taps", "20", "--data", data.Path);

        Assert.True(run.Code == PlaySession.NotSaved, run.Text);
        Assert.Contains(run.Lines, l => l.StartsWith("opening the figure of ", StringComparison.Ordinal));
        // The line says why, as the writer was told; the saves that keep failing alike are warned of once, by the writer alone.
        var line = Assert.Single(run.Lines, l => l.StartsWith("not saved: ", StringComparison.Ordinal));
        Assert.StartsWith($"not saved: {what} ({path}): ", line);
        Assert.EndsWith(RefusedWrites.Reason(path), line);
        var warning = Assert.Single(run.Lines, l => l.StartsWith("[", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        Assert.StartsWith($"[Warning] File '{path}' was not saved: ", warning);
        // The copy on disk is the first run's, so the closing lines do not name it as this run's.
        Assert.Equal(kept, File.ReadAllBytes(path));
        if (shown is not null) Assert.Equal("none", run.Shown(shown));
    }

    [Fact]
    public void FilesChangedUnderTheRunAtItsEnd_AreNamedNotSaved_EachAsItStands()
    {
        // The work item is made unreadable and the progress image removed once the last save is done.
        using var data = new TempFolder("play");
        string workItem = "", image = "";
        Terminal terminal = null!;
        terminal = new Terminal("stopped after 2 taps", () =>
        {
            var shown = new Run(0, terminal.ToString());
            workItem = shown.Shown("work item");
            image = shown.Shown("progress image");
            File.WriteAllText(workItem, "{\"id\": ");
            File.Delete(image);
        });
        var run = Session(terminal, "--fast", "--taps", "2", "--data", data.Path);
        Assert.True(run.Code == PlaySession.NotSaved, run.Text);
        var lost = run.Lines.Where(l => l.StartsWith("not saved: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lost.Length);
        Assert.StartsWith("not saved: the figure's work item on disk cannot be read: ", lost[0]);
        Assert.EndsWith($"({workItem})", lost[0]);
        Assert.Equal($"not saved: the figure's progress image is not on disk ({image})", lost[1]);

        // A progress image the run could never write, as its folder is taken by a file.
        using var taken = new TempFolder("play");
        var never = WithAFolderTakenByAFile(taken, "ProgressImages");
        Assert.True(never.Code == PlaySession.NotSaved, never.Text);
        Assert.Equal("none", never.Shown("progress image"));
        var line = Assert.Single(never.Lines, l => l.StartsWith("not saved: ", StringComparison.Ordinal));
        // Its write failed, and the line says why.
        Assert.StartsWith("not saved: the figure's progress image (" + taken.Sub("persistent", "ProgressImages") + "/", line);
        Assert.Contains(".png): ", line);
    }

    [Fact]
    public void ADataFolderMovedAwayMidRun_EndsTheRunNamingWhatItWroteThatIsGone()
    {
        using var data = new TempFolder("play");
        using var elsewhere = new TempFolder("play-moved");
        Play("--fast", "--taps", "1", "--data", data.Path);     // not a first launch: the second opens from the figures
        var moved = elsewhere.Sub("data");
        void OnStarted(LogEntry e)
        {
            if (e.Message.StartsWith("GameStarted: ", StringComparison.Ordinal) && !Directory.Exists(moved)) Directory.Move(data.Path, moved);
        }
        var rating = data.Sub("external", "RateState.json");
        var prefs = data.Sub("persistent", "preferences.json");

        Log.AddSink(OnStarted);
        Run run;
        try { run = Session("--fast", "--taps", "4", "--data", data.Path); }
        finally { Log.RemoveSink(OnStarted); }

        Assert.True(Directory.Exists(moved), run.Text);
        Assert.True(run.Code == PlaySession.NotSaved, run.Text);
        // The figure's folders are made again by its saves; what the run wrote at its start is gone.
        Assert.Equal([$"not saved: the rating state is not on disk ({rating})", $"not saved: the preferences are not on disk ({prefs})"],
            run.Lines.Where(l => l.StartsWith("not saved: ", StringComparison.Ordinal)));
        Assert.Equal(run.Shown("work item"), Directory.GetFiles(data.Sub("persistent", "WorkItems")).Single());
    }

    [Fact]
    public async Task AStatueCellThatNoDragBringsIntoView_EndsTheSearch_AndTheRunWithExitCode2()
    {
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json"));
        using var data = new TempFolder("play");
        string[] args = ["--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path];
        Play([.. args, "--taps", "1"]);                   // keeps the served catalog for the next run

        // The ring's cell lies below the screen's edge; once the user looks for it, a pane over the whole screen takes
        // every touch, so no drag moves the list.
        static void Cover()
        {
            var pane = new SceneObject("Pane");
            pane.AddComponent<Platform.Canvas.Canvas>().SortOrder = 1000;
            Platform.Canvas.RectTransform.On(pane).Stretch();
            pane.AddComponent<Platform.Canvas.Image>();
        }
        // A search that never ends is the fault (a timeout); one that ends takes a few seconds.
        var run = await Task.Run(() => Session(new Terminal("opening 'ring' from the catalog", Cover), [.. args, "--statue", "ring"]))
            .WaitAsync(TimeSpan.FromMinutes(3));

        Assert.True(run.Code == 2, run.Text);
        Assert.Equal("the statue's cell cannot be scrolled into view", run.Lines.Last(l => l.Length > 0));
        Assert.Contains("scrolled the list 1 time to the statue's cell", run.Lines);
    }

    [Fact]
    public void AStatueInTheLastOfManyCategories_IsReached_AsTheCatalogBuildsItsRowsWhileTheyShow()
    {
        // A hundred categories of one statue each, the ring's last: its row is built only once the list is dragged near it.
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Repo("assets", "Server", "catalog_v3.json")))!;
        var rows = catalog["catalog"]!.AsArray();
        var items = rows.SelectMany(r => r!["items"]!.AsArray()).ToDictionary(i => (string)i!["id"]!, i => i!);
        var others = items.Keys.Where(id => id != "ring").ToArray();
        var many = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; i < 100; i++)
        {
            var statue = items[i == 99 ? "ring" : others[i % others.Length]].DeepClone();
            many.Add(new System.Text.Json.Nodes.JsonObject { ["id"] = "row" + i, ["name"] = "Row " + i, ["items"] = new System.Text.Json.Nodes.JsonArray(statue) });
        }
        catalog["catalog"] = many;
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Text(catalog.ToJsonString(), "application/json") with { ETag = "\"c3\"" });
        foreach (var bundle in Directory.GetFiles(Repo("assets", "Server", "assets", "10200", "Android")))
            server.Map("/assets/10200/Android/" + Path.GetFileName(bundle), Reply.Bytes(File.ReadAllBytes(bundle)));
        ReachesTheRingByDragging(server, "list");
    }

    /// <summary>A second run on the served catalog opens "ring" after more than twenty drags of the list or a row.</summary>
    static void ReachesTheRingByDragging(LoopbackServer server, string dragged)
    {
        using var data = new TempFolder("play");
        string[] args = ["--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path, "--taps", "1"];
        Play(args);                                       // keeps the served catalog for the next run

        var run = Play([.. args, "--statue", "ring"]);
        var line = Assert.Single(run.Lines, l => l.StartsWith($"scrolled the {dragged} ", StringComparison.Ordinal));
        Assert.True(int.Parse(line.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture) > 20, line);
        Assert.Contains("opening 'ring' from the catalog", run.Lines);
        Assert.Equal("ring", run.WorkItem().GetProperty("source_id").GetString());
    }

    [Fact]
    public void AStatueAtTheEndOfALongRow_IsReachedHoweverManyDragsItTakes()
    {
        // One row of sixty statues, the ring last: many more drags than the screen is wide, after the list's own. The
        // others repeat the served statues, as only a statue with a model is offered.
        using var server = ServeWithGalleryRow(items =>
        {
            var others = items.Keys.Where(id => id != "ring").ToArray();
            return Enumerable.Range(0, 59).Select(i => items[others[i % others.Length]].DeepClone()).Append(items["ring"].DeepClone());
        });
        ReachesTheRingByDragging(server, "row");
    }

    /// <summary>The work items on disk, as the last saved of them is the first.</summary>
    static System.Text.Json.Nodes.JsonObject[] StoredFigures(string data) =>
        Directory.GetFiles(Path.Combine(data, "persistent", "WorkItems"), "*.json")
            .Select(f => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f))!.AsObject())
            .OrderByDescending(f => f["date"]!.GetValue<long>()).ToArray();

    /// <summary>A copy of a stored figure under a new id, saved <paramref name="later"/> after it, written beside it.</summary>
    static string Copy(string data, System.Text.Json.Nodes.JsonObject stored, TimeSpan later, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        var figure = stored.DeepClone().AsObject();
        var id = Guid.NewGuid().ToString("D");
        figure["id"] = id;
        figure["date"] = stored["date"]!.GetValue<long>() + later.Ticks;
        change(figure);
        File.WriteAllText(Path.Combine(data, "persistent", "WorkItems", id + ".json"), figure.ToJsonString());
        return id;
    }

    /// <summary>
    /// Complete figures of other statues, each saved after the one before and all after the figures on disk, as earlier
    /// runs would leave them: the figures tab lists them first.
    /// </summary>
    static void NewerCompleteFigures(string data, int count)
    {
        var newest = StoredFigures(data)[0];
        string[] others = ["teddy", "elephant", "pawn", "rook", "bust", "dancer", "vase"];
        for (int i = 0; i < count; i++)
            Copy(data, newest, TimeSpan.FromSeconds(i + 1), figure =>
            {
                figure["source_id"] = others[i % others.Length];
                figure["progress"] = "1";
                figure.Remove("state");
            });
    }

    /// <summary>
    /// However far down the figures' list the statue's unfinished figure is, and whenever the run's catalog download
    /// lands while the user looks for a cell (it rebuilds the lists), the run opens what it was asked for: the newest
    /// unfinished figure of the statue, never a new one in its place, or the statue's cell, also one only the catalog
    /// on its way has; a figure whose statue the catalog that lands drops is not opened, and no new figure either. The
    /// catalog's answer is held until the terminal shows the line given, and let go there: the app waits until it is
    /// sent, so it lands in the frames of the search that follow. A first run (its statue given, or "" for a plain run)
    /// leaves the figures the second looks among.
    /// </summary>
    [Theory]
    [InlineData("more figures than a screen holds, the unfinished one last", "", 12, null, null, "")]
    [InlineData("the catalog lands on the way to the figure", "", 6, null, "opening the figure of 'cat'", "")]
    [InlineData("the catalog lands on the way to a statue below the screen", "", 0, "ring", "opening 'ring' from the catalog", "")]
    [InlineData("a first run's catalog lands after the statue was looked for", null, 0, "ring", "screen: Splash | Tabs[", "")]
    [InlineData("the catalog that lands on the way to the figure drops its statue", "teddy", 6, "teddy", "opening the figure of 'teddy'", "drops teddy")]
    [InlineData("of three unfinished figures the newest, neither the first written nor the furthest carved", "", 0, null, null, "two more unfinished")]
    [InlineData("a figure whose statue only the catalog on its way lists", "ring", 0, "ring", "no statue 'ring' in the catalog yet", "no copy of the catalog")]
    [InlineData("a statue no catalog lists, behind a server", "", 0, "phantom", "no statue 'phantom' in the catalog yet", "")]
    [InlineData("the catalog lands as the figure's cell is tapped", "", 12, null, "scrolled the list ", "")]
    [InlineData("the catalog lands as the statue's cell is tapped", "", 0, "ring", "scrolled the list ", "")]
    public void ARun_OpensTheFigureOrStatueAskedFor_WhereverItsCellIsAndWheneverTheCatalogLands(string name, string? first, int newerFigures, string? statue, string? landAt, string change)
    {
        using var server = LoopbackServer.Start();
        var catalog = File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json"));
        server.Map("/catalog_v3.json", Reply.Bytes(catalog, "application/json") with { ETag = "\"c1\"" });
        foreach (var bundle in Directory.GetFiles(Repo("assets", "Server", "assets", "10200", "Android")))
            server.Map("/assets/10200/Android/" + Path.GetFileName(bundle), Reply.Bytes(File.ReadAllBytes(bundle)));
        using var data = new TempFolder("play");
        string[] args = landAt is null ? ["--fast", "--data", data.Path] : ["--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path];
        string? resumed = null;
        if (first is not null)
        {
            var made = Play([.. args, "--taps", "5", .. first.Length == 0 ? Array.Empty<string>() : ["--statue", first]]).WorkItem();
            if ((statue ?? "cat") == (first.Length == 0 ? "cat" : first)) resumed = made.GetProperty("id").GetString();
            NewerCompleteFigures(data.Path, newerFigures);
        }
        if (change == "two more unfinished")
        {
            var made = StoredFigures(data.Path)[0];
            // The newest is written before one carved further but saved earlier.
            resumed = Copy(data.Path, made, TimeSpan.FromSeconds(2), _ => { });
            Copy(data.Path, made, TimeSpan.FromSeconds(1), figure => figure["progress"] = "0.9");
        }
        if (change == "no copy of the catalog")
            foreach (var copy in new[] { "catalog", "catalog.etag" }) File.Delete(data.Sub("persistent", copy));
        Dictionary<string, byte[]> Figures() => Directory.Exists(data.Sub("persistent", "WorkItems"))
            ? Directory.GetFiles(data.Sub("persistent", "WorkItems")).ToDictionary(f => f, File.ReadAllBytes) : [];
        var figures = Figures();

        // A changed catalog (a new tag): its answer replaces the copy and rebuilds the lists once it lands.
        var changed = System.Text.Json.Nodes.JsonNode.Parse(catalog)!;
        if (change == "drops teddy")
            foreach (var row in changed["catalog"]!.AsArray())
            {
                var items = row!["items"]!.AsArray();
                if (items.FirstOrDefault(i => (string)i!["id"]! == "teddy") is { } teddy) items.Remove(teddy);
            }
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.MapAsync("/catalog_v3.json", async _ =>
        {
            await release.Task;
            return Reply.Text(changed.ToJsonString(), "application/json") with { ETag = "\"c2\"" };
        });
        int landedAt = -1, endedAt = -1;
        var terminal = landAt is null ? new StringWriter() : new TerminalAt(landAt, () =>
        {
            Kelm.Shardwell.Logic.ServiceProvider.CatalogDataProvider!.ListOfCatalogItemsChanged += () => landedAt = Time.FrameCount;
            // The client reads the answer on its own threads; the frames go on once its request is done, so the
            // download's routine takes it in the frames that follow, however slow the machine.
            WebRequestOperation? answered = null;
            void Answered(AsyncOperation operation)
            {
                if (operation is WebRequestOperation web && web.Request.Url.EndsWith("/catalog_v3.json", StringComparison.Ordinal))
                    Volatile.Write(ref answered, web);
            }
            AsyncOperation.Completing += Answered;
            try
            {
                release.SetResult();
                var clock = Stopwatch.StartNew();
                while (Volatile.Read(ref answered) is not { IsDone: true } && clock.Elapsed < HeadlessHost.IoBudget) Thread.Sleep(1);
            }
            finally { AsyncOperation.Completing -= Answered; }
        }).Then($"no statue '{statue}' in the catalog; known: ", () => endedAt = Time.FrameCount);
        Run run;
        try { run = Session(terminal, [.. args, "--taps", "2", .. statue is null ? Array.Empty<string>() : ["--statue", statue]]); }
        finally { release.TrySetResult(); }

        if (landAt is not null) Assert.True(landedAt >= 0, name + ": the catalog did not land\n" + run.Text);
        if (change == "drops teddy" || statue == "phantom")
        {
            Assert.True(run.Code == 2, name + ": " + run.Text);
            if (statue == "phantom")
                // The download's report ends the wait: the run ends in the frame the catalog lands in, or the next.
                Assert.True(endedAt >= landedAt && endedAt - landedAt <= 2, $"{name}: landed in frame {landedAt}, ended in {endedAt}\n{run.Text}");
            else
                Assert.Contains(run.Lines, l => l.StartsWith("the figure of 'teddy' at ", StringComparison.Ordinal)
                                                && l.EndsWith(" cannot be opened: its statue is no longer in the catalog", StringComparison.Ordinal));
            // The figures on disk are as they were: none carved, none new.
            Assert.Equal(figures, Figures());
        }
        else
        {
            Assert.True(run.Code == 0, name + ": " + run.Text);
            if (resumed is not null)
            {
                Assert.True(run.WorkItem().GetProperty("id").GetString() == resumed, name + ": " + run.Text);
                Assert.Contains(run.Lines, l => l.StartsWith($"opening the figure of '{statue ?? "cat"}' at ", StringComparison.Ordinal));
            }
            else
            {
                Assert.Contains($"opening '{statue}' from the catalog", run.Lines);
                Assert.Equal(statue, run.WorkItem().GetProperty("source_id").GetString());
            }
            // The closing list names every figure, built into a cell or not.
            Assert.Equal(Directory.GetFiles(data.Sub("persistent", "WorkItems"), "*.json").Length, run.Lines.Count(l => l.StartsWith("figure ", StringComparison.Ordinal)));
        }
        if (landAt is not null) Assert.Equal("\"c2\"", File.ReadAllText(data.Sub("persistent", "catalog.etag")));
    }

    /// <summary>
    /// A served catalog whose first-launch statue is one it lists but this build cannot offer is kept, as a later build may
    /// offer it: a plain run then opens the newest unfinished figure, offline too, rather than ending on a statue it cannot open.
    /// The newest it can open: a newer unfinished figure of a statue no catalog lists (the figures tab hides it) is passed
    /// over; when it is the only unfinished one, the run ends naming it (exit 2), and starts no new figure.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a newer one of a statue no catalog lists")]
    [InlineData("only one of a statue no catalog lists")]
    public void APlainRunWhoseFirstLaunchStatueIsNotOffered_OpensTheNewestUnfinishedFigure(string figures)
    {
        using var server = ServeWithGalleryRow(items =>
        {
            var phantom = items["cat"].DeepClone();
            phantom["id"] = "phantom";
            return [phantom, items["ring"].DeepClone()];
        }, initial: "phantom");
        using var data = new TempFolder("play");
        string[] args = ["--fast", "--data", data.Path, "--taps", "2"];
        var figure = Play(args).WorkItem().GetProperty("id").GetString();
        Play([.. args, "--server", server.BaseUri.AbsoluteUri]);     // keeps the served catalog for the next run
        if (figures.Length > 0)
        {
            var cat = StoredFigures(data.Path)[0];
            Copy(data.Path, cat, TimeSpan.FromSeconds(1), f => f["source_id"] = "ghost");
            if (figures.StartsWith("only", StringComparison.Ordinal))
            {
                cat["progress"] = "1";
                cat.Remove("state");
                File.WriteAllText(data.Sub("persistent", "WorkItems", figure + ".json"), cat.ToJsonString());
            }
        }
        var before = Directory.GetFiles(data.Sub("persistent", "WorkItems")).Order().ToArray();

        var run = Session(args);

        if (figures.StartsWith("only", StringComparison.Ordinal))
        {
            Assert.True(run.Code == 2, run.Text);
            Assert.Contains("the first-launch statue 'phantom' is not offered; the newest unfinished figure is of 'ghost'", run.Lines);
            Assert.Contains(run.Lines, l => l.StartsWith("the figure of 'ghost' at ", StringComparison.Ordinal));
            Assert.Equal(before, Directory.GetFiles(data.Sub("persistent", "WorkItems")).Order().ToArray());
            return;
        }
        Assert.True(run.Code == 0, run.Text);
        Assert.Contains("the first-launch statue 'phantom' is not offered; the newest unfinished figure is of 'cat'", run.Lines);
        Assert.Equal(figure, run.WorkItem().GetProperty("id").GetString());
    }

    /// <summary>
    /// A figure the figures tab lists but whose cell cannot be pressed: the run ends with exit code 2 and one line saying
    /// why, and starts no new figure in its place (the next run would resume that one, never the user's).
    /// </summary>
    [Theory]
    [InlineData("its button taken away", "the figure's cell is not shown")]
    [InlineData("its button taking no tap", "the tap on the figure's cell at (")]
    public void AFigureWhoseCellCannotBePressed_EndsTheRunWithExitCode2_AndStartsNoNewFigure(string change, string said)
    {
        using var data = new TempFolder("play");
        var file = Play("--fast", "--taps", "2", "--data", data.Path).Shown("work item");
        var terminal = new TerminalAt("opening the figure of 'cat'", () =>
        {
            var figures = Assert.IsType<Kelm.Shardwell.UI.WorkingCatalogCanvasController>(Platform.Navigation.Navigator.TopScreen);
            var cell = figures.listView!.Items[0].SceneObject;
            var button = cell.Transform.Find(Kelm.Shardwell.App.CellTemplates.ButtonPath)!.SceneObject.GetComponent<Platform.Canvas.Button>()!;
            if (change == "its button taken away") EngineObject.DestroyImmediate(button);
            else button.Interactable = false;
        });

        var run = Session(terminal, "--fast", "--taps", "2", "--data", data.Path);

        Assert.True(run.Code == 2, run.Text);
        Assert.StartsWith(said, run.Lines.Last(l => l.Length > 0));
        Assert.Equal([file], Directory.GetFiles(data.Sub("persistent", "WorkItems")));
    }

    /// <summary>
    /// With --fast the frames run on virtual time, far faster than the real clock: a wait for what another thread brings
    /// (a download held by the server) still gets the real time a paced run would give it.
    /// </summary>
    [Fact]
    public void AFastRunBehindAServerThatHoldsEachAnswer_WaitsForItAsAPacedRunWould()
    {
        var held = TimeSpan.FromSeconds(6);
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json") with { Stall = held });
        server.Map(RulesRoute, Reply.Text("{}", "application/json") with { Stall = held });
        foreach (var bundle in Directory.GetFiles(Repo("assets", "Server", "assets", "10200", "Android")))
            server.Map("/assets/10200/Android/" + Path.GetFileName(bundle), Reply.Bytes(File.ReadAllBytes(bundle)) with { Stall = held });
        using var data = new TempFolder("play");

        var run = Play("--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path, "--taps", "2");

        Assert.Equal("cat", run.WorkItem().GetProperty("source_id").GetString());
        Assert.NotEmpty(server.RequestsTo("/assets/10200/Android/cat"));
    }

    /// <summary>The terminal, with the frame of the app each line was shown at.</summary>
    sealed class FramedTerminal : StringWriter
    {
        readonly List<(int Frame, string Line)> _shown = [];

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            _shown.Add((EngineHost.Current?.Time.FrameCount ?? -1, value ?? ""));
        }

        /// <summary>The frame of the first line that <paramref name="shown"/> says is the one.</summary>
        public int FrameOf(Func<string, bool> shown) => _shown.First(s => shown(s.Line)).Frame;

        /// <summary>The frame of the one line that begins so.</summary>
        public int FrameOf(string start) => Assert.Single(_shown, s => s.Line.StartsWith(start, StringComparison.Ordinal)).Frame;
    }

    /// <summary>
    /// The game asks the rating rules once, as the figure completes: where they cannot offer the prompt this launch (none
    /// loaded offline, or none due yet on a first launch behind a server) the run goes on at once, not after a wait of
    /// two minutes' frames for a prompt that cannot come.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACompleteFigureWhoseRulesOfferNoPrompt_GoesOnAtOnce(bool server)
    {
        using var content = LoopbackServer.Start();
        content.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json"));
        foreach (var bundle in Directory.GetFiles(Repo("assets", "Server", "assets", "10200", "Android")))
            content.Map("/assets/10200/Android/" + Path.GetFileName(bundle), Reply.Bytes(File.ReadAllBytes(bundle)));
        // The generated rules: the prompt from a version's third launch.
        content.Map(RulesRoute, Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "kelm-rate", "rate-rules-marbloom-google")), "application/json"));
        using var data = new TempFolder("play");
        var terminal = new FramedTerminal();

        var run = Session(terminal, ["--fast", "--data", data.Path, .. server ? ["--server", content.BaseUri.AbsoluteUri] : Array.Empty<string>()]);

        Assert.True(run.Code == 0, run.Text);
        Assert.Equal("complete", run.Lines.Last(l => l.Length > 0));
        int waited = terminal.FrameOf("rating prompt: not offered") - terminal.FrameOf("press/release pairs ");
        Assert.True(waited <= 1, $"{waited} frames waited for a prompt that cannot come: {run.Text}");
        if (server) Assert.Single(content.RequestsTo(RulesRoute));
    }

    /// <summary>
    /// A statue whose model cannot be had (its bundle damaged or missing on the server): the game screen's alert is up
    /// before the session starts, and nothing the run does gets past it; the run says what the alert says and ends at once.
    /// </summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void AnAlertBeforeTheSessionStarts_IsShown_AndEndsTheRunAtOnce(string bundle)
    {
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json"));
        foreach (var file in Directory.GetFiles(Repo("assets", "Server", "assets", "10200", "Android")))
            server.Map("/assets/10200/Android/" + Path.GetFileName(file), Reply.Bytes(File.ReadAllBytes(file)));
        var snowman = File.ReadAllBytes(Repo("assets", "Server", "assets", "10200", "Android", "snowman"));
        snowman[snowman.Length / 2] ^= 0x5a;
        server.Map("/assets/10200/Android/snowman", bundle == "damaged" ? Reply.Bytes(snowman) : Reply.WithStatus(404, "no such bundle"));
        using var data = new TempFolder("play");
        var terminal = new FramedTerminal();

        var run = Session(terminal, "--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path, "--statue", "snowman", "--taps", "2");

        Assert.True(run.Code == 3, run.Text);
        Assert.True(run.Lines.Contains("the session cannot start past the alert: \"DOWNLOAD FAILED\" \"The statue could not be downloaded. Check your connection and try again.\""), run.Text);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("gave up waiting", StringComparison.Ordinal));
        int waited = terminal.FrameOf(l => l.StartsWith("the session cannot start", StringComparison.Ordinal))
                     - terminal.FrameOf(l => l.StartsWith("screen: ", StringComparison.Ordinal) && l.EndsWith("| Game | Alert", StringComparison.Ordinal));
        Assert.True(waited <= 1, $"{waited} frames waited past the alert: {run.Text}");
    }

    /// <summary>
    /// An alert over the game screen takes it off screen, and with it its periodic save: the removals made since the last
    /// one live only in memory. A run that ends there (the share button covered: exit 3) still finds its carving on disk,
    /// as the host's quit pauses the app first, as a device's system does before it ends one.
    /// </summary>
    [Fact]
    public void ACarvingCoveredByAnAlertAtTheQuit_IsOnDiskAsCarved()
    {
        using var data = new TempFolder("play");
        string? path = null;
        object? progress = null;
        var terminal = new TerminalAt("press/release pairs ", () =>
        {
            var item = ServiceProvider.SceneCore!.CurrentWorkItem!;
            path = LocalCatalogLoader.WorkItemPath(item.Identifier);
            // Only removals not yet saved show the fault. The periodic save may have come after the last tap (how many
            // frames the start took rests on the model's load): then one more piece goes, which only memory holds.
            if (File.Exists(path) && Equals(LocalCatalogLoader.ReadWorkItem(path).ToDictionary()["progress"], item.ToDictionary()["progress"])
                && ServiceProvider.SceneCore is SplintaGameEngine { Pieces: { } pieces } engine)
            {
                int present = Enumerable.Range(0, pieces.Count).First(i => pieces[i]?.Transform is { } t && t != engine.Statue && t.SceneObject.ActiveSelf);
                engine.DisablePieces([present]);
            }
            progress = item.ToDictionary()["progress"];
            Assert.True(!File.Exists(path) || !Equals(LocalCatalogLoader.ReadWorkItem(path).ToDictionary()["progress"], progress), "the carving was saved already");
            var game = Platform.Navigation.Navigator.ModalChain().OfType<Kelm.Shardwell.UI.GameCanvasController>().Single();
            var alert = EngineObject.Instantiate(game.alertCanvasController!.GetComponent<Kelm.Shardwell.UI.AlertCanvasController>()!);
            alert.Initialize("CopyrightTitle", "CopyrightText", null, false, null);
            game.Present(alert, animated: true);
        });

        var run = Session(terminal, "--fast", "--taps", "3", "--data", data.Path);

        Assert.True(run.Code == 3, run.Text);
        Assert.Contains(run.Lines, l => l.StartsWith("the tap on the share button at (", StringComparison.Ordinal));
        Assert.True(path is not null && File.Exists(path), run.Text);
        Assert.Equal(progress, LocalCatalogLoader.ReadWorkItem(path).ToDictionary()["progress"]);
    }

    [Theory]
    [InlineData("127.0.0.1:8080")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("http://127.0.0.1/content")]
    [InlineData("http://user:pw@127.0.0.1")]
    [InlineData("http://127.0.0.1:8080/#x")]
    [InlineData("http://127.0.0.1:8080#")]
    public void ServerOption_NeedsAPlainHttpHost(string address)
    {
        Assert.Throws<ArgumentException>(() => PlayOptions.Parse(["--server", address]));
    }

    static (int Code, string Output, string Errors) Command(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        try { return (PlayCommand.Run(args, output, errors), output.ToString(), errors.ToString()); }
        finally { AppFolders.Reset(); }
    }

    [Theory]
    [InlineData("--data needs a value, not the option '--fast'", "--data", "--fast", "--taps", "1")]
    [InlineData("--statue needs a value, not the option '--data'", "--statue", "--data", "x")]
    [InlineData("--data needs a value", "--fast", "--data")]
    [InlineData("--taps needs a number no larger than 2147483647, not '99999999999'", "--taps", "99999999999")]
    [InlineData("--taps needs a number no larger than 2147483647, not '2147483648'", "--taps", "2147483648")]
    [InlineData("--taps needs a positive number, not '0'", "--taps", "0")]
    [InlineData("--taps needs a positive number, not '000'", "--taps", "000")]
    [InlineData("--taps needs a positive number, not '-3'", "--taps", "-3")]
    [InlineData("unknown option 'x'", "--fast", "x")]
    [InlineData("--server needs an http or https address with no path, query or fragment, not 'http://127.0.0.1:8080/#x'", "--server", "http://127.0.0.1:8080/#x")]
    public void AWrongCommandLine_EndsWithOneLineSayingWhy_AndTheUsage(string why, params string[] args)
    {
        var (code, output, errors) = Command(args);
        Assert.Equal(PlayCommand.UsageError, code);
        Assert.Empty(output);
        Assert.Equal(why + Environment.NewLine + PlayOptions.Usage + Environment.NewLine, errors);
    }

    /// <summary>
    /// A relative data folder is taken from the current folder: one removed under the shell that starts the run leaves
    /// nothing to take it from, and the run ends with one line saying so, as for a folder it cannot use, not a crash.
    /// </summary>
    [Fact]
    public async Task ARelativeDataFolderUnderACurrentFolderThatIsGone_EndsWithOneLine()
    {
        using var root = new TempFolder("play");
        var gone = root.Sub("gone");
        Directory.CreateDirectory(gone);
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        // The shell enters the folder and removes it before the app starts there.
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-c", "cd \"$1\" && rmdir \"$1\" && exec \"$2\" exec \"$3\" --fast --data d --taps 1", "sh", gone, host,
                     Path.Combine(AppContext.BaseDirectory, "Marbloom.Play.dll") }) info.ArgumentList.Add(arg);
        using var app = Process.Start(info)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = await app.StandardError.ReadToEndAsync();
        await app.WaitForExitAsync();

        Assert.True(app.ExitCode == PlayCommand.UsageError, $"exit {app.ExitCode}: {errors}{await output}");
        Assert.Equal("", await output);
        Assert.StartsWith("play: cannot use the data folder 'd': the current folder it is taken from is not there (", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>The closing lines' names for the files a run writes, each with its verb agreeing, and why a failed write failed.</summary>
    [Theory]
    [InlineData("persistent/preferences.json", "Changed", "the preferences on disk are not what the run wrote")]
    [InlineData("persistent/preferences.json", "Missing", "the preferences are not on disk")]
    [InlineData("persistent/WorkItems/0c5a3b0e-2f7e-4c59-9d3e-1f1f2a7d4a10.json", "Changed", "a figure's work item on disk is not what the run wrote")]
    [InlineData("persistent/WorkItems/0c5a3b0e-2f7e-4c59-9d3e-1f1f2a7d4a10.json.20261220T000000Z.unresumable", "Missing", "a copy kept aside of a figure's work item is not on disk")]
    [InlineData("external/RateState.json", "Changed", "the rating state on disk is not what the run wrote")]
    [InlineData("persistent/ProgressImages/0c5a3b0e-2f7e-4c59-9d3e-1f1f2a7d4a10.png", "Failed", "a figure's progress image")]
    public void TheClosingLines_NameEachFileAsItIs(string file, string state, string said)
    {
        using var data = new TempFolder("play");
        using var host = new HeadlessHost();
        AppFolders.UseRoot(data.Path);
        var path = data.Sub(file.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (state == "Failed") BlockSaves(path);
        try { AtomicFile.WriteAllText(path, "{}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (state == "Changed") File.WriteAllText(path, "{\"other\":1}");
        if (state == "Missing") File.Delete(path);
        Assert.Equal(Enum.Parse<WrittenState>(state), WrittenFiles.StateOf(path));

        var line = PlaySession.NotAsWritten(PlaySession.LabelOf(path), path, WrittenFiles.StateOf(path));

        if (state == "Failed") Assert.Equal($"{said} ({path}): {WrittenFiles.FailureOf(path)}", line);
        else Assert.Equal($"{said} ({path})", line);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--fast", "-h", "--bogus")]
    public void Help_PrintsTheUsageAlone(params string[] args)
    {
        var (code, output, errors) = Command(args);
        Assert.Equal(0, code);
        Assert.Equal(PlayOptions.Usage + Environment.NewLine, output);
        Assert.Empty(errors);
    }

    /// <summary>Every folder the app writes below the data folder, written out (the list's own entries are what is checked).</summary>
    public static TheoryData<string> WrittenFolders => new() { "persistent", "persistent/WorkItems", "persistent/ProgressImages", "cache", "external" };

    [Theory]
    [MemberData(nameof(WrittenFolders))]
    public void AFileInPlaceOfAFolderBelowTheDataFolder_EndsTheRunBeforeTheAppStarts_WithOneLineNamingIt(string sub)
    {
        using var data = new TempFolder("play");
        var blocked = Path.Combine(data.Path, sub);
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        // A file in its place cannot be written, even by root.
        File.WriteAllText(blocked, "");
        var (code, output, errors) = Command("--fast", "--taps", "1", "--data", data.Path);
        Assert.Equal(64, code);
        Assert.Empty(output);
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"play: cannot use the data folder '{data.Path}': its folder '{sub}' ", line);
    }

    /// <summary>Something other than a folder or a file where a folder goes: the line says what is there.</summary>
    [Theory]
    [InlineData("", "a pipe")]
    [InlineData("cache", "a pipe")]
    [InlineData("persistent/WorkItems", "a dangling link")]
    [InlineData("external", "a link to a file")]
    public void NoFolderWhereTheAppWritesOne_EndsTheRun_WithALineSayingWhatIsThere(string sub, string what)
    {
        using var temp = new TempFolder("play");
        var data = temp.Sub("data");
        var blocked = sub.Length == 0 ? data : Path.Combine(data, sub);
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        var file = temp.Sub("elsewhere.txt");
        File.WriteAllText(file, "theirs");
        if (what == "a pipe") SpecialFiles.Pipe(blocked);
        else File.CreateSymbolicLink(blocked, what == "a dangling link" ? temp.Sub("missing") : file);
        var (code, output, errors) = Command("--fast", "--taps", "1", "--data", data);
        Assert.Equal(64, code);
        Assert.Empty(output);
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var kind = what == "a pipe" ? "a device, pipe or socket" : "a link";
        var at = sub.Length == 0 ? "it" : $"its folder '{sub}'";
        Assert.Equal($"play: cannot use the data folder '{data}': {at} is not a folder ({kind} is there)", line);
        Assert.Equal("theirs", File.ReadAllText(file));
    }

    /// <summary>
    /// The write check writes a fresh name of its own: what stands at the fixed name an earlier version checked with is
    /// left as it is (a folder the user cannot empty too), never written through or waited on, and the check passes.
    /// </summary>
    [Theory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a dangling link")]
    [InlineData("a pipe")]
    [InlineData("a folder holding a read-only folder with a file")]
    public void WhatStandsAtTheWriteChecksOldName_IsLeftAlone_AndNothingElsewhereIsWritten(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder("play");
        var data = temp.Sub("data");
        Directory.CreateDirectory(data);
        var probe = Path.Combine(data, PlayCommand.ProbeName);
        var elsewhere = temp.Sub("v1.txt");
        var locked = Path.Combine(probe, "locked");
        if (what == "a pipe") SpecialFiles.Pipe(probe);
        else if (what.StartsWith("a folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(locked);
            File.WriteAllText(Path.Combine(locked, "inside"), "x");
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        else
        {
            if (what == "a link to a file elsewhere") File.WriteAllText(elsewhere, "theirs");
            File.CreateSymbolicLink(probe, elsewhere);
        }
        var kind = FileEntry.KindAt(probe);
        try
        {
            Assert.Null(SpecialFiles.WithoutWaiting(() => PlayCommand.DataFolderProblem(data), TimeSpan.FromSeconds(60), probe));
            Assert.Equal(kind, FileEntry.KindAt(probe));
            if (what.StartsWith("a folder", StringComparison.Ordinal)) Assert.Equal("x", File.ReadAllText(Path.Combine(locked, "inside")));
            if (what == "a link to a file elsewhere") Assert.Equal("theirs", File.ReadAllText(elsewhere));
            else Assert.False(File.Exists(elsewhere));
            // The check's own files are gone: the data folder holds what it held and the folders the app writes.
            Assert.Equal([PlayCommand.ProbeName, "cache", "external", "persistent"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { if (Directory.Exists(locked)) File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// A check killed between its write and its removal leaves its fresh name behind: a later check removes those an
    /// earlier process left, plain files alone, in the data folder and in each folder below it that it checks; one written
    /// since this process started (another check's, in progress), a link, a folder and other names stay.
    /// </summary>
    [Fact]
    public void AWriteChecksFileAnEarlierProcessLeft_IsRemovedByTheNextCheck_AndNothingElse()
    {
        using var temp = new TempFolder("play");
        var data = temp.Sub("data");
        var earlier = DateTime.UtcNow.AddHours(-1);
        var hex = new string('0', 40) + "abcdef";
        string Left(string folder, string name, bool old = true)
        {
            Directory.CreateDirectory(Path.Combine(data, folder));
            var path = Path.Combine(data, folder, name);
            File.WriteAllText(path, "write check\n");
            if (old) File.SetLastWriteTimeUtc(path, earlier);
            return path;
        }
        var gone = new[] { Left("", PlayCommand.ProbeName + "." + hex), Left(Path.Combine("persistent", "WorkItems"), PlayCommand.ProbeName + "." + hex + "0123") };
        var kept = new[]
        {
            Left("", PlayCommand.ProbeName + "." + hex + "1", old: false),
            Left("cache", PlayCommand.ProbeName + "." + hex.ToUpperInvariant()),
            Left("cache", PlayCommand.ProbeName + ".abc"),
            Left("", PlayCommand.ProbeName),
            Left("", PlayCommand.ProbeName + "."),
            Left("external", "mine." + hex),
        };
        var linked = Path.Combine(data, "external", PlayCommand.ProbeName + "." + hex);
        File.CreateSymbolicLink(linked, kept[^1]);
        var dangling = Path.Combine(data, "cache", PlayCommand.ProbeName + "." + hex);
        File.CreateSymbolicLink(dangling, temp.Sub("nowhere"));
        // The links themselves as old as the files left.
        long seconds = new DateTimeOffset(earlier).ToUnixTimeSeconds();
        Assert.All(new[] { linked, dangling }, l => Assert.Equal(0, lutimes(l, [seconds, 0, seconds, 0])));
        var folder = Path.Combine(data, "persistent", PlayCommand.ProbeName + "." + hex);
        Directory.CreateDirectory(folder);

        Assert.Null(PlayCommand.DataFolderProblem(data));

        Assert.All(gone, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        Assert.Equal(EntryKind.Link, FileEntry.KindAt(linked));
        Assert.Equal(EntryKind.Link, FileEntry.KindAt(dangling));
        Assert.True(Directory.Exists(folder));
    }

    /// <summary>
    /// A data folder whose path is so long that the longest path the app writes below it (the numbered copy kept aside of a
    /// figure it cannot resume, through its temporary file) passes the system's limit is refused by the check, not met by
    /// every later save; one a character shorter passes, and the figure's saves there go through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ADataFolderTooLongForTheLongestPathTheAppWrites_IsRefusedByTheCheck(int past)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder("play");
        const int PathMax = 4095;
        var id = Guid.NewGuid().ToString("D");
        string[] saves =
        [
            Path.Combine("persistent", "WorkItems", id + ".json.20261220T235959Z-99.unresumable"),
            Path.Combine("persistent", SplintaGameEngine.ProgressImagesFolder, id + ".png"), Path.Combine("persistent", "WorkItems", id + ".json"),
        ];
        int length = PathMax - (1 + saves[0].Length + AtomicFile.TemporaryNameAdds) + past;
        // Folders of up to 200 characters, to that length.
        var data = temp.Path;
        while (length - data.Length > 0)
        {
            int rest = length - data.Length - 1;
            data = Path.Combine(data, new string('d', rest > 200 ? Math.Min(200, rest - 2) : rest));
        }
        Assert.Equal(length, data.Length);

        var problem = PlayCommand.DataFolderProblem(data);

        if (past == 0)
        {
            Assert.Null(problem);
            foreach (var save in saves)
            {
                AtomicFile.WriteAllText(Path.Combine(data, save), "{}");
                Assert.Equal("{}", File.ReadAllText(Path.Combine(data, save)));
            }
        }
        else
        {
            Assert.NotNull(problem);
            Assert.Contains("cannot be written (", problem);
            Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(Path.Combine(data, saves[0]), "{}"));
        }
    }

    /// <summary>
    /// Something other than a plain file of the folder's own at the lock's name: the lock is refused before any folder is
    /// made. A hard link would lock the file elsewhere too, and a run on that file's folder would be told this one holds it.
    /// </summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a hard link to a file elsewhere")]
    public void ALockFileThatIsNoFile_EndsTheRun_BeforeAnyFolderIsMade(string what)
    {
        using var temp = new TempFolder("play");
        var data = temp.Sub("data");
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        if (what == "a folder") Directory.CreateDirectory(lockFile);
        else
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(temp.Sub("elsewhere"), "");
            Assert.Equal(0, link(temp.Sub("elsewhere"), lockFile));
        }
        var (code, _, errors) = Command("--fast", "--data", data);
        Assert.Equal(64, code);
        Assert.Contains(what == "a folder" ? "is not a file (a folder is there)" : "is not a file (a link is there)", errors, StringComparison.Ordinal);
        Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int lutimes([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, long[] times);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int link([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string existing,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string made);

    /// <summary>The data folder, or a folder the app writes below it, on a full disk: the check's bytes are refused.</summary>
    [FullDiskTheory]
    [InlineData("")]
    [MemberData(nameof(WrittenFolders))]
    public void AFullFolder_EndsTheRunBeforeTheAppStarts_WithOneLineNamingIt(string sub)
    {
        using var temp = new TempFolder("play");
        var data = temp.Sub("data");
        using var disk = FullDisk.At(Path.Combine(data, sub));
        disk.Fill();
        var seen = disk.Through(data);
        var (code, output, errors) = Command("--fast", "--taps", "1", "--data", seen);
        Assert.Equal(64, code);
        Assert.Empty(output);
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var what = sub.Length == 0 ? "it" : $"its folder '{sub}'";
        Assert.StartsWith($"play: cannot use the data folder '{seen}': {what} cannot be written (No space left on device", line);
    }

    [Theory]
    [InlineData("persistent/preferences.json", "the preferences")]
    [InlineData("cache/screenshot.png", "the share screenshot")]
    public void AFolderWhereTheAppSavesAFile_IsAWarning_AndTheRunEndsSayingWhatWasNotSaved(string blocked, string what)
    {
        using var data = new TempFolder("play");
        var path = data.Sub(blocked.Split('/'));
        Directory.CreateDirectory(path);
        var (code, output, errors) = Command("--fast", "--taps", "2", "--data", data.Path);
        var run = new Run(code, output);

        Assert.True(run.Code == PlaySession.NotSaved, run.Text + errors);
        Assert.Empty(errors);
        // Warnings, never a trace; the figure is saved and the game screen closed.
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal));
        Assert.Equal("stopped after 2 taps", run.Lines.Last(l => l.StartsWith("stopped", StringComparison.Ordinal)));
        Assert.NotEqual("0", run.WorkItem().GetProperty("progress").GetString());
        Assert.Contains("figure cat: unfinished", run.Lines);
        Assert.StartsWith($"not saved: {what} ({path}): ", Assert.Single(run.Lines, l => l.StartsWith("not saved: ", StringComparison.Ordinal)));
        if (what == "the preferences") Assert.Contains(run.Lines, l => l.StartsWith($"[Warning] Preferences file '{path}' was not saved: ", StringComparison.Ordinal));
        else Assert.Equal(["share: answered", "screenshot: none"], run.Lines.Where(l => l is "share: answered" or "screenshot: none"));
    }

    /// <summary>
    /// A folder standing at the name of a document the run downloads is the user's: it is left whole, all it holds too;
    /// that download fails with one warning naming it, and the run goes on with what it has.
    /// </summary>
    [Theory]
    [InlineData("persistent/catalog")]
    [InlineData("external/RateRules.json")]
    public void AFolderAtADownloadsName_IsLeftWhole_AndTheDownloadFailsWithOneWarning(string blocked)
    {
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json") with { ETag = "\"c1\"" });
        server.Map("/assets/10200/Android/cat", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "assets", "10200", "Android", "cat"))));
        server.Map(RulesRoute, Reply.Text("{}", "application/json"));
        using var data = new TempFolder("play");
        var path = data.Sub(blocked.Split('/'));
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        File.WriteAllText(Path.Combine(path, "inside", "theirs"), "kept");

        var run = Play("--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path, "--taps", "1");

        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside", "theirs")));
        Assert.Equal($"[Warning] File '{path}' is a folder, in the way of a file the app writes there; it is left as it is",
            Assert.Single(run.Lines, l => l.Contains(path, StringComparison.Ordinal)));
    }

    /// <summary>The app started as a run of its own, in another process, as a second terminal would start it.</summary>
    static Process StartApp(params string[] args)
    {
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marbloom.Play.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("the app did not start");
    }

    /// <summary>
    /// Every folder and file below the folder with its modification time, and each file's bytes' hash (the held lock
    /// file's length: it cannot be opened, as no other run can).
    /// </summary>
    static string[] Tree(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(path => Path.GetRelativePath(folder, path) + " " + File.GetLastWriteTimeUtc(path).Ticks + " " +
                            (!File.Exists(path) ? "/" : Path.GetFileName(path) == DataFolderLock.FileName ? new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture)
                                : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))))
            .Append(". " + Directory.GetLastWriteTimeUtc(folder).Ticks)
            .ToArray();

    static string InUseLine(string folder) => $"play: the data folder is in use by another run ('{folder}')";

    [Fact]
    public async Task ARunOnADataFolderAnotherHolds_EndsAtOnceWithOneLine_AndTouchesNothing()
    {
        using var data = new TempFolder("play");
        Directory.CreateDirectory(data.Sub("persistent", "WorkItems"));
        File.WriteAllText(data.Sub("persistent", "WorkItems", Guid.NewGuid() + ".json"), "{}");
        using var held = DataFolderLock.TryTake(data.Path, out var inUse, out var problem);
        Assert.True(held is not null, problem);
        Assert.False(inUse);
        var before = Tree(data.Path);

        // Refused in another process and in this one alike.
        using var app = StartApp("--fast", "--taps", "1", "--data", data.Path);
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        await app.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(64, app.ExitCode);
        Assert.Equal("", await output);
        Assert.Equal(InUseLine(data.Path) + Environment.NewLine, await errors);

        var (code, shown, refused) = Command("--fast", "--taps", "1", "--data", data.Path);
        Assert.Equal(64, code);
        Assert.Empty(shown);
        Assert.Equal(InUseLine(data.Path) + Environment.NewLine, refused);

        Assert.Equal(before, Tree(data.Path));
    }

    [Fact]
    public async Task ARunKilledWhileItHoldsTheDataFolder_LeavesItFree_AndARunThatEndsLetsGoOfIt()
    {
        using var data = new TempFolder("play");
        // Paced on the real clock with taps to spare, it is still running when it is killed.
        using var app = StartApp("--taps", "100000", "--data", data.Path);
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            // Its first line comes once it holds the folder.
            var first = await app.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(first is not null, "the first run showed nothing: " + (app.HasExited ? await errors : ""));
            var (code, output, refused) = Command("--fast", "--taps", "1", "--data", data.Path);
            Assert.Equal(64, code);
            Assert.Empty(output);
            Assert.Equal(InUseLine(data.Path) + Environment.NewLine, refused);
            Assert.False(app.HasExited, "the first run ended by itself: " + (app.HasExited ? await errors : ""));
        }
        finally
        {
            app.Kill(entireProcessTree: true);
            await app.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        }

        var next = Command("--fast", "--taps", "1", "--data", data.Path);
        Assert.True(next.Code == 0, next.Output + next.Errors);
        using var held = DataFolderLock.TryTake(data.Path, out var inUse, out var problem);
        Assert.True(held is not null, problem);
        Assert.False(inUse);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    static string Bits(string state) => Encoding.ASCII.GetString(Convert.FromBase64String(state));
    static string State(string bits) => Convert.ToBase64String(Encoding.ASCII.GetBytes(bits));

    /// <summary>
    /// A stored figure as another version might leave it. One the app cannot resume starts fresh, with a warning naming where
    /// the stored copy is kept, a copy made before anything is saved over it and never taken for a figure; fields the app
    /// does not know are saved along.
    /// </summary>
    [Fact]
    public void AStoredFigureTheAppCannotResume_StartsFresh_AndItsStoredCopyIsKeptAside()
    {
        using var made = new TempFolder("play");
        var first = Play("--fast", "--taps", "5", "--data", made.Path);
        var stored = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(first.Shown("work item")))!.AsObject();
        var relative = Path.GetRelativePath(made.Path, first.Shown("work item"));
        var id = stored["id"]!.GetValue<string>();
        var bits = Bits(stored["state"]!.GetValue<string>());
        Assert.Contains('0', bits);

        var cases = new (string Name, Action<System.Text.Json.Nodes.JsonObject> Change, string? Warning)[]
        {
            ("state cut in half", o => o["state"] = State(bits[..(bits.Length / 2)]), $"saved state of {bits.Length / 2} bits does not fit {bits.Length} slots; work item {id} starts fresh"),
            ("state made longer", o => o["state"] = State(bits + "0101"), $"saved state of {bits.Length + 4} bits does not fit {bits.Length} slots; work item {id} starts fresh"),
            ("another detail level", o => o["container"]!["lod"] = o["container"]!["lod"]!.GetValue<string>() == "500" ? "1000" : "500",
                $"saved state of {bits.Length} bits does not fit "),
            ("no state", o => o.Remove("state"), $"work item {id} at {stored["progress"]!.GetValue<string>()} has no saved state; it starts fresh"),
            ("never carved", o => { o.Remove("state"); o["progress"] = "0"; }, null),
        };
        foreach (var (name, change, warning) in cases)
        {
            using var data = new TempFolder("play");
            CopyTree(made.Path, data.Path);
            var file = Path.Combine(data.Path, relative);
            var changed = stored.DeepClone().AsObject();
            change(changed);
            changed["later"] = System.Text.Json.Nodes.JsonNode.Parse("""{"kept":[1,"two",null]}""");
            File.WriteAllText(file, changed.ToJsonString());
            var before = File.ReadAllBytes(file);

            var run = Session("--fast", "--taps", "1", "--data", data.Path);
            Assert.True(run.Code == 0, name + ": " + run.Text);
            Assert.Contains(run.Lines, l => l.StartsWith($"work item {id} of ", StringComparison.Ordinal) && l.Contains(" at 0.0 %: ", StringComparison.Ordinal));
            var aside = Directory.GetFiles(Path.GetDirectoryName(file)!).Where(f => f != file).ToArray();
            var warned = run.Lines.Where(l => l.StartsWith("[Warning] SplintaGameEngine.Init: ", StringComparison.Ordinal)).ToArray();
            if (warning is null)
            {
                Assert.True(aside.Length == 0 && warned.Length == 0, name + ": " + run.Text);
            }
            else
            {
                var kept = Assert.Single(aside);
                var line = Assert.Single(warned);
                Assert.True(line.Contains(warning, StringComparison.Ordinal) && line.Contains(kept, StringComparison.Ordinal), name + ": " + line);
                Assert.Equal(before, File.ReadAllBytes(kept));
            }
            // The figures tab lists the figure once, the copy aside not at all.
            Assert.Equal(["figure cat: unfinished"], run.Lines.Where(l => l.StartsWith("figure ", StringComparison.Ordinal)));
            var saved = run.WorkItem();
            Assert.Equal(id, saved.GetProperty("id").GetString());
            Assert.Equal("""{"kept":[1,"two",null]}""", saved.GetProperty("later").GetRawText());
        }
    }

    /// <summary>The terminal, which acts once (on the app's thread) at the first line that begins so.</summary>
    sealed class TerminalAt : StringWriter
    {
        readonly List<(string Start, Action Shown)> _waiting;

        public TerminalAt(string start, Action shown) => _waiting = [(start, shown)];

        /// <summary>Also acts once at the first line that begins with <paramref name="start"/>.</summary>
        public TerminalAt Then(string start, Action shown)
        {
            _waiting.Add((start, shown));
            return this;
        }

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            int at = _waiting.FindIndex(w => value?.StartsWith(w.Start, StringComparison.Ordinal) == true);
            if (at < 0) return;
            var shown = _waiting[at].Shown;
            _waiting.RemoveAt(at);
            shown();
        }
    }

    /// <summary>
    /// The lock is on a file: once the file at the folder's lock path is no longer the one held (the folder moved away,
    /// the file removed), another run may take the folder, so this one saves nothing more there, makes no folder again
    /// under the old name, and says so at the end.
    /// </summary>
    [Theory]
    [InlineData("the folder moved away")]
    [InlineData("the lock file removed")]
    public void ARunWhoseLockIsNoLongerAtItsPath_SavesNothingMore_AndEndsNotSaved(string change)
    {
        using var temp = new TempFolder("play");
        var data = temp.Sub("data");
        string[]? atChange = null;
        var output = new TerminalAt("work item ", () =>
        {
            if (change == "the folder moved away") Directory.Move(data, temp.Sub("moved"));
            else
            {
                File.Delete(Path.Combine(data, DataFolderLock.FileName));
                atChange = Tree(data);
            }
        });
        var errors = new StringWriter();
        int code;
        try { code = PlayCommand.Run(["--fast", "--taps", "3", "--data", data], output, errors); }
        finally { AppFolders.Reset(); }
        var text = output.ToString();

        Assert.True(code == PlaySession.NotSaved, text + errors);
        Assert.Contains($"not saved: anything after the run lost its data folder: the data folder's lock file '{Path.Combine(data, DataFolderLock.FileName)}' is no longer the one this run holds", text);
        if (atChange is null) Assert.False(Directory.Exists(data), text);
        else Assert.Equal(atChange, Tree(data));
    }

    /// <summary>
    /// A data folder typed with ".." after a missing folder or after a link: the system reads ".." through the folders
    /// that are there (a link's parent is its target's), so the run takes the folder as the system finds it, once, and
    /// its lock, check, saves and closing lines all name that one.
    /// </summary>
    [Theory]
    [InlineData("nosuch/../d", "d")]
    [InlineData("lk/../d", "far/d")]
    public void ADataFolderTypedWithDotDot_IsTheFolderTheSystemFinds_AndTheRunSavesThere(string typed, string found)
    {
        using var temp = new TempFolder("play");
        Directory.CreateDirectory(temp.Sub("far", "x"));
        File.CreateSymbolicLink(temp.Sub("lk"), temp.Sub("far", "x"));

        var (code, output, errors) = Command("--fast", "--taps", "2", "--data", Path.Combine(temp.Path, typed));

        Assert.True(code == 0, output + errors);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var item = Assert.Single(lines, l => l.StartsWith("work item: ", StringComparison.Ordinal))["work item: ".Length..];
        Assert.DoesNotContain("..", item);
        var folder = temp.Sub(found.Split('/'));
        Assert.True(File.Exists(Path.Combine(folder, "persistent", "WorkItems", Path.GetFileName(item))), output);
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)), output);
        Assert.Equal(found == "d" ? ["d", "far", "lk"] : ["far", "lk"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AnUnusableDataFolder_EndsTheRunWithOneLineNamingIt()
    {
        using var temp = new TempFolder("play");
        var file = temp.Sub("a-file");
        File.WriteAllText(file, "");
        var locked = temp.Sub("lock-blocked");
        Directory.CreateDirectory(Path.Combine(locked, DataFolderLock.FileName));
        var piped = temp.Sub("lock-piped");
        Directory.CreateDirectory(piped);
        var pipe = SpecialFiles.Pipe(Path.Combine(piped, DataFolderLock.FileName));
        // A link there would lock a file elsewhere, or make one.
        var dangling = temp.Sub("lock-dangling");
        Directory.CreateDirectory(dangling);
        var nowhere = temp.Sub("made-through-the-link");
        File.CreateSymbolicLink(Path.Combine(dangling, DataFolderLock.FileName), nowhere);
        var linked = temp.Sub("lock-linked");
        Directory.CreateDirectory(linked);
        var other = temp.Sub("someone-elses");
        File.WriteAllText(other, "theirs");
        File.CreateSymbolicLink(Path.Combine(linked, DataFolderLock.FileName), other);
        var notAFile = $"its lock file '{DataFolderLock.FileName}' is not a file";
        foreach (var (folder, why) in new[]
                 {
                     ("/proc/nope", ""), (Path.Combine(file, "data"), ""),
                     (locked, notAFile + " (a folder is there)"), (piped, notAFile + " (a device, pipe or socket is there)"),
                     (dangling, notAFile + " (a link is there)"), (linked, notAFile + " (a link is there)"),
                 })
        {
            var (code, output, errors) = SpecialFiles.WithoutWaiting(() => Command("--fast", "--data", folder), pipe);
            Assert.Equal(64, code);
            Assert.Empty(output);
            var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"play: cannot use the data folder '{folder}': {why}", line);
        }
        Assert.False(File.Exists(nowhere));
        Assert.Equal("theirs", File.ReadAllText(other));
    }
}
