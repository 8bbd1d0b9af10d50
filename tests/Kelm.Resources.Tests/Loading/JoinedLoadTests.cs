/*
 * Checks that loads of one resource, asked for while an earlier load of it is unfinished, share
 * its work yet cancel, fail and release separately. The constructor points the shared main loader
 * at a loopback HTTP server; a test maps replies there, starts loads through Load, and pumps
 * frames with the fixture's Until and Frames so that callbacks and releases can run. Results are
 * then read back through Held and AssetOf and compared with the requests the server saw. Where
 * timing matters, a test holds back a reply with a TaskCompletionSource or blocks the download
 * queue with a gate, so that joins and cancels land at a known stage. The last test works on local
 * files instead and needs no server reply.
 */
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests.Loading;

/// <summary>Several loads of one resource, or of one stored file, asked for while the first is still on its way.</summary>
public sealed class JoinedLoadTests : IDisposable
{
    readonly Fixture _f = new();
    readonly LoopbackServer _server = LoopbackServer.Start();
    /// <summary>
    /// xUnit builds a new instance for each test, but this loader is a static shared between them.
    /// The constructor therefore has to set the server prefix before the first downloadable load,
    /// or requests would not reach this test's server.
    /// </summary>
    readonly LodResourceLoader _loader = LodResourceLoader.MainLoader;

    public JoinedLoadTests() => _loader.Helper.DefaultServerPrefix = _server.Url("/");

    /// <summary>
    /// Teardown runs in reverse order of creation: the field initializers build the fixture first,
    /// so it goes last.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    const string Texture = "Planet/Main/Earth";
    const string TexturePath = "/Planet/Main/Earth.pvr";
    /// <summary>
    /// The level is part of a mesh bundle's path, so only a level 3 load asks for this one. The
    /// texture path carries no level: one file answers all levels.
    /// </summary>
    static readonly string MeshPath = LodFixtures.ServerMeshBundlePath("Planet/Earth", 3);

    /// <summary>Starts a load of the texture file or the mesh bundle; the work and what it holds once done.</summary>
    LodResourceLoader.ILoadWorkInternal Load(string kind, int lod, Action<object?>? callback = null) => kind == "texture"
        ? _loader.LoadTextureAsync(Texture, lod, r => callback?.Invoke(r), ResourceSourceType.DownloadableFile)
        : _loader.LoadMeshAsync("Planet/Earth", lod, r => callback?.Invoke(r), ResourceSourceType.DownloadableAssetBundle);

    /// <summary>
    /// Load returns an interface without a typed result, so the record is read through the concrete
    /// work type. Null comes back when the load has no record, which is how tests recognise one
    /// that ended without a resource.
    /// </summary>
    static IDisposable? Held(LodResourceLoader.ILoadWorkInternal work) => work switch
    {
        LodResourceLoadWork<LodResource<Texture2D>> t => t.LoadedResource,
        LodResourceLoadWork<LodResource<Mesh>> m => m.LoadedResource,
        _ => null,
    };

    /// <summary>
    /// A null record gives null rather than throwing, so a NotNull check on AssetOf(Held(work))
    /// covers both a missing record and a record without an asset.
    /// </summary>
    static object? AssetOf(IDisposable? record) => record switch
    {
        LodResource<Texture2D> t => t.Asset,
        LodResource<Mesh> m => m.Asset,
        _ => null,
    };

    /// <summary>
    /// The mesh bundle is mapped at level 3 alone, while the texture file serves whatever level is
    /// asked for.
    /// </summary>
    void MapBoth()
    {
        _server.Map(TexturePath, Reply.Bytes(LodFixtures.TextureFile()));
        _server.Map(MeshPath, Reply.Bytes(LodFixtures.MeshBundle("Earth03", 3).ToArray()));
    }

    /// <summary>
    /// Joined loads share the request and the asset but not the record: each asker must dispose its
    /// own, and the cache entry lives until the eighth is gone.
    /// </summary>
    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void EightLoadsOfOneResourceAtOnce_FetchItOnce_AndEachHoldsTheOneAsset_TillTheLastLetsGo(string kind)
    {
        MapBoth();
        var calls = new List<object?>();
        // ToList starts the eight loads here and once. Left lazy, the query would start eight more
        // each time it was enumerated.
        var works = Enumerable.Range(0, 8).Select(_ => Load(kind, 3, calls.Add)).ToList();
        _f.Until(() => works.All(w => w.IsCompleted) && calls.Count == 8, "every load");

        Assert.Single(_server.RequestsTo(kind == "texture" ? TexturePath : MeshPath));
        var records = works.Select(Held).ToList();
        Assert.All(records, r => Assert.NotNull(AssetOf(r)));
        Assert.Single(records.Select(AssetOf).Distinct());
        // Callbacks came in the order the loads were asked for, each with the record its own work
        // holds.
        Assert.Equal(records.Cast<object?>(), calls);

        // Seven of eight holders go first and the entry must survive them; dropping the eighth
        // must then remove it. The frames after each step let the posted releases run, without
        // which the cache could still show the old state.
        foreach (var record in records.Take(7)) record!.Dispose();
        _f.Frames(3);
        Assert.True(kind == "texture" ? LodResourceCache.HasResource<Texture2D>(Texture, 3) : LodResourceCache.HasResource<Mesh>("Planet/Earth", 3));
        records[7]!.Dispose();
        _f.Frames(3);
        Assert.False(kind == "texture" ? LodResourceCache.HasResource<Texture2D>(Texture, 3) : LodResourceCache.HasResource<Mesh>("Planet/Earth", 3));
    }

    /// <summary>
    /// With level 3 unserved, the first load moves down to level 2. Later askers begin at level 3
    /// again, so unless they join the running lookup the server would see a second request for
    /// level 3, level 2 or both.
    /// </summary>
    [Fact]
    public void LoadsAskedForWhileTheFirstLooksAtALowerLevel_JoinIt_SoNoLevelIsFetchedTwice()
    {
        // The asked level is not served; the one below is held until the later askers have come.
        var answer = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lower = LodFixtures.ServerMeshBundlePath("Planet/Earth", 2);
        _server.MapAsync(lower, _ => answer.Task);
        var calls = new List<object?>();
        var first = Load("mesh", 3, calls.Add);
        // A request for level 2 at the server proves that level 3 has already been tried and that
        // the first load is now parked on the held reply. Starting the others earlier would test a
        // join at level 3 instead.
        _f.Until(() => _server.RequestsTo(lower).Count == 1, "the lower level's request at the server");
        var later = Enumerable.Range(0, 3).Select(_ => Load("mesh", 3, calls.Add)).ToList();
        // RunContinuationsAsynchronously keeps the server's waiting code from running inside this
        // call, on the test's own thread.
        answer.SetResult(Reply.Bytes(LodFixtures.MeshBundle("Earth02", 2).ToArray()));
        var works = later.Prepend(first).ToList();
        _f.Until(() => works.All(w => w.IsCompleted) && calls.Count == 4, "every load");
        _f.Frames(3);

        Assert.Single(_server.RequestsTo(MeshPath));
        Assert.Single(_server.RequestsTo(lower));
        Assert.Single(works.Select(w => AssetOf(Held(w))).Distinct());
        Assert.NotNull(AssetOf(Held(first)));
        // One asset, but four records, and each has to be let go.
        foreach (var work in works) Held(work)!.Dispose();
    }

    /// <summary>
    /// The first of three joined askers throws from its callback; the other two must still get a
    /// live asset.
    /// </summary>
    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void AJoinedAskersCallbackThatThrows_KeepsTheRecordFromNoOtherAsker(string kind)
    {
        MapBoth();
        var calls = new List<object?>();
        // The index picks out the first asker. It records its result before throwing, so the count
        // still reaches three and Until can end.
        var works = Enumerable.Range(0, 3).Select(i => Load(kind, 3, r =>
        {
            calls.Add(r);
            if (i == 0) throw new InvalidOperationException("asker fails");
        })).ToList();
        _f.Until(() => works.All(w => w.IsCompleted) && calls.Count == 3, "every asker told");
        _f.Frames(3);

        Assert.All(calls, r => Assert.NotNull(AssetOf((IDisposable?)r)));
        Assert.Single(calls.Select(r => AssetOf((IDisposable?)r)).Distinct());
        // The exception is caught and logged once, instead of ending the delivery to the askers
        // behind it.
        Assert.Equal(1, _f.Log.Count("callback crash: asker fails"));
        // The throwing asker is skipped here, and the disposal below uses a null-conditional call,
        // because nothing is asserted about the record its work keeps.
        foreach (var work in works.Skip(1)) Assert.False(((EngineObject)AssetOf(Held(work))!).IsDestroyed);
        foreach (var work in works) Held(work)?.Dispose();
    }

    /// <summary>
    /// Levels 1, 2 and 5 are different resources to the cache but name the same stored file, so
    /// three loads must lead to one request.
    /// </summary>
    [Fact]
    public void LoadsOfOneTextureFileAtSeveralLevels_FetchTheFileOnce()
    {
        MapBoth();
        var works = new[] { 1, 2, 5 }.Select(lod => Load("texture", lod)).ToList();
        _f.Until(() => works.All(w => w.IsCompleted), "every level");

        Assert.Single(_server.RequestsTo(TexturePath));
        Assert.All(works, w => Assert.NotNull(AssetOf(Held(w))));
    }

    /// <summary>
    /// The first half cancels two of three waiting loads and expects the third to finish untouched.
    /// The second half cancels all the loads of a waiting download and expects no request at all.
    /// </summary>
    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void ACancelDropsOnlyItsOwnLoad_AndWhenEveryOneIsCancelled_TheWaitingDownloadIsWithdrawn(string kind)
    {
        MapBoth();
        // A download queue kept busy, so the loads wait there while they are cancelled.
        using var gate = new ManualResetEventSlim();
        // This work item has to be queued before the loads so that they wait behind it. The 30
        // second limit frees the queue if an assertion fails before the gate is set.
        Kelm.Network.DownloadFile.DownloadQueue.EnqueueWork(() => gate.Wait(TimeSpan.FromSeconds(30)));
        var cancelledCalls = new List<object?>();
        var keptCalls = new List<object?>();
        var cancelled = Load(kind, 3, cancelledCalls.Add);
        var kept = Load(kind, 3, keptCalls.Add);
        // For a texture, level 2 needs the same file as the load that is kept; for a mesh it is
        // another bundle, which the server does not have. Cancelling it must not disturb the kept
        // load in either case.
        var otherLevel = Load(kind, 2, cancelledCalls.Add);
        cancelled.Cancel();
        otherLevel.Cancel();
        gate.Set();
        _f.Until(() => kept.IsCompleted && keptCalls.Count == 1, "the load still asked for");
        _f.Frames(3);
        Assert.NotNull(AssetOf(Held(kept)));
        Assert.Empty(cancelledCalls);
        Held(kept)!.Dispose();
        _f.Frames(3);
        // The kept load's record was the last holder. An entry still present here would mean that
        // a cancelled load had left a holder behind.
        Assert.False(kind == "texture" ? LodResourceCache.HasResource<Texture2D>(Texture, 3) : LodResourceCache.HasResource<Mesh>("Planet/Earth", 3));
        // Marks where the first half's requests end, so that the final check can skip them.
        var requests = _server.Requests.Count;

        // Every load of a download waiting in the queue cancelled: nothing is fetched for them.
        using var gate2 = new ManualResetEventSlim();
        Kelm.Network.DownloadFile.DownloadQueue.EnqueueWork(() => gate2.Wait(TimeSpan.FromSeconds(30)));
        // The first half left the downloaded file on disk. With it deleted, a missing request
        // below cannot be explained by a stored copy having answered.
        File.Delete(Path.Combine(AppFolders.PersistentData, kind == "texture" ? "Planet/Main/Earth.pvr" : "Planet/Mesh/Earth03.scenic3d"));
        var gone = Enumerable.Range(0, 3).Select(_ => Load(kind, 3, cancelledCalls.Add)).ToList();
        // The cancels come before the second gate opens, while the download is still waiting; once
        // it had started, a request could already be on its way.
        foreach (var work in gone) work.Cancel();
        // Queued behind them: once it has its answer, they would have had their requests.
        _server.Map("/Planet/Main/Probe.pvr", Reply.Bytes(LodFixtures.TextureFile()));
        var probe = _loader.LoadTextureAsync("Planet/Main/Probe", 0, null, ResourceSourceType.DownloadableFile);
        gate2.Set();
        _f.Until(() => probe.IsCompleted, "the load after the cancelled ones");
        _f.Frames(3);
        Assert.Empty(cancelledCalls);
        Assert.DoesNotContain(_server.Requests.Skip(requests), r => r.Path == (kind == "texture" ? TexturePath : MeshPath));
    }

    /// <summary>
    /// Both loads wait for one download, and the first asker's callback cancels the second before
    /// its turn. The second must get no callback, and giving up its share must not destroy the
    /// asset just handed to the first.
    /// </summary>
    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void AJoinedLoadCancelledInsideAnotherAskersCallback_LeavesThatAskersAssetWhole(string kind)
    {
        MapBoth();
        // Declared ahead of the first load because the lambda captures the variable, not its
        // value. This relies on callbacks running only while frames are pumped, by which time the
        // second load has been assigned.
        LodResourceLoader.ILoadWorkInternal? second = null;
        var firstCalls = new List<object?>();
        var secondCalls = new List<object?>();
        var first = Load(kind, 3, r =>
        {
            firstCalls.Add(r);
            second!.Cancel();
        });
        second = Load(kind, 3, secondCalls.Add);
        _f.Until(() => first.IsCompleted && firstCalls.Count == 1, "the first load");
        _f.Frames(3);

        Assert.Empty(secondCalls);
        var record = Held(first)!;
        Assert.False(((EngineObject)AssetOf(record)!).IsDestroyed);
        Assert.True(kind == "texture" ? LodResourceCache.HasResource<Texture2D>(Texture, 3) : LodResourceCache.HasResource<Mesh>("Planet/Earth", 3));
        // One disposal empties the cache, which shows that the cancelled load holds no share of
        // its own.
        record.Dispose();
        _f.Frames(3);
        Assert.False(kind == "texture" ? LodResourceCache.HasResource<Texture2D>(Texture, 3) : LodResourceCache.HasResource<Mesh>("Planet/Earth", 3));
    }

    /// <summary>
    /// A download removed from the queue must end its load with nothing instead of leaving it
    /// waiting, and must not stay registered as one that later loads could join.
    /// </summary>
    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void ALoadWhoseDownloadTheQueueDropped_EndsWithout_AndTheNextLoadOfTheFileFetchesIt(string kind)
    {
        MapBoth();
        using var gate = new ManualResetEventSlim();
        Kelm.Network.DownloadFile.DownloadQueue.EnqueueWork(() => gate.Wait(TimeSpan.FromSeconds(30)));
        var dropped = Load(kind, 3);
        // Clear runs while the gate is shut, so the download is still queued and has sent nothing.
        // That is why the single request counted at the end belongs to the second load.
        Kelm.Network.DownloadFile.DownloadQueue.Clear();
        gate.Set();
        _f.Until(() => dropped.IsCompleted, "the dropped load");
        Assert.Null(Held(dropped));

        var again = Load(kind, 3);
        _f.Until(() => again.IsCompleted, "the load asked for again");
        Assert.NotNull(AssetOf(Held(again)));
        Assert.Single(_server.RequestsTo(kind == "texture" ? TexturePath : MeshPath));
        Held(again)!.Dispose();
    }

    /// <summary>
    /// Cancelling the sole asker does not undo a request the server already has. A new load asked
    /// for before the reply must take over that download, leaving one request in total.
    /// </summary>
    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void ALoadAskedForAgainAfterEveryLoadLeftADownloadUnderWay_JoinsThatDownload(string kind)
    {
        var answer = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        var path = kind == "texture" ? TexturePath : MeshPath;
        _server.MapAsync(path, _ => answer.Task);
        var left = Load(kind, 3);
        _f.Until(() => _server.RequestsTo(path).Count == 1, "the request at the server");
        left.Cancel();
        var again = Load(kind, 3);
        answer.SetResult(Reply.Bytes(kind == "texture" ? LodFixtures.TextureFile() : LodFixtures.MeshBundle("Earth03", 3).ToArray()));
        _f.Until(() => again.IsCompleted, "the load asked for again");
        _f.Frames(3);

        Assert.NotNull(AssetOf(Held(again)));
        Assert.Single(_server.RequestsTo(path));
        Held(again)!.Dispose();
    }

    /// <summary>
    /// A load counts as completed before its null callback has run, and a second load arrives in
    /// that gap. It must not be added to the finished one, where it might be told twice or not at
    /// all.
    /// </summary>
    [Fact]
    public void ALoadAskedForAfterAFailedOneCompleted_ButBeforeItsNullWasTold_EndsOnceByItself()
    {
        _server.Map(TexturePath, new Reply { Status = 404 });
        var custom = new LodTextureLoadParams { CustomFullName = _server.Url(TexturePath) };
        var firstCalls = new List<object?>();
        var first = _loader.LoadTextureAsync(Texture, 1, firstCalls.Add, ResourceSourceType.DownloadableFile, custom);
        _f.Until(() => first.IsCompleted, "the failed download");
        Assert.Empty(firstCalls);

        var secondCalls = new List<object?>();
        var second = _loader.LoadTextureAsync(Texture, 1, secondCalls.Add, ResourceSourceType.DownloadableFile,
            new LodTextureLoadParams { CustomFullName = custom.CustomFullName });
        // Two outcomes are accepted: the load completes inside the call and gets no callback, or
        // it completes later and gets exactly one null. The value is taken now because IsCompleted
        // is true in both cases by the time of the checks.
        var atOnce = second.IsCompleted;
        _f.Until(() => second.IsCompleted && (atOnce || secondCalls.Count > 0), "the second answer");
        _f.Frames(3);
        Assert.Equal([null], firstCalls);
        Assert.Equal(atOnce ? 0 : 1, secondCalls.Count);
        Assert.Null(second.LoadedResource);
    }

    /// <summary>
    /// Starting at level 16, the lookup tries 16 down to 0 and then no level, 18 steps that lead to
    /// the same file. A failure has to be remembered across them, or the server would see up to 18
    /// requests.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("no texture")]
    public void ATextureFileThatDoesNotLoad_IsFetchedOnceForTheWholeLevelLookup(string answer)
    {
        // The second case answers successfully with 65,536 zero bytes, so the download works and
        // reading the texture is what fails.
        _server.Map(TexturePath, answer == "missing" ? new Reply { Status = 404 } : Reply.Bytes(new byte[64 << 10]));
        var work = _loader.LoadTextureAsync(Texture, 16, null, ResourceSourceType.DownloadableFile);
        _f.Until(() => work.IsCompleted, "the level lookup");
        _f.Frames(3);
        Assert.Null(work.LoadedResource);
        Assert.Single(_server.RequestsTo(TexturePath));
        // A file that could not be loaded must not stay in storage, where a later load might take
        // it for a good one.
        Assert.False(File.Exists(Path.Combine(AppFolders.PersistentData, "Planet/Main/Earth.pvr")));
    }

    /// <summary>
    /// Thirty local loads are started and cancelled at once, then one more is asked for; it must
    /// load without the cancelled files being read first.
    /// </summary>
    [Fact]
    public void TextureFileLoadsCancelledTogether_AreNotRead_AndATextureAskedForAfterThemLoads()
    {
        var names = Enumerable.Range(0, 30).Select(i => "Planet/Main/Dropped" + i).ToArray();
        var files = names.Select(LodFixtures.LocalTextureFile).ToArray();
        LodFixtures.LocalTextureFile("Planet/Main/Wanted");
        var calls = new List<object?>();
        var works = names.Select(n => _loader.LoadTextureAsync(n, 1, calls.Add, ResourceSourceType.LocalFile)).ToList();
        // A cancelled file that were read after all would log as missing.
        foreach (var file in files) File.Delete(file);
        foreach (var work in works) work.Cancel();
        var wanted = _loader.LoadTextureAsync("Planet/Main/Wanted", 1, null, ResourceSourceType.LocalFile);
        _f.Until(() => wanted.IsCompleted, "the texture asked for after them");
        _f.Frames(3);

        Assert.Equal(256, wanted.LoadedResource!.Asset!.Width);
        Assert.Empty(calls);
        // Only the first was being read when they were cancelled.
        Assert.InRange(_f.Log.Count("File not found"), 0, 1);
        // No cancelled load may leave an entry waiting in the shared texture manager.
        Assert.Equal(0, TextureManager.Instance.WaitingPairs);
    }
}
