using Kelm;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;

public interface ITextToSpeechImpl
{
    float SpeechRate { get; set; }
    float Pitch { get; set; }
    float Volume { get; set; }
    void Speak(string stringToSpeak, string localeId);
    bool IsAvailable { get; }
}

/// <summary>Speaks texts through the text-to-speech plugin.</summary>
public class TextToSpeech
{
    static TextToSpeech? instance;
    readonly ITextToSpeechImpl impl;

    static TextToSpeech() => EngineHost.RegisterRunReset(() => instance = null);

    TextToSpeech()
    {
        try { impl = new TextToSpeechAndroidImpl(); }
        catch (JavaException e)
        {
            // A device without the plugin still answers; it only logs what it would say.
            Log.Warning("TextToSpeech: no plugin, speaking to the log: " + e.Message);
            impl = new TextToSpeechFakeImpl();
        }
    }

    public static TextToSpeech Instance => instance ??= new TextToSpeech();

    /// <summary>The speed, 1 the normal one; a value not finite or not above 0 is refused with a line.</summary>
    public float SpeechRate { get => impl.SpeechRate; set { if (Positive(value, nameof(SpeechRate))) impl.SpeechRate = value; } }
    /// <summary>The pitch, 1 the normal one; taken as <see cref="SpeechRate"/> is.</summary>
    public float Pitch { get => impl.Pitch; set { if (Positive(value, nameof(Pitch))) impl.Pitch = value; } }
    /// <summary>The volume, 0 to 1: a value past either end is that end, one not finite is refused with a line.</summary>
    public float Volume { get => impl.Volume; set { if (Finite(value, nameof(Volume))) impl.Volume = Math.Clamp(value, 0f, 1f); } }

    static bool Positive(float value, string what) => Finite(value, what) && (value > 0f || Refused(value, what));

    static bool Finite(float value, string what) => float.IsFinite(value) || Refused(value, what);

    static bool Refused(float value, string what)
    {
        Log.Warning("TextToSpeech: a " + what + " of " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is refused");
        return false;
    }

    public void Speak(string text, string localeId) => impl.Speak(text, localeId);
    public bool IsAvailable => impl.IsAvailable;
}

/// <summary>The plugin-backed implementation; after <see cref="Dispose"/> it reads 0, does nothing and is unavailable.</summary>
public sealed class TextToSpeechAndroidImpl : ITextToSpeechImpl, IDisposable
{
    public static bool UseGoogleEngine;
    JavaObject? _plugin;
    bool isDisposed;

    static TextToSpeechAndroidImpl() => EngineHost.RegisterRunReset(() => UseGoogleEngine = false);

    public TextToSpeechAndroidImpl()
    {
        using (var plugin = new JavaClass(SpeechPlugins.TextToSpeechClass))
            _plugin = plugin.CallStatic<JavaObject>("getInstance");
        try
        {
            if (UseGoogleEngine) _plugin.Call("setPreferredEnginePackageName", "com.google.android.tts");
            using var activity = JavaHelper.CurrentActivity;
            _plugin.Call<bool>("start", activity);
        }
        catch
        {
            // Nobody gets this object to dispose: the plugin reference is released here.
            _plugin.Dispose();
            _plugin = null;
            throw;
        }
    }

    public float SpeechRate { get => Get("getSpeechRate"); set => Set("setSpeechRate", value); }
    public float Pitch { get => Get("getPitch"); set => Set("setPitch", value); }
    public float Volume { get => Get("getVolume"); set => Set("setVolume", value); }

    float Get(string method) => _plugin?.Call<float>(method) ?? 0f;
    void Set(string method, float value) => _plugin?.Call(method, value);

    /// <summary>The plugin speaks in its own language: it takes no locale.</summary>
    public void Speak(string stringToSpeak, string localeId)
    {
        if (_plugin is null || string.IsNullOrEmpty(stringToSpeak)) return;
        _plugin.Call<bool>("speak", stringToSpeak);
    }

    /// <summary>True while the plugin is held; a disposed implementation cannot speak.</summary>
    public bool IsAvailable => _plugin is not null;

    public void Dispose()
    {
        if (isDisposed) return;
        if (_plugin is not null)
        {
            try { _plugin.Call("stop"); }
            finally
            {
                _plugin.Dispose();
                _plugin = null;
            }
        }
        isDisposed = true;
    }
}

/// <summary>A stand-alone implementation that keeps its values and logs what it would say.</summary>
public sealed class TextToSpeechFakeImpl : ITextToSpeechImpl
{
    float _speechrate = 1f, _pitch = 1f, _volume = 1f;

    public float SpeechRate { get => _speechrate; set => _speechrate = value; }
    public float Pitch { get => _pitch; set => _pitch = value; }
    public float Volume { get => _volume; set => _volume = value; }
    public void Speak(string stringToSpeak, string localeId) => Log.Info(NativeLog.ForLog(stringToSpeak) ?? "");
    public bool IsAvailable => true;
}
