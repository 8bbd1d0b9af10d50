/*
 * Drives the game's sound manager through the static Audio class on a test host and judges it by
 * what the audio log recorded. A test prepares the catalogue, a loader or the hooks, touches the
 * manager (PlayClick and Instance both bring it up), advances frames, and then filters the log by
 * action: "oneshot" for interface sounds, "play" and "stop" for music. Time is simulated, so a
 * duration here is a number of frames times FrameSeconds. The resources folder, the log and the
 * Audio members are static state, which is why setup has to come before the first touch of the
 * manager.
 */
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using TestKit;

namespace Kelm.Services.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no two of
    /// them share a host. The initialiser runs before the constructor body, so the host exists by
    /// the time the sounds are copied.
    /// </summary>
    readonly ServiceHost _h = new();

    public SoundManagerTests()
    {
        ShippedAssets.CopyResources("Sounds");
        // Twenty frames make one second. The frame counts in the fade tests below are worked out
        // from this, so changing it moves their limits.
        _h.Host.FrameSeconds = 0.05f;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Takes a new snapshot per call and keeps the log's order. An array fetched earlier does not
    /// show later events, which is why the tests call this again after running frames.
    /// </summary>
    static AudioEvent[] Events(string action) => AudioLog.Snapshot().Where(e => e.Action == action).ToArray();

    /// <summary>
    /// Replaces the copied catalogue as a whole. Both callers write it before they first touch
    /// Audio.
    /// </summary>
    static void Catalog(string json) => File.WriteAllText(Path.Combine(Resources.Root!, "Sounds", "sounds.json"), json);

    [Fact]
    public void Clicks_CreateTheManager_AndPlayAtTheFixedLoudness()
    {
        // Asking for a category does not create the manager: there is no scene object and no event
        // until the click below.
        global::Audio.PlayOneOfCategory("Buttons");
        Assert.Null(SceneObject.Find("Audio"));
        Assert.Empty(AudioLog.Snapshot());

        global::Audio.PlayClick();
        Assert.NotNull(SceneObject.Find("Audio"));
        // One shot is played before this change and one after it, and both must come out at 0.15.
        // A volume above zero therefore does not scale a shot, while zero, further down,
        // suppresses it and leaves the count at two.
        global::Audio.InterfaceVolume = 0.5f;
        global::Audio.PlayOneOfCategory("Buttons");
        var shots = Events("oneshot");
        Assert.Equal(2, shots.Length);
        Assert.All(shots, s => Assert.Equal(0.15f, s.Volume, 5));
        Assert.All(shots, s => Assert.StartsWith("Sounds/Buttons/click", s.Subject));
        Assert.True(shots[0].Seconds > 0.05f && shots[0].Seconds < 0.1f);

        global::Audio.InterfaceVolume = 0f;
        global::Audio.PlayClick();
        Assert.Equal(2, Events("oneshot").Length);
    }

    /// <summary>A volume that is not finite or out of range, set or given by the hook, never reaches a source or a shot.</summary>
    [Theory]
    [InlineData("interface NaN")]
    [InlineData("interface infinite")]
    [InlineData("interface negative")]
    [InlineData("music NaN")]
    [InlineData("music past one")]
    [InlineData("hook NaN")]
    [InlineData("hook infinite")]
    public void VolumesNotFiniteOrOutOfRange_PlayAtAVolumeInRange(string @case)
    {
        // Plays at the untouched volumes first, so the log holds at least one shot and the check
        // over the shots at the end cannot pass on an empty list.
        global::Audio.PlayClick();
        switch (@case)
        {
            case "interface NaN": global::Audio.InterfaceVolume = float.NaN; break;
            case "interface infinite": global::Audio.InterfaceVolume = float.PositiveInfinity; break;
            case "interface negative": global::Audio.InterfaceVolume = -2f; break;
            case "music NaN": global::Audio.Volume = float.NaN; break;
            case "music past one": global::Audio.Volume = 7f; break;
            case "hook NaN": global::Audio.CustomVolume = () => float.NaN; break;
            case "hook infinite": global::Audio.CustomVolume = () => float.PositiveInfinity; break;
        }
        global::Audio.PlayClick();

        Assert.InRange(global::Audio.Volume, 0f, 1f);
        Assert.InRange(global::Audio.InterfaceVolume, 0f, 1f);
        // A bad volume may lead to a shot in range or to no shot, and both satisfy this.
        Assert.All(Events("oneshot"), s => Assert.InRange(s.Volume, 0f, 1f));
    }

    [Fact]
    public void TwoFiles_AlternateStrictly()
    {
        for (int i = 0; i < 12; i++) global::Audio.PlayClick();
        var subjects = Events("oneshot").Select(e => e.Subject).ToArray();
        Assert.Equal(2, subjects.Distinct().Count());
        // With exactly two distinct subjects, unequal neighbours leave just one possible pattern:
        // a, b, a, b and so on.
        for (int i = 1; i < subjects.Length; i++) Assert.NotEqual(subjects[i - 1], subjects[i]);
    }

    [Fact]
    public void OneFile_RepeatsAndOtherMembersOfTheCatalogAreRead()
    {
        // Mixes what a reader of the catalogue has to cope with: a list holding a number and a
        // null beside one usable name, a bare string in place of a list, and an object. The
        // unusable entries are passed over, so click2 is the sole choice and has to repeat, and
        // the object is reported in the log by its category name.
        Catalog("""{"Buttons": ["click2", 7, null], "Single": "click1", "Broken": {"x": 1}}""");
        for (int i = 0; i < 3; i++) global::Audio.PlayClick();
        Assert.Equal(Enumerable.Repeat("Sounds/Buttons/click2", 3), Events("oneshot").Select(e => e.Subject));
        Assert.True(_h.Log.Contains("category 'Broken'"));
    }

    [Fact]
    public void Music_StartsAfterSilence_AndTheTracksFollowWithoutRepeat()
    {
        _ = global::Audio.Instance;
        // Two frames are 0.1 s, still within the silence that precedes the first track.
        _h.Host.RunFrames(2);
        Assert.Empty(Events("play"));
        // Each round waits for the n-th start, shows that one more second brings no other, and
        // then stops the music so that the next round can get its track.
        for (int n = 1; n <= 4; n++)
        {
            _h.RunUntil(() => Events("play").Length == n, "track " + n);
            // The music loops: only a stop makes room for the next track.
            _h.Host.RunFrames(20);
            Assert.Equal(n, Events("play").Length);
            global::Audio.StopMusic();
        }
        var tracks = Events("play").Select(e => e.Subject).ToArray();
        Assert.All(tracks, t => Assert.StartsWith("Sounds/Background/track", t));
        for (int i = 1; i < tracks.Length; i++) Assert.NotEqual(tracks[i - 1], tracks[i]);
        Assert.Equal(3f, Events("play")[0].Seconds, 3);
    }

    [Fact]
    public void MusicRequests_EndOnTheLatest_WhateverOrderTheirLoadsFinishIn()
    {
        using var slowGate = new ManualResetEventSlim();
        // Holds the load of "slow" until the test opens the gate, while "fast" returns at once;
        // the file's content plays no part. The wait ends after 30 s by itself, so a failing test
        // cannot block the loading thread for good.
        Resources.RegisterLoader<AudioClip>(".gatedclip", file =>
        {
            if (Path.GetFileNameWithoutExtension(file) == "slow") slowGate.Wait(TimeSpan.FromSeconds(30));
            return new AudioClip(Resources.KeyOf(file), 60f);
        });
        Directory.CreateDirectory(Path.Combine(Resources.Root!, "Sounds", "Requests"));
        foreach (var name in new[] { "slow", "fast" }) File.WriteAllText(Path.Combine(Resources.Root!, "Sounds", "Requests", name + ".gatedclip"), name);
        Resources.Root = Resources.Root; // indexes the new files
        var audio = global::Audio.Instance;
        // Taken before the two requests, so the count returns to this number once both of their
        // loads have ended.
        int tasks = _h.Host.Engine.Tasks.Count;
        try
        {
            // The older request is the one held back: "fast" is asked for second but finishes
            // first, and "slow" comes in when it is already out of date.
            audio.PlaySoundInstance("Requests/slow", oneShot: false);
            audio.PlaySoundInstance("Requests/fast", oneShot: false);
            _h.RunUntil(() => Events("play").Length == 1, "the later request plays");
            slowGate.Set();
            _h.RunUntil(() => _h.Host.Engine.Tasks.Count == tasks, "the earlier load ends");
            // Gives a late start two frames in which to show up in the log before the log is
            // judged.
            _h.Host.RunFrames(2);
        }
        finally { slowGate.Set(); }

        Assert.Equal(["Sounds/Requests/fast"], Events("play").Select(e => e.Subject));
    }

    [Fact]
    public void TheManagerSwitchedOffWhileATrackLoads_PlaysMusicAgainOnceSwitchedOn()
    {
        using var slowGate = new ManualResetEventSlim();
        Resources.RegisterLoader<AudioClip>(".gatedclip", file =>
        {
            slowGate.Wait(TimeSpan.FromSeconds(30));
            return new AudioClip(Resources.KeyOf(file), 60f);
        });
        Directory.CreateDirectory(Path.Combine(Resources.Root!, "Sounds", "Requests"));
        File.WriteAllText(Path.Combine(Resources.Root!, "Sounds", "Requests", "slow.gatedclip"), "slow");
        Resources.Root = Resources.Root; // indexes the new file
        var audio = global::Audio.Instance;
        try
        {
            audio.PlaySoundInstance("Requests/slow", oneShot: false);
            // One frame lets the load get under way, so that the switch-off falls in the middle of
            // it.
            _h.Host.RunFrames(1);
            // Switched off mid-load: its task goes with it.
            audio.Enabled = false;
            _h.Host.RunFrames(2);
            // The load is let go while the manager is still off, so its answer arrives with no
            // task left to take it. A manager that still believed a load was pending would stay
            // silent after being switched on.
            slowGate.Set();
            audio.Enabled = true;
            _h.RunUntil(() => Events("play").Length > 0, "music after the switch");
        }
        finally { slowGate.Set(); }

        // The first track is one the manager chose from the catalogue, not the request that was
        // cut off.
        Assert.StartsWith("Sounds/Background/track", Events("play")[0].Subject);
    }

    [Fact]
    public void AMissingMusicClip_IsTriedAgainLessAndLessOften()
    {
        Catalog("""{"Background": ["gone"]}""");
        _ = global::Audio.Instance;
        // The number of tasks with no load running; the loop below waits for the count to fall
        // back to it after each step.
        int idle = _h.Host.Engine.Tasks.Count;
        for (int i = 0; i < 300; i++)
        {
            _h.Host.FrameSeconds = 0.1f;
            _h.Host.RunFrames(1);
            // A try loads on a pool thread: the clock stands still until it has answered, however many frames that takes here.
            _h.Host.FrameSeconds = 0f;
            _h.RunUntil(() => _h.Host.Engine.Tasks.Count == idle, "the music load");
        }
        // Thirty seconds: tries at about 0.2, 1.4, 3.6, 7.8, 16 s instead of five a second.
        int tries = _h.Log.Count("no music clip Background/gone");
        // The waits grow by about double (1.2, 2.2, 4.2, 8.2 s), so a sixth try would fall near 32
        // s, past the 30 s simulated here. The range leaves room around the expected five.
        Assert.InRange(tries, 3, 6);
    }

    [Fact]
    public void MusicSwitchedOff_FadesOutOverASecond_ThenStopsAtFullVolume()
    {
        _ = global::Audio.Instance;
        _h.RunUntil(() => Events("play").Length == 1, "music");
        bool on = false;
        global::Audio.IsMusicOn = () => on;
        // Ten frames are 0.5 s, halfway through the fade, so the volume must be strictly between
        // its ends.
        _h.Host.RunFrames(10);
        Assert.InRange(global::Audio.Volume, 0.02f, 0.98f);
        // At 22 frames, 1.1 s, the fade is over: the music has stopped once and the volume is back
        // at 1, ready for the next start.
        _h.Host.RunFrames(12);
        Assert.Single(Events("stop"));
        Assert.Equal(1f, global::Audio.Volume);
        // Two more seconds with the hook still answering false must not start another track.
        _h.Host.RunFrames(40);
        Assert.Single(Events("play"));
    }

    [Fact]
    public void AfterAResume_TheMusicFadesInTwoSecondsLater()
    {
        _ = global::Audio.Instance;
        _h.RunUntil(() => Events("play").Length == 1, "music");
        _h.Host.Engine.Pause(true);
        Assert.Equal(0f, global::Audio.Volume);
        _h.Host.Engine.Pause(false);
        // 39 frames are 1.95 s, just short of the two seconds of silence after the resume.
        _h.Host.RunFrames(39);
        Assert.Equal(0f, global::Audio.Volume);
        // 51 frames in all, 2.55 s: about half a second into the fade.
        _h.Host.RunFrames(12);
        Assert.InRange(global::Audio.Volume, 0.001f, 0.99f);
        // 63 frames, 3.15 s: the one-second fade has ended.
        _h.Host.RunFrames(12);
        Assert.Equal(1f, global::Audio.Volume);
    }

    static byte[] ShippedClip(string path) => File.ReadAllBytes(Path.Combine(ShippedAssets.ResourcesRoot, "Sounds", path + WavFormat.Extension));

    /// <summary>A bundle on disk with the shipped click as "tap" and the first track as "theme", opened from its file URL.</summary>
    AssetBundle WriteAndOpenBundle(bool themeIsAPicture = false)
    {
        var writer = new AssetBundleWriter("sounds")
            .AddFile("Clips/tap.wav", ShippedClip("Buttons/click2")).AddAsset("tap", "Clips/tap.wav");
        // Keeps the asset name "theme" but puts a picture behind it, so a lookup by name succeeds
        // and the type is what fails.
        if (themeIsAPicture) writer.AddFile("Clips/theme.png", Platform.Engine.ResourceFormats.TextureFormat.EncodePng(new Texture2D(2, 2))).AddAsset("theme", "Clips/theme.png");
        else writer.AddFile("Clips/theme.wav", ShippedClip("Background/track1")).AddAsset("theme", "Clips/theme.wav");
        var file = Path.Combine(_h.Cache, "sounds" + AssetBundle.Extension);
        writer.WriteTo(file);
        // Opening takes frames to complete, so the host has to be run before Bundle or Error can
        // be read.
        var open = AssetBundle.OpenFromUrl(new Uri(file).AbsoluteUri);
        _h.RunUntil(() => open.IsDone, "bundle open");
        return open.Bundle ?? throw new InvalidOperationException(open.Error);
    }

    [Fact]
    public void ExternalAudio_TakesTheHooksCatalogAndBundleClips_UntilTheHooksAreCleared()
    {
        var bundle = WriteAndOpenBundle();
        _ = global::Audio.Instance;
        // The catalogue says "ui/tap" while the bundle's asset is "tap", so the folder part must
        // not stop the lookup. The log then names the clip by its file in the bundle, without the
        // extension.
        global::Audio.GetExternalCatalog = () => """{"Buttons": ["ui/tap"], "Background": ["theme"]}""";
        global::Audio.GetExternalAssetBundle = () => bundle;
        // The manager already exists, so it has to be told to take up the hooks; the same call is
        // needed again after the catalogue hook is cleared.
        global::Audio.SetExternalAudio();

        global::Audio.PlayClick();
        global::Audio.PlayClick();
        Assert.Equal(["Clips/tap", "Clips/tap"], Events("oneshot").Select(e => e.Subject));
        Assert.Equal(0.08f, Events("oneshot")[0].Seconds, 3);
        _h.RunUntil(() => Events("play").Length == 1, "music from the bundle");
        Assert.Equal("Clips/theme", Events("play")[0].Subject);
        Assert.Equal(3f, Events("play")[0].Seconds, 3);

        // The bundle hook stays set. Without an external catalogue the clicks come from the
        // shipped sounds all the same.
        global::Audio.GetExternalCatalog = null;
        global::Audio.SetExternalAudio();
        global::Audio.PlayClick();
        Assert.StartsWith("Sounds/Buttons/click", Events("oneshot")[2].Subject);
    }

    [Theory]
    [InlineData("no bundle")]
    [InlineData("asset missing")]
    [InlineData("asset not a clip")]
    public void ExternalClipsTheBundleCannotGive_PlayNothing(string fault)
    {
        var bundle = WriteAndOpenBundle(themeIsAPicture: fault == "asset not a clip");
        // Sounds and music name the same unusable asset, so one row covers both paths. In the "no
        // bundle" row the bundle is built but not handed over, and "theme" has nowhere to come
        // from.
        global::Audio.GetExternalCatalog = () => fault == "asset missing"
            ? """{"Buttons": ["gone"], "Background": ["gone"]}"""
            : """{"Buttons": ["theme"], "Background": ["theme"]}""";
        if (fault != "no bundle") global::Audio.GetExternalAssetBundle = () => bundle;
        global::Audio.PlayClick();
        _h.Host.FrameSeconds = 0.1f;
        // The music load answers some frames later, unlike the click, so the test waits for its
        // log line before checking that nothing played.
        _h.RunUntil(() => _h.Log.Contains("no music clip"), "music load");
        Assert.Empty(Events("oneshot"));
        Assert.Empty(Events("play"));
        Assert.True(_h.Log.Contains("no sound clip"), fault);
    }
}
