using Kelm.Shardwell.UI.Controls;
using Platform.Engine;

namespace Kelm.Shardwell.App;

/// <summary>
/// The prepared game-audio object: a <see cref="GameAudio"/> whose sound events are wired, in the
/// template, to the sound sources of its children.
/// </summary>
public static class GameAudioTemplate
{
    /// <summary>Clip paths and lengths in seconds.</summary>
    public static readonly (string Path, float Length)[] Clips =
    {
        ("Sounds/crack_1", 0.35f), ("Sounds/crack_2", 0.40f), ("Sounds/crack_3", 0.30f),
        ("Sounds/crack_falling_1", 0.9f), ("Sounds/crack_falling_2", 1.1f),
        ("Sounds/session_start", 1.2f), ("Sounds/session_stop", 0.8f),
        ("Sounds/congratulation", 2.5f), ("Sounds/copyright_click", 0.2f),
    };

    public static SceneObject Create()
    {
        var clips = Clips.ToDictionary(c => c.Path, c => new AudioClip(c.Path, c.Length), StringComparer.Ordinal);
        var root = SceneObject.CreateTemplate("GameAudio");
        var audio = root.AddComponent<GameAudio>();

        AddRandom(root, "Crack", clips["Sounds/crack_1"], clips["Sounds/crack_2"], clips["Sounds/crack_3"]);
        AddRandom(root, "CrackWithFallingPieces", clips["Sounds/crack_falling_1"], clips["Sounds/crack_falling_2"]);
        AddSource(root, "StartSession", clips["Sounds/session_start"]);
        AddSource(root, "StopSession", clips["Sounds/session_stop"]);
        AddSource(root, "Congratulation", clips["Sounds/congratulation"]);
        AddSource(root, "CopyrightClick", clips["Sounds/copyright_click"]);

        audio.OnCrack.AddPersistentCall("Crack", typeof(RandomAudio), nameof(RandomAudio.Play));
        audio.OnCrackWithFallingPieces.AddPersistentCall("CrackWithFallingPieces", typeof(RandomAudio), nameof(RandomAudio.Play));
        audio.OnStartSession.AddPersistentCall("StartSession", typeof(AudioSource), nameof(AudioSource.Play));
        audio.OnStopSession.AddPersistentCall("StopSession", typeof(AudioSource), nameof(AudioSource.Play));
        audio.OnCongratulation.AddPersistentCall("Congratulation", typeof(AudioSource), nameof(AudioSource.Play));
        audio.OnCopyrightClick.AddPersistentCall("CopyrightClick", typeof(AudioSource), nameof(AudioSource.Play));
        return root;
    }

    static void AddRandom(SceneObject root, string name, params AudioClip[] clips)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<AudioSource>();
        child.AddComponent<RandomAudio>().Configure(clips, loop: false, playOnStart: false);
    }

    static void AddSource(SceneObject root, string name, AudioClip clip)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<AudioSource>().Clip = clip;
    }
}
