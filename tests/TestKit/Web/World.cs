using System.Collections.Concurrent;
using System.Text;

namespace TestKit;

/// <summary>
/// What a random run's servers and shared events do, from a seed of its own (apart from the hand's): each answer of a
/// loopback route is good, 404, 500, cut short, damaged, held some frames, held until the quit, or a slow trickle;
/// a subscriber the run puts on shared events throws on each one's first raise and now and then, with a listener
/// behind it that must hear every raise; a run's own script does its work at frames the seed names, some of it from
/// threads of the world's own (<see cref="OnThreads"/>). The fate of the
/// n-th request to a path and of the n-th call of an event depends on the seed alone, whatever the order the threads
/// bring them in.
/// </summary>
/// <remarks>
/// Every answer is held until a frame the seed names (counted from the frame it arrived in), so the frame an answer
/// comes in varies only by when its request came; call <see cref="Frame"/> once per frame from the main thread.
/// </remarks>
public sealed class World
{
    public enum Fate { Good, NotFound, ServerError, Cut, Damaged, Held, HeldUntilQuit, Trickle }

    /// <summary>The message of a world subscriber's throw; a guard that catches it logs it.</summary>
    public const string SubscriberFault = "a subscriber of the hostile world threw";

    readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> _calls = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Fate, int> _fates = new();
    readonly ConcurrentDictionary<string, bool> _late = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> _raised = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Behind> _behind = new(StringComparer.Ordinal);
    readonly List<(int Frame, TaskCompletionSource Open)> _held = new();
    // What ends the bodies stalled until the quit that came since the last release.
    TaskCompletionSource _quit = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _frame, _throws;

    public World(int seed) => Seed = seed;

    public int Seed { get; }

    /// <summary>Frames counted so far by <see cref="Frame"/>.</summary>
    public int Frames => Volatile.Read(ref _frame);

    /// <summary>Subscriber calls that threw.</summary>
    public int Throws => Volatile.Read(ref _throws);

    /// <summary>Answers and slow steps still waiting for their frame.</summary>
    public int Holding { get { lock (_held) return _held.Count; } }

    /// <summary>How many answers met each fate.</summary>
    public IReadOnlyDictionary<Fate, int> Fates => _fates;

    /// <summary>Ends a frame: the answers held until it go out.</summary>
    public void Frame()
    {
        int now = Interlocked.Increment(ref _frame);
        TaskCompletionSource[] due;
        lock (_held)
        {
            due = _held.Where(h => h.Frame <= now).Select(h => h.Open).ToArray();
            _held.RemoveAll(h => h.Frame <= now);
        }
        foreach (var open in due) open.TrySetResult();
    }

    /// <summary>A loopback route that answers <paramref name="good"/> as this world shapes it.</summary>
    public Func<RecordedRequest, Task<Reply>> Route(string path, Func<Reply> good) => _ => Answer(path, good());

    /// <summary><paramref name="good"/> as this world shapes the next answer of <paramref name="path"/>, once its frame came.</summary>
    public async Task<Reply> Answer(string path, Reply good)
    {
        int n = _requests.AddOrUpdate(path, 0, (_, k) => k + 1);
        var random = new Random(Mix(Seed, path, n));
        var fate = PickFate(random);
        _fates.AddOrUpdate(fate, 1, (_, k) => k + 1);
        // Most answers come within a few frames; a held one waits longer.
        int frames = fate == Fate.Held ? random.Next(20, 240) : random.Next(0, 4);
        if (_late.ContainsKey(path)) frames = Math.Max(frames, 1);
        if (frames > 0) await Until(Frames + frames);
        Task quit;
        lock (_held) quit = _quit.Task;
        return Shape(fate, good, random, quit);
    }

    /// <summary>
    /// Answers of <paramref name="path"/> wait at least for the end of the frame they arrived in: a request made
    /// before a frame is still running when that frame has ended, however fast the threads are.
    /// </summary>
    public void Late(string path) => _late[path] = true;

    /// <summary>The frame, from 1 to <paramref name="frames"/> - 1, at which the world's own script does <paramref name="name"/>.</summary>
    public int ScriptFrame(string name, int frames) => 1 + new Random(Mix(Seed, "script " + name, 0)).Next(frames - 2);

    /// <summary>
    /// What the n-th slow step <paramref name="name"/> waits on: a frame the seed names, 20 to 240 frames on, as for a
    /// held answer (or the run's end).
    /// </summary>
    public Task Hold(string name)
    {
        int n = _calls.AddOrUpdate("hold " + name, 0, (_, k) => k + 1);
        return Until(Frames + new Random(Mix(Seed, "hold " + name, n)).Next(20, 240));
    }

    static Fate PickFate(Random random) => random.Next(100) switch
    {
        < 46 => Fate.Good,
        < 54 => Fate.NotFound,
        < 62 => Fate.ServerError,
        < 70 => Fate.Cut,
        < 78 => Fate.Damaged,
        < 88 => Fate.Held,
        < 93 => Fate.HeldUntilQuit,
        _ => Fate.Trickle,
    };

    static Reply Shape(Fate fate, Reply good, Random random, Task quit)
    {
        int length = good.Body.Length;
        switch (fate)
        {
            case Fate.NotFound: return Reply.Text("{\"error\":\"not_found\"}", "application/json") with { Status = 404 };
            case Fate.ServerError: return Reply.Text("{\"error\":\"internal\"}", "application/json") with { Status = 500 };
            case Fate.Cut: return good with { CutAfter = length == 0 ? 0 : random.NextInt64(length), Gzip = false };
            case Fate.Damaged:
                {
                    // Framed as a whole answer: only the bytes tell.
                    var body = (byte[])good.Body.Clone();
                    if (body.Length == 0) body = Encoding.UTF8.GetBytes("{\"rows\":[");
                    int from = random.Next(body.Length), count = Math.Min(body.Length - from, random.Next(1, 64));
                    random.NextBytes(body.AsSpan(from, count));
                    if (random.Next(2) == 0) body = body[..random.Next(body.Length)];
                    return good with { Body = body, ETag = null };
                }
            case Fate.HeldUntilQuit: return good with { StallAfter = length == 0 ? 0 : random.NextInt64(length), StallEnds = quit, Gzip = false };
            // Some hundred pieces at most, so a large body trickles for about a second.
            case Fate.Trickle: return good with { ChunkSize = Math.Max(random.Next(64, 4096), length / 200), ChunkDelay = TimeSpan.FromMilliseconds(random.Next(1, 6)) };
            default: return good;
        }
    }

    Task Until(int frame)
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_held) _held.Add((frame, open));
        // A run that stopped counting frames (its quit, a failed test) lets the held answers go.
        return open.Task.WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    /// <summary>Lets every held answer go and ends every body stalled until the quit (the run ends): nothing it holds waits on.</summary>
    public void ReleaseAll()
    {
        TaskCompletionSource[] all;
        TaskCompletionSource quit;
        lock (_held)
        {
            all = _held.Select(h => h.Open).ToArray();
            _held.Clear();
            quit = _quit;
            _quit = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        foreach (var open in all) open.TrySetResult();
        quit.TrySetResult();
    }

    /// <summary>
    /// Hangs the world's two subscribers on event <paramref name="name"/> through <paramref name="add"/>: first one
    /// that throws on the event's first raise and then now and then (about one in <paramref name="oneIn"/>, the same
    /// calls for the same seed), then one behind it that only listens. Whatever a guard logs, a raise that reached the
    /// thrower must reach the one behind it too (<see cref="Skipped"/>): a guard around the whole raise, not each call,
    /// stops at the throw.
    /// </summary>
    public void Hang(string name, Action<Action> add, int oneIn = 6)
    {
        var behind = _behind.GetOrAdd(name, _ => new Behind());
        add(() => Throw(name, oneIn, behind));
        add(() => behind.Heard());
    }

    void Throw(string name, int oneIn, Behind behind)
    {
        int n = _raised.AddOrUpdate(name, 1, (_, k) => k + 1) - 1;
        bool throws = n == 0 || new Random(Mix(Seed, "event " + name, n)).Next(oneIn) == 0;
        behind.Raised(throws);
        if (!throws) return;
        Interlocked.Increment(ref _throws);
        throw EscapedFaults.New(SubscriberFault);
    }

    /// <summary>
    /// What the listener behind the thrower heard of an event's raises; a raise it missed is told by whether the
    /// thrower threw on it (a guard around the whole raise) or not (the raise never came on to it: a payload handed
    /// to the listeners there before it listened, or left undelivered to it).
    /// </summary>
    sealed class Behind
    {
        int _heard, _cut, _undelivered;
        bool? _open;

        public void Raised(bool throws)
        {
            lock (this)
            {
                Missed();
                _open = throws;
            }
        }

        public void Heard() { lock (this) { _heard++; _open = null; } }

        void Missed()
        {
            if (_open is true) _cut++;
            else if (_open is false) _undelivered++;
        }

        public (int Heard, int Cut, int Undelivered) Counts()
        {
            lock (this) return (_heard, _cut + (_open is true ? 1 : 0), _undelivered + (_open is false ? 1 : 0));
        }
    }

    /// <summary>Events whose listener behind the thrower did not hear every raise the thrower heard, with both counts and why each was missed.</summary>
    public IEnumerable<string> Skipped()
    {
        foreach (var (name, raised) in _raised)
        {
            var (heard, cut, undelivered) = _behind[name].Counts();
            if (heard == raised) continue;
            var why = new List<string>();
            if (cut > 0) why.Add($"{cut} cut short by the thrower's throw");
            if (undelivered > 0) why.Add($"{undelivered} with no throw left undelivered to the listener behind it");
            yield return $"'{name}' {raised} raises, {heard} heard behind the thrower: {string.Join(", ", why)}";
        }
    }

    /// <summary>The message of a world completion's throw: whichever guard catches it, the completion behind it is still called.</summary>
    public const string CompletionFault = "a completion of the hostile world threw";

    sealed class Asked(string what, bool once)
    {
        public readonly string What = what;
        public readonly bool Once = once;
        public int Thrown, Heard;
    }

    readonly List<Asked> _asked = new();

    /// <summary>
    /// The two completions the world gives its n-th ask of <paramref name="what"/>, to be passed in this order: first
    /// one that throws, then one behind it that only listens. Whatever a guard logs, each answer that reached the
    /// thrower must reach the one behind it; with <paramref name="once"/> (a request that always answers) each is
    /// called exactly once by the run's end (<see cref="Unanswered"/>).
    /// </summary>
    public (Action Thrower, Action Behind) Ask(string what, bool once = true)
    {
        var asked = new Asked(what, once);
        lock (_asked) _asked.Add(asked);
        return (() =>
        {
            Interlocked.Increment(ref asked.Thrown);
            throw EscapedFaults.New(CompletionFault);
        }, () => Interlocked.Increment(ref asked.Heard));
    }

    /// <summary>
    /// Asks answered twice where one answer is due; once <paramref name="ended"/> (every answer let go), also those
    /// whose completion behind the thrower heard a different number of answers than the thrower, and those due an
    /// answer that got none.
    /// </summary>
    public IEnumerable<string> Unanswered(bool ended)
    {
        Asked[] all;
        lock (_asked) all = _asked.ToArray();
        // Before the end only what cannot undo itself: an answer given twice (a completion may be called on a thread).
        return all.Where(a => a.Once && (Volatile.Read(ref a.Thrown) > 1 || Volatile.Read(ref a.Heard) > 1)
                || ended && (a.Heard != a.Thrown || a.Once && a.Thrown == 0))
            .Select(a => $"'{a.What}' answered {a.Thrown} times, {a.Heard} heard behind the thrower");
    }

    // Path beginnings whose answers stall, each with the release that ends its stalls.
    readonly ConcurrentDictionary<string, Task> _stalling = new(StringComparer.Ordinal);

    /// <summary>
    /// From now on, answers of paths beginning with <paramref name="prefix"/> stall part way through their body until
    /// the next <see cref="ReleaseAll"/>, which resets them, and those asked after it are refused (404) until
    /// <see cref="Mend"/>: a download still in flight when the run lets go fails, and so does its retry.
    /// </summary>
    public void StallUntilRelease(string prefix)
    {
        lock (_held) _stalling[prefix] = _quit.Task;
    }

    /// <summary>Answers of <paramref name="prefix"/> take their fates again.</summary>
    public void Mend(string prefix) => _stalling.TryRemove(prefix, out _);

    /// <summary>
    /// A loopback route as <see cref="Route"/>, whose answers stall while <see cref="StallUntilRelease"/> says so: also
    /// one held for its frame when the stalls began, which the release would otherwise let go whole.
    /// </summary>
    public Func<RecordedRequest, Task<Reply>> StallingRoute(string path, Func<Reply> good) => async _ =>
    {
        var reply = Stalling(path) is null ? await Answer(path, good()) : good();
        if (Stalling(path) is not { } release) return reply;
        int n = _requests.AddOrUpdate("stalled " + path, 0, (_, k) => k + 1);
        var fate = release.IsCompleted ? Fate.NotFound : Fate.HeldUntilQuit;
        _fates.AddOrUpdate(fate, 1, (_, k) => k + 1);
        long length = reply.Body.Length;
        return fate == Fate.NotFound ? Shape(fate, reply, new Random(0), release)
            : reply with { StallAfter = length == 0 ? 0 : new Random(Mix(Seed, path, n)).NextInt64(length), StallEnds = release, Gzip = false };
    };

    Task? Stalling(string path) => _stalling.FirstOrDefault(p => path.StartsWith(p.Key, StringComparison.Ordinal)).Value;

    /// <summary>Asks given so far.</summary>
    public int Asks { get { lock (_asked) return _asked.Count; } }

    /// <summary>How many raises of each event reached the world's thrower.</summary>
    public IReadOnlyDictionary<string, int> Raised => _raised;

    /// <summary>A yes now and then (about one in <paramref name="oneIn"/>) for the n-th question <paramref name="name"/>.</summary>
    public bool Now(string name, int oneIn)
    {
        int n = _calls.AddOrUpdate(name, 0, (_, k) => k + 1);
        return new Random(Mix(Seed, "now " + name, n)).Next(oneIn) == 0;
    }

    readonly List<Thread> _threads = new();
    readonly ConcurrentQueue<Exception> _threadFaults = new();

    /// <summary>
    /// The world's threads: each of <paramref name="works"/> on a thread of its own, let go together so that they fill
    /// the queues at once, beside the main thread's frames; <see cref="JoinThreads"/> waits for them.
    /// </summary>
    public void OnThreads(params Action[] works)
    {
        var go = new ManualResetEventSlim();
        foreach (var work in works)
        {
            var thread = new Thread(() =>
            {
                go.Wait();
                try { work(); }
                catch (Exception e) { _threadFaults.Enqueue(e); }
            }) { IsBackground = true, Name = "hostile world" };
            lock (_threads) _threads.Add(thread);
            thread.Start();
        }
        go.Set();
    }

    /// <summary>Threads the world started so far.</summary>
    public int ThreadsStarted { get { lock (_threads) return _threads.Count; } }

    /// <summary>What the world's threads threw: a call the framework lets any thread make threw on one.</summary>
    public IEnumerable<Exception> ThreadFaults => _threadFaults;

    /// <summary>Waits for every thread the world started; false when one has not ended within <paramref name="within"/> (it hangs).</summary>
    public bool JoinThreads(TimeSpan within)
    {
        Thread[] all;
        lock (_threads) all = _threads.ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return all.All(t => t.Join(within > clock.Elapsed ? within - clock.Elapsed : TimeSpan.Zero));
    }

    static bool IsGuardLine(Platform.Engine.LogEntry entry) => entry.Level != Platform.Engine.LogLevel.Exception
        && entry.Message.Contains("subscriber failed", StringComparison.Ordinal) && entry.Message.Contains(SubscriberFault, StringComparison.Ordinal);

    // Stable across processes, unlike string hash codes.
    static int Mix(int seed, string path, int n)
    {
        uint h = 2166136261u ^ (uint)seed;
        foreach (var c in path) h = (h ^ c) * 16777619u;
        h = (h ^ (uint)n) * 16777619u;
        h ^= h >> 15;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>
    /// Log lines a guard writes when it caught the world's subscriber; anything else that names the throw escaped a
    /// guard. A line says nothing of which guard caught it: <see cref="Skipped"/> judges whether the raise went on.
    /// </summary>
    public static bool IsGuardedThrow(IReadOnlyList<Platform.Engine.LogEntry> entries, int index)
    {
        var entry = entries[index];
        // A completion's throw is its asker's: the guard that catches it is judged by whether the one behind it is answered.
        if (entry.Message.Contains(CompletionFault, StringComparison.Ordinal)) return true;
        if (!entry.Message.Contains(SubscriberFault, StringComparison.Ordinal)) return false;
        if (entry.Level != Platform.Engine.LogLevel.Exception) return IsGuardLine(entry);
        // A guard writes its line, then the exception. Another thread's line may come between the two: each exception
        // is paired with a guard's line before it that no earlier exception took.
        int unpaired = 0;
        for (int i = 0; i < index; i++)
            if (IsGuardLine(entries[i])) unpaired++;
            else if (entries[i].Level == Platform.Engine.LogLevel.Exception && entries[i].Message.Contains(SubscriberFault, StringComparison.Ordinal)) unpaired--;
        return unpaired > 0;
    }
}

/// <summary>
/// The cases of a random run: a seed for the hand and one for the world. <c>RANDOM_REPLAY=hand/world</c> (with
/// "/online" for an online run of the app) runs that case alone.
/// </summary>
public static class RandomCases
{
    /// <summary>The case named by the variable, or null when it is unset.</summary>
    public static (int Hand, int World, bool Online)? Replay
    {
        get
        {
            if (ReplaySwitch.Random.Read() is not { } replay) return null;
            return (replay.Int("hand"), replay.Int("world"), replay.Has("online"));
        }
    }

    /// <summary>How a failed case reruns alone.</summary>
    public static string HowToRerun(int hand, int world, bool online, string project) =>
        $"hand seed {hand}, world seed {world}; rerun it alone: {ReplaySwitch.Random.Command($"{hand}/{world}{(online ? "/online" : "")}", project, "RandomInputTests")}";
}
