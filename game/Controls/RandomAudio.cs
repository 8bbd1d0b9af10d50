using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// Plays a clip picked at random from its list on the sound source of its object; optionally once at
/// start, and optionally again and again with a 0.2 s gap of frame time.
/// </summary>
public sealed class RandomAudio : Component
{
    const float Gap = 0.2f;

    [Authored] AudioClip[] audioClips = Array.Empty<AudioClip>();
    [Authored] bool loop;
    [Authored] bool playOnStart;
    AudioSource? audioSource;
    float playerStoppedTime;

    /// <summary>Sets the template's settings.</summary>
    public void Configure(AudioClip[] clips, bool loop, bool playOnStart)
    {
        ArgumentNullException.ThrowIfNull(clips);
        audioClips = clips;
        this.loop = loop;
        this.playOnStart = playOnStart;
    }

    public IReadOnlyList<AudioClip> Clips => audioClips;

    public override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        if (playOnStart) Play();
    }

    public override void OnUpdate()
    {
        if (!loop || audioSource is null || audioSource.Clip is null || audioSource.IsPlaying) return;
        float dt = Time.DeltaTime;
        if ((playerStoppedTime < Gap && playerStoppedTime + dt >= Gap) || playerStoppedTime > Gap)
        {
            playerStoppedTime = 0f;
            Play();
        }
        else
        {
            playerStoppedTime += dt;
        }
    }

    /// <summary>Plays a uniformly chosen clip; does nothing without clips or a sound source.</summary>
    public void Play()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource is null || audioClips.Length == 0) return;
        audioSource.Clip = audioClips[EngineRandomStatic.Shared.Range(0, audioClips.Length)];
        audioSource.Play();
        playerStoppedTime = 0f;
    }
}
