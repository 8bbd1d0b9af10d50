/*
 * Starts ten kinds of asynchronous operation from local files, memory, a loopback server and the
 * scene list, and checks that one failing Completed handler harms nothing else. The constructor
 * prepares the sources, Start turns a case name into an operation, Failure says whether it truly
 * succeeded, and Signalled checks the other ways of waiting. Because some operations finish on
 * worker threads, a gate holds their completion until the test has subscribed; an attempt that
 * still finished too early is repeated.
 */
using Platform.Device.Package;
using TestKit;
using TestKit.Fixtures;

namespace Platform.Engine.Tests.Core;

/// <summary>Every kind of operation, with a subscriber that throws between two that do not.</summary>
public sealed class CompletedSubscriberTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly byte[] _bundle = BundleFixtures.Statue("owl").ToArray();
    readonly string _bundleFile;
    /// <summary>
    /// Holds the same "hello" that the resource note and the server's /note reply carry, so Failure
    /// can compare text against one value.
    /// </summary>
    readonly string _textFile;
    // An operation that completes on another thread may end, on a busy machine, before the test is scheduled again to
    // subscribe: completions elsewhere wait while the test starts one and subscribes to it.
    readonly ManualResetEventSlim _subscribed = new(initialState: true);
    /// <summary>
    /// Taken while the test class is constructed; completions on this thread are let through the
    /// gate without waiting.
    /// </summary>
    readonly int _testThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Kept in a field because removing a handler needs the same delegate that was added.
    /// </summary>
    readonly Action<AsyncOperation> _holdCompletion;

    public CompletedSubscriberTests()
    {
        Resources.Register("Materials/Stone", new Material("Standard") { Name = "Stone" });
        File.WriteAllText(Path.Combine(Resources.Root!, "note.txt"), "hello");
        _textFile = _host.Folders!.Sub("note.txt");
        File.WriteAllText(_textFile, "hello");
        _bundleFile = _host.Folders!.Sub("owl");
        File.WriteAllBytes(_bundleFile, _bundle);
        _server.Map("/note", Reply.Text("hello")).Map("/owl", Reply.Bytes(_bundle));
        // Writes the bundle manifest into the streaming assets folder and serves the returned
        // files as well, which the bundle manager case loads through the base URL set next.
        foreach (var (name, bytes) in BundleFixtures.WriteManifest(AppFolders.StreamingAssets, (BundleFixtures.Statue("owl"), [])))
            _server.Map(BundleFixtures.ServerPath(name), Reply.Bytes(bytes));
        AssetBundleManager.BaseDownloadingURL = _server.Url("/assets");
        _host.Engine.Scenes.Register("next", _ => new SceneObject("in next"));
        // The test's own thread must not wait here: it is the one that opens the gate, so it would
        // stall for the full 30 seconds. The limit also frees a worker if the test fails before
        // opening it.
        _holdCompletion = _ => { if (Environment.CurrentManagedThreadId != _testThread) _subscribed.Wait(TimeSpan.FromSeconds(30)); };
        AsyncOperation.Completing += _holdCompletion;
    }

    public void Dispose()
    {
        // The event is static, so a handler left behind would go on holding completions in later
        // tests. The gate is opened next, before the server and host are disposed, to release a
        // worker still waiting.
        AsyncOperation.Completing -= _holdCompletion;
        _subscribed.Set();
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// These names must match the arms of Start; one without an arm ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string> Operations() => new()
    {
        "url read", "resource load", "bundle asset load", "bundle open from a file", "bundle open from bytes",
        "bundle open over http", "web request", "legacy web loader", "scene load", "bundle manager load",
    };

    /// <summary>
    /// Called anew for each attempt, so an arm must give an operation that can be started
    /// repeatedly from the same prepared sources.
    /// </summary>
    AsyncOperation Start(string kind) => kind switch
    {
        "url read" => UrlReader.Start(new Uri(_textFile).AbsoluteUri),
        "resource load" => Resources.LoadAsync<TextAsset>("note"),
        "bundle asset load" => AssetBundle.Open(_bundle).LoadAssetAsync("owl", typeof(SceneObject)),
        "bundle open from a file" => AssetBundle.OpenFromUrl(new Uri(_bundleFile).AbsoluteUri),
        "bundle open from bytes" => AssetBundle.OpenAsync(_bundle),
        "bundle open over http" => AssetBundle.OpenFromUrl(_server.Url("/owl")),
        "web request" => WebRequest.Get(_server.Url("/note")).SendWebRequest(),
        "legacy web loader" => LegacyWebLoader.Start(_server.Url("/note")),
        "scene load" => _host.Engine.Scenes.LoadAsync("next"),
        "bundle manager load" => AssetBundleManager.LoadAssetAsync("owl", "owl", typeof(SceneObject))!,
        _ => throw new ArgumentException(kind),
    };

    // What the operation ended with, when it is not the success each case should have: never the subscriber's fault.
    string? Failure(AsyncOperation op) => op switch
    {
        UrlRead r => r.Error.Length > 0 ? r.Error : r.Text == "hello" ? null : "read " + r.Text,
        ResourceRequest r => r.Asset is null ? "no asset" : null,
        AssetBundleOpenRequest r => r.Error ?? (r.Bundle is null ? "no bundle" : null),
        AssetBundleLoadOperation r => r.Error ?? (r.Asset is null ? "no asset" : null),
        WebRequestOperation r => r.Request.Result == WebRequestResult.Success ? null : r.Request.Error ?? r.Request.Result.ToString(),
        LegacyWebLoader r => r.Error.Length > 0 ? r.Error : r.Text == "hello" ? null : "read " + r.Text,
        SceneLoadOperation => _host.Engine.Scenes.GetLoaded("next") is null ? "scene not loaded" : null,
        _ => "unknown operation " + op.GetType().Name,
    };

    // The ways of waiting other than a subscription: they are released before any subscriber runs.
    static bool Signalled(AsyncOperation op) => op switch
    {
        UrlRead r => Task.Run(r.Wait).Wait(HeadlessHost.IoBudget),
        WebRequestOperation r => r.WhenDone.Wait(HeadlessHost.IoBudget),
        _ => true,
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_throwing_subscriber_is_logged_and_costs_neither_the_process_the_signals_nor_the_other_subscribers(string kind)
    {
        // Carries the case name, so escaped faults and log entries are matched to this case alone.
        var tag = "subscriber of " + kind + " throws";
        for (int attempt = 1; ; attempt++)
        {
            // The gate has to be closed before the operation starts, or a fast worker could
            // complete before the subscription.
            _subscribed.Reset();
            var op = Start(kind);
            int first = 0;
            bool signalledBefore = false;
            using var last = new ManualResetEventSlim();
            // One multicast delegate added at once: a worker that completes meanwhile calls all three or none.
            Action<AsyncOperation> subscribers = o => { signalledBefore = Signalled(o); Interlocked.Increment(ref first); };
            // Stands in the middle on purpose: the first handler shows that calls began, and the
            // last shows that they went on after the throw.
            subscribers += _ => throw EscapedFaults.New(tag);
            subscribers += _ => last.Set();
            op.Completed += subscribers;
            // Not done once subscribed: the subscribers are called for certain. Done already: they may not be; try anew.
            bool inTime = !op.IsDone;
            _subscribed.Set();
            _host.RunUntilWithIo(() => op.IsDone, kind + " completes");
            // Attempts 1 to 19 that came too late are repeated with a new operation; the 20th
            // falls through and fails on the next line, so the loop cannot run forever.
            if (!inTime && attempt < 20) continue;
            Assert.True(inTime, "every attempt ended before its subscription");

            // IsDone may be seen before the handlers have finished on a worker, so the last one is
            // awaited. That wait also makes the values written by the first handler visible here.
            bool called = last.Wait(TimeSpan.FromSeconds(30));
            Assert.Equal(0, EscapedFaults.Count(tag));
            Assert.True(called, "the subscriber after the throwing one was called");
            // Exactly one call: a retry of the handlers after the fault would raise this to two.
            Assert.Equal(1, Volatile.Read(ref first));
            Assert.True(op.IsDone);
            Assert.True(signalledBefore, "the operation's signal was set before its subscribers ran");
            Assert.True(Signalled(op), "the operation's signal was set");
            Assert.Null(Failure(op));
            Assert.True(_host.Log.Contains(tag), "the subscriber's fault was logged");
            return;
        }
    }
}
