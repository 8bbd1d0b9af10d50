using Platform.Engine;
using TestKit;

namespace Kelm.Resources.Tests.Web;

/// <summary>The queue walk and the teardown of the web queues, with answers that queue again or throw.</summary>
public sealed class WebRequestQueueTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempFolder _dir = new("web-queue");

    public WebRequestQueueTests() => Dispatcher.Instance!.Ensure();

    public void Dispose()
    {
        ModelQueue.FramesBeforeFetch = 0;
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void An_answer_given_inside_the_walk_that_queues_again_is_answered_once_and_its_retry_next_frame()
    {
        var answers = new List<(string Who, int Frame)>();
        LoadManager.Instantiate();
        // A scheme the fetch refuses at once, so the answer comes inside the first step of its task.
        LoadManager.Add("ftp://127.0.0.1/owl", _ =>
        {
            answers.Add(("first", Time.FrameCount));
            LoadManager.Add("ftp://127.0.0.1/owl", _ => answers.Add(("retry", Time.FrameCount)));
        });
        LoadManager.Add("ftp://127.0.0.1/other", _ => answers.Add(("other", Time.FrameCount)));
        _host.RunFrames(10);

        Assert.Equal([("first", 1), ("other", 1), ("retry", 2)], answers);
        Assert.False(_host.Log.Contains("Collection was modified"));
    }

    [Fact]
    public void An_answer_inside_the_walk_that_tears_the_loader_down_leaves_no_later_request_of_its_batch_unanswered()
    {
        var answers = new List<string>();
        LoadManager.Instantiate();
        TextureLoader.Instantiate();
        // Refused at once, so each answer comes inside the first step of its task; the first one destroys its loader.
        LoadManager.Add("ftp://127.0.0.1/owl", _ =>
        {
            answers.Add("bundle first");
            EngineObject.DestroyImmediate(LoadManager.instance!.SceneObject);
        });
        LoadManager.Add("ftp://127.0.0.1/other", b => answers.Add("bundle later " + (b is null)));
        TextureLoader.Add("ftp://127.0.0.1/pic", _ =>
        {
            answers.Add("picture first");
            EngineObject.DestroyImmediate(TextureLoader.instance!.SceneObject);
        });
        TextureLoader.Add("ftp://127.0.0.1/pic2", t => answers.Add("picture later " + (t is null)));
        _host.RunFrames(5);

        Assert.Equal(["bundle first", "bundle later True", "picture first", "picture later True"], answers.Order());
        Assert.False(_host.Log.Contains("Task cannot be started"));
    }

    [Fact]
    public void A_cached_thumbnail_whose_answer_asks_for_the_full_picture_gives_each_once_and_the_full_one_last()
    {
        var thumb = new Texture2D(2, 2);
        var full = new Texture2D(6, 4);
        File.WriteAllBytes(_dir.Sub("thumb.png"), thumb.EncodeToPng());
        File.WriteAllBytes(_dir.Sub("full.png"), full.EncodeToPng());
        var shown = new List<(int Width, int Frame)>();
        // As a gallery picture does: the thumbnail is shown, then the full size is asked for from inside its answer.
        TextureLoader.LoadTexture(_dir.Sub("thumb.png"), t =>
        {
            shown.Add((t!.Width, Time.FrameCount));
            TextureLoader.LoadTexture(_dir.Sub("full.png"), f => shown.Add((f!.Width, Time.FrameCount)));
        });
        _host.RunFrames(10);

        Assert.Equal([(2, 1), (6, 2)], shown);
    }

    [Theory]
    [InlineData("pictures", 1)]
    [InlineData("bundles", 2)]
    [InlineData("pictures", 3)]
    public void Requests_queued_from_several_threads_while_the_main_thread_starts_them_are_each_answered_once(string kind, int seed)
    {
        var random = new Random(seed);
        int threads = random.Next(4, 9), perThread = random.Next(5_000, 10_000);
        var answered = new int[threads * perThread];
        // Made on the main thread; the threads only queue. A scheme the fetch refuses at once: each answer comes in its task's first step.
        TextureLoader.Instantiate();
        LoadManager.Instantiate();
        Hammer.Run(threads, perThread, (t, i) =>
        {
            int n = t * perThread + i;
            if (kind == "pictures") TextureLoader.Add("ftp://127.0.0.1/" + n, _ => answered[n]++);
            else LoadManager.Add("ftp://127.0.0.1/" + n, _ => answered[n]++);
        }, () => _host.RunFrames(1));
        _host.RunFrames(2);

        var wrong = Enumerable.Range(0, answered.Length).Where(n => answered[n] != 1).ToArray();
        Assert.True(wrong.Length == 0, $"{kind}, seed {seed}: {wrong.Length} of {answered.Length} requests answered other than once (the first {(wrong.Length > 0 ? answered[wrong[0]] : 1)} times)");
        Assert.Equal(0, TextureLoader.Pending + LoadManager.Pending);
    }

    [Theory]
    [InlineData("pictures")]
    [InlineData("bundles")]
    public void A_queue_holds_only_a_few_requests_open_at_once_and_answers_every_one(string kind)
    {
        const int requests = 12;
        using var server = LoopbackServer.Start();
        var held = new HeldBody(1024, 4);
        server.MapRaw("/held", held.Serve);
        int answered = 0;
        for (int i = 0; i < requests; i++)
        {
            var url = server.Url("/held?" + i);
            if (kind == "pictures") TextureLoader.LoadTextureDirect(url, _ => answered++);
            else
            {
                LoadManager.Instantiate();
                LoadManager.Add(url, _ => answered++);
            }
        }
        _host.RunUntilWithIo(() => held.Started >= TextureLoader.MaxFetching, "the first requests held at the server");
        _host.RunFrames(10);
        Assert.Equal(TextureLoader.MaxFetching, server.Requests.Count);
        // The requests behind wait in the queue's line, not in tasks stepped each frame.
        Assert.Equal(TextureLoader.MaxFetching, _host.Engine.Tasks.Count);
        Assert.Equal(0, answered);

        held.Release();
        _host.RunUntilWithIo(() => answered == requests, "every answer");
        Assert.Equal(requests, server.Requests.Count);
    }

    [Theory]
    [InlineData("pictures")]
    [InlineData("bundles")]
    public void Fetches_a_silent_server_holds_give_their_places_up_within_the_silence_limit_and_the_next_one_is_fetched(string kind)
    {
        using var server = LoopbackServer.Start();
        server.MapRaw("/silent", async context =>
        {
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        server.Map("/next", new Reply { Status = 404 });
        WebFetch.SilenceLimit = TimeSpan.FromSeconds(1);
        var answers = new List<string>();
        void Add(string path)
        {
            var url = server.Url(path);
            var who = path.StartsWith("/silent", StringComparison.Ordinal) ? "silent" : "next";
            if (kind == "pictures") TextureLoader.LoadTextureDirect(url, t => answers.Add(who + (t is null ? " none" : " picture")));
            else
            {
                LoadManager.Instantiate();
                LoadManager.Add(url, b => answers.Add(who + (b is null ? " none" : " bundle")));
            }
        }
        for (int i = 0; i < TextureLoader.MaxFetching; i++) Add("/silent?" + i);
        Add("/next");
        _host.RunUntilWithIo(() => answers.Count == TextureLoader.MaxFetching + 1, "every answer");

        Assert.Equal(["next none", .. Enumerable.Repeat("silent none", TextureLoader.MaxFetching)], answers.Order(StringComparer.Ordinal));
        Assert.Single(server.RequestsTo("/next"));
    }

    [Theory]
    [InlineData("pictures")]
    [InlineData("bundles")]
    public void Fetches_a_trickling_server_keeps_alive_give_their_places_up_within_the_whole_limit_and_the_next_one_is_fetched(string kind)
    {
        using var server = LoopbackServer.Start();
        // A byte every quarter second, never silent for long, for far longer than any test runs.
        server.Map("/trickle", Reply.Bytes(new byte[100_000]) with { ChunkSize = 1, ChunkDelay = TimeSpan.FromMilliseconds(250) });
        server.Map("/next", new Reply { Status = 404 });
        WebFetch.WholeLimit = TimeSpan.FromSeconds(1);
        // Its 100,000 bytes are given a second more at this rate; the trickle takes hours.
        WebFetch.FloorRate = 100_000;
        var answers = new List<string>();
        void Add(string path)
        {
            var url = server.Url(path);
            var who = path.StartsWith("/trickle", StringComparison.Ordinal) ? "trickle" : "next";
            if (kind == "pictures") TextureLoader.LoadTextureDirect(url, t => answers.Add(who + (t is null ? " none" : " picture")));
            else
            {
                LoadManager.Instantiate();
                LoadManager.Add(url, b => answers.Add(who + (b is null ? " none" : " bundle")));
            }
        }
        for (int i = 0; i < TextureLoader.MaxFetching; i++) Add("/trickle?" + i);
        Add("/next");
        _host.RunUntilWithIo(() => answers.Count == TextureLoader.MaxFetching + 1, "every answer");

        Assert.Equal(["next none", .. Enumerable.Repeat("trickle none", TextureLoader.MaxFetching)], answers.Order(StringComparer.Ordinal));
        Assert.Single(server.RequestsTo("/next"));
    }

    /// <summary>
    /// A body that comes steadily may take longer than the whole limit, by the time its size takes at the floor rate: a
    /// large bundle on a slow link arrives. At 64 bytes a second the 20,000 bytes get five minutes, the cap some days;
    /// the peer sends them in ten parts 100 ms apart, at least twice the limit alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_steady_body_longer_than_the_whole_limit_arrives_in_the_time_its_size_takes_at_the_floor_rate(bool announced)
    {
        using var server = LoopbackServer.Start();
        var body = new byte[20_000];
        new Random(5).NextBytes(body);
        server.Map("/slow", Reply.Bytes(body) with { ChunkSize = 2_000, ChunkDelay = TimeSpan.FromMilliseconds(100), NoLength = !announced });
        WebFetch.WholeLimit = TimeSpan.FromMilliseconds(500);
        WebFetch.FloorRate = 64;

        var fetch = WebFetch.Start(server.Url("/slow"), maxBytes: 16 << 20);
        _host.RunUntilWithIo(() => fetch.Pending is null, "the fetch's end");

        Assert.Equal("", fetch.Error);
        Assert.Equal(body, fetch.Bytes);
    }

    /// <summary>
    /// The queue switched off while every place fetches and more wait, then on: the stopped fetches gave their places
    /// back, so a request asked after it is fetched and answered; the stopped ones start again and each is answered once.
    /// </summary>
    [Theory]
    [InlineData("on again")]
    [InlineData("on, off again, then gone")]
    public void An_answer_inside_the_walk_that_switches_the_loader_off_leaves_each_later_request_of_its_batch_answered_once(string then)
    {
        var answers = new List<string>();
        LoadManager.Instantiate();
        TextureLoader.Instantiate();
        // Refused at once, so each answer comes inside the first step of its task; the first one switches its loader off.
        LoadManager.Add("ftp://127.0.0.1/owl", _ =>
        {
            answers.Add("bundle first");
            LoadManager.instance!.Enabled = false;
        });
        LoadManager.Add("ftp://127.0.0.1/other", _ => answers.Add("bundle later"));
        TextureLoader.Add("ftp://127.0.0.1/pic", _ =>
        {
            answers.Add("picture first");
            TextureLoader.instance!.Enabled = false;
        });
        TextureLoader.Add("ftp://127.0.0.1/pic2", _ => answers.Add("picture later"));
        _host.RunFrames(2);
        foreach (Component queue in new Component[] { LoadManager.instance!, TextureLoader.instance! })
            if (then == "on again") queue.Enabled = true;
            else
            {
                queue.Enabled = true;
                queue.Enabled = false;
                EngineObject.DestroyImmediate(queue.SceneObject);
            }
        _host.RunFrames(5);

        Assert.Equal(["bundle first", "bundle later", "picture first", "picture later"], answers.Order());
        Assert.Equal(0, LoadManager.Pending + TextureLoader.Pending);
        Assert.False(_host.Log.Contains("Task cannot be started"));
    }

    [Theory]
    [InlineData("pictures")]
    [InlineData("bundles")]
    public void Fetches_stopped_while_they_hold_their_places_give_them_back(string kind)
    {
        using var server = LoopbackServer.Start();
        var held = new HeldBody(1024, 4);
        server.MapRaw("/held", held.Serve);
        server.Map("/later", Reply.Bytes([1, 2, 3]));
        bool later = false;
        var answered = new int[2 * TextureLoader.MaxFetching];
        void Ask(string url, Action answered)
        {
            if (kind == "pictures") TextureLoader.LoadTextureDirect(url, _ => answered());
            else
            {
                LoadManager.Instantiate();
                LoadManager.Add(url, _ => answered());
            }
        }
        for (int i = 0; i < answered.Length; i++)
        {
            int each = i;
            Ask(server.Url("/held?" + i), () => answered[each]++);
        }
        _host.RunUntilWithIo(() => held.Started >= TextureLoader.MaxFetching, "every place fetching");
        Component queue = kind == "pictures" ? TextureLoader.instance! : LoadManager.instance!;
        queue.Enabled = false;
        _host.RunFrames(2);
        Assert.Equal(0, kind == "pictures" ? TextureLoader.Fetching : LoadManager.Fetching);
        queue.Enabled = true;
        held.Release();
        Ask(server.Url("/later"), () => later = true);
        _host.RunUntilWithIo(() => later, "the request asked after the queue was switched on again answered");
        _host.RunUntilWithIo(() => answered.All(a => a > 0), "every request asked before the queue was switched off answered");
        _host.RunFrames(2);
        Assert.All(answered, a => Assert.Equal(1, a));
    }

    /// <summary>
    /// A picture withdrawn while its request waits for a place, or for the frame's budget, or when its loader goes with
    /// the scene, is neither read, decoded nor answered; a request after it is.
    /// </summary>
    [Theory]
    [InlineData("waiting for a place")]
    [InlineData("waiting for the budget")]
    [InlineData("at a scene change")]
    public void A_picture_withdrawn_while_it_waits_is_neither_fetched_decoded_nor_answered(string when)
    {
        var big = _dir.Sub("big.bin");
        File.WriteAllBytes(big, new byte[TextureLoader.DecodeBytesPerFrame + 1]);
        var small = new Texture2D(2, 2).EncodeToPng();
        File.WriteAllBytes(_dir.Sub("withdrawn.png"), small);
        File.WriteAllBytes(_dir.Sub("after.png"), small);
        var (fetched, decoded) = (TextureLoader.FetchedForNobody, TextureLoader.DecodedForNobody);
        var answers = new List<string>();
        _host.Engine.Scenes.Register("next", _ => { });
        // The big bodies take each frame's budget: one each frame, and a request behind them waits.
        for (int i = when == "waiting for a place" ? TextureLoader.MaxFetching : 1; i > 0; i--)
            TextureLoader.LoadTexture(big, _ => answers.Add("big"));
        var withdrawn = TextureLoader.LoadTexture(_dir.Sub("withdrawn.png"), _ => answers.Add("withdrawn"))!;
        if (when != "waiting for a place") _host.RunFrames(1);
        withdrawn.Cancel();
        if (when == "at a scene change")
        {
            _host.Engine.Scenes.Load("next");
            _host.RunFrames(1);
        }
        Texture2D? after = null;
        TextureLoader.LoadTexture(_dir.Sub("after.png"), t => after = t);
        _host.RunUntil(() => after is not null, 20, "the picture asked after");
        _host.RunFrames(3);

        Assert.DoesNotContain("withdrawn", answers);
        Assert.Equal((fetched, decoded), (TextureLoader.FetchedForNobody, TextureLoader.DecodedForNobody));
        Assert.Equal(0, TextureLoader.Pending);
    }

    /// <summary>
    /// A picture by URL withdrawn while its fetched body waits for the frame's budget is not decoded: big local bodies
    /// asked before it take the budget of a frame each, and its fetch ends between the first two frames.
    /// </summary>
    [Fact]
    public void A_picture_by_url_withdrawn_while_its_body_waits_for_the_budget_is_neither_decoded_nor_answered()
    {
        using var server = LoopbackServer.Start();
        server.Map("/withdrawn.png", Reply.Bytes(new Texture2D(2, 2).EncodeToPng(), "image/png"));
        var big = _dir.Sub("big.bin");
        File.WriteAllBytes(big, new byte[TextureLoader.DecodeBytesPerFrame + 1]);
        var (fetched, decoded) = (TextureLoader.FetchedForNobody, TextureLoader.DecodedForNobody);
        var answers = new List<string>();
        for (int i = 1; i < TextureLoader.MaxFetching; i++) TextureLoader.LoadTexture(big, _ => answers.Add("big"));
        var withdrawal = new TextureLoader.Withdrawal();
        lock (TextureLoader.actions)
            TextureLoader.actions.Enqueue(new TextureLoader.PathObject(server.Url("/withdrawn.png"), _ => answers.Add("withdrawn"), withdrawal));
        _host.RunFrames(1);
        var fetch = Assert.Single(TaskTable.Awaited(_host.Engine));
        Assert.True(SpinWait.SpinUntil(() => fetch.IsDone, HeadlessHost.IoBudget), "the picture's fetch did not end");
        // The second big body takes this frame's budget before the picture's task goes on: its body waits.
        _host.RunFrames(1);
        Assert.Equal(["big", "big"], answers);
        withdrawal.Cancel();
        _host.RunUntil(() => TextureLoader.Pending == 0, 10, "every request ended");
        _host.RunFrames(2);

        Assert.Equal(["big", "big", "big"], answers);
        Assert.Equal((fetched, decoded), (TextureLoader.FetchedForNobody, TextureLoader.DecodedForNobody));
        Assert.Single(server.RequestsTo("/withdrawn.png"));
    }

    [Fact]
    public void Local_pictures_are_read_and_decoded_within_a_budget_a_frame_and_each_is_answered()
    {
        // Noise, so that each file keeps about its pixels' size.
        var random = new Random(7);
        var pixels = new Color32[600 * 600];
        var sizes = new Dictionary<string, long>();
        for (int i = 0; i < 8; i++)
        {
            for (int p = 0; p < pixels.Length; p++) pixels[p] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            var picture = new Texture2D(600, 600);
            picture.SetPixels32(pixels);
            var path = _dir.Sub("noise" + i + ".png");
            File.WriteAllBytes(path, picture.EncodeToPng());
            sizes[path] = new FileInfo(path).Length;
        }
        var frames = new Dictionary<string, int>();
        foreach (var path in sizes.Keys) TextureLoader.LoadTexture(path, t =>
        {
            Assert.Equal(600, t!.Width);
            frames[path] = Time.FrameCount;
        });
        _host.RunUntilWithIo(() => frames.Count == sizes.Count, "every picture");

        foreach (var frame in frames.GroupBy(f => f.Value))
        {
            var bytes = frame.Sum(f => sizes[f.Key]);
            Assert.True(frame.Count() == 1 || bytes <= TextureLoader.DecodeBytesPerFrame, $"frame {frame.Key}: {frame.Count()} pictures, {bytes:N0} bytes");
        }
    }

    [Fact]
    public void Teardown_answers_every_request_though_an_answer_throws()
    {
        const int requests = 20;
        int answered = 0;
        LoadManager.Instantiate();
        for (int i = 0; i < requests; i++)
        {
            bool throws = i % 7 == 0;
            LoadManager.Add("https://127.0.0.1/never/" + i, bundle =>
            {
                Assert.Null(bundle);
                answered++;
                if (throws) throw new InvalidOperationException("answer breaks");
            });
        }
        EngineObject.DestroyImmediate(LoadManager.instance!.SceneObject);

        Assert.Equal(requests, answered);
        Assert.Equal(3, _host.Log.Lines(LogLevel.Error).Count(l => l.Contains("answer breaks", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_extractor_runner_torn_down_answers_every_waiting_caller_though_an_answer_throws()
    {
        const int callers = 10;
        var results = new List<ThreadedExtractor.ExtractResult>();
        for (int i = 0; i < callers; i++)
        {
            bool throws = i % 4 == 0;
            ThreadedExtractor.Extract("a.zip", "out", ThreadedExtractor.ExtractMode.FileMode, result =>
            {
                results.Add(result);
                if (throws) throw new InvalidOperationException("extract answer breaks");
            });
        }
        EngineObject.DestroyImmediate(SceneObject.Find("Extractor")!);
        _host.RunFrames(5);

        Assert.Equal(Enumerable.Repeat(ThreadedExtractor.ExtractResult.ErrorUndefined, callers), results);
        Assert.Equal(3, _host.Log.Lines(LogLevel.Error).Count(l => l.Contains("extract answer breaks", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A queue driven at random, as a screen full of pictures drives one: requests asked each frame, holding their places
    /// a few frames, the queue switched off and on and torn down from outside, and answers that ask again, switch it off
    /// and on, tear it down or throw. After every frame the counts are those of a plain count of what was asked and answered,
    /// places go out first asked first, and in the end every request is answered exactly once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_queue_driven_at_random_keeps_its_counts_and_its_order_and_answers_every_request_once(int seed)
    {
        var random = new Random(seed);
        var hold = new List<int>();
        var act = new List<string>();
        var answers = new Dictionary<int, int>();
        var firstPlaced = new List<int>();
        var placed = new HashSet<int>();
        void Ask()
        {
            hold.Add(random.Next(0, 4));
            act.Add(random.Next(16) switch { 0 => "ask again", 1 => "ask two", 2 => "off and on", 3 => "throw", 4 => "tear down", _ => "" });
            ModelQueue.Ask(hold.Count - 1);
        }
        ModelQueue.HoldFrames = id => hold[id];
        ModelQueue.Placed = id => { if (placed.Add(id)) firstPlaced.Add(id); };
        ModelQueue.Answered = id =>
        {
            answers[id] = answers.GetValueOrDefault(id) + 1;
            switch (act[id])
            {
                case "ask again": Ask(); break;
                case "ask two": Ask(); Ask(); break;
                case "off and on" when ModelQueue.instance is { } q: q.Enabled = false; q.Enabled = true; break;
                case "throw": throw new InvalidOperationException("model answer breaks");
                case "tear down" when ModelQueue.instance is { } q: EngineObject.DestroyImmediate(q.SceneObject); break;
            }
        };
        string Check(string when)
        {
            var twice = answers.Where(a => a.Value != 1).Select(a => a.Key).ToArray();
            if (twice.Length > 0) return $"{when}: request {twice[0]} answered {answers[twice[0]]} times";
            if (ModelQueue.Pending != hold.Count - answers.Count) return $"{when}: Pending {ModelQueue.Pending}, {hold.Count} asked and {answers.Count} answered";
            if (ModelQueue.Fetching != ModelQueue.Holding || ModelQueue.Fetching > ModelQueue.MaxFetching)
                return $"{when}: Fetching {ModelQueue.Fetching} with {ModelQueue.Holding} tasks holding a place";
            return "";
        }

        for (int frame = 0; frame < 400; frame++)
        {
            for (int n = random.Next(0, 4); n > 0; n--) Ask();
            if (ModelQueue.instance is { } q)
                switch (random.Next(40))
                {
                    case 0: q.Enabled = !q.Enabled; break;
                    case 1: EngineObject.DestroyImmediate(q.SceneObject); break;
                }
            _host.RunFrames(1);
            Assert.Equal("", Check($"seed {seed}, frame {frame}"));
        }
        if (ModelQueue.instance is { } last) last.Enabled = true;
        for (int frame = 0; ModelQueue.Pending > 0 && frame < 100; frame++) _host.RunFrames(1);

        Assert.Equal("", Check($"seed {seed}, at the end"));
        Assert.Equal(hold.Count, answers.Count);
        Assert.True(firstPlaced.SequenceEqual(firstPlaced.Order()), $"seed {seed}: places given out of the order asked");
    }

    /// <summary>
    /// Tasks that come to their fetch a frame after they start all start at once: no more than the places fetch, and
    /// those stopped (the queue switched off) while they wait for a place give their wait up, so once the queue is on
    /// again every request is answered once.
    /// </summary>
    [Fact]
    public void Tasks_that_come_to_their_fetch_later_share_the_places_and_a_stopped_one_gives_its_wait_up()
    {
        const int requests = 3 * ModelQueue.MaxFetching;
        var answers = new List<int>();
        ModelQueue.FramesBeforeFetch = 1;
        ModelQueue.HoldFrames = _ => 2;
        ModelQueue.Answered = answers.Add;
        for (int i = 0; i < requests; i++) ModelQueue.Ask(i);
        _host.RunFrames(3);
        Assert.Equal(requests, _host.Engine.Tasks.Count);
        Assert.Equal((ModelQueue.MaxFetching, ModelQueue.MaxFetching), (ModelQueue.Fetching, ModelQueue.Holding));

        ModelQueue.instance!.Enabled = false;
        Assert.Equal((0, 0), (ModelQueue.Fetching, _host.Engine.Tasks.Count));
        ModelQueue.instance.Enabled = true;
        _host.RunUntil(() => answers.Count == requests, 10 * requests, "every request answered");
        Assert.Equal(Enumerable.Range(0, requests), answers.Order());
    }

    /// <summary>A web queue whose tasks take a place, hold it the frames the test says, and answer as the test says.</summary>
    sealed class ModelQueue : WebRequestQueue<ModelQueue, int>
    {
        public static Func<int, int> HoldFrames = _ => 0;
        public static Action<int> Placed = _ => { };
        public static Action<int> Answered = _ => { };
        public static int Holding;
        public static int FramesBeforeFetch;

        public static void Ask(int request)
        {
            Ensure("model queue");
            Enqueue(request);
        }

        protected override System.Collections.IEnumerator Run(int request)
        {
            for (int f = FramesBeforeFetch; f > 0; f--) yield return null;
            yield return BeginFetch();
            Holding++;
            Placed(request);
            try
            {
                for (int f = HoldFrames(request); f > 0; f--) yield return null;
            }
            finally
            {
                Holding--;
                EndFetch();
            }
            Finished(request);
            Answered(request);
        }

        protected override void Fail(int request) => Answered(request);
    }
}
