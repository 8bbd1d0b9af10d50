/*
 * Settles the length, seek and write side of Stream by refusing it, so a derived stream such as
 * GzipBody supplies only its reads and its disposal.
 */
namespace Platform.Engine;

/// <summary>A forward-only stream that is read and never written or positioned.</summary>
abstract class ReadOnlyStream : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// Does nothing rather than throw: no written bytes can be pending here, so a flush has
    /// trivially succeeded.
    /// </summary>
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
