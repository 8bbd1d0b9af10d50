using System.Diagnostics;

namespace Platform.Engine;

/// <summary>
/// Owns the main thread and the frame loop. One frame (<see cref="Tick"/>): input update, pending
/// starts, updates, tasks, late updates, GUI pass, end-of-frame tasks, deferred destroys.
/// A new host is a new run: static state registered with <see cref="RegisterRunReset"/> is cleared, and cleared
/// again when the newest host is disposed, so that nothing of a finished run stays reachable from a static; what
/// <see cref="RegisterRecordReset"/> registers is cleared with the next host only.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    static readonly object ResetGate = new();
    static readonly List<(Action Reset, bool AtEnd)> RunResets = new();

    // A parent of many destroyed behaviours costs their count, not its square: they leave at the next frame's snapshot.
    readonly OrderedSet<Component> _behaviours = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<Action> _inputUpdaters = new();
    readonly List<Action> _quitSteps = new();
    readonly Stopwatch _real = Stopwatch.StartNew();
    double _virtualReal;

    public static EngineHost? Current { get; private set; }

    public EngineHost(bool virtualTime = true, int seed = 12345)
    {
        RunAllResets(atEnd: false);
        VirtualTime = virtualTime;
        MainThread = Environment.CurrentManagedThreadId;
        Time = new FrameClock();
        Time._realtime = () => VirtualTime ? _virtualReal : _real.Elapsed.TotalSeconds;
        Random = new EngineRandom(seed);
        Current = this;
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>Registers a clearing step for static state that lives for one run (one host), run at its start and end.</summary>
    public static void RegisterRunReset(Action reset) { lock (ResetGate) RunResets.Add((reset, true)); }

    /// <summary>
    /// Registers a clearing step for a record of what a run told the world outside (device calls, analytics), read
    /// back once the run has ended: it runs when the next host is made. The record must hold none of the run's objects.
    /// </summary>
    public static void RegisterRecordReset(Action reset) { lock (ResetGate) RunResets.Add((reset, false)); }

    static void RunAllResets(bool atEnd)
    {
        lock (ResetGate)
        {
            IsResettingRun = true;
            try
            {
                foreach (var (reset, end) in RunResets.ToArray())
                    if (end || !atEnd) reset();
            }
            finally { IsResettingRun = false; }
        }
    }

    static volatile bool _resettingRun;

    /// <summary>
    /// True while the run resets run: what they tell their callers belongs to the run that ended, so work posted
    /// meanwhile (to be done in a later frame) is dropped rather than done in the next run.
    /// </summary>
    public static bool IsResettingRun { get => _resettingRun; private set => _resettingRun = value; }

    public bool VirtualTime { get; }
    public int MainThread { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThread;
    public FrameClock Time { get; }
    public TaskScheduler Tasks { get; }
    public SceneManager Scenes { get; }
    public EngineRandom Random { get; }
    public ScreenState Screen { get; } = new();
    /// <summary>The immediate-mode GUI of this host: what the last GUI pass drew, and scripted clicks for the next.</summary>
    public ImmediateGui Gui { get; } = new();
    public int TargetFrameRate { get; set; } = 60;
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsQuitting { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Runs after the quit notices and after every object is destroyed (stores that save on quit hook in here).</summary>
    internal void AddQuitStep(Action step) => _quitSteps.Add(step);

    /// <summary>Called at the start of each frame before anything else (the scripted input source hooks in here).</summary>
    public void AddInputUpdater(Action update) => _inputUpdaters.Add(update);

    internal void Register(Component c) => _behaviours.Add(c);
    internal void Unregister(Component c) => _behaviours.Remove(c);
    SlotList<Component> Behaviours() => _behaviours.Items;
    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    /// <summary>Each scene object of this host once its destruction ran (children before their parent).</summary>
    public event Action<SceneObject>? SceneObjectDestroyed;

    internal void NoteDestroyed(SceneObject o)
    {
        if (SceneObjectDestroyed is { } watchers) Subscribers.CallEach(watchers, w => w(o), "EngineHost.SceneObjectDestroyed");
    }

    /// <summary>Runs a lifecycle hook; a failure is logged and the frame goes on.</summary>
    internal void Guard(Component c, Action hook) => RunGuarded(c, hook);

    /// <summary>The same guard without a host (objects made before any host runs).</summary>
    internal static void RunGuarded(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' failed: {e.Message}");
            Log.Exception(e);
        }
    }

    void Guard(Component c, Action<bool> hook, bool arg) => RunGuarded(c, () => hook(arg));

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled).</summary>
    public void Tick(float deltaSeconds)
    {
        // A clock that once holds a value not finite (or runs back) never comes right: refused at the call.
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "a frame lasts a finite time of zero or more");
        if (HasQuit) return;
        Current = this;
        Time.UnscaledDeltaTime = deltaSeconds;
        Time.UnscaledElapsed += deltaSeconds;
        _virtualReal += deltaSeconds;
        // Under a full-screen movie only real time passes: input is read for the player, the game's frame does not run.
        var movie = Movie is not null;
        if (!movie)
        {
            Time.FrameCount++;
            Time.DeltaTime = deltaSeconds * Time.TimeScale;
            Time.Elapsed += Time.DeltaTime;
        }
        else Time.DeltaTime = 0f;

        for (int i = 0, n = _inputUpdaters.Count; i < n; i++) _inputUpdaters[i]();
        _movieFingers.Screen(movie);
        if (movie)
        {
            StepMovie(deltaSeconds);
            return;
        }
        DeliverQueuedMessages();
        Scenes.Advance();
        Scenes.ForgetRemovedRoots();

        // One snapshot for the whole frame, in a buffer kept across frames so an idle frame allocates nothing, copied in
        // blocks between the slots of destroyed behaviours, which go once they are more than a few.
        _behaviours.CompactWhenScattered();
        var behaviours = Behaviours();
        int count = behaviours.Count;
        if (_frameBuffer.Length < count) _frameBuffer = new Component[Math.Max(count, _frameBuffer.Length * 2)];
        behaviours.CopyTo(_frameBuffer);
        var list = _frameBuffer;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && !c.Started) { c.Started = true; RunHook(c, Hook.Start); }
        }
        for (int i = 0; i < count; i++)
            if (list[i].Started && list[i].IsActiveAndEnabled && list[i].WantsUpdate) RunHook(list[i], Hook.Update);
        Tasks.RunPhase(endOfFrame: false);
        for (int i = 0; i < count; i++)
            if (list[i].Started && list[i].IsActiveAndEnabled && list[i].WantsLateUpdate) RunHook(list[i], Hook.LateUpdate);
        Gui.BeginPass();
        for (int i = 0; i < count; i++)
            if (list[i].Started && list[i].IsActiveAndEnabled && list[i].WantsGui) RunHook(list[i], Hook.Gui);
        Gui.EndPass();
        Tasks.RunPhase(endOfFrame: true);
        Array.Clear(list, 0, count);
        FlushDestroys();
    }

    Component[] _frameBuffer = new Component[64];

    internal enum Hook { Start, Update, LateUpdate, Gui, Create, Enabled, Disabled }

    // A switch rather than a method-group delegate: a delegate per hook call would allocate every frame.
    internal static void RunHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Start: c.OnStart(); break;
                case Hook.Update: c.OnUpdate(); break;
                case Hook.LateUpdate: c.OnLateUpdate(); break;
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enabled: c.OnEnabled(); break;
                case Hook.Disabled: c.OnDisabled(); break;
                default: c.OnGui(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' failed: {e.Message}");
            Log.Exception(e);
        }
    }

    void FlushDestroys()
    {
        // Destroy hooks may queue more: a bounded number of passes, and what is still queued goes at the next frame.
        for (int pass = 0; pass < DestroyPasses && _destroyQueue.Count > 0; pass++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) { o.DestroyPending = false; EngineObject.DestroyImmediate(o); }
        }
    }

    /// <summary>Runs frames in real time, paced to <see cref="TargetFrameRate"/>, until the predicate says stop.</summary>
    public void RunRealtime(Func<bool> stop)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!HasQuit && !stop())
        {
            double frame = 1.0 / Math.Max(1, TargetFrameRate);
            double now = clock.Elapsed.TotalSeconds;
            double wait = last + frame - now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            now = clock.Elapsed.TotalSeconds;
            Tick((float)(now - last));
            last = now;
        }
    }

    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in Behaviours().ToArray()) if (c.IsActiveAndEnabled) Guard(c, c.OnApplicationPause, paused);
    }

    public void Focus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var c in Behaviours().ToArray()) if (c.IsActiveAndEnabled) Guard(c, c.OnApplicationFocus, focused);
    }

    /// <summary>Ends the run: the pause notice (unless paused), quit notices, then every object is destroyed, then the quit steps run.</summary>
    public void Quit()
    {
        if (HasQuit || IsQuitting) return;
        IsQuitting = true;
        // A device's system pauses an app before it ends it: what is saved at the pause (the figure being carved, with
        // removals a periodic save has not reached) is saved at the quit too.
        Pause(true);
        EndMovieOnQuit();
        foreach (var c in Behaviours().ToArray()) if (c.IsActiveAndEnabled) Guard(c, c.OnApplicationQuit);
        // A teardown hook may make new roots, or give objects to be destroyed at a frame's end, which no frame follows
        // now: the pass repeats until neither is left, up to a bound.
        for (int pass = 0; ; pass++)
        {
            var roots = Scenes.AllRoots();
            if (roots.Length == 0 && _destroyQueue.Count == 0) break;
            if (pass == QuitPasses)
            {
                Log.Error($"Quit: teardown hooks still made objects after {QuitPasses} passes; {roots.Length + _destroyQueue.Count} left");
                break;
            }
            foreach (var o in roots) EngineObject.DestroyImmediate(o);
            FlushDestroys();
        }
        // What the lists drop on their next read goes now: an ended run holds none of its objects.
        _behaviours.Compact();
        Scenes.ForgetRemovedRoots();
        Tasks.ForgetEnded();
        // After the objects: what their disable and destroy hooks store is saved too.
        foreach (var step in _quitSteps.ToArray())
        {
            try { step(); }
            catch (Exception e) { Log.Exception(e); }
        }
        HasQuit = true;
    }

    /// <summary>How many times the quit destroys what is left before it gives up on hooks that keep making objects.</summary>
    public const int QuitPasses = 16;

    /// <summary>How many times a frame's end destroys what is queued before what destroy hooks queue waits for the next frame.</summary>
    public const int DestroyPasses = 16;

    public void Dispose()
    {
        if (!HasQuit) Quit();
        // Only the newest host's run ends here: an older one disposed late must not clear a newer run's state.
        if (Current != this) return;
        Current = null;
        RunAllResets(atEnd: true);
    }
}
