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
}
