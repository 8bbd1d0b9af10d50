using TestKit;
using TestKit.Fixtures;
using Platform.Engine;

namespace Kelm.Resources.Tests;

public sealed class GrowthTests : IDisposable
{
    readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Behind a load that never ends, every slot waits.
        ["slots queued behind a running load"] = new(10_000, k =>
        {
            var loader = new LodResourceLoader();
            var never = LodResourceLoader.CreateLoadWork<Platform.Engine.Mesh>();
            loader.EnqueueLoadResource<Platform.Engine.Mesh, LodResource<Platform.Engine.Mesh>>(_ => never, null);
            // Every slot stays: without collections during the run, its time is the queue's alone.
            var quiet = System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(128L << 20);
            return () =>
            {
                for (int i = 0; i < k; i++) loader.EnqueueLoadResource<Platform.Engine.Mesh, LodResource<Platform.Engine.Mesh>>(_ => never, null);
                if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            };
        }),
        // A screen that goes withdraws every picture it asked for, the last asked first.
        ["withdrawing queued texture reads"] = new(10_000, k =>
        {
            var loader = new RawLoader();
            var items = Enumerable.Range(0, k).Select(i => new TextureLoadItem("missing/" + i, 256)).ToArray();
            foreach (var item in items) loader.Load(item, (_, _) => { });
            return () => { for (int i = k - 1; i >= 0; i--) loader.Unload(items[i]); };
        }),
        // Every tile of a screen asked for one picture, joined in one load; the screen goes and withdraws them all.
        ["withdrawing loads joined in one"] = new(10_000, k =>
        {
            LodFixtures.WriteBuiltIn("Textures/Tile" + Platform.Engine.ResourceFormats.TextureFormat.Extension,
                Platform.Engine.ResourceFormats.TextureFormat.EncodePng(new Platform.Engine.Texture2D(2, 2)));
            var loader = new LodResourceLoader();
            var works = Enumerable.Range(0, k)
                .Select(_ => loader.LoadTextureAsync("Textures/Tile", null, null, ResourceSourceType.ScenicResource)).ToArray();
            return () => { foreach (var work in works) work.Cancel(); };
        }),
        // Loaders of one downloadable picture each wait on the one download of its file, then all withdraw (some
        // 3 KB a loader, all live at once: n stays small).
        ["withdrawing loads waiting on one file download"] = new(4_000, k =>
        {
            var works = Enumerable.Range(0, k).Select(_ =>
            {
                var loader = new LodResourceLoader();
                // A loopback port nobody listens on: nothing lands before a frame, and none is run.
                loader.Helper.DefaultServerPrefix = "http://127.0.0.1:9/";
                return loader.LoadTextureAsync("Planet/Main/Earth", 3, null, ResourceSourceType.DownloadableFile);
            }).ToArray();
            return () => { foreach (var work in works) work.Cancel(); };
        }),
        // Every tile of a screen waits for one picture from the texture manager; the screen goes and cancels them in turn.
        ["cancelling texture manager waiters on one picture"] = new(10_000, k =>
        {
            var manager = new TextureManager();
            var waits = Enumerable.Range(0, k).Select(i => manager.GetTexture("missing/one", 256, _ => Assert.Fail("cancelled waiter " + i + " called"))!).ToArray();
            return () => { foreach (var wait in waits) wait.Cancel(); };
        }),
        // A screen asks for many pictures at once: all their tasks start, then end in the order they started.
        ["requests running in a web queue, ending first to last"] = new(10_000, k =>
        {
            for (int i = 0; i < k; i++) HeldQueue.Ask(new object());
            EngineHost.Current!.Tick(1f / 60f);
            return () => EngineHost.Current!.Tick(1f / 60f);
        }),
        // A screen of tiles asks for one picture (or one bundle) address many times: all their tasks start, then end in
        // the order they started.
        ["requests of one picture address running in a web queue, ending first to last"] = new(2_000, k =>
            RunsHeld(k, tile => new TextureLoader.PathObject("https://127.0.0.1:9/one.png", _ => GC.KeepAlive(tile)))),
        ["requests of one bundle address running in a web queue, ending first to last"] = new(2_000, k =>
            RunsHeld(k, tile => new LoadManager.PathObject("https://127.0.0.1:9/one.bundle", _ => GC.KeepAlive(tile)))),
        // A few hold their places and the rest wait for one, until the queue goes with its scene and stops them all.
        // Asking allocates little, so a scan of those waiting per ask shows in time alone: n is where it would dominate.
        ["requests waiting for a fetch place, stopped with their queue"] = new(12_000, k =>
        {
            var requests = Enumerable.Range(0, k).Select(_ => new object()).ToArray();
            return () =>
            {
                foreach (var r in requests) PlaceQueue.Ask(r);
                EngineHost.Current!.Tick(1f / 60f);
                EngineHost.Current!.Tick(1f / 60f);
                Assert.Equal(PlaceQueue.MaxFetching, PlaceQueue.Fetching);
                EngineObject.DestroyImmediate(SceneObject.Find("place queue")!);
                Assert.Equal(0, PlaceQueue.Pending);
            };
        }),
        // A screen asks for many pictures at once and its requests end one a frame, in the order asked, the last first,
        // or shuffled: a frame costs what holds a place, not every request waiting for one (the work allocates little).
        ["requests waiting for a fetch place, ending in order"] = new(2_000, k => Drained(k, Order.Forward)),
        ["requests waiting for a fetch place, ending the last first"] = new(2_000, k => Drained(k, Order.Reverse)),
        ["requests waiting for a fetch place, ending shuffled"] = new(2_000, k => Drained(k, Order.Shuffled)),

        // Every cell of a screen asks for one picture by its address, each with its own answer: the requests differ, and
        // the queue keeps each its own place among those running (a fetch refused at once answers in its first step).
        ["requests for one address, each with its own answer"] = new(2_000, k =>
        {
            TextureLoader.Instantiate();
            int answered = 0;
            var answers = Enumerable.Range(0, k).Select(i => new TextureLoader.CompleteDelegate(_ => answered += i >= 0 ? 1 : 0)).ToArray();
            return () =>
            {
                foreach (var answer in answers) TextureLoader.Add("ftp://127.0.0.1/one.png", answer);
                for (int frame = 0; TextureLoader.Pending > 0 && frame < 10; frame++) EngineHost.Current!.Tick(1f / 60f);
                Assert.Equal(0, TextureLoader.Pending);
            };
        }),
        // The same request asked again and again (one answer for all), as a list that binds its cells to one handler.
        ["one request asked many times"] = new(2_000, k =>
        {
            TextureLoader.Instantiate();
            TextureLoader.CompleteDelegate answer = _ => { };
            return () =>
            {
                for (int i = 0; i < k; i++) TextureLoader.Add("ftp://127.0.0.1/one.png", answer);
                for (int frame = 0; TextureLoader.Pending > 0 && frame < 10; frame++) EngineHost.Current!.Tick(1f / 60f);
                Assert.Equal(0, TextureLoader.Pending);
            };
        }),
    };

    enum Order { Forward, Reverse, Shuffled }

    static Action Drained(int k, Order order)
    {
        var ends = Enumerable.Range(0, k).ToArray();
        if (order == Order.Reverse) Array.Reverse(ends);
        if (order == Order.Shuffled) new Random(7).Shuffle(ends);
        DrainQueue.Ended = new bool[k];
        DrainQueue.Placed.Clear();
        DrainQueue.Placed.Capacity = k;
        for (int i = 0; i < k; i++) DrainQueue.Ask(i);
        EngineHost.Current!.Tick(1f / 60f);
        return () =>
        {
            foreach (int i in ends)
            {
                DrainQueue.Ended[i] = true;
                EngineHost.Current!.Tick(1f / 60f);
            }
            for (int frame = 0; DrainQueue.Pending > 0 && frame < 10; frame++) EngineHost.Current!.Tick(1f / 60f);
            Assert.Equal(0, DrainQueue.Pending);
            Assert.Equal(0, DrainQueue.Fetching);
            // First waiting, first fetching, whatever order they end in.
            Assert.True(DrainQueue.Placed.Count == k && DrainQueue.Placed.SequenceEqual(Enumerable.Range(0, k)), "places given out of the order asked");
        };
    }

    /// <summary>A web queue whose tasks take a fetch place, noting the order, and hold it until their request ends.</summary>
    sealed class DrainQueue : WebRequestQueue<DrainQueue, int>
    {
        public static bool[] Ended = [];
        public static readonly List<int> Placed = new();

        public static void Ask(int request)
        {
            Ensure("drain queue");
            Enqueue(request);
        }

        protected override System.Collections.IEnumerator Run(int request)
        {
            yield return BeginFetch();
            Placed.Add(request);
            try
            {
                while (!Ended[request]) yield return null;
            }
            finally { EndFetch(); }
            Finished(request);
        }

        protected override void Fail(int request) { }
    }

    /// <summary>A web queue whose tasks take a fetch place and keep it.</summary>
    sealed class PlaceQueue : WebRequestQueue<PlaceQueue, object>
    {
        public static void Ask(object request)
        {
            Ensure("place queue");
            Enqueue(request);
        }

        protected override System.Collections.IEnumerator Run(object request)
        {
            yield return BeginFetch();
            while (true) yield return null;
        }

        protected override void Fail(object request) { }
    }

    /// <summary>A web queue whose every task ends at its second step.</summary>
    sealed class HeldQueue : WebRequestQueue<HeldQueue, object>
    {
        public static void Ask(object request)
        {
            Ensure("held queue");
            Enqueue(request);
        }

        protected override System.Collections.IEnumerator Run(object request)
        {
            yield return null;
            Finished(request);
        }

        protected override void Fail(object request) { }
    }

    static Action RunsHeld<T>(int k, Func<int, T> request) where T : notnull
    {
        for (int i = 0; i < k; i++) HeldQueueOf<T>.Ask(request(i));
        EngineHost.Current!.Tick(1f / 60f);
        return () => EngineHost.Current!.Tick(1f / 60f);
    }

    /// <summary>A web queue of requests of one kind whose every task ends at its second step.</summary>
    sealed class HeldQueueOf<T> : WebRequestQueue<HeldQueueOf<T>, T> where T : notnull
    {
        public static void Ask(T request)
        {
            Ensure("held queue of " + typeof(T).FullName);
            Enqueue(request);
        }

        protected override System.Collections.IEnumerator Run(T request)
        {
            yield return null;
            Finished(request);
        }

        protected override void Fail(T request) { }
    }

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
