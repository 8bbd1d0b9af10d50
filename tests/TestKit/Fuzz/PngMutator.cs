using System.Buffers.Binary;
using System.IO.Compression;

namespace TestKit.Fuzz;

/// <summary>
/// Damages a PNG inside its structure and writes it again with each chunk's length and checksum right, so the damage
/// reaches the decoder's body instead of its first checksum: header fields, the inflated rows (deflated again), a
/// chunk's data, chunks repeated thousands of times, large ancillary chunks, the image data split into many chunks.
/// Bytes it cannot parse as chunks get a plain <see cref="Mutator"/> edit.
/// </summary>
public sealed class PngMutator(Random random)
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    readonly Mutator _bytes = new(random);

    public Random Random { get; } = random;

    /// <summary>The chunks of <paramref name="png"/> in order, or null when it is no sequence of whole chunks.</summary>
    public static List<(string Type, byte[] Data)>? Chunks(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        var chunks = new List<(string, byte[])>();
        for (int at = 8; at < png.Length;)
        {
            if (at + 12 > png.Length) return null;
            long length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (at + 12 + length > png.Length) return null;
            chunks.Add((System.Text.Encoding.ASCII.GetString(png, at + 4, 4), png[(at + 8)..(at + 8 + (int)length)]));
            at += 12 + (int)length;
        }
        return chunks;
    }

    /// <summary>The chunks as a PNG, each with its length and checksum.</summary>
    public static byte[] Write(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        using var png = new MemoryStream();
        png.Write(Signature);
        foreach (var (type, data) in chunks) ImageFixtures.Chunk(png, type, data);
        return png.ToArray();
    }

    /// <summary>One to three edits of the structure.</summary>
    public byte[] Mutate(byte[] png)
    {
        int edits = 1 + Random.Next(3);
        for (int e = 0; e < edits; e++) png = MutateOnce(png);
        return png;
    }

    byte[] MutateOnce(byte[] png)
    {
        var chunks = Chunks(png);
        if (chunks is null || chunks.Count == 0) return _bytes.Mutate(png);
        int image = chunks.FindIndex(c => c.Type == "IDAT");
        switch (Random.Next(7))
        {
            case 0:
                int header = chunks.FindIndex(c => c.Type == "IHDR");
                if (header < 0) goto default;
                chunks[header] = ("IHDR", Header(chunks[header].Data));
                break;
            case 1 when image >= 0:
                // The rows themselves damaged, deflated again: filters, row lengths and the stream's end are read.
                var rows = Inflate(chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray());
                if (rows is null) goto default;
                var damaged = Random.Next(4) == 0 ? _bytes.Repeat(rows, 1 + Random.Next(4096), 2 + Random.Next(2000)) : _bytes.Mutate(rows);
                chunks.RemoveAll(c => c.Type == "IDAT");
                chunks.Insert(Math.Min(image, chunks.Count), ("IDAT", Deflate(damaged)));
                break;
            case 2:
                int at = Random.Next(chunks.Count);
                chunks[at] = (chunks[at].Type, _bytes.Mutate(chunks[at].Data));
                break;
            case 3:
                // A chunk over and over: counts a reader must bound.
                int pick = Random.Next(chunks.Count);
                int times = new[] { 2, 50, 3000, 40000 }[Random.Next(4)];
                times = (int)Math.Min(times, (8 << 20) / (12 + chunks[pick].Data.Length));
                chunks.InsertRange(pick, Enumerable.Repeat(chunks[pick], times));
                break;
            case 4:
                // A large chunk beside the image data, before or after it.
                var data = new byte[new[] { 100, 5000, 70_000, 1 << 20, 4 << 20 }[Random.Next(5)]];
                Random.NextBytes(data);
                var type = new[] { "tEXt", "zTXt", "iTXt", "abCd", "PLTE", "tRNS" }[Random.Next(6)];
                chunks.Insert(1 + Random.Next(chunks.Count), (type, data));
                break;
            case 5 when image >= 0:
                // The image data split into many small chunks.
                var all = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray();
                int size = 1 + Random.Next(64);
                chunks.RemoveAll(c => c.Type == "IDAT");
                chunks.InsertRange(Math.Min(image, chunks.Count), all.Chunk(size).Select(p => ("IDAT", p)));
                break;
            default:
                // A chunk dropped or moved.
                int from = Random.Next(chunks.Count);
                var chunk = chunks[from];
                chunks.RemoveAt(from);
                if (Random.Next(2) == 0) chunks.Insert(Random.Next(chunks.Count + 1), chunk);
                break;
        }
        return Write(chunks);
    }

    /// <summary>One field of a header changed: a side (small, large, huge), the bit depth, the colour type, compression, filter or interlace.</summary>
    byte[] Header(byte[] data)
    {
        var bytes = (byte[])data.Clone();
        if (bytes.Length < 13) return _bytes.Mutate(bytes);
        int field = Random.Next(7);
        if (field < 2)
        {
            uint side = new uint[] { 0, 1, 2, 3, 7, 255, 4096, 4097, 8193, 16385, 65535, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF }[Random.Next(14)];
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4 * field), side);
        }
        else bytes[6 + field] = field switch
        {
            2 => (byte)new[] { 0, 1, 2, 4, 8, 16, 3, 255 }[Random.Next(8)],
            3 => (byte)new[] { 0, 2, 3, 4, 6, 1, 7, 255 }[Random.Next(8)],
            _ => (byte)Random.Next(3),
        };
        return bytes;
    }

    static byte[]? Inflate(byte[] deflated)
    {
        try
        {
            using var z = new ZLibStream(new MemoryStream(deflated), CompressionMode.Decompress);
            var rows = new MemoryStream();
            z.CopyTo(rows);
            return rows.Length <= 64 << 20 ? rows.ToArray() : null;
        }
        catch (InvalidDataException) { return null; }
    }

    static byte[] Deflate(byte[] rows)
    {
        var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);
        return output.ToArray();
    }
}
