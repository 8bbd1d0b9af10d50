using System.Globalization;
using System.Security.Cryptography;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.UI.Controls;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.Logic;
using Platform.Engine;
using TestKit;

namespace Marbloom.Play.Tests;

/// <summary>
/// The whole play command over several launches on one data folder whose disk turns hostile at a seeded moment of each
/// launch (before it, or a frame of its carving, always before a write of the blocked file follows): a file the app
/// writes gets a folder at each write's fresh temporary name before its create (which fails on it, the folder left whole) or a full disk at its temporary file (the
/// writer's create of it refused, as a full disk refuses it, so each write of it fails), a folder at the file itself (the
/// writer's final rename fails), its folder becomes a file, or the file is replaced by a link to the full device after a write (no
/// write fails: the next one replaces the link; with none, the file is gone); the block is lifted before the next
/// launch. Each holds for root as for
/// anyone, with no mount. After every launch: a file the closing lines name is one this run wrote, on disk as the app
/// holds it; a file whose last write failed, one the launch wrote that is gone, and the figure when its file is not the
/// carving, are named on "not saved:" lines, with exit code 4; once the block is lifted, every file whose last save the
/// app answered "saved" reads back as written; and the next launch opens the figure at the progress on
/// disk, never below what was last reported saved. The folder also holds a <see cref="Shelf"/> of figures the command
/// leaves be; each share panel's picture is held to the statue carved (<see cref="ShareJudge"/>), and nothing of the app
/// is alive after the quit. A failure names the seed, the launch and the block in force;
/// DISK_REPLAY=seed runs that seed alone (the same blocks at the same frames of the carving), also one outside the table.
/// </summary>
public sealed class HostileDiskTests(Xunit.Abstractions.ITestOutputHelper log)
{
    const int Launches = 4;
    /// <summary>
    /// A launch of the few taps below runs about this many frames once the carving has started; blocks come within them.
    /// Frames are counted from the carving's start (the terminal's line on the figure): before it the splash and the
    /// session wait on other threads, so the count there differs from run to run.
    /// </summary>
    const int BlockFramesWithin = 120;

    public static TheoryData<int> Seeds
    {
        get
        {
            if (ReplaySwitch.Disk.Read() is { } replay) return new() { replay.Int("seed") };
            return new() { 9, 12, 16, 23, 28, 29, 38 };
        }
    }

    enum Store { WorkItem, ProgressImage, Preferences, RateState, Screenshot }

    /// <summary>
    /// How a file is blocked. <see cref="Kind.ReplacedAfterWrite"/> makes no write fail (the app's atomic rename replaces
    /// the link): it is the file lost after a write, which the next write of it restores. <see cref="Kind.FolderAtFile"/>
    /// fails each write at its last step, the rename over the file, with what was on disk kept aside until the lift.
    /// </summary>
    enum Kind { FolderAtTemporary, FullAtTemporary, ReplacedAfterWrite, FolderIsAFile, FolderAtFile }

    /// <summary>
    /// How each file can be blocked so that the test still knows what the app holds or whether its last write failed, and
    /// the last frame of the carving a block of it may come at so that a write of it still follows: the preferences and the
    /// rating state are written as the launch starts only, the screenshot at the share (some 40 frames in, past 3 taps),
    /// the figure's files while it is carved (some 80 frames, past 3 taps) and at the quit.
    /// </summary>
    static readonly Dictionary<Store, (Kind[] Kinds, int LastFrame)> Blocks = new()
    {
        [Store.WorkItem] = ([Kind.FolderAtTemporary, Kind.FullAtTemporary, Kind.ReplacedAfterWrite, Kind.FolderIsAFile, Kind.FolderAtFile], 60),
        [Store.ProgressImage] = ([Kind.FullAtTemporary, Kind.ReplacedAfterWrite, Kind.FolderAtFile], 60),
        [Store.Preferences] = ([Kind.FullAtTemporary], 0),
        [Store.RateState] = ([Kind.FullAtTemporary], 0),
        [Store.Screenshot] = ([Kind.FullAtTemporary, Kind.ReplacedAfterWrite, Kind.FolderAtFile], 30),
    };

    /// <summary>Where a store's file lives below the data folder; the figure's files need its identifier.</summary>
    static string? FileOf(Store store, string data, string? figure) => store switch
    {
        Store.WorkItem => figure is null ? null : Path.Combine(data, "persistent", "WorkItems", figure + ".json"),
        Store.ProgressImage => figure is null ? null : Path.Combine(data, "persistent", SplintaGameEngine.ProgressImagesFolder, figure + ".png"),
        Store.Preferences => Path.Combine(data, "persistent", Preferences.FileName),
        Store.RateState => Path.Combine(data, "external", "RateState.json"),
        _ => Path.Combine(data, "cache", GameCanvasController.ScreenshotFileName),
    };

    /// <summary>A launch's block: what, how, from which frame of the carving (0: before the launch starts).</summary>
    sealed record Plan(Store Store, Kind Kind, int Frame)
    {
        public override string ToString() => $"{Store} blocked by {Kind} from {(Frame == 0 ? "before the launch" : "the carving's frame " + Frame)}";

        public static Plan? Draw(Random random)
        {
            if (random.Next(8) == 0) return null;
            var store = (Store)random.Next(Blocks.Count);
            var (kinds, last) = Blocks[store];
            var kind = kinds[random.Next(kinds.Length)];
            int frame = random.Next(4) == 0 ? 0 : random.Next(1, BlockFramesWithin);
            // Drawn as before for every store, so the seeds keep their taps; brought within the frames a write follows.
            if (frame > last) frame = last == 0 ? 0 : 1 + (frame - 1) % last;
            // A work item lost before the launch is rightly a fresh figure; lost while carved, the app holds it.
            if (store == Store.WorkItem && kind is Kind.ReplacedAfterWrite or Kind.FolderAtFile) frame = Math.Max(frame, 1);
            return new Plan(store, kind, frame);
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void SeededBlocksOverFourLaunches_EveryFileIsSavedOrNamed_AndNoFigureIsLost(int seed)
    {
        using var data = new TempFolder("hostile-disk");
        SweepFolders(data.Path);
        using var images = new OwnProgressImages();
        var shelf = Shelf.Put(data.Path, seed, images);
        var figure = new Figure();
        for (int launch = 0; launch < Launches; launch++)
        {
            var random = new Random(seed * 1009 + launch);
            var plan = Plan.Draw(random);
            int taps = random.Next(3, 14);
            var run = new Launch(data.Path, plan, figure);
            run.Play(taps);
            var problems = run.Problems();
            run.Lift();
            problems.AddRange(run.SavedButNotOnDisk());
            problems.AddRange(figure.AfterLaunch(data.Path, run));
            problems.AddRange(shelf.AfterLaunch(data.Path, run, images));
            log.WriteLine($"launch {launch} (--taps {taps}), {plan?.ToString() ?? "no block"}: {run.Summary}; the shelf: {shelf}");
            if (problems.Count > 0)
                throw new Xunit.Sdk.XunitException(
                    $"seed {seed}, launch {launch} (--taps {taps}), {plan?.ToString() ?? "no block"} ({run.Summary}):\n  " + string.Join("\n  ", problems) +
                    $"\n  rerun alone: {ReplaySwitch.Disk.Command(seed.ToString(CultureInfo.InvariantCulture), "tests/Marbloom.Play.Tests", "HostileDisk")}" +
                    "\n  terminal:\n" + run.Output + run.Errors);
        }
    }

    /// <summary>
    /// The writer clears stale temporary files of a folder at its first write there in a process; one write of ours in
    /// each folder first, so that clearing never takes a block for a write of the app.
    /// </summary>
    static void SweepFolders(string data)
    {
        foreach (var sub in PlayCommand.WrittenFolders)
        {
            var probe = Path.Combine(data, sub, ".sweep");
            AtomicFile.WriteAllBytes(probe, [1]);
            File.Delete(probe);
        }
    }

    /// <summary>
    /// The figures the data folder holds before the first launch beside the one the runs carve: a complete one of the
    /// statue carved, and of other statues unfinished and complete ones, one of them opened later than any carving will
    /// be; each with a progress image of its own. The command opens none of them. After every launch the figure it
    /// opened is of the statue it carves; the figures tab lists each of the shelf's figures and the one carved, complete
    /// ones with their award; and each figure's progress image, as the app reads it, is that figure's own.
    /// </summary>
    sealed class Shelf
    {
        public const string Carved = "cat";
        readonly List<WorkItem> _figures = [];

        public override string ToString() => string.Join(", ", _figures.Select(f => $"{f.SourceItemIdentifier} {(Complete(f) ? "complete" : "unfinished")}"));

        static bool Complete(WorkItem item) => WorkListViewItem.ShowsAward(item);

        public static Shelf Put(string data, int seed, OwnProgressImages images)
        {
            var random = new Random(seed);
            var catalog = new LocalCatalogLoader().LoadCategories(File.ReadAllText(Path.Combine(TestKit.ShippedAssets.ResourcesRoot, "catalog.json")));
            var others = catalog.SelectMany(c => c.Items).Where(i => i.Identifier != Carved).OrderBy(_ => random.Next()).Take(3).ToArray();
            var carved = catalog.SelectMany(c => c.Items).Single(i => i.Identifier == Carved);
            var shelf = new Shelf();
            var now = DateTime.UtcNow;
            shelf.Add(data, carved, 1f, now.AddDays(-random.Next(1, 30)), random, images);
            shelf.Add(data, others[0], 0.1f + 0.8f * random.NextSingle(), now.AddDays(random.Next(1, 30)), random, images);
            shelf.Add(data, others[1], 1f, now.AddDays(-random.Next(1, 30)), random, images);
            shelf.Add(data, others[2], 0.1f + 0.8f * random.NextSingle(), now.AddDays(-random.Next(1, 30)), random, images);
            return shelf;
        }

        void Add(string data, CatalogItem statue, float progress, DateTime opened, Random random, OwnProgressImages images)
        {
            var container = statue.Containers![random.Next(statue.Containers!.Length)];
            var item = new WorkItem(statue, statue.Materials![random.Next(statue.Materials!.Length)], container.Name!, container.Lod!) { Progress = progress, LastOpenedDate = opened };
            var file = FileOf(Store.WorkItem, data, item.Identifier)!;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Json.Serialize(item.ToDictionary()));
            // A disc of a colour of its own on transparent black, as a progress image is.
            var image = new Texture2D(SplintaGameEngine.ProgressImageSize, SplintaGameEngine.ProgressImageSize);
            var colour = new Color32((byte)random.Next(40, 256), (byte)random.Next(40, 256), (byte)random.Next(40, 256), 255);
            int size = image.Width, radius = size / 4 + random.Next(size / 4);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    image.SetPixel(x, y, (x - size / 2) * (x - size / 2) + (y - size / 2) * (y - size / 2) < radius * radius ? colour : default);
            var png = FileOf(Store.ProgressImage, data, item.Identifier)!;
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            File.WriteAllBytes(png, image.EncodeToPng());
            _figures.Add(item);
            images.Put(item.Identifier, image.Pixels.ToArray());
        }

        public List<string> AfterLaunch(string data, Launch run, OwnProgressImages images)
        {
            var problems = new List<string>();
            if (run.Held is { } held)
            {
                if (held.SourceItemIdentifier != Carved) problems.Add($"the launch opened figure {held.Identifier} of '{held.SourceItemIdentifier}', not one of '{Carved}'");
                if (_figures.Any(f => f.Identifier == held.Identifier)) problems.Add($"the launch opened the shelf's figure {held.Identifier} of '{held.SourceItemIdentifier}'");
            }
            // The figures tab at the launch's end: every figure of the shelf, complete ones with their award, and the carving.
            if (run.FiguresTab is { } tab)
            {
                var expected = _figures.Select(f => Line(f.SourceItemIdentifier, Complete(f))).ToList();
                if (run.Held is { } carving) expected.Add(Line(carving.SourceItemIdentifier, Complete(carving)));
                var shown = tab.ToList();
                foreach (var line in expected.ToArray())
                    if (shown.Remove(line)) expected.Remove(line);
                if (expected.Count > 0) problems.Add("the figures tab lacks " + string.Join(", ", expected.Select(l => l.Trim())) + "; it lists " + string.Join(", ", tab.Select(l => l.Trim())));
            }
            else if (run.Held is not null) problems.Add("the launch showed no figures tab");
            // Each figure's picture, as the app reads it: the shelf's as put, the carving's as its last save wrote it.
            AppFolders.UseRoot(data);
            try { problems.AddRange(images.Judge(run.Held is { } carving ? [.. _figures, carving] : _figures)); }
            finally { AppFolders.Reset(); }
            return problems;
        }

        static string Line(string statue, bool complete) => $"  figure {statue}: {(complete ? "complete, with its award" : "unfinished")}";
    }

    /// <summary>The figure across launches: its identifier and the least progress the disk must keep.</summary>
    sealed class Figure
    {
        public string? Id;
        /// <summary>The progress of the last launch whose work item was on disk as carved.</summary>
        public float Floor;
        /// <summary>The work item's progress on disk after the last launch, as its file has it.</summary>
        public string? OnDisk;

        public List<string> AfterLaunch(string data, Launch run)
        {
            var problems = new List<string>();
            // The next launch resumes what is on disk: the figure it opens is the one left, at that progress.
            if (run.Opened is { } opened && Id is not null)
            {
                if (opened.Id != Id) problems.Add($"the launch opened figure {opened.Id}, not the unfinished {Id}");
                else if (OnDisk is not null && opened.Progress != OnDisk) problems.Add($"the figure opened at {opened.Progress}, its file on disk holds {OnDisk}");
            }
            if (run.Held is { } held)
            {
                Id = held.Identifier;
                if (run.HeldReadsBack) Floor = Progress(held);
            }
            if (Id is null) return problems;
            var file = FileOf(Store.WorkItem, data, Id)!;
            WorkItem? stored = null;
            try { stored = LocalCatalogLoader.ReadWorkItem(file); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { problems.Add($"the figure's work item cannot be read once the block is lifted: {e.Message}"); }
            if (stored is not null)
            {
                OnDisk = (string?)stored.ToDictionary()["progress"];
                if (Progress(stored) < Floor) problems.Add($"figure lost: its work item is at {OnDisk}, below the {Floor:0.####} reported saved");
            }
            return problems;
        }

        /// <summary>The progress as the work item's file holds it.</summary>
        static float Progress(WorkItem item) => float.Parse((string)item.ToDictionary()["progress"]!, CultureInfo.InvariantCulture);
    }

    /// <summary>The size and time of a file, or of a link itself; two stamps differ when it was written between them.</summary>
    readonly record struct Stamp(bool Exists, bool Link, long Length, DateTime Written)
    {
        public static Stamp Of(string? path)
        {
            if (path is null) return default;
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return new Stamp(true, true, 0, default);
            return info.Exists ? new Stamp(true, false, info.Length, info.LastWriteTimeUtc) : default;
        }
    }

    /// <summary>One launch of the play command under a plan, watched frame by frame.</summary>
    sealed class Launch(string data, Plan? plan, Figure figure)
    {
        readonly Dictionary<Store, Stamp> _before = new();
        readonly Dictionary<Store, Stamp> _seen = new();
        readonly ShareJudge _shares = new();
        EngineHost? _host;
        readonly List<string> _shareProblems = [];
        string? _file;
        bool _armed, _hooked, _carving;
        /// <summary>The file a link to the full device took the place of, put back when the block is lifted.</summary>
        byte[]? _kept;
        int _frame, _carvingFrame, _code;
        /// <summary>For a block at the temporary name (a folder, or the full device): whether the last write met it (null: none did).</summary>
        bool? _lastFailed;

        public WorkItem? Held { get; private set; }
        public (string Id, string? Progress)? Opened { get; private set; }
        public bool HeldReadsBack { get; private set; }
        public string Output { get; private set; } = "";
        public string Errors { get; private set; } = "";
        int _armedAt = -1;
        /// <summary>
        /// Each file of the data folder the app gave a save's answer for, and for its last answer "saved" the hash of the
        /// bytes its last write put there (null: no write of it went through).
        /// </summary>
        readonly Dictionary<string, (bool Saved, byte[]? Hash)> _answers = new(StringComparer.Ordinal);

        /// <summary>How the launch went, for the test's log and a failure.</summary>
        public string Summary => $"exit {_code} after {_frame} frames, {_carvingFrame} of them carving, the block {(_armedAt < 0 ? "never came" : "came at its frame " + _armedAt)}" +
            (_lastFailed is { } failed ? $", its file's last write {(failed ? "failed" : "went through")}" : "");

        public void Play(int taps)
        {
            foreach (var store in Enum.GetValues<Store>()) _before[store] = Stamp.Of(FileOf(store, data, figure.Id));
            if (plan is { Frame: 0 }) TryArm(figure.Id);
            var output = new Terminal(Hook);
            var errors = new StringWriter();
            WrittenFiles.Answering += NoteAnswer;
            try { _code = PlayCommand.Run(["--fast", "--taps", taps.ToString(CultureInfo.InvariantCulture), "--data", data], output, errors); }
            finally
            {
                WrittenFiles.Answering -= NoteAnswer;
                _shares.Dispose();
                AppFolders.Reset();
            }
            _shareProblems.AddRange(_shares.Judge());
            // The quit writes too: one look after it.
            Observe(rearm: false);
            NoteWrites();
            Output = output.ToString();
            Errors = errors.ToString();
            // The tab the closing lines list: the last one shown.
            var lines = Output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            int tab = Array.FindLastIndex(lines, l => l.StartsWith("screen: ", StringComparison.Ordinal) && l.EndsWith("> Figures", StringComparison.Ordinal));
            FiguresTab = tab < 0 ? null : lines.Skip(tab + 1).TakeWhile(l => l.StartsWith("  figure ", StringComparison.Ordinal)).ToArray();
        }

        /// <summary>The figures tab as the launch's end showed it, a line a figure; null when it was not shown.</summary>
        public string[]? FiguresTab { get; private set; }

        /// <summary>At the session's first line, a step at the start of each frame of its host; the carving starts at the figure's line.</summary>
        void Hook(string line)
        {
            if (line.StartsWith("work item ", StringComparison.Ordinal) && line.Contains(" of '", StringComparison.Ordinal)) _carving = true;
            if (_hooked || EngineHost.Current is not { IsMainThread: true } host) return;
            _hooked = true;
            _host = host;
            host.AddInputUpdater(OnFrame);
        }

        void OnFrame()
        {
            _frame++;
            if (ServiceProvider.SceneCore?.CurrentWorkItem is { } item)
            {
                if (Held is null) Opened = (item.Identifier, (string?)item.ToDictionary()["progress"]);
                Held = item;
            }
            if (_carving) _carvingFrame++;
            Observe(rearm: true);
            NoteWrites();
            _shareProblems.AddRange(_shares.Judge());
            if (!_armed && plan is not null && _carvingFrame >= plan.Frame && (plan.Frame == 0 || _carving)) TryArm(Held?.Identifier ?? figure.Id);
        }

        /// <summary>The stores whose file this launch has written: a regular file other than the one there at the start.</summary>
        readonly HashSet<Store> _written = [];

        /// <summary>The file of a store before the launch; none for a figure other than the one the launch began with.</summary>
        Stamp Before(Store store, string? id) => FileOf(store, data, id) == FileOf(store, data, figure.Id) ? _before[store] : default;

        void NoteWrites()
        {
            foreach (var store in Enum.GetValues<Store>())
            {
                var now = Stamp.Of(FileOf(store, data, Held?.Identifier));
                if (now.Exists && !now.Link && now != Before(store, Held?.Identifier)) _written.Add(store);
            }
        }

        void TryArm(string? id)
        {
            if (FileOf(plan!.Store, data, id) is not { } file) return;
            _file = file;
            _armed = true;
            _armedAt = _carvingFrame;
            switch (plan.Kind)
            {
                case Kind.FolderAtTemporary or Kind.FullAtTemporary:
                    _refusing = file;
                    AtomicFile.Opening += Refuse;
                    break;
                case Kind.ReplacedAfterWrite:
                    // The disk loses the file until the block is lifted, unless the app writes it again.
                    if (File.Exists(file))
                    {
                        _kept = File.ReadAllBytes(file);
                        File.Delete(file);
                    }
                    SpecialFiles.Full(file);
                    break;
                case Kind.FolderIsAFile:
                    var folder = Path.GetDirectoryName(file)!;
                    Directory.Move(folder, folder + ".aside");
                    File.WriteAllText(folder, "");
                    break;
                case Kind.FolderAtFile:
                    // Moved aside in one step, so a write landing meanwhile is either kept or meets the folder.
                    if (File.Exists(file))
                    {
                        File.Move(file, file + ".aside");
                        _kept = File.ReadAllBytes(file + ".aside");
                        File.Delete(file + ".aside");
                    }
                    Directory.CreateDirectory(file);
                    break;
            }
            _seen[plan.Store] = Stamp.Of(file);
        }

        /// <summary>
        /// A write that meets the full disk at the temporary file fails: a refused write is a failed write, the last one
        /// unless the file itself changed since (a later write of the same frame went through).
        /// </summary>
        void Observe(bool rearm)
        {
            if (!_armed || plan!.Kind is not (Kind.FullAtTemporary or Kind.FolderAtTemporary)) return;
            var now = Stamp.Of(_file);
            if (Interlocked.Exchange(ref _refused, 0) != 0) _lastFailed = now == _seen[plan.Store];
            else if (now != _seen[plan.Store]) _lastFailed = false;
            _seen[plan.Store] = now;
        }

        string? _refusing;
        int _refused;

        /// <summary>The folders the block stood at the fresh temporary names of its file's writes, until the lift.</summary>
        readonly List<string> _folders = [];

        void Refuse(string temporary)
        {
            if (_refusing is null || !AtomicFile.IsTemporaryOf(temporary, _refusing)) return;
            Interlocked.Exchange(ref _refused, 1);
            if (plan!.Kind == Kind.FullAtTemporary) throw new IOException($"No space left on device : '{temporary}'");
            // A folder with a file in it comes to the write's own name before the create: the create fails on it.
            Directory.CreateDirectory(temporary);
            File.WriteAllText(Path.Combine(temporary, "inside"), "");
            lock (_folders) _folders.Add(temporary);
        }

        public List<string> Problems()
        {
            var problems = new List<string>();
            var lines = Output.Split('\n', StringSplitOptions.TrimEntries);
            var notSaved = lines.Where(l => l.StartsWith("not saved: ", StringComparison.Ordinal)).ToArray();
            if (lines.Any(l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal)))
                problems.Add("the terminal shows a stack trace");
            if (_code == PlayCommand.UsageError)
            {
                // Only a folder that cannot be written before the launch ends it there, with one line and nothing touched.
                if (plan is not { Kind: Kind.FolderIsAFile, Frame: 0 }) problems.Add("exit 64 with no unusable folder");
                if (Output.Length > 0 || Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length != 1) problems.Add("exit 64 is not one line alone");
                foreach (var store in Enum.GetValues<Store>())
                    if (store != plan?.Store && Stamp.Of(FileOf(store, data, figure.Id)) != _before[store]) problems.Add($"exit 64, yet {FileOf(store, data, figure.Id)} was written");
                return problems;
            }
            if (Errors.Length > 0) problems.Add("the command wrote errors: " + Errors);
            problems.AddRange(_shareProblems);
            if (_host?.Scenes.AllObjects().ToArray() is { Length: > 0 } alive)
                problems.Add($"{alive.Length} objects alive after the quit: {string.Join(", ", alive.Take(8).Select(o => o.Name))}");
            if (lines.Any(l => l.StartsWith("share panel received: ", StringComparison.Ordinal)) && _shares.Judged == 0) problems.Add("the share panel opened, and no screenshot it received was judged");
            if (_code is not (0 or 1 or PlaySession.NotSaved)) problems.Add($"exit {_code}");
            if ((_code == PlaySession.NotSaved) != (notSaved.Length > 0)) problems.Add($"exit {_code} with {notSaved.Length} \"not saved\" line(s)");
            bool Named(string path) => notSaved.Any(l => l.Contains(path, StringComparison.Ordinal));

            // The carving against its file on disk.
            if (Held is { } held)
            {
                var file = FileOf(Store.WorkItem, data, held.Identifier)!;
                HeldReadsBack = ReadsBack(held, file);
                if (!HeldReadsBack && !Named(file)) problems.Add($"the work item on disk is not the carving at {held.Progress:0.####}, and no line names it");
                // A blocked write of the same carving (a new save time) may rightly be named; with no block, nothing failed.
                if (HeldReadsBack && Named(file) && _file != file) problems.Add("the work item is named not saved, though it is on disk as carved and no write of it was blocked");
            }

            // The block's file whose last write met the full device must be named; one whose last write went through must not.
            if (_lastFailed is { } failed && _file is { } blocked)
            {
                if (failed && !Named(blocked)) problems.Add($"the last write of {blocked} failed, and no \"not saved\" line names it");
                if (!failed && Named(blocked)) problems.Add($"{blocked} is named not saved, though its last write went through");
            }

            // A file this launch wrote is still on disk at the end, or named.
            foreach (var store in _written)
                if (FileOf(store, data, Held?.Identifier) is { } file && Stamp.Of(file) is not { Exists: true, Link: false } && !Named(file))
                    problems.Add($"{file} was written by this launch, is gone at its end, and no line names it");

            // What the closing lines name is a file this run wrote and left as the app holds it.
            foreach (var (label, store) in new[] { ("work item", Store.WorkItem), ("progress image", Store.ProgressImage), ("screenshot", Store.Screenshot) })
            {
                var shown = lines.Where(l => l.StartsWith(label + ": ", StringComparison.Ordinal)).Select(l => l[(label.Length + 2)..]).ToArray();
                if (shown.Length != 1) { if (Held is not null) problems.Add($"{shown.Length} \"{label}\" lines"); continue; }
                if (shown[0] == "none") continue;
                var path = shown[0];
                var stamp = Stamp.Of(path);
                var was = Before(store, Held?.Identifier);
                if (!stamp.Exists || stamp.Link) problems.Add($"the closing line names {path}, which is no file");
                else if (stamp == was) problems.Add($"the closing line names {path}, which this run did not write");
                if (path == _file && _lastFailed == true) problems.Add($"the closing line names {path}, whose last write failed");
                if (store == Store.WorkItem && Held is not null && !HeldReadsBack) problems.Add($"the closing line names {path}, which is not the carving");
            }
            return problems;
        }

        static bool ReadsBack(WorkItem held, string file)
        {
            try
            {
                var kept = LocalCatalogLoader.ReadWorkItem(file).ToDictionary();
                var shown = held.ToDictionary();
                return Equals(shown["progress"], kept["progress"]) && Equals(shown.GetValueOrDefault("state"), kept.GetValueOrDefault("state"));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return false; }
        }

        /// <summary>Other tests of the process save too: only this data folder's files are noted.</summary>
        void NoteAnswer(string path, bool saved)
        {
            var full = Path.GetFullPath(path);
            if (!full.StartsWith(Path.GetFullPath(data) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return;
            lock (_answers) _answers[full] = (saved, saved ? WrittenFiles.HashOfLastWrite(full) : null);
        }

        /// <summary>
        /// Once the block is lifted, every file whose last save the app answered "saved" holds the bytes of its last write
        /// (the block's own losses are put back by then), or is gone as the app removed it.
        /// </summary>
        public List<string> SavedButNotOnDisk()
        {
            var problems = new List<string>();
            lock (_answers)
                foreach (var (path, (saved, hash)) in _answers)
                {
                    if (!saved) continue;
                    if (hash is null) problems.Add($"the app answered {path} saved, though no write of it went through");
                    else if (FileEntry.KindAt(path) is EntryKind.File
                                 ? !SHA256.HashData(File.ReadAllBytes(path)).AsSpan().SequenceEqual(hash)
                                 : FileEntry.KindAt(path) is not EntryKind.Missing)
                        problems.Add($"the app answered {path} saved, and once the block is lifted it does not read back as written");
                }
            return problems;
        }

        /// <summary>Takes the block away, as the disk mends before the next launch.</summary>
        public void Lift()
        {
            if (!_armed || _file is null) return;
            switch (plan!.Kind)
            {
                case Kind.FolderAtTemporary:
                    AtomicFile.Opening -= Refuse;
                    lock (_folders)
                        foreach (var stood in _folders)
                        {
                            // The writer left the folder as it came, with what it holds.
                            if (!File.Exists(Path.Combine(stood, "inside"))) throw new InvalidOperationException($"the folder at {stood} was not left whole");
                            Directory.Delete(stood, recursive: true);
                        }
                    break;
                case Kind.FullAtTemporary: AtomicFile.Opening -= Refuse; break;
                case Kind.ReplacedAfterWrite:
                    if (new FileInfo(_file).LinkTarget is null) break;
                    File.Delete(_file);
                    if (_kept is not null) File.WriteAllBytes(_file, _kept);
                    break;
                case Kind.FolderIsAFile:
                    var folder = Path.GetDirectoryName(_file)!;
                    File.Delete(folder);
                    Directory.Move(folder + ".aside", folder);
                    break;
                case Kind.FolderAtFile:
                    if (Directory.Exists(_file)) Directory.Delete(_file, recursive: true);
                    if (_kept is not null) File.WriteAllBytes(_file, _kept);
                    break;
            }
        }
    }

    /// <summary>The terminal, which calls back (on the writing thread) at every line.</summary>
    sealed class Terminal(Action<string> line) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            line(value ?? "");
        }
    }
}
