/*
 * Exercises VideoPlayer through a headless host and VideoClip.Read directly on byte arrays. Player
 * tests write a clip to the host's temp folder, call Prepare or Play, and then step the host with
 * RunFrames, since the outcome only arrives in an update. CreateSut's listeners turn that outcome
 * into strings in _events, which the tests compare as a whole, so a missing, extra or repeated
 * event fails. Clips are solid colours whose red value tells which frame is on show. Faulty clips
 * are made by overwriting header fields of a valid one.
 */
using System.Buffers.Binary;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// The temp folders are asked for here, which is why the tests can use _host.Folders with a
    /// null-forgiving operator. xUnit builds a new instance per test case, so each case gets its
    /// own host and an empty _events.
    /// </summary>
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    static Texture2D Solid(byte r, int width = 8, int height = 4)
    {
        var t = new Texture2D(width, height);
        Array.Fill(t.Pixels, new Color32(r, 0, 0));
        return t;
    }

    /// <summary>
    /// Frame i has red 10 * i, so four frames read 0, 10, 20, 30 and a pixel identifies its frame.
    /// The byte cast wraps from frame 26 on (260 becomes 4), so longer clips would no longer have
    /// distinct frames.
    /// </summary>
    static byte[] Clip(int frames, float rate = 4) => VideoClip.Write(rate, Enumerable.Range(0, frames).Select(i => Solid((byte)(10 * i))).ToArray());

    /// <summary>
    /// The name is fixed, so a second call in one test overwrites the first clip; a test needing
    /// two files must name the other itself.
    /// </summary>
    string WriteFile(byte[] bytes)
    {
        var path = Path.Combine(_host.Folders!.Path, "clip.mp4");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Subscribes the recording listeners before the test can add its own, so an event is already
    /// in _events when a later listener stops, destroys or redirects the player.
    /// </summary>
    VideoPlayer CreateSut(string url)
    {
        var player = new SceneObject("player").AddComponent<VideoPlayer>();
        player.Url = url;
        player.PrepareCompleted += p => _events.Add($"prepared {p.Width}x{p.Height}");
        player.ErrorReceived += (_, m) => _events.Add("error " + m);
        return player;
    }

    [Fact]
    public void PlayFromAFileUrl_PreparesInTheNextUpdate_ThenShowsTheFrameOfTheTimeInTheTarget()
    {
        var player = CreateSut(new Uri(WriteFile(Clip(4))).AbsoluteUri);
        player.TargetTexture = new RenderTexture(8, 4, 0);

        player.Play();
        // Play alone must raise nothing; the preparation is reported by the update that follows.
        Assert.Empty(_events);
        _host.RunFrames(1);
        Assert.Equal(["prepared 8x4"], _events);
        Assert.Equal(0, player.TargetTexture.GetPixel(3, 2).R);

        // At 4 frames a second, frame 2 covers 0.5 s up to 0.75 s, so this many updates must bring
        // the clip's time into that span; its red is 2 * 10 = 20.
        _host.RunFrames(30);
        Assert.Equal(2, player.Frame);
        Assert.Equal(20, player.TargetTexture.GetPixel(3, 2).R);

        // Four frames at 4 a second last one second, which these updates run past. Playing ends by
        // itself and the last frame, red 30, stays in the target.
        _host.RunFrames(60);
        Assert.False(player.IsPlaying);
        Assert.Equal(30, player.TargetTexture.GetPixel(7, 0).R);
    }

    /// <summary>
    /// Starts from a valid clip of two 8x4 frames at 4 a second, so the patched field is the only
    /// thing wrong with it.
    /// </summary>
    static byte[] Patched(Action<byte[]> patch)
    {
        var bytes = Clip(2);
        patch(bytes);
        return bytes;
    }

    /// <summary>
    /// Pairs a text the error must contain with the bytes that cause it. The patches rely on the
    /// little-endian header: width at 4, height at 8, rate at 12, frame count at 16. For "length",
    /// 601 frames at 1 a second make 601 s, just over the 600 allowed. The cut clip keeps half the
    /// bytes plus 10: with a 20-byte header and two frames of equal encoded length F, that is 20 +
    /// F, exactly the header and frame 0.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a clip", "\u0089PNG not a clip"u8.ToArray() },
        { "frame size", Patched(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 0)) },
        { "frame rate", Patched(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12), float.NaN)) },
        { "frame count", Patched(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 0)) },
        // Under a frame a second, or longer than ten minutes: a movie that would hold the game for hours.
        { "frame rate", Patched(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12), 1e-3f)) },
        { "length", Patched(b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12), 1f); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 601); }) },
        // 65 frames of 1024 × 1024 decode to 260 MB.
        { "decoded size", Patched(b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 1024); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), 1024); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 65); }) },
        { "frame 1 is missing", Clip(2)[..(Clip(2).Length / 2 + 10)] },
        { "frame 0 is not a 16x4 PNG", Patched(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 16)) },
        { "after the last frame", [.. Clip(2), 0] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Prepare_FileThatIsNoClip_RaisesTheErrorNamingTheFault(string fault, byte[] bytes)
    {
        var player = CreateSut(WriteFile(bytes));

        player.Prepare();
        // The second update gives a repeated error the chance to show; Assert.Single below demands
        // that it is raised once.
        _host.RunFrames(2);

        Assert.False(player.IsPrepared);
        var error = Assert.Single(_events);
        Assert.StartsWith("error ", error);
        Assert.Contains(fault, error);
    }

    [Fact]
    public void AClipDecodingPastTheBudget_IsRefusedAtItsHeader_BeforeAnyFrameIsDecoded()
    {
        // A real first frame of 1024 × 1024 (4 MB decoded), the header claiming 65 of them.
        var big = VideoClip.Write(10, [new Texture2D(1024, 1024)]);
        BinaryPrimitives.WriteInt32LittleEndian(big.AsSpan(16), 65);

        // This counter is per thread, so tests running in parallel do not disturb the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => VideoClip.Read(big));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("decoded size", e.Message);
        // The limit of 1 MiB is a quarter of one decoded frame (1024 * 1024 * 4 bytes), so
        // decoding even the first frame would break it.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated for a refused clip");
    }

    /// <summary>A clip of <paramref name="count"/> real frames of one size at 240 a second, the frame encoded once.</summary>
    static byte[] Repeated(int width, int height, int count)
    {
        // The rate of 240 keeps the length limit out of play: 10,001 frames last about 42 s, so
        // only the frame count can be the reason for refusal.
        var one = VideoClip.Write(240, [Solid(9, width, height)]);
        // Everything after the 20-byte header is the single frame together with whatever framing
        // the format puts around it, so it can be repeated as one block.
        var frame = one.AsSpan(20);
        var bytes = new byte[20 + frame.Length * count];
        one.AsSpan(0, 20).CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), count);
        for (int i = 0; i < count; i++) frame.CopyTo(bytes.AsSpan(20 + i * frame.Length));
        return bytes;
    }

    [Theory]
    [InlineData(4096, 1, 1, null)]
    [InlineData(4097, 1, 1, "frame size 4097x1")]
    [InlineData(1, 4096, 1, null)]
    [InlineData(1, 4097, 1, "frame size 1x4097")]
    [InlineData(1, 1, 10_000, null)]
    [InlineData(1, 1, 10_001, "frame count 10001")]
    public void AClip_HasSidesOfAtMost4096_AndAtMost10000Frames_EvenWhenTheyDecodeSmall(int width, int height, int count, string? refused)
    {
        var bytes = Repeated(width, height, count);
        if (refused is null) Assert.Equal((width, height, count), (VideoClip.Read(bytes).Width, VideoClip.Read(bytes).Height, VideoClip.Read(bytes).Frames.Count));
        else Assert.Contains(refused, Assert.Throws<FormatException>(() => VideoClip.Read(bytes)).Message);
    }

    /// <summary>A picture of random pixels, which packs no smaller than its pixels.</summary>
    internal static Texture2D Noise(Random random, int width, int height)
    {
        var t = new Texture2D(width, height);
        var bytes = new byte[width * height * 4];
        random.NextBytes(bytes);
        // Four random bytes per pixel, alpha included, so no channel is constant and compressible.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32(bytes[4 * i], bytes[4 * i + 1], bytes[4 * i + 2], bytes[4 * i + 3]);
        return t;
    }

    [Fact]
    public void ReadingAClip_DecodesEachFrameStraightIntoItsTexture()
    {
        // The fixed seed gives the same pixels on each run, keeping the allocation figure
        // repeatable.
        var random = new Random(7);
        // 16 frames of 128 × 128: 1 MiB decoded.
        var frames = Enumerable.Range(0, 16).Select(_ => Noise(random, 128, 128)).ToArray();
        var bytes = VideoClip.Write(10, frames);
        const long decoded = 16 * 128 * 128 * 4;

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = VideoClip.Read(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Compared only after the measurement, so the work of comparing is not counted.
        Assert.Equal(frames.Select(f => f.Pixels), clip.Frames.Select(f => f.Pixels));
        // The decoded pixels must be allocated anyway; 128 KiB remains for everything else. One
        // frame is 64 KiB, so a fresh intermediate buffer for each of the 16 would add 1 MiB and
        // fail.
        Assert.True(allocated < decoded + (128 << 10), $"{allocated} bytes allocated for {decoded} decoded");
    }

    [Fact]
    public void ReadingAClip_StopsWhenCancelled()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // The token is cancelled before the read begins. ThrowsAny also accepts derived types such
        // as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => VideoClip.Read(Clip(4), cancel.Token));
        Assert.Equal(4, VideoClip.Read(Clip(4), CancellationToken.None).Frames.Count);
    }

    [Theory]
    [InlineData(false, "error clip too large")]
    [InlineData(true, "error /dev/zero is no regular file")]
    public void Prepare_AFileOverTheCapOrADevice_IsRefused_ReadingNoMoreThanTheCap(bool device, string error)
    {
        // A cap of 64 KiB lies far below both the 8 MiB file and the 1 MiB allocation limit, so
        // reading up to the cap would pass but reading the whole file would not.
        VideoClip.MaxFileBytes = 64 << 10;
        string path = "/dev/zero";
        if (!device)
        {
            // 8 MB that take no disk: refused by its length, before a byte is read.
            path = Path.Combine(_host.Folders!.Path, "huge.mp4");
            // The using ends with this block, so the handle is closed before the player gets the
            // path.
            using var file = File.Create(path);
            file.SetLength(8 << 20);
        }
        var player = CreateSut(path);

        player.Prepare();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal([error], _events);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated to refuse it");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AListenerThatThrows_CostsTheOtherListenersTheirCall_AndThePlayNothing(bool fileThere)
    {
        // Built without CreateSut because the throwing listeners must be subscribed first; the
        // recording ones after them show that they are still called.
        var player = new SceneObject("player").AddComponent<VideoPlayer>();
        player.Url = fileThere ? WriteFile(Clip(4)) : Path.Combine(_host.Folders!.Path, "none.mp4");
        player.TargetTexture = new RenderTexture(8, 4, 0);
        player.PrepareCompleted += _ => throw new InvalidOperationException("first listener");
        player.ErrorReceived += (_, _) => throw new InvalidOperationException("first listener");
        player.PrepareCompleted += _ => _events.Add("prepared");
        player.ErrorReceived += (_, _) => _events.Add("error");

        player.Play();
        _host.RunFrames(1);

        Assert.Equal([fileThere ? "prepared" : "error"], _events);
        // Just one of the two events is raised per case, so one failure is logged. Playing then
        // depends only on whether the file was there.
        Assert.Equal(1, _host.Log.Count("a subscriber failed: first listener"));
        Assert.Equal(fileThere, player.IsPlaying);
    }

    [Fact]
    public void Prepare_MissingFile_RaisesTheError()
    {
        var player = CreateSut(Path.Combine(_host.Folders!.Path, "none.mp4"));

        player.Prepare();
        _host.RunFrames(1);

        Assert.StartsWith("error ", Assert.Single(_events));
    }

    // A stop, asked before the clip is read or by a listener of the news, is the last word: nothing plays.
    [Theory]
    [InlineData("before the read")]
    [InlineData("by a listener")]
    [InlineData("by a listener that destroys the player")]
    public void AStopAfterPlay_HoldsThroughThePrepare(string when)
    {
        var player = CreateSut(WriteFile(Clip(4)));
        player.TargetTexture = new RenderTexture(8, 4, 0);
        // The equality test keeps this case apart from the longer "by a listener that destroys the
        // player", which the next line matches by its ending.
        if (when == "by a listener") player.PrepareCompleted += p => p.Stop();
        if (when.EndsWith("destroys the player", StringComparison.Ordinal)) player.PrepareCompleted += p => EngineObject.DestroyImmediate(p.SceneObject);

        player.Play();
        if (when == "before the read") player.Stop();
        _host.RunFrames(2);

        // The preparation completes in all three cases, even when Stop came before it; only the
        // playing is called off.
        Assert.Equal(["prepared 8x4"], _events);
        Assert.Equal((false, -1), (player.IsPlaying, player.Frame));
        // Alpha is checked because frame 0 has red 0, so red could not tell a drawn frame from an
        // untouched target.
        Assert.Equal(0, player.TargetTexture.GetPixel(0, 0).A);
    }

    // Another URL is another clip: the one read for the last goes, and the next prepare (or play) reads the new one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnotherUrl_IsReadAtTheNextPrepare_AlsoWhenAskedByAListener(bool byListener)
    {
        var first = WriteFile(Clip(4));
        var second = Path.Combine(_host.Folders!.Path, "wide.mp4");
        // The second clip differs in width (16) and in red (50, 60), so both the event text and
        // the pixel show which file was read.
        File.WriteAllBytes(second, VideoClip.Write(4, [Solid(50, 16), Solid(60, 16)]));
        var player = CreateSut(first);
        // The comparison with first limits the switch to the first completion; without it, the
        // second clip's completion would call Play again.
        if (byListener) player.PrepareCompleted += p => { if (p.Url == first) { p.Url = second; p.Play(); } };

        player.Play();
        _host.RunFrames(1);
        if (!byListener) { player.Url = second; player.Play(); }
        _host.RunFrames(1);

        Assert.Equal(["prepared 8x4", "prepared 16x4"], _events);
        Assert.True(player.IsPlaying);
        // Red 50 is the first frame of the second clip, so the new clip starts from its beginning.
        Assert.Equal(50, player.Texture!.GetPixel(0, 0).R);
    }
}
