/*
 * Checks which sounds and haptics the game's audio component gives off, and when a random clip
 * player moves on to its next clip. CreateSut clones the audio template on a headless engine; a
 * test then calls an operation or runs frames and reads the outcome from two shared records,
 * AudioLog and Haptics.Record. Each test makes its host before any scene object and keeps it until
 * the assertions are done. Clip timing is counted in simulated frames, not real time.
 */
using Kelm.Shardwell.App;
using Kelm.Shardwell.UI.Controls;
using Platform.Device;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class GameAudioTests
{
    /// <summary>
    /// The caller has to dispose the returned host.
    /// </summary>
    static (HeadlessHost Host, GameAudio Audio) CreateSut()
    {
        var host = new HeadlessHost();
        var audio = EngineObject.Instantiate(GameAudioTemplate.Create()).GetComponent<GameAudio>()!;
        return (host, audio);
    }

    /// <summary>
    /// Each play becomes owner:clip, the clip being the second part of the subject split at
    /// slashes, so Sounds/a ends in :a; a subject without a slash would throw.
    /// </summary>
    static string[] Plays() => AudioLog.Snapshot().Where(e => e.Action == "play").Select(e => $"{e.Owner}:{e.Subject.Split('/')[1]}").ToArray();

    public static TheoryData<string, string, string?> Moments => new()
    {
        // operation, expected owner of the sound (or none), expected haptic (or none)
        { nameof(GameAudio.PlayCrackSound), "Crack", "impact Medium" },
        { nameof(GameAudio.PlayCrackWithFallingPiecesSound), "CrackWithFallingPieces", "impact Heavy" },
        { nameof(GameAudio.PlayClickStatueSound), "", "impact Light" },
        { nameof(GameAudio.PlayStartSessionSound), "StartSession", null },
        { nameof(GameAudio.PlayStopSessionSound), "StopSession", null },
        { nameof(GameAudio.PlayCongratulationSound), "Congratulation", null },
        { nameof(GameAudio.PlayCopyrightClickSound), "CopyrightClick", null },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void EachMoment_PlaysOnlyItsTemplateHandler_ThenItsHaptic(string operation, string owner, string? haptic)
    {
        var (host, audio) = CreateSut();
        using var _ = host;
        // Making the clone has already recorded init, so only entries past this count belong to
        // the operation.
        var before = Haptics.Record.Count;
        typeof(GameAudio).GetMethod(operation)!.Invoke(audio, null);
        var plays = Plays();
        if (owner.Length == 0) Assert.Empty(plays);
        else Assert.Equal(owner, Assert.Single(plays).Split(':')[0]);
        var impacts = Haptics.Record.Skip(before).ToArray();
        Assert.Equal(haptic is null ? Array.Empty<string>() : new[] { haptic }, impacts);
    }

    [Fact]
    public void Clone_HandlersPointIntoTheClone_NotTheTemplate()
    {
        using var host = new HeadlessHost();
        var template = GameAudioTemplate.Create();
        var a = EngineObject.Instantiate(template).GetComponent<GameAudio>()!;
        var b = EngineObject.Instantiate(template).GetComponent<GameAudio>()!;
        // With the first clone gone, the second must still play through its own child source;
        // handlers tied to the first clone's objects would fail here.
        EngineObject.DestroyImmediate(a.SceneObject);
        b.PlayStartSessionSound();
        Assert.Equal(new[] { "StartSession:session_start" }, Plays());
        var source = b.Transform.Find("StartSession")!.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void EnableDisable_InitialisesAndReleasesHaptics()
    {
        var (host, audio) = CreateSut();
        using var _ = host;
        audio.SceneObject.SetActive(false);
        // The record is compared whole: one init from the clone becoming active, one release from
        // the call above, nothing else.
        Assert.Equal(new[] { "init", "release" }, Haptics.Record);
    }

    static RandomAudio CreateRandom(bool loop, bool playOnStart, params AudioClip[] clips)
    {
        var o = new SceneObject("Random");
        o.AddComponent<AudioSource>();
        var r = o.AddComponent<RandomAudio>();
        // Set before the first frame, which is when playOnStart takes effect.
        r.Configure(clips, loop, playOnStart);
        return r;
    }

    [Fact]
    public void RandomAudio_Looping_NextClipOnSecondSilentFrameAtTenFps()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        CreateRandom(loop: true, playOnStart: true, new AudioClip("Sounds/a", 0.25f));
        host.RunFrames(1);                                     // start: plays at t = 0.1, ends at 0.35
        var times = new List<double>();
        // Subscribed after the first frame, so the play at 0.1 is not in the list.
        AudioLog.Recorded += e => { if (e.Action == "play") times.Add(e.Time); };
        host.RunFrames(8);
        // Silent frames at 0.4 and 0.5 -> plays at 0.5 (ends 0.75); silent 0.8, 0.9 -> plays at 0.9.
        Assert.Equal(new[] { 0.5, 0.9 }, times.Select(t => Math.Round(t, 3)).ToArray());
    }

    [Fact]
    public void RandomAudio_LoopOff_PlaysOnlyWhenAsked_EmptyListDoesNothing()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var r = CreateRandom(loop: false, playOnStart: false, new AudioClip("Sounds/a", 0.1f), new AudioClip("Sounds/b", 0.1f));
        CreateRandom(loop: true, playOnStart: true);          // no clips: must not throw
        host.RunFrames(10);
        Assert.Empty(Plays());
        // No frame runs between these calls, so each Play has to start at once. If the pick is
        // even, 40 draws miss one of the two clips about once in 2^39 runs.
        for (int i = 0; i < 40; i++) r.Play();
        var picked = Plays().Select(p => p.Split(':')[1]).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { "a", "b" }, picked);
    }
}
