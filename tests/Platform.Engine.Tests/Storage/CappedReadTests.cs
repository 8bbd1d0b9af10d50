/*
 * Tests that capped reads return the whole content within the cap, refuse what runs past it, and
 * allocate in proportion to what they keep, not to what a source claims. Source supplies patterned
 * bytes with no usable length, and Allocated measures a read, whose total is held against a budget
 * of the expected buffers plus a small allowance for test overhead. The remaining tests put pipes
 * and devices where a file is expected: first directly through CappedRead, then through the engine
 * readers for preferences, resources and manifests, which each report the refusal in their own
 * way.
 */
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Storage;

public sealed class CappedReadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder, removed by
    /// Dispose.
    /// </summary>
    readonly TempFolder _dir = new("capped");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// InvalidDataException does not derive from IOException, so assertions on IOException cannot
    /// be met by a cap failure.
    /// </summary>
    static Exception TooLarge() => new InvalidDataException("too large");

    /// <summary>
    /// <paramref name="length"/> bytes of a pattern, or without end; seekable, it tells a length of 0 as a device does.
    /// </summary>
    sealed class Source(long length, bool tellsZero) : Stream
    {
        long _at;
        public override bool CanRead => true;
        public override bool CanSeek => tellsZero;
        public override bool CanWrite => false;
        /// <summary>
        /// A reader that asks for the length without checking CanSeek first fails here when the
        /// source is unseekable.
        /// </summary>
        public override long Length => tellsZero ? 0 : throw new NotSupportedException();
        public override long Position { get => tellsZero ? 0 : throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// Returns 0 once length bytes are delivered, which ends the stream; with long.MaxValue
        /// that point is out of reach, so only the cap can stop a reader. Each byte depends on its
        /// position modulo 256: position 37 gives 259, stored as 3.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = (int)Math.Min(count, length - _at);
            for (int i = 0; i < n; i++) buffer[offset + i] = (byte)((_at + i) * 7);
            _at += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// The counter is cumulative, so a collection during the read does not lower it, and it covers
    /// the calling thread only. Whatever the delegate itself creates, such as the source, a thrown
    /// exception or a test copy, is counted too.
    /// </summary>
    static long Allocated(Action read)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        read();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Caps of 4 and 3 MiB: the growing buffers reach 2.7 MiB and would take 1.35 MiB more, past the smaller cap.
    [Theory]
    [InlineData(false, false, 4 << 20)]
    [InlineData(false, true, 4 << 20)]
    [InlineData(true, false, 4 << 20)]
    [InlineData(true, true, 4 << 20)]
    [InlineData(false, true, 3 << 20)]
    [InlineData(true, false, 3 << 20)]
    public void ASourceRunningPastTheCap_IsRefused_HavingAllocatedNoMoreThanTheCap(bool tellsZero, bool asBytes, long cap)
    {
        long allocated = Allocated(() => Assert.Throws<InvalidDataException>(() =>
        {
            var source = new Source(long.MaxValue, tellsZero);
            if (asBytes) CappedRead.ReadAll(source, cap, TooLarge);
            else CappedRead.ToMemory(source, cap, TooLarge);
        }));
        // The extra 64 KiB covers the source, the exception and the assertion. At the 3 MiB cap
        // the limit is 3,211,264 bytes, so one more growth step of 1.35 MiB on top of 2.7 MiB
        // would break it.
        Assert.True(allocated <= cap + (64 << 10), $"{allocated} bytes allocated to refuse a source at a cap of {cap}");
    }

    /// <summary>
    /// The lengths include a single byte, one byte past 2 MiB, and exactly the cap, which must
    /// still be accepted.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(20_000, false)]
    [InlineData((2 << 20) + 1, false)]
    [InlineData((2 << 20) + 1, true)]
    [InlineData(4 << 20, true)]
    public void ASourceOfUnknownLengthWithinTheCap_IsReadWhole_ForLittleMoreThanTwiceWhatItKeeps(int length, bool asBytes)
    {
        const long cap = 4 << 20;
        byte[] kept = [];
        long allocated = Allocated(() =>
        {
            var source = new Source(length, tellsZero: false);
            kept = asBytes ? CappedRead.ReadAll(source, cap, TooLarge) : CappedRead.ToMemory(source, cap, TooLarge).ToArray();
        });
        Assert.Equal(length, kept.Length);
        Assert.True(kept.AsSpan().SequenceEqual(Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray()));
        // ToArray of the test's own is a copy of what was kept.
        long own = asBytes ? 0 : length;
        // For 20,000 bytes the limit is 50,000 + 49,152 = 99,152; for one byte the fixed part is
        // nearly all of it.
        Assert.True(allocated - own <= 2.5 * length + (48 << 10), $"{allocated - own} bytes allocated to keep {length}");
    }

    [Fact]
    public void AFileOfATrueLength_IsReadIntoOneBufferOfThatLength()
    {
        var path = _dir.Sub("file.bin");
        var bytes = Enumerable.Range(0, 3 << 20).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        byte[] read = [];
        // The limit below is 3 MiB plus 16 KiB, so a second buffer of the file's size, or a copy
        // of the result, would exceed it.
        long allocated = Allocated(() => read = CappedRead.ReadFile(path, 4 << 20, TooLarge));
        Assert.Equal(bytes, read);
        Assert.True(allocated < bytes.Length + (16 << 10), $"{allocated} bytes allocated to read {bytes.Length}");
        // A cap one byte below the file's length must already refuse it.
        Assert.Throws<InvalidDataException>(() => CappedRead.ReadFile(path, bytes.Length - 1, TooLarge));
    }

    // Told lengths of a body (an HTTP header): each is believed only as far as bytes come, the first buffer at most 4 MiB.
    [Theory]
    [InlineData(4, 262L << 20)]
    [InlineData(4, 20L << 20)]
    [InlineData(5 << 20, 262L << 20)]
    [InlineData(3 << 20, 3L << 20)]
    [InlineData(9 << 20, 9L << 20)]
    [InlineData(9 << 20, 10L << 20)]
    public void AToldLengthPresizesAtMostFourMebibytes_AndTheBufferGrowsAsBytesCome(int length, long told)
    {
        const long cap = 262L << 20;
        byte[] kept = [];
        // The told length is passed separately because this source throws when asked for its own.
        // With 4 bytes told as 20 MiB, the budget is about 4 MiB, so a buffer of the told size
        // fails the test.
        long allocated = Allocated(() => kept = CappedRead.ReadAllAsync(new Source(length, tellsZero: false), told, cap, TooLarge, null, default).GetAwaiter().GetResult());
        Assert.Equal(Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray(), kept);
        // A first part of at most 4 MiB, later ones of at most what came before, and one copy of what they hold.
        long budget = Math.Min(told, 4L << 20) + 2L * length + (64 << 10);
        Assert.True(allocated <= budget, $"{allocated} bytes allocated to keep {length} told {told}");
        // A length told right (within what the first buffer takes) is one buffer of it, kept as it is.
        if (told == length && length <= 4 << 20) Assert.True(allocated < length + (16 << 10), $"{allocated} bytes for {length} told right");
    }

    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    [InlineData("linked pipe")]
    [InlineData("/dev/zero")]
    public void AFileThatIsNoRegularFile_IsRefusedBeforeItIsOpened(string kind)
    {
        var path = kind.StartsWith('/') ? kind : SpecialFiles.Make(kind, _dir.Sub("special"));
        // Opening a pipe for reading normally blocks until a writer appears, so the call runs
        // under WithoutWaiting in case the reader does open it.
        var e = Assert.ThrowsAny<IOException>(() => SpecialFiles.WithoutWaiting(() => CappedRead.ReadFile(path, 1 << 20, TooLarge), path));
        Assert.Contains("no regular file", e.Message);
    }

    /// <summary>
    /// Crosses three readers with two kinds, giving six cases.
    /// </summary>
    public static TheoryData<string, string> Readers()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "preferences", "resource", "manifest" })
            foreach (var kind in new[] { "zeros", "pipe" }) data.Add(reader, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void TheEnginesWholeFileReaders_TakeADeviceOrAPipeForABrokenFile(string reader, string kind)
    {
        using var host = new HeadlessHost(tempFolders: true);
        // Each path must be the very file its reader opens below, such as note.txt for the
        // resource named "note"; otherwise the reader would meet a missing file instead of the
        // special one.
        var path = reader switch
        {
            "preferences" => Preferences.FilePath,
            "resource" => Path.Combine(Resources.Root!, "note.txt"),
            _ => Path.Combine(AppFolders.StreamingAssets, "Android.json"),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SpecialFiles.Make(kind, path);

        switch (reader)
        {
            case "preferences":
                // 5 is the default handed in, so unreadable preferences fall back to it and log
                // the problem.
                Assert.Equal(5, SpecialFiles.WithoutWaiting(() => Preferences.GetInt("k", 5), path));
                Assert.True(host.Log.Contains("is unreadable"));
                break;
            case "resource":
                // A resource that cannot be read loads as null, with the reason in the log.
                Assert.Null(SpecialFiles.WithoutWaiting(() => Resources.Load<TextAsset>("note"), path));
                Assert.True(host.Log.Contains("no regular file"));
                break;
            default:
                // Unlike the other two, the manifest reader lets the exception reach its caller,
                // so the reason is checked in the message and not in the log.
                var e = Assert.ThrowsAny<IOException>(() => SpecialFiles.WithoutWaiting(() => AssetBundleManager.StreamingAssetsReader("Android.json"), path));
                Assert.Contains("no regular file", e.Message);
                break;
        }
    }
}
