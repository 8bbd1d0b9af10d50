using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// A hidden loader object whose queue any thread may fill; each frame it takes the queued requests and starts their
/// tasks as places to fetch are free (see remarks). Every request is answered: when the object goes with its scene,
/// requests still waiting or running are failed.
/// </summary>
/// <remarks>
/// At most <see cref="MaxFetching"/> requests fetch at once, and bodies are read from disk or decoded on the main thread
/// up to <see cref="DecodeBytesPerFrame"/> a frame. A request's task starts once a place is free, first asked first: a
/// task takes its place in its first step (<see cref="BeginFetch"/>), so the requests behind wait in the queue's line,
/// not in tasks that each frame would step again. A task that comes to its fetch later waits in its task.
/// </remarks>
public abstract class WebRequestQueue<TSelf, TRequest> : Component where TSelf : WebRequestQueue<TSelf, TRequest>, new() where TRequest : notnull
{
    public static TSelf? instance;
    /// <summary>Waiting requests; one queue for the whole run, which is also its lock, so no request is added to a queue that is gone.</summary>
    public static readonly Queue<TRequest> actions = new();

    // Running requests in the order they started, each with its node (equal requests with a queue of theirs, first
    // first), so one ending costs the same wherever it stands. A request type keys this map: its hash must tell apart
    // requests that differ (a struct's own hash may take one field alone).
    readonly LinkedList<TRequest> _running = new();
    readonly Dictionary<TRequest, object> _runningNodes = new();

    /// <summary>Fetches of one queue on their way at once; each may hold a body up to its cap.</summary>
    public const int MaxFetching = 4;

    /// <summary>Body bytes a queue's tasks read from disk or decode in one frame; one body a frame always goes, whatever its size.</summary>
    public const long DecodeBytesPerFrame = 4L << 20;

    int _fetching;
    // Tasks waiting for a place to fetch, first come first; each leaves at once by its node.
    readonly LinkedList<object> _waitingToFetch = new();
    // Requests taken from the queue (running, as far as callers see) whose tasks start once a place is free, in order.
    readonly Queue<TRequest> _toStart = new();
    long _decodedBytes;
    int _decodedFrame = -1;

    static WebRequestQueue()
    {
        EngineHost.RegisterRunReset(() => { instance = null; lock (actions) actions.Clear(); });
    }

    protected static void Ensure(string objectName)
    {
        if (Exists(instance)) return;
        instance = new SceneObject(objectName) { Flags = ObjectFlags.NotSaved }.AddComponent<TSelf>();
    }

    protected static void Enqueue(TRequest request)
    {
        lock (actions) actions.Enqueue(request);
    }

    /// <summary>Requests waiting for their frame or running; main thread only.</summary>
    public static int Pending
    {
        get
        {
            int waiting;
            lock (actions) waiting = actions.Count;
            return waiting + (Exists(instance) ? instance!._running.Count : 0);
        }
    }

    /// <summary>Tasks holding a place to fetch now (at most <see cref="MaxFetching"/>); main thread only.</summary>
    public static int Fetching => Exists(instance) ? instance!._fetching : 0;

    protected abstract IEnumerator Run(TRequest request);
    /// <summary>Answers a request that will not be served.</summary>
    protected abstract void Fail(TRequest request);
    /// <summary>Called by a task just before it answers, so that a later teardown does not answer again.</summary>
    protected void Finished(TRequest request)
    {
        if (!_runningNodes.TryGetValue(request, out var held)) return;
        if (held is LinkedListNode<TRequest> one)
        {
            _runningNodes.Remove(request);
            _running.Remove(one);
            return;
        }
        var equal = (Queue<LinkedListNode<TRequest>>)held;
        _running.Remove(equal.Dequeue());
        if (equal.Count == 1) _runningNodes[request] = equal.Dequeue();
    }

    void AddRunning(TRequest request)
    {
        var node = _running.AddLast(request);
        if (!_runningNodes.TryGetValue(request, out var held)) _runningNodes[request] = node;
        else if (held is Queue<LinkedListNode<TRequest>> equal) equal.Enqueue(node);
        else
        {
            var both = new Queue<LinkedListNode<TRequest>>();
            both.Enqueue((LinkedListNode<TRequest>)held);
            both.Enqueue(node);
            _runningNodes[request] = both;
        }
    }

    /// <summary>
    /// Waits, inside a task, until this task may fetch, in the order the tasks asked; once it has its place, every path
    /// after it must call <see cref="EndFetch"/>.
    /// </summary>
    protected IEnumerator BeginFetch()
    {
        var place = _waitingToFetch.AddLast(new object());
        // Also a task stopped while it waits gives its place up.
        try
        {
            while (_fetching >= MaxFetching || _waitingToFetch.First != place) yield return null;
        }
        finally { _waitingToFetch.Remove(place); }
        _fetching++;
    }

    protected void EndFetch() => _fetching--;

    /// <summary>Fetches and opens a bundle within this queue's places and budget; stopped, no more of its body is read.</summary>
    protected IEnumerator FetchBundle(string path, Action<AssetBundle?> opened)
    {
        yield return BeginFetch();
        try
        {
            // A file is read inside the fetch's start: its bytes count against the frame's budget before it.
            if (WebFetch.LocalLength(path) is > 0 and var local) yield return TakeDecodeBudget(local);
            // A bundle by URL has no more than this: a longer body is stopped as it streams, not held whole and then refused.
            var fetch = WebFetch.Start(path, AssetBundle.MaxDownloadBytes);
            try
            {
                if (fetch.Pending is { } pending) yield return pending;
                yield return fetch.OpenBundle(opened);
            }
            finally
            {
                // Also when the task is stopped (the loader goes with its scene, the app quits).
                fetch.Abort();
            }
        }
        finally { EndFetch(); }
    }

    /// <summary>Waits, inside a task, until this frame's budget has room for <paramref name="bytes"/> to be read or decoded.</summary>
    protected IEnumerator TakeDecodeBudget(long bytes)
    {
        while (true)
        {
            if (_decodedFrame != Time.FrameCount)
            {
                _decodedFrame = Time.FrameCount;
                _decodedBytes = 0;
            }
            if (_decodedBytes == 0 || _decodedBytes + bytes <= DecodeBytesPerFrame)
            {
                _decodedBytes += Math.Max(bytes, 1);
                yield break;
            }
            yield return null;
        }
    }

    public override void OnUpdate()
    {
        TRequest[]? batch = null;
        // Taken out before any starts: a task's first step may answer at once, and an answer may queue again.
        lock (actions)
        {
            if (actions.Count > 0)
            {
                batch = actions.ToArray();
                actions.Clear();
            }
        }
        if (batch is not null)
            foreach (var request in batch)
            {
                AddRunning(request);
                _toStart.Enqueue(request);
            }
        StartWhilePlacesAreFree();
    }

    // Each start costs its own request: a frame with no place free looks at the line once. A task that answers in its
    // first step may switch the loader off or tear it down, which empties the line.
    void StartWhilePlacesAreFree()
    {
        while (_toStart.Count > 0 && _fetching < MaxFetching && _waitingToFetch.Count == 0 && IsActiveAndEnabled)
            StartTask(Run(_toStart.Dequeue()));
    }

    /// <summary>
    /// Switched off, the loader's tasks end with their fetches (each gives its place up); the requests they ran go back
    /// to the front of the queue, in order, with those of the batch not started yet, and start again once the loader is on.
    /// </summary>
    public override void OnDisabled()
    {
        StopAllTasks();
        // The running requests are in the order asked, those whose tasks had not started yet among them.
        var running = _running.ToArray();
        _running.Clear();
        _runningNodes.Clear();
        _toStart.Clear();
        if (running.Length == 0) return;
        lock (actions)
        {
            var waiting = actions.ToArray();
            actions.Clear();
            foreach (var request in running.Concat(waiting)) actions.Enqueue(request);
        }
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        TRequest[] waiting;
        lock (actions) { waiting = actions.ToArray(); actions.Clear(); }
        var running = _running.ToArray();
        _running.Clear();
        _runningNodes.Clear();
        _toStart.Clear();
        foreach (var request in running.Concat(waiting)) Answer(request);
    }

    // Each request its answer, whatever the one before it does.
    void Answer(TRequest request)
    {
        try { Fail(request); }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}: an answer failed: {e.Message}");
            Log.Exception(e);
        }
    }
}
