using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Storage;

public sealed class CappedReadTests : IDisposable
{
    readonly TempFolder _dir = new("capped");

    public void Dispose() => _dir.Dispose();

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
        public override long Length => tellsZero ? 0 : throw new NotSupportedException();
        public override long Position { get => tellsZero ? 0 : throw new NotSupportedException(); set => throw new NotSupportedException(); }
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

    static long Allocated(Action read)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        read();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ASourceRunningPastTheCap_IsRefused_HavingAllocatedNoMoreThanTheCap(bool tellsZero, bool asBytes)
    {
        const long cap = 4 << 20;
        long allocated = Allocated(() => Assert.Throws<InvalidDataException>(() =>
        {
            var source = new Source(long.MaxValue, tellsZero);
            if (asBytes) CappedRead.ReadAll(source, cap, TooLarge);
            else CappedRead.ToMemory(source, cap, TooLarge);
        }));
        Assert.True(allocated <= cap + (64 << 10), $"{allocated} bytes allocated to refuse a source at a cap of {cap}");
    }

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
        Assert.True(allocated - own <= 2.5 * length + (48 << 10), $"{allocated - own} bytes allocated to keep {length}");
    }

    [Fact]
    public void AFileOfATrueLength_IsReadIntoOneBufferOfThatLength()
    {
        var path = _dir.Sub("file.bin");
        var bytes = Enumerable.Range(0, 3 << 20).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        byte[] read = [];
        long allocated = Allocated(() => read = CappedRead.ReadFile(path, 4 << 20, TooLarge));
        Assert.Equal(bytes, read);
        Assert.True(allocated < bytes.Length + (16 << 10), $"{allocated} bytes allocated to read {bytes.Length}");
        Assert.Throws<InvalidDataException>(() => CappedRead.ReadFile(path, bytes.Length - 1, TooLarge));
    }

    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    [InlineData("linked pipe")]
    [InlineData("/dev/zero")]
    public void AFileThatIsNoRegularFile_IsRefusedBeforeItIsOpened(string kind)
    {
        var path = kind.StartsWith('/') ? kind : SpecialFiles.Make(kind, _dir.Sub("special"));
        var e = Assert.ThrowsAny<IOException>(() => SpecialFiles.WithoutWaiting(() => CappedRead.ReadFile(path, 1 << 20, TooLarge), path));
        Assert.Contains("no regular file", e.Message);
    }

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
                Assert.Equal(5, SpecialFiles.WithoutWaiting(() => Preferences.GetInt("k", 5), path));
                Assert.True(host.Log.Contains("is unreadable"));
                break;
            case "resource":
                Assert.Null(SpecialFiles.WithoutWaiting(() => Resources.Load<TextAsset>("note"), path));
                Assert.True(host.Log.Contains("no regular file"));
                break;
            default:
                var e = Assert.ThrowsAny<IOException>(() => SpecialFiles.WithoutWaiting(() => AssetBundleManager.StreamingAssetsReader("Android.json"), path));
                Assert.Contains("no regular file", e.Message);
                break;
        }
    }
}
