/*
 * Loads the game's sound clips and builds the audio object that plays them. Create works in three
 * steps: it loads the clips into a dictionary by path, makes a named child for each sound through
 * AddRandom or AddSource, then binds each GameAudio event to a child by that name. The clip paths
 * and child names are plain strings written in two places each, so a change to one must be made in
 * both.
 */
using Kelm.Shardwell.UI.Controls;
using Platform.Engine;

namespace Kelm.Shardwell.App;

/// <summary>
/// The prepared game-audio object: a <see cref="GameAudio"/> whose sound events are wired, in the
/// template, to the sound sources of its children.
/// </summary>
public static class GameAudioTemplate
{
    /// <summary>The built-in clips the game plays; their lengths come from the clip files.</summary>
    public static readonly string[] Clips =
    {
        "Sounds/crack_1", "Sounds/crack_2", "Sounds/crack_3", "Sounds/crack_falling_1", "Sounds/crack_falling_2",
        "Sounds/session_start", "Sounds/session_stop", "Sounds/congratulation", "Sounds/copyright_click",
    };

    /// <summary>Builds the template; a clip missing from the built-in resources is logged and its sound stays silent.</summary>
    public static SceneObject Create()
    {
        var clips = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
        foreach (var path in Clips)
        {
            // A missing clip is stored as null rather than left out, so the lookups below still
            // find their key; a path that is not in Clips would make them throw.
            clips[path] = Resources.Load<AudioClip>(path);
            if (clips[path] is null) Log.Warning("GameAudio: no sound clip " + path);
        }
        var root = SceneObject.CreateTemplate("GameAudio");
        var audio = root.AddComponent<GameAudio>();

        AddRandom(root, "Crack", clips["Sounds/crack_1"], clips["Sounds/crack_2"], clips["Sounds/crack_3"]);
        AddRandom(root, "CrackWithFallingPieces", clips["Sounds/crack_falling_1"], clips["Sounds/crack_falling_2"]);
        AddSource(root, "StartSession", clips["Sounds/session_start"]);
        AddSource(root, "StopSession", clips["Sounds/session_stop"]);
        AddSource(root, "Congratulation", clips["Sounds/congratulation"]);
        AddSource(root, "CopyrightClick", clips["Sounds/copyright_click"]);

        // The first argument is the child's name and the type is the component played on it:
        // RandomAudio for children made by AddRandom, AudioSource for those made by AddSource.
        audio.OnCrack.AddPersistentCall("Crack", typeof(RandomAudio), nameof(RandomAudio.Play));
        audio.OnCrackWithFallingPieces.AddPersistentCall("CrackWithFallingPieces", typeof(RandomAudio), nameof(RandomAudio.Play));
        audio.OnStartSession.AddPersistentCall("StartSession", typeof(AudioSource), nameof(AudioSource.Play));
        audio.OnStopSession.AddPersistentCall("StopSession", typeof(AudioSource), nameof(AudioSource.Play));
        audio.OnCongratulation.AddPersistentCall("Congratulation", typeof(AudioSource), nameof(AudioSource.Play));
        audio.OnCopyrightClick.AddPersistentCall("CopyrightClick", typeof(AudioSource), nameof(AudioSource.Play));
        return root;
    }

    static void AddRandom(SceneObject root, string name, params AudioClip?[] clips)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<AudioSource>();
        // OfType drops the null entries, so with crack_2 missing the sound is configured with the
        // other two clips, and with none loaded it gets an empty array.
        child.AddComponent<RandomAudio>().Configure(clips.OfType<AudioClip>().ToArray(), loop: false, playOnStart: false);
    }

    static void AddSource(SceneObject root, string name, AudioClip? clip)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, false);
        // The child is made even for a null clip, so the event bound to its name still has a
        // target.
        child.AddComponent<AudioSource>().Clip = clip;
    }
}
