/*
 * Drives AudioMixer and AudioSource without sound: HeadlessHost advances time by a fixed length
 * per frame, and the tests read back either the object's state or the entries AudioLog recorded. A
 * host must exist before the objects are made, and disposing it ends the run, log subscribers
 * included. Expected times are frame counts multiplied by frameSeconds.
 */
using TestKit;

namespace Platform.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void Mixer_CurrentIsTheTargetOnceATransitionHasCompleted()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var mixer = new AudioMixer("Master", "UI", "Game");
        host.RunFrames(1);
        // One second at 0.25 s a frame: two frames reach 0.5 and four reach 1, where Current
        // changes over.
        mixer.FindSnapshot("Game")!.TransitionTo(1f);
        host.RunFrames(2);
        Assert.Equal("UI", mixer.Current!.Name);           // half way: still leaving the interface mix
        host.RunFrames(2);
        Assert.Equal(1f, mixer.TransitionProgress);
        Assert.Equal("Game", mixer.Current!.Name);
        mixer.FindSnapshot("UI")!.TransitionTo(0f);         // an instant transition is complete at once
        Assert.Equal("UI", mixer.Current!.Name);
        Assert.Equal(1f, mixer.TransitionProgress);
    }

    [Fact]
    public void Source_PlayRestarts_LoopLasts_StopRecordsOnlyWhilePlaying()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var source = new SceneObject("S").AddComponent<AudioSource>();
        // 0.35 s at 0.1 s a frame ends within the fourth frame. Three frames after the second Play
        // the source is still on, although 0.6 s have passed since the first; one more frame makes
        // 0.4 s and ends it.
        source.Clip = new AudioClip("Sounds/a", 0.35f);
        source.Play();
        host.RunFrames(3);
        source.Play();                                    // restarts: a full length from now
        host.RunFrames(3);
        Assert.True(source.IsPlaying);
        host.RunFrames(1);
        Assert.False(source.IsPlaying);
        source.Stop();                                    // already over: nothing to record
        source.Loop = true;
        source.Play();
        host.RunFrames(50);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Three plays but one stop: neither the Stop on the finished source nor the repeats of the
        // loop add an entry.
        Assert.Equal(new[] { "play Sounds/a", "play Sounds/a", "play Sounds/a", "stop Sounds/a" },
            AudioLog.Snapshot().Select(e => e.Action + " " + e.Subject));
    }

    [Fact]
    public void Source_WhoseClipIsDestroyed_IsNotPlaying_AndPlaysNothingFromIt()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var source = new SceneObject("S").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Sounds/a", 5f);
        source.Loop = true;
        source.Play();
        EngineObject.DestroyImmediate(source.Clip);
        host.RunFrames(1);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "play Sounds/a" }, AudioLog.Snapshot().Select(e => e.Action + " " + e.Subject));
    }

    [Fact]
    public void Log_SubscribersOfAnEndedRun_HearNothingOfTheNext()
    {
        var heard = new List<string>();
        // The host is disposed as this statement ends, so the subscription belongs to a run
        // already over when the next host starts.
        using (new HeadlessHost()) AudioLog.Recorded += e => heard.Add(e.Subject);
        using var host = new HeadlessHost();
        new SceneObject("S").AddComponent<AudioSource>().PlayOneShot(new AudioClip("Sounds/a", 1f));
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void Mixer_ATransitionLengthNotFiniteOrBelowNothing_IsInstant(float seconds)
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var mixer = new AudioMixer("Master", "UI", "Game");
        mixer.FindSnapshot("Game")!.TransitionTo(seconds);
        Assert.Equal("Game", mixer.Current!.Name);
        Assert.Equal(1f, mixer.TransitionProgress);
        Assert.Equal(0f, AudioLog.Snapshot().Single().Seconds);
    }

    /// <summary>
    /// Volume is clamped to 0..1 and NaN counts as silence; scale is not clamped, so 0.5 × 3
    /// records 1.5, but a scale that is not finite gives 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 1f)]
    [InlineData(-0.5f, 1f, 0f)]
    [InlineData(0.5f, float.NaN, 0f)]
    [InlineData(0.5f, float.PositiveInfinity, 0f)]
    [InlineData(0.5f, 3f, 1.5f)]
    public void Source_RecordsAFiniteLoudness_ItsVolumeHeldFromSilenceToFull(float volume, float scale, float heard)
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("S").AddComponent<AudioSource>();
        source.Volume = volume;
        source.PlayOneShot(new AudioClip("Sounds/a", 1f), scale);
        Assert.Equal(heard, AudioLog.Snapshot().Single().Volume);
    }
}
