/*
 * Exercises texture loading from the request to the delivered texture, through the manager that
 * counts and shares textures and through the front ends beneath it. A load is queued, read away
 * from the main thread, and its report waits in the dispatcher until a frame delivers it, so the
 * tests pump frames until the expected callbacks have come. Making another headless host begins a
 * new run, which several tests do while reads of the last one are outstanding. Small library
 * doubles report through the process-wide static functions of QLoader, which lets a test decide
 * when reports arrive and in what order.
 */
using System.Runtime.CompilerServices;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;
using static TestKit.Fixtures.TextureFileWriter;

namespace Kelm.Resources.Tests.Textures;

/// <summary>Real files in a temp folder, read on the loader's own worker threads, delivered through frames.</summary>
public sealed class TextureManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempFolder _dir = new("textures");

    /// <summary>
    /// Field initialisers have already made the host by now. Tests that start another run repeat
    /// this call for the new host before they wait for loads on it.
    /// </summary>
    public TextureManagerTests() => Dispatcher.Instance!.Ensure();

    /// <summary>
    /// The host goes first, so the folder is deleted only after the run that reads from it has been
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Returns the path without its extension, because that is what GetTexture takes: the loader
    /// looks for the .dds or .pvr file itself. Two files put under one stem therefore share one
    /// path.
    /// </summary>
    string Put(string name, byte[] bytes)
    {
        File.WriteAllBytes(_dir.Sub(name), bytes);
        return _dir.Sub(Path.GetFileNameWithoutExtension(name));
    }

    string PutData(string dataFile, string name) =>
        Put(name, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", dataFile)));

    sealed class Delivery
    {
        /// <summary>
        /// Holds the callbacks in the order they came, including those that brought null, so tests
        /// can check order, count and failure from one list.
        /// </summary>
        public readonly List<(string who, Texture2D? texture)> Calls = new();
        public Action<Texture2D?> To(string who) => t => Calls.Add((who, t));
    }

    void Wait(Func<bool> done, string what) => _host.RunUntilWithIo(done, what);

    [Fact]
    public void Answered_pairs_leave_no_waiting_entry_behind()
    {
        var path = PutData("dxt1-256.dds", "stone.dds");
        var manager = new TextureManager();
        var d = new Delivery();
        int[] sizes = [256, 128, 64, 32];
        foreach (var size in sizes) manager.GetTexture(path, size, d.To("size " + size));
        manager.GetTexture(path + "-missing", 64, d.To("missing"));
        // A pair is a path with a size, so four sizes of one file and the missing file make five.
        // No frame has run yet, so none can have been answered.
        Assert.Equal(sizes.Length + 1, manager.WaitingPairs);
        Wait(() => d.Calls.Count == sizes.Length + 1, "every pair delivered");

        // The missing file must clear its entry as well, or failed requests would pile up.
        Assert.Equal(0, manager.WaitingPairs);
    }

    [Fact]
    public void Waiters_on_one_pair_share_one_load_and_counted_pairs_answer_at_once()
    {
        var path = PutData("dxt1-256.dds", "stone.dds");
        var manager = new TextureManager();
        var d = new Delivery();
        // The first two requests name the same pair and wait on one load; the third differs in
        // size and needs a load of its own.
        manager.GetTexture(path, 256, d.To("first"));
        manager.GetTexture(path, 256, d.To("second"));
        manager.GetTexture(path, 64, d.To("small"));
        Wait(() => d.Calls.Count == 3, "three deliveries");

        Assert.Equal(["first", "second", "small"], d.Calls.Select(c => c.who));
        var big = d.Calls[0].texture!;
        Assert.Same(big, d.Calls[1].texture);
        Assert.Equal((256, 256, TextureFormat.DXT1), (big.Width, big.Height, big.PixelFormat));
        Assert.Equal((64, 64), (d.Calls[2].texture!.Width, d.Calls[2].texture!.Height));

        // Two references are counted, so two removals are needed before the texture may go.
        manager.AddRef(path, 256, big);
        manager.AddRef(path, 256, big);
        manager.GetTexture(path, 256, d.To("counted"));
        // A counted pair is answered inside the call, without a frame, so callers must be ready
        // for a callback that runs before GetTexture returns.
        Assert.Same(big, d.Calls[^1].texture);   // before GetTexture returned
        manager.RemoveRef(path, 256);
        // The frame gives a deferred destruction the chance to happen, so the texture is shown to
        // have survived on its one remaining reference.
        _host.RunFrames(1);
        Assert.False(big.IsDestroyed);
        manager.RemoveRef(path, 256);
        _host.RunFrames(1);
        Assert.True(big.IsDestroyed);
        // Once the count has reached zero the manager must forget the pair, or it would hand out a
        // destroyed texture.
        Assert.Null(manager.GetTextureSimple(path, 256));
    }

    [Fact]
    public void Textures_hold_exactly_the_level_chosen_for_the_desired_size()
    {
        var large = Put("large.dds", Dds(1024, 1024, FourCcDxt5, 11));
        var wide = PutData("dxt1-256x128.dds", "wide.dds");
        var both = PutData("dxt1-256.dds", "both.dds");
        // Both files share one stem, so the path stands for either format.
        Put("both.pvr", Pvr(256, 256, 25, 0, 9, 4));
        var manager = new TextureManager();
        var d = new Delivery();
        manager.GetTexture(large, 256, d.To("256"));
        manager.GetTexture(large, 4096, d.To("4096"));
        manager.GetTexture("file://" + wide, 64, d.To("wide"));
        manager.GetTexture(both, 4096, d.To("both"));
        manager.GetTexture(both, 300, d.To("between"));
        Wait(() => d.Calls.Count == 5, "five deliveries");

        var t = d.Calls.ToDictionary(c => c.who, c => c.texture!);
        // From 1024, size 256 is the third level, so its bytes are 3. DXT5 takes a byte a pixel,
        // which makes 256 × 256 = 65536 bytes.
        Assert.Equal((256, 256, 65536), (t["256"].Width, t["256"].Height, t["256"].RawTextureData!.Length));
        Assert.All(t["256"].RawTextureData!, b => Assert.Equal(3, b));
        Assert.Equal((1024, 1024), (t["4096"].Width, t["4096"].Height));
        Assert.All(t["4096"].RawTextureData!, b => Assert.Equal(1, b));
        Assert.Equal((64, 32, TextureFormat.DXT1), (t["wide"].Width, t["wide"].Height, t["wide"].PixelFormat));
        Assert.Equal(TextureFormat.DXT1, t["both"].PixelFormat);   // the DDS file wins over the PVR one
        // No level is 300 wide, so the next smaller one is used rather than a scaled one.
        Assert.Equal((256, 256), (t["between"].Width, t["between"].Height));
    }

    [Theory]
    [InlineData(4096, 4096, true)]    // 16,777,216 pixels: the budget of what one picture file may build
    [InlineData(4096, 4097, false)]
    [InlineData(2048, 16384, false)]  // as narrow as asked for, but tall
    public void A_stored_compressed_level_makes_no_pixel_array_and_is_held_to_the_pixel_budget(int width, int height, bool loads)
    {
        // The file has a single level, so a smaller one cannot be chosen to meet the budget. The
        // budget counts pixels and includes its limit: 4096 × 4096 passes, 4096 × 4097 is 4096
        // pixels over, and 2048 × 16384 is twice the limit although it is narrower.
        var path = Put("tall.pvr", Pvr(width, height, 24, 0, 1, 2));   // PVRTC, 2 bits a pixel
        var manager = new TextureManager();
        var d = new Delivery();
        // The level is read on the loader's worker; its texture is made here, on the main thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        manager.GetTexture(path, 4096, d.To("tall"));
        Wait(() => d.Calls.Count == 1, "the delivery");
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The largest level is 4096 × 4096 / 4 = 4,194,304 bytes, which equals this limit, so even
        // one copy of it on the main thread would fail the test.
        Assert.True(made < 4 << 20, $"{made} bytes made for a {width}×{height} texture");
        var texture = d.Calls[0].texture;
        if (!loads)
        {
            // A refusal over the budget still answers the waiter, with null, and the log tells
            // why.
            Assert.Null(texture);
            Assert.True(_host.Log.Contains("more Pixels than the 16777216"));
            return;
        }
        Assert.Equal((width, height, TextureFormat.PVRTC_RGB2), (texture!.Width, texture.Height, texture.PixelFormat));
        Assert.Equal(width * height / 4, texture.RawTextureData!.Length);
        // The compressed bytes are kept undecoded, so reading a pixel or sampling gives the
        // default value instead of a colour.
        Assert.Equal(default, texture.GetPixel(7, 7));
        Assert.Equal(System.Numerics.Vector4.Zero, texture.Sample(0.5f, 0.5f));
    }

    [Fact]
    public void Files_that_cannot_be_read_deliver_null_and_the_next_file_still_loads()
    {
        // The 43704 bytes of levels lose 40000, which leaves 3704, while the level asked for needs
        // 32768.
        var cut = Put("cut.dds", Dds(256, 256, FourCcDxt1, 9, cutBytes: 40000));
        var flat = PutData("rgba-64.dds", "flat.dds");
        // The text is longer than the 52-byte PVR header, so the file is refused for its content
        // and not for being short.
        var junk = Put("page.pvr", "<html><body>not found</body></html> and some padding to pass the header"u8.ToArray());
        var good = PutData("dxt5-256.dds", "good.dds");
        var manager = new TextureManager();
        var d = new Delivery();
        foreach (var (who, path) in new[] { ("missing", _dir.Sub("missing")), ("cut", cut), ("flat", flat), ("junk", junk), ("good", good) })
            manager.GetTexture(path, 256, d.To(who));
        Wait(() => d.Calls.Count == 5, "five deliveries");

        // Failures and successes come back in the order of the requests, which shows that a failed
        // read neither jumps the queue nor blocks it.
        Assert.Equal(["missing", "cut", "flat", "junk", "good"], d.Calls.Select(c => c.who));
        Assert.All(d.Calls.Take(4), c => Assert.Null(c.texture));
        Assert.Equal(TextureFormat.DXT5, d.Calls[4].texture!.PixelFormat);
        Assert.True(_host.Log.Contains("File not found: " + _dir.Sub("missing")));
    }

    [Fact]
    public void The_front_end_keeps_the_first_handler_and_moves_on_past_a_withdrawn_read()
    {
        var a = new TextureLoadItem(PutData("dxt1-256.dds", "a.dds"), 256);
        var b = new TextureLoadItem(PutData("dxt1-256x128.dds", "b.dds"), 256);
        var loader = new RawLoader();
        var calls = new List<string>();
        Assert.True(loader.Load(a, (_, _) => calls.Add("a first")));
        // A new item with the path and size of a is accepted too, but its handler does not take
        // over: neither handler of a may run in this test.
        Assert.True(loader.Load(new TextureLoadItem(a.filePath, 256), (_, _) => calls.Add("a again")));
        Texture2D? bTexture = null;
        loader.Load(b, (_, t) => { calls.Add("b"); bTexture = t; });
        // Withdraws a right after it was queued, when its read may already be under way. The queue
        // must then go on to b without delivering a.
        loader.Unload(a);
        Wait(() => calls.Count > 0, "a delivery");
        // Further frames give a late delivery of a the chance to show itself before the list is
        // checked.
        _host.RunFrames(3);

        Assert.Equal(["b"], calls);
        // The two files differ in height, so 256×128 proves that b did not receive the data read
        // for a.
        Assert.Equal((256, 128), (bTexture!.Width, bTexture.Height));
    }

    [Fact]
    public void A_load_whose_every_waiter_cancelled_is_withdrawn_unread_and_one_still_awaited_is_delivered()
    {
        var first = PutData("dxt1-256.dds", "first.dds");
        var shared = PutData("dxt5-256.dds", "shared.dds");
        var dropped = Enumerable.Range(0, 10).Select(i => PutData("dxt1-256.dds", "dropped" + i + ".dds")).ToArray();
        var manager = new TextureManager();
        var d = new Delivery();
        // The first is being read while the others wait behind it.
        manager.GetTexture(first, 256, d.To("first"));
        // ToList makes all ten requests here. Left lazy, they would start only when the cancel
        // loop runs, after the files are deleted.
        var cancels = dropped.Select(path => manager.GetTexture(path, 256, d.To("dropped"))).ToList();
        // Two waiters share this load. Cancelling one must silence that one alone and leave the
        // load in place for the other.
        var leaving = manager.GetTexture(shared, 256, d.To("shared, cancelled"));
        manager.GetTexture(shared, 256, d.To("shared"));
        // A withdrawn file that were read after all would log as missing.
        foreach (var path in dropped) File.Delete(path + ".dds");
        foreach (var cancel in cancels) cancel!.Cancel();
        leaving!.Cancel();
        Wait(() => d.Calls.Count >= 2, "the two still awaited");
        // Gives a withdrawn load time to report, so that the missing log entry below means it was
        // not read.
        _host.RunFrames(3);

        Assert.Equal(["first", "shared"], d.Calls.Select(c => c.who));
        Assert.Equal(TextureFormat.DXT5, d.Calls[1].texture!.PixelFormat);
        Assert.False(_host.Log.Contains("File not found"));
        Assert.Equal(0, manager.WaitingPairs);
        // A pair asked for again after its withdrawal loads afresh.
        manager.GetTexture(first, 128, d.To("again"));
        // The file was deleted above, so a fresh load has to end in null and a log entry. That
        // shows the earlier withdrawal left nothing behind that would swallow the new request.
        manager.GetTexture(dropped[0], 256, d.To("dropped again"));
        Wait(() => d.Calls.Count == 4, "the pairs asked for again");
        Assert.Null(d.Calls[3].texture);
        Assert.True(_host.Log.Contains("File not found: " + dropped[0]));
    }

    [Fact]
    public void A_waiter_cancelled_by_the_callback_of_one_before_it_is_not_called()
    {
        var path = PutData("dxt1-256.dds", "stone.dds");
        var manager = new TextureManager();
        var d = new Delivery();
        // Declared ahead of its request because the first callback cancels it. It is assigned
        // before any frame runs, so it is set by the time that callback uses it.
        ICancelable? second = null;
        manager.GetTexture(path, 256, t =>
        {
            d.To("first")(t);
            second!.Cancel();
        });
        second = manager.GetTexture(path, 256, d.To("second"));
        manager.GetTexture(path, 256, d.To("third"));
        Wait(() => d.Calls.Count >= 2, "the waiters still there");
        _host.RunFrames(3);

        // The cancel arrives while the waiters are being called, so each one has to be checked at
        // its turn and not when the round begins.
        Assert.Equal(["first", "third"], d.Calls.Select(c => c.who));
        Assert.Equal(0, manager.WaitingPairs);
    }

    [Fact]
    public void Textures_that_nobody_waits_for_are_destroyed()
    {
        var path = PutData("dxt1-256.dds", "lone.dds");
        var manager = new TextureManager();
        var item = new TextureLoadItem(path, 256);
        var stray = new Texture2D(4, 4);
        // The manager's callback is called directly, as the loader would, for a pair that nobody
        // requested. Nobody will own such a texture, so the manager has to destroy it.
        manager.OnTextureLoaded(item, stray);      // not loading
        // A null callback starts the load but leaves no one to receive the texture.
        manager.GetTexture(path, 256, null);
        var unwanted = new Texture2D(4, 4);
        manager.OnTextureLoaded(item, unwanted);   // loading, but without a callback
        // Destruction takes effect in a frame, so one must run before the checks.
        _host.RunFrames(1);
        Assert.True(stray.IsDestroyed);
        Assert.True(unwanted.IsDestroyed);

        // The real read still arrives later; waiting on the next pair lets the serial queue drain past it.
        var d = new Delivery();
        // Waiting for a further pair proves that the real report for the first one, already
        // answered by hand, does not stall the queue.
        manager.GetTexture(path, 64, d.To("next"));
        Wait(() => d.Calls.Count == 1, "the next delivery");
        Assert.NotNull(d.Calls[0].texture);
    }

    [Fact]
    public void The_synchronous_path_logs_and_returns_no_texture()
    {
        var path = PutData("dxt1-256.dds", "sync.dds");
        var manager = new TextureManager();
        // This path gives null even for a file that exists; the two log entries show how far the
        // call went.
        Assert.Null(manager.LoadTextureSynch(path));
        Assert.True(_host.Log.Contains("ATTENTION: QLoader.LoadTextureSync doesn't work due to Multithreaded Rendering"));
        Assert.True(_host.Log.Contains("RawLoaderImpl.Native __loadDataSynch: " + path));
        // Unlike GetTexture, FileExists takes the full file name, so the bare stem is not found.
        Assert.True(manager.FileExists(path + ".dds"));
        Assert.False(manager.FileExists(path));
    }

    [Fact]
    public void The_native_front_end_fails_at_its_first_library_call_and_the_null_one_reports_at_once()
    {
        // The constructor already calls the native library, so making the object is enough to
        // fail. The exact exception type is left open.
        Assert.ThrowsAny<Exception>(() => new NativeLoader.QLoaderImpl());

        var loader = new QLoader(new NullImpl.QLoaderImpl());
        var calls = new List<Texture2D?>();
        loader.Load(new TextureLoadItem("anything"), (_, t) => calls.Add(t));
        // The asynchronous load of the null implementation answers with null.
        Wait(() => calls.Count == 1, "the null delivery");
        Assert.Null(calls[0]);
        // The synchronous one returns a 1×1 placeholder instead, so callers cannot recognise it by
        // a null check.
        var synch = loader.LoadTextureSynch(new TextureLoadItem("anything"), false);
        Assert.Equal((1, 1), (synch!.Width, synch.Height));
    }

    /// <summary>Reports as the library does, through the one function for the process: a read of the given size, later.</summary>
    class LibraryLike(int size) : IQLoaderImpl
    {
        /// <summary>
        /// The size identifies the front end that a report belongs to, because the report itself
        /// names no item. A size of 0 stands for a read that failed.
        /// </summary>
        protected readonly int Size = size;
        public bool FileExists(string str) => true;
        /// <summary>
        /// The report comes from a pool thread some time after the call has returned, so QLoader
        /// has to match it to the load that is waiting.
        /// </summary>
        public virtual void LoadTextureData(TextureLoadItem item) => ThreadPool.QueueUserWorkItem(_ => QLoader.OnDataLoadedStatic(false, Size, Size, 4));
        /// <summary>
        /// The synchronous read reports inside the call, with the first argument true, so the
        /// result is there when the call returns.
        /// </summary>
        public void LoadTextureDataSynch(TextureLoadItem item) => QLoader.OnDataLoadedStatic(true, Size, Size, 4);
        public void LoadTexture(Texture2D texture, bool mipmap, bool sync) => QLoader.OnTextureLoadedStatic(sync);
        public void FreeTexture(Texture2D texture) { }
        public void Reset() { }
        /// <summary>
        /// The callbacks are not stored, because this double reports by calling the static QLoader
        /// functions directly.
        /// </summary>
        public void RegisterOnDataQLoadedCallback(OnDataLoadedCallback function) { }
        public void RegisterOnTextureQLoadedCallback(OnTextureLoadedCallback function) { }
    }

    /// <summary>
    /// The library as the process has it: one for every front end and every run, each front end's reads of its own size,
    /// reported through the one function in the order they started, from a thread of the library's, when the test lets
    /// them go. An upload reports inside its call.
    /// </summary>
    sealed class HeldLibrary
    {
        /// <summary>
        /// Sizes of the reads started but not yet reported, shared by all front ends of this
        /// library. Its own lock guards it.
        /// </summary>
        readonly Queue<int> _started = new();

        public IQLoaderImpl FrontEnd(int size) => new Part(this, size);

        /// <summary>Reports every read started so far, oldest first.</summary>
        public void Report()
        {
            int[] sizes;
            // The list is copied and cleared under the lock, and reported after the lock is
            // released. A read started during the reports can then be queued without blocking, and
            // waits for the next call of Report.
            lock (_started)
            {
                sizes = _started.ToArray();
                _started.Clear();
            }
            // One thread reports them one after another, which keeps the order they were started
            // in.
            var worker = new Thread(() => { foreach (int size in sizes) QLoader.OnDataLoadedStatic(false, size, size, 4); });
            worker.Start();
            // When Report returns, every report has been handed over, and the test only has to run
            // frames to see the results.
            worker.Join();
        }

        sealed class Part(HeldLibrary library, int size) : LibraryLike(size)
        {
            /// <summary>
            /// Starting a read only records it. Synchronous reads and uploads are inherited and
            /// still report inside their calls.
            /// </summary>
            public override void LoadTextureData(TextureLoadItem item) { lock (library._started) library._started.Enqueue(Size); }
        }
    }

    /// <summary>
    /// Turns a delivery into a value that can be compared, with null for a load that brought no
    /// texture.
    /// </summary>
    static (int, int)? SizeOf(Texture2D? texture) => texture is null ? null : (texture.Width, texture.Height);

    /// <summary>Each front end gets the picture of its own read, of a size of its own, though both are read at once.</summary>
    [Theory]
    [InlineData(0, 4)]   // a read that fails beside one that does not
    [InlineData(4, 8)]   // two reads, then their uploads
    public void Two_library_front_ends_in_one_run_each_answer_their_own_load(int firstSize, int secondSize)
    {
        var library = new HeldLibrary();
        var first = new QLoader(library.FrontEnd(firstSize));
        var second = new QLoader(library.FrontEnd(secondSize));
        var calls = new List<(string who, Texture2D? texture)>();
        first.Load(new TextureLoadItem("a"), (_, t) => calls.Add(("first", t)));
        second.Load(new TextureLoadItem("b"), (_, t) => calls.Add(("second", t)));
        // Both reads are outstanding at this point, so a loader that credited a report to the
        // latest front end would mix up the sizes.
        library.Report();
        Wait(() => calls.Count == 2, "both deliveries");
        _host.RunFrames(2);

        (int, int)? Expected(int size) => size == 0 ? null : (size, size);
        // The pairs are sorted because the order in which two front ends answer is not part of the
        // rule; the pairing of name and size is.
        Assert.Equal([("first", Expected(firstSize)), ("second", Expected(secondSize))], calls.Select(c => (c.who, SizeOf(c.texture))).Order());
        Assert.DoesNotContain(_host.Log.Lines(LogLevel.Error), l => l.Contains("CurrentLoadItem is null", StringComparison.Ordinal));
        // A synchronous load afterwards has to give the front end's own size too, or null where
        // its reads fail.
        Assert.Equal(Expected(firstSize), SizeOf(first.LoadTextureSynch(new TextureLoadItem("c"), false)));
    }

    /// <summary>A read the library is still doing as its run ends reports in the next run: the next run's read gets its own report.</summary>
    [Fact]
    public void A_report_of_a_read_of_an_ended_run_is_taken_by_no_read_of_the_next_run()
    {
        var library = new HeldLibrary();
        var ended = new List<Texture2D?>();
        // This read starts in the run of the test's own host and is still held by the library when
        // the next run begins.
        new QLoader(library.FrontEnd(8)).Load(new TextureLoadItem("ended"), (_, t) => ended.Add(t));

        using var next = new HeadlessHost();
        Dispatcher.Instance!.Ensure();
        var calls = new List<Texture2D?>();
        new QLoader(library.FrontEnd(4)).Load(new TextureLoadItem("next"), (_, t) => calls.Add(t));
        // The library reports oldest first, so the 8×8 report of the ended run arrives ahead of
        // the 4×4 one. Taking the first report to come would give the new read the wrong size.
        library.Report();
        next.RunUntilWithIo(() => calls.Count == 1, "the next run's delivery");
        next.RunFrames(2);

        Assert.Equal((4, 4), SizeOf(Assert.Single(calls)));
        // The old handler stays silent even though its read did report.
        Assert.Empty(ended);
    }

    /// <summary>
    /// Runs that end with reads of two front ends still with the library: their reports, however many runs later they
    /// come, go to nobody, and once they are in, a read of a later run is answered by its own report alone.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void Reports_of_reads_of_many_ended_runs_go_to_nobody_and_leave_no_record_behind(int runs)
    {
        var library = new HeldLibrary();
        var ended = new List<Texture2D?>();
        // Kept so that the finally block can dispose the hosts newest first, the reverse of the
        // order they were made in.
        var hosts = new List<HeadlessHost>();
        try
        {
            // Each pass starts two reads in the current run and then ends that run by making a new
            // host. The first pass uses the run of the test's own host.
            for (int run = 0; run < runs; run++)
            {
                new QLoader(library.FrontEnd(8)).Load(new TextureLoadItem("a" + run), (_, t) => ended.Add(t));
                new QLoader(library.FrontEnd(16)).Load(new TextureLoadItem("b" + run), (_, t) => ended.Add(t));
                hosts.Add(new HeadlessHost());
                Dispatcher.Instance!.Ensure();
            }
            var host = hosts[^1];
            var calls = new List<(int, int)?>();
            var loader = new QLoader(library.FrontEnd(4));
            loader.Load(new TextureLoadItem("next"), (_, t) => calls.Add(SizeOf(t)));
            // The reports of the ended runs come first, two for each: 6 for 3 runs and 24 for 12.
            // The one for the new read is last.
            library.Report();
            host.RunUntilWithIo(() => calls.Count == 1, "the last run's delivery");
            // A later read of the same run, reported alone: no record of an ended run is left to take its report.
            loader.Load(new TextureLoadItem("later"), (_, t) => calls.Add(SizeOf(t)));
            // One report for one read: if a record of an ended run were left over, it would take
            // this report and the wait below would not end in a delivery.
            library.Report();
            host.RunUntilWithIo(() => calls.Count == 2, "the later delivery");
            host.RunFrames(2);

            Assert.Equal([(4, 4), (4, 4)], calls);
            Assert.Empty(ended);
        }
        finally { foreach (var h in Enumerable.Reverse(hosts)) h.Dispose(); }
    }

    /// <summary>A handler that starts the next read from inside its report, or ends the run there, leaves every later read its own report.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handler_that_reads_again_or_ends_the_run_from_its_report_leaves_the_next_reads_their_own(bool endsTheRun)
    {
        var library = new HeldLibrary();
        var loader = new QLoader(library.FrontEnd(8));
        var calls = new List<(string, (int, int)?)>();
        HeadlessHost? next = null;
        // The handler runs while the front end is still dealing with the report of this very load,
        // so the nested Load, and the new run if there is one, change its state in the middle of
        // that work.
        loader.Load(new TextureLoadItem("first"), (_, t) =>
        {
            calls.Add(("first", SizeOf(t)));
            if (endsTheRun) { next = new HeadlessHost(); Dispatcher.Instance!.Ensure(); }
            loader.Load(new TextureLoadItem("again"), (_, t2) => calls.Add(("again", SizeOf(t2))));
        });
        // Queued before any report is released, so it stands ahead of the load that the handler
        // will add.
        loader.Load(new TextureLoadItem("queued"), (_, t) => calls.Add(("queued", SizeOf(t))));
        library.Report();
        Wait(() => calls.Count == 1, "the first delivery");
        try
        {
            var host = next ?? _host;
            QLoader? other = null;
            if (endsTheRun)
            {
                other = new QLoader(library.FrontEnd(4));
                other.Load(new TextureLoadItem("next run"), (_, t) => calls.Add(("next run", SizeOf(t))));
            }
            // If the run ends, the queued and the nested load belong to no live run and stay
            // unanswered; the first and the next run's load make two. Otherwise all three loads
            // are answered.
            int expected = endsTheRun ? 2 : 3;
            // A front end starts a queued read once the one before it is done, so one report
            // cannot release them all. Each round reports what has been started by then, and three
            // rounds bound the loop.
            for (int round = 0; round < 3 && calls.Count < expected; round++)
            {
                library.Report();
                // The wait also ends when the dispatcher has nothing pending, so a round that
                // brings no delivery moves on to the next report.
                host.RunUntilWithIo(() => calls.Count >= expected || Dispatcher.Pending == 0, "the deliveries");
                host.RunFrames(2);
            }
            // A last report and a few frames bring out any delivery too many before the exact list
            // is compared.
            library.Report();
            host.RunFrames(3);

            Assert.Equal(endsTheRun
                ? [("first", (8, 8)), ("next run", (4, 4))]
                : [("first", (8, 8)), ("queued", (8, 8)), ("again", (8, 8))], calls);
        }
        finally { next?.Dispose(); }
    }

    /// <summary>The library, but throwing as it starts the read or the upload of the item named "bad".</summary>
    sealed class ThrowingLibrary(string stage) : IQLoaderImpl
    {
        readonly LibraryLike _inner = new(4);
        /// <summary>
        /// Set when a read starts and used again at the upload, because LoadTexture receives the
        /// texture and not the item. This relies on the front end finishing one load before it
        /// starts the next.
        /// </summary>
        bool _bad;
        public bool FileExists(string str) => true;
        public void LoadTextureData(TextureLoadItem item)
        {
            _bad = item.ToString()!.Contains("bad", StringComparison.Ordinal);
            // Thrown before the inner library is called, so no report will come for this read and
            // the loader has to fail it without one.
            if (_bad && stage == "read") throw new IOException("read refused");
            _inner.LoadTextureData(item);
        }
        public void LoadTextureDataSynch(TextureLoadItem item) => _inner.LoadTextureDataSynch(item);
        public void LoadTexture(Texture2D texture, bool mipmap, bool sync)
        {
            // At this stage the read has succeeded and been reported; the failure comes while the
            // texture is being filled.
            if (_bad && stage == "upload") throw new IOException("upload refused");
            _inner.LoadTexture(texture, mipmap, sync);
        }
        public void FreeTexture(Texture2D texture) { }
        public void Reset() { }
        public void RegisterOnDataQLoadedCallback(OnDataLoadedCallback function) { }
        public void RegisterOnTextureQLoadedCallback(OnTextureLoadedCallback function) { }
    }

    [Theory]
    [InlineData("read")]
    [InlineData("upload")]
    public void A_library_call_that_throws_fails_its_load_and_the_queue_goes_on(string stage)
    {
        var loader = new QLoader(new ThrowingLibrary(stage));
        var calls = new List<(string who, Texture2D? texture)>();
        // Load may pass the exception on to its caller or keep it; the test allows both, since
        // what it checks is the state of the queue afterwards.
        try { loader.Load(new TextureLoadItem("bad"), (_, t) => calls.Add(("bad", t))); }
        catch (IOException) { }
        loader.Load(new TextureLoadItem("good"), (_, t) => calls.Add(("good", t)));
        Wait(() => calls.Any(c => c.who == "good"), "the next load");
        _host.RunFrames(2);

        // The failed load must answer exactly once, with no texture, and before the good one.
        Assert.Equal([("bad", false), ("good", true)], calls.Select(c => (c.who, c.texture is not null)));
    }

    [Fact]
    public void A_throwing_callback_neither_stops_the_queue_nor_keeps_the_other_waiters_from_their_texture()
    {
        var a = PutData("dxt1-256.dds", "a.dds");
        var b = PutData("dxt5-256.dds", "b.dds");
        var manager = new TextureManager();
        var d = new Delivery();
        // This waiter comes first on its pair, so its exception strikes before the second waiter
        // of the same pair has been served.
        manager.GetTexture(a, 256, _ => throw new InvalidOperationException("caller broke"));
        manager.GetTexture(a, 256, d.To("a"));
        manager.GetTexture(b, 256, d.To("b"));
        Wait(() => d.Calls.Count == 2, "both other deliveries");
        // A request made after the crash shows that the queue is still running and not merely
        // finishing what it already held.
        manager.GetTexture(b, 64, d.To("later"));
        Wait(() => d.Calls.Count == 3, "a later request");

        Assert.Equal(["a", "b", "later"], d.Calls.Select(c => c.who));
        Assert.All(d.Calls, c => Assert.NotNull(c.texture));
        // The crash is logged once, with the path, the size and the message of the exception, so
        // the caller at fault can be found.
        Assert.Single(_host.Log.Lines(LogLevel.Error), l => l.StartsWith("TextureManager.OnTextureLoaded: callback crash for " + a + " 256: caller broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_front_end()
    {
        var loader = new RawLoader();
        var calls = new List<string>();
        loader.Load(new TextureLoadItem(PutData("dxt1-256.dds", "a.dds"), 256), (_, _) => throw new InvalidOperationException("handler broke"));
        loader.Load(new TextureLoadItem(PutData("dxt5-256.dds", "b.dds"), 256), (_, t) => calls.Add("b " + t!.PixelFormat));
        Wait(() => calls.Count == 1, "the second item");
        // This file has no usable texture format, so its load fails; its handler must still be
        // called after the earlier crash.
        loader.Load(new TextureLoadItem(PutData("rgba-64.dds", "c.dds"), 64), (_, _) => calls.Add("c"));
        Wait(() => calls.Count == 2, "an item queued afterwards");
        Assert.Equal(["b DXT5", "c"], calls);
    }

    [Fact]
    public void A_read_withdrawn_and_followed_by_a_new_item_finishes_before_the_new_one_starts()
    {
        var a = new TextureLoadItem(PutData("dxt1-256.dds", "a.dds"), 256);
        var b = new TextureLoadItem(PutData("dxt1-256x128.dds", "b.dds"), 256);
        var loader = new RawLoader();
        Texture2D? bTexture = null;
        // The handler throws if it is called, and a stands withdrawn before a frame could deliver
        // it.
        loader.Load(a, (_, _) => throw new InvalidOperationException("withdrawn, never called"));
        loader.Unload(a);
        loader.Load(b, (_, t) => bTexture = t);   // alone in the queue, while a is still being read
        Wait(() => bTexture is not null, "b");
        _host.RunFrames(3);

        // The file of a is 256×256, so a height of 128 shows that b got its own data although a
        // was still being read when b was queued.
        Assert.Equal((256, 128), (bTexture!.Width, bTexture.Height));
        // This entry would mean that the report of a arrived when no item was recorded as current.
        Assert.False(_host.Log.Contains("GREAT PROBLEM!!! CurrentLoadItem is null!!! How can it be?"));
    }

    [Fact]
    public void A_read_of_an_ended_run_that_reports_in_the_next_answers_nobody_there()
    {
        // A path without a file: its read ends in a log entry written on the worker, and the sink
        // below uses that entry as the place to stop the worker.
        var gone = _dir.Sub("gone");
        using var reading = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the last run's reader on its worker, between its read and its report.
        void Hold(LogEntry e)
        {
            // The sink sees the log entries of every thread, so others must pass through without
            // waiting.
            if (e.Message != "File not found: " + gone) return;
            reading.Set();
            // The wait is bounded, so a test that fails early cannot hold the worker for ever.
            release.Wait(TimeSpan.FromSeconds(30));
        }
        Log.AddSink(Hold);
        try
        {
            var lastRun = new Delivery();
            // Goes through the shared Instance, as the request of the next run does, because the
            // question is whether state reached that way crosses from one run to the next.
            TextureManager.Instance.GetTexture(gone, 256, lastRun.To("last run"));
            // Continues only when the old read is past its file check and has not reported, so
            // that the run ends between the two.
            Assert.True(reading.Wait(TimeSpan.FromSeconds(30)));

            using var next = new HeadlessHost();
            Dispatcher.Instance!.Ensure();
            var path = PutData("dxt1-256.dds", "next.dds");
            var d = new Delivery();
            TextureManager.Instance.GetTexture(path, 256, d.To("this run"));
            // This run's report waits first, the last run's right behind it.
            Assert.True(SpinWait.SpinUntil(() => Dispatcher.Pending == 1, TimeSpan.FromSeconds(30)));
            // Released only when this run's report is already pending, which fixes the order: the
            // stale report comes second and could disturb a texture just delivered.
            release.Set();
            Assert.True(SpinWait.SpinUntil(() => Dispatcher.Pending == 2, TimeSpan.FromSeconds(30)));
            next.RunUntilWithIo(() => d.Calls.Count > 0, "this run's texture");
            next.RunFrames(3);

            var texture = Assert.Single(d.Calls).texture;
            Assert.NotNull(texture);
            Assert.Equal((256, 256), (texture.Width, texture.Height));
            // The pixel data must still be there, which shows that the stale report did not empty
            // or replace the texture.
            Assert.NotNull(texture.RawTextureData);
            Assert.Empty(lastRun.Calls);
        }
        finally
        {
            // Frees the worker even when an assertion above has failed, before the event is
            // disposed.
            release.Set();
            // Log is static, so a sink left in place would go on receiving entries from the tests
            // that follow.
            Log.RemoveSink(Hold);
        }
    }

    [Fact]
    public void Counting_a_pair_again_with_another_texture_logs_each_mismatch_found()
    {
        var manager = new TextureManager();
        var first = new Texture2D(4, 4);
        // A null texture is accepted and stored for the pair, which sets up the mismatch on the
        // next line.
        manager.AddRef("p", 256, null);
        manager.AddRef("p", 256, first);   // stored: none, and not this one
        manager.AddRef("q", 256, first);
        manager.AddRef("q", 256, new Texture2D(4, 4));
        var errors = _host.Log.Lines(LogLevel.Error);
        // The second count of p gives two entries, one for the stored null and one for the
        // difference; q holds a texture and gives the second kind alone.
        Assert.Equal(["WTF???? NULL p 256 ", "WTF???? p 256 already present and not equal", "WTF???? q 256 already present and not equal"], errors);
        // A mismatch is logged but does not replace what was stored first: p keeps its null and q
        // its first texture.
        Assert.Null(manager.GetTextureSimple("p", 256));
        Assert.Same(first, manager.GetTextureSimple("q", 256));
    }

    /// <summary>
    /// Kept out of line so that the strong references die with this method's frame. Inlined, they
    /// could live on in the caller and keep the objects from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] MakeFrontEnds()
    {
        var (raw, q) = (new RawLoader(), new QLoader(new NullImpl.QLoaderImpl()));
        // Constructing a front end makes it the Instance of its type, which is the static
        // reference that the next run has to let go.
        Assert.Same(raw, RawLoader.Instance);
        Assert.Same(q, QLoader.Instance);
        return [new WeakReference(raw), new WeakReference(q)];
    }

    [Fact]
    public void The_front_ends_of_an_ended_run_are_neither_the_next_runs_nor_kept_by_it()
    {
        var weak = MakeFrontEnds();

        // Starting the next run is what must clear both instances. Nothing else in this test does.
        using var next = new HeadlessHost();
        for (int i = 0; i < 3; i++)
        {
            // The collection is repeated because objects that wait for a finalizer are freed only
            // by a collection after it has run.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Null(RawLoader.Instance);
        Assert.Null(QLoader.Instance);
        Assert.All(weak, w => Assert.False(w.IsAlive));
    }

    /// <summary>
    /// Kept out of line so that the locals holding the delegates are gone by the time the caller
    /// collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] RegisterFreshCallbacks(IQLoaderImpl impl)
    {
        // A lambda that captured nothing would be cached in a static field and stay alive whatever
        // the loader did.
        int reports = 0;   // captured, so each delegate is a fresh object that only the loader can keep
        OnDataLoadedCallback data = (_, _, _, _) => reports++;
        OnTextureLoadedCallback texture = _ => reports++;
        // Without the library the hand-over fails; what matters is who keeps the delegates.
        try { impl.RegisterOnDataQLoadedCallback(data); } catch (DllNotFoundException) { }
        try { impl.RegisterOnTextureQLoadedCallback(texture); } catch (DllNotFoundException) { }
        return [new WeakReference(data), new WeakReference(texture)];
    }

    [Fact]
    public void The_native_loader_keeps_the_callbacks_it_hands_over_alive()
    {
        // The object is made without running its constructor, which would call the missing library
        // and throw.
        var impl = (NativeLoader.QLoaderImpl)RuntimeHelpers.GetUninitializedObject(typeof(NativeLoader.QLoaderImpl));
        var weak = RegisterFreshCallbacks(impl);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Native code holds no reference that the collector can see, so the loader has to root the
        // delegates itself. Otherwise the library would call into a collected delegate.
        Assert.All(weak, w => Assert.True(w.IsAlive));
        // Keeps the loader reachable to this point, so that delegates held in its own fields are
        // not collected along with it.
        GC.KeepAlive(impl);
    }
}
