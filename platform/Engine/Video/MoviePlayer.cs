using System.Diagnostics;
using System.Net.Http;

namespace Platform.Engine;

/// <summary>What the full-screen player shows over the movie.</summary>
public enum MovieControlMode { Full, Minimal, CancelOnInput, Hidden }

/// <summary>How the movie's frames are fitted to the screen.</summary>
public enum MovieScalingMode { None, AspectFit, AspectFill, Fill }

/// <summary>How a full-screen movie ended; <see cref="None"/> while it plays, <see cref="Quit"/> when the app quit under it.</summary>
public enum MovieEnd { None, Finished, BackKey, Touch, Error, Quit }

/// <summary>One full-screen movie: what it was asked to play and what it showed.</summary>
public sealed class MoviePlayback
{
    readonly List<int> _frames = new();

    internal MoviePlayback(string url, Color background, MovieControlMode controls, MovieScalingMode scaling)
    {
        Url = url; Background = background; ControlMode = controls; ScalingMode = scaling;
    }

    public string Url { get; }
    public Color Background { get; }
    public MovieControlMode ControlMode { get; }
    public MovieScalingMode ScalingMode { get; }
    /// <summary>The clip while the movie plays; null before it is read, and once the movie has ended (its record stays).</summary>
    public VideoClip? Clip { get; internal set; }
    /// <summary>The clip's frame size once read; 0 before.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>Where the frames were drawn, in screen pixels (origin bottom-left); the rest is the background.</summary>
    public Rect Viewport { get; internal set; }
    /// <summary>The indexes of the frames shown, in the order shown.</summary>
    public IReadOnlyList<int> FramesShown => _frames;
    /// <summary>Seconds of the clip played.</summary>
    public double Time { get; internal set; }
    public MovieEnd End { get; internal set; }
    /// <summary>Why it could not play; empty otherwise.</summary>
    public string Error { get; internal set; } = "";
    public bool IsPlaying => End == MovieEnd.None;
    /// <summary>Ends with the read of the clip (a movie that ends cancels it), which it does not hold; <see cref="ReadStatus"/> then says how.</summary>
    internal Task? ReadEnd { get; set; }
    internal TaskStatus ReadStatus { get; set; }

    internal void Show(int frame)
    {
        if (_frames.Count == 0 || _frames[^1] != frame) _frames.Add(frame);
    }
}

/// <summary>
/// The device's full-screen movie player. While a movie is in front the game does not run, as under a device's
/// player: each frame only reads input and advances the movie on real time, and the game's clock stands still.
/// The movie returns to the game at its end, on the back key, or on a tap unless the controls are hidden; a quit ends
/// it too, and a movie that ends drops the download of its clip. The game never sees a touch the movie saw
/// (<see cref="MovieFingers"/>).
/// </summary>
/// <remarks>
/// Only clips of the engine's frame format play (<see cref="VideoClip"/>), from the URLs <see cref="VideoPlayer"/>
/// reads and from "http:"/"https:" URLs. The clip is read off the main thread; a read that fails, a server that
/// does not answer within <see cref="AnswerTimeout"/> or stops sending for as long, a body that takes longer from its
/// headers on than <see cref="DownloadTimeout"/> and the time the bytes that came take at <see cref="DownloadRate"/>, and
/// bytes that are no clip end the movie with the error logged.
/// </remarks>
public static class MoviePlayer
{
    /// <summary>The longest wait for a server's headers, and for its next bytes after that.</summary>
    public static TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The longest a body may take from its headers on, however steadily the server sends, on top of the time the bytes
    /// that came take at <see cref="DownloadRate"/>.
    /// </summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The slowest steady link, in bytes a second, a download is given time for: from the headers on, the bytes that came
    /// at this rate, on top of <see cref="DownloadTimeout"/>, whatever length the server announced. Zero gives none.
    /// </summary>
    public static long DownloadRate { get; set; } = DefaultDownloadRate;

    const long DefaultDownloadRate = 16 << 10;

    /// <summary>The movies <see cref="Played"/> keeps, the newest: a long run plays one per news video opened.</summary>
    public const int MaxPlayed = 32;

    static readonly List<MoviePlayback> History = new();

    static MoviePlayer() => EngineHost.RegisterRunReset(() =>
    {
        lock (History) History.Clear();
        AnswerTimeout = TimeSpan.FromSeconds(10);
        DownloadTimeout = TimeSpan.FromSeconds(60);
        DownloadRate = DefaultDownloadRate;
    });

    /// <summary>The movies of this run, oldest first: the newest <see cref="MaxPlayed"/>.</summary>
    public static IReadOnlyList<MoviePlayback> Played { get { lock (History) return History.ToArray(); } }

    /// <summary>The movie in front, if any.</summary>
    public static MoviePlayback? Current => EngineHost.Current?.Movie?.Playback;

    public static bool IsPlaying => Current is not null;

    /// <summary>Puts a movie in front of the game from the next frame on; on the main thread.</summary>
    public static MoviePlayback PlayFullScreen(string url, Color background, MovieControlMode controlMode, MovieScalingMode scalingMode)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        var playback = new MoviePlayback(url ?? "", background, controlMode, scalingMode);
        lock (History)
        {
            if (History.Count == MaxPlayed) History.RemoveAt(0);
            History.Add(playback);
        }
        if (host.Movie is not null) Fail(playback, "a movie is already playing");
        else if (string.IsNullOrEmpty(url)) Fail(playback, "no URL");
        else host.ShowMovie(new Showing(playback, url, host.Screen));
        return playback;
    }

    static void Fail(MoviePlayback playback, string error)
    {
        playback.Error = error;
        playback.End = MovieEnd.Error;
        Log.Error($"MoviePlayer: can't play '{playback.Url}': {error}");
    }

    static Task<VideoClip> Read(string url, CancellationToken gone) => Task.Run(async () =>
    {
        byte[] bytes = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? await Download(new Uri(url), gone).ConfigureAwait(false)
            : VideoPlayer.ReadUrl(url) ?? throw new IOException("can't read " + url);
        return VideoClip.Read(bytes, gone);
    }, gone);

    static async Task<byte[]> Download(Uri uri, CancellationToken gone)
    {
        var (timeout, whole, rate) = (AnswerTimeout, DownloadTimeout, DownloadRate);
        long cap = VideoClip.MaxFileBytes;
        // From the headers on, the whole limit grows by the time the bytes that came take at the floor rate: a clip of
        // some MiB still comes over a slow link, and a body far slower than that ends near the whole limit, whatever
        // length it announced.
        TimeSpan Limit(long bytes) => rate <= 0 ? whole
            : whole.TotalSeconds + (double)bytes / rate is var seconds && seconds < TimeSpan.MaxValue.TotalSeconds ? TimeSpan.FromSeconds(seconds) : TimeSpan.MaxValue;
        var limit = whole;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(gone);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
        try
        {
            stall.CancelWithin(timeout);
            using var response = await WebClient.Shared.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new IOException($"HTTP {(int)response.StatusCode}");
            long announced = response.Content.Headers.ContentLength ?? 0;
            if (announced > cap) throw new IOException("clip too large");
            var started = Stopwatch.StartNew();
            deadline.CancelWithin(limit);
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            // An announced length sizes the first buffer up to a few MiB, the rest grows as bytes come; none grows past the cap.
            return await CappedRead.ReadAllAsync(body, announced, cap, () => new IOException("clip too large"), read =>
            {
                stall.CancelWithin(timeout);
                if (read == 0 || rate <= 0) return;
                limit = Limit(read);
                deadline.CancelWithin(limit - started.Elapsed);
            }, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !gone.IsCancellationRequested)
        {
            throw new IOException($"the download took longer than {limit.TotalSeconds:0.#} s");
        }
    }

    /// <summary>The frame rectangle for a clip of <paramref name="width"/> × <paramref name="height"/> on the screen.</summary>
    public static Rect Fit(int width, int height, int screenWidth, int screenHeight, MovieScalingMode mode)
    {
        float sx = (float)screenWidth / width, sy = (float)screenHeight / height;
        (float w, float h) = mode switch
        {
            MovieScalingMode.AspectFit => (width * MathF.Min(sx, sy), height * MathF.Min(sx, sy)),
            MovieScalingMode.AspectFill => (width * MathF.Max(sx, sy), height * MathF.Max(sx, sy)),
            MovieScalingMode.Fill => ((float)screenWidth, (float)screenHeight),
            _ => ((float)width, (float)height),
        };
        return new Rect((screenWidth - w) / 2f, (screenHeight - h) / 2f, w, h);
    }

    /// <summary>A movie in front of one host's game.</summary>
    internal sealed class Showing
    {
        readonly CancellationTokenSource _gone = new();
        readonly Task<VideoClip> _read;
        readonly ScreenState _screen;
        readonly HashSet<int> _touched = new();
        bool _backDown;

        internal Showing(MoviePlayback playback, string url, ScreenState screen)
        {
            Playback = playback; _screen = screen;
            _read = Read(url, _gone.Token);
            playback.ReadEnd = _read.ContinueWith(t => playback.ReadStatus = t.Status, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
                System.Threading.Tasks.TaskScheduler.Default);
            // A read dropped with its movie ends unobserved.
            _read.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, System.Threading.Tasks.TaskScheduler.Default);
        }

        internal MoviePlayback Playback { get; }

        /// <summary>One frame of the movie; false once it has returned to the game.</summary>
        internal bool Step(float seconds)
        {
            // Only a back key that went down under the movie ends it: the release of one pressed before is not a press.
            if (Input.GetKeyDown(KeyCode.Escape)) _backDown = true;
            if (_backDown && Input.GetKeyUp(KeyCode.Escape)) return Stop(MovieEnd.BackKey);
            if (TakesTouch()) return Stop(MovieEnd.Touch);
            if (Playback.Clip is not { } clip)
            {
                if (!_read.IsCompleted) return true;
                if (!_read.IsCompletedSuccessfully)
                {
                    // A time-out cancels the read: the task ends cancelled, with no exception to tell.
                    var e = _read.Exception?.GetBaseException();
                    Fail(Playback, e is null or OperationCanceledException ? "the server did not answer" : e.Message);
                    return Stop(MovieEnd.Error);
                }
                clip = Playback.Clip = _read.Result;
                (Playback.Width, Playback.Height) = (clip.Width, clip.Height);
                Playback.Viewport = Fit(clip.Width, clip.Height, _screen.Width, _screen.Height, Playback.ScalingMode);
                Playback.Show(0);
                return true;
            }
            Playback.Time += seconds;
            if (Playback.Time >= clip.Length)
            {
                Playback.Time = clip.Length;
                return Stop(MovieEnd.Finished);
            }
            Playback.Show(Math.Min((int)(Playback.Time * clip.FrameRate), clip.Frames.Count - 1));
            return true;
        }

        /// <summary>Returns to the game; a download or decode still running is dropped, and so are the clip's frames.</summary>
        internal bool Stop(MovieEnd end)
        {
            Playback.End = end;
            Playback.Clip = null;
            _gone.Cancel();
            return false;
        }

        // A tap ends the movie unless the controls are hidden; only a finger that went down under the movie counts,
        // so the release of the press that opened it does not close it, and the game never sees half a tap.
        bool TakesTouch()
        {
            if (Playback.ControlMode == MovieControlMode.Hidden) return false;
            foreach (var touch in TouchInput.Touches)
            {
                if (touch.Phase == TouchPhase.Began) _touched.Add(touch.FingerId);
                else if (touch.Phase == TouchPhase.Ended && _touched.Remove(touch.FingerId)) return true;
            }
            return false;
        }
    }
}

public sealed partial class EngineHost
{
    readonly MovieFingers _movieFingers = new();

    /// <summary>The full-screen movie in front of the game, if any.</summary>
    internal MoviePlayer.Showing? Movie { get; private set; }

    internal void ShowMovie(MoviePlayer.Showing movie)
    {
        Movie = movie;
        _movieFingers.MovieStarts();
    }

    // The movie's frame; once it ends the game's frames run again.
    void StepMovie(float deltaSeconds)
    {
        if (Movie!.Step(deltaSeconds)) return;
        Movie = null;
        // A key still held was pressed at the player, so the game never sees it released.
        ScriptedInput.Peek()?.Forget();
    }

    void EndMovieOnQuit()
    {
        Movie?.Stop(MovieEnd.Quit);
        Movie = null;
    }
}
