/*
 * Drives TextureLoader, LoadManager and AssetBundle.OpenFromUrl with pictures and bundles served
 * by a loopback server or written to a temporary folder. The constructor encodes one small picture
 * and maps the shared routes, and tests add routes of their own. A test usually queues requests,
 * lets the host run frames until the callbacks or the request object report an end, then checks
 * the results, the threads, the log or the bytes spent. Checks placed before the first frame show
 * what is answered inside the call itself. Callbacks write to plain locals and collections, while
 * counters touched by server handlers use Interlocked and Volatile.
 */
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests.Web;

/// <summary>Pictures and bundles from a loopback server and from real files, through frames of a headless engine.</summary>
public sealed class WebTextureLoaderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the headless engine is already up
    /// when the body uses the Dispatcher and creates a texture.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly TempFolder _dir = new("web-textures");
    readonly LoopbackServer _server = LoopbackServer.Start();
    /// <summary>
    /// Asynchronous continuations keep TrySetResult from running the waiting route handler inline
    /// on the thread that releases it.
    /// </summary>
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly byte[] _png;

    public WebTextureLoaderTests()
    {
        Dispatcher.Instance!.Ensure();
        // Width and height differ so that a swap would show, and 5 is the width that later tests
        // use to recognise this picture. The one coloured pixel lets a test check content as well
        // as size.
        var picture = new Texture2D(5, 3);
        picture.SetPixel(0, 0, new Color32(200, 10, 10));
        _png = picture.EncodeToPng();
        _server.Map("/pic.png", new Reply { Body = _png, ContentType = "image/png" })
            .Map("/pic.jpg", new Reply { Body = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "picture.jpg")), ContentType = "image/jpeg" })
            .Map("/gone.png", new Reply { Status = 404 })
            .Map("/page.png", new Reply { Body = "<html><body>sorry</body></html>"u8.ToArray(), ContentType = "text/html" })
            .MapAsync("/slow.png", async _ =>
            {
                // Holds the reply until a test releases it or the budget runs out. The timeout is
                // swallowed, so the route then still answers with the picture.
                try { await _release.Task.WaitAsync(HeadlessHost.IoBudget); }
                catch (TimeoutException) { }
                return new Reply { Body = _png };
            });
    }

    public void Dispose()
    {
        // Releasing comes first so that a handler still held in the slow route can finish before
        // the server is disposed. The Try form matters because a test may have released it
        // already, and SetResult would then throw.
        _release.TrySetResult();
        _server.Dispose();
        _host.Dispose();
        _dir.Dispose();
    }

    sealed class Answers
    {
        /// <summary>
        /// A key that is present with a null value means answered without a texture, while a
        /// missing key means not answered yet. Waits count the keys and checks read the values.
        /// </summary>
        public readonly Dictionary<string, Texture2D?> Got = new();
        /// <summary>
        /// Holds the managed thread id seen by each callback, for comparison with the engine's main
        /// thread.
        /// </summary>
        public readonly List<int> Threads = new();
        public TextureLoader.CompleteDelegate To(string who) => t => { Got[who] = t; Threads.Add(Environment.CurrentManagedThreadId); };
    }

    [Fact]
    public void Pictures_download_per_request_and_what_is_no_picture_gives_null()
    {
        var a = new Answers();
        TextureLoader.LoadTextureDirect(_server.Url("/pic.png"), a.To("png"));
        // The same URL is asked for twice on purpose: the server must see two requests and the
        // callbacks must get two distinct textures.
        TextureLoader.LoadTextureDirect(_server.Url("/pic.png"), a.To("png again"));
        TextureLoader.LoadTextureDirect(_server.Url("/pic.jpg"), a.To("jpeg"));
        TextureLoader.LoadTextureDirect(_server.Url("/gone.png"), a.To("404"));
        TextureLoader.LoadTextureDirect(_server.Url("/page.png"), a.To("html"));
        var worker = new Thread(() => TextureLoader.Add(_server.Url("/pic.jpg"), a.To("from a worker")));
        worker.Start();
        // Join blocks the test's thread before any frame has run, so Add has to return without
        // help from that thread, and the request is queued before the wait below starts.
        worker.Join();
        TextureLoader.LoadTextureDirect("file://" + _dir.Sub("secret.png"), a.To("file"));
        Assert.Equal([null], a.Got.Values);   // the local file is not fetched at all, and answered at once

        // Six requests go to the server and the file URL makes seven. The count includes the
        // file's answer, which is already there.
        _host.RunUntilWithIo(() => a.Got.Count == 7, "seven answers");
        Assert.Equal(2, _server.RequestsTo("/pic.png").Count);
        Assert.NotSame(a.Got["png"], a.Got["png again"]);
        Assert.Equal((5, 3, new Color32(200, 10, 10)), (a.Got["png"]!.Width, a.Got["png"]!.Height, a.Got["png"]!.GetPixel(0, 0)));
        Assert.Equal((12, 8), (a.Got["jpeg"]!.Width, a.Got["jpeg"]!.Height));
        Assert.NotNull(a.Got["from a worker"]);
        Assert.Null(a.Got["404"]);
        Assert.Null(a.Got["html"]);
        Assert.All(a.Threads, id => Assert.Equal(_host.Engine.MainThread, id));
        Assert.Equal("[TextureLoader]", TextureLoader.instance!.Name);
    }

    [Fact]
    public void A_picture_body_past_the_cap_gives_null_one_at_the_cap_loads()
    {
        // A real picture followed by padding: a decoder stops at the picture's end and would take it.
        var padded = new byte[TextureLoader.max_picture_bytes + 1];
        // The array is one byte longer than the cap and stays zero after the picture.
        _png.CopyTo(padded, 0);
        // Gzip makes the zero padding small on the wire, so the cap has to be applied to the
        // inflated length. The second route drops the last byte and so lands exactly on the cap,
        // which must still load.
        _server.Map("/padded.png", new Reply { Body = padded, ContentType = "image/png", Gzip = true })
            .Map("/fits.png", new Reply { Body = padded[..^1], ContentType = "image/png", Gzip = true });
        var a = new Answers();

        TextureLoader.LoadTextureDirect(_server.Url("/padded.png"), a.To("padded"));
        TextureLoader.LoadTextureDirect(_server.Url("/fits.png"), a.To("fits"));
        _host.RunUntilWithIo(() => a.Got.Count == 2, "both answers");

        Assert.Null(a.Got["padded"]);
        Assert.Equal(5, a.Got["fits"]!.Width);
    }

    [Fact]
    public void Local_files_load_and_a_missing_one_answers_inside_the_call()
    {
        File.WriteAllBytes(_dir.Sub("local.png"), _png);
        var a = new Answers();
        TextureLoader.LoadTexture(_dir.Sub("missing.png"), a.To("missing"));
        Assert.True(a.Got.ContainsKey("missing"));
        // The lock is taken on the queue itself before reading it. Finding it empty shows that the
        // missing file was answered without being queued.
        lock (TextureLoader.actions) Assert.Empty(TextureLoader.actions);
        TextureLoader.LoadTexture(_dir.Sub("local.png"), a.To("local"));
        _host.RunUntilWithIo(() => a.Got.Count == 2, "the local picture");
        Assert.Equal(5, a.Got["local"]!.Width);
    }

    [Fact]
    public void Bundles_give_their_textures_and_stay_open_for_the_caller()
    {
        // AddFile stores the picture's bytes under a path and AddAsset gives that path the name
        // "pic", which is what the loader is asked for.
        var bundle = BundleFixtures.Statue("statue")
            .AddFile("Textures/pic.png", _png).AddAsset("pic", "Textures/pic.png");
        var path = _dir.Sub("things.scenic3d");
        File.WriteAllBytes(path, bundle.ToArray());
        // Texture and bundle are kept apart because a request can yield a bundle but no texture,
        // as "statue" does.
        var got = new Dictionary<string, (Texture2D? t, AssetBundle? b)>();
        AssetBundle? whole = null;
        bool wholeDone = false, missingDone = false;
        TextureLoader.LoadTextureFromBundle(path, "pic", (t, b) => got["pic"] = (t, b));
        TextureLoader.LoadTextureFromBundle(path, "statue", (t, b) => got["statue"] = (t, b));
        TextureLoader.LoadTextureFromBundle(_dir.Sub("none.scenic3d"), "pic", (t, b) => got["none"] = (t, b));
        LoadManager.LoadAsset(path, b => { whole = b; wholeDone = true; });
        LoadManager.LoadAsset(_dir.Sub("none.scenic3d"), b => missingDone = b is null);
        // No frame has run yet, so both answers for the missing bundle were given inside the
        // calls.
        Assert.Equal((null, null), got["none"]);
        Assert.True(missingDone);

        _host.RunUntilWithIo(() => got.Count == 3 && wholeDone, "the bundle loads");
        Assert.Equal(5, got["pic"].t!.Width);
        Assert.NotNull(got["pic"].b);
        Assert.Null(got["statue"].t);          // a template, not a texture
        Assert.NotNull(got["statue"].b);
        // The callback's bundle is still open after the load has ended, even where no texture was
        // found, so unloading is left to the receiver.
        Assert.False(got["statue"].b!.IsUnloaded);
        Assert.Contains("pic", whole!.AssetNames);
    }

    [Fact]
    public void Downloaded_bundles_open_and_bodies_that_are_no_bundle_or_too_much_to_inflate_give_null()
    {
        var bundle = BundleFixtures.Statue("statue").AddFile("Textures/pic.png", _png).AddAsset("pic", "Textures/pic.png").ToArray();
        // About 8 KB that would inflate to 8 MiB.
        var bomb = new AssetBundleWriter("bomb").AddFile("Data/zeros.asset", new byte[8 << 20]).ToArray();
        _server.Map("/things", Reply.Bytes(bundle)).Map("/bomb", Reply.Bytes(bomb));
        var got = new Dictionary<string, AssetBundle?>();
        var threads = new List<int>();
        LoadManager.Instantiate();
        // The third name is the HTML route from the constructor, a successful reply whose body is
        // no bundle.
        foreach (var name in new[] { "things", "bomb", "page.png" })
            LoadManager.Add(_server.Url("/" + name), b => { got[name] = b; threads.Add(Environment.CurrentManagedThreadId); });
        (Texture2D? t, AssetBundle? b) pic = default;
        TextureLoader.Instantiate();
        TextureLoader.Add(_server.Url("/things"), "pic", (t, b) => pic = (t, b));

        _host.RunUntilWithIo(() => got.Count == 3 && pic.b is not null, "the bundle downloads");
        Assert.Contains("pic", got["things"]!.AssetNames);
        Assert.Equal(5, pic.t!.Width);
        Assert.Null(got["bomb"]);
        Assert.Null(got["page.png"]);
        // One line each for the bomb and the HTML page.
        Assert.Equal(2, _host.Log.Count("Not an asset bundle: "));
        Assert.All(threads, id => Assert.Equal(_host.Engine.MainThread, id));
    }

    [Fact]
    public void Bundle_downloads_stop_at_what_a_bundle_open_takes_before_reading_past_it()
    {
        // An honest length one byte past what a bundle open takes, sent from one small buffer as long as the client reads.
        long sent = 0;
        // Counts handlers that have ended, whether they sent everything or were cut off.
        int ended = 0;
        _server.MapRaw("/huge", async context =>
        {
            // A client that hangs up surfaces here as one of the caught exceptions. Swallowing
            // them lets the handler end quietly, and the finally block counts it either way.
            try
            {
                long length = AssetBundle.MaxDownloadBytes + 1;
                context.Response.ContentLength = length;
                var zeros = new byte[64 << 10];
                for (long left = length; left > 0; left -= zeros.Length)
                {
                    // The last write covers only what is left: if the cap is a multiple of 64 KiB,
                    // that is a single byte.
                    int n = (int)Math.Min(zeros.Length, left);
                    await context.Response.Body.WriteAsync(zeros.AsMemory(0, n), context.RequestAborted);
                    // Added only after the write returns, and atomically, because three requests
                    // share the counter.
                    Interlocked.Add(ref sent, n);
                    // Paced: once the client has gone, writes are dropped until the server hears of it, and a tight loop
                    // would count many of those as sent.
                    await Task.Delay(1, context.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { }
            finally { Interlocked.Increment(ref ended); }
        });
        AssetBundle? whole = null;
        (Texture2D? t, AssetBundle? b) pic = default;
        bool wholeDone = false, picDone = false;
        LoadManager.Instantiate();
        LoadManager.Add(_server.Url("/huge"), b => { whole = b; wholeDone = true; });
        TextureLoader.Instantiate();
        TextureLoader.Add(_server.Url("/huge"), "pic", (t, b) => { pic = (t, b); picDone = true; });
        // This path has no callback: the returned request object is polled through IsDone and
        // carries its failure in Error.
        var open = AssetBundle.OpenFromUrl(_server.Url("/huge"));

        // Waiting for all three handlers to end as well means that the sent total no longer
        // changes when it is checked.
        _host.RunUntilWithIo(() => wholeDone && picDone && open.IsDone && Volatile.Read(ref ended) == 3, "the three refusals");
        Assert.Null(whole);
        Assert.Equal((null, null), pic);
        Assert.Null(open.Bundle);
        Assert.Contains("body is larger than " + AssetBundle.MaxDownloadBytes, open.Error);
        // One line from each of the two loaders. The direct open reports through its Error
        // instead.
        Assert.Equal(2, _host.Log.Count("the body is larger than " + AssetBundle.MaxDownloadBytes));
        Assert.True(Interlocked.Read(ref sent) < AssetBundle.MaxDownloadBytes / 4, $"the server sent {sent} bytes");
    }

    [Fact]
    public void A_gzip_bundle_answer_stops_as_it_inflates_past_what_a_downloaded_bundle_may_have()
    {
        // Some 64 KB on the wire, four times the cap once inflated.
        _server.Map("/bomb", Reply.GzipBomb("", 4 * AssetBundle.MaxDownloadBytes, "application/octet-stream"));
        AssetBundle? whole = null;
        (Texture2D? t, AssetBundle? b) pic = default;
        bool wholeDone = false, picDone = false;
        // This total is cumulative and process-wide, so it includes work on other threads and does
        // not fall when garbage is collected.
        long before = GC.GetTotalAllocatedBytes(true);
        LoadManager.Instantiate();
        LoadManager.Add(_server.Url("/bomb"), b => { whole = b; wholeDone = true; });
        TextureLoader.Instantiate();
        TextureLoader.Add(_server.Url("/bomb"), "pic", (t, b) => { pic = (t, b); picDone = true; });
        var open = AssetBundle.OpenFromUrl(_server.Url("/bomb"));

        _host.RunUntilWithIo(() => wholeDone && picDone && open.IsDone, "the three refusals");
        long spent = GC.GetTotalAllocatedBytes(true) - before;
        Assert.Null(whole);
        Assert.Equal((null, null), pic);
        Assert.Null(open.Bundle);
        Assert.Contains("larger than " + AssetBundle.MaxDownloadBytes, open.Error);
        // Each queue names the cap in one line.
        Assert.Equal(2, _host.Log.Count("the body is larger than " + AssetBundle.MaxDownloadBytes));
        // Three bodies of four caps each come to twelve caps if inflated and kept in full, so the
        // total must stay below that.
        Assert.True(spent < 12 * AssetBundle.MaxDownloadBytes, $"refusing allocated {spent} bytes");
    }

    /// <summary>
    /// Each length is one byte over the cap of the loader that the kind selects in the test.
    /// </summary>
    public static TheoryData<string, long> LocalFilesPastTheirCap => new()
    {
        { "picture", TextureLoader.max_picture_bytes + 1 },
        { "bundle", AssetBundle.MaxDownloadBytes + 1 },
        { "bundle texture", AssetBundle.MaxDownloadBytes + 1 },
        { "bundle by URL", AssetBundle.MaxDownloadBytes + 1 },
    };

    [Theory]
    [MemberData(nameof(LocalFilesPastTheirCap))]
    public void Local_files_past_the_cap_are_refused_before_they_are_read(string kind, long length)
    {
        // Sparse: the file claims its length without taking the disk.
        var path = _dir.Sub("big-" + kind.Replace(' ', '-'));
        // The using block closes the file before a loader tries to open it.
        using (var file = File.Create(path)) file.SetLength(length);
        bool done = false;
        // Starts as something other than null, so the null check passes only once a callback or
        // the finished request has replaced it.
        object? got = "none";
        // Bundles by URL open on a worker thread: the whole process is measured.
        long before = GC.GetTotalAllocatedBytes(true);
        AssetBundleOpenRequest? open = null;
        // Each kind takes a different entry point. For a bundle texture, the texture or else the
        // bundle is kept, so null means that both were null.
        if (kind == "picture") TextureLoader.LoadTexture(path, t => { got = t; done = true; });
        else if (kind == "bundle") LoadManager.LoadAsset(path, b => { got = b; done = true; });
        else if (kind == "bundle texture") TextureLoader.LoadTextureFromBundle(path, "pic", (t, b) => { got = t ?? (object?)b; done = true; });
        else open = AssetBundle.OpenFromUrl(Utils.AddFileScheme(path));
        // For the callback kinds the request stays null, the pattern does not match, and only the
        // flag ends the wait.
        _host.RunUntilWithIo(() => done || open is { IsDone: true }, "the refusal");
        if (open is not null) got = open.Bundle;
        long spent = GC.GetTotalAllocatedBytes(true) - before;

        Assert.Null(got);
        // The limit is a fixed 16 MiB, the same for every kind.
        Assert.True(spent < 16 << 20, $"refusing allocated {spent} bytes");
    }

    [Theory]
    [InlineData("scene change")]
    [InlineData("quit")]
    public void Downloads_in_flight_are_aborted_when_their_loader_goes(string stop)
    {
        // Each body is sent a chunk, held until the stop, then paced: a client still reading takes it to its end.
        const int chunk = 64 << 10, chunks = 64;
        // Each body is 64 chunks of 64 KiB, or 4 MiB. One object serves all three routes, so its
        // counters add up across them.
        var body = new HeldBody(chunk, chunks);
        foreach (var name in new[] { "/paced/bundle", "/paced/texture", "/paced/picture" }) _server.MapRaw(name, body.Serve);
        _host.Engine.Scenes.Register("next", _ => { });
        var answers = new List<string>();
        LoadManager.Instantiate();
        LoadManager.Add(_server.Url("/paced/bundle"), b => answers.Add("bundle"));
        TextureLoader.Instantiate();
        TextureLoader.Add(_server.Url("/paced/texture"), "pic", (t, b) => answers.Add("texture"));
        TextureLoader.Add(_server.Url("/paced/picture"), t => answers.Add("picture"));
        // All three must have started before the stop, otherwise a request that was only queued
        // would be tested instead of a running download.
        _host.RunUntilWithIo(() => body.Started == 3, "the three downloads under way");

        // Quitting has to answer the requests with no further frame, while the scene change is
        // given one frame to take effect.
        if (stop == "quit") _host.Engine.Quit();
        else
        {
            _host.Engine.Scenes.Load("next");
            _host.RunFrames(1);
        }
        // The bodies are still held here, so these answers come from the stop and not from
        // finished downloads. Sorting makes their order irrelevant, and the list would show a
        // duplicate.
        Assert.Equal(["bundle", "picture", "texture"], answers.Order());
        body.Release();
        // No frames are run while waiting, so the connections must end without further help from
        // the engine loop.
        Assert.True(SpinWait.SpinUntil(() => body.Whole + body.Cut == 3, TimeSpan.FromSeconds(30)), "the server's answers end");
        Assert.Equal((0, 3), (body.Whole, body.Cut));
        // Allows eight chunks per download, 1.5 MiB in all, against 12 MiB for three complete
        // bodies. The slack covers data written before the server notices the hang-up.
        Assert.True(body.SentAfterRelease < 3 * 8L * chunk, $"{body.SentAfterRelease} bytes were sent after the stop");
    }

    [Fact]
    public void A_scene_change_answers_waiting_and_running_requests_and_new_ones_work()
    {
        _host.Engine.Scenes.Register("next", _ => { });
        var a = new Answers();
        TextureLoader.LoadTextureDirect(_server.Url("/slow.png"), a.To("running"));
        _host.RunFrames(2);                     // its task has started and waits on the server
        // No frame runs between this call and the scene load, so the request is still queued when
        // the change comes.
        TextureLoader.Add(_server.Url("/pic.png"), a.To("waiting"));
        var old = TextureLoader.instance;
        _host.Engine.Scenes.Load("next");
        _host.RunFrames(1);

        // The fallback is a real texture, so a request that was never answered fails the
        // comparison instead of passing as null.
        Assert.Equal([null, null], new[] { a.Got.GetValueOrDefault("running", new Texture2D(1, 1)), a.Got.GetValueOrDefault("waiting", new Texture2D(1, 1)) });
        Assert.False(EngineObject.Exists(old));
        // Lets the old download's reply go out while the new request runs, so a late result would
        // meet the new loader.
        _release.TrySetResult();
        // Nothing calls Instantiate after the scene change: this request alone has to bring up a
        // new loader.
        TextureLoader.LoadTextureDirect(_server.Url("/pic.png"), a.To("after"));
        _host.RunUntilWithIo(() => a.Got.ContainsKey("after"), "the request after the change");
        Assert.NotNull(a.Got["after"]);
        Assert.NotSame(old, TextureLoader.instance);
        // Extra frames give a late result from the released download time to surface before the
        // count is checked.
        _host.RunFrames(5);
        Assert.Equal(3, a.Got.Count);           // the stopped download never answers a second time
    }
}
