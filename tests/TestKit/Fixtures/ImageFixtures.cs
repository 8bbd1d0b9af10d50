using System.Buffers.Binary;

namespace TestKit;

/// <summary>Image files that claim more than they hold, and a picture in a format other than PNG.</summary>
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
        uint crc = 0xFFFFFFFFu;
        foreach (var x in b.AsSpan(12, 17))
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), ~crc);
        return keep is int n ? b[..n] : b;
    }
}
