using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TestKit.Fuzz;

/// <summary>
/// Valid PNG files in the layouts a picture may rightly come in (a palette, grey, grey with alpha, 8 bits a channel),
/// written here on their own, so a decoder's checks can be held to taking them.
/// </summary>
public static class PictureFiles
{
    public enum Layout { Palette, Grey, GreyAlpha }

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> picture in <paramref name="layout"/>, each pixel
    /// <paramref name="pixel"/>(x, y) as RGBA bytes, top row first. A palette keeps the first 256 colours seen (later ones
    /// take the nearest kept), grey keeps the green channel.
    /// </summary>
    public static byte[] Png(int width, int height, Layout layout, Func<int, int, uint> pixel)
    {
        var palette = new List<uint>();
        int channels = layout switch { Layout.Palette => 1, Layout.Grey => 1, _ => 2 };
        using var rows = new MemoryStream();
        using (var z = new ZLibStream(rows, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + width * channels];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    uint rgba = pixel(x, y);
                    byte green = (byte)(rgba >> 16), alpha = (byte)rgba;
                    switch (layout)
                    {
                        case Layout.Palette: row[1 + x] = (byte)Index(palette, rgba); break;
                        case Layout.Grey: row[1 + x] = green; break;
                        default: row[1 + 2 * x] = green; row[2 + 2 * x] = alpha; break;
                    }
                }
                z.Write(row);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = layout switch { Layout.Palette => 3, Layout.Grey => 0, _ => 4 };
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        ImageFixtures.Chunk(png, "IHDR", header);
        if (layout == Layout.Palette)
        {
            ImageFixtures.Chunk(png, "PLTE", palette.SelectMany(c => new[] { (byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8) }).ToArray());
            ImageFixtures.Chunk(png, "tRNS", palette.Select(c => (byte)c).ToArray());
        }
        ImageFixtures.Chunk(png, "IDAT", rows.ToArray());
        ImageFixtures.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static int Index(List<uint> palette, uint rgba)
    {
        int found = palette.IndexOf(rgba);
        if (found >= 0) return found;
        if (palette.Count < 256) { palette.Add(rgba); return palette.Count - 1; }
        int best = 0, bestDistance = int.MaxValue;
        for (int i = 0; i < palette.Count; i++)
        {
            int d = 0;
            for (int shift = 0; shift < 32; shift += 8) d += Math.Abs((int)((palette[i] >> shift) & 0xFF) - (int)((rgba >> shift) & 0xFF));
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }

    /// <summary>The pixels a PNG's header declares (0 for bytes without a readable header), for a decode's budget.</summary>
    public static long DeclaredPixels(ReadOnlySpan<byte> png) =>
        png.Length >= 24 && png.Slice(12, 4).SequenceEqual("IHDR"u8)
            // Two sides of up to 2^32 - 1 overflow a long: the count stops at its largest.
            ? (long)Math.Min((ulong)(uint)BinaryPrimitives.ReadInt32BigEndian(png[16..]) * (uint)BinaryPrimitives.ReadInt32BigEndian(png[20..]), long.MaxValue)
            : 0;
}
