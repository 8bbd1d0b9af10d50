using Platform.Engine;

namespace Platform.Device.Sdk;

/// <summary>
/// The social SDK: initialisation with a completion callback, answered from an SDK thread after the SDK has set
/// itself up (or failed to, when a test scripts it), and the report of app activation, which counts only once the
/// SDK is initialised. Every callback received is kept in order. State lasts one run.
/// </summary>
public static class SocialSdk
{
    public delegate void InitDelegate();

    static readonly object Gate = new();
    static readonly List<InitDelegate> Callbacks = new();
    static readonly List<Task> Answers = new();
    static bool _initialized;
    static int _activations;

    static SocialSdk() => EngineHost.RegisterRunReset(() =>
    {
        lock (Gate) { Callbacks.Clear(); Answers.Clear(); _initialized = false; _activations = 0; InitSucceeds = true; }
    });

    /// <summary>False makes later initialisations finish without the SDK being initialised.</summary>
    public static bool InitSucceeds { get; set; } = true;

    public static bool IsInitialized { get { lock (Gate) return _initialized; } }

    /// <summary>App activations reported while the SDK was initialised.</summary>
    public static int ActivationCount { get { lock (Gate) return _activations; } }

    /// <summary>The completion callbacks of every initialisation, in call order.</summary>
    public static IReadOnlyList<InitDelegate> InitCallbacks { get { lock (Gate) return Callbacks.ToArray(); } }

    /// <summary>Completes when every initialisation started so far has answered its callback.</summary>
    public static Task Settled { get { lock (Gate) return Task.WhenAll(Answers.ToArray()); } }

    public static void Init(InitDelegate? onInitComplete = null)
    {
        bool succeeds = InitSucceeds;
        lock (Gate)
        {
            if (onInitComplete is not null) Callbacks.Add(onInitComplete);
            Answers.Add(Task.Run(() =>
            {
                lock (Gate) _initialized |= succeeds;
                onInitComplete?.Invoke();
            }));
        }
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
