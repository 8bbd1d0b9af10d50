using System.Collections;
using Kelm.Metrics;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Finds out once whether the engine's video player works here: it plays the streaming asset
/// "Video/Test_Color.mp4" (four coloured quarters) into a render texture and compares four sample pixels, every
/// 0.5 s for up to 4 s. The answer is stored for this build version, so later checks answer at once.
/// </summary>
/// <remarks>
/// Main thread only. Calls made while a check runs join it. Every answer is reported to analytics before the
/// completion is called. A player error ends the check with "not supported" for this run, without storing it.
/// </remarks>
public sealed class VideoPlayerHelper : Component
{
    public delegate void CheckCompletion(bool isSupported, bool isAsync);

    public const string PlayerPrefsIsSupportedKey = "Kelm.VideoPlayerHelper.IsSupported";
    // The build the stored answer was found with: a later build probes again.
    const string StoredVersionKey = PlayerPrefsIsSupportedKey + ".Version";
    const string ProbeObjectName = "VideoPlayerHelper_CheckIsSupported";
    const string ClipPath = "Video/Test_Color.mp4";
    const float Step = 0.5f, Total = 4f, Tolerance = 0.2f;

    /// <summary>Seconds from the start of a check after which it answers "not supported" (unstored) whatever its player did.</summary>
    public const float TimeOut = 2 * Total;

    static List<CheckCompletion>? checkCompletions;
    static SceneObject? probe;

    static VideoPlayerHelper() => EngineHost.RegisterRunReset(() => { checkCompletions = null; probe = null; IsSupported = null; });

    /// <summary>The last answer of this run; null before one.</summary>
    public static bool? IsSupported { get; private set; }

    /// <summary>Runs or joins the check. <c>isAsync</c> is false only for an answer from the stored result.</summary>
    public static void CheckIsSupported(CheckCompletion? completion)
    {
        bool pending = checkCompletions is not null;
        (checkCompletions ??= new()).Add(Reported(completion));
        if (pending) return;

        if (StoredAnswer() is { } stored)
        {
            LogResult(stored);
            IsSupported = stored;
            Complete(stored, false);
            return;
        }
        if (Device.GetAndroidSDKInt() is <= 20)
        {
            IsSupported = false;
            Store(false);
            Complete(false, true);
            return;
        }
        StartProbe();
    }

    static CheckCompletion Reported(CheckCompletion? completion) => (isSupported, isAsync) =>
    {
        Analytics.LogEvent("Settings", "ScenicVideoPlayerSupported", isSupported ? "True" : "False", true);
        completion?.Invoke(isSupported, isAsync);
    };

    static bool? StoredAnswer()
    {
        if (!Preferences.HasKey(PlayerPrefsIsSupportedKey)) return null;
        if (Preferences.GetString(StoredVersionKey, "") != Versions.Version.ToString()) return null;
        return Preferences.GetInt(PlayerPrefsIsSupportedKey) != 0;
    }

    static void Store(bool supported)
    {
        Preferences.SetInt(PlayerPrefsIsSupportedKey, supported ? 1 : 0);
        Preferences.SetString(StoredVersionKey, Versions.Version.ToString());
        Preferences.Save();
    }

    static void StartProbe()
    {
        Dispatcher.Instance?.Ensure();
        probe = new SceneObject(ProbeObjectName);
        // A scene load while the clip is read would take the probe, and the check would never answer.
        SceneObject.KeepAcrossLoads(probe);
        var player = probe.AddComponent<VideoPlayer>();
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.Url = AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/" + ClipPath;
        player.ErrorReceived += (p, message) =>
        {
            Log.Error("VideoPlayerHelper.AddVideoPlayer: errorReceived: " + NativeLog.ForLog(message));
            // Without an answer here every later check would join this one for the rest of the run.
            if (!p.IsPrepared && probe == p.SceneObject) End(p, false, store: false);
        };
        player.PrepareCompleted += p =>
        {
            p.TargetTexture = new RenderTexture(p.Width, p.Height, 0);
            p.Play();
            Dispatcher.Add(Sample(p));
        };
        player.Prepare();
        Dispatcher.Add(Watch(probe, player));
    }

    /// <summary>
    /// Ends the check as not supported, unstored, when its probe goes before it answered or when it has not answered
    /// <see cref="TimeOut"/> seconds after it began, whatever its player did.
    /// </summary>
    static IEnumerator Watch(SceneObject watched, VideoPlayer player)
    {
        double started = Time.NowDouble;
        while (true)
        {
            yield return null;
            // Answered: the probe of this check is gone with its answer.
            if (probe != watched) yield break;
            if (!EngineObject.Exists(watched) || !EngineObject.Exists(player))
            {
                Log.Error("VideoPlayerHelper.CheckIsSupported: the probe was destroyed before it answered");
                End(player, false, store: false);
                yield break;
            }
            if (Time.NowDouble - started >= TimeOut)
            {
                Log.Error("VideoPlayerHelper.CheckIsSupported: no answer within " + TimeOut + " s");
                End(player, false, store: false);
                yield break;
            }
        }
    }

    static IEnumerator Sample(VideoPlayer player)
    {
        float elapsed = 0f;
        yield return new WaitSeconds(Step);
        while (true)
        {
            // Ended meanwhile (its probe went, or the time-out came): a later check has a probe of its own.
            if (probe is null || probe != player.SceneObject) yield break;
            if (FrameMatches(player.Texture))
            {
                End(player, true, store: true);
                yield break;
            }
            elapsed += Step;
            if (elapsed >= Total)
            {
                End(player, false, store: true);
                yield break;
            }
            yield return new WaitSeconds(Step);
        }
    }

    static bool FrameMatches(Texture2D? frame)
    {
        if (frame is not RenderTexture target) return false;
        var copy = new Texture2D(target.Width, target.Height);
        ActiveRenderTexture.Set(target);
        copy.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        ActiveRenderTexture.Reset();
        int w = copy.Width, h = copy.Height;
        bool matches = Near(copy.GetPixel(w / 4, h / 4), 0, 0, 1)
                       && Near(copy.GetPixel(w / 4, 3 * h / 4), 1, 1, 1)
                       && Near(copy.GetPixel(3 * w / 4, h / 4), 0, 1, 0)
                       && Near(copy.GetPixel(3 * w / 4, 3 * h / 4), 1, 0, 0);
        EngineObject.Destroy(copy);
        return matches;
    }

    static bool Near(Color32 c, float r, float g, float b) =>
        MathF.Abs(c.R / 255f - r) < Tolerance && MathF.Abs(c.G / 255f - g) < Tolerance && MathF.Abs(c.B / 255f - b) < Tolerance;

    static void End(VideoPlayer player, bool supported, bool store)
    {
        if (EngineObject.Exists(player)) player.Stop();
        EngineObject.Destroy(player.TargetTexture);
        if (probe is not null && EngineObject.Exists(probe)) EngineObject.Destroy(probe);
        probe = null;
        LogResult(supported);
        IsSupported = supported;
        if (store) Store(supported);
        Complete(supported, true);
    }

    static void LogResult(bool supported) => Log.Info("VideoPlayerHelper.CheckIsSupported: RESULT: " + (supported ? "True" : "False"));

    // Cleared before the calls, so a completion that throws cannot leave the check pending for good,
    // and each is called on its own, so one that throws cannot cut off the others.
    static void Complete(bool supported, bool isAsync)
    {
        var completions = checkCompletions;
        checkCompletions = null;
        if (completions is null) return;
        foreach (var completion in completions)
        {
            try { completion(supported, isAsync); }
            catch (Exception e) { Log.Error("VideoPlayerHelper.CheckIsSupported: " + e.Message); }
        }
    }
}
