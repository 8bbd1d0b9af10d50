using System.Collections;
using Kelm.MathLib;
using Platform.Engine;

/// <summary>
/// The framework's sound manager: one-shot interface sounds and looping background music chosen at random,
/// without an immediate repeat, from the built-in catalog "Sounds/sounds" (category to file names; the clip of
/// file F in category C is "Sounds/C/F"). Music restarts by itself after 0.2 s of silence.
/// </summary>
/// <remarks>
/// With <see cref="GetExternalCatalog"/> set (then <see cref="SetExternalAudio"/>), the catalog comes from the hook
/// and the clip of "C/F" is the asset named by the file name alone in the bundle <see cref="GetExternalAssetBundle"/>
/// returns.
/// </remarks>
public class Audio : Component
{
    public const string ObjectName = "Audio";
    public const string CatalogPath = "Sounds/sounds";
    public const string ButtonsCategory = "Buttons";
    public const string BackgroundCategory = "Background";
    public const float VOLUME_SCALE = 0.15f;
    const float SilenceBeforeNext = 0.2f;
    const float FirstRetryDelay = 1f, LongestRetryDelay = 60f;

    static Dictionary<string, List<string>> soundsByCategory = new(StringComparer.Ordinal);
    static Dictionary<string, int> lastIndices = new(StringComparer.Ordinal);
    [Authored] AudioSource? _backgroundSource;
    [Authored] AudioSource? _interfaceSource;
    bool playMusicAutomaticaly = true;
    AnimatedFloat volumeFade = new();
    static bool _hasAudio;
    public static Func<bool>? IsSoundsOn;
    public static Func<bool>? IsMusicOn;
    public static Func<float>? CustomVolume;
    static Audio? _instance;
    float playerStoppedTime;
    /// <summary>The external catalog's JSON text; null or empty means the built-in catalog.</summary>
    public static Func<string?>? GetExternalCatalog;
    /// <summary>The bundle the external catalog's clips load from.</summary>
    public static Func<AssetBundle?>? GetExternalAssetBundle;
    bool _useExternalAudio;
    bool musicIsLoading;
    // Counts music requests: a load that is no longer the latest request drops its clip.
    int _musicRequest;
    AudioClip? _expSound;
    float _retryDelay = FirstRetryDelay;

    static Audio()
    {
        EngineHost.RegisterRunReset(() =>
        {
            soundsByCategory = new(StringComparer.Ordinal);
            lastIndices = new(StringComparer.Ordinal);
            _hasAudio = false;
            IsSoundsOn = null; IsMusicOn = null; CustomVolume = null;
            GetExternalCatalog = null; GetExternalAssetBundle = null;
            _instance = null;
        });
    }

    public static Audio Instance
    {
        get
        {
            Launch();
            return _instance!;
        }
    }

    public static void Launch()
    {
        if (EngineObject.Exists(_instance)) return;
        if (SceneObject.FindFirst<Audio>() is { } placed)
        {
            _instance = placed;
            return;
        }
        var holder = new SceneObject(ObjectName);
        holder.AddComponent<Audio>();
        SceneObject.KeepAcrossLoads(holder);
    }

    /// <summary>The music's volume, 0 to 1: a value past either end is taken as that end, one not finite is refused with a line.</summary>
    public static float Volume
    {
        get => Instance.Music.Volume;
        set => Instance.Music.Volume = Level(value, Instance.Music.Volume, nameof(Volume));
    }

    /// <summary>The interface sounds' volume, taken as <see cref="Volume"/> is.</summary>
    public static float InterfaceVolume
    {
        get => Instance.Interface.Volume;
        set => Instance.Interface.Volume = Level(value, Instance.Interface.Volume, nameof(InterfaceVolume));
    }

    // A source's volume and a shot's loudness are levels: a fade or a scale from NaN or infinity would stay so.
    static float Level(float value, float kept, string what, float most = 1f)
    {
        if (float.IsFinite(value)) return Math.Clamp(value, 0f, most);
        Log.Warning("Audio: a " + what + " of " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is refused");
        return kept;
    }

    AudioSource Music => _backgroundSource ?? throw new InvalidOperationException("the sound manager has no music source");
    AudioSource Interface => _interfaceSource ?? throw new InvalidOperationException("the sound manager has no interface source");

    public static void PlayClick() => Instance.PlayOneOfCategory(ButtonsCategory, true);

    public static void PlayOneOfCategory(string category)
    {
        if (_hasAudio) _instance?.PlayOneOfCategory(category, true);
    }

    public static void PlayOneMusicOfCategory(string category)
    {
        if (_hasAudio) _instance?.PlayOneOfCategory(category, false);
    }

    public static void StopMusic()
    {
        if (EngineObject.Exists(_instance)) _instance!.Music.Stop();
    }

    public static void StopSound()
    {
        if (EngineObject.Exists(_instance)) _instance!.Interface.Stop();
    }

    public static void SetExternalAudio() => Instance.Reload();

    public override void OnCreate()
    {
        if (GetComponent<AudioSource>() is null)
        {
            _backgroundSource = AddComponent<AudioSource>();
            _backgroundSource.Loop = true;
            _interfaceSource = AddComponent<AudioSource>();
        }
        if (GetComponent<AudioListener>() is null) AddComponent<AudioListener>();
        volumeFade = new AnimatedFloat();
        _instance = this;
        Prepare();
    }

    public void Prepare()
    {
        _hasAudio = true;
        Reload();
        if (!(IsMusicOn is { } musicOn && !musicOn())) Music.Volume = 1f;
    }

    /// <summary>
    /// Reads the catalog afresh: the external hook's text when it gives one, else the built-in catalog. A catalog
    /// that is missing or malformed is logged and leaves no sounds.
    /// </summary>
    public void Reload()
    {
        lastIndices = new(StringComparer.Ordinal);
        soundsByCategory = new(StringComparer.Ordinal);
        var text = GetExternalCatalog?.Invoke();
        // Cleared when the hook gives nothing, so built-in names are never looked up in a bundle.
        _useExternalAudio = !string.IsNullOrEmpty(text);
        if (!_useExternalAudio) text = Resources.Load<TextAsset>(CatalogPath)?.Text;
        if (text is null)
        {
            Log.Error("Audio: no sound catalog at " + CatalogPath);
            return;
        }
        if (!Json.TryDeserialize(text, out var parsed) || parsed is not Dictionary<string, object?> catalog)
        {
            Log.Error(_useExternalAudio ? "Audio: the external sound catalog is not a JSON object" : "Audio: the sound catalog is not a JSON object");
            return;
        }
        foreach (var (category, files) in catalog)
        {
            switch (files)
            {
                case List<object?> list: soundsByCategory[category] = list.OfType<string>().ToList(); break;
                case string one: soundsByCategory[category] = new List<string> { one }; break;
                default: Log.Error("Audio: category '" + category + "' of the sound catalog is no list of files"); break;
            }
        }
    }

    /// <summary>Plays one file of the category; the file played last in it is never chosen twice in a row.</summary>
    public void PlayOneOfCategory(string category, bool oneShot)
    {
        if (!soundsByCategory.TryGetValue(category, out var files) || files.Count == 0) return;
        var random = EngineRandomStatic.Shared;
        int index;
        if (files.Count == 1 || !lastIndices.TryGetValue(category, out var last) || last >= files.Count)
            index = random.Range(0, files.Count);
        else
        {
            int r = random.Range(0, files.Count - 1);
            index = r < last ? r : r + 1;
        }
        lastIndices[category] = index;
        (_instance ?? this).PlaySoundInstance(category + "/" + files[index], oneShot);
    }

    public void PlaySoundInstance(string name, bool oneShot)
    {
        if (!oneShot)
        {
            if (IsMusicOn is { } musicOn && !musicOn()) return;
            StartTask(LoadMusic(name));
            return;
        }
        if (IsSoundsOn is { } soundsOn && !soundsOn()) return;
        if (Interface.Volume == 0f) return;
        _expSound = LoadSound(name);
        if (_expSound is null)
        {
            Log.Warning("Audio: no sound clip " + name);
            return;
        }
        // The scale cancels the source's volume: one-shots always play at VOLUME_SCALE unless a hook says otherwise.
        Interface.PlayOneShot(_expSound, CustomVolume is { } custom ? Level(custom(), VOLUME_SCALE, nameof(CustomVolume), float.MaxValue) : VOLUME_SCALE / Interface.Volume);
    }

    public AudioClip? LoadSound(string soundPath) =>
        _useExternalAudio ? GetExternalAssetBundle?.Invoke()?.LoadAsset<AudioClip>(FileNameOf(soundPath)) : Resources.Load<AudioClip>("Sounds/" + soundPath);

    public IEnumerator LoadMusic(string musicPath)
    {
        musicIsLoading = true;
        int mine = ++_musicRequest;
        // However the load ends, a stopped task too (the manager switched off meanwhile), the latest one frees the next track.
        try
        {
            ResourceRequest? request;
            if (!_useExternalAudio) request = Resources.LoadAsync<AudioClip>("Sounds/" + musicPath, 1);
            else request = GetExternalAssetBundle?.Invoke()?.LoadAssetAsync(FileNameOf(musicPath), typeof(AudioClip));
            while (request is { IsDone: false }) yield return null;
            if (mine != _musicRequest) yield break;
            var clip = request?.Asset as AudioClip;
            Music.Clip = clip;
            Music.Play();
            playerStoppedTime = 0f;
            if (clip is null)
            {
                // A missing clip stays missing: wait before the silence rule tries again, longer each time.
                Log.Warning($"Audio: no music clip {musicPath}; next try in {_retryDelay:0.#} s");
                playerStoppedTime = -_retryDelay;
                _retryDelay = Math.Min(_retryDelay * 2f, LongestRetryDelay);
            }
            else _retryDelay = FirstRetryDelay;
        }
        finally
        {
            if (mine == _musicRequest) musicIsLoading = false;
        }
    }

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        bool musicOn = IsMusicOn?.Invoke() ?? true;
        if (musicOn && !Music.IsPlaying)
        {
            bool silentLongEnough = playerStoppedTime < SilenceBeforeNext && playerStoppedTime + dt >= SilenceBeforeNext
                                    || playerStoppedTime > SilenceBeforeNext;
            if (silentLongEnough && soundsByCategory.TryGetValue(BackgroundCategory, out var tracks) && tracks.Count > 0)
            {
                playerStoppedTime = 0f;
                StartPlaying();
            }
            else playerStoppedTime += dt;
        }
        else if (!musicOn && Music.IsPlaying && !volumeFade.Processing) StopPlaying();

        if (volumeFade.Processing)
        {
            var v = volumeFade.Update(dt);
            // The step that ends a fade runs its finish action, which sets the volume itself.
            if (volumeFade.Processing) Music.Volume = v;
        }
        if (!musicOn) playerStoppedTime = 0f;
    }

    public void StartPlaying()
    {
        volumeFade.OnFinish = null;
        volumeFade.StopAnimation();
        Music.Volume = 1f;
        PlayNextMusic();
    }

    public void PlayNextMusic()
    {
        if (musicIsLoading || !playMusicAutomaticaly) return;
        PlayOneOfCategory(BackgroundCategory, false);
    }

    public void StopPlaying()
    {
        volumeFade.OnFinish = TurnSoundOff;
        volumeFade.StartAnimation(0.01f, Music.Volume, Curve.NonLinear, 1f);
    }

    public void TurnSoundOff()
    {
        volumeFade.OnFinish = null;
        Music.Volume = 1f;
        Music.Stop();
    }

    public void FadeIn()
    {
        volumeFade.OnFinish = null;
        volumeFade.StartAnimation(1f, 0f, Curve.NonLinear, 1f);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) Music.Volume = 0f;
        else if (Music.Volume == 0f) StartTask(After(2f, FadeIn));
    }

    /// <summary>The part after the last "/": external clips are named by their file name alone.</summary>
    static string FileNameOf(string name) => name[(name.LastIndexOf('/') + 1)..];

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
