/*
 * Exercises the file helpers of Utils on real files: safe and plain reads and writes, moves,
 * deletes, folder copies, streaming assets and path text. Each test builds its case in its own
 * temp folder, with links, pipes, full disks or a built package where needed, calls the helper,
 * and then inspects the disk as well as the answer. The Safe helpers report failure through null
 * or false, the plain ones throw. Writes also leave a record that WrittenFiles.StateOf reads, and
 * several tests follow it through moves, deletes and failures.
 */
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Files;

public sealed class UtilsFileTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly TempFolder _dir = new("utils");

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>Paths that cannot hold a file, each made for real in the temp folder.</summary>
    public static TheoryData<string> BadPaths => new() { "directory", "under-a-file", "missing-folder", "name-too-long" };

    /// <summary>
    /// Only the first two kinds put something on disk; the others are just names. The last one
    /// comes to 304 characters, past the 255 that common file systems allow for a single name.
    /// </summary>
    string Make(string kind)
    {
        switch (kind)
        {
            case "directory":
                return Directory.CreateDirectory(_dir.Sub("a-folder")).FullName;
            case "under-a-file":
                File.WriteAllText(_dir.Sub("plain.txt"), "x");
                // The parent is a plain file, so nothing can exist or be created below it.
                return _dir.Sub("plain.txt", "child.txt");
            case "missing-folder":
                return _dir.Sub("no", "such", "folder", "f.txt");
            default:
                return _dir.Sub(new string('n', 300) + ".txt");
        }
    }

    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    public void WholeReads_OfADeviceOrAPipe_AnswerNull_WithoutWaitingOrReadingWithoutEnd(string kind)
    {
        // A device of zeros never ends and a pipe without a writer blocks its reader, so reading
        // to the end would never return. The helpers have to refuse by the kind of the entry, not
        // by what they read.
        var path = SpecialFiles.Make(kind, _dir.Sub("asset.json"));

        Assert.Null(SpecialFiles.WithoutWaiting(() => Utils.LoadTextFromStreamingAssets(path), path));
        Assert.Null(SpecialFiles.WithoutWaiting(() => Utils.LoadBinaryFromStreamingAssets(path), path));
        Assert.True(_host.Log.Contains("Utils: the streaming asset " + path + " is no regular file"));
        Assert.Null(SpecialFiles.WithoutWaiting(() => Utils.ReadAllTextSafe(path), path));
        Assert.Null(SpecialFiles.WithoutWaiting(() => Utils.ReadAllBytesSafe(path), path));
    }

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void SafeHelpers_OnPathsThatCannotHoldAFile_AnswerNullOrFalse(string kind)
    {
        var path = Make(kind);

        // Reads, writes and the existence check have to give their failure answer here without
        // letting an exception out.
        Assert.Null(Utils.ReadAllTextSafe(path));
        Assert.Null(Utils.ReadAllTextSafe(path, System.Text.Encoding.UTF8));
        Assert.Null(Utils.ReadAllBytesSafe(path));
        Assert.False(Utils.WriteAllTextSafe(path, "text"));
        Assert.False(Utils.WriteAllBytesSafe(path, [1, 2, 3]));
        Assert.Null(Utils.LoadTextFromStreamingAssets(path));
        Assert.Null(Utils.LoadBinaryFromStreamingAssets(path));
        Assert.False(Utils.IsFileExists(path));

        // A move creates a missing destination folder, so only the other paths refuse it.
        if (kind == "missing-folder") return;
        var source = _dir.Sub("source.txt");
        File.WriteAllText(source, "moving");
        Assert.False(Utils.MoveFileSafe(source, path));
        // A refused move must not cost the caller the source: it is still there with its text.
        Assert.Equal("moving", File.ReadAllText(source));
    }

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void PlainHelpers_OnTheSamePaths_Throw(string kind)
    {
        var path = Make(kind);
        // The same paths make the plain forms throw, so callers choose between the two by whether
        // they want to handle the exception.
        Assert.ThrowsAny<Exception>(() => Utils.ReadAllText(path));
        Assert.ThrowsAny<Exception>(() => Utils.WriteAllText(path, "text"));
    }

    [Fact]
    public void DeleteFileSafe_MissingFileCountsAsDeleted_AndAFileInTheWayOfTheParentIsNoFailure()
    {
        // True means that no file is at the path afterwards, not that one was removed. That also
        // covers a path below a plain file, where none can exist.
        Assert.True(Utils.DeleteFileSafe(_dir.Sub("never.txt")));
        Assert.True(Utils.DeleteFileSafe(Make("under-a-file")));
        var existing = _dir.Sub("existing.txt");
        File.WriteAllText(existing, "x");
        Assert.True(Utils.DeleteFileSafe(existing));
        Assert.False(File.Exists(existing));
    }

    /// <summary>
    /// What is at a path, as <see cref="Utils.DeleteFileSafe"/> and <see cref="Utils.MakeWayForFile"/> leave it: a link or
    /// a pipe is removed by both (never what the link leads to), a folder by neither: making way leaves it whole, all it
    /// holds too, and answers false. Either way it is said.
    /// </summary>
    [Theory]
    [InlineData("folder", false)]
    [InlineData("link to a folder", true)]
    [InlineData("link to a file", true)]
    [InlineData("pipe", true)]
    public void DeleteFileSafe_AndMakingWay_SayFalseForAFolderTheyLeave_AndRemoveAnythingElse(string kind, bool deletes)
    {
        var target = Directory.CreateDirectory(_dir.Sub("target")).FullName;
        // This file is what the links lead to; its text is read again at the end to show that
        // removing a link did not touch it.
        File.WriteAllText(Path.Combine(target, "inside.txt"), "kept");
        var path = _dir.Sub("staged");
        void MakeIt()
        {
            switch (kind)
            {
                case "folder": Directory.CreateDirectory(Path.Combine(path, "sub")); File.WriteAllText(Path.Combine(path, "sub", "f"), "x"); break;
                case "link to a folder": File.CreateSymbolicLink(path, target); break;
                case "link to a file": File.CreateSymbolicLink(path, Path.Combine(target, "inside.txt")); break;
                default: SpecialFiles.Pipe(path); break;
            }
        }
        MakeIt();
        Assert.Equal(deletes, Utils.DeleteFileSafe(path));
        // The answer has to match the disk: the path is empty exactly when the helper said true.
        Assert.Equal(deletes, FileEntry.KindAt(path) is EntryKind.Missing);
        if (!deletes) Assert.True(Directory.Exists(Path.Combine(path, "sub")));

        // After a successful delete the entry is made afresh, so that making way meets the same
        // thing. A folder was left standing and needs no second making.
        if (FileEntry.KindAt(path) is EntryKind.Missing) MakeIt();
        Assert.Equal(deletes, Utils.MakeWayForFile(path));
        Assert.Equal(deletes ? EntryKind.Missing : EntryKind.Folder, FileEntry.KindAt(path));
        if (!deletes) Assert.Equal("x", File.ReadAllText(Path.Combine(path, "sub", "f")));
        // Delete and making way together leave exactly one warning that names the path.
        Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.Contains(path, StringComparison.Ordinal));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "inside.txt")));
        // The folder has to go first, as the plain file below takes the same name.
        if (!deletes) Directory.Delete(path, recursive: true);

        // A plain file is the writer's own to replace: left, and nothing said.
        File.WriteAllText(path, "plain");
        Assert.True(Utils.MakeWayForFile(path));
        Assert.Equal("plain", File.ReadAllText(path));
    }

    /// <summary>A folder that takes the place of a link or a pipe once it was looked at is left whole when the way is made: the answer is false, and said.</summary>
    [Theory]
    [InlineData("link to a file")]
    [InlineData("pipe")]
    public void MakingWay_ForAFolderSwappedInAfterTheLook_LeavesItWhole(string kind)
    {
        var path = _dir.Sub("staged");
        // The link's target does not exist, and even such a dangling link is something in the way
        // that has to be removed.
        if (kind == "pipe") SpecialFiles.Pipe(path);
        else File.CreateSymbolicLink(path, _dir.Sub("elsewhere"));

        // The first callback puts a filled folder in place after the helper has looked at the
        // path, the second is the call under test. A helper that relied on its earlier look and
        // removed recursively would take "sub/f" with it.
        bool made = SwapAfterStat.Run(path, () =>
        {
            File.Delete(path);
            Directory.CreateDirectory(Path.Combine(path, "sub"));
            File.WriteAllText(Path.Combine(path, "sub", "f"), "kept");
        }, () => Utils.MakeWayForFile(path));

        Assert.False(made);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "sub", "f")));
        Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>Once the run no longer holds its folders, the helpers remove nothing in them, and say so.</summary>
    [Fact]
    public void OnceTheHoldIsLost_TheHelpersDeleteAndMakeWayForNothing()
    {
        var file = _dir.Sub("kept.json");
        File.WriteAllText(file, "{}");
        var folder = Directory.CreateDirectory(_dir.Sub("in-the-way.json")).FullName;
        // The hold answers with the reason it was lost. It is static, so the finally clears it
        // even after a failed assertion; left set, it would stop deletes in later tests.
        AppFolders.Hold = () => "the data folder was moved";
        try
        {
            Assert.False(Utils.DeleteFileSafe(file));
            Assert.False(Utils.MakeWayForFile(folder));
            // With nothing at the path there is nothing to remove, so the answer stays true even
            // without the hold.
            Assert.True(Utils.DeleteFileSafe(_dir.Sub("nothing-there")));
        }
        finally { AppFolders.Hold = null; }
        Assert.True(File.Exists(file));
        Assert.True(Directory.Exists(folder));
    }

    [FullDiskFact]
    public void WriteAllText_InterruptedBeforeTheRename_LeavesThePreviousFileIntact()
    {
        using var disk = FullDisk.At(_dir.Sub("disk"));
        var path = Path.Combine(disk.Path, "work-item.json");
        Utils.WriteAllText(path, "{\"good\":1}");
        // The temporary file cannot be written, so the write stops before it could touch the target.
        disk.Fill();

        Assert.False(Utils.WriteAllTextSafe(path, "{\"new\":"));
        // The old text must be there whole: a write straight into the target would have left it
        // cut or empty.
        Assert.Equal("{\"good\":1}", File.ReadAllText(path));
    }

    [FullDiskFact]
    public void SafeWritesThatFail_AreAWarningNamingTheFile_AndStayFailedUntilAWriteSucceeds()
    {
        using var disk = FullDisk.At(_dir.Sub("disk"));
        var path = Path.Combine(disk.Path, "RateState.json");
        Assert.True(Utils.WriteAllTextSafe(path, "{\"good\":1}"));
        // The recorded state goes from OnDisk to Failed, stays there through a delete, and returns
        // to OnDisk with the next write that succeeds.
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(path));
        disk.Fill();

        Assert.False(Utils.WriteAllTextSafe(path, "{\"good\":2}"));
        Assert.False(Utils.WriteAllBytesSafe(path, [1, 2]));
        // Failures alike are warned of once, as a full disk would otherwise warn at every save.
        int Warnings() => _host.Log.Lines(LogLevel.Warning).Count(l => l.StartsWith($"File '{path}' was not saved: ", StringComparison.Ordinal));
        // A text write and a byte write both failed, but for the same file and the same cause, so
        // one warning stands for both.
        Assert.Equal(1, Warnings());
        Assert.Equal(WrittenState.Failed, WrittenFiles.StateOf(path));
        // Removing the older copy does not save what the write could not; the next write that succeeds does.
        Assert.True(Utils.DeleteFileSafe(path));
        Assert.Equal(WrittenState.Failed, WrittenFiles.StateOf(path));
        disk.Free();
        Assert.True(Utils.WriteAllTextSafe(path, "{\"good\":3}"));
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(path));
        // Once written, a failure is news again.
        disk.Fill();
        Assert.False(Utils.WriteAllTextSafe(path, "{\"good\":4}"));
        // The log is counted from the start of the test: one warning from the first full disk and
        // one from this.
        Assert.Equal(2, Warnings());
    }

    [Fact]
    public void AFileTheAppMovesOrRemoves_IsHeldWhereItWent_OrNoLonger()
    {
        var written = _dir.Sub("staged.json");
        var moved = _dir.Sub("cache", "kept.json");
        Utils.WriteAllText(written, "{}");
        Assert.True(Utils.MoveFileSafe(written, moved));
        // The record travels with the file: the old path is forgotten and the new one is known as
        // written.
        Assert.Equal(WrittenState.NotWritten, WrittenFiles.StateOf(written));
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(moved));

        // Another file moved over it is not what the app wrote there, so the run no longer holds it to those bytes.
        var download = _dir.Sub("download.part");
        // Written with File and not with Utils, so the run has no record of this file to carry
        // along.
        File.WriteAllText(download, "downloaded");
        Assert.True(Utils.MoveFileSafe(download, moved));
        Assert.Equal(WrittenState.NotWritten, WrittenFiles.StateOf(moved));

        Utils.WriteAllText(written, "{}");
        Assert.True(Utils.DeleteFileSafe(written));
        // The last write had succeeded, so deleting the file ends its record; after a failed write
        // the state would have stayed Failed.
        Assert.Equal(WrittenState.NotWritten, WrittenFiles.StateOf(written));
    }

    [Fact]
    public void WriteAllText_ReplacesTheFileAsUtf8WithoutMarkAndLeavesNoTemporaryFile()
    {
        var path = _dir.Sub("text.txt");
        Utils.WriteAllText(path, "first version, longer");
        // The second text is much shorter than the first, so bytes left over from an overwrite in
        // place would show up in the comparison. The two bytes are the UTF-8 form of "é", with no
        // EF BB BF mark before them.
        Utils.WriteAllText(path, "é");
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
        // The folder is searched for names that begin with the target's full path, so a temporary
        // file named after the target would be found beside it.
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Where(f => f.StartsWith(path, StringComparison.Ordinal)));
    }

    [Fact]
    public void MoveFileSafe_ReplacesTheTargetAndCreatesItsFolder_AndAFailedMoveKeepsTheOldTarget()
    {
        var src = _dir.Sub("download.part");
        // Neither "cache" nor "deep" exists yet; the move has to create both.
        var dst = _dir.Sub("cache", "deep", "catalog.json");
        File.WriteAllText(src, "new");
        Assert.True(Utils.MoveFileSafe(src, dst));
        Assert.Equal("new", File.ReadAllText(dst));

        File.WriteAllText(src, "newer");
        // The target exists this time and is replaced, and the source is gone afterwards, so this
        // is a move and not a copy.
        Assert.True(Utils.MoveFileSafe(src, dst));
        Assert.Equal("newer", File.ReadAllText(dst));
        Assert.False(File.Exists(src));

        // A missing source must be noticed before the old target is given up.
        Assert.False(Utils.MoveFileSafe(_dir.Sub("missing.part"), dst));
        Assert.Equal("newer", File.ReadAllText(dst));
    }

    [Fact]
    public void DirectoryCopyAndGetAllFiles_WalkSubfolders()
    {
        File.WriteAllText(Directory.CreateDirectory(_dir.Sub("src", "sub")).FullName + "/b.json", "b");
        File.WriteAllText(_dir.Sub("src", "a.json"), "a");
        File.WriteAllText(_dir.Sub("src", "skip.txt"), "s");

        Utils.DirectoryCopy(_dir.Sub("src"), _dir.Sub("dst"), copySubDirs: true);

        Assert.Equal("b", File.ReadAllText(_dir.Sub("dst", "sub", "b.json")));
        // The search goes into subfolders and lists full paths, and the pattern leaves out
        // "skip.txt" although it lies in the source.
        Assert.Equal([_dir.Sub("dst", "a.json"), _dir.Sub("dst", "sub", "b.json")], Utils.GetAllFiles(_dir.Sub("dst"), "*.json"));
        // The source is checked first, and the message names the path as it was passed in.
        var e = Assert.Throws<DirectoryNotFoundException>(() => Utils.DirectoryCopy(_dir.Sub("nope"), _dir.Sub("x"), false));
        Assert.Equal("Source directory does not exist or could not be found: " + _dir.Sub("nope"), e.Message);
    }

    /// <summary>A copy into the source itself would copy its own copy for ever: refused before anything is made.</summary>
    [Theory]
    [InlineData("sub")]
    [InlineData("sub/deeper")]
    [InlineData("new")]
    [InlineData(".")]
    public void DirectoryCopy_IntoTheSourceItself_IsRefused_MakingNothing(string inside)
    {
        File.WriteAllText(Directory.CreateDirectory(_dir.Sub("src", "sub")).FullName + "/b.json", "b");
        // A snapshot of the whole tree, compared again after the refusal: for "new", not even the
        // empty destination folder may have been made.
        var before = Directory.GetFileSystemEntries(_dir.Sub("src"), "*", SearchOption.AllDirectories).Order().ToArray();

        // The rows cover an existing subfolder, paths that do not exist yet, and with "." the
        // source itself.
        Assert.Throws<ArgumentException>(() => Utils.DirectoryCopy(_dir.Sub("src"), Path.Combine(_dir.Sub("src"), inside), copySubDirs: true));

        Assert.Equal(before, Directory.GetFileSystemEntries(_dir.Sub("src"), "*", SearchOption.AllDirectories).Order());
    }

    /// <summary>A folder link is listed by neither walk: a loop back to the folder would list every file again and again.</summary>
    [Fact]
    public void GetAllFilesAndDirectoryCopy_DoNotDescendIntoFolderLinks()
    {
        File.WriteAllText(Directory.CreateDirectory(_dir.Sub("src", "sub")).FullName + "/b.json", "b");
        // Both links lead back to "src": "." from inside it and ".." from inside "sub". A walk
        // that followed them would meet b.json again under "loop/sub" and "sub/up/sub", and so on
        // without end.
        File.CreateSymbolicLink(_dir.Sub("src", "loop"), ".");
        File.CreateSymbolicLink(_dir.Sub("src", "sub", "up"), "..");

        Assert.Equal([_dir.Sub("src", "sub", "b.json")], Utils.GetAllFiles(_dir.Sub("src"), "*.json"));
        Utils.DirectoryCopy(_dir.Sub("src"), _dir.Sub("dst"), copySubDirs: true);
        // The copy holds just the folder and its file; the links are left out and not recreated.
        Assert.Equal([_dir.Sub("dst", "sub"), _dir.Sub("dst", "sub", "b.json")], Directory.GetFileSystemEntries(_dir.Sub("dst"), "*", SearchOption.AllDirectories).Order());
    }

    /// <summary>
    /// What may stand in the source or at a copy's name: a copy neither waits on a pipe nor writes through a link, and a
    /// destination inside the source through a link on its way copies the tree once, not its own copies again.
    /// </summary>
    [Theory]
    [InlineData("a pipe in the source")]
    [InlineData("a link to a pipe in the source")]
    [InlineData("a link at a copy's name")]
    [InlineData("a pipe at a copy's name")]
    [InlineData("a folder link at a copy's name")]
    [InlineData("a destination inside the source through a link")]
    public void DirectoryCopy_WaitsOnNoPipe_WritesThroughNoLink_AndCopiesNoCopy(string what)
    {
        File.WriteAllText(Directory.CreateDirectory(_dir.Sub("src", "sub")).FullName + "/b.json", "b");
        File.WriteAllText(_dir.Sub("src", "a.json"), "a");
        // Stands for a file of another owner; a copy that wrote through the link at "dst/a.json"
        // would replace its text with "a".
        File.WriteAllText(_dir.Sub("theirs"), "theirs");
        var destination = _dir.Sub("dst");
        var pipes = new List<string>();
        switch (what)
        {
            case "a pipe in the source": pipes.Add(SpecialFiles.Pipe(_dir.Sub("src", "sub", "pipe.json"))); break;
            // Make puts a link at the given path and the pipe itself beside it under the same name
            // with ".pipe" added, so the pipe's own path goes into the list.
            case "a link to a pipe in the source": pipes.Add(SpecialFiles.Make("linked pipe", _dir.Sub("src", "pipe.json")) + ".pipe"); break;
            case "a link at a copy's name":
                Directory.CreateDirectory(destination);
                File.CreateSymbolicLink(_dir.Sub("dst", "a.json"), _dir.Sub("theirs"));
                break;
            case "a pipe at a copy's name":
                Directory.CreateDirectory(_dir.Sub("dst", "sub"));
                pipes.Add(SpecialFiles.Pipe(_dir.Sub("dst", "sub", "b.json")));
                break;
            case "a folder link at a copy's name":
                // The copy of "sub" would go through it into a folder of someone else's.
                Directory.CreateDirectory(destination);
                Directory.CreateSymbolicLink(_dir.Sub("dst", "sub"), Directory.CreateDirectory(_dir.Sub("elsewhere")).FullName);
                break;
            default:
                // "way/copy" is really "src/sub/copy", but its text does not begin with the
                // source's path. A comparison of the path texts alone would not notice that the
                // copy lands inside its source.
                File.CreateSymbolicLink(_dir.Sub("way"), _dir.Sub("src", "sub"));
                destination = _dir.Sub("way", "copy");
                break;
        }

        // Only an IOException is caught and handed back. Another type, such as the
        // ArgumentException for a destination plainly inside the source, would fail the test.
        var failed = SpecialFiles.WithoutWaiting(() =>
        {
            try { Utils.DirectoryCopy(_dir.Sub("src"), destination, copySubDirs: true); return null; }
            catch (IOException e) { return e; }
        }, TimeSpan.FromSeconds(30), [.. pipes]);

        Assert.Equal("theirs", File.ReadAllText(_dir.Sub("theirs")));
        Assert.False(File.Exists(_dir.Sub("elsewhere", "b.json")), "copied through a folder link");
        // Something other than a plain file or folder at a copy's name stops the copy with an
        // exception, whereas a pipe in the source is skipped and the rest is still copied.
        if (what.EndsWith("at a copy's name", StringComparison.Ordinal)) Assert.IsType<NotAPlainFileException>(failed);
        else
        {
            Assert.Null(failed);
            Assert.Equal(("a", "b"), (File.ReadAllText(Path.Combine(destination, "a.json")), File.ReadAllText(Path.Combine(destination, "sub", "b.json"))));
            Assert.False(File.Exists(Path.Combine(destination, "pipe.json")) || File.Exists(Path.Combine(destination, "sub", "pipe.json")));
        }
        // The copy appears once below "sub/copy" and contains no "sub/copy/sub/copy", which would
        // show up if the walk had met the files it was making itself.
        if (what.StartsWith("a destination", StringComparison.Ordinal))
            Assert.Equal(["a.json", "sub", "sub/b.json", "sub/copy", "sub/copy/a.json", "sub/copy/sub", "sub/copy/sub/b.json"],
                Directory.GetFileSystemEntries(_dir.Sub("src"), "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(_dir.Sub("src"), e)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void StreamingAssets_PackageUrlIsReadOnAnotherThreadAndMissingEntriesGiveNull()
    {
        var assets = _host.Folders!.Sub("StreamingAssets");
        File.WriteAllText(Path.Combine(assets, "versions.json"), "{\"version\":\"2.0.1\"}");
        Directory.CreateDirectory(Path.Combine(assets, "sub"));
        File.WriteAllBytes(Path.Combine(assets, "sub", "data.bin"), [9, 8, 7]);
        var package = _dir.Sub("base.apk");
        AppPackage.Build(assets, package);
        // From here on the assets are addressed inside the package, so this must be set before
        // StreamingAssetBundlePath is read.
        AndroidDevice.PackagePath = package;

        var root = Utils.StreamingAssetBundlePath;
        Assert.StartsWith("jar:file://", root);
        Assert.Equal("{\"version\":\"2.0.1\"}", Utils.LoadTextFromStreamingAssets(root + "/versions.json"));
        Assert.Equal([9, 8, 7], Utils.LoadBinaryFromStreamingAssets(root + "/sub/data.bin"));
        Assert.Null(Utils.LoadTextFromStreamingAssets(root + "/missing.json"));
        // An address where nothing answers gives null, just as a missing entry does, and no
        // exception.
        Assert.Null(Utils.LoadTextFromStreamingAssets("http://127.0.0.1:1/versions.json"));

        var read = UrlReader.Start(root + "/versions.json");
        read.Wait();
        Assert.True(read.IsDone);
        // The read finishes on another thread, so the calling thread can wait for it without
        // blocking the work it waits for.
        Assert.NotEqual(Environment.CurrentManagedThreadId, read.CompletedOnThread);

        Assert.True(Utils.IsFileExists(root + "/sub/data.bin"));
        Assert.False(Utils.IsFileExists(root + "/sub/none.bin"));
        // The form with an action answers null for a path in the package and does not call the
        // action; this one would throw if it were called.
        Assert.Null(Utils.IsFileExists(root + "/sub/data.bin", () => throw new InvalidOperationException()));
        // Only the two plain checks reached the plugin, so the null answer above was given without
        // asking it.
        Assert.Equal(2, JavaVm.Calls.Count(c => c is { ClassName: AndroidDevice.FilePluginClass, Member: "Exists" }));
        Assert.Single(JavaVm.Calls, c => c.Member == "getInstance");
        Assert.Equal(1, JavaVm.LiveObjects); // the plugin object is kept for the run
        // A path that climbs out of the assets folder with ".." reads as missing.
        Assert.Null(Utils.LoadTextFromStreamingAssets(AndroidDevice.StreamingAssetsPath + "/../../etc/passwd"));
    }

    [Fact]
    public void StreamingAssets_FileUrlAndPlainPath_ReadTheSameBytes()
    {
        var file = _dir.Sub("plain.json");
        File.WriteAllText(file, "[1]");
        Assert.Equal("[1]", Utils.LoadTextFromStreamingAssets(file));
        Assert.Equal("[1]", Utils.LoadTextFromStreamingAssets(Utils.AddFileScheme(file)));
    }

    [Fact]
    public void IsFileExists_WithFalseAction_CallsItOncePerMissingFile()
    {
        int calls = 0;
        Assert.False(Utils.IsFileExists(_dir.Sub("none"), () => calls++));
        Assert.False(Utils.IsFileExists("", () => calls++));
        Assert.Null(Utils.IsFileExists("file:///x", () => calls++));
        // The missing file and the empty path each call the action once. The file URL answers
        // null, meaning not checked, and leaves the count at 2.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void DataFolders_AreTheActivitysCanonicalFolders_OrTheEngineFolderWithoutExternalStorage()
    {
        Assert.Equal(AppFolders.FrameworkPersistentData, Utils.persistentDataPath);
        Assert.NotEqual(Utils.persistentDataPath, Utils.otherPersistentDataPath);
        Assert.True(Directory.Exists(Utils.otherPersistentDataPath));
        Assert.Equal(0, JavaVm.LiveObjects);

        using var next = new HeadlessHost(tempFolders: true);
        // Set on the new host before the path is first read there; without an external folder the
        // answer falls back to the engine's own.
        AndroidDevice.HasExternalFilesDir = false;
        Assert.Equal(AppFolders.PersistentData, Utils.persistentDataPath);
    }

    /// <summary>
    /// A path that already has a scheme is kept as it is. A plain path is escaped, the percent sign
    /// too: "100%41" becomes "100%2541", so decoding once gives back the real name and not "100A".
    /// </summary>
    [Theory]
    [InlineData("/data/x", "file:///data/x")]
    [InlineData("jar:file:///a.apk!/assets/x", "jar:file:///a.apk!/assets/x")]
    [InlineData("file:///y", "file:///y")]
    [InlineData("/data/100%41 #1?.pvr", "file:///data/100%2541%20%231%3F.pvr")]
    public void AddAssetBundlePrefix_AddsTheFileSchemeOnlyWhenMissing(string path, string expected)
    {
        Assert.Equal(expected, Utils.AddAssetBundlePrefix(path));
        Assert.Equal(expected, Utils.AddFileScheme(path));
    }

    [Fact]
    public void StreamingAssetsPastTheCap_ReadAsMissing_BeforeAByteIsRead()
    {
        // Sparse: the file claims its length without taking the disk.
        var huge = _dir.Sub("huge.json");
        using (var file = File.Create(huge)) file.SetLength(Utils.MaxStreamingAssetBytes + 1);
        var fits = _dir.Sub("fits.bin");
        using (var file = File.Create(fits)) file.SetLength(1 << 10);

        // The counter covers this thread's allocations only. Reading the file even once would need
        // about 16 MiB, so staying below 1 MiB over three calls shows that the length was checked
        // first.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Utils.LoadTextFromStreamingAssets(huge));
        Assert.Null(Utils.LoadBinaryFromStreamingAssets(huge));
        Assert.Null(Utils.LoadBinaryFromStreamingAssets(Utils.AddFileScheme(huge)));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "refused only after reading");
        // A file of 1024 bytes comes through the same URL form, so the refusals above are due to
        // size and not to the address.
        Assert.Equal(1 << 10, Utils.LoadBinaryFromStreamingAssets(Utils.AddFileScheme(fits))!.Length);
    }

    [Fact]
    public void APackageEntryPastTheStreamingCap_ReadsAsMissing()
    {
        var assets = _host.Folders!.Sub("StreamingAssets");
        // Zeros pack to some kilobytes: only the entry's own size tells it is too large.
        File.WriteAllBytes(Path.Combine(assets, "huge.json"), new byte[Utils.MaxStreamingAssetBytes + 1]);
        File.WriteAllText(Path.Combine(assets, "fits.json"), "[1]");
        var package = _dir.Sub("base.apk");
        AppPackage.Build(assets, package);
        AndroidDevice.PackagePath = package;
        var root = Utils.StreamingAssetBundlePath;

        Assert.Null(Utils.LoadBinaryFromStreamingAssets(root + "/huge.json"));
        // The small entry of the same package still reads, so the null above concerns that one
        // entry and not the package.
        Assert.Equal("[1]", Utils.LoadTextFromStreamingAssets(root + "/fits.json"));
    }

    [Fact]
    public void AFileUrlOfAPathWithEscapes_ReadsThatFile_NotTheOneTheEscapesSpell()
    {
        // The two names differ only in that "%41" is the escape for "A". Decoding the URL twice,
        // or building it without escaping the percent sign, would open the second file and give
        // "[2]".
        File.WriteAllText(_dir.Sub("%41 #1.json"), "[1]");
        File.WriteAllText(_dir.Sub("A #1.json"), "[2]");
        Assert.Equal("[1]", Utils.LoadTextFromStreamingAssets(Utils.AddFileScheme(_dir.Sub("%41 #1.json"))));
    }

    /// <summary>
    /// An empty or null extension keeps the path whole, unlike Path.ChangeExtension, which strips
    /// the extension for null. The dot may be given or left out.
    /// </summary>
    [Theory]
    [InlineData("a/b.json", "", "a/b.json")]
    [InlineData("a/b.json", null, "a/b.json")]
    [InlineData("a/b.json", "png", "a/b.png")]
    [InlineData("a/b", ".png", "a/b.png")]
    public void ChangeExtension_EmptyKeepsThePath(string path, string? ext, string expected) =>
        Assert.Equal(expected, Utils.ChangeExtension(path, ext));

    /// <summary>
    /// Each count removes one component from the end, so 2 turns "/a/b/c" into "/a". Asking for
    /// more than there are ends in an empty text and no exception.
    /// </summary>
    [Theory]
    [InlineData("/a/b/c", 1, "/a/b")]
    [InlineData("/a/b/c", 2, "/a")]
    [InlineData("/a/b/c", 0, "/a/b/c")]
    [InlineData("a", 5, "")]
    public void GetParentDirectory_RemovesComponents(string path, int count, string expected) =>
        Assert.Equal(expected, Utils.GetParentDirectory(path, count));
}
