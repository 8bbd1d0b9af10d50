namespace TestKit.Fixtures;

/// <summary>
/// Writes DDS and version-2 PVR files whose levels are filled with a marker byte per level (1 for the top level,
/// 2 for the next ...), so a test can tell which level was read. Level sizes are worked out here on their own.
/// </summary>
public static class TextureFileWriter
{
    public const uint FourCcDxt1 = 0x31545844, FourCcDxt3 = 0x33545844, FourCcDxt5 = 0x35545844;

    public static byte[] Dds(int width, int height, uint fourCc, int levels, int cutBytes = 0)
    {
        int block = fourCc == FourCcDxt1 ? 8 : 16;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("DDS "u8);
        uint[] words = new uint[31];
        words[0] = 124; words[1] = 0x1 | 0x2 | 0x4 | 0x1000 | 0x20000 | 0x80000;
        words[2] = (uint)height; words[3] = (uint)width; words[4] = (uint)(Blocks(width) * Blocks(height) * block);
        words[6] = (uint)levels;
        words[18] = 32; words[19] = 0x4; words[20] = fourCc;
        words[26] = 0x1000 | 0x400000 | 0x8;
        foreach (var word in words) w.Write(word);
        WriteLevels(w, width, height, levels, (lw, lh) => Blocks(lw) * Blocks(lh) * block);
        return Cut(ms, cutBytes);
    }

    public static byte[] Pvr(int width, int height, uint pixelType, uint alphaMask, int levels, int bitsPerPixel,
        uint headerSize = 52, uint tag = 0x21525650)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        uint[] words = [headerSize, (uint)height, (uint)width, (uint)(levels - 1), pixelType, 0, (uint)bitsPerPixel, 0, 0, 0, alphaMask, tag, 1];
        foreach (var word in words) w.Write(word);
        WriteLevels(w, width, height, levels, (lw, lh) => (long)lw * lh * bitsPerPixel / 8);
        return ms.ToArray();
    }

    /// <summary>The distinct byte values of a range of the file: one marker when the range is one level.</summary>
    public static int[] MarkerRun(byte[] file, int offset, int length) => file.Skip(offset).Take(length).Select(b => (int)b).Distinct().ToArray();

    static void WriteLevels(BinaryWriter w, int width, int height, int levels, Func<int, int, long> size)
    {
        for (int i = 0; i < levels; i++)
        {
            var level = new byte[size(width, height)];
            Array.Fill(level, (byte)(i + 1));
            w.Write(level);
            width = Math.Max(1, width >> 1);
            height = Math.Max(1, height >> 1);
        }
    }

    static byte[] Cut(MemoryStream ms, int cutBytes) => ms.ToArray()[..(int)(ms.Length - cutBytes)];

    static int Blocks(int side) => (side + 3) / 4;
}

/// <summary>A file stream that counts the bytes handed out by reads.</summary>
public sealed class CountingStream(Stream inner) : Stream
{
    public long BytesRead { get; private set; }
    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override int Read(byte[] buffer, int offset, int count) { int n = inner.Read(buffer, offset, count); BytesRead += n; return n; }
    public override int Read(Span<byte> buffer) { int n = inner.Read(buffer); BytesRead += n; return n; }
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
}
