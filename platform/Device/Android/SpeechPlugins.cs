using Platform.Device.Java;
using Platform.Device.Native;

namespace Platform.Device.Android;

/// <summary>The text-to-speech and speech-recognition plugins and the recogniser's native library.</summary>
public static class SpeechPlugins
{
    public const string TextToSpeechClass = "com.kelmsoft.common.TextToSpeechPlugin";
    public const string RecognitionClass = "com.kelmsoft.speechrecognition.SpeechRecognitionPlugin";

    public static PluginRecorder TextToSpeech { get; } = new();
    public static PluginRecorder Recognition { get; } = new();
    /// <summary>What the recognition plugin answers when asked whether recognition is available.</summary>
    public static bool RecognitionAvailable { get; set; } = true;

    // The stand-ins are installed with the Java machine: set up here, before a caller's first failure or answer, so
    // that installing them later cannot clear it.
    static SpeechPlugins() => _ = JavaVm.LiveObjects;

    internal static void Install()
    {
        TextToSpeech.Clear();
        Recognition.Clear();
        RecognitionAvailable = true;
        var tts = new TextToSpeechPlugin();
        JavaVm.Define(new JavaClassDefinition(TextToSpeechClass, new TextToSpeechStatics(tts)));
        JavaVm.Define(new JavaClassDefinition(RecognitionClass, new RecognitionStatics()));
        SpeechRecognizerLibrary.Install();
    }

    public sealed class TextToSpeechStatics(TextToSpeechPlugin plugin)
    {
        public TextToSpeechPlugin getInstance()
        {
            TextToSpeech.Record(nameof(getInstance));
            return plugin;
        }
    }

    /// <summary>Speaks nothing aloud; keeps its rate, pitch and volume (1 each at first) and records every call.</summary>
    public sealed class TextToSpeechPlugin() : JavaEmulation(TextToSpeechClass)
    {
        float _rate = 1f, _pitch = 1f, _volume = 1f;

        public void setPreferredEnginePackageName(string name) => TextToSpeech.Record(nameof(setPreferredEnginePackageName), name);
        public bool start(Activity activity) { TextToSpeech.Record(nameof(start)); return true; }
        public bool speak(string text) { TextToSpeech.Record(nameof(speak), text); return true; }
        public void stop() => TextToSpeech.Record(nameof(stop));
        public float getSpeechRate() { TextToSpeech.Record(nameof(getSpeechRate)); return _rate; }
        public float getPitch() { TextToSpeech.Record(nameof(getPitch)); return _pitch; }
        public float getVolume() { TextToSpeech.Record(nameof(getVolume)); return _volume; }
        public void setSpeechRate(float value) { TextToSpeech.Record(nameof(setSpeechRate), value); _rate = value; }
        public void setPitch(float value) { TextToSpeech.Record(nameof(setPitch), value); _pitch = value; }
        public void setVolume(float value) { TextToSpeech.Record(nameof(setVolume), value); _volume = value; }
    }

    public sealed class RecognitionStatics
    {
        public bool Available(Activity activity) { Recognition.Record(nameof(Available)); return RecognitionAvailable; }
        public RecognitionPlugin getInstance(Activity activity) { Recognition.Record(nameof(getInstance)); return new RecognitionPlugin(); }
    }

    public sealed class RecognitionPlugin() : JavaEmulation(RecognitionClass)
    {
        public void Start(string? localeId) => Recognition.Record(nameof(Start), localeId);
        public void Stop() => Recognition.Record(nameof(Stop));
    }
}
