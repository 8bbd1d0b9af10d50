/*
 * Runs a particle system, an audio mixer and an audio source on a headless host with a fixed frame
 * length, then reads back their state and what they recorded. Expected values follow from the
 * number of frames times that length.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

/// <summary>The recorded stand-ins the scene uses: particle emission over time and mixer transitions.</summary>
public class SceneEffectsTests
{
    [Fact]
    public void ParticleSystem_EmitsRateOverTimeWhilePlaying_AndRecordsChanges()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var ps = new SceneObject("Confetti").AddComponent<ParticleSystem>();
        ps.EmissionRate = 10f;
        host.RunFrames(10);                       // 1 s at 10 per second
        ps.Stop();
        host.RunFrames(10);
        ps.EmissionRate = 3000f;
        ps.Play();
        host.RunFrames(1);
        ps.Emit(5);
        // One second at 10 gives 10, the stopped second gives nothing, one frame of 0.1 s at 3000
        // gives 300, and the burst adds 5.
        Assert.Equal(10 + 300 + 5, ps.EmittedCount);
        // The first "play" has no call in this test: the system starts playing by itself, before
        // its rate is set.
        Assert.Equal(new[] { "play", "rate 10", "stop", "rate 3000", "play", "emit 5" }, ps.Record);
    }

    [Fact]
    public void MixerSnapshot_TransitionIsRecordedAndTimed()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var mixer = new AudioMixer("Master", "UI", "Game");
        Assert.Equal("UI", mixer.Current!.Name);
        host.RunFrames(1);
        mixer.FindSnapshot("Game")!.TransitionTo(1f);
        host.RunFrames(2);
        // Two frames of 0.25 s are half of the one-second transition.
        Assert.Equal(0.5f, mixer.TransitionProgress, 3);
        host.RunFrames(4);
        // Six frames make 1.5 s, but progress stops at 1.
        Assert.Equal(1f, mixer.TransitionProgress);
        var e = Assert.Single(AudioLog.Snapshot());
        Assert.Equal(("transition", "Master", "Game", 1f), (e.Action, e.Owner, e.Subject, e.Seconds));
        Assert.Null(mixer.FindSnapshot("Missing"));
    }

    [Fact]
    public void AudioSource_PlaysForTheClipLength()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var source = new SceneObject("S").AddComponent<AudioSource>();
        source.Play();                            // no clip: nothing
        Assert.False(source.IsPlaying);
        source.Clip = new AudioClip("Sounds/x", 0.25f);
        source.Play();
        host.RunFrames(2);
        // 0.2 s have passed of 0.25 s; the next frame reaches 0.3 s and ends it.
        Assert.True(source.IsPlaying);
        host.RunFrames(1);
        Assert.False(source.IsPlaying);
        source.PlayOneShot(new AudioClip("Sounds/y", 1f));
        // A one-shot is logged but does not make the source count as playing.
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "play Sounds/x", "oneshot Sounds/y" }, AudioLog.Snapshot().Select(a => a.Action + " " + a.Subject));
    }
}
