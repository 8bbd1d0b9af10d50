using TestKit;

namespace Platform.Engine.Tests.Storage;

public class AtomicFileTests
{
    /// <summary>
    /// What stands at the fixed temporary name an earlier version wrote through is no one's to clear: it is left as it
    /// is (a folder with all it holds, one the user cannot empty too), said once, and every write goes through beside it.
    /// </summary>
    [Theory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to nothing")]
    [InlineData("a pipe")]
    [InlineData("a link to a pipe")]
    [InlineData("a folder with a file in it")]
    [InlineData("a folder holding a read-only folder with a file")]
    [InlineData("a folder holding a link to a folder elsewhere")]
    [InlineData("a file left by an earlier version's write")]
    public void WhatStandsAtTheOldFixedTemporaryName_IsLeftAlone_AndEveryWriteGoesThrough(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var path = dir.Sub("item.json");
        var old = path + ".tmp";
        var target = other.Sub("someone's file");
        var locked = Path.Combine(old, "locked");
        switch (what)
        {
            case "a link to a file elsewhere": File.WriteAllText(target, "theirs"); File.CreateSymbolicLink(old, target); break;
            case "a link to nothing": File.CreateSymbolicLink(old, target); break;
            case "a pipe": SpecialFiles.Pipe(old); break;
            case "a link to a pipe": File.CreateSymbolicLink(old, SpecialFiles.Pipe(target)); break;
            case "a folder with a file in it": Directory.CreateDirectory(old); File.WriteAllText(Path.Combine(old, "inside"), "x"); break;
            case "a folder holding a read-only folder with a file":
                Directory.CreateDirectory(locked);
                File.WriteAllText(Path.Combine(locked, "inside"), "x");
                File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "a folder holding a link to a folder elsewhere":
                File.WriteAllText(target, "theirs");
                Directory.CreateDirectory(old);
                Directory.CreateSymbolicLink(Path.Combine(old, "elsewhere"), other.Path);
                break;
            default: File.WriteAllText(old, "{ torn"); break;
        }
        (string, EntryKind)[] Entries(string folder) =>
            [.. Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
                .Order(StringComparer.Ordinal).Select(f => (f, FileEntry.KindAt(f)))];
        var before = Entries(other.Path);
        var standing = FileEntry.KindAt(old) is EntryKind.Folder ? Entries(old) : [];
        using var log = new LogCapture();
        try
        {
            // A guard only: the assertions below say what the writes did.
            SpecialFiles.WithoutWaiting(() => { AtomicFile.WriteAllText(path, "mine"); AtomicFile.WriteAllText(path, "mine again"); return 0; },
                TimeSpan.FromSeconds(60), old, target);

            Assert.Equal("mine again", File.ReadAllText(path));
            Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(path));
            Assert.Equal([path, old], Directory.GetFileSystemEntries(dir.Path).Order(StringComparer.Ordinal));
            Assert.Equal(what.StartsWith("a folder", StringComparison.Ordinal) ? standing : [], FileEntry.KindAt(old) is EntryKind.Folder ? Entries(old) : []);
            Assert.Equal(before, Entries(other.Path));
            if (what == "a link to a file elsewhere") Assert.Equal("theirs", File.ReadAllText(target));
            if (what == "a file left by an earlier version's write") Assert.Equal("{ torn", File.ReadAllText(old));
            Assert.Single(log.Lines(LogLevel.Warning), l => l.StartsWith($"File '{old}' ", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(locked)) File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// Whatever comes to the write's temporary name before the writer creates it (a link swapped in) fails the
    /// exclusive create, and what comes there in the writer's place while it writes fails the rename; either failure
    /// says what stands there: the file it leads to is never opened, let alone cut; what came is not the writer's and
    /// stays; and the next write goes through.
    /// </summary>
    [Theory]
    [InlineData("before it is created", "a link to a file elsewhere")]
    [InlineData("before it is created", "a pipe")]
    [InlineData("before it is created", "a folder with a file in it")]
    [InlineData("while it is written", "a folder with a file in it")]
    public void WhatComesToTheTemporaryName_FailsTheWrite_SaysWhatIsThere_AndIsNeitherWrittenThroughNorRemoved(string moment, string what)
    {
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var (path, victim) = OldCopy(dir, other);
        string? came = null;
        void SwapIn(string at)
        {
            if (!AtomicFile.IsTemporaryOf(at, path)) return;
            came = at;
            if (moment == "while it is written") File.Delete(at);
            if (what == "a pipe") SpecialFiles.Pipe(at);
            else if (what == "a folder with a file in it") { Directory.CreateDirectory(at); File.WriteAllText(Path.Combine(at, "inside"), "x"); }
            else File.CreateSymbolicLink(at, victim);
        }
        if (moment == "before it is created") AtomicFile.Opening += SwapIn;
        else AtomicFile.Writing += SwapIn;
        try
        {
            var refused = SpecialFiles.WithoutWaiting(() => Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new")), TimeSpan.FromSeconds(60), path + ".tmp");
            Assert.NotNull(WrittenFiles.FailureOf(path));
            Assert.Equal(refused.Message, WrittenFiles.FailureOf(path));
        }
        finally
        {
            AtomicFile.Opening -= SwapIn;
            AtomicFile.Writing -= SwapIn;
        }
        Assert.Equal("theirs", File.ReadAllText(victim));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.NotNull(came);
        var kind = what switch { "a pipe" => EntryKind.Other, "a folder with a file in it" => EntryKind.Folder, _ => EntryKind.Link };
        Assert.Equal(kind, FileEntry.KindAt(came));
        Assert.Equal($"'{came}' is not a plain file ({FileEntry.Describe(kind)} is there)", WrittenFiles.FailureOf(path));
        if (what == "a folder with a file in it") Assert.Equal("x", File.ReadAllText(Path.Combine(came, "inside")));

        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
    }

    /// <summary>
    /// A link, a pipe or another's file that takes the temporary name's place while the writer writes is renamed into place
    /// with it, the writer's own bytes nowhere: the write fails and says what stands at the name; nothing is written
    /// through it, and the next write puts its own file there again.
    /// </summary>
    /// <remarks>Where the system refuses the newer status call, the older ones tell the same.</remarks>
    [Theory]
    [InlineData("a link to a file elsewhere", false)]
    [InlineData("a link to nothing", false)]
    [InlineData("a link to /dev/full", false)]
    [InlineData("a link to a folder", false)]
    [InlineData("a pipe", false)]
    [InlineData("another's plain file", false)]
    [InlineData("a link to a file elsewhere", true)]
    [InlineData("a pipe", true)]
    public void WhatTakesTheTemporaryNamesPlaceWhileItIsWritten_FailsTheWrite(string what, bool statRefused)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var (path, victim) = OldCopy(dir, other);
        string? came = null;
        void SwapIn(string at)
        {
            if (!AtomicFile.IsTemporaryOf(at, path)) return;
            came = at;
            File.Delete(at);
            switch (what)
            {
                case "a pipe": SpecialFiles.Pipe(at); break;
                case "a link to /dev/full": SpecialFiles.Full(at); break;
                case "a link to a folder": File.CreateSymbolicLink(at, other.Path); break;
                case "a link to nothing": File.CreateSymbolicLink(at, other.Sub("nothing")); break;
                case "another's plain file": File.WriteAllText(at, "another's"); break;
                default: File.CreateSymbolicLink(at, victim); break;
            }
        }
        AtomicFile.Writing += SwapIn;
        try
        {
            var refused = SpecialFiles.WithoutWaiting(() =>
            {
                if (statRefused) FileEntry.StatSeam.Value = OwnedFileTests.Refused;
                return Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new"));
            }, TimeSpan.FromSeconds(60), path);
            var kind = what == "a pipe" ? EntryKind.Other : EntryKind.Link;
            // The runtime's rename itself refuses a link to a folder: it is met at the temporary name, the old copy kept.
            var at = what == "a link to a folder" ? came : path;
            Assert.Equal(what == "another's plain file" ? $"'{path}' is not the file written: another took the place of '{came}'"
                : $"'{at}' is not a plain file ({FileEntry.Describe(kind)} is there)", refused.Message);
            if (what == "a link to a folder") Assert.Equal("old", File.ReadAllText(path));
            Assert.Equal(refused.Message, WrittenFiles.FailureOf(path));
            Assert.NotEqual(WrittenState.OnDisk, WrittenFiles.StateOf(path));
        }
        finally { AtomicFile.Writing -= SwapIn; }
        Assert.Equal("theirs", File.ReadAllText(victim));
        Assert.Equal(["victim"], Directory.GetFileSystemEntries(other.Path).Select(Path.GetFileName));
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));

        AtomicFile.WriteAllText(path, "new");
        Assert.Equal(EntryKind.File, FileEntry.KindAt(path));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(path));
    }

    /// <summary>A file written as "old" in <paramref name="dir"/>, and one elsewhere holding "theirs" that no write may touch.</summary>
    static (string Path, string Victim) OldCopy(TempFolder dir, TempFolder other)
    {
        var path = dir.Sub("item.json");
        var victim = other.Sub("victim");
        File.WriteAllText(victim, "theirs");
        AtomicFile.WriteAllText(path, "old");
        return (path, victim);
    }

    [Fact]
    public void A_save_held_halfway_leaves_the_previous_copy_whole_at_the_name()
    {
        using var dir = new TempFolder("atomic");
        var path = dir.Sub("item.json");
        AtomicFile.WriteAllText(path, "old");
        var seen = new List<(string At, string Text)>();
        void Hold(string at) { if (AtomicFile.IsTemporaryOf(at, path)) seen.Add((at, File.ReadAllText(path))); }
        AtomicFile.Writing += Hold;
        try
        {
            AtomicFile.WriteAllText(path, "new");
            AtomicFile.WriteAllText(path, "newer");
        }
        finally { AtomicFile.Writing -= Hold; }
        Assert.Equal(["old", "new"], seen.Select(s => s.Text));
        Assert.Equal("newer", File.ReadAllText(path));
        // Each write has a fresh name of its own beside the file, begun with the file's name: none is a name another write used or could stand at.
        Assert.NotEqual(seen[0].At, seen[1].At);
        Assert.All(seen, s => Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(path) + @"\.[0-9a-f]{16}\.tmp$", s.At));
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void The_first_write_into_a_folder_removes_temporary_files_an_earlier_process_left_there()
    {
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var earlier = DateTime.UtcNow.AddHours(-1);
        const string Fresh = ".0123456789abcdef.tmp";
        string Left(TempFolder folder, string name, DateTime? written)
        {
            var path = folder.Sub(name);
            File.WriteAllText(path, "{ torn");
            if (written is { } t) File.SetLastWriteTimeUtc(path, t);
            return path;
        }
        // A temporary of a file the writer wrote there, or of the one it writes now.
        Left(dir, "3f1c.json", null);
        var stale = Left(dir, "3f1c.json" + Fresh, earlier);
        var oldFixed = Left(dir, "3f1c.json.tmp", earlier);           // an earlier version's fixed name: left, said
        var notFresh = Left(dir, "3f1c.json.0123456789abcdeg.tmp", earlier);
        var otherKind = Left(dir, "3f1c.png" + Fresh, earlier);      // beside a file of another kind than the one written
        Left(dir, "3f1c.png", null);
        Left(dir, "mine", null);
        var notWritten = Left(dir, "mine" + Fresh, earlier);         // "mine" is no name the writer writes
        Left(dir, "new.json", null);
        var staleOwn = Left(dir, "new.json" + Fresh, earlier);
        Left(dir, "other-writer.json", null);
        var inFlight = Left(dir, "other-writer.json" + Fresh, null); // written now: may be a write in progress
        var noSuchFile = Left(dir, "notes.json" + Fresh, earlier);   // no "notes.json" here: not a name the writer writes
        Left(dir, "linked.json", null);
        var linkTarget = Left(other, "target", earlier);
        File.CreateSymbolicLink(dir.Sub("linked.json" + Fresh), linkTarget);
        var notOurs = Left(dir, "notes.tmpl", earlier);
        var bare = Left(dir, ".tmp", earlier);
        var elsewhere = Left(other, "old.json" + Fresh, earlier);
        Left(dir, "folder.json", null);
        Directory.CreateDirectory(dir.Sub("folder.json" + Fresh));
        File.WriteAllText(dir.Sub("folder.json" + Fresh, "inside"), "theirs");
        Directory.SetLastWriteTimeUtc(dir.Sub("folder.json" + Fresh), earlier);
        using var log = new LogCapture();

        AtomicFile.WriteAllText(dir.Sub("new.json"), "{}");

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(oldFixed));
        Assert.True(File.Exists(notFresh));
        Assert.True(File.Exists(otherKind));
        Assert.True(File.Exists(notWritten));
        Assert.False(File.Exists(staleOwn));
        Assert.True(File.Exists(inFlight));
        Assert.True(File.Exists(noSuchFile));
        Assert.Equal(EntryKind.Link, FileEntry.KindAt(dir.Sub("linked.json" + Fresh)));
        Assert.True(File.Exists(linkTarget));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(bare));
        Assert.True(File.Exists(elsewhere));
        Assert.Equal("theirs", File.ReadAllText(dir.Sub("folder.json" + Fresh, "inside")));
        Assert.Equal("{}", File.ReadAllText(dir.Sub("new.json")));
        Assert.Single(log.Lines(LogLevel.Warning), l => l.StartsWith($"File '{oldFixed}' ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A write later in the process into a folder already swept, of a file of another kind, or of a file without an
    /// extension, removes the temporaries an earlier process left of its own kind (of itself alone, without an extension),
    /// as the first write into the folder does: each write of a file killed halfway would otherwise leave one for good.
    /// </summary>
    [Theory]
    [InlineData("b.png", "c.png", "d.json")]
    [InlineData("catalog", null, "other")]
    public void A_later_write_of_another_kind_removes_the_stale_temporaries_of_its_kind(string written, string? sameKind, string kept)
    {
        using var dir = new TempFolder("atomic-kinds");
        var earlier = DateTime.UtcNow.AddHours(-1);
        const string Fresh = ".0123456789abcdef.tmp";
        string Left(string name)
        {
            File.WriteAllText(dir.Sub(name), "mine");
            var stale = dir.Sub(name + Fresh);
            File.WriteAllText(stale, "{ torn");
            File.SetLastWriteTimeUtc(stale, earlier);
            return stale;
        }
        var own = Left(written);
        var ofKind = sameKind is null ? null : Left(sameKind);
        var otherKind = Left(kept);
        // The folder's first write in this process, of a kind neither is.
        AtomicFile.WriteAllText(dir.Sub("first.txt"), "first");

        AtomicFile.WriteAllText(dir.Sub(written), "written");

        Assert.False(File.Exists(own));
        if (ofKind is not null) Assert.False(File.Exists(ofKind));
        Assert.True(File.Exists(otherKind));
        Assert.Equal("written", File.ReadAllText(dir.Sub(written)));
    }

    /// <summary>
    /// Files without an extension, each a kind of its own, written into one folder: the folder is listed once for them
    /// all, not once a file (a listing a write costs the folder's size, so n files would cost its square), and each
    /// still takes its own stale temporary away.
    /// </summary>
    [Fact]
    public void Files_without_an_extension_written_into_one_folder_list_it_once()
    {
        using var dir = new TempFolder("atomic-listed");
        var names = Enumerable.Range(0, 40).Select(i => "file-" + i).ToArray();
        foreach (var name in names.Take(3))
        {
            File.WriteAllText(dir.Sub(name), "old");
            File.WriteAllText(dir.Sub(name + ".0123456789abcdef.tmp"), "{ torn");
            File.SetLastWriteTimeUtc(dir.Sub(name + ".0123456789abcdef.tmp"), DateTime.UtcNow.AddHours(-1));
        }
        int listed = 0;
        void Count(string folder) { if (folder == dir.Path) Interlocked.Increment(ref listed); }
        AtomicFile.Listing += Count;
        try { foreach (var name in names) AtomicFile.WriteAllText(dir.Sub(name), "new"); }
        finally { AtomicFile.Listing -= Count; }

        Assert.Equal(1, listed);
        Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("the folder")]
    [InlineData("a folder above it")]
    public void A_folder_reached_through_a_link_is_not_swept(string linked)
    {
        using var dir = new TempFolder("atomic");
        using var shared = new TempFolder("atomic-shared");
        var inside = linked == "the folder" ? shared.Path : Directory.CreateDirectory(shared.Sub("sub")).FullName;
        File.WriteAllText(Path.Combine(inside, "notes.json"), "theirs");
        var theirs = Path.Combine(inside, "notes.json.0123456789abcdef.tmp");
        File.WriteAllText(theirs, "theirs, torn");
        File.SetLastWriteTimeUtc(theirs, DateTime.UtcNow.AddHours(-1));
        File.CreateSymbolicLink(dir.Sub("cache"), shared.Path);
        var folder = linked == "the folder" ? dir.Sub("cache") : dir.Sub("cache", "sub");

        AtomicFile.WriteAllText(Path.Combine(folder, "new.json"), "{}");

        Assert.True(File.Exists(theirs));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(inside, "new.json")));
    }

    /// <summary>
    /// Links are judged from the data folder down: a data folder reached through a link, itself or through one above it,
    /// is the app's own and swept (files of either kind, with an extension or without); a folder linked below it is not.
    /// </summary>
    [Theory]
    [InlineData("the data folder", true)]
    [InlineData("a folder above the data folder", true)]
    [InlineData("a folder below the data folder", false)]
    public void Links_are_judged_from_the_data_folder_down(string linked, bool swept)
    {
        using var dir = new TempFolder("atomic-data");
        using var real = new TempFolder("atomic-real");
        var data = Path.Combine(real.Path, "top", "data");
        var files = Directory.CreateDirectory(linked == "a folder below the data folder" ? real.Sub("shared") : Path.Combine(data, "persistent", "sub")).FullName;
        string root;
        switch (linked)
        {
            case "the data folder": File.CreateSymbolicLink(dir.Sub("lk"), data); root = dir.Sub("lk"); break;
            case "a folder above the data folder": File.CreateSymbolicLink(dir.Sub("lk"), Path.GetDirectoryName(data)!); root = Path.Combine(dir.Sub("lk"), "data"); break;
            default:
                Directory.CreateDirectory(Path.Combine(data, "persistent"));
                File.CreateSymbolicLink(Path.Combine(data, "persistent", "sub"), files);
                root = data;
                break;
        }
        var stale = new[] { "notes.json", "catalog" }.Select(name =>
        {
            File.WriteAllText(Path.Combine(files, name), "old");
            var left = Path.Combine(files, name + ".0123456789abcdef.tmp");
            File.WriteAllText(left, "{ torn");
            File.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddHours(-1));
            return left;
        }).ToArray();
        AppFolders.UseRoot(root);
        try
        {
            AtomicFile.WriteAllText(Path.Combine(root, "persistent", "sub", "notes.json"), "{}");
            AtomicFile.WriteAllText(Path.Combine(root, "persistent", "sub", "catalog"), "{}");
        }
        finally { AppFolders.Reset(); }

        Assert.Equal([!swept, !swept], stale.Select(File.Exists));
        Assert.Equal(["{}", "{}"], new[] { "notes.json", "catalog" }.Select(name => File.ReadAllText(Path.Combine(files, name))));
    }

    /// <summary>
    /// Writes of one file from several threads at once share its temporary name: each goes through whole, one after
    /// another, none refused or cut short by another's, and the file ends as one of them wrote it. So too when half the
    /// threads name the file through a link to its folder.
    /// </summary>
    [Theory]
    [InlineData(4, 100, false)]
    [InlineData(8, 40, false)]
    [InlineData(4, 100, true)]
    public void WritesOfOneFileFromSeveralThreads_EachGoThroughWhole_AndTheFileIsOneOfThem(int threads, int perThread, bool throughLink)
    {
        using var dir = new TempFolder("atomic-threads");
        using var other = new TempFolder("atomic-threads-link");
        var path = dir.Sub("shared.json");
        var linked = Path.Combine(other.Path, "folder", "shared.json");
        Directory.CreateSymbolicLink(Path.GetDirectoryName(linked)!, dir.Path);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var written = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>();
        Hammer.Run(threads, perThread, (t, i) =>
        {
            // Long enough that two writes overlap.
            var text = $"{t}.{i} " + new string((char)('a' + t), 64 << 10);
            written[text] = true;
            try { AtomicFile.WriteAllText(throughLink && t % 2 == 1 ? linked : path, text); }
            catch (IOException e) { failures.Enqueue(e.Message); }
        }, () => Thread.Yield());

        Assert.True(failures.IsEmpty, $"{failures.Count} of {threads * perThread} writes refused, the first: {(failures.TryPeek(out var f) ? f : "")}");
        Assert.True(written.ContainsKey(File.ReadAllText(path)), "the file is none of the texts written whole");
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }
}
