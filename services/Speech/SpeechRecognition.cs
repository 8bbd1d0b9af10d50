/*
 * Drives speech recognition through a Java plugin and hands its reports to subscribers as events.
 * Commands go out through WithPlugin, which fetches the plugin object for each call. Reports come
 * in through the static methods ending in Static, which queue an action on the Dispatcher; that
 * action calls the matching instance method, which raises the event. The private constructor
 * registers the native callbacks, so Instance has to be read once before the library can report
 * anything.
 */
using Kelm;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Native;
using Platform.Engine;

/// <summary>
/// Speech recognition over the recognition plugin. The recogniser's native library calls back on its own
/// thread; every event is raised on the main thread, through the dispatcher.
/// </summary>
public class SpeechRecognition
{
    /// <summary>
    /// Null until Instance is first read and again after a run reset; the next read then builds a
    /// new object, which registers the callbacks anew.
    /// </summary>
    static SpeechRecognition? _instance;

    /// <summary>
    /// Subscribers belong to the instance, so after a run reset they have to subscribe again on the
    /// new one.
    /// </summary>
    public event Action<bool>? onSpeechRecognitionPermission;
    public event Action<int, string>? onSpeechRecognitionError;
    public event Action<bool>? onSpeechRecognitionAvailabilityChange;
    public event Action<string[]>? onSpeechRecognitionResult;
    public event Action<string[]>? onSpeechRecognitionPartialResult;

    static SpeechRecognition() => EngineHost.RegisterRunReset(() => _instance = null);

    /// <summary>Registers the three native callbacks; a library without one of the functions fails the construction.</summary>
    SpeechRecognition()
    {
        // Comes before the registrations, because the callbacks handed over below queue their
        // reports through Dispatcher.
        Dispatcher.Instance?.Ensure();
        const string Library = SpeechRecognizerLibrary.Name;
        // All three functions are looked up before the first is called, so a missing one fails
        // with no callback registered.
        var registerError = NativeLibraries.GetExport<Action<RecognizerErrorCallback>>(Library, "_Recognizer_RegisterErrorCallback");
        var registerResult = NativeLibraries.GetExport<Action<RecognizerResultCallback>>(Library, "_Recognizer_RegisterResultCallback");
        var registerPartial = NativeLibraries.GetExport<Action<RecognizerResultCallback>>(Library, "_Recognizer_RegisterPartialResultCallback");
        registerError(OnErrorStatic);
        registerResult(OnResultStatic);
        registerPartial(OnPartialResultStatic);
    }

    /// <summary>
    /// If the constructor throws, the field stays null and the next read tries again.
    /// </summary>
    public static SpeechRecognition Instance => _instance ??= new SpeechRecognition();

    public bool isAvailable
    {
        get
        {
            using var activity = JavaHelper.CurrentActivity;
            using var plugin = new JavaClass(SpeechPlugins.RecognitionClass);
            return plugin.CallStatic<bool>("Available", activity);
        }
    }

    public void Start(string localeId) => WithPlugin(p => p.Call("Start", localeId));

    public void Stop() => WithPlugin(p => p.Call("Stop"));

    /// <summary>
    /// The Java references are released when the call returns, so the delegate must not keep the
    /// object it is given.
    /// </summary>
    static void WithPlugin(Action<JavaObject> call)
    {
        using var activity = JavaHelper.CurrentActivity;
        using var plugin = new JavaClass(SpeechPlugins.RecognitionClass);
        using var instance = plugin.CallStatic<JavaObject>("getInstance", activity);
        call(instance);
    }

    /// <summary>Asks for the microphone; a refusal reports the error (1, "No RECORD_AUDIO permission") and then the refusal.</summary>
    public void RequestAuthorization()
    {
        if (AndroidPermissions.HasPermissions(AndroidPermissions.RECORD_AUDIO))
        {
            OnRecognitionPermissionStatic(true);
            return;
        }
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        AndroidPermissions.PermissionResult? handler = null;
        handler = (code, result) =>
        {
            // An answer to another permission request is ignored and leaves the handler subscribed
            // for its own.
            if (code != AndroidPermissions.RequestCode.RECORD_AUDIO) return;
            AndroidPermissions.OnPermissionResult -= handler;
            if (result == AndroidPermissions.Result.Granted)
            {
                OnRecognitionPermissionStatic(true);
                return;
            }
            OnErrorStatic(1, "No RECORD_AUDIO permission");
            OnRecognitionPermissionStatic(false);
        };
        // Subscribed before the request goes out, so that an early answer is not missed.
        AndroidPermissions.OnPermissionResult += handler;
        AndroidPermissions.RequestPermissions(AndroidPermissions.RECORD_AUDIO, AndroidPermissions.RequestCode.RECORD_AUDIO);
    }

    /// <summary>
    /// Binds no instance: Instance is read when the queued action runs, so a report queued before a
    /// run reset and run after it reaches the new object.
    /// </summary>
    public static void OnRecognitionPermissionStatic(bool granted) => OnMain(s => s.OnPermission(granted));
    public static void OnErrorStatic(int code, string message) => OnMain(s => s.OnError(code, message));
    public static void OnAvailabilityStatic(bool available) => OnMain(s => s.OnAvailability(available));
    public static void OnResultStatic(string[] transcriptions, int count) => OnMain(s => s.OnResult(transcriptions, count));
    public static void OnPartialResultStatic(string[] transcriptions, int count) => OnMain(s => s.OnPartialResult(transcriptions, count));

    // Everything goes through the dispatcher, also from the main thread, so that the order of reports is kept.
    static void OnMain(Action<SpeechRecognition> report) => Dispatcher.Add(() => report(Instance));

    public void OnPermission(bool granted)
    {
        Log.Info("OnPermission " + (granted ? "True" : "False"));
        onSpeechRecognitionPermission.RaiseEach(listener => listener(granted), "SpeechRecognition");
    }

    public void OnError(int code, string message)
    {
        // The recogniser's text, of any length: the line takes it cut, the subscribers whole.
        Log.Info("OnError " + NativeLog.ForLog(message));
        onSpeechRecognitionError.RaiseEach(listener => listener(code, message), "SpeechRecognition");
    }

    public void OnAvailability(bool available)
    {
        Log.Info("OnAvailability " + (available ? "True" : "False"));
        onSpeechRecognitionAvailabilityChange.RaiseEach(listener => listener(available), "SpeechRecognition");
    }

    /// <summary>
    /// The count is not passed on; a listener goes by the length of the array.
    /// </summary>
    public void OnResult(string[] transcriptions, int count) => onSpeechRecognitionResult.RaiseEach(listener => listener(transcriptions), "SpeechRecognition");

    public void OnPartialResult(string[] transcriptions, int count) => onSpeechRecognitionPartialResult.RaiseEach(listener => listener(transcriptions), "SpeechRecognition");
}
