namespace Platform.Device.Native;

/// <summary>
/// The emulated native libraries of the app, by name, with their exported functions as delegates. A missing
/// library or function fails as loading it would. State lasts one run: the device's start of a run installs the
/// stock libraries afresh.
/// </summary>
public static class NativeLibraries
{
    static readonly Dictionary<string, Dictionary<string, Delegate>> Libraries = new(StringComparer.Ordinal);

    // The bridge's start of a run installs the stock libraries, so it must have run before the first lookup.
    static NativeLibraries() => _ = Java.JavaVm.LiveObjects;

    internal static void Clear() { lock (Libraries) Libraries.Clear(); }

    public static void Define(string library, string function, Delegate export)
    {
        lock (Libraries)
        {
            if (!Libraries.TryGetValue(library, out var exports)) Libraries[library] = exports = new(StringComparer.Ordinal);
            exports[function] = export;
        }
    }

    /// <summary>Removes one function so that looking it up fails.</summary>
    public static void Remove(string library, string function)
    {
        lock (Libraries) if (Libraries.TryGetValue(library, out var exports)) exports.Remove(function);
    }

    /// <summary>The exported function as <typeparamref name="T"/>; throws as the loader does when it is missing.</summary>
    public static T GetExport<T>(string library, string function) where T : Delegate
    {
        lock (Libraries)
        {
            if (!Libraries.TryGetValue(library, out var exports)) throw new DllNotFoundException("Unable to load library '" + library + "'");
            if (!exports.TryGetValue(function, out var export)) throw new EntryPointNotFoundException($"Unable to find an entry point named '{function}' in '{library}'");
            return export as T ?? throw new EntryPointNotFoundException($"'{function}' in '{library}' has another signature");
        }
    }
}

public delegate void RecognizerErrorCallback(int code, string message);
public delegate void RecognizerResultCallback(string[] transcriptions, int count);

/// <summary>
/// The speech recogniser's native library "SpeechRecognitionPluginJNI": it keeps the callbacks the app
/// registers, and tests fire them from a library thread as the recogniser would.
/// </summary>
public static class SpeechRecognizerLibrary
{
    public const string Name = "SpeechRecognitionPluginJNI";

    static volatile RecognizerErrorCallback? _error;
    static volatile RecognizerResultCallback? _result, _partial;

    internal static void Install()
    {
        NativeLibraries.Clear();
        _error = null; _result = null; _partial = null;
        NativeLibraries.Define(Name, "_Recognizer_RegisterErrorCallback", new Action<RecognizerErrorCallback>(c => _error = c));
        NativeLibraries.Define(Name, "_Recognizer_RegisterResultCallback", new Action<RecognizerResultCallback>(c => _result = c));
        NativeLibraries.Define(Name, "_Recognizer_RegisterPartialResultCallback", new Action<RecognizerResultCallback>(c => _partial = c));
    }

    public static bool HasCallbacks => _error is not null && _result is not null && _partial is not null;

    public static Task FireError(int code, string message) => OnLibraryThread(() => _error?.Invoke(code, message));
    public static Task FireResult(params string[] transcriptions) => OnLibraryThread(() => _result?.Invoke(transcriptions, transcriptions.Length));
    public static Task FirePartialResult(params string[] transcriptions) => OnLibraryThread(() => _partial?.Invoke(transcriptions, transcriptions.Length));

    static Task OnLibraryThread(Action call) => Task.Factory.StartNew(call, CancellationToken.None, TaskCreationOptions.LongRunning, System.Threading.Tasks.TaskScheduler.Default);
}
