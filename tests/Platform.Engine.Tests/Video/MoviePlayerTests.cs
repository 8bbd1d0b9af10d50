using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Video;

public sealed class MoviePlayerTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    sealed class Game : Component
    {
        public int Updates;
        public bool SawInput;

        public override void OnUpdate()
        {
            Updates++;
            SawInput |= TouchInput.TouchCount > 0 || Platform.Engine.Input.GetKeyUp(KeyCode.Escape);
        }
    }

    static Texture2D Solid(byte r)
    {
        var t = new Texture2D(16, 9);
        Array.Fill(t.Pixels, new Color32(r, 0, 0));
        return t;
    }

    // Four frames at 10 per second: 0.4 s of movie.
    string ClipFile(int frames = 4)
    {
        var path = Path.Combine(_host.Folders!.Path, "clip.bin");
        File.WriteAllBytes(path, VideoClip.Write(10, Enumerable.Range(0, frames).Select(i => Solid((byte)(40 * i))).ToArray()));
        return path;
    }

    MoviePlayback Play(string url, MovieControlMode controls = MovieControlMode.Full) =>
        MoviePlayer.PlayFullScreen(url, Color.Black, controls, MovieScalingMode.AspectFit);

    [Fact]
    public void AMovie_HoldsTheGameAndItsClock_ShowsEveryFrameFitted_AndReturnsAtItsEnd()
    {
        var game = new SceneObject("game").AddComponent<Game>();
        _host.RunFrames(2);
        int updates = game.Updates;
        double gameTime = _host.Engine.Time.Elapsed;

        var movie = Play(new Uri(ClipFile()).AbsoluteUri);
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended", 600);

        Assert.Equal(MovieEnd.Finished, movie.End);
        Assert.Equal([0, 1, 2, 3], movie.FramesShown);
        Assert.Equal((updates, gameTime), (game.Updates, _host.Engine.Time.Elapsed));
        // 16 × 9 on the 1080 × 1920 portrait screen: the full width, centred in height.
        Assert.Equal(new Rect(0, 656.25f, 1080, 607.5f), movie.Viewport);
        Assert.Equal((Color.Black, MovieControlMode.Full), (movie.Background, movie.ControlMode));
        Assert.Same(movie, MoviePlayer.Played.Single());

        _host.RunFrames(1);
        Assert.Equal(updates + 1, game.Updates);
        Assert.True(_host.Engine.Time.Elapsed > gameTime);
    }

    [Fact]
    public void TheBackKey_OrATapOnTheControls_ReturnsToTheGame_WhichSeesNeitherInput()
    {
        var clip = ClipFile(600);
        var game = new SceneObject("game").AddComponent<Game>();
        var keys = ScriptedInput.For(_host.Engine);
        var touches = new ScriptedTouches(_host.Engine);

        var back = Play(clip);
        _host.RunUntilWithIo(() => back.FramesShown.Count > 1, "movie playing", 600);
        keys.Tap(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.Equal(MovieEnd.BackKey, back.End);
        Assert.False(MoviePlayer.IsPlaying);

        var hidden = Play(clip, MovieControlMode.Hidden);
        _host.RunUntilWithIo(() => hidden.Clip is not null, "movie read", 600);
        Tap(touches);
        Assert.True(hidden.IsPlaying, "without controls a tap does nothing");
        keys.Tap(KeyCode.Escape);
        _host.RunFrames(2);

        var tapped = Play(clip);
        _host.RunUntilWithIo(() => tapped.Clip is not null, "movie read", 600);
        touches.Press(0, new Vector2(500, 900));
        _host.RunFrames(1);
        Assert.True(tapped.IsPlaying, "the press alone does not end it");
        touches.Release(0);
        _host.RunFrames(1);
        Assert.Equal(MovieEnd.Touch, tapped.End);
        _host.RunFrames(2);
        Assert.True(game.Updates > 0);
        Assert.False(game.SawInput);
    }

    [Fact]
    public void ABackKeyHeldAsTheMovieEnds_IsNotReleasedIntoTheGame()
    {
        var game = new SceneObject("game").AddComponent<Game>();
        var keys = ScriptedInput.For(_host.Engine);
        var movie = Play(ClipFile());
        _host.RunUntilWithIo(() => movie.Clip is not null, "movie read", 600);
        keys.Press(KeyCode.Escape);
        _host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        Assert.Equal(MovieEnd.Finished, movie.End);

        keys.Release(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.False(game.SawInput);
    }

    void Tap(ScriptedTouches touches)
    {
        touches.Press(0, new Vector2(500, 900));
        touches.Release(0);
        _host.RunFrames(3);
    }

    public enum Source { NoClip, MissingFile, Refused, Silent, StalledBody, Huge, ServerError }

    [Theory]
    [InlineData(Source.NoClip, "not a clip")]
    [InlineData(Source.MissingFile, "")]
    [InlineData(Source.Refused, "")]
    [InlineData(Source.Silent, "did not answer")]
    [InlineData(Source.StalledBody, "did not answer")]
    [InlineData(Source.Huge, "too large")]
    [InlineData(Source.ServerError, "HTTP 404")]
    public void AnUnplayableSource_EndsTheMovieAtOnce_WithTheErrorLogged(Source source, string error)
    {
        using var server = LoopbackServer.Start();
        server.Map("/silent", Reply.Text("") with { Stall = TimeSpan.FromSeconds(20) });
        server.Map("/stalled", Reply.Bytes(File.ReadAllBytes(ClipFile())) with { StallAfter = 100 });
        server.MapRaw("/huge", async context =>
        {
            context.Response.ContentLength = 1L << 40;
            await context.Response.Body.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        MoviePlayer.AnswerTimeout = TimeSpan.FromMilliseconds(300);
        var noClip = Path.Combine(_host.Folders!.Path, "page.html");
        File.WriteAllText(noClip, "<html></html>");
        string url = source switch
        {
            Source.NoClip => noClip,
            Source.MissingFile => Path.Combine(_host.Folders.Path, "gone.bin"),
            Source.Refused => "http://127.0.0.1:1/clip",
            Source.Silent => server.Url("/silent"),
            Source.StalledBody => server.Url("/stalled"),
            Source.Huge => server.Url("/huge"),
            _ => server.Url("/missing"),
        };
        var game = new SceneObject("game").AddComponent<Game>();

        var movie = Play(url);
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended", 2000);

        Assert.Equal(MovieEnd.Error, movie.End);
        Assert.Contains(error, movie.Error);
        Assert.Empty(movie.FramesShown);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("MoviePlayer: can't play '" + url + "'", StringComparison.Ordinal));
        _host.RunFrames(1);
        Assert.Equal(1, game.Updates);
    }

    [Fact]
    public void AClipFromALoopbackServer_Plays_AndASecondMovieWhileOnePlaysIsRefused()
    {
        using var server = LoopbackServer.Start();
        server.Map("/clip", Reply.Bytes(File.ReadAllBytes(ClipFile())) with { ChunkSize = 1000 });

        var movie = Play(server.Url("/clip"));
        var second = Play(ClipFile());
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended", 2000);

        Assert.Equal(MovieEnd.Finished, movie.End);
        Assert.Equal([0, 1, 2, 3], movie.FramesShown);
        Assert.Equal((MovieEnd.Error, "a movie is already playing"), (second.End, second.Error));
    }

    public enum Leave { BackKey, Touch, Quit }

    [Theory]
    [InlineData(Leave.BackKey)]
    [InlineData(Leave.Touch)]
    [InlineData(Leave.Quit)]
    public void LeavingAMovieWhileItsClipDownloads_DropsTheDownload(Leave leave)
    {
        using var server = LoopbackServer.Start();
        var sending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.MapRaw("/slow", async context =>
        {
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.Body.FlushAsync();
            sending.TrySetResult();
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
            catch (OperationCanceledException) { dropped.TrySetResult(); }
        });
        // Far beyond the test: only leaving the movie ends the download.
        MoviePlayer.AnswerTimeout = TimeSpan.FromMinutes(10);
        var keys = ScriptedInput.For(_host.Engine);
        var touches = new ScriptedTouches(_host.Engine);

        var movie = Play(server.Url("/slow"));
        _host.RunUntilWithIo(() => sending.Task.IsCompleted, "download started", 2000);
        switch (leave)
        {
            case Leave.BackKey: keys.Tap(KeyCode.Escape); _host.RunFrames(2); break;
            case Leave.Touch: Tap(touches); break;
            default: _host.Engine.Quit(); break;
        }

        Assert.Equal(leave switch { Leave.BackKey => MovieEnd.BackKey, Leave.Touch => MovieEnd.Touch, _ => MovieEnd.Quit }, movie.End);
        Assert.False(MoviePlayer.IsPlaying);
        Assert.True(SpinWait.SpinUntil(() => dropped.Task.IsCompleted, TimeSpan.FromSeconds(30)), "the server still sends to a movie that has gone");
        Assert.Empty(movie.FramesShown);
    }

    [Theory]
    [InlineData(MovieScalingMode.AspectFit, 0, 656.25f, 1080, 607.5f)]
    [InlineData(MovieScalingMode.AspectFill, -1166.6666f, 0, 3413.3333f, 1920)]
    [InlineData(MovieScalingMode.Fill, 0, 0, 1080, 1920)]
    [InlineData(MovieScalingMode.None, 532, 955.5f, 16, 9)]
    public void Fit_PlacesTheFramesByTheScalingMode(MovieScalingMode mode, float x, float y, float w, float h)
    {
        var r = MoviePlayer.Fit(16, 9, 1080, 1920, mode);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }
}
