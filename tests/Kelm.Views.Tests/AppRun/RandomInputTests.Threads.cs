using System.Collections;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.AppRun;

// The run's part that keeps screens busy with tasks as they go, and the world's threads that fill the queues.
public sealed partial class RandomInputTests
{
    // A property: the fields of the class's parts are made in no order one can rely on.
    static string[] TaskReadings => ["a screen destroyed while its tasks run and wait", "a part destroyed while its screen's task waits on it",
        "a waiting part destroyed while the task it waits on runs on"];

    /// <summary>
    /// A screen the app keeps busy: a part of it animates (a framework animation), and of the part and the screen's root
    /// component one runs a task of frames and the other a task that waits on it. At <see cref="Frame"/> the screen, or
    /// only the part, goes; <see cref="Ended"/> are the tasks that must end with it.
    /// </summary>
    sealed class Busy(SceneObject gone, string reading, int frame, TaskHandle[] ended, TaskHandle? goesOn)
    {
        public readonly SceneObject Gone = gone;
        public readonly string Reading = reading;
        public readonly int Frame = frame;
        public readonly TaskHandle[] Ended = ended;
        /// <summary>A task of the screen that waited on the part's: it goes on in the frame after the part went.</summary>
        public readonly TaskHandle? GoesOn = goesOn;
        public int Destroyed = -1;
    }

    // Held only until the frame after its destroy: nothing of a destroyed screen stays reachable from the test.
    Busy? _busy;
    Random? _tasks;
    int _stepsAfterDestroy;

    /// <summary>
    /// Now and then, from the world's seed, the app starts tasks on a screen it shows (news, menu, a row of pictures, the
    /// search, an alert) and a few frames later, while they run and wait, destroys the screen, or for a row one of its pictures.
    /// </summary>
    void ScreenTasks()
    {
        if (_busy is { Destroyed: < 0 } due && _frame == due.Frame) DestroyBusy(due);
        if (_busy is null && _frame < Frames - 80 && _world.Now("screen tasks", 30)) KeepBusy();
    }

    void KeepBusy()
    {
        // Also a panel or an alert shown by its manager, which lets go of one destroyed outside it.
        var screens = _opened.Concat(SceneObject.FindAll<Panel>().Select(p => p.SceneObject)).Distinct()
            .Where(s => EngineObject.Exists(s) && s.ActiveInHierarchy).ToArray();
        if (screens.Length == 0) return;
        var random = _tasks ??= new Random(_world.Seed * 7919 + 17);
        var screen = screens[random.Next(screens.Length)];
        var root = screen.Components.FirstOrDefault(c => c.IsActiveAndEnabled);
        var parts = screen.GetComponentsInChildren<Component>().Where(c => c.SceneObject != screen && c.IsActiveAndEnabled).ToArray();
        if (root is null || parts.Length == 0) return;
        var part = parts[random.Next(parts.Length)];
        int life = random.Next(30, 150), frame = _frame + random.Next(1, Math.Min(life, 60));
        new ScenicAnimatedFloat(0f, null, part).ChangeValue(1f, life * _run.Host.FrameSeconds, null);
        // The pictures of a row are the app's own: one of them may go alone, its task waiting on the row's or the row's on its.
        int kind = screen.Name == "pictures" ? random.Next(3) : 0;
        var (runs, waits) = kind == 2 ? (root, part) : (part, root);
        var ticking = runs.StartTask(Ticking(runs, life));
        var waiter = waits.StartTask(WaitOn(waits, ticking));
        if (kind == 0) { _busy = new Busy(screen, TaskReadings[0], frame, [ticking, waiter], null); return; }
        var picture = part.Transform;
        while (picture.Parent != screen.Transform) picture = picture.Parent!;
        _busy = kind == 1
            ? new Busy(picture.SceneObject, TaskReadings[1], frame, [ticking], waiter)
            : new Busy(picture.SceneObject, TaskReadings[2], frame, [waiter], null);
    }

    void DestroyBusy(Busy busy)
    {
        if (!EngineObject.Exists(busy.Gone)) { _busy = null; return; }
        // Both tasks still run: the one waits on the other.
        if (busy.Ended.All(t => t.IsRunning) && busy.GoesOn?.IsRunning != false) Read(busy.Reading);
        EngineObject.Destroy(busy.Gone);
        _opened.Remove(busy.Gone);
        busy.Destroyed = _frame;
    }

    IEnumerator Ticking(Component owner, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // A nested routine, so that a stopped task has more than one routine to end.
            yield return OneFrame(owner);
            if (owner.IsDestroyed) _stepsAfterDestroy++;
        }
    }

    IEnumerator OneFrame(Component owner)
    {
        yield return null;
        if (owner.IsDestroyed) _stepsAfterDestroy++;
    }

    IEnumerator WaitOn(Component owner, TaskHandle task)
    {
        yield return task;
        if (owner.IsDestroyed) _stepsAfterDestroy++;
    }

    /// <summary>
    /// After every frame: no task of a destroyed owner runs on or steps again, none waits in another's waiters, the
    /// per-owner table lists no destroyed owner; and a screen's task that waited on a part that went goes on in the next frame.
    /// </summary>
    void TasksOfDestroyed()
    {
        ForgetDestroyedFields();
        if (TaskTable.Kept(_run.Host.Engine) is { } kept) Check(false, "the task table keeps what it let go: " + kept);
        Check(_stepsAfterDestroy == 0, $"tasks stepped {_stepsAfterDestroy} times after their owner was destroyed");
        if (_busy is not { Destroyed: >= 0 } busy || _frame < busy.Destroyed) return;
        Check(busy.Ended.All(t => !t.IsRunning), "a task of a destroyed screen or part runs on");
        if (busy.GoesOn is not null && _frame == busy.Destroyed) return;
        Check(busy.GoesOn?.IsRunning != true, "a screen's task still waits on the task of a part destroyed a frame ago");
        _busy = null;
    }

    int _threadBursts, _joinThreadsAt = -1, _threadAsksOpen;

    /// <summary>
    /// At a frame of the world's seed and now and then after it, a few threads of the world fill the queues at once:
    /// pictures and bundles through the loaders' queues and actions through the dispatcher, which any thread may fill,
    /// and works of the background queue, whose enqueue is the main thread's, through the dispatcher as the app does.
    /// Each ask is answered once (<see cref="World.Ask"/>); a few frames on, the threads have ended.
    /// </summary>
    void WorldThreads()
    {
        if (_frame == _joinThreadsAt)
        {
            Check(_world.JoinThreads(HeadlessHost.RequestBudget), "a thread of the world never ended: an enqueue hangs");
            _joinThreadsAt = -1;
        }
        // One burst's asks at a time.
        if (_joinThreadsAt >= 0 || Volatile.Read(ref _threadAsksOpen) > 0 || _frame >= Frames - 100) return;
        if (_frame != _world.ScriptFrame("threads", Frames - 100) && !_world.Now("threads", 500)) return;
        // Made on the main thread: the threads only fill queues.
        TextureLoader.Instantiate();
        LoadManager.Instantiate();
        Dispatcher.Instance!.Ensure();
        // Files on disk, not the world's answers: a stalled answer would hold a place to fetch for its whole stall, and
        // the queues would fill by how fast the frames go.
        var picture = _bursts.Sub("thread.png");
        if (!File.Exists(picture)) File.WriteAllBytes(picture, GalleryPeer.Image(64, 48, jpeg: false));
        picture = Utils.AddAssetBundlePrefix(picture);
        var bundle = Utils.AddAssetBundlePrefix(Path.Combine(ShippedAssets.ServerRoot, "assets", "10200", "Android", "bust"));
        var random = new Random(_world.Seed * 31 + _threadBursts++);
        var works = new Action[random.Next(2, 4)];
        for (int t = 0; t < works.Length; t++)
        {
            var kinds = Enumerable.Range(0, random.Next(1, 5)).Select(_ => random.Next(4)).ToArray();
            works[t] = () => { foreach (var kind in kinds) FromAThread(kind, picture, bundle); };
        }
        _world.OnThreads(works);
        _joinThreadsAt = _frame + 1 + random.Next(4);
    }

    /// <summary>On a thread of the world: one ask of a kind, its thrower and the one behind it.</summary>
    void FromAThread(int kind, string picture, string bundle)
    {
        var (thrower, heard) = _world.Ask(new[] { "picture", "bundle", "dispatcher", "background" }[kind] + " from a thread");
        Interlocked.Increment(ref _threadAsksOpen);
        Action behind = () => { heard(); Interlocked.Decrement(ref _threadAsksOpen); };
        switch (kind)
        {
            case 0:
                TextureLoader.Add(picture, texture => { if (texture is not null) EngineObject.Destroy(texture); thrower(); });
                TextureLoader.Add(picture, texture => { if (texture is not null) EngineObject.Destroy(texture); behind(); });
                break;
            case 1:
                LoadManager.Add(bundle, b => { b?.Unload(true); thrower(); });
                LoadManager.Add(bundle, b => { b?.Unload(true); behind(); });
                break;
            case 2:
                Dispatcher.Add(thrower);
                Dispatcher.Add(behind);
                break;
            default:
                Dispatcher.Add(() =>
                {
                    BackgroundWorkQueue.MainQueue.EnqueueWork(thrower);
                    BackgroundWorkQueue.MainQueue.EnqueueWork(behind);
                });
                break;
        }
    }

    /// <summary>No thread of the world threw; by the end, the world's threads ran in this case.</summary>
    void WorldThreadsChecks(bool end = false)
    {
        Check(!_world.ThreadFaults.Any(), "a thread of the world threw: " + _world.ThreadFaults.FirstOrDefault());
        if (end) Check(_world.ThreadsStarted > 0 && _world.JoinThreads(TimeSpan.Zero), $"{_world.ThreadsStarted} threads of the world, not all ended");
    }
}
