using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Engine;

/// <summary>
/// Decompresses a gzip response body and tells whether it arrived whole. The decompressor checks the
/// trailer's CRC and length when the trailer is there, but a stream cut short simply ends; so the last four
/// bytes read (the trailer's length field, mod 2^32) must equal the bytes the body decompressed to.
/// </summary>
/// <remarks>Only single-member streams without trailing bytes pass, which is what servers send.</remarks>
sealed class GzipBody : ReadOnlyStream
{
    readonly Tail _tail;
    readonly GZipStream _inflate;
    long _produced;

    public GzipBody(Stream compressed)
    {
        _tail = new Tail(compressed);
        _inflate = new GZipStream(_tail, CompressionMode.Decompress);
    }

    public static bool IsGzip(ICollection<string> contentEncoding) =>
        contentEncoding.Count == 1 && string.Equals(contentEncoding.First(), "gzip", StringComparison.OrdinalIgnoreCase);

    /// <summary>True once the whole body has been read and its trailer length matches.</summary>
    public bool EndedWhole => _tail.Count >= 18 && _tail.LastUInt32 == (uint)_produced;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await _inflate.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        _produced += n;
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = _inflate.Read(buffer, offset, count);
        _produced += n;
        return n;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inflate.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>Passes reads through, keeping the last four bytes and the count read.</summary>
    sealed class Tail(Stream inner) : ReadOnlyStream
    {
        readonly byte[] _last = new byte[4];

        public long Count { get; private set; }

        public uint LastUInt32
        {
            get
            {
                Span<byte> ordered = stackalloc byte[4];
                for (int i = 0; i < 4; i++) ordered[i] = _last[(int)((Count + i) % 4)];
                return BinaryPrimitives.ReadUInt32LittleEndian(ordered);
            }
        }

        void Keep(ReadOnlySpan<byte> data)
        {
            if (data.Length > 4)
            {
                Count += data.Length - 4;
                data = data[^4..];
            }
            foreach (byte b in data)
            {
                _last[(int)(Count % 4)] = b;
                Count++;
            }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            Keep(buffer.Span[..n]);
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            Keep(buffer.AsSpan(offset, n));
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
