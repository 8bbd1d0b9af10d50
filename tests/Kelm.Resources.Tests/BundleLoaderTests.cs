/*
 * Tests the bundle and asset loaders, which share opened bundles between callers and count the
 * holders of each. A load joins one already under way or is served from the table, its completion
 * runs in a later frame, and the last release of an asset gives back its hold on the bundle. When
 * the last hold on a bundle goes, the bundle closes and its objects are destroyed. The loaders are
 * static, so each test works through a Fixture that supplies the folder, the frames and the log.
 * The last tests cover the loader's log file, its size limit and what it refuses to write to.
 */
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests;

public sealed class BundleLoaderTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, because xUnit creates an instance per test. Counts and open bundles
    /// live in static loaders, so a test must dispose of its fixture even when it fails.
    /// </summary>
    readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SameAssetTwiceInOneFrame_OpensTheBundleOnce_AndCountsBothHolders()
    {
        var path = _f.WriteBundle("b/trees.scenic3d");
        var got = new List<Mesh?>();
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", got.Add);
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", got.Add);
        Assert.Empty(got);                                   // never inside the call

        _f.Until(() => got.Count == 2, "both completions");
        Assert.Equal(1, AssetBundle.OpenCount);
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Equal(StatueFixtures.U().Vertices, got[0]!.Vertices);
        // Both callers count as holders of the mesh, although it was loaded only once.
        Assert.Equal(2, AssetBundleLoader.AssetCount<Mesh>(path, "Tree"));
        // The bundle is held once for each loaded asset and not once for each caller, so two
        // holders of one mesh make a count of 1. Bundles are counted under their file URL, not the
        // bare path.
        Assert.Equal(1, AssetBundleLoader.BundleLoader.BundleCount("file://" + path));

        // Loaded already: served from the table at the next step, the bundle untouched.
        Mesh? third = null;
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", m => third = m);
        Assert.Null(third);
        _f.Frames();
        Assert.Same(got[0], third);
        // The third holder raises the count of the asset alone. The bundle's count below stays at
        // 1.
        Assert.Equal(3, AssetBundleLoader.AssetCount<Mesh>(path, "Tree"));
        Assert.Equal(1, AssetBundle.OpenCount);
        Assert.Equal(1, AssetBundleLoader.BundleLoader.BundleCount("file://" + path));
    }

    [Theory]
    [InlineData("asset")]
    [InlineData("bundle")]
    public void AJoinedLoadReleasedInsideItsFirstCompletion_LeavesTheNextItsOwnLiveReference(string what)
    {
        var path = _f.WriteBundle("b/trees.scenic3d");
        var later = new List<bool>();
        if (what == "asset")
        {
            // Passes the unload method itself as the completion, so the first holder lets go the
            // moment it is served. If the second holder were not yet counted, the count would
            // reach zero and it would be handed a destroyed mesh.
            AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", AssetBundleLoader.UnloadAsset);
            AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", m => later.Add(EngineObject.Exists(m)));
        }
        else
        {
            AssetBundleLoader.BundleLoader.LoadBundle(path, AssetBundleLoader.BundleLoader.UnloadBundle);
            // The same case one layer down: the bundle must still be open when the second
            // completion receives it.
            AssetBundleLoader.BundleLoader.LoadBundle(path, b => later.Add(b is { IsUnloaded: false }));
        }
        _f.Until(() => later.Count == 1, "the second completion");
        _f.Frames(2);

        Assert.True(later[0], "the second holder's " + what + " is gone");
        // Two loads and one release leave one reference, and it belongs to the second holder.
        Assert.Equal(1, what == "asset"
            ? AssetBundleLoader.AssetCount<Mesh>(path, "Tree")
            : AssetBundleLoader.BundleLoader.BundleCount("file://" + path));
    }

    [Fact]
    public void TwoAssetsShareOneBundle_WhichClosesWithEverythingWhenTheLastAssetGoes()
    {
        var path = _f.WriteBundle("trees.scenic3d");
        Mesh? tree = null;
        Texture2D? bark = null;
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", m => tree = m);
        AssetBundleLoader.LoadAsset<Texture2D>(path, "Bark", t => bark = t);
        _f.Until(() => tree is not null && bark is not null, "both assets");
        Assert.Equal(1, AssetBundle.OpenCount);
        var url = "file://" + path;
        // Two different assets hold the bundle, one hold each, while it was opened only once.
        Assert.Equal(2, AssetBundleLoader.BundleLoader.BundleCount(url));

        AssetBundleLoader.UnloadAsset(tree);
        Assert.Equal(1, AssetBundleLoader.BundleLoader.BundleCount(url));
        // The released tree still exists, because its objects belong to the bundle and the bark
        // keeps that open.
        Assert.True(EngineObject.Exists(tree) && EngineObject.Exists(bark));
        // A second release of the same mesh must not take away the bark's hold, or the bundle
        // would close under its holder.
        AssetBundleLoader.UnloadAsset(tree);                 // never counted any more: nothing changes
        Assert.Equal(1, AssetBundleLoader.BundleLoader.BundleCount(url));

        AssetBundleLoader.UnloadAsset(bark);
        Assert.Equal(0, AssetBundleLoader.BundleLoader.BundleCount(url));
        // Closing the bundle destroys the tree as well, although it was released earlier.
        Assert.False(EngineObject.Exists(tree));
        Assert.False(EngineObject.Exists(bark));

        // A new load opens the file afresh.
        Mesh? again = null;
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", m => again = m);
        _f.Until(() => again is not null, "reload");
        // OpenCount adds up the openings over the whole test and does not fall when a bundle
        // closes, so 2 means a second opening.
        Assert.Equal(2, AssetBundle.OpenCount);
    }

    [Fact]
    public void MissingOrDamagedBundle_GivesNullLater_WithALogLine()
    {
        var missing = Path.Combine(_f.Root, "nothing.scenic3d");
        var damaged = Path.Combine(_f.Root, "damaged.scenic3d");
        // The first 40 bytes of a good bundle, so the file exists and is opened but cannot be read
        // to its end.
        File.WriteAllBytes(damaged, Fixture.BundleBytes().ToArray()[..40]);
        var results = new Dictionary<string, Mesh?>();
        AssetBundleLoader.LoadAsset<Mesh>(missing, "Tree", m => results["missing"] = m);
        AssetBundleLoader.LoadAsset<Mesh>(damaged, "Tree", m => results["damaged"] = m);
        // Failures are reported later too, never inside the call, just like successes.
        Assert.Empty(results);

        _f.Until(() => results.Count == 2, "both failures");
        Assert.Null(results["missing"]);
        Assert.Null(results["damaged"]);
        Assert.Equal(1, AssetBundle.OpenCount);              // the missing file was never opened
        Assert.Single(_f.Log.Lines(LogLevel.Error), l => l.StartsWith("BundleLoader.LoadBundleCoroutine: file://" + damaged + " ERROR: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AssetTheBundleLacks_GivesNull_AndGivesTheBundleBack()
    {
        var path = _f.WriteBundle("trees.scenic3d");
        var done = new List<string>();
        AssetBundleLoader.LoadAsset<Mesh>(path, "Nope", m => done.Add("nope:" + (m is null)));
        // The bundle does hold a Bark, but as a texture. Asking for it as a mesh counts as not
        // found.
        AssetBundleLoader.LoadAsset<Mesh>(path, "Bark", m => done.Add("bark-as-mesh:" + (m is null)));
        _f.Until(() => done.Count == 2, "both completions");
        // The order of the two completions is not part of the promise, so the answers are sorted
        // before they are compared.
        Assert.Equal(["bark-as-mesh:True", "nope:True"], done.Order());
        // Each failed load must return the hold it took on the bundle. Otherwise the count would
        // stay above zero and the bundle would never close.
        Assert.Equal(0, AssetBundleLoader.BundleLoader.BundleCount("file://" + path));
    }

    [Theory]
    [InlineData(true, false)]   // the mesh asked first, both in one frame
    [InlineData(false, false)]  // the picture asked first
    [InlineData(true, true)]    // the mesh loaded before the picture is asked
    public void OneNameAskedAsTwoTypes_IsAnsweredByType_AndTheBundleClosesWithTheLastAssetHeld(bool meshFirst, bool meshLoaded)
    {
        var path = _f.WriteBundle("trees.scenic3d");
        Mesh? mesh = null;
        Texture2D? picture = null;
        int answers = 0;
        // Counts the answers, because the picture is null both before and after its completion and
        // could not show that it has run.
        void AskMesh() => AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", m => { mesh = m; answers++; });
        if (meshFirst) AskMesh();
        if (meshLoaded) _f.Until(() => answers == 1, "the mesh");
        AssetBundleLoader.LoadAsset<Texture2D>(path, "Tree", t => { picture = t; answers++; });
        if (!meshFirst) AskMesh();
        _f.Until(() => answers == 2, "both answers");
        _f.Frames(2);

        Assert.NotNull(mesh);
        // Tree is a mesh, so the question for a texture gets null, even when the mesh is already
        // in the table under the same name.
        Assert.Null(picture);
        AssetBundleLoader.UnloadAsset(mesh);
        // One release is enough to close the bundle, which shows that the question answered with
        // null left no hold behind.
        Assert.Equal(0, AssetBundleLoader.BundleLoader.BundleCount("file://" + path));
        Assert.False(EngineObject.Exists(mesh));
    }

    [Theory]
    [InlineData(false)]  // both asked in one frame
    [InlineData(true)]   // the set loaded before the base type is asked
    public void OneAssetAskedAsItsTypeAndAsABaseType_IsHeldByBoth_AndGoesWithTheLastRelease(bool setLoaded)
    {
        var path = _f.WriteBundle("trees.scenic3d");
        var got = new List<EngineObject?>();
        // Both types answer with the one object the bundle decoded.
        AssetBundleLoader.LoadAsset<MeshSet>(path, "Tree", got.Add);
        if (setLoaded) _f.Until(() => got.Count == 1, "the set");
        AssetBundleLoader.LoadAsset<EngineObject>(path, "Tree", got.Add);
        _f.Until(() => got.Count == 2, "both answers");
        _f.Frames(2);
        Assert.IsType<MeshSet>(got[0]);
        // Both questions get the same object, so a release by object alone has to work out which
        // of the two holds to take away.
        Assert.Same(got[0], got[1]);

        // Both entries are the same object, so this takes away one of its two holds. The object
        // must outlive it, and only the second release may destroy it.
        AssetBundleLoader.UnloadAsset(got[0]);
        _f.Frames(2);
        Assert.True(EngineObject.Exists(got[1]), "the other holder's asset is gone");
        AssetBundleLoader.UnloadAsset(got[1]);
        _f.Frames(2);
        Assert.Equal(0, AssetBundleLoader.BundleLoader.BundleCount("file://" + path));
        // The holders are counted for each type asked for, so both counts must be zero. A release
        // booked twice on one type would leave the other behind.
        Assert.Equal(0, AssetBundleLoader.AssetCount<MeshSet>(path, "Tree") + AssetBundleLoader.AssetCount<EngineObject>(path, "Tree"));
        Assert.False(EngineObject.Exists(got[0]));
    }

    [Fact]
    public void ThrowingCompletion_IsLogged_AndTheNextOneStillRuns()
    {
        var path = _f.WriteBundle("trees.scenic3d");
        Mesh? second = null;
        // The first completion fails on purpose. The second is queued behind it on the same load
        // and must still get its mesh.
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", _ => throw new InvalidOperationException("caller broke"));
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", m => second = m);
        _f.Until(() => second is not null, "second completion");
        var line = Assert.Single(_f.Log.Lines(LogLevel.Error));
        // The line names the plain path as the caller gave it, without the file prefix that the
        // bundle loader's own messages carry.
        Assert.StartsWith("AssetBundleLoader.LoadAssetCoroutine: " + path + " Exception: caller broke\nStackTrace: ", line);
    }

    [Fact]
    public void ThrowingBundleCompletion_DoesNotCostTheOthersTheirBundle()
    {
        var path = _f.WriteBundle("trees.scenic3d");
        AssetBundle? second = null;
        AssetBundleLoader.BundleLoader.LoadBundle(path, _ => throw new InvalidOperationException("caller broke"));
        AssetBundleLoader.BundleLoader.LoadBundle(path, b => second = b);
        _f.Until(() => second is not null, "second bundle completion");
        Assert.Equal(1, AssetBundle.OpenCount);
        // The caller that threw is still a holder, since its reference was counted and nobody
        // released it. The bundle therefore has two.
        Assert.Equal(2, AssetBundleLoader.BundleLoader.BundleCount("file://" + path));
        Assert.Contains(_f.Log.Lines(LogLevel.Error), l => l.Contains("caller broke", StringComparison.Ordinal));
    }

    [Fact]
    public void BundleOpensOverHttp_AndAServerErrorIsReported()
    {
        using var server = LoopbackServer.Start();
        server.Map("/trees", new Reply { Body = Fixture.BundleBytes().ToArray() });
        server.Map("/gone", new Reply { Status = 404 });
        var ok = AssetBundle.OpenFromUrl(server.Url("/trees"));
        var gone = AssetBundle.OpenFromUrl(server.Url("/gone"));
        // A scheme that is not supported is refused without waiting: the result is done although
        // no one waits for it below.
        var odd = AssetBundle.OpenFromUrl("ftp://127.0.0.1/trees");
        _f.Until(() => ok.IsDone && gone.IsDone, "both opens");
        Assert.True(odd.IsDone);
        Assert.Null(odd.Bundle);
        Assert.StartsWith("unsupported URL scheme", odd.Error);
        Assert.Null(ok.Error);
        Assert.Equal(["Tree", "Bark"], ok.Bundle!.AssetNames);
        Assert.Null(gone.Bundle);
        Assert.NotNull(gone.Error);
        // All three calls count, including the refused scheme and the 404, so OpenCount counts
        // attempts made through OpenFromUrl and not successes.
        Assert.Equal(3, AssetBundle.OpenCount);
    }

    [Fact]
    public void TheLogFile_KeepsTheNewestMebibyteAndTheOneBefore_AndCutsLongLines()
    {
        // With scenicLog off the lines go to the log file instead of the log the fixture reads.
        // The flag is static, so it is set back in a finally block for the tests that follow.
        AssetBundleLoader.scenicLog = false;
        try
        {
            var line = new string('x', 999);
            // Each line is 999 characters and a line end, so 2500 of them make about 2.5 million
            // bytes. At 1,048,576 bytes a file, that fills two files and starts a third, and the
            // oldest lines are dropped.
            for (int i = 0; i < 2500; i++) AssetBundleLoader.Log(line);
            AssetBundleLoader.LogError("last " + new string('y', 10_000));

            var path = AssetBundleLoader.LogFilePath;
            var old = Path.ChangeExtension(path, ".old.txt");
            Assert.InRange(new FileInfo(path).Length, 1, 1 << 20);
            // A file is put aside when the next line would not fit, so the old one is full to
            // within one line.
            Assert.InRange(new FileInfo(old).Length, (1 << 20) - 1000, 1 << 20);
            var newest = File.ReadLines(path).Last();
            Assert.StartsWith("last y", newest);
            // The message has 5 + 10000 characters and is cut to 4096, with its start kept.
            Assert.Equal(4096, newest.Length);
        }
        finally { AssetBundleLoader.scenicLog = true; }
    }

    [Fact]
    public void AFolderWhereTheOldLogIsKept_LeavesTheLogBegunAfresh_NotStoppedForGood()
    {
        // The log path follows the data path, so this must be set before LogFilePath is read. It
        // keeps the log inside the test's own folder.
        AppFolders.DataPath = Path.Combine(_f.Root, "Data");
        var path = AssetBundleLoader.LogFilePath;
        var old = Path.ChangeExtension(path, ".old.txt");
        // A folder with a file in it stands where the old log would go, so the full log cannot be
        // moved there. The loader must then begin the log again instead of giving up or growing
        // past its limit.
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "theirs"), "kept");
        AssetBundleLoader.scenicLog = false;
        try
        {
            var line = new string('x', 999);
            for (int i = 0; i < 2500; i++) AssetBundleLoader.Log(line);
            AssetBundleLoader.Log("last" + line);
        }
        finally { AssetBundleLoader.scenicLog = true; }

        Assert.InRange(new FileInfo(path).Length, 1, 1 << 20);
        // The last line reached the file, so logging went on after the move had failed.
        Assert.StartsWith("last", File.ReadLines(path).Last());
        // The folder in the way belongs to someone else, and its contents must not be deleted to
        // make room.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(old, "theirs")));
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("dangling link")]
    [InlineData("pipe")]
    public void TheLogFile_IsWrittenOnlyAsAPlainFile_ElseTheLineIsDropped(string kind)
    {
        // The log sits beside the data path: here, in the test's own folder.
        AppFolders.DataPath = Path.Combine(_f.Root, "Data");
        var path = AssetBundleLoader.LogFilePath;
        Assert.StartsWith(_f.Root, path);
        var target = Path.Combine(_f.Root, "elsewhere.txt");
        if (kind == "link to a file") File.WriteAllText(target, "kept\n");
        // Both link cases share the branch below. They differ only in the target, which was
        // written just above for one and does not exist for the other.
        if (kind == "pipe") SpecialFiles.Pipe(path);
        else File.CreateSymbolicLink(path, target);
        AssetBundleLoader.scenicLog = false;
        // Opening a pipe that has no reader can block for good, so the call goes through a helper
        // that keeps the test from waiting on it.
        try { SpecialFiles.WithoutWaiting(() => { AssetBundleLoader.Log("a line"); return 0; }, path); }
        finally { AssetBundleLoader.scenicLog = true; }

        // Writing through the link would have added a line to the existing target or created the
        // missing one. Both show that the link was not followed.
        if (kind == "link to a file") Assert.Equal("kept\n", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
        // The link or pipe is still in place, so the loader dropped the line and did not put a
        // plain file there instead.
        Assert.NotEqual(EntryKind.File, FileEntry.KindAt(path));
    }
}
