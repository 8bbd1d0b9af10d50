using Microsoft.AspNetCore.Http;
using TestKit;

namespace ContentServer.Tests;

/// <summary>
/// The content server's cost for a bundle of k bytes, asked as the app asks it: each request answered on the calling
/// thread from a request of its own, its body counted and dropped. A request that copied or hashed the whole file would
/// make reading a bundle by ranges cost the square of its size.
/// </summary>
public sealed class GrowthTests : IDisposable
{
    const int Slice = 1 << 20;
    // Each case's content folder is made afresh; the last one goes with the test.
    static TempFolder? _content;

    public void Dispose()
    {
        _content?.Dispose();
        _content = null;
    }

    /// <summary>A bundle of k bytes in a fresh content folder, its route.</summary>
    static string Bundle(int k)
    {
        _content?.Dispose();
        _content = new TempFolder("content-growth");
        var folder = Directory.CreateDirectory(_content.Sub("assets", "10200", "Android")).FullName;
        var bytes = new byte[k];
        new Random(k).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(folder, "cat"), bytes);
        return "/assets/10200/Android/cat";
    }

    /// <summary>The answer to one GET of <paramref name="path"/>: its status, its body's length and its ETag.</summary>
    static (int Status, long Length, string Tag) Get(string path, string? range = null, string? tag = null)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = "GET";
        context.Request.Path = path;
        if (range is not null) context.Request.Headers.Range = range;
        if (tag is not null) context.Request.Headers.IfNoneMatch = tag;
        var body = new CountingStream();
        context.Response.Body = body;
        var (status, _) = ContentSite.Answer(context, _content!.Path).GetAwaiter().GetResult();
        return (status, body.Length, context.Response.Headers.ETag.ToString());
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // 8 MiB and 32 MiB, read whole in 1 MiB ranges: each range costs the same whatever the bundle's size.
        ["a bundle read whole in ranges"] = new(8 << 20, k =>
        {
            var path = Bundle(k);
            return () =>
            {
                for (int at = 0; at < k; at += Slice)
                {
                    var (status, length, _) = Get(path, $"bytes={at}-{at + Slice - 1}");
                    Assert.Equal((206, Math.Min(Slice, k - at)), (status, length));
                }
            };
        }),
        // As often as the bundle has ranges, its copy revalidated: the answer's tag costs the same whatever the size.
        ["a bundle revalidated by its tag"] = new(8 << 20, k =>
        {
            var path = Bundle(k);
            var tag = Get(path, "bytes=0-0").Tag;
            return () =>
            {
                for (int at = 0; at < k; at += Slice) Assert.Equal(304, Get(path, tag: tag).Status);
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);

    /// <summary>A body that keeps nothing of what is written to it but its length.</summary>
    sealed class CountingStream : Stream
    {
        public override long Length => _length;
        long _length;
        public override void Write(byte[] buffer, int offset, int count) => _length += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            _length += buffer.Length;
            return ValueTask.CompletedTask;
        }
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            _length += count;
            return Task.CompletedTask;
        }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
