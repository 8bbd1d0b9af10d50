/*
 * Checks the probe that finds out whether the device can play video, by playing a test clip and
 * comparing its picture with four expected colours. A test writes a clip to ClipPath, calls
 * CheckIsSupported and runs frames until the answer reaches Record, which notes it in _answers
 * with the engine's time. The result is also read back from the preferences and from the recorded
 * analytics events. Setup must run for each new host, so Restart repeats it; _answers is not
 * emptied by a restart and goes on counting.
 */
using Platform.Device.Android;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Video;

public sealed class VideoPlayerHelperTests : IDisposable
{
    static readonly Color32 Black = new(0, 0, 0);
    /// <summary>
    /// Searches upwards from the test binaries. Were the result null, Path.Combine would throw when
    /// ShippedClip is set.
    /// </summary>
    static readonly string Shipped = AppFolders.FindUp(AppContext.BaseDirectory, Path.Combine("assets", "StreamingAssets"))!;
    static readonly string ShippedClip = Path.Combine(Shipped, "Video", "Test_Color.mp4");

    readonly RestartableHost _run = new("video");
    readonly List<(bool Supported, bool Async, double Time)> _answers = new();

    public VideoPlayerHelperTests() => Setup();

    HeadlessHost Host => _run.Host;

    public void Dispose() => _run.Dispose();

    void Setup()
    {
        // The shipped settings, so the analytics back end starts with the build's key as it does in the app.
        File.Copy(Path.Combine(Shipped, Platform.Device.Package.BuildSettings.FileName), Path.Combine(AppFolders.StreamingAssets, Platform.Device.Package.BuildSettings.FileName), true);
        // The stored answer holds for one app version; this is the version that the tests start
        // from.
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\"}");
        Dispatcher.Instance!.Ensure();
    }

    void Restart()
    {
        _run.Restart();
        Setup();
    }

    static string ClipPath => Path.Combine(AppFolders.StreamingAssets, "Video", "Test_Color.mp4");

    /// <summary>
    /// The name stays Test_Color.mp4 whatever the bytes are, so a test can put another clip, or no
    /// clip at all, in the place the probe reads.
    /// </summary>
    static void WriteClip(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ClipPath)!);
        File.WriteAllBytes(ClipPath, bytes);
    }

    /// <summary>Quarters in the expected colours, each channel moved towards the middle by <paramref name="off"/>.</summary>
    static Texture2D Quarters(int off = 0, byte alpha = 255)
    {
        // With off 48 the channels are 48 and 207; with off 64 they are 64 and 191.
        byte lo = (byte)off, hi = (byte)(255 - off);
        var t = new Texture2D(40, 20);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                bool left = x < t.Width / 2, lower = y < t.Height / 2;
                // For small y the quarters are blue on the left and green on the right; for large
                // y they are white and red.
                t.SetPixel(x, y, (left, lower) switch
                {
                    (true, true) => new Color32(lo, lo, hi, alpha),
                    (true, false) => new Color32(hi, hi, hi, alpha),
                    (false, true) => new Color32(lo, hi, lo, alpha),
                    _ => new Color32(hi, lo, lo, alpha),
                });
            }
        return t;
    }

    static Texture2D Plain(Color32 c)
    {
        var t = new Texture2D(40, 20);
        Array.Fill(t.Pixels, c);
        return t;
    }

    /// <summary>
    /// Takes the time from the current host when the answer comes, so it stays right after a
    /// restart.
    /// </summary>
    VideoPlayerHelper.CheckCompletion Record => (s, a) => _answers.Add((s, a, EngineHost.Current!.Time.Elapsed));

    static IEnumerable<string> Reported() =>
        FlurryAgent.Recorded.Where(c => c.Operation == "LogEvent" && c.EventId == "Settings - ScenicVideoPlayerSupported").Select(c => c.Parameters!["Label"]);

    /// <summary>
    /// Counts answers since the test began, so the wait for a second answer has to ask for 2.
    /// </summary>
    void RunUntilAnswered(int answers = 1) => Host.RunUntil(() => _answers.Count >= answers, 600, "video probe answered");

    [Fact]
    public void ShippedClip_IsRecognised_JoinedCallsShareTheAnswer_AndItIsStored()
    {
        WriteClip(File.ReadAllBytes(ShippedClip));

        VideoPlayerHelper.CheckIsSupported(Record);
        Host.RunFrames(5);
        Assert.NotNull(FindProbe());
        // The probe is still at work after five frames, so this call joins it. Equal times below
        // show that one probe answered both.
        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered(2);
        Host.RunFrames(1);

        Assert.Equal([(true, true), (true, true)], _answers.Select(a => (a.Supported, a.Async)));
        Assert.Equal(_answers[0].Time, _answers[1].Time);
        Assert.InRange(_answers[0].Time, 0.5, 1.0);
        Assert.True(VideoPlayerHelper.IsSupported);
        Assert.Equal(1, Preferences.GetInt(VideoPlayerHelper.PlayerPrefsIsSupportedKey, -1));
        Assert.Null(FindProbe());
        // One event per caller, although a single probe ran.
        Assert.Equal(["True", "True"], Reported());
    }

    /// <summary>
    /// Looks for the live object by name. Null means that no probe was started or that it has been
    /// cleaned up.
    /// </summary>
    static SceneObject? FindProbe() =>
        EngineHost.Current!.Scenes.AllObjects().FirstOrDefault(o => o.Name == "VideoPlayerHelper_CheckIsSupported" && !o.IsDestroyed);

    [Fact]
    public void ClipInsideTheAppPackage_IsReadThroughThePackedStreamingAssets()
    {
        WriteClip(File.ReadAllBytes(ShippedClip));
        var package = Path.Combine(_run.Root, "base.apk");
        Platform.Device.Package.AppPackage.Build(AppFolders.StreamingAssets, package);
        // With the loose file gone, the package is the one place left that holds the clip.
        File.Delete(ClipPath);
        AndroidDevice.PackagePath = package;

        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered();

        Assert.True(_answers[0].Supported);
    }

    /// <summary>
    /// Frame 4 of a clip with two frames a second comes at 2.0 s, which is when the first case can
    /// succeed. The 99 lies beyond the eight frames, so that clip stays black and the answer is no
    /// after 4 s.
    /// </summary>
    [Theory]
    [InlineData(4, true, 2.0, 2.5)]
    [InlineData(99, false, 4.0, 4.5)]
    public void Sampling_EverySecondHalfForFourSeconds(int rightFromFrame, bool supported, double from, double to)
    {
        // Two frames a second: frame 4 is shown from 2 s on.
        WriteClip(VideoClip.Write(2, Enumerable.Range(0, 8).Select(i => i >= rightFromFrame ? Quarters() : Plain(Black)).ToArray()));

        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered();

        Assert.Equal((supported, true), (_answers[0].Supported, _answers[0].Async));
        Assert.InRange(_answers[0].Time, from, to);
        // A no from a full run of samples is stored too, as 0; the default of -1 would show that
        // nothing was stored.
        Assert.Equal(supported ? 1 : 0, Preferences.GetInt(VideoPlayerHelper.PlayerPrefsIsSupportedKey, -1));
    }

    /// <summary>
    /// The limit is 0.2 of a channel: 48/255 is about 0.19 and passes, 64/255 is about 0.25 and
    /// fails. The last case has the right colours with alpha 0.
    /// </summary>
    [Theory]
    [InlineData(48, 255, true)]
    [InlineData(64, 255, false)]
    [InlineData(0, 0, true)]
    public void Sampling_ToleratesLessThanAFifthPerChannel_AndIgnoresAlpha(int off, byte alpha, bool supported)
    {
        WriteClip(VideoClip.Write(2, [Quarters(off, alpha)]));

        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered();

        Assert.Equal(supported, _answers[0].Supported);
    }

    [Fact]
    public void StoredAnswer_IsSynchronousForThisVersion_AndAskedAgainAfterAnUpdate()
    {
        WriteClip(VideoClip.Write(2, [Quarters()]));
        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered();

        Restart();
        VideoPlayerHelper.CheckIsSupported(Record);
        // Read without running a frame, so the answer came inside the call.
        Assert.Equal((true, false), (_answers[1].Supported, _answers[1].Async));
        Assert.Equal(["True"], Reported());

        Restart();
        // Written after Restart, whose Setup puts the version back to 1.0.0.
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.1\"}");
        VideoPlayerHelper.CheckIsSupported(Record);
        // Still two: the stored answer no longer counts, and a probe has to run.
        Assert.Equal(2, _answers.Count);
        RunUntilAnswered(3);
        Assert.True(_answers[2].Async);
    }

    [Fact]
    public void ThrowingCompletion_IsLogged_AndTheOthersAreStillCalled()
    {
        WriteClip(VideoClip.Write(2, [Quarters()]));

        VideoPlayerHelper.CheckIsSupported(Record);
        // Stands between two good callers, to show that its exception does not keep the third from
        // its answer. It adds nothing to _answers, hence the wait for two.
        VideoPlayerHelper.CheckIsSupported((_, _) => throw new InvalidOperationException("caller broke"));
        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered(2);
        Host.RunFrames(1);

        Assert.Equal([(true, true), (true, true)], _answers.Select(a => (a.Supported, a.Async)));
        // The caller that threw is reported as well, so there are three events for two recorded
        // answers.
        Assert.Equal(["True", "True", "True"], Reported());
        Assert.Contains("VideoPlayerHelper.CheckIsSupported: caller broke", Host.Log.Lines(LogLevel.Error));

        // The stored answer comes inside the call: a throwing caller there is logged too.
        VideoPlayerHelper.CheckIsSupported((_, _) => throw new InvalidOperationException("caller broke again"));
        VideoPlayerHelper.CheckIsSupported(Record);
        Assert.Equal(3, _answers.Count);
        Assert.Contains("VideoPlayerHelper.CheckIsSupported: caller broke again", Host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void OldAndroid_IsAnsweredAtOnceAndStored()
    {
        AndroidDevice.SdkInt = 20;

        // No clip is written and no frame run: on this old system version the answer comes without
        // a probe. A null completion is accepted.
        VideoPlayerHelper.CheckIsSupported(null);

        Assert.False(VideoPlayerHelper.IsSupported);
        Assert.Equal(0, Preferences.GetInt(VideoPlayerHelper.PlayerPrefsIsSupportedKey, -1));
        Assert.Equal(["False"], Reported());
    }

    [Fact]
    public void PlayerError_AnswersFalseForThisRunOnly_AndALaterCheckRunsAgain()
    {
        // PNG bytes under the clip's name make the player report an error.
        WriteClip(PngCodec.Encode(Quarters()));

        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered();
        Host.RunFrames(1);

        Assert.Equal((false, true), (_answers[0].Supported, _answers[0].Async));
        Assert.Contains(Host.Log.Lines(LogLevel.Error), l => l.StartsWith("VideoPlayerHelper.AddVideoPlayer: errorReceived: ", StringComparison.Ordinal));
        // Nothing is stored after an error, which is what lets the second check probe again with a
        // good clip.
        Assert.False(Preferences.HasKey(VideoPlayerHelper.PlayerPrefsIsSupportedKey));
        Assert.Null(FindProbe());

        WriteClip(VideoClip.Write(2, [Quarters()]));
        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered(2);
        Assert.True(_answers[1].Supported);
    }

    [Fact]
    public void PlayerErrorMessage_IsLoggedCut()
    {
        AndroidDevice.PackagePath = Path.Combine(_run.Root, "base.apk");
        // More than four times the logged limit, so an uncut message would break the length check
        // below, which leaves room for the prefix.
        string message = "bad clip " + new string('x', 4 * NativeLog.MaxLoggedChars);
        VideoPlayer.ReadOtherUrl = (_, _) => throw new IOException(message);

        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered();

        var line = Assert.Single(Host.Log.Lines(LogLevel.Error), l => l.StartsWith("VideoPlayerHelper.AddVideoPlayer: errorReceived: ", StringComparison.Ordinal));
        Assert.Contains(NativeLog.ForLog(message)!, line, StringComparison.Ordinal);
        Assert.True(line.Length < 2 * NativeLog.MaxLoggedChars, line.Length + " characters");
    }

    /// <summary>
    /// A scene load in single mode before the clip is read leaves the probe in place, so the check answers; a probe
    /// destroyed all the same ends the check as not supported, unstored, and a later check runs again.
    /// </summary>
    [Theory]
    [InlineData("a scene load", true)]
    [InlineData("the probe destroyed", false)]
    public void ACheckWhoseProbeASceneLoadOrADestroyTakes_StillAnswers(string what, bool supported)
    {
        WriteClip(File.ReadAllBytes(ShippedClip));
        Host.Engine.Scenes.Register("next", _ => new SceneObject("Next"));

        VideoPlayerHelper.CheckIsSupported(Record);
        if (what == "a scene load") Host.Engine.Scenes.Load("next", SceneLoadMode.Single);
        else EngineObject.Destroy(FindProbe()!);
        RunUntilAnswered();
        Host.RunFrames(1);

        Assert.Equal([(supported, true)], _answers.Select(a => (a.Supported, a.Async)));
        Assert.Null(FindProbe());
        Assert.Equal(supported, Preferences.HasKey(VideoPlayerHelper.PlayerPrefsIsSupportedKey));
        // A stored yes would answer the next call at once, so a second probe is tried just for the
        // destroyed one.
        if (supported) return;
        VideoPlayerHelper.CheckIsSupported(Record);
        RunUntilAnswered(2);
        Assert.True(_answers[1].Supported);
    }

    /// <summary>A player that never gets to read its clip (its object switched off): the check answers not supported, unstored, at its time-out.</summary>
    [Fact]
    public void ACheckWhosePlayerNeverPrepares_AnswersAtItsTimeOutFromTheStart()
    {
        WriteClip(File.ReadAllBytes(ShippedClip));
        VideoPlayerHelper.CheckIsSupported(Record);
        FindProbe()!.SetActive(false);
        RunUntilAnswered();
        Host.RunFrames(1);

        Assert.Equal((false, true), (_answers[0].Supported, _answers[0].Async));
        // The check began at engine time 0, so the time of the answer is the time it waited.
        Assert.InRange(_answers[0].Time, VideoPlayerHelper.TimeOut, VideoPlayerHelper.TimeOut + 0.1);
        Assert.False(Preferences.HasKey(VideoPlayerHelper.PlayerPrefsIsSupportedKey));
        Assert.Null(FindProbe());
    }
}
