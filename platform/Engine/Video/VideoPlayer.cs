namespace Platform.Engine;

public enum VideoAudioOutputMode { None, Direct }

/// <summary>
/// Plays a clip file, given by URL, into a render texture. Only clips of the engine's frame format play (see
/// <see cref="VideoClip"/>); any other file, or one that cannot be read, raises <see cref="ErrorReceived"/>.
/// </summary>
/// <remarks>
/// <see cref="Prepare"/> reads the clip in the player's next update and then raises <see cref="PrepareCompleted"/>
/// or <see cref="ErrorReceived"/>, on the main thread, never inside the call. Playback follows the scaled frame
/// time; a clip that is not looping holds its last frame. Headless, there is no sound whatever the audio mode.
/// </remarks>
public sealed class VideoPlayer : Component
{
    enum State { Idle, Preparing, Prepared, Failed }

    State _state;
    bool _playAfterPrepare;
    VideoClip? _clip;
    int _shown = -1;

    /// <summary>
    /// Reads the bytes of a URL that is neither a plain path nor a "file:" URL (the device installs its reader
    /// for packed streaming assets); null when it cannot. The second argument is the most bytes a clip may have: a
    /// longer one is refused with an <see cref="IOException"/> before it is read whole.
    /// </summary>
    public static Func<string, long, byte[]?>? ReadOtherUrl { get; set; }

    /// <summary>
    /// A plain path, a "file:" URL, or another URL that <see cref="ReadOtherUrl"/> reads. Another URL stops the
    /// player and drops the clip read for the last, so the next prepare (or play) reads the new one.
    /// </summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (string.Equals(value, _url, StringComparison.Ordinal)) return;
            _url = value;
            IsPlaying = false;
            Time = 0;
            _clip = null;
            _shown = -1;
            // A read still to come reads the new URL; a clip read or refused is the old one's.
            if (_state is State.Prepared or State.Failed) _state = State.Idle;
        }
    }

    string? _url;
    public RenderTexture? TargetTexture { get; set; }
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;
    public bool IsLooping { get; set; }

    public bool IsPrepared => _state == State.Prepared;
    /// <summary>The clip's frame size once prepared; 0 before.</summary>
    public int Width => _clip?.Width ?? 0;
    public int Height => _clip?.Height ?? 0;
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds played.</summary>
    public double Time { get; private set; }
    /// <summary>The index of the frame shown; −1 before the first.</summary>
    public int Frame => _shown;
    /// <summary>The current frame: the render target when there is one, else the decoded frame.</summary>
    public Texture2D? Texture => TargetTexture ?? (_shown >= 0 ? _clip!.Frames[_shown] : null);

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public void Prepare()
    {
        if (_state is State.Idle or State.Failed) _state = State.Preparing;
    }

    /// <summary>Plays from the current time; prepares first when needed.</summary>
    public void Play()
    {
        if (_state == State.Prepared) { StartPlaying(); return; }
        _playAfterPrepare = true;
        Prepare();
    }

    public void Stop()
    {
        // Also a play asked for before the clip was read.
        _playAfterPrepare = false;
        IsPlaying = false;
        Time = 0;
    }

    public override void OnUpdate()
    {
        if (_state == State.Preparing) Load();
        else if (IsPlaying) Advance(Platform.Engine.Time.DeltaTime);
    }

    void Load()
    {
        string? error = null;
        try
        {
            var bytes = ReadUrl(Url) ?? throw new IOException("can't read " + Url);
            _clip = VideoClip.Read(bytes);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or UriFormatException)
        {
            error = e.Message;
        }

        if (error is not null)
        {
            _state = State.Failed;
            _playAfterPrepare = false;
            Subscribers.CallEach(ErrorReceived, listener => listener(this, error), "VideoPlayer");
            return;
        }
        _state = State.Prepared;
        var clip = _clip;
        // One listener's throw neither hides the news from the others nor leaves the asked-for playback unstarted.
        Subscribers.CallEach(PrepareCompleted, listener => listener(this), "VideoPlayer");
        // A listener may have stopped or destroyed the player, or asked for another clip, whose own play then waits for it.
        if (IsDestroyed || !ReferenceEquals(_clip, clip)) return;
        if (_playAfterPrepare && !IsPlaying) StartPlaying();
        _playAfterPrepare = false;
    }

    /// <summary>The bytes of a clip URL, no more than <see cref="VideoClip.MaxFileBytes"/>; null when nothing reads it.</summary>
    internal static byte[]? ReadUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        long cap = VideoClip.MaxFileBytes;
        if (!url.Contains("://", StringComparison.Ordinal)) return ReadFile(url, cap);
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadFile(new Uri(url).LocalPath, cap);
        return ReadOtherUrl?.Invoke(url, cap);
    }

    // A file past the cap is refused before it is read; a path that is no regular file (a device, a pipe) is refused.
    static byte[] ReadFile(string path, long cap) => CappedRead.ReadFile(path, cap, () => new IOException("clip too large"));

    void StartPlaying()
    {
        IsPlaying = true;
        Show(FrameAt(Time));
    }

    void Advance(float seconds)
    {
        Time += seconds;
        if (Time >= _clip!.Length)
        {
            if (IsLooping) Time %= _clip.Length;
            else { Time = _clip.Length; IsPlaying = false; }
        }
        Show(FrameAt(Time));
    }

    int FrameAt(double time) => Math.Min((int)(time * _clip!.FrameRate), _clip.Frames.Count - 1);

    void Show(int index)
    {
        if (index == _shown) return;
        _shown = index;
        if (TargetTexture is not null) GL.Blit(_clip!.Frames[index], TargetTexture);
    }
}
