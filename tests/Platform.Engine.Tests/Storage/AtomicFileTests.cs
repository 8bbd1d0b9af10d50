using TestKit;

namespace Platform.Engine.Tests.Storage;

public class AtomicFileTests
{
    /// <summary>What may stand at the writer's temporary name: it is made way for, the link alone, and nothing elsewhere is touched.</summary>
    [Theory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to nothing")]
    [InlineData("a pipe")]
    [InlineData("a link to a pipe")]
    [InlineData("a folder with a file in it")]
    [InlineData("a file left by a write cut short")]
    public void WhatStandsAtTheTemporaryName_IsMadeWayFor_TouchingNothingElsewhere_AndTheWriteGoesThrough(string what)
    {
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var path = dir.Sub("item.json");
        var tmp = path + ".tmp";
        var target = other.Sub("someone's file");
        switch (what)
        {
            case "a link to a file elsewhere": File.WriteAllText(target, "theirs"); File.CreateSymbolicLink(tmp, target); break;
            case "a link to nothing": File.CreateSymbolicLink(tmp, target); break;
            case "a pipe": SpecialFiles.Pipe(tmp); break;
            case "a link to a pipe": File.CreateSymbolicLink(tmp, SpecialFiles.Pipe(target)); break;
            case "a folder with a file in it": Directory.CreateDirectory(tmp); File.WriteAllText(Path.Combine(tmp, "inside"), "x"); break;
            default: File.WriteAllText(tmp, "{ torn"); break;
        }
        var before = Directory.GetFileSystemEntries(other.Path).Select(f => (f, FileEntry.KindAt(f))).ToArray();
        using var log = new LogCapture();

        // A guard only: the assertions below say what the write did.
        SpecialFiles.WithoutWaiting(() => { AtomicFile.WriteAllText(path, "mine"); return 0; }, TimeSpan.FromSeconds(60), tmp, target);

        Assert.Equal("mine", File.ReadAllText(path));
        Assert.Equal(EntryKind.Missing, FileEntry.KindAt(tmp));
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(path));
        Assert.Equal(before, Directory.GetFileSystemEntries(other.Path).Select(f => (f, FileEntry.KindAt(f))));
        if (what == "a link to a file elsewhere") Assert.Equal("theirs", File.ReadAllText(target));
        // What was no plain file is named going; a left file of the writer's own goes quietly.
        Assert.Equal(what == "a file left by a write cut short" ? 0 : 1, log.Lines(LogLevel.Warning).Count(l => l.StartsWith($"File '{tmp}' was ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Whatever comes to the temporary name once the way is made (a link swapped in) fails the exclusive create: the file
    /// it leads to is never opened, let alone cut, and the next write goes through.
    /// </summary>
    [Theory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a pipe")]
    public void WhatComesToTheTemporaryNameAfterTheWayIsMade_FailsTheWrite_AndIsNeverWrittenThrough(string what)
    {
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var path = dir.Sub("item.json");
        var tmp = path + ".tmp";
        var victim = other.Sub("victim");
        File.WriteAllText(victim, "theirs");
        AtomicFile.WriteAllText(path, "old");
        void SwapIn(string at)
        {
            if (at != tmp) return;
            if (what == "a pipe") SpecialFiles.Pipe(tmp);
            else File.CreateSymbolicLink(tmp, victim);
        }
        AtomicFile.Opening += SwapIn;
        try
        {
            var refused = SpecialFiles.WithoutWaiting(() => Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new")), TimeSpan.FromSeconds(60), tmp);
            Assert.NotNull(WrittenFiles.FailureOf(path));
            Assert.Equal(refused.Message, WrittenFiles.FailureOf(path));
        }
        finally { AtomicFile.Opening -= SwapIn; }
        Assert.Equal("theirs", File.ReadAllText(victim));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(EntryKind.Missing, FileEntry.KindAt(tmp));

        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void A_save_held_halfway_leaves_the_previous_copy_whole_at_the_name()
    {
        using var dir = new TempFolder("atomic");
        var path = dir.Sub("item.json");
        AtomicFile.WriteAllText(path, "old");
        string? seen = null;
        void Hold(string at) { if (at == path + ".tmp") seen = File.ReadAllText(path); }
        AtomicFile.Writing += Hold;
        try { AtomicFile.WriteAllText(path, "new"); }
        finally { AtomicFile.Writing -= Hold; }
        Assert.Equal("old", seen);
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void The_first_write_into_a_folder_removes_temporary_files_an_earlier_process_left_there()
    {
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var earlier = DateTime.UtcNow.AddHours(-1);
        string Left(TempFolder folder, string name, DateTime? written)
        {
            var path = folder.Sub(name);
            File.WriteAllText(path, "{ torn");
            if (written is { } t) File.SetLastWriteTimeUtc(path, t);
            return path;
        }
        // A temporary of a file the writer wrote there, or of the one it writes now.
        Left(dir, "3f1c.json", null);
        var stale = Left(dir, "3f1c.json.tmp", earlier);
        var otherKind = Left(dir, "3f1c.png.tmp", earlier);        // beside a file of another kind than the one written
        Left(dir, "3f1c.png", null);
        Left(dir, "mine", null);
        var notWritten = Left(dir, "mine.tmp", earlier);           // "mine" is no name the writer writes
        var staleOwn = Left(dir, "new.json.tmp", earlier);
        Left(dir, "other-writer.json", null);
        var inFlight = Left(dir, "other-writer.json.tmp", null);   // written now: may be a write in progress
        var noSuchFile = Left(dir, "notes.tmp", earlier);          // no "notes" here: not a name the writer writes
        Left(dir, "linked.json", null);
        var linkTarget = Left(other, "target", earlier);
        File.CreateSymbolicLink(dir.Sub("linked.json.tmp"), linkTarget);
        var notOurs = Left(dir, "notes.tmpl", earlier);
        var bare = Left(dir, ".tmp", earlier);
        var elsewhere = Left(other, "old.json.tmp", earlier);
        Directory.CreateDirectory(dir.Sub("folder.tmp"));
        Directory.SetLastWriteTimeUtc(dir.Sub("folder.tmp"), earlier);

        AtomicFile.WriteAllText(dir.Sub("new.json"), "{}");

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(otherKind));
        Assert.True(File.Exists(notWritten));
        Assert.False(File.Exists(staleOwn));
        Assert.True(File.Exists(inFlight));
        Assert.True(File.Exists(noSuchFile));
        Assert.Equal(EntryKind.Link, FileEntry.KindAt(dir.Sub("linked.json.tmp")));
        Assert.True(File.Exists(linkTarget));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(bare));
        Assert.True(File.Exists(elsewhere));
        Assert.True(Directory.Exists(dir.Sub("folder.tmp")));
        Assert.Equal("{}", File.ReadAllText(dir.Sub("new.json")));
        Assert.False(File.Exists(dir.Sub("new.json.tmp")));
    }

    [Theory]
    [InlineData("the folder")]
    [InlineData("a folder above it")]
    public void A_folder_reached_through_a_link_is_not_swept(string linked)
    {
        using var dir = new TempFolder("atomic");
        using var shared = new TempFolder("atomic-shared");
        var inside = linked == "the folder" ? shared.Path : Directory.CreateDirectory(shared.Sub("sub")).FullName;
        File.WriteAllText(Path.Combine(inside, "notes"), "theirs");
        var theirs = Path.Combine(inside, "notes.tmp");
        File.WriteAllText(theirs, "theirs, torn");
        File.SetLastWriteTimeUtc(theirs, DateTime.UtcNow.AddHours(-1));
        File.CreateSymbolicLink(dir.Sub("cache"), shared.Path);
        var folder = linked == "the folder" ? dir.Sub("cache") : dir.Sub("cache", "sub");

        AtomicFile.WriteAllText(Path.Combine(folder, "new.json"), "{}");

        Assert.True(File.Exists(theirs));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(inside, "new.json")));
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
        Assert.Equal(EntryKind.Missing, FileEntry.KindAt(path + ".tmp"));
    }
}
