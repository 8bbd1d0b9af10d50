/*
 * Exercises the static Resources loader: keys resolved to files under a root, formats picked by
 * extension and requested type, the cache, and loads that meet on several threads. The constructor
 * fills a temporary root with small files, and tests add more with Write and plug in loaders with
 * RegisterLoader. The threading tests hold a loader at a gate, so a read stays under way while
 * other loads, drops or unloads run against it. Their waits in the test body have time limits and
 * a finally opens the gates, so a regression shows as a failed assertion instead of a hang.
 */
using System.Text;
using TestKit;

namespace Platform.Engine.Tests.Storage;

public class ResourcesTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly string _root;

    public ResourcesTests()
    {
        _root = Resources.Root!;
        // Starts with a byte order mark that the loaded text must not contain.
        Write("Texts/hello.txt", "\uFEFFhello world");
        Write("Data/config.json", """{"n":5,"name":"cfg"}""");
        Write("Data/list.json", "[1,2]");
        Write("Data/broken.json", "{");
        Write("Loc/en.strings", "greeting=hi");
        // Holds 0 and 255, a byte that cannot occur in UTF-8, so the comparison of Bytes would
        // show up any detour through text.
        File.WriteAllBytes(Path.Combine(_root, "blob.bytes"), [0, 1, 2, 255]);
        // Nothing loads .probe until a test registers a loader for it.
        Write("Shapes/cube.probe", "cube");
        // Outside the resources folder: must never be reachable.
        File.WriteAllText(Path.Combine(_root, "..", "secret.txt"), "secret");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The encoder adds no byte order mark of its own, so the file holds exactly what the caller
    /// passed.
    /// </summary>
    void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Keys leave out the extension, and the requested type chooses the format: Data/config.json
    /// answers as a JsonAsset and as a TextAsset under the same key.
    /// </summary>
    [Fact]
    public void Text_and_data_assets_load_by_exact_key_and_stay_cached()
    {
        var hello = Resources.Load<TextAsset>("Texts/hello")!;
        Assert.Equal("hello world", hello.Text);
        Assert.Equal("hello", hello.Name);
        Assert.Same(hello, Resources.Load<TextAsset>("Texts/hello"));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Resources.Load<TextAsset>("blob")!.Bytes);
        Assert.Equal("greeting=hi", Resources.Load<TextAsset>("Loc/en")!.Text);

        var data = Resources.Load<JsonAsset>("Data/config")!;
        Assert.Equal(5L, data["n"]);
        Assert.Equal("cfg", data["name"]);
        Assert.Equal("""{"n":5,"name":"cfg"}""", Resources.Load<TextAsset>("Data/config")!.Text);
        Assert.IsType<TextAsset>(Resources.Load("Data/config")); // an untyped load takes the first format

        // Valid JSON is not enough: the root of this one is an array, and a JsonAsset needs an
        // object.
        Assert.Null(Resources.Load<JsonAsset>("Data/list"));
        Assert.Null(Resources.Load<JsonAsset>("Data/broken"));
        Assert.True(_host.Log.Contains("Resources: cannot load 'Data/broken'"));
        // The file exists, but its format does not produce the type asked for, which gives null
        // and not an exception.
        Assert.Null(Resources.Load<SceneObject>("Texts/hello"));
    }

    [Fact]
    public void A_file_past_the_cap_is_refused_before_it_is_read()
    {
        // Sparse: the file claims its length without taking the disk.
        using (var file = File.Create(Path.Combine(_root, "Texts/huge.bytes"))) file.SetLength(Resources.MaxFileBytes + 1);
        // A small file made the same way, to show that the other is refused for its length and not
        // for its extension or its unwritten content.
        using (var file = File.Create(Path.Combine(_root, "Texts/fits.bytes"))) file.SetLength(1 << 10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Resources.Load<TextAsset>("Texts/huge"));
        // The limit is 1,048,576 bytes allocated on this thread, so a refusal that came after
        // reading a large file whole would exceed it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "refused only after reading");
        Assert.True(_host.Log.Contains("Resources: cannot load 'Texts/huge'"));
        Assert.Equal(1 << 10, Resources.Load<TextAsset>("Texts/fits")!.Bytes.Length);
    }

    /// <summary>
    /// The cases are a wrong letter case, which must fail even where the file system ignores case,
    /// a key with its extension, a folder, and a key with no file.
    /// </summary>
    [Theory]
    [InlineData("texts/hello")]
    [InlineData("Texts/hello.txt")]
    [InlineData("Texts/")]
    [InlineData("Missing/thing")]
    public void Keys_match_exactly_or_not_at_all(string key) => Assert.Null(Resources.Load(key));

    /// <summary>
    /// Covers parent steps, absolute paths, backslashes, a leading dot, a drive letter and the
    /// empty key. The constructor put secret.txt right where "../secret" points, so null there
    /// cannot come from a missing file, and the log line tells a rejection from an ordinary miss.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Texts/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Texts\\hello")]
    [InlineData("./Texts/hello")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void Paths_from_outside_never_reach_the_file_system(string key)
    {
        Assert.Null(Resources.Load<TextAsset>(key));
        Assert.True(_host.Log.Contains("Resources: rejected path"));
        Assert.DoesNotContain("../secret", Resources.Keys);
    }

    sealed class Shape : EngineObject { public string Source = ""; }

    [Fact]
    public void Formats_plug_in_by_extension_and_code_registered_objects_answer_first()
    {
        int loads = 0;
        // Counts its calls, so the repeated loads below show that the file is read once and then
        // served from the cache.
        Resources.RegisterLoader<Shape>(".probe", file => { loads++; return new Shape { Source = File.ReadAllText(file) }; });
        Assert.Equal("cube", Resources.Load<Shape>("Shapes/cube")!.Source);
        Assert.Same(Resources.Load<Shape>("Shapes/cube"), Resources.Load<Shape>("Shapes/cube"));
        Assert.Equal(1, loads);
        // Registering the extension again drops what the old loader made, so the next load gives
        // "v2" and not the cached "cube".
        Resources.RegisterLoader<Shape>(".probe", file => new Shape { Source = "v2" });
        Assert.Equal("v2", Resources.Load<Shape>("Shapes/cube")!.Source);

        var template = SceneObject.CreateTemplate("Cube");
        // The key now has two answers: the registered template for SceneObject and untyped loads,
        // and the file for Shape.
        Resources.Register("Shapes/cube", template);
        Assert.Same(template, Resources.Load<SceneObject>("Shapes/cube"));
        Assert.Same(template, Resources.Load("Shapes/cube"));
        Assert.IsType<Shape>(Resources.Load<Shape>("Shapes/cube")); // a typed load still finds the file's format
        Assert.Throws<ArgumentException>(() => Resources.Register("../up", template));

        // A new run forgets what was registered in code.
        using var next = new HeadlessHost();
        // The new run gets the same folder, so cube.probe is still there and null can only mean
        // that the registration is gone.
        HeadlessHost.ApplyFolders(Path.GetDirectoryName(_root)!);
        Assert.Null(Resources.Load<SceneObject>("Shapes/cube"));
    }

    /// <summary>
    /// Its field gives an asset a user in the scene, which is what UnloadUnused looks for.
    /// </summary>
    sealed class Holder : Component { [Authored] public TextAsset? Text; }

    [Fact]
    public void Unload_destroys_one_asset_and_unload_unused_releases_what_nothing_in_the_scene_uses()
    {
        var hello = Resources.Load<TextAsset>("Texts/hello")!;
        // Unload also takes the asset out of the cache; otherwise the next load would return a
        // destroyed object.
        Resources.Unload(hello);
        Assert.False(EngineObject.Exists(hello));
        var fresh = Resources.Load<TextAsset>("Texts/hello")!;
        Assert.NotSame(hello, fresh);

        var used = Resources.Load<TextAsset>("Loc/en")!;
        new SceneObject("holder").AddComponent<Holder>().Text = used;
        // At this point "Loc/en" is held by a component and "Texts/hello" by a local variable
        // alone. A local does not count as use, so the second is released and read anew on the
        // next load.
        Resources.UnloadUnused();
        Assert.Same(used, Resources.Load<TextAsset>("Loc/en"));
        var reloaded = Resources.Load<TextAsset>("Texts/hello")!;
        Assert.NotSame(fresh, reloaded);
        Assert.True(EngineObject.Exists(fresh)); // released, not destroyed: code may still hold it
    }

    /// <summary>
    /// What the held loaders return; its identity shows which read a load was answered from.
    /// </summary>
    sealed class Gated : EngineObject { }

    [Fact]
    public void A_load_on_a_worker_that_waits_does_not_hold_up_a_load_of_another_key()
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        // The loader reports through entered that the read has begun, then stays inside until the
        // test sets gate.
        Resources.RegisterLoader<Gated>(".gated", _ => { entered.Set(); gate.Wait(); return new Gated(); });
        Write("Sounds/music.gated", "long");
        try
        {
            var music = Resources.LoadAsync<Gated>("Sounds/music");
            Assert.True(entered.Wait(HeadlessHost.IoBudget));
            // Should the short load wait after all, the long one is let go in the end, and the test fails rather than hangs.
            using (new Timer(_ => gate.Set(), null, HeadlessHost.IoBudget, Timeout.InfiniteTimeSpan))
            {
                var click = Resources.Load<TextAsset>("Texts/hello");
                // The timer opens the gate when the budget runs out, so a gate still closed proves
                // that the short load got through without that help.
                Assert.False(gate.IsSet, "the short load finished while the long one waits");
                Assert.Equal("hello world", click!.Text);
            }
            Assert.False(music.IsDone);
            gate.Set();
            _host.RunUntilWithIo(() => music.IsDone, "the long load finishes");
            Assert.IsType<Gated>(music.Asset);
        }
        finally { gate.Set(); }
    }

    sealed class Ring : EngineObject { public Ring? Inner; }

    /// <summary>
    /// Builds the deadlock on purpose: the loader of a asks for b while the loader of b asks for a.
    /// One inner load has to give way with null, or neither thread would end.
    /// </summary>
    [Fact]
    public void Two_keys_whose_loaders_load_each_other_on_two_threads_end_with_one_inner_load_refused()
    {
        using var bothReading = new Barrier(2);
        Resources.RegisterLoader<Ring>(".ring", file =>
        {
            // Both reads are under way before either asks for the other's key.
            if (!bothReading.SignalAndWait(HeadlessHost.IoBudget)) throw new TimeoutException("the other read never began");
            return new Ring { Inner = Resources.Load<Ring>(Path.GetFileNameWithoutExtension(file) == "a" ? "Rings/b" : "Rings/a") };
        });
        Write("Rings/a.ring", "a");
        Write("Rings/b.ring", "b");
        Ring? a = null, b = null;
        var one = new Thread(() => a = Resources.Load<Ring>("Rings/a")) { IsBackground = true };
        var two = new Thread(() => b = Resources.Load<Ring>("Rings/b")) { IsBackground = true };
        one.Start();
        two.Start();

        Assert.True(one.Join(TimeSpan.FromSeconds(30)) && two.Join(TimeSpan.FromSeconds(30)), "the two loads wait for each other");
        Assert.NotNull(a);
        Assert.NotNull(b);
        // The second to ask is refused; the first waits for that one's read and gets its object.
        Assert.True(a.Inner is null ? ReferenceEquals(b.Inner, a) : ReferenceEquals(a.Inner, b) && b.Inner is null);
        Assert.Equal(1, _host.Log.Count("is loaded again while it loads"));
    }

    sealed class DestroyHooked : EngineObject
    {
        public Action? Hook;
        /// <summary>
        /// The hook runs before the base destroys the object, and so inside the call to Unload.
        /// </summary>
        internal override void DestroyNow() { Hook?.Invoke(); base.DestroyNow(); }
    }

    /// <summary>
    /// The hook opens the gate and then waits for a read that another thread has to finish. That
    /// can work only if Unload has let go of its lock before destroying.
    /// </summary>
    [Fact]
    public void Unload_runs_the_destroy_outside_the_lock_so_a_hook_may_wait_for_a_read_on_another_thread()
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        Resources.RegisterLoader<Gated>(".gated", _ => { entered.Set(); gate.Wait(); return new Gated(); });
        Resources.RegisterLoader<DestroyHooked>(".hooked", _ => new DestroyHooked());
        Write("Sounds/music.gated", "long");
        Write("Hooks/one.hooked", "hook");
        try
        {
            var hooked = Resources.Load<DestroyHooked>("Hooks/one")!;
            var music = Resources.LoadAsync<Gated>("Sounds/music");
            Assert.True(entered.Wait(HeadlessHost.IoBudget));
            Gated? heard = null;
            bool lockFree = false;
            hooked.Hook = () =>
            {
                // Under the lock, waiting for the read would never end (the read needs the lock to finish): ask first.
                var probe = new Thread(() => _ = Resources.Keys) { IsBackground = true };
                probe.Start();
                lockFree = probe.Join(HeadlessHost.IoBudget);
                // Leaves the gate closed and skips the load that would hang; the assertion after
                // Unload then reports the failure.
                if (!lockFree) return;
                gate.Set();
                heard = Resources.Load<Gated>("Sounds/music");
            };

            Resources.Unload(hooked);

            Assert.True(lockFree, "the destroy hook ran under the lock");
            Assert.False(EngineObject.Exists(hooked));
            _host.RunUntilWithIo(() => music.IsDone, "the read finishes");
            Assert.NotNull(heard);
            // The load in the hook joined the read already under way and did not start another.
            Assert.Same(music.Asset, heard);
        }
        finally { gate.Set(); }
    }

    /// <summary>
    /// A drop makes everything read so far out of date. The read begun before it may finish, but
    /// its object must neither reach later loads nor replace what they cached.
    /// </summary>
    [Theory]
    [InlineData("new root")]
    [InlineData("formats registered again")]
    public void A_read_begun_before_a_drop_neither_answers_a_later_load_nor_fills_the_new_cache(string drop)
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int calls = 0;
        // The first read waits; later ones answer at once.
        Func<string, Gated?> load = _ => { if (Interlocked.Increment(ref calls) == 1) { entered.Set(); gate.Wait(); } return new Gated(); };
        Resources.RegisterLoader(".gated", load);
        Write("Sounds/music.gated", "long");
        try
        {
            var old = Resources.LoadAsync<Gated>("Sounds/music");
            Assert.True(entered.Wait(HeadlessHost.IoBudget));
            // A new run registers its formats again with the same loaders.
            if (drop == "new root") Resources.Root = Resources.Root;
            else Resources.RegisterLoader(".gated", load);

            Gated? fresh = null;
            // Runs on its own thread so that a load stuck behind the old read shows up as a Join
            // that times out.
            var later = new Thread(() => fresh = Resources.Load<Gated>("Sounds/music")) { IsBackground = true };
            later.Start();
            Assert.True(later.Join(TimeSpan.FromSeconds(30)), "the later load waited for the read begun before the drop");
            gate.Set();
            _host.RunUntilWithIo(() => old.IsDone, "the old read ends");

            Assert.NotNull(fresh);
            Assert.NotSame(old.Asset, fresh);
            // Asked after the old read has ended, which is when a late result could have
            // overwritten the cached one.
            Assert.Same(fresh, Resources.Load<Gated>("Sounds/music"));
            // One call for the old read and one for the fresh one; the last load came from the
            // cache.
            Assert.Equal(2, calls);
        }
        finally { gate.Set(); }
    }

    /// <summary>
    /// Two reads of one key overlap, one from before the drop and one from after it. When the first
    /// ends it must leave the entry of the second alone, or a third load would find none and read
    /// again.
    /// </summary>
    [Fact]
    public void A_read_that_ends_after_a_drop_leaves_the_read_begun_since_to_answer_loads()
    {
        using var firstGate = new ManualResetEventSlim();
        using var secondGate = new ManualResetEventSlim();
        using var secondEntered = new ManualResetEventSlim();
        int calls = 0;
        Resources.RegisterLoader<Gated>(".gated", _ =>
        {
            var call = Interlocked.Increment(ref calls);
            if (call == 1) firstGate.Wait();
            // A third call would pass both gates and return at once, which the count of calls then
            // gives away.
            if (call == 2) { secondEntered.Set(); secondGate.Wait(); }
            return new Gated();
        });
        Write("Sounds/music.gated", "long");
        try
        {
            var first = Resources.LoadAsync<Gated>("Sounds/music");
            // The first read has to be inside its loader before the drop, or it would count as
            // begun after it.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) == 1, HeadlessHost.IoBudget));
            Resources.Root = Resources.Root;
            var second = Resources.LoadAsync<Gated>("Sounds/music");
            Assert.True(secondEntered.Wait(HeadlessHost.IoBudget));
            firstGate.Set();
            _host.RunUntilWithIo(() => first.IsDone, "the first read ends");

            // Joins the second read, still under way (and waits), rather than reading a third time at once.
            Gated? third = null;
            var thirdLoad = new Thread(() => third = Resources.Load<Gated>("Sounds/music")) { IsBackground = true };
            thirdLoad.Start();
            // Stops at either outcome: the thread is blocked, as it should be, or has already
            // ended because it read for itself. Waiting for the block alone would use up the whole
            // budget in the second case.
            Assert.True(SpinWait.SpinUntil(() => !thirdLoad.IsAlive || (thirdLoad.ThreadState & ThreadState.WaitSleepJoin) != 0, HeadlessHost.IoBudget));
            secondGate.Set();
            Assert.True(thirdLoad.Join(HeadlessHost.IoBudget));
            _host.RunUntilWithIo(() => second.IsDone, "the second read ends");
            Assert.Equal(2, calls);
            Assert.Same(second.Asset, third);
        }
        finally { firstGate.Set(); secondGate.Set(); }
    }

    /// <summary>
    /// The inner load asks for the key its own thread is reading, so waiting could never end. It
    /// gets null and one log line, while the outer load still completes with Inner left null.
    /// </summary>
    [Fact]
    public void A_loader_that_loads_its_own_key_is_refused_rather_than_left_waiting_for_itself()
    {
        Resources.RegisterLoader<Ring>(".ring", _ => new Ring { Inner = Resources.Load<Ring>("Rings/self") });
        Write("Rings/self.ring", "self");
        Ring? self = null;
        var load = new Thread(() => self = Resources.Load<Ring>("Rings/self")) { IsBackground = true };
        load.Start();

        Assert.True(load.Join(TimeSpan.FromSeconds(30)), "the load waits for itself");
        Assert.NotNull(self);
        Assert.Null(self.Inner);
        Assert.Equal(1, _host.Log.Count("'Rings/self' is loaded again while it loads"));
    }

    /// <summary>
    /// The second load arrives while the first is held in its loader and must take over that
    /// result. One call in all, also after the third load, shows that the object was shared and
    /// then cached.
    /// </summary>
    [Fact]
    public void Two_loads_of_one_key_at_once_call_its_loader_once_and_give_the_same_object()
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int calls = 0;
        Resources.RegisterLoader<Gated>(".gated", _ => { Interlocked.Increment(ref calls); entered.Set(); gate.Wait(); return new Gated(); });
        Write("Sounds/music.gated", "long");
        try
        {
            Gated? first = null, second = null;
            var one = new Thread(() => first = Resources.Load<Gated>("Sounds/music"));
            one.Start();
            Assert.True(entered.Wait(HeadlessHost.IoBudget));
            var two = new Thread(() => second = Resources.Load<Gated>("Sounds/music"));
            two.Start();
            // The second waits (for the first's result or, before, for the lock) before the first may go on.
            Assert.True(SpinWait.SpinUntil(() => (two.ThreadState & ThreadState.WaitSleepJoin) != 0, HeadlessHost.IoBudget));
            gate.Set();
            Assert.True(one.Join(HeadlessHost.IoBudget) && two.Join(HeadlessHost.IoBudget));

            Assert.NotNull(first);
            Assert.Same(first, second);
            Assert.Same(first, Resources.Load<Gated>("Sounds/music"));
            Assert.Equal(1, calls);
        }
        finally { gate.Set(); }
    }

    /// <summary>An asset that fails once its loader has returned it: naming it throws.</summary>
    sealed class Nameless : EngineObject
    {
        /// <summary>
        /// A load names its asset after the last part of the key, as "Texts/hello" gives "hello".
        /// This setter therefore throws inside the load, but after the loader has returned.
        /// </summary>
        public override string Name { get => ""; set => throw new InvalidOperationException("no name for this one"); }
    }

    /// <summary>
    /// The exception reaches the caller, and the read must still be marked as ended on the way out.
    /// Two calls show that the failure was not cached and that the second load tried for itself.
    /// </summary>
    [Fact]
    public void A_read_that_throws_after_its_loader_returned_is_finished_so_a_load_on_another_thread_does_not_wait_for_it()
    {
        int calls = 0;
        Resources.RegisterLoader<Nameless>(".nameless", _ => { Interlocked.Increment(ref calls); return new Nameless(); });
        Write("Odd/one.nameless", "x");

        Exception? first = null;
        // Record.Exception catches on the new thread, where an unhandled exception would end the
        // test process.
        var one = new Thread(() => first = Record.Exception(() => Resources.Load<Nameless>("Odd/one"))) { IsBackground = true };
        one.Start();
        Assert.True(one.Join(TimeSpan.FromSeconds(30)), "the first load");
        Assert.IsType<InvalidOperationException>(first);

        // The read is over and its entry gone: the next load reads afresh instead of waiting for the first for good.
        Exception? second = null;
        var two = new Thread(() => second = Record.Exception(() => Resources.Load<Nameless>("Odd/one"))) { IsBackground = true };
        two.Start();
        Assert.True(two.Join(TimeSpan.FromSeconds(30)), "the second load waits for a read that never finishes");
        Assert.IsType<InvalidOperationException>(second);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The thread that reads gets the exception; the one that waits for it gets null and no
    /// exception, and does not run the loader again.
    /// </summary>
    [Fact]
    public void A_load_already_waiting_on_a_read_that_throws_after_its_loader_returned_gets_its_answer()
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int calls = 0;
        Resources.RegisterLoader<Nameless>(".nameless", _ => { Interlocked.Increment(ref calls); entered.Set(); gate.Wait(); return new Nameless(); });
        Write("Odd/one.nameless", "x");
        try
        {
            Exception? first = null, second = null;
            // Starts as an object, so null at the end proves that the waiting load returned null
            // and did not merely fail to assign.
            Nameless? got = new();
            var one = new Thread(() => first = Record.Exception(() => Resources.Load<Nameless>("Odd/one"))) { IsBackground = true };
            one.Start();
            Assert.True(entered.Wait(HeadlessHost.IoBudget));
            var two = new Thread(() => second = Record.Exception(() => got = Resources.Load<Nameless>("Odd/one"))) { IsBackground = true };
            two.Start();
            // The first holds no lock in its loader: the second can only be waiting for the first's read.
            Assert.True(SpinWait.SpinUntil(() => (two.ThreadState & ThreadState.WaitSleepJoin) != 0, HeadlessHost.IoBudget));
            gate.Set();
            Assert.True(one.Join(HeadlessHost.IoBudget), "the first load");
            Assert.IsType<InvalidOperationException>(first);
            Assert.True(two.Join(HeadlessHost.IoBudget), "the waiting load never hears that the read ended");
            Assert.Null(second);
            Assert.Null(got);
            Assert.Equal(1, calls);
        }
        finally { gate.Set(); }
    }

    /// <summary>
    /// The search starts in repo/tests/bin/Debug and finds the folder three levels up, under repo.
    /// The random name in the second search keeps a real folder higher up the disk from matching by
    /// chance.
    /// </summary>
    [Fact]
    public void The_default_root_is_found_by_walking_up_to_assets_resources()
    {
        var nested = Directory.CreateDirectory(Path.Combine(_host.Folders!.Path, "repo", "tests", "bin", "Debug")).FullName;
        var expected = Directory.CreateDirectory(Path.Combine(_host.Folders.Path, "repo", "assets", "Resources")).FullName;
        Assert.Equal(expected, AppFolders.FindUp(nested, Path.Combine("assets", "Resources")));
        Assert.Null(AppFolders.FindUp(nested, Path.Combine("assets", "Nothing-" + Guid.NewGuid().ToString("N"))));
    }
}
