/*
 * Runs the main loader against a loopback server and checks what reaches the caller, the server's
 * request list and the persistent data folder. A test maps replies first, then starts a load, then
 * pumps frames through the fixture until the work completes or the callback arrives, because loads
 * progress only while frames run. Request counts tell a fetch from a read of the stored file. The
 * later tests cover size caps, names and links that lead out of the folder, cancellation, and
 * files left over from an earlier run.
 */
using System.Text;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests.Loading;

/// <summary>Bundles and texture files fetched from a content server on loopback into the persistent data folder.</summary>
public sealed class DownloadSourceTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the fixture is in place before MainLoader is
    /// read. The constructor body runs last and points that loader at this test's own server, which
    /// must happen before a load starts.
    /// </summary>
    readonly Fixture _f = new();
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly LodResourceLoader _loader = LodResourceLoader.MainLoader;

    public DownloadSourceTests() => _loader.Helper.DefaultServerPrefix = _server.Url("/");

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void Bundle_IsDownloadedOnce_ThenLoadedFromTheStoredFile()
    {
        // The level becomes a two-digit suffix and the mesh gets its own folder: "Planet/Earth" at
        // level 3 is stored as "Planet/Mesh/Earth03.scenic3d".
        var serverPath = LodFixtures.ServerMeshBundlePath("Planet/Earth", 3);
        _server.Map(serverPath, Reply.Bytes(LodFixtures.MeshBundle("Earth03", 3).ToArray()));
        var got = new Received<LodResource<Mesh>>();
        var work = _loader.LoadMeshAsync("Planet/Earth", 3, got.Callback, ResourceSourceType.DownloadableAssetBundle);
        _f.Until(() => got.Calls.Count > 0, "the downloaded mesh");
        // The vertex count depends on the level, so it shows that the level 3 bundle was the one
        // loaded.
        Assert.Equal(LodFixtures.VerticesFor(3), got.Single!.Asset!.Vertices.Length);
        Assert.True(File.Exists(Path.Combine(AppFolders.PersistentData, "Planet/Mesh/Earth03.scenic3d")));
        Assert.Equal("gzip, identity", _server.RequestsTo(serverPath).Single().Headers["Accept-Encoding"]);

        // The mesh has to leave the cache before the second load. While it is still held, that
        // load could be answered from memory, and the request count would say nothing about the
        // stored file.
        got.Single!.Dispose();
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 3));
        var again = new Received<LodResource<Mesh>>();
        _loader.LoadMeshAsync("Planet/Earth", 3, again.Callback, ResourceSourceType.DownloadableAssetBundle);
        _f.Until(() => again.Calls.Count > 0, "the stored mesh");
        Assert.NotNull(again.Single);
        // Still one request after two loads, so the second mesh came from disk.
        Assert.Single(_server.RequestsTo(serverPath));
        Assert.True(work.IsCompleted);
    }

    [Fact]
    public void FailedDownload_CompletesFirst_ThenTellsTheCallerNullOnALaterDispatch()
    {
        _server.Map(LodFixtures.ServerMeshBundlePath("Planet/Earth", 0), new Reply { Status = 404 });
        var got = new Received<LodResource<Mesh>>();
        var work = _loader.LoadMeshAsync("Planet/Earth", 0, got.Callback, ResourceSourceType.DownloadableAssetBundle,
            new LodMeshLoadParams { CustomFullName = _server.Url(LodFixtures.ServerMeshBundlePath("Planet/Earth", 0)) });
        _f.Until(() => work.IsCompleted, "the failed download");
        // The wait ends as soon as IsCompleted turns true, and at that moment the callback has not
        // run. One more frame dispatches it with null, so code that polls the work must not assume
        // the caller has already been told.
        Assert.Empty(got.Calls);
        _f.Frames(1);
        Assert.Null(got.Single);
        Assert.Contains(_f.Log.Lines(LogLevel.Error), l => l.StartsWith("LodResourceLoader.Download: ", StringComparison.Ordinal) && l.EndsWith(" LoadingError", StringComparison.Ordinal));
    }

    [Fact]
    public void StoredFileThatDoesNotLoad_IsRemoved_SoTheNextRequestFetchesItAgain()
    {
        var serverPath = LodFixtures.ServerMeshBundlePath("Planet/Earth", 0);
        var good = LodFixtures.MeshBundle("Earth00", 0).ToArray();
        int answers = 0;
        // The counter is compared before it is raised: the first request sees 0 and gets an HTML
        // page, the second sees 1 and gets the real bundle.
        _server.Map(serverPath, _ => answers++ == 0 ? Reply.Text("<html>maintenance</html>", "text/html") : Reply.Bytes(good));
        var stored = Path.Combine(AppFolders.PersistentData, "Planet/Mesh/Earth00.scenic3d");

        var first = new Received<LodResource<Mesh>>();
        _loader.LoadMeshAsync("Planet/Earth", 0, first.Callback, ResourceSourceType.DownloadableAssetBundle);
        _f.Until(() => first.Calls.Count > 0, "the first answer");
        Assert.Null(first.Single);
        // If the HTML page stayed on disk, the second load would read it again and fail again
        // instead of asking the server.
        Assert.False(File.Exists(stored));

        var second = new Received<LodResource<Mesh>>();
        _loader.LoadMeshAsync("Planet/Earth", 0, second.Callback, ResourceSourceType.DownloadableAssetBundle);
        _f.Until(() => second.Calls.Count > 0, "the second answer");
        Assert.NotNull(second.Single);
        Assert.Equal(2, _server.RequestsTo(serverPath).Count);
    }

    [Fact]
    public void TextureFiles_AreStoredByName_AndByAddressWhenTheCallerGivesOne()
    {
        _server.Map("/Planet/Main/Earth.pvr", Reply.Bytes(LodFixtures.TextureFile()));
        _server.Map("/mirror/a.pvr", Reply.Bytes(LodFixtures.TextureFile()));
        _server.Map("/mirror/b.pvr", new Reply { Status = 404 });

        // With a null callback the outcome is read from the work itself, through IsCompleted and
        // LoadedResource.
        var byName = _loader.LoadTextureAsync("Planet/Main/Earth", 1, null, ResourceSourceType.DownloadableFile);
        var fromA = _loader.LoadTextureAsync("Planet/Main/Moon", 1, null, ResourceSourceType.DownloadableFile,
            new LodTextureLoadParams { CustomFullName = _server.Url("/mirror/a.pvr") });
        _f.Until(() => byName.IsCompleted && fromA.IsCompleted, "both textures");
        Assert.Equal((256, 256), (byName.LoadedResource!.Asset!.Width, byName.LoadedResource.Asset.Height));
        Assert.NotNull(fromA.LoadedResource);
        Assert.True(File.Exists(Path.Combine(AppFolders.PersistentData, "Planet/Main/Earth.pvr")));

        // Another address under the same name does not take the first address's file.
        var fromB = _loader.LoadTextureAsync("Planet/Main/Moon", 2, null, ResourceSourceType.DownloadableFile,
            new LodTextureLoadParams { CustomFullName = _server.Url("/mirror/b.pvr") });
        _f.Until(() => fromB.IsCompleted, "the other address");
        // The second address answers 404, so a null result means the load did not fall back on the
        // texture already stored from the first address.
        Assert.Null(fromB.LoadedResource);
        Assert.Single(_server.RequestsTo("/mirror/b.pvr"));
        Assert.False(File.Exists(Path.Combine(AppFolders.PersistentData, "Planet/Main/Moon.pvr")));
        // A file fetched from a caller's address carries an extra part between "Moon" and ".pvr",
        // which is why the plain name is absent above. Single also proves that the failed second
        // address left no file of its own. The range covers bytes 44 to 47 of the stored file.
        Assert.Equal(Encoding.ASCII.GetBytes("PVR!"), File.ReadAllBytes(Directory.GetFiles(Path.Combine(AppFolders.PersistentData, "Planet/Main"), "Moon.*.pvr").Single())[44..48]);
    }
    [Fact]
    public void StoredTextureFileThatDoesNotLoad_IsRemoved_SoTheNextRequestFetchesItAgain()
    {
        int answers = 0;
        _server.Map("/Planet/Main/Earth.pvr", _ => answers++ == 0 ? Reply.Text("<html>maintenance</html>", "text/html") : Reply.Bytes(LodFixtures.TextureFile()));
        var stored = Path.Combine(AppFolders.PersistentData, "Planet/Main/Earth.pvr");

        var first = _loader.LoadTextureAsync("Planet/Main/Earth", 0, null, ResourceSourceType.DownloadableFile);
        _f.Until(() => first.IsCompleted, "the first answer");
        Assert.Null(first.LoadedResource);
        // No further frames run between the wait and this check, so the file must already be gone
        // when the work reports completion.
        Assert.False(File.Exists(stored));

        var second = _loader.LoadTextureAsync("Planet/Main/Earth", 0, null, ResourceSourceType.DownloadableFile);
        _f.Until(() => second.IsCompleted, "the second answer");
        Assert.NotNull(second.LoadedResource);
        Assert.Equal(2, _server.RequestsTo("/Planet/Main/Earth.pvr").Count);
    }

    /// <summary>A gzip answer of <paramref name="inflated"/> zeros, compressed as it is written, so the test never holds them.</summary>
    static Reply GzipZeros(long inflated)
    {
        using var output = new MemoryStream();
        // The gzip stream is closed before the bytes are taken, because closing it writes the
        // final block and the trailer. Without that the body would be cut short and would fail for
        // the wrong reason.
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes blocks of 1 MiB and then the remainder. For 2 MiB + 1 byte the writes are
            // 1048576, 1048576 and 1, after which left is negative and the loop ends.
            for (long left = inflated; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return Reply.Bytes(output.ToArray()).WithHeader("Content-Encoding", "gzip");
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("texture")]
    public void ABodyPastItsKindsCap_IsAFailedDownload_AndNothingOfItStays(string kind)
    {
        bool mesh = kind == "mesh";
        var serverPath = mesh ? LodFixtures.ServerMeshBundlePath("Planet/Earth", 0) : "/Planet/Main/Earth.pvr";
        // The body is one byte over the cap only once inflated. Compressed zeros are far smaller,
        // so a limit applied to the bytes on the wire would let this reply through.
        _server.Map(serverPath, GzipZeros((mesh ? LodResourceLoader.MaxBundleFileBytes : LodResourceLoader.MaxTextureFileBytes) + 1));

        // The two loads return works of different generic types, so the conditional needs the
        // shared interface as its type.
        var work = mesh
            ? (LodResourceLoader.ILoadWorkInternal)_loader.LoadMeshAsync("Planet/Earth", 0, null, ResourceSourceType.DownloadableAssetBundle)
            : _loader.LoadTextureAsync("Planet/Main/Earth", 0, null, ResourceSourceType.DownloadableFile);
        _f.Until(() => work.IsCompleted, "the refused download");
        // Extra frames let anything queued at completion run, so a file written late would still
        // be caught by the checks below.
        _f.Frames(3);

        Assert.Contains("LodResourceLoader.Download: " + _server.Url(serverPath) + " LoadingError", _f.Log.Lines(LogLevel.Error));
        var planet = Path.Combine(AppFolders.PersistentData, "Planet");
        // GetFiles throws when the folder does not exist, and a refused download may never have
        // created it. A missing folder counts as empty.
        Assert.Empty(Directory.Exists(planet) ? Directory.GetFiles(planet, "*", SearchOption.AllDirectories) : []);
        Assert.Empty(Directory.GetFiles(AppFolders.TemporaryCache));
    }

    [Fact]
    public void ATextureFilePastTheCap_IsRefusedBeforeALevelIsRead_OneWithinItLoads()
    {
        var huge = LodFixtures.LocalTextureFile("Planet/Main/Huge");
        var fits = LodFixtures.LocalTextureFile("Planet/Main/Fits");
        // A real file with a sparse tail: a reader of its levels would take it.
        using (var file = new FileStream(huge, FileMode.Open)) file.SetLength(LodResourceLoader.MaxTextureFileBytes + 1);
        // Exactly the cap is still accepted. Together with the file one byte longer, this pins the
        // limit as inclusive.
        using (var file = new FileStream(fits, FileMode.Open)) file.SetLength(LodResourceLoader.MaxTextureFileBytes);

        var refused = _loader.LoadTextureAsync("Planet/Main/Huge", 1, null, ResourceSourceType.LocalFile);
        var taken = _loader.LoadTextureAsync("Planet/Main/Fits", 1, null, ResourceSourceType.LocalFile);
        _f.Until(() => refused.IsCompleted && taken.IsCompleted, "both texture files");

        Assert.Null(refused.LoadedResource);
        Assert.Equal(256, taken.LoadedResource!.Asset!.Width);
    }

    [Fact]
    public void AStoredTexturesSiblingLinkedOutOfItsFolder_IsNotRead_OneLinkedWithinItIs()
    {
        using var outside = new TempFolder("outside");
        var dds = TestKit.Fixtures.TextureFileWriter.Dds(256, 256, TestKit.Fixtures.TextureFileWriter.FourCcDxt1, 9);
        File.WriteAllBytes(outside.Sub("secret.dds"), dds);
        var kept = Path.Combine(AppFolders.PersistentData, "Kept", "ours.dds");
        // The link's target sits in a different subfolder from the texture but still under the
        // persistent data folder. The boundary is therefore that folder, not the directory the
        // texture is in.
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllBytes(kept, dds);
        // The asked ".pvr" files are plain files inside the folder; their ".dds" siblings, read first, are links.
        var away = LodFixtures.LocalTextureFile("Planet/Main/Away");
        File.CreateSymbolicLink(Path.ChangeExtension(away, ".dds"), outside.Sub("secret.dds"));
        var near = LodFixtures.LocalTextureFile("Planet/Main/Near");
        File.CreateSymbolicLink(Path.ChangeExtension(near, ".dds"), kept);

        var refused = _loader.LoadTextureAsync("Planet/Main/Away", 1, null, ResourceSourceType.LocalFile);
        var taken = _loader.LoadTextureAsync("Planet/Main/Near", 1, null, ResourceSourceType.LocalFile);
        _f.Until(() => refused.IsCompleted && taken.IsCompleted, "both texture files");

        // The work ends with null although the plain ".pvr" beside the link is a loadable texture:
        // a refused sibling fails the load instead of being skipped.
        Assert.Null(refused.LoadedResource);
        Assert.True(_f.Host.Log.Contains("is outside"));
        // DXT1 is the format written into ours.dds, the file the accepted link points to.
        Assert.Equal(TextureFormat.DXT1, taken.LoadedResource!.Asset!.PixelFormat);
    }

    [Fact]
    public void CancelBeforeTheDownloadStarts_WithdrawsIt()
    {
        var serverPath = LodFixtures.ServerMeshBundlePath("Planet/Earth", 0);
        _server.Map(serverPath, Reply.Bytes(LodFixtures.MeshBundle("Earth00", 0).ToArray()));
        // A download queue kept busy, so the request waits there when it is cancelled.
        using var gate = new ManualResetEventSlim();
        // The wait is limited to 30 seconds, so the queue is not held forever if Set is never
        // reached.
        Kelm.Network.DownloadFile.DownloadQueue.EnqueueWork(() => gate.Wait(TimeSpan.FromSeconds(30)));
        var cancelled = new Received<LodResource<Mesh>>();
        var work = _loader.LoadMeshAsync("Planet/Earth", 0, cancelled.Callback, ResourceSourceType.DownloadableAssetBundle);
        work.Cancel();
        // The same request again, queued behind the cancelled one: once it has its mesh, the other would have had its answer.
        var probe = new Received<LodResource<Mesh>>();
        _loader.LoadMeshAsync("Planet/Earth", 0, probe.Callback, ResourceSourceType.DownloadableAssetBundle);
        gate.Set();
        _f.Until(() => probe.Calls.Count > 0, "the request after the cancelled one");
        Assert.NotNull(probe.Single);
        // Two loads of the same mesh cost one request between them, and the cancelled caller hears
        // nothing at all, not even the null that a failed load delivers.
        Assert.Single(_server.RequestsTo(serverPath));
        Assert.Empty(cancelled.Calls);
    }

    [Theory]
    [InlineData("texture", "climbing")]
    [InlineData("texture", "rooted")]
    [InlineData("mesh", "climbing")]
    [InlineData("mesh", "rooted")]
    [InlineData("texture", "escaped")]
    [InlineData("mesh", "escaped")]
    public void NamesThatLeaveThePersistentFolder_NeitherStoreNorDeleteAnythingThere(string kind, string form)
    {
        bool mesh = kind == "mesh";
        var outside = Path.Combine(_f.Root, "outside");
        // For the stem "victim" the forms are "../../outside/victim", its percent-encoded twin
        // "%2e%2e/%2e%2e/outside/victim", and the absolute path. The encoded one looks harmless
        // until something decodes it, so it has to be refused as well.
        string Name(string stem) => form switch
        {
            "climbing" => "../../outside/" + stem,
            "escaped" => "%2e%2e/%2e%2e/outside/" + stem,
            _ => outside + "/" + stem,
        };
        // Mirrors the loader's naming at level 0: "victim" becomes "Mesh/victim00.scenic3d" for a
        // mesh and "victim.pvr" for a texture.
        string StoredAs(string stem) => mesh ? Path.Combine(outside, "Mesh", stem + "00.scenic3d") : Path.Combine(outside, stem + ".pvr");

        // The server would answer the climbing address, and a file outside would not load as a resource.
        _server.Map(mesh ? "/outside/Mesh/fetched00" : "/outside/fetched.pvr",
            Reply.Bytes(mesh ? LodFixtures.MeshBundle("fetched00", 0).ToArray() : LodFixtures.TextureFile()));
        // The two stems probe different harm. "fetched" has a server reply but no file, so it
        // would expose a store outside the folder. "victim" is an existing file that cannot load,
        // so it would expose the removal that follows a failed load.
        var victim = StoredAs("victim");
        Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
        File.WriteAllText(victim, "not a resource");
        File.WriteAllText(victim + ".etag", "\"v1\"");

        var works = new[] { "fetched", "victim" }.Select(stem => mesh
            ? (LodResourceLoader.ILoadWorkInternal)_loader.LoadMeshAsync(Name(stem), 0, null, ResourceSourceType.DownloadableAssetBundle)
            : _loader.LoadTextureAsync(Name(stem), 0, null, ResourceSourceType.DownloadableFile)).ToList();
        _f.Until(() => works.All(w => w.IsCompleted), "both loads");
        _f.Frames(3);

        Assert.Empty(_server.Requests);
        // Comparing the full listing catches both a file added and a file deleted. Both sides are
        // sorted because GetFiles promises no order.
        Assert.Equal(new[] { victim, victim + ".etag" }.Order(), Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Order());
        Assert.Equal("not a resource", File.ReadAllText(victim));
    }

    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void AStoredFileWhoseNameHoldsEscapes_IsReadBackFromThatFile_NotFromTheOneTheEscapesSpell(string kind)
    {
        bool mesh = kind == "mesh";
        // "%45arth" spells "Earth" once decoded; a file of that name lies beside the one stored, with another content.
        var stored = Path.Combine(AppFolders.PersistentData, mesh ? "Planet/Mesh/%45arth01.scenic3d" : "Planet/Main/%45arth.pvr");
        var spelled = Path.Combine(AppFolders.PersistentData, mesh ? "Planet/Mesh/Earth01.scenic3d" : "Planet/Main/Earth.pvr");
        Directory.CreateDirectory(Path.GetDirectoryName(spelled)!);
        if (mesh)
        {
            // The server is mapped under the decoded name, since the escape is resolved in the
            // request address. Only the file on disk keeps "%45arth" as spelled.
            _server.Map(LodFixtures.ServerMeshBundlePath("Planet/Earth", 1), Reply.Bytes(LodFixtures.MeshBundle("%45arth01", 1).ToArray()));
            // The decoy carries the same inner name but level 7's content, so reading it by
            // mistake would show in the vertex count rather than as a failed load.
            LodFixtures.MeshBundle("%45arth01", 7).WriteTo(spelled);
        }
        else
        {
            _server.Map("/Planet/Main/Earth.pvr", Reply.Bytes(LodFixtures.TextureFile()));
            // The decoy is 64 pixels wide while the served texture is 256, so the width tells
            // which file was read.
            File.WriteAllBytes(spelled, TextureFileWriter.Pvr(64, 64, 25, 0, 7, 4));
        }

        var meshes = new Received<LodResource<Mesh>>();
        var work = mesh
            ? (LodResourceLoader.ILoadWorkInternal)_loader.LoadMeshAsync("Planet/%45arth", 1, meshes.Callback, ResourceSourceType.DownloadableAssetBundle)
            : _loader.LoadTextureAsync("Planet/Main/%45arth", 1, null, ResourceSourceType.DownloadableFile);
        // A mesh callback can arrive on a later dispatch than the work's completion, so the wait
        // covers both. The texture load has no callback to wait for.
        _f.Until(() => work.IsCompleted && (!mesh || meshes.Calls.Count > 0), "the stored file");

        Assert.True(File.Exists(stored));
        if (mesh) Assert.Equal(LodFixtures.VerticesFor(1), meshes.Single!.Asset!.Vertices.Length);
        else Assert.Equal(256, ((LodResourceLoadWork<LodResource<Texture2D>>)work).LoadedResource!.Asset!.Width);
    }

    [Fact]
    public void ADownloadTheRunsEndCutsOff_LeavesNothingOfItsRunToTheNext()
    {
        _server.Map(LodFixtures.ServerMeshBundlePath("Planet/Earth", 0), Reply.Bytes(LodFixtures.MeshBundle("Earth00", 0).ToArray()));
        var got = new Received<LodResource<Mesh>>();
        _loader.LoadMeshAsync("Planet/Earth", 0, got.Callback, ResourceSourceType.DownloadableAssetBundle);
        _f.Frames(3);

        // Starting a second host begins a new run while the first run's load has not been waited
        // for. The dispatcher must start out empty, and the frames pumped below must not deliver
        // to the old callback.
        using var next = new HeadlessHost();
        Assert.Equal(0, Dispatcher.Pending);
        Dispatcher.Instance!.Ensure();
        next.RunFrames(5);
        Assert.Empty(got.Calls);
    }

    [Fact]
    public void AStoredFileThatStopsLoadingInALaterRun_IsRemoved_SoThatRunFetchesItAgain()
    {
        var serverPath = LodFixtures.ServerMeshBundlePath("Planet/Earth", 0);
        _server.Map(serverPath, Reply.Bytes(LodFixtures.MeshBundle("Earth00", 0).ToArray()) with { ETag = "\"e1\"" });
        var stored = Path.Combine(AppFolders.PersistentData, "Planet/Mesh/Earth00.scenic3d");
        var first = new Received<LodResource<Mesh>>();
        _loader.LoadMeshAsync("Planet/Earth", 0, first.Callback, ResourceSourceType.DownloadableAssetBundle);
        _f.Until(() => first.Calls.Count > 0, "the first run's mesh");
        Assert.NotNull(first.Single);
        Assert.True(File.Exists(stored + ".etag"));

        // The next run finds the stored copy cut short.
        File.WriteAllBytes(stored, File.ReadAllBytes(stored)[..40]);
        using var next = new HeadlessHost();
        // The new host must use the first run's folders, or it would not find the damaged copy.
        // MainLoader is then read again and given its server prefix again, instead of relying on
        // the field set up for the earlier run.
        HeadlessHost.ApplyFolders(_f.Root);
        Dispatcher.Instance!.Ensure();
        var loader = LodResourceLoader.MainLoader;
        loader.Helper.DefaultServerPrefix = _server.Url("/");

        var broken = new Received<LodResource<Mesh>>();
        loader.LoadMeshAsync("Planet/Earth", 0, broken.Callback, ResourceSourceType.DownloadableAssetBundle);
        next.RunUntilWithIo(() => broken.Calls.Count > 0, "the broken copy's answer");
        Assert.Null(broken.Single);
        // The whole folder has to be empty: the ".etag" and any other companion go together with
        // the bundle.
        Assert.Equal([], Directory.GetFiles(Path.GetDirectoryName(stored)!));

        var again = new Received<LodResource<Mesh>>();
        loader.LoadMeshAsync("Planet/Earth", 0, again.Callback, ResourceSourceType.DownloadableAssetBundle);
        next.RunUntilWithIo(() => again.Calls.Count > 0, "the fetched copy");
        Assert.NotNull(again.Single);
        // One request from the first run and one from the last load; the broken copy was answered
        // from disk without asking the server.
        Assert.Equal(2, _server.RequestsTo(serverPath).Count);
    }

    [Theory]
    [InlineData("texture")]
    [InlineData("mesh")]
    public void AnUnmarkedFileThatDoesNotLoad_IsSetAsideWhole_AndTheNextRequestFetchesItAgain(string kind)
    {
        bool mesh = kind == "mesh";
        var serverPath = mesh ? LodFixtures.ServerMeshBundlePath("Planet/Earth", 0) : "/Planet/Main/Earth.pvr";
        _server.Map(serverPath, Reply.Bytes(mesh ? LodFixtures.MeshBundle("Earth00", 0).ToArray() : LodFixtures.TextureFile()));
        // Stored before marks existed, or its mark was lost: a cut-short bundle, or a file of someone else's.
        var foreign = Path.Combine(AppFolders.PersistentData, mesh ? "Planet/Mesh/Earth00.scenic3d" : "Planet/Main/Earth.pvr");
        var bytes = mesh ? LodFixtures.MeshBundle("Earth00", 0).ToArray()[..40] : "{\"someone\":\"else's\"}"u8.ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllBytes(foreign, bytes);
        // An ".etag" alone does not make the file the loader's own. Without the stored mark it is
        // treated as foreign, and its content must survive.
        File.WriteAllText(foreign + ".etag", "\"v1\"");

        // A work and what it delivered.
        (LodResourceLoader.ILoadWorkInternal Work, Func<object?> Got) Load()
        {
            if (mesh)
            {
                var m = _loader.LoadMeshAsync("Planet/Earth", 0, null, ResourceSourceType.DownloadableAssetBundle);
                // The result is handed back as a delegate because the load has only just begun
                // here; LoadedResource is read when the test calls it, after completion.
                return (m, () => m.LoadedResource);
            }
            var t = _loader.LoadTextureAsync("Planet/Main/Earth", 0, null, ResourceSourceType.DownloadableFile);
            return (t, () => t.LoadedResource);
        }
        var first = Load();
        _f.Until(() => first.Work.IsCompleted, "the first answer");
        _f.Frames(3);
        Assert.Null(first.Got());
        // The file in place answers the first load, even though it fails, so the server is not
        // asked until the next one.
        Assert.Empty(_server.RequestsTo(serverPath));
        // The content is kept byte for byte under the longer name, which frees the original path
        // for the download that follows.
        Assert.Equal(bytes, File.ReadAllBytes(foreign + LodResourceLoader.SetAsideExtension));
        Assert.False(File.Exists(foreign));

        var second = Load();
        _f.Until(() => second.Work.IsCompleted, "the fetched file");
        _f.Frames(3);
        Assert.NotNull(second.Got());
        Assert.Single(_server.RequestsTo(serverPath));
        // The fetched copy gets the mark that the foreign file lacked, so it counts as the
        // loader's own from now on.
        Assert.True(File.Exists(foreign + LodResourceLoader.StoredMarkExtension));
    }
}
