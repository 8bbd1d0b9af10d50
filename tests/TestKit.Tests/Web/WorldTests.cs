namespace TestKit.Tests.Web;

/// <summary>The hostile world of the random runs: its answers depend on its seed alone, and its held answers wait for their frame.</summary>
public sealed class WorldTests : IDisposable
{
    static readonly Reply Good = Reply.Text(new string('x', 4000), "application/json") with { ETag = "\"g\"" };
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly HttpClient _client = new() { Timeout = 2 * HeadlessHost.IoBudget };

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>The fate of the n-th request of each path, taken in the given order of paths, without waiting for frames.</summary>
    static List<(string Path, int Status, long? Cut, long? Stall, int Chunk, int Length)> Fates(int seed, string[] order)
    {
        var world = new World(seed);
        var fates = new List<(string, int, long?, long?, int, int)>();
        foreach (var path in order)
        {
            var answer = world.Answer(path, Good);
            // Answers wait for the frames they are held to.
            while (!answer.IsCompleted) world.Frame();
            var r = answer.Result;
            fates.Add((path, r.Status, r.CutAfter, r.StallAfter, r.ChunkSize, r.Body.Length));
        }
        return fates;
    }

    [Fact]
    public void TheSameSeed_GivesEachPathTheSameAnswers_InAnyOrderOfArrival()
    {
        var paths = Enumerable.Range(0, 40).Select(i => "/p" + (i % 4)).ToArray();
        var reversed = paths.Reverse().ToArray();
        var first = Fates(7, paths).GroupBy(f => f.Path).ToDictionary(g => g.Key, g => g.ToList());
        var second = Fates(7, reversed).GroupBy(f => f.Path).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var path in first.Keys) Assert.Equal(first[path], second[path]);
        // Another seed, another world; and the world is hostile: many of the 40 answers are not the good one.
        Assert.NotEqual(first.Values.SelectMany(v => v), Fates(8, paths));
        Assert.True(first.Values.SelectMany(v => v).Count(f => f.Status != 200 || f.Cut is not null || f.Stall is not null || f.Length != 4000) >= 10);
    }

    [Fact]
    public async Task AHeldAnswer_GoesOutOnlyOnceItsFrameCame_AndEveryHeldOneAtTheEnd()
    {
        // The first seed whose first answer to the path is held some frames.
        var seed = Enumerable.Range(0, 500).First(s => Fates(s, ["/held"]) is var f && f[0].Status == 200 && HeldFrames(s) >= 20);
        var world = new World(seed);
        _server.MapAsync("/held", world.Route("/held", () => Good));
        var request = _client.GetAsync(_server.Url("/held"));
        Assert.True(SpinWait.SpinUntil(() => _server.RequestsTo("/held").Count == 1, HeadlessHost.IoBudget));
        for (int i = 0; i < 10; i++) world.Frame();
        Thread.Sleep(100);
        Assert.False(request.IsCompleted, "the answer went out before its frame");
        world.ReleaseAll();
        using var response = await request.WaitAsync(HeadlessHost.IoBudget);
        Assert.Equal(4000, (await response.Content.ReadAsStringAsync()).Length);
    }

    [Fact]
    public async Task ABodyHeldUntilTheQuit_StallsUntilTheRelease_WhichEndsIt()
    {
        var seed = Enumerable.Range(0, 500).First(s => Fates(s, ["/stall"]) is var f && f[0].Stall is > 0);
        var world = new World(seed);
        _server.MapAsync("/stall", world.Route("/stall", () => Good));
        var request = _client.GetAsync(_server.Url("/stall"), HttpCompletionOption.ResponseHeadersRead);
        while (!request.IsCompleted) { world.Frame(); Thread.Sleep(1); }
        using var response = await request;
        var body = response.Content.ReadAsByteArrayAsync();
        Thread.Sleep(200);
        Assert.False(body.IsCompleted, "the stalled body ended before the release");
        world.ReleaseAll();
        // Ended by the server, long before the client's own time-out.
        var ended = await Record.ExceptionAsync(() => body.WaitAsync(HeadlessHost.IoBudget));
        Assert.True(ended is HttpRequestException or IOException, $"the body did not end with the release: {ended}");
    }

    static int HeldFrames(int seed)
    {
        var world = new World(seed);
        _ = world.Answer("/held", Good);
        // Counted by what the world still holds, not by when a pool thread has passed the answer on.
        int frames = 0;
        while (world.Holding > 0 && frames < 1000) { world.Frame(); frames++; }
        return frames;
    }

    [Fact]
    public void TheWorldsThrower_ThrowsOnTheFirstRaiseAndNowAndThen_TheSameForTheSameSeed_AndTheOneBehindItSeesAGuardAroundTheWholeRaise()
    {
        static (bool[] Throws, string[] Skipped) Raise(int seed, bool eachGuarded)
        {
            var world = new World(seed);
            Action? subscribers = null;
            world.Hang("event", a => subscribers += a);
            var throws = Enumerable.Range(0, 60).Select(_ =>
            {
                bool threw = false;
                if (eachGuarded)
                    foreach (var each in subscribers!.GetInvocationList().Cast<Action>())
                        try { each(); }
                        catch (EscapedFaults.Fault e) when (e.Message == World.SubscriberFault) { threw = true; }
                else
                    try { subscribers!(); }
                    catch (EscapedFaults.Fault e) when (e.Message == World.SubscriberFault) { threw = true; }
                return threw;
            }).ToArray();
            return (throws, world.Skipped().ToArray());
        }
        var each = Raise(3, eachGuarded: true);
        Assert.Equal(each.Throws, Raise(3, eachGuarded: true).Throws);
        Assert.True(each.Throws[0]);
        Assert.InRange(each.Throws.Count(t => t), 3, 30);
        Assert.Empty(each.Skipped);
        var whole = Raise(3, eachGuarded: false);
        Assert.Equal(each.Throws, whole.Throws);
        int thrown = each.Throws.Count(t => t);
        Assert.Equal($"'event' 60 raises, {60 - thrown} heard behind the thrower: {thrown} cut short by the thrower's throw", Assert.Single(whole.Skipped));
    }

    [Fact]
    public void ARaiseThatReachedTheThrowerAndNotTheOneBehindIt_WithNoThrow_IsNamedAsUndelivered()
    {
        // As a pool hands its payloads to the listeners there as each joins: the thrower joins first and is handed
        // them, each guarded, before the one behind it listens.
        var world = new World(3);
        var listeners = new List<Action>();
        world.Hang("pooled", listeners.Add);
        var thrower = listeners[0];
        for (int i = 0; i < 60; i++)
            try { thrower(); }
            catch (EscapedFaults.Fault e) when (e.Message == World.SubscriberFault) { }
        var skipped = Assert.Single(world.Skipped());
        Assert.Matches(@"^'pooled' 60 raises, 0 heard behind the thrower: \d+ cut short by the thrower's throw, \d+ with no throw left undelivered to the listener behind it$", skipped);
    }
}
