using System.Runtime.InteropServices;
using TestKit;

namespace Platform.Engine.Tests.Storage;

public class OwnedFileTests
{
    /// <summary>Each way a file at an owned name is opened, against what may stand there: only a plain file is opened, nothing is waited on or written through.</summary>
    public static TheoryData<FileMode, string> Cases()
    {
        var cases = new TheoryData<FileMode, string>();
        foreach (var mode in new[] { FileMode.Append, FileMode.OpenOrCreate, FileMode.Create })
            foreach (var what in new[] { "a link to a file", "a dangling link", "a pipe", "a folder" })
                cases.Add(mode, what);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnOpenAtAnOwnedName_RefusesAllButAPlainFile_WithoutWaitingOrFollowing(FileMode mode, string what)
    {
        using var dir = new TempFolder("owned");
        var path = dir.Sub("name");
        var target = dir.Sub("elsewhere");
        switch (what)
        {
            case "a link to a file": File.WriteAllText(target, "theirs"); File.CreateSymbolicLink(path, target); break;
            case "a dangling link": File.CreateSymbolicLink(path, target); break;
            case "a pipe": SpecialFiles.Pipe(path); break;
            default: Directory.CreateDirectory(path); break;
        }
        var refused = SpecialFiles.WithoutWaiting(
            () => Assert.Throws<NotAPlainFileException>(() => OwnedFile.Open(path, mode, mode == FileMode.OpenOrCreate ? FileAccess.Read : FileAccess.Write, FileShare.None)),
            TimeSpan.FromSeconds(60), path);
        Assert.Equal(what switch { "a pipe" => EntryKind.Other, "a folder" => EntryKind.Folder, _ => EntryKind.Link }, refused.Kind);
        if (what == "a link to a file") Assert.Equal("theirs", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
    }

    /// <summary>
    /// A hard link at an owned name is a second name of a file elsewhere: a write open neither truncates nor appends to it,
    /// and an exclusive lock (a run's lock file) is not taken on it; so too where the system refuses its status call.
    /// </summary>
    [Theory]
    [InlineData(FileMode.Create, FileAccess.Write, false)]
    [InlineData(FileMode.Append, FileAccess.Write, false)]
    [InlineData(FileMode.Truncate, FileAccess.Write, false)]
    [InlineData(FileMode.OpenOrCreate, FileAccess.Write, false)]
    [InlineData(FileMode.Create, FileAccess.Write, true)]
    [InlineData(FileMode.OpenOrCreate, FileAccess.Read, true)]
    public void AWriteOrLockOpenAtAnOwnedName_RefusesAHardLinkToAFileElsewhere_LeavingItWhole(FileMode mode, FileAccess access, bool statRefused)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("owned");
        var path = dir.Sub("name");
        var target = dir.Sub("elsewhere");
        File.WriteAllText(target, "theirs");
        Assert.Equal(0, link(target, path));
        if (statRefused) FileEntry.StatSeam.Value = Refused;
        try
        {
            var refused = Assert.Throws<NotAPlainFileException>(() => OwnedFile.Open(path, mode, access, access == FileAccess.Read ? FileShare.None : FileShare.ReadWrite));
            Assert.Equal(EntryKind.Link, refused.Kind);
        }
        finally { FileEntry.StatSeam.Value = null; }
        Assert.Equal("theirs", File.ReadAllText(target));
    }

    /// <summary>A status call refused as a filter refuses it ("not permitted").</summary>
    internal static int Refused(int folder, string path, int flags, uint mask, out FileEntry.StatXRecord status)
    {
        status = default;
        Marshal.SetLastPInvokeError(1);
        return -1;
    }

    /// <summary>
    /// A folder at a name the app clears, whose subfolder (or a folder below it) is swapped for a link to a folder elsewhere
    /// once listed and before the removal reaches it: the link goes alone, nothing it leads to is touched.
    /// </summary>
    [Theory]
    [InlineData("sub")]
    [InlineData("sub/deeper")]
    public void AFolderCleared_WithAFolderInItSwappedForALinkMidRemoval_TouchesNothingElsewhere(string swapped)
    {
        using var dir = new TempFolder("owned");
        using var outside = new TempFolder("owned-outside");
        for (int i = 0; i < 50; i++) File.WriteAllText(outside.Sub($"theirs-{i}"), "theirs");
        Directory.CreateDirectory(outside.Sub("folder"));
        File.WriteAllText(outside.Sub("folder", "inside"), "theirs");
        var path = dir.Sub("name");
        var target = Path.Combine(path, swapped.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.Combine(target, "kept"));
        File.WriteAllText(Path.Combine(target, "a"), "mine");
        File.WriteAllText(Path.Combine(path, "b"), "mine");
        var before = Directory.GetFileSystemEntries(outside.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        void Swap(string entry)
        {
            if (entry != target) return;
            Directory.Delete(target, recursive: true);
            Directory.CreateSymbolicLink(target, outside.Path);
        }
        OwnedFile.Descending += Swap;
        try { Assert.Equal(EntryKind.Folder, OwnedFile.Clear(path)); }
        finally { OwnedFile.Descending -= Swap; }

        Assert.Equal(EntryKind.Missing, FileEntry.KindAt(path));
        Assert.Equal(before, Directory.GetFileSystemEntries(outside.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.Equal("theirs", File.ReadAllText(outside.Sub("folder", "inside")));
    }

    /// <summary>
    /// A folder at a name the app clears that another removes while the removal is inside it (the folder itself, or a
    /// folder below it on the way down): what was asked is done, nothing is left there, and the clear says so without failing.
    /// </summary>
    [Theory]
    [InlineData("", "sub/deeper/a")]
    [InlineData("sub", "sub/deeper/a")]
    public void AFolderCleared_ThatAnotherRemovesMidRemoval_EndsClearedWithoutFailing(string removed, string at)
    {
        using var dir = new TempFolder("owned");
        var path = dir.Sub("name");
        Directory.CreateDirectory(Path.Combine(path, "sub", "deeper"));
        File.WriteAllText(Path.Combine(path, "sub", "deeper", "a"), "mine");
        File.WriteAllText(Path.Combine(path, "sub", "b"), "mine");
        var gone = Path.Combine(path, removed);
        void Remove(string entry)
        {
            if (entry == Path.Combine(path, at) && Directory.Exists(gone)) Directory.Delete(gone, recursive: true);
        }
        OwnedFile.Descending += Remove;
        try { Assert.Equal(EntryKind.Folder, OwnedFile.Clear(path)); }
        finally { OwnedFile.Descending -= Remove; }
        Assert.Equal(EntryKind.Missing, FileEntry.KindAt(path));
    }

    /// <summary>
    /// A folder at a name the app clears, holding what no path of the runtime's names: an entry whose name is no UTF-8,
    /// or a chain of folders deeper than a path reaches. It goes whole, on a small stack: the removal's depth costs no stack.
    /// </summary>
    [Theory]
    [InlineData("a name that is no UTF-8")]
    [InlineData("a chain deeper than a path reaches")]
    public void AFolderCleared_HoldingWhatNoPathNames_GoesWhole(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("owned");
        var path = dir.Sub("name");
        Directory.CreateDirectory(path);
        int fd = open(Named(path), FolderOnly, 0);
        Assert.True(fd >= 0);
        if (what == "a name that is no UTF-8")
        {
            Assert.Equal(0, mkdirat(fd, [0xff, (byte)'d', 0], 0b111_000_000));
            int file = openat(fd, [0xfe, (byte)'f', 0], CreateWriteOnly, 0b110_000_000);
            Assert.True(file >= 0);
            close(file);
        }
        else
            // 3,000 folders of two letters: a path through them would be 9,000 characters.
            for (int i = 0; i < 3000; i++)
            {
                Assert.Equal(0, mkdirat(fd, Named("dd"), 0b111_000_000));
                int next = openat(fd, Named("dd"), FolderOnly, 0);
                close(fd);
                Assert.True(next >= 0);
                fd = next;
            }
        close(fd);

        Exception? failed = null;
        var clearing = new Thread(() => { try { OwnedFile.Clear(path); } catch (Exception e) { failed = e; } }, 256 << 10);
        clearing.Start();
        clearing.Join();
        Assert.Null(failed);
        Assert.Equal(EntryKind.Missing, FileEntry.KindAt(path));
    }

    /// <summary>
    /// A chain of folders cleared holds a bounded few of them open at its deepest, whatever its depth: one held open per
    /// level would make a chain deeper than the process may open files beyond it, and fail every other open meanwhile.
    /// </summary>
    [Fact]
    public void AChainCleared_HoldsABoundedFewOfItsFoldersOpen()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("owned");
        var path = dir.Sub("name");
        const int Depth = 300;
        Directory.CreateDirectory(Path.Combine([path, .. Enumerable.Repeat("dd", Depth)]));
        int most = 0;
        void Count(string _)
        {
            int open = 0;
            foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
                try { if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(path, StringComparison.Ordinal)) open++; }
                catch (IOException) { }
            most = Math.Max(most, open);
        }
        OwnedFile.Descending += Count;
        try { OwnedFile.Clear(path); }
        finally { OwnedFile.Descending -= Count; }
        Assert.Equal(EntryKind.Missing, FileEntry.KindAt(path));
        Assert.InRange(most, 1, OwnedFile.FoldersHeldOpen + 1);
    }

    /// <summary>
    /// A folder of the chain that is no longer held open, moved elsewhere while the removal is deeper: the walk back up
    /// finds the folder it left gone from its place and fails, emptying nothing where the moved one now stands; so too
    /// where the system refuses the newer status call (the older one of the handle tells the folders apart).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChainCleared_WhoseFolderAboveIsMovedMeanwhile_FailsAndLeavesItsNewPlace(bool statRefused)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("owned");
        var path = dir.Sub("name");
        Directory.CreateDirectory(Path.Combine([path, .. Enumerable.Repeat("dd", 2 * OwnedFile.FoldersHeldOpen)]));
        var elsewhere = Directory.CreateDirectory(dir.Sub("elsewhere")).FullName;
        // Empty, and of the name the folder above the moved one has: what a walk up into the new place would remove.
        var theirs = Directory.CreateDirectory(Path.Combine(elsewhere, "dd")).FullName;
        var deepest = Path.Combine([path, .. Enumerable.Repeat("dd", 2 * OwnedFile.FoldersHeldOpen)]);
        bool moved = false;
        void Move(string entering)
        {
            if (entering != deepest) return;
            Directory.Move(Path.Combine(path, "dd", "dd"), Path.Combine(elsewhere, "moved"));
            moved = true;
        }
        OwnedFile.Descending += Move;
        if (statRefused) FileEntry.StatSeam.Value = Refused;
        try { Assert.Contains("was moved while it was being removed", Assert.ThrowsAny<IOException>(() => OwnedFile.Clear(path)).Message); }
        finally
        {
            OwnedFile.Descending -= Move;
            FileEntry.StatSeam.Value = null;
        }
        Assert.True(moved);
        Assert.True(Directory.Exists(theirs));
    }

    static byte[] Named(string name) => [.. System.Text.Encoding.UTF8.GetBytes(name), 0];

    static readonly int FolderOnly = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;
    const int CreateWriteOnly = 0x41;

    [DllImport("libc", SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int openat(int folder, byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int mkdirat(int folder, byte[] path, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    /// <summary>A create refused for the lock another open holds leaves that open's file as it is.</summary>
    [Fact]
    public void ACreateRefusedForAnotherOpensLock_TruncatesNothing()
    {
        using var dir = new TempFolder("owned");
        var path = dir.Sub("name");
        File.WriteAllText(path, "held");
        using (OwnedFile.Open(path, FileMode.Open, FileAccess.Read, FileShare.None))
            Assert.Throws<IOException>(() => OwnedFile.Open(path, FileMode.Create, FileAccess.Write, FileShare.None));
        Assert.Equal("held", File.ReadAllText(path));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string made);

    [Fact]
    public void APlainFile_IsOpened_AppendedTo_AndLockedAgainstASecondExclusiveOpen()
    {
        using var dir = new TempFolder("owned");
        var path = dir.Sub("log");
        File.WriteAllText(path, "a\n");
        using (var stream = OwnedFile.Open(path, FileMode.Append, FileAccess.Write, FileShare.None))
        {
            stream.Write("b\n"u8);
            var held = Assert.ThrowsAny<IOException>(() => OwnedFile.Open(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
            Assert.Equal(11, held.HResult);
        }
        Assert.Equal("a\nb\n", File.ReadAllText(path));
    }

    /// <summary>
    /// Where the system refuses the newer status call, an open file's identity comes from the older one of the handle: the
    /// same text for the same copy, and another once the bytes are rewritten in place, of the same length and given back
    /// their old time (a tag kept would let a request holding it hear "not modified" for changed bytes).
    /// </summary>
    [Fact]
    public void AStatTheSystemRefuses_AnOpenFilesIdentityIsStillTold_AndChangesWithARewrite()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("owned");
        var path = dir.Sub("bundle");
        File.WriteAllText(path, "first");
        var written = File.GetLastWriteTimeUtc(path);
        string? Identity(bool refused)
        {
            using var file = File.OpenHandle(path);
            if (refused) FileEntry.StatSeam.Value = Refused;
            try { return FileEntry.IdentityOf(file); }
            finally { FileEntry.StatSeam.Value = null; }
        }
        var told = Identity(refused: false);
        Assert.NotNull(told);
        Assert.Equal(told, Identity(refused: true));

        // Rewritten until the system's change time moves on from the first write's, as its clock ticks.
        string? now;
        do
        {
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Write)) file.Write("again"u8);
            File.SetLastWriteTimeUtc(path, written);
        } while ((now = Identity(refused: false)) == told);
        Assert.Equal(now, Identity(refused: true));
    }

    /// <summary>A system that refuses to say what is at a path (a filter answering "not permitted") is no answer of "nothing there".</summary>
    [Fact]
    public void AStatTheSystemRefuses_KeepsTheHeldFile_AndTheKindsFallBackToTheRuntimesView()
    {
        using var dir = new TempFolder("owned");
        var path = dir.Sub("held");
        using var held = OwnedFile.Open(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
        Directory.CreateDirectory(dir.Sub("folder"));
        SpecialFiles.Pipe(dir.Sub("pipe"));
        FileEntry.StatSeam.Value = Refused;
        try
        {
            Assert.True(FileEntry.IsAt(held.SafeFileHandle, path));
            Assert.Equal(EntryKind.File, FileEntry.KindAt(path));
            Assert.Equal(EntryKind.Folder, FileEntry.KindAt(dir.Sub("folder")));
            Assert.Equal(EntryKind.Missing, FileEntry.KindAt(dir.Sub("nothing")));
            // The open handle tells what was opened.
            Assert.Equal(EntryKind.Other, Assert.Throws<NotAPlainFileException>(() => OwnedFile.Open(dir.Sub("pipe"), FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read)).Kind);
            using (var again = OwnedFile.Open(dir.Sub("other"), FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read)) { }
            AtomicFile.WriteAllText(dir.Sub("saved.json"), "{}");
            Assert.Equal("{}", File.ReadAllText(dir.Sub("saved.json")));
        }
        finally { FileEntry.StatSeam.Value = null; }
        // A lock file that is gone is still told as gone.
        File.Delete(path);
        Assert.False(FileEntry.IsAt(held.SafeFileHandle, path));
    }
}
