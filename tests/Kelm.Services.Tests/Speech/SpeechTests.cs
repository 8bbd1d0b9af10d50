/*
 * Tests text to speech and speech recognition against recording plugins and a fake recognizer
 * library. Reading either Instance creates the implementation, so a test that removes a class, a
 * native function or makes the start fail has to do so before that. Text to speech falls back to
 * writing the text to the log when its plugin is missing or does not start. Recognition events are
 * raised on another thread and reach their handlers when the host runs a frame. Several tests end
 * by checking that no Java object is still held.
 */
using Platform.Device.Android;
using Platform.Device.Native;

namespace Kelm.Services.Tests.Speech;

public sealed class SpeechTests : IDisposable
{
    readonly ServiceHost _h = new();

    public void Dispose() => _h.Dispose();

    static string[] Methods(PluginRecorder r) => r.Calls.Select(c => c.Method).ToArray();

    [Fact]
    public void TextToSpeech_ForwardsToThePlugin_AndEmptyTextsSayNothing()
    {
        // Set before the instance is read, because the engine package is chosen between
        // getInstance and start.
        TextToSpeechAndroidImpl.UseGoogleEngine = true;
        var tts = TextToSpeech.Instance;
        tts.SpeechRate = 1.5f;
        Assert.Equal(1.5f, tts.SpeechRate);
        tts.Speak("", "en");
        tts.Speak("hello", "de");

        // The list is also the required order. Reading the rate asks the plugin again, and the
        // empty text leaves no trace: there is one "speak", for "hello", and the language is not
        // among its arguments.
        Assert.Equal(new[] { "getInstance", "setPreferredEnginePackageName", "start", "setSpeechRate", "getSpeechRate", "speak" }, Methods(SpeechPlugins.TextToSpeech));
        Assert.Equal("com.google.android.tts", SpeechPlugins.TextToSpeech.CallsTo("setPreferredEnginePackageName")[0].Args[0]);
        Assert.Equal(new object?[] { "hello" }, SpeechPlugins.TextToSpeech.CallsTo("speak")[0].Args);
        Assert.True(tts.IsAvailable);
    }

    [Fact]
    public void WithoutThePlugin_TextToSpeechSpeaksToTheLog()
    {
        Platform.Device.Java.JavaVm.Undefine(SpeechPlugins.TextToSpeechClass);
        var tts = TextToSpeech.Instance;
        tts.Volume = 0.25f;
        tts.Speak("hello there", "en");
        // With no plugin to ask, the log version must remember the volume itself.
        Assert.Equal(0.25f, tts.Volume);
        Assert.True(_h.Log.Contains("hello there"));
        Assert.Equal(0, Platform.Device.Java.JavaVm.LiveObjects);
    }

    [Fact]
    public void WithoutThePlugin_ALongTextIsSpokenToTheLogCut()
    {
        Platform.Device.Java.JavaVm.Undefine(SpeechPlugins.TextToSpeechClass);
        TextToSpeech.Instance.Speak(new string('a', 100_000), "en");

        // Exactly one line may start with the text, so a long text is cut and not spread over
        // several lines. The bound of twice the maximum leaves room for what is added to the cut
        // text.
        var line = Assert.Single(_h.Log.Lines(Platform.Engine.LogLevel.Info), l => l.StartsWith("aaa", StringComparison.Ordinal));
        Assert.True(line.Length < 2 * Kelm.NativeLog.MaxLoggedChars, line.Length + " characters");
    }

    /// <summary>A rate, pitch or volume that is not finite, or out of its range, never reaches the plugin.</summary>
    [Theory]
    [InlineData("rate", float.NaN)]
    [InlineData("rate", 0f)]
    [InlineData("pitch", float.PositiveInfinity)]
    [InlineData("pitch", -1f)]
    [InlineData("volume", float.NaN)]
    [InlineData("volume", 3f)]
    public void ASpeechValueNotFiniteOrOutOfRange_IsNotPassedOn(string what, float value)
    {
        var tts = TextToSpeech.Instance;
        switch (what)
        {
            case "rate": tts.SpeechRate = value; break;
            case "pitch": tts.Pitch = value; break;
            default: tts.Volume = value; break;
        }

        // Looks at what reached the plugin, whichever way a bad value was handled: a volume of 3
        // may be dropped or brought into 0 to 1. Rate and pitch have no upper limit here but must
        // be finite and above 0.
        Assert.All(SpeechPlugins.TextToSpeech.Calls.Where(c => c.Method.StartsWith("set", StringComparison.Ordinal) && c.Args.Length == 1 && c.Args[0] is float),
            c => Assert.True((float)c.Args[0]! is var v && float.IsFinite(v) && (c.Method == "setVolume" ? v is >= 0f and <= 1f : v > 0f), c.Method + " " + c.Args[0]));
    }

    [Theory]
    [InlineData("start")]
    [InlineData("setPreferredEnginePackageName")]
    public void APluginThatFailsToStart_IsReleased_AndTheLogSpeaksInstead(string failing)
    {
        // Without this the preferred engine is not set, and the second row would have no call to
        // fail.
        TextToSpeechAndroidImpl.UseGoogleEngine = true;
        SpeechPlugins.TextToSpeech.Fail(failing);

        var tts = TextToSpeech.Instance;
        tts.Speak("hello there", "en");

        Assert.True(_h.Log.Contains("hello there"));
        Assert.Empty(SpeechPlugins.TextToSpeech.CallsTo("speak"));
        // An instance whose start threw must be given back before the log version takes over.
        Assert.Equal(0, Platform.Device.Java.JavaVm.LiveObjects);
    }

    [Fact]
    public void ADisposedTextToSpeech_StopsOnce_ThenReadsZeroAndCallsNothing()
    {
        var impl = new TextToSpeechAndroidImpl();
        impl.Dispose();
        impl.Dispose();
        // Counted after both disposals, so any later call to the plugin shows up as a difference.
        int calls = SpeechPlugins.TextToSpeech.Calls.Count;
        impl.Pitch = 2f;
        impl.Speak("hello", "en");

        Assert.Equal(0f, impl.Pitch);
        Assert.False(impl.IsAvailable);
        Assert.Equal(calls, SpeechPlugins.TextToSpeech.Calls.Count);
        Assert.Single(SpeechPlugins.TextToSpeech.CallsTo("stop"));
        Assert.Equal(0, Platform.Device.Java.JavaVm.LiveObjects);
    }

    [Fact]
    public void Recognition_EventsFromTheLibraryThread_ArriveOnTheMainThreadInOrder()
    {
        var seen = new List<string>();
        // Handlers compare their thread with this one, as the library raises its events elsewhere.
        int main = Environment.CurrentManagedThreadId;
        var sr = SpeechRecognition.Instance;
        Assert.True(SpeechRecognizerLibrary.HasCallbacks);
        sr.onSpeechRecognitionError += (code, message) => seen.Add($"error {code} {message} {Environment.CurrentManagedThreadId == main}");
        sr.onSpeechRecognitionPartialResult += t => seen.Add("partial " + string.Join("|", t));
        // Kept in a variable because unsubscribing needs the same delegate; a second lambda with
        // the same text need not be equal to it.
        Action<string[]> result = t => seen.Add("result " + string.Join("|", t));
        sr.onSpeechRecognitionResult += result;

        ServiceHost.Finish(SpeechRecognizerLibrary.FireError(7, "busy"));
        ServiceHost.Finish(SpeechRecognizerLibrary.FirePartialResult("hel"));
        ServiceHost.Finish(SpeechRecognizerLibrary.FireResult("hello", "yellow"));
        // All three events have been raised by now, yet none may be seen before a frame runs.
        Assert.Empty(seen);
        _h.Host.RunFrames(1);
        sr.onSpeechRecognitionResult -= result;
        // Raised after the handler was removed, so "unheard" must be missing from the final list.
        ServiceHost.Finish(SpeechRecognizerLibrary.FireResult("unheard"));
        _h.Host.RunFrames(1);

        Assert.Equal(new[] { "error 7 busy True", "partial hel", "result hello|yellow" }, seen);
        Assert.True(_h.Log.Contains("OnError busy"));
    }

    [Fact]
    public void Recognition_ALongErrorMessageIsLoggedCut_AndHandedOnWhole()
    {
        var message = new string('m', 100_000);
        string? handed = null;
        SpeechRecognition.Instance.onSpeechRecognitionError += (_, m) => handed = m;

        ServiceHost.Finish(SpeechRecognizerLibrary.FireError(3, message));
        _h.Host.RunFrames(1);

        Assert.Equal(message, handed);
        // Only the log is shortened: the handler got all 100,000 characters, while each entry
        // stays under twice the maximum.
        Assert.All(_h.Log.Entries, e => Assert.True(e.Message.Length < 2 * Kelm.NativeLog.MaxLoggedChars, e.Message.Length + " characters"));
    }

    [Fact]
    public void Recognition_WithoutACallbackFunction_CannotBeMade()
    {
        NativeLibraries.Remove(SpeechRecognizerLibrary.Name, "_Recognizer_RegisterPartialResultCallback");
        // The type must match exactly, so the missing entry point has to surface as it is and not
        // wrapped in another exception.
        Assert.Throws<EntryPointNotFoundException>(() => SpeechRecognition.Instance);
    }

    [Fact]
    public void Recognition_StartStopAndAvailability_GoToThePlugin()
    {
        SpeechPlugins.RecognitionAvailable = false;
        var sr = SpeechRecognition.Instance;
        Assert.False(sr.isAvailable);
        sr.Start("fr-FR");
        sr.Stop();
        // Availability is asked without an instance, while Start and Stop each fetch one, and each
        // must be released again after its call.
        Assert.Equal(new[] { "Available", "getInstance", "Start", "getInstance", "Stop" }, Methods(SpeechPlugins.Recognition));
        Assert.Equal(new object?[] { "fr-FR" }, SpeechPlugins.Recognition.CallsTo("Start")[0].Args);
        Assert.Equal(0, Platform.Device.Java.JavaVm.LiveObjects);
    }

    [Theory]
    [InlineData(true, 0, "permission True")]
    [InlineData(false, 0, "permission True")]
    [InlineData(false, 2, "error 1 No RECORD_AUDIO permission,permission False")]
    [InlineData(false, 1, "error 1 No RECORD_AUDIO permission,permission False")]
    public void Authorization_ReportsTheMicrophoneAnswer_NotAnyOther(bool held, int answer, string expected)
    {
        if (held) AndroidDevice.GrantedPermissions.UnionWith(AndroidPermissions.RECORD_AUDIO);
        // Everything but the microphone is refused, so the storage request made below ends in a
        // denial that recognition must ignore.
        AndroidDevice.PermissionAnswer = names => names.Contains("android.permission.RECORD_AUDIO") ? answer : 2;
        var seen = new List<string>();
        var sr = SpeechRecognition.Instance;
        sr.onSpeechRecognitionPermission += g => seen.Add("permission " + g);
        sr.onSpeechRecognitionError += (c, m) => seen.Add($"error {c} {m}");

        AndroidPermissions.RequestPermissions(AndroidPermissions.STORAGE, AndroidPermissions.RequestCode.STORAGE);
        _h.DeliverPermissionAnswers(1);
        Assert.Empty(seen);
        sr.RequestAuthorization();
        // The second answer in all, since storage was the first. A permission already held asks
        // nothing, so waiting for another answer would time out and a frame is enough.
        if (!held) _h.DeliverPermissionAnswers(2);
        else _h.Host.RunFrames(1);

        // On a refusal the error comes before the permission event, and both 1 and 2 lead to the
        // same pair.
        Assert.Equal(expected, string.Join(",", seen));
    }
}
