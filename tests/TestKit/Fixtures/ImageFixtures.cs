using System.Buffers.Binary;
using System.IO.Compression;

namespace TestKit;

/// <summary>Image files that claim more than they hold, pictures that inflate far, and a picture in a format other than PNG.</summary>
public static class ImageFixtures
{
    /// <summary>A 1 × 1 GIF whose logical screen is <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] Gif(int width = 1, int height = 1)
    {
        byte[] gif =
        [
            (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0, 0, 0, 0, 0x80, 0, 0,
            0xFF, 0xFF, 0xFF, 0, 0, 0,
            0x21, 0xF9, 0x04, 0x01, 0, 0, 0, 0,
            0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0,
            0x02, 0x02, 0x44, 0x01, 0,
            0x3B,
        ];
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(6), checked((ushort)width));
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(8), checked((ushort)height));
        return gif;
    }

    /// <summary>The PNG with its header claiming another size (checksum fixed), cut to <paramref name="keep"/> bytes when given.</summary>
    public static byte[] WithHeaderSize(byte[] png, int width, int height, int? keep = null)
    {
        var b = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), Crc(b.AsSpan(12, 17)));
        return keep is int n ? b[..n] : b;
    }

    /// <summary>
    /// A whole, valid PNG of <paramref name="width"/> × <paramref name="height"/> blank pixels of one bit each (grey):
    /// some kilobytes for a side of thousands, each of its pixels 4 bytes once decoded.
    /// </summary>
    public static byte[] BlankOneBitPng(int width, int height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1;  // bit depth; colour type 0 (grey), deflate, no filter method, no interlace
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + (width + 7) / 8];  // filter "none", then the row's bits
            for (int y = 0; y < height; y++) z.Write(row);
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The chunks of a PNG in their order, each its type and data.</summary>
    public static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        for (int at = 8; at + 12 <= png.Length; )
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            chunks.Add((System.Text.Encoding.ASCII.GetString(png, at + 4, 4), png[(at + 8)..(at + 8 + length)]));
            at += 12 + length;
        }
        return chunks;
    }

    /// <summary>A PNG of these chunks, in this order, each with its check sum.</summary>
    public static byte[] Png(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in chunks) Chunk(png, type, data);
        return png.ToArray();
    }

    /// <summary>Writes one PNG chunk: its length, type, data and check sum.</summary>
    public static void Chunk(Stream png, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var x in bytes)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
