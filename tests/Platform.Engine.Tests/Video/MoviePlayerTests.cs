/*
 * Plays small clips full screen through MoviePlayer in a headless host and checks how a movie and
 * the game under it share frames, input and messages. ClipFile writes a clip, Play starts it and
 * returns its MoviePlayback, and a test then runs host frames until that record shows the clip
 * read or the movie ended. The Game component notes what reaches the game, which tells input the
 * movie kept from input it passed on. Time and size limits are static members, so a test sets them
 * before it calls Play.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Video;

public sealed class MoviePlayerTests : IDisposable
{
    /// <summary>
    /// ClipFile and several sources write below the host's Folders, so the host has to be made with
    /// temporary folders.
    /// </summary>
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Notes input from inside OnUpdate, so while a movie holds the game nothing is counted or
    /// added here.
    /// </summary>
    sealed class Game : Component
    {
        public int Updates;
        public bool SawInput;
        /// <summary>The pointer as the game reads it: each touch's finger and phase, and button 0's edges.</summary>
        public readonly List<string> Pointer = new();
        public readonly List<string> Heard = new();
        /// <summary>Each cancelled touch as the game reads it: where, and how far it says it moved.</summary>
        public readonly List<(Vector2 Position, Vector2 Delta, float DeltaTime)> Cancels = new();

        public override void OnUpdate()
        {
            Updates++;
            // Once true it stays true, so a single frame of leaked input is enough to fail a test
            // that checks it at the end.
            SawInput |= TouchInput.TouchCount > 0 || Platform.Engine.Input.GetKeyUp(KeyCode.Escape);
            foreach (var t in TouchInput.Touches)
            {
                Pointer.Add($"f{t.FingerId} {t.Phase}");
                if (t.Phase == TouchPhase.Canceled) Cancels.Add((t.Position, t.DeltaPosition, t.DeltaTime));
            }
            // Touches are noted before the button, and its down edge before its up edge. A
            // cancelled finger therefore reads "f0 Canceled", then "up cancelled", and the
            // expected lists depend on that order.
            if (TouchInput.GetMouseButtonDown(0)) Pointer.Add("down");
            if (TouchInput.GetMouseButtonUp(0)) Pointer.Add(TouchInput.AnyCanceled ? "up cancelled" : "up");
        }

        /// <summary>
        /// Reached by its name through SendMessage, so a rename here must be made in the sending
        /// test too.
        /// </summary>
        void Hear(string message) => Heard.Add(message);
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
        // The path is the same on each call in a test, so a later clip overwrites an earlier one.
        // Server replies hold bytes already read and are not affected.
        var path = Path.Combine(_host.Folders!.Path, "clip.bin");
        // The shade is 40 × i cut to a byte: 0, 40, 80 and 120 for four frames; in longer clips it
        // wraps, so frame 7 gets 280 - 256 = 24.
        File.WriteAllBytes(path, VideoClip.Write(10, Enumerable.Range(0, frames).Select(i => Solid((byte)(40 * i))).ToArray()));
        return path;
    }

    /// <summary>
    /// Full controls are the default, under which a tap ends the movie; with Hidden a tap does
    /// nothing and the back key is the way out.
    /// </summary>
    MoviePlayback Play(string url, MovieControlMode controls = MovieControlMode.Full) =>
        MoviePlayer.PlayFullScreen(url, Color.Black, controls, MovieScalingMode.AspectFit);

    [Fact]
    public void AMovie_HoldsTheGameAndItsClock_ShowsEveryFrameFitted_AndReturnsAtItsEnd()
    {
        var game = new SceneObject("game").AddComponent<Game>();
        _host.RunFrames(2);
        // Taken after two frames of play, so that the comparison after the movie is not merely
        // between two zeros.
        int updates = game.Updates;
        double gameTime = _host.Engine.Time.Elapsed;

        // Passed as a file URI here, while other tests pass the plain path: both forms have to
        // play.
        var movie = Play(new Uri(ClipFile()).AbsoluteUri);
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");

        Assert.Equal(MovieEnd.Finished, movie.End);
        Assert.Equal([0, 1, 2, 3], movie.FramesShown);
        Assert.Equal((updates, gameTime), (game.Updates, _host.Engine.Time.Elapsed));
        // 16 × 9 on the 1080 × 1920 portrait screen: the full width, centred in height.
        Assert.Equal(new Rect(0, 656.25f, 1080, 607.5f), movie.Viewport);
        Assert.Equal((Color.Black, MovieControlMode.Full), (movie.Background, movie.ControlMode));
        Assert.Same(movie, MoviePlayer.Played.Single());

        // The game is back in the very next frame, with one update and a clock that moves on from
        // where it stood.
        _host.RunFrames(1);
        Assert.Equal(updates + 1, game.Updates);
        Assert.True(_host.Engine.Time.Elapsed > gameTime);
    }

    [Fact]
    public void TheBackKey_OrATapOnTheControls_ReturnsToTheGame_WhichSeesNeitherInput()
    {
        // 600 frames at 10 per second last a minute, so it is the input and not the clip's end
        // that closes these movies.
        var clip = ClipFile(600);
        var game = new SceneObject("game").AddComponent<Game>();
        var keys = ScriptedInput.For(_host.Engine);
        var touches = new ScriptedTouches(_host.Engine);

        var back = Play(clip);
        // Waiting for a second frame makes sure that the key meets a movie on screen and not one
        // still being read.
        _host.RunUntilWithIo(() => back.FramesShown.Count > 1, "movie playing");
        keys.Tap(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.Equal(MovieEnd.BackKey, back.End);
        Assert.False(MoviePlayer.IsPlaying);

        var hidden = Play(clip, MovieControlMode.Hidden);
        _host.RunUntilWithIo(() => hidden.Clip is not null, "movie read");
        Tap(touches);
        Assert.True(hidden.IsPlaying, "without controls a tap does nothing");
        // The back key has to work without controls as well. Were this movie still playing, the
        // next Play would be refused with an error.
        keys.Tap(KeyCode.Escape);
        _host.RunFrames(2);

        var tapped = Play(clip);
        _host.RunUntilWithIo(() => tapped.Clip is not null, "movie read");
        // Press and release go into separate frames to show that it is the lift that ends the
        // movie.
        touches.Press(0, new Vector2(500, 900));
        _host.RunFrames(1);
        Assert.True(tapped.IsPlaying, "the press alone does not end it");
        touches.Release(0);
        _host.RunFrames(1);
        Assert.Equal(MovieEnd.Touch, tapped.End);
        // Gives the game frames of its own after the last movie, in which a leaked key or touch
        // would show; the check on Updates proves that they ran.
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
        _host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        // Pressed under the movie and still down at its end: a press without its release leaves
        // the movie to finish by itself.
        keys.Press(KeyCode.Escape);
        _host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        Assert.Equal(MovieEnd.Finished, movie.End);

        // The press belonged to the movie, so its release must not show up in the game as
        // GetKeyUp, although the game is running again.
        keys.Release(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.False(game.SawInput);
    }

    /// <summary>
    /// Press and release are scripted together but arrive in separate frames, as the order Began,
    /// down, Ended, up in the finger tests shows. The three frames cover both and one more.
    /// </summary>
    void Tap(ScriptedTouches touches)
    {
        touches.Press(0, new Vector2(500, 900));
        touches.Release(0);
        _host.RunFrames(3);
    }

    public enum Source { NoClip, MissingFile, Refused, Silent, StalledBody, Huge, ServerError, HugeFile, StreamedPastCap, Trickle, Pipe, Empty, CutShort }

    [Theory]
    [InlineData(Source.NoClip, "not a clip")]
    [InlineData(Source.MissingFile, "")]
    [InlineData(Source.Refused, "")]
    [InlineData(Source.Silent, "did not answer")]
    [InlineData(Source.StalledBody, "did not answer")]
    [InlineData(Source.Huge, "too large")]
    [InlineData(Source.ServerError, "HTTP 404")]
    [InlineData(Source.HugeFile, "too large")]
    [InlineData(Source.StreamedPastCap, "too large")]
    [InlineData(Source.Trickle, "took longer")]
    // A pipe nobody writes would hold the read opening it for ever.
    [InlineData(Source.Pipe, "no regular file")]
    // A length of 0, and one larger than what comes before the connection drops.
    [InlineData(Source.Empty, "not a clip")]
    [InlineData(Source.CutShort, "")]
    public void AnUnplayableSource_EndsTheMovieAtOnce_WithTheErrorLogged(Source source, string error)
    {
        // 16 KiB, low enough that the 1 MiB file, the 600-frame clip and the length announced by
        // /huge all go past it.
        VideoClip.MaxFileBytes = 16 << 10;
        using var server = LoopbackServer.Start();
        // 600 frames: a real clip past the cap, sent without a length.
        server.Map("/streamed", Reply.Bytes(File.ReadAllBytes(ClipFile(600))) with { NoLength = true });
        // Some 46 s of 5-byte chunks: far longer than the download may take, and steady enough for the answer time-out.
        server.Map("/trickle", Reply.Bytes(File.ReadAllBytes(ClipFile())) with { ChunkSize = 5, ChunkDelay = TimeSpan.FromMilliseconds(100) });
        var hugeFile = Path.Combine(_host.Folders!.Path, "huge.bin");
        // SetLength gives the file its size without a clip in it. The expected error is "too
        // large" and not "not a clip", so the length has to be checked before the content.
        using (var file = File.Create(hugeFile)) file.SetLength(1 << 20);
        // Neither ever answers again, so a time-out that fires late still meets silence.
        server.Map("/silent", Reply.Text("") with { Stall = Reply.Never });
        // Headers and 100 bytes arrive before the silence, so the answer limit has to hold for
        // waits inside the body as well as for the first reply.
        server.Map("/stalled", Reply.Bytes(File.ReadAllBytes(ClipFile())) with { StallAfter = 100 });
        server.Map("/empty", Reply.Bytes([]));
        server.Map("/cut", Reply.Bytes(File.ReadAllBytes(ClipFile())) with { CutAfter = 100 });
        server.MapRaw("/huge", async context =>
        {
            // Announces 1 TiB and sends no body, so the refusal can come only from the announced
            // length. The handler then waits until the client hangs up.
            context.Response.ContentLength = 1L << 40;
            await context.Response.Body.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        // Only the limit a case is about is short, and its peer can never meet it; every other is far past what a
        // loaded machine needs, while the case itself ends at once.
        MoviePlayer.AnswerTimeout = source is Source.Silent or Source.StalledBody ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(60);
        MoviePlayer.DownloadTimeout = source is Source.Trickle ? TimeSpan.FromMilliseconds(800) : TimeSpan.FromSeconds(120);
        var noClip = Path.Combine(_host.Folders!.Path, "page.html");
        File.WriteAllText(noClip, "<html></html>");
        // ServerError has no arm of its own: it takes the last one, a path with no reply mapped,
        // which gives the HTTP 404.
        string url = source switch
        {
            Source.NoClip => noClip,
            Source.MissingFile => Path.Combine(_host.Folders.Path, "gone.bin"),
            Source.Refused => "http://127.0.0.1:1/clip",
            Source.Silent => server.Url("/silent"),
            Source.StalledBody => server.Url("/stalled"),
            Source.Huge => server.Url("/huge"),
            Source.HugeFile => hugeFile,
            Source.StreamedPastCap => server.Url("/streamed"),
            Source.Trickle => server.Url("/trickle"),
            Source.Pipe => SpecialFiles.Pipe(Path.Combine(_host.Folders.Path, "pipe.bin")),
            Source.Empty => server.Url("/empty"),
            Source.CutShort => server.Url("/cut"),
            _ => server.Url("/missing"),
        };
        var game = new SceneObject("game").AddComponent<Game>();

        var movie = Play(url);
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");

        Assert.Equal(MovieEnd.Error, movie.End);
        Assert.Contains(error, movie.Error);
        Assert.Empty(movie.FramesShown);
        // The log entry has to quote the source just as it was passed to Play, whether path or
        // address.
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("MoviePlayer: can't play '" + url + "'", StringComparison.Ordinal));
        _host.RunFrames(1);
        // No frame ran before Play, so the one update is that of the frame after the movie: the
        // game stood still while the source failed.
        Assert.Equal(1, game.Updates);
    }

    [Fact]
    public void AClipFromALoopbackServer_Plays_AndASecondMovieWhileOnePlaysIsRefused()
    {
        using var server = LoopbackServer.Start();
        // Small chunks apart: at least 3 s in all, longer than the answer time-out, which waits only for the next one
        // (50 ms on an idle machine, a fiftieth of the limit).
        var bytes = File.ReadAllBytes(ClipFile());
        // The division makes at most 80 chunks, and the + 1 keeps the size above zero. For 800
        // bytes it gives chunks of 11, 73 of them, some 3.6 s at 50 ms apart.
        server.Map("/clip", Reply.Bytes(bytes) with { ChunkSize = bytes.Length / 80 + 1, ChunkDelay = TimeSpan.FromMilliseconds(50) });
        MoviePlayer.AnswerTimeout = TimeSpan.FromMilliseconds(2500);

        var movie = Play(server.Url("/clip"));
        // Called while the first clip is still downloading. The refused movie gets a record with
        // its own error, and the first must play to its end undisturbed.
        var second = Play(ClipFile());
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");

        Assert.Equal(MovieEnd.Finished, movie.End);
        Assert.Equal([0, 1, 2, 3], movie.FramesShown);
        Assert.Equal((MovieEnd.Error, "a movie is already playing"), (second.End, second.Error));
    }

    [Fact]
    public void AClipLongerOnTheWayThanTheWholeLimit_ArrivesInTheTimeItsSizeTakesAtTheFloorRate()
    {
        using var server = LoopbackServer.Start();
        // At least 3 s of steady chunks, past the whole limit alone (which holds only the first, sent with the headers);
        // each chunk's bytes at 1 B/s give the next half a minute more.
        var bytes = File.ReadAllBytes(ClipFile(40));
        int chunk = bytes.Length / 40 + 1;
        server.Map("/clip", Reply.Bytes(bytes) with { ChunkSize = chunk, ChunkDelay = TimeSpan.FromMilliseconds(75) });
        // Guards the margin of the test: at 1 byte per second a chunk of 31 bytes earns 31 s,
        // against 75 ms until the next one. Were the clip to encode much smaller, the test would
        // come to depend on timing.
        Assert.True(chunk > 30, $"chunks of {chunk} bytes");
        MoviePlayer.AnswerTimeout = TimeSpan.FromSeconds(60);
        MoviePlayer.DownloadTimeout = TimeSpan.FromSeconds(1);
        MoviePlayer.DownloadRate = 1;

        var movie = Play(server.Url("/clip"));
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");

        Assert.Equal((MovieEnd.Finished, ""), (movie.End, movie.Error));
    }

    /// <summary>
    /// A body that trickles, a byte a tenth of a second, far below the floor rate, whatever length it announces (none, or
    /// some MiB it never sends): the download ends at the whole limit, for it is given time only for the bytes that came.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("more than it sends")]
    public void ADownloadFarSlowerThanTheFloorRate_EndsAtTheWholeLimit_WhateverLengthItAnnounces(string announced)
    {
        using var server = LoopbackServer.Start();
        var bytes = File.ReadAllBytes(ClipFile(600));
        server.MapRaw("/clip", async context =>
        {
            // 200 MiB has to stay within the size cap in force here, or the movie would end with
            // "too large" and never reach the time limit.
            if (announced != "none") context.Response.ContentLength = 200L << 20;
            try
            {
                // One byte per flush keeps the answer limit from being met, so the whole limit has
                // to end the download. Some 8 bytes arrive in its 800 ms, and the time they earn
                // must stay negligible.
                for (int i = 0; i < bytes.Length; i++)
                {
                    await context.Response.Body.WriteAsync(bytes.AsMemory(i, 1), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(100, context.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
        });
        // Only the whole limit is short; the answer limit is far past a chunk's tenth of a second.
        MoviePlayer.AnswerTimeout = TimeSpan.FromSeconds(60);
        MoviePlayer.DownloadTimeout = TimeSpan.FromMilliseconds(800);

        var movie = Play(server.Url("/clip"));
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");

        Assert.Equal(MovieEnd.Error, movie.End);
        Assert.Contains("took longer", movie.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADownloadLimitPastTheTimersReach_IsNone(bool answer)
    {
        using var server = LoopbackServer.Start();
        server.Map("/clip", Reply.Bytes(File.ReadAllBytes(ClipFile())));
        // A .NET timer takes at most 2^32 - 2 ms, about 49.7 days. Both values lie beyond that and
        // would throw if handed on as they are, so they have to act as no limit.
        if (answer) MoviePlayer.AnswerTimeout = TimeSpan.MaxValue;
        else MoviePlayer.DownloadTimeout = TimeSpan.FromDays(60);

        var movie = Play(server.Url("/clip"));
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");

        Assert.Equal((MovieEnd.Finished, ""), (movie.End, movie.Error));
    }

    [Fact]
    public void AMovieThatEnded_KeepsItsRecord_ButNotItsClip()
    {
        var clip = ClipFile(600);
        var keys = ScriptedInput.For(_host.Engine);
        var clips = new List<WeakReference>();
        // Only weak references come back, so this list does not itself keep a clip alive.
        for (int i = 0; i < 3; i++) clips.Add(PlayAndLeave(clip, keys));

        // The first collection may leave objects waiting for their finalizers; once those have
        // run, the second can free what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(clips, c => Assert.False(c.IsAlive, "the clip of a movie that ended is still held"));
        Assert.Equal(3, MoviePlayer.Played.Count);
        Assert.All(MoviePlayer.Played, m =>
        {
            // What remains is plain data: how the movie ended, its size, its time and the frames
            // shown. The reference to the clip has to be null.
            Assert.Equal((MovieEnd.BackKey, 16, 9, null), (m.End, m.Width, m.Height, m.Clip));
            Assert.True(m.FramesShown.Count > 1 && m.Time > 0);
        });
    }

    [Fact]
    public void ThePlayedMovies_AreTheNewest_UpToTheCap_OldestFirst()
    {
        // Three more than the cap, so the first three records must have been dropped: with a cap
        // of 10, clips 3 to 12 would remain.
        var urls = Enumerable.Range(0, MoviePlayer.MaxPlayed + 3).Select(i => "missing/clip" + i).ToList();
        foreach (var url in urls)
        {
            var movie = Play(url);
            // Each movie has to end before the next Play, which would otherwise be refused because
            // one is already playing.
            _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");
        }
        Assert.Equal(urls[3..], MoviePlayer.Played.Select(m => m.Url));
    }

    // Its own frame, so that no slot of the test's (a debug build keeps every one to the method's end) holds the clip.
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference PlayAndLeave(string clip, ScriptedInput keys)
    {
        var movie = Play(clip);
        _host.RunUntilWithIo(() => movie.FramesShown.Count > 1, "movie playing");
        // Throws when there is no clip, since a weak reference to nothing would let the collection
        // test pass without proving anything.
        var weak = new WeakReference(movie.Clip ?? throw new InvalidOperationException("no clip"));
        keys.Tap(KeyCode.Escape);
        _host.RunFrames(2);
        return weak;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DownloadingAClip_CostsLittleMoreThanTheFileAndItsFrames(bool lengthAnnounced)
    {
        // 16 frames of 128 × 128 noise: 1 MiB decoded, and a file of about as much.
        var random = new Random(3);
        // Noise hardly compresses, which keeps the PNG data about as large as the pixels, so an
        // extra copy of either would show in the total.
        var bytes = VideoClip.Write(10, Enumerable.Range(0, 16).Select(_ => VideoPlayerTests.Noise(random, 128, 128)).ToArray());
        const long decoded = 16 * 128 * 128 * 4;
        using var server = LoopbackServer.Start();
        server.Map("/clip", Reply.Bytes(bytes) with { NoLength = !lengthAnnounced });

        // The download and the decode run on pool threads: the whole process is measured.
        long before = GC.GetTotalAllocatedBytes(true);
        var movie = Play(server.Url("/clip"));
        // Stops on a failed movie too, so that the next check reports its error instead of the
        // wait running out.
        _host.RunUntilWithIo(() => movie.Clip is not null || !movie.IsPlaying, "clip read");
        long spent = GC.GetTotalAllocatedBytes(true) - before;

        Assert.Equal((16, ""), (movie.Clip?.Frames.Count, movie.Error));
        // An announced length is one buffer of it; without one, buffers that grow by half and one copy of what they hold.
        long file = lengthAnnounced ? bytes.Length : 5L * bytes.Length / 2;
        // With a file of about 1 MiB the bound is near 3 MiB when the length is announced and 4.5
        // MiB when it is not. A second copy of the decoded frames would use up the whole 1 MiB of
        // slack.
        Assert.True(spent < file + decoded + (1 << 20), $"{spent} bytes allocated to read a file of {bytes.Length} into {decoded} of frames");
    }

    [Fact]
    public void AMessageSentFromAnotherThread_WaitsUnderTheMovie_ForTheGame()
    {
        var game = new SceneObject("game").AddComponent<Game>();
        var movie = Play(ClipFile());
        _host.RunUntilWithIo(() => movie.Clip is not null, "movie read");

        var sender = new Thread(() => _host.Engine.SendMessage("game", "Hear", "posted"));
        sender.Start();
        // Joined before any frame runs, so the message is certainly posted while the movie plays.
        sender.Join();
        _host.RunFrames(2);
        Assert.True(movie.IsPlaying);
        Assert.Empty(game.Heard);

        _host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        // One frame of the game is enough to deliver the message that waited; it arrives once and
        // is not lost with the movie.
        _host.RunFrames(1);
        Assert.Equal(["posted"], game.Heard);
    }

    public enum Finger
    {
        /// <summary>
        /// The cases differ in when finger 0 goes down and lifts, measured against the movie.
        /// HeldWhileAnotherTapsItAway also brings in finger 1, whose tap ends the movie.
        /// </summary>
        PressedUnderIt_HeldPastItsEnd, HeldWhileAnotherTapsItAway, DownBeforeIt_LiftedUnderIt, DownBeforeIt_MovedAndLiftedUnderIt,
        DownBeforeIt_HeldPastItsEnd, DownBeforeIt_LiftedAsItEnds,
    }

    [Theory]
    [InlineData(Finger.PressedUnderIt_HeldPastItsEnd, MovieEnd.Finished, new string[0])]
    [InlineData(Finger.HeldWhileAnotherTapsItAway, MovieEnd.Touch, new string[0])]
    // Lifting a finger that went down before the movie does not end it.
    [InlineData(Finger.DownBeforeIt_LiftedUnderIt, MovieEnd.Finished, new[] { "f0 Began", "down", "f0 Canceled", "up cancelled" })]
    [InlineData(Finger.DownBeforeIt_MovedAndLiftedUnderIt, MovieEnd.Finished, new[] { "f0 Began", "down", "f0 Canceled", "up cancelled" })]
    [InlineData(Finger.DownBeforeIt_HeldPastItsEnd, MovieEnd.Finished, new[] { "f0 Began", "down", "f0 Canceled", "up cancelled" })]
    [InlineData(Finger.DownBeforeIt_LiftedAsItEnds, MovieEnd.Finished, new[] { "f0 Began", "down", "f0 Canceled", "up cancelled" })]
    public void AFingerTheMovieSaw_IsHiddenFromTheGameUntilItLifts_AndOneDownBeforeItIsCancelled(Finger finger, MovieEnd end, string[] seen)
    {
        var game = new SceneObject("game").AddComponent<Game>();
        var touches = new ScriptedTouches(_host.Engine);
        _host.RunFrames(1);
        bool before = finger is Finger.DownBeforeIt_LiftedUnderIt or Finger.DownBeforeIt_MovedAndLiftedUnderIt
            or Finger.DownBeforeIt_HeldPastItsEnd or Finger.DownBeforeIt_LiftedAsItEnds;
        bool liftedUnderIt = finger is Finger.DownBeforeIt_LiftedUnderIt or Finger.DownBeforeIt_MovedAndLiftedUnderIt;
        if (before)
        {
            // The game gets a frame to read this press, so it has seen "f0 Began" and "down" and
            // is owed an end to both.
            touches.Press(0, new Vector2(100, 200));
            _host.RunFrames(1);
        }

        // The tapped movie needs a clip that cannot run out first; the other cases wait for the
        // end of a 0.4 s one.
        var movie = Play(ClipFile(finger == Finger.HeldWhileAnotherTapsItAway ? 600 : 4));
        _host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        if (!before) touches.Press(0, new Vector2(100, 200));
        if (finger == Finger.DownBeforeIt_MovedAndLiftedUnderIt) touches.MoveTo(0, new Vector2(300, 400));
        if (liftedUnderIt) touches.Release(0);
        // Lets the movie see finger 0 in a frame of its own before finger 1 joins in.
        _host.RunFrames(1);
        if (finger == Finger.HeldWhileAnotherTapsItAway)
        {
            touches.Press(1, new Vector2(500, 900));
            touches.Release(1);
        }
        _host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        Assert.Equal(end, movie.End);

        // Lifted in the game's first frame after the movie, with its cancel.
        if (finger == Finger.DownBeforeIt_LiftedAsItEnds) touches.Release(0);
        _host.RunFrames(3);
        // A finger still held lifts only now, after the game has had three frames in which it
        // could wrongly appear; the three that follow would show its late release.
        if (!liftedUnderIt && finger != Finger.DownBeforeIt_LiftedAsItEnds) touches.Release(0);
        _host.RunFrames(3);
        // A finger first pressed under the movie leaves no trace. One the game knew gets a single
        // cancel, wherever its real lift fell.
        Assert.Equal(seen, game.Pointer);
        // A finger lifted under the movie is cancelled where it was last seen, as not moving.
        if (finger == Finger.DownBeforeIt_MovedAndLiftedUnderIt) Assert.Equal([(new Vector2(300, 400), Vector2.Zero, 0f)], game.Cancels);

        // The next presses of the fingers the movie saw are the game's again.
        foreach (int id in new[] { 0, 1 })
        {
            touches.Press(id, new Vector2(300, 300));
            touches.Release(id);
            _host.RunFrames(3);
            // The expected list grows with each finger, so the final comparison covers the whole
            // history and would also show a stray entry between the presses.
            seen = [.. seen, $"f{id} Began", "down", $"f{id} Ended", "up"];
        }
        Assert.Equal(seen, game.Pointer);
    }

    [Fact]
    public void WhileAFingerTheMovieSawIsHidden_TheGameSeesItsOwnFingersAsThePointer_ThenTheSourceUntouched()
    {
        var game = new SceneObject("game").AddComponent<Game>();
        var touches = new ScriptedTouches(_host.Engine);
        // Finger 2 the game saw go down; it lifts under the movie.
        touches.Press(2, new Vector2(700, 700));
        _host.RunFrames(1);
        var movie = Play(ClipFile());
        _host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        // Finger 0 goes down under the movie and stays down after it, so it is hidden from the
        // game while finger 2 is owed a cancel.
        touches.Press(0, new Vector2(100, 200));
        touches.Release(2);
        _host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        _host.RunFrames(1);

        // An axis has nothing to do with fingers; it must still come through while the game is
        // given frames without the hidden finger.
        touches.SetAxis("Horizontal", 1f);
        touches.Press(1, new Vector2(500, 900));
        _host.RunFrames(1);
        // The pointer is at finger 1, the one the game may see, and not at (100, 200), where the
        // hidden finger 0 still rests.
        Assert.Equal((new Vector2(500, 900), 1f), (TouchInput.MousePosition, TouchInput.GetAxisRaw("Horizontal")));
        touches.Release(1);
        _host.RunFrames(2);
        // Finger 2 is cancelled once; button 0 is the fingers the game sees, not the hidden one still down.
        Assert.Equal(["f2 Began", "down", "f2 Canceled", "up cancelled", "f1 Began", "down", "f1 Ended", "up"], game.Pointer);

        touches.Release(0);
        _host.RunFrames(2);
        // Nothing hidden any more: no frame is made for the game, it reads the source's own.
        var frame = TouchInput.CurrentFrame;
        _host.RunFrames(3);
        // The same object after three more frames shows that none was built for the game in
        // between.
        Assert.Same(frame, TouchInput.CurrentFrame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMouseButtonDownBeforeAMovie_IsReleasedCancelled_NotClicked(bool heldPastItsEnd)
    {
        var game = new SceneObject("game").AddComponent<Game>();
        var touches = new ScriptedTouches(_host.Engine);
        touches.MouseDown(0, new Vector2(100, 200));
        // The game has to read the press before the movie starts; only then is there a button to
        // cancel.
        _host.RunFrames(2);

        // Controls are hidden so that letting go of the mouse cannot count as a tap that ends the
        // movie.
        var movie = Play(ClipFile(), MovieControlMode.Hidden);
        _host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        if (!heldPastItsEnd) touches.MouseUp(0);
        _host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        _host.RunFrames(3);
        if (heldPastItsEnd) touches.MouseUp(0);
        _host.RunFrames(3);
        // The result is the same whether the button came up under the movie or after it: one
        // cancelled release, and no second "up" from the real one.
        Assert.Equal(["down", "up cancelled"], game.Pointer);

        // The cancel must not outlast its press: the next click is read as an ordinary one.
        touches.MouseDown(0, new Vector2(100, 200));
        touches.MouseUp(0);
        _host.RunFrames(3);
        Assert.Equal(["down", "up cancelled", "down", "up"], game.Pointer);
    }

    [Fact]
    public void ABackKeyPressedBeforeAMovie_AndReleasedUnderIt_DoesNotEndIt()
    {
        var keys = ScriptedInput.For(_host.Engine);
        keys.Press(KeyCode.Escape);
        // The press is taken in before the movie exists, so the release that follows under it has
        // no press of the movie's own.
        _host.RunFrames(1);
        var movie = Play(ClipFile(600));
        _host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        keys.Release(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.True(movie.IsPlaying, "the release of a key pressed before the movie ended it");

        // A full tap under the same movie does end it, so the earlier release was passed over and
        // the key is not dead.
        keys.Tap(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.Equal(MovieEnd.BackKey, movie.End);
    }

    [Fact]
    public void LeavingAMovieWhileItsClipIsRead_CancelsTheDecodeOfItsFrames()
    {
        var bytes = File.ReadAllBytes(ClipFile(600));
        // The two events fix the order across threads: reading tells the test that the read has
        // begun, and release holds the reader until the movie has been left.
        using var reading = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // A reader held until the movie has gone: the decode then starts with its movie already left.
        VideoPlayer.ReadOtherUrl = (_, _) => { reading.Set(); release.Wait(TimeSpan.FromSeconds(30)); return bytes; };
        try
        {
            var keys = ScriptedInput.For(_host.Engine);
            // An address that is neither a file nor HTTP goes to the ReadOtherUrl hook set above.
            var movie = Play("held://clip");
            Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "the read started");
            keys.Tap(KeyCode.Escape);
            _host.RunFrames(2);
            Assert.Equal(MovieEnd.BackKey, movie.End);

            release.Set();
            var end = movie.ReadEnd!;
            // The wait handle only signals that the task is over; it does not throw for a
            // cancelled one, so the status can be checked next.
            Assert.True(((IAsyncResult)end).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the read ended");
            // The bytes were complete and valid, so a decode that ignored the leaving would have
            // run to completion here.
            Assert.Equal(TaskStatus.Canceled, movie.ReadStatus);
        }
        finally { VideoPlayer.ReadOtherUrl = null; }
    }

    public enum Leave { BackKey, Touch, Quit }

    [Theory]
    [InlineData(Leave.BackKey)]
    [InlineData(Leave.Touch)]
    [InlineData(Leave.Quit)]
    public void LeavingAMovieWhileItsClipDownloads_DropsTheDownload(Leave leave)
    {
        using var server = LoopbackServer.Start();
        // Continuations are kept off the thread that sets the result, so a server handler never
        // runs the test's code inside TrySetResult.
        var sending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.MapRaw("/slow", async context =>
        {
            // 100,000 bytes are announced and 100 sent, so the download stays open until the
            // client gives it up.
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.Body.FlushAsync();
            sending.TrySetResult();
            // RequestAborted fires when the client's connection goes, and the resulting
            // cancellation is what records the drop.
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
            catch (OperationCanceledException) { dropped.TrySetResult(); }
        });
        // Far beyond the test: only leaving the movie ends the download.
        MoviePlayer.AnswerTimeout = TimeSpan.FromMinutes(10);
        var keys = ScriptedInput.For(_host.Engine);
        var touches = new ScriptedTouches(_host.Engine);

        var movie = Play(server.Url("/slow"));
        _host.RunUntilWithIo(() => sending.Task.IsCompleted, "download started");
        switch (leave)
        {
            case Leave.BackKey: keys.Tap(KeyCode.Escape); _host.RunFrames(2); break;
            case Leave.Touch: Tap(touches); break;
            // Quit has to end the movie within the call: unlike the key and the tap, it is given
            // no frames before the checks.
            default: _host.Engine.Quit(); break;
        }

        Assert.Equal(leave switch { Leave.BackKey => MovieEnd.BackKey, Leave.Touch => MovieEnd.Touch, _ => MovieEnd.Quit }, movie.End);
        Assert.False(MoviePlayer.IsPlaying);
        // The server learns of the closed connection on its own threads a little later, so this
        // polls for up to 30 s instead of checking once.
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
        // The scales are 1080 / 16 = 67.5 and 1920 / 9 = 213.33. AspectFit takes the smaller:
        // 607.5 high, (1920 - 607.5) / 2 = 656.25 from the top. AspectFill takes the larger:
        // 3413.33 wide, so it starts at (1080 - 3413.33) / 2 = -1166.67. None keeps the size and
        // centres it: (1080 - 16) / 2 = 532.
        var r = MoviePlayer.Fit(16, 9, 1080, 1920, mode);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }
}
