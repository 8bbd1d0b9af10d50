using Platform.Engine;

namespace Platform.Device.Sdk;

/// <summary>
/// The social SDK: initialisation with a completion callback, answered from an SDK thread after the SDK has set
/// itself up (or failed to, when a test scripts it), and the report of app activation, which counts only once the
/// SDK is initialised. The callbacks received are kept in order, the newest <see cref="RecentLog.DefaultKept"/>.
/// State lasts one run.
/// </summary>
public static class SocialSdk
{
    public delegate void InitDelegate();

    static readonly object Gate = new();
    // Each screen that initialises asks again, for the whole run: the record keeps the newest.
    static readonly RecentLog<InitDelegate> Callbacks = new();
    // The answers not given yet, and the first that threw: what Settled waits on. One given leaves.
    static readonly HashSet<Task> Answers = new();
    static Task? _failed;
    static bool _initialized;
    static int _activations;

    static SocialSdk() => EngineHost.RegisterRunReset(() =>
    {
        lock (Gate) { Callbacks.Clear(); Answers.Clear(); _failed = null; _initialized = false; _activations = 0; InitSucceeds = true; }
    });

    /// <summary>False makes later initialisations finish without the SDK being initialised.</summary>
    public static bool InitSucceeds { get; set; } = true;

    public static bool IsInitialized { get { lock (Gate) return _initialized; } }

    /// <summary>App activations reported while the SDK was initialised.</summary>
    public static int ActivationCount { get { lock (Gate) return _activations; } }

    /// <summary>The completion callbacks of the initialisations, in call order, the newest kept.</summary>
    public static IReadOnlyList<InitDelegate> InitCallbacks => Callbacks.ToArray();

    /// <summary>Completes when every initialisation started so far has answered its callback; faults if one threw.</summary>
    public static Task Settled { get { lock (Gate) return Task.WhenAll(_failed is null ? Answers.ToArray() : [.. Answers, _failed]); } }

    public static void Init(InitDelegate? onInitComplete = null)
    {
        bool succeeds = InitSucceeds;
        lock (Gate)
        {
            if (onInitComplete is not null) Callbacks.Add(onInitComplete);
            var answer = Task.Run(() =>
            {
                lock (Gate) _initialized |= succeeds;
                onInitComplete?.Invoke();
            });
            Answers.Add(answer);
            answer.ContinueWith(Answered, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
        }
    }

    // An answer of an ended run is no longer among the answers, and its fault is not this run's.
    static void Answered(Task answer)
    {
        lock (Gate)
            if (Answers.Remove(answer) && answer.IsFaulted) _failed ??= answer;
    }

    public static void ActivateApp()
    {
        lock (Gate)
        {
            if (!_initialized) throw new InvalidOperationException("The social SDK is not initialised.");
            _activations++;
        }
    }
}
