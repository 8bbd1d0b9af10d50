/*
 * Checks that pictures survive encoding and decoding, and that input too large, damaged or of the
 * wrong kind is refused cheaply. Tests take an encoded texture or build a file chunk by chunk,
 * alter it, and hand it to LoadImage (PNG), LoadPicture (PNG or JPEG) or DecodePng, which refuses
 * by throwing where the other two return false. A refusal must leave the texture at its old size,
 * and several tests also hold the allocations to 1 MiB. That counter belongs to the current
 * thread, so the decode has to run on the test's own thread between the two readings.
 */
using System.Numerics;
using Platform.Engine;
using SkiaSharp;
using TestKit;
using static Platform.Engine.Tests.Rendering.RenderFixtures;

namespace Platform.Engine.Tests.Rendering;

public class PngCodecTests
{
    /// <summary>
    /// The three rows differ, so a picture flipped on its way to or from a file is noticed. Each
    /// call builds an equal new texture, which lets tests compare against Sample().Pixels.
    /// </summary>
    static Texture2D Sample()
    {
        // Bottom row opaque red, top row half-transparent green, the rest fully transparent.
        var t = new Texture2D(5, 3);
        for (int x = 0; x < 5; x++) { t.SetPixel(x, 0, new Color32(255, 0, 0, 255)); t.SetPixel(x, 2, new Color32(0, 200, 0, 128)); }
        return t;
    }

    [Fact]
    public void Written_files_decode_upright_with_size_and_straight_alpha()
    {
        using var dir = new TempFolder();
        var path = dir.Sub("image.png");
        var bytes = Sample().EncodeToPng();
        File.WriteAllBytes(path, bytes);
        // The signature takes bytes 0 to 7 and the header chunk's length and type 8 to 15. Width
        // is at 16 and height at 20, which puts the bit depth at 24 and the colour type at 25.
        Assert.Equal((byte)8, bytes[24]);  // header: 8 bits per channel
        Assert.Equal((byte)6, bytes[25]);  // colour type: RGBA

        // Read with an independent decoder: row 0 of the file is the top of the picture.
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal((5, 3), (bmp.Width, bmp.Height));
        var top = bmp.GetPixel(2, 0); var bottom = bmp.GetPixel(2, 2); var middle = bmp.GetPixel(2, 1);
        Assert.Equal((byte)128, top.Alpha);
        Assert.InRange(top.Green, 199, 200); // straight (premultiplied would be 100); that decoder premultiplies, so allow its rounding
        Assert.Equal(new SKColor(255, 0, 0, 255), bottom);
        Assert.Equal((byte)0, middle.Alpha);

        var back = new Texture2D(1, 1);
        // The limits equal the picture's own size, so they are inclusive.
        Assert.True(back.LoadImage(File.ReadAllBytes(path), 5, 3));
        Assert.Equal(Sample().Pixels, back.Pixels);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("huge")]
    [InlineData("8192 header")]
    [InlineData("wider than asked")]
    [InlineData("taller than asked")]
    [InlineData("gif")]
    [InlineData("gif with a huge screen")]
    public void Bytes_that_are_no_whole_png_of_the_asked_size_leave_the_texture_as_it_was(string kind)
    {
        var good = Sample().EncodeToPng();
        // The truncated file keeps its signature and header and loses its end. The wider and
        // taller pictures each pass the 5 × 3 limit by one pixel on one axis, so both axes are
        // tested separately. "empty" falls to the last arm.
        byte[] bytes = kind switch
        {
            "truncated" => good[..(good.Length * 2 / 3)],
            "garbage" => System.Text.Encoding.ASCII.GetBytes("not an image at all, just text"),
            "huge" => ImageFixtures.WithHeaderSize(good, 60000, 60000),
            "8192 header" => ImageFixtures.WithHeaderSize(good, 8192, 8192, keep: 66),
            "wider than asked" => new Texture2D(6, 3).EncodeToPng(),
            "taller than asked" => new Texture2D(5, 4).EncodeToPng(),
            "gif" => ImageFixtures.Gif(),
            "gif with a huge screen" => ImageFixtures.Gif(65281, 256),
            _ => Array.Empty<byte>(),
        };
        var t = new Texture2D(2, 2);
        // A marked pixel, so that a texture replaced or cleared by the failed load is noticed even
        // if its size stays 2 × 2.
        t.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(bytes, 5, 3));
        // Refused from its header: no pixel buffer of the claimed size was made.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(4096, 4096)]
    [InlineData(4096, 1024)]
    [InlineData(300, 4096)]
    public void A_header_within_the_size_cap_is_refused_when_the_file_could_not_hold_its_pixels(int width, int height)
    {
        // The image data still holds 5 × 3 pixels while the header claims far more, within the
        // 4096 limits passed below. Even the smallest claim, 300 × 4096 at 4 bytes, needs about
        // 4.7 MiB, so a buffer made too early breaks the 1 MiB bound.
        var bytes = ImageFixtures.WithHeaderSize(Sample().EncodeToPng(), width, height);
        var t = new Texture2D(2, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(bytes, 4096, 4096));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal((2, 2), (t.Width, t.Height));
    }

    [Fact]
    public void A_blank_picture_compressed_about_as_far_as_deflate_goes_still_decodes()
    {
        var bytes = new Texture2D(1024, 1024).EncodeToPng();
        // The inflated rows are 1024 × (1 filter byte + 4096 pixel bytes) = 4,195,328 bytes. The
        // file must therefore be at most 8,390 bytes, a ratio above 500, or the test would not
        // show that strongly packed rows are accepted.
        Assert.True(bytes.Length * 500L < 1024 * (1 + 1024 * 4), $"{bytes.Length} bytes is not compressed far enough to show anything");
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(bytes, 4096, 4096));
        Assert.Equal((1024, 1024), (back.Width, back.Height));
    }

    /// <summary>
    /// The first file would need 8192 × 8192 × 4 bytes = 256 MiB of pixels. The second claims
    /// 33,554,432 pixels, twice the 4096 × 4096 that still decodes elsewhere in this class.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int> InflateFar => new()
    {
        // Some kilobytes of one bit per pixel, each pixel 4 bytes once decoded.
        { "blank 1-bit 8192 × 8192 picture", () => ImageFixtures.BlankOneBitPng(8192, 8192), 8192 },
        // Enough bytes to hold its rows, but more pixels than any picture may have.
        { "noise claiming 8192 × 4096", () => ImageFixtures.WithHeaderSize(Noise(256, 256).EncodeToPng(), 8192, 4096), 8192 },
    };

    /// <summary>
    /// The fixed seed gives the same picture on every run. Alpha is always 255.
    /// </summary>
    static Texture2D Noise(int width, int height)
    {
        var t = new Texture2D(width, height);
        var random = new Random(7);
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        return t;
    }

    [Theory]
    [MemberData(nameof(InflateFar))]
    public void A_small_file_that_would_decode_to_a_huge_buffer_is_refused_before_it_is_made(string _, Func<byte[]> file, int side)
    {
        var bytes = file();
        foreach (var picture in new[] { false, true })
        {
            var t = new Texture2D(2, 2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The side passed covers the claimed width and height, so the refusal must come from
            // the total size and not from the caller's limits.
            Assert.False(picture ? t.LoadPicture(bytes, side, side) : t.LoadImage(bytes, side, side));
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
            Assert.Equal((2, 2), (t.Width, t.Height));
        }
    }

    [Theory]
    [InlineData(512, 512)]
    [InlineData(1024, 256)]
    public void A_small_blank_picture_of_one_bit_still_decodes(int width, int height)
    {
        // The counterpart of the refusal above: both sizes have 262,144 pixels, 32 KiB of row bits
        // that grow to 1 MiB, and must not be caught by the same guard.
        var bytes = ImageFixtures.BlankOneBitPng(width, height);
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadPicture(bytes, 4096, 4096));
        Assert.Equal((width, height), (t.Width, t.Height));
        Assert.All(t.Pixels, p => Assert.Equal(new Color32(0, 0, 0, 255), p));
    }

    /// <summary>
    /// The columns are label, width, height, colour type and bit depth.
    /// </summary>
    public static TheoryData<string, int, int, byte, byte> FlatPictures => new()
    {
        // Rows that deflate packs near its best: each inflated byte decodes to 4 pixel bytes, at 8 bits to 32 pixel bytes.
        { "1024 × 1024 palette", 1024, 1024, 3, 8 },
        { "640 × 480 palette", 640, 480, 3, 8 },
        { "1024 × 1024 grey", 1024, 1024, 0, 8 },
        { "4096 × 4096 one-bit grey, at the pixel cap", 4096, 4096, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(FlatPictures))]
    public void A_flat_picture_within_the_pixel_cap_decodes_however_far_its_rows_were_compressed(string _, int width, int height, byte colourType, byte bitDepth)
    {
        var bytes = FlatPng(width, height, colourType, bitDepth);
        // Its decoded pixels are more than deflate's best ratio times its bytes; its inflated rows are not.
        Assert.True(bytes.Length * 1032L < 4L * width * height, $"{bytes.Length} bytes is not compressed far enough to show anything");
        // Must match the palette entry that FlatPng writes.
        var colour = colourType == 3 ? new Color32(10, 20, 30, 255) : new Color32(0, 0, 0, 255);
        foreach (var picture in new[] { false, true })
        {
            var t = new Texture2D(1, 1);
            Assert.True(picture ? t.LoadPicture(bytes, 4096, 4096) : t.LoadImage(bytes, 4096, 4096));
            Assert.Equal((width, height), (t.Width, t.Height));
            Assert.Equal(colour, t.GetPixel(width - 1, height - 1));
        }
        Assert.Equal(width, Platform.Engine.ResourceFormats.TextureFormat.DecodePng(bytes).Width);
    }

    /// <summary>A whole PNG of one colour: index 0 of a one-colour palette (colour type 3), or black grey (type 0).</summary>
    static byte[] FlatPng(int width, int height, byte colourType, byte bitDepth)
    {
        // The last three bytes (compression, filter and interlace method) stay 0, the standard
        // methods without interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        using var rows = new MemoryStream();
        // The zlib stream must be closed before rows is read, since closing writes its last block
        // and checksum; leaveOpen keeps rows usable after that.
        using (var z = new System.IO.Compression.ZLibStream(rows, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One filter byte, then the pixels rounded up to whole bytes: 4096 pixels at 1 bit
            // give 1 + 512 = 513. All zeros means no filter and index 0 or black throughout.
            var row = new byte[1 + (width * bitDepth + 7) / 8];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        ImageFixtures.Chunk(png, "IHDR", header);
        // The palette has to stand before the image data that refers to it.
        if (colourType == 3) ImageFixtures.Chunk(png, "PLTE", [10, 20, 30]);
        ImageFixtures.Chunk(png, "IDAT", rows.ToArray());
        ImageFixtures.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The data of a chunk of <paramref name="type"/> exactly <paramref name="length"/> bytes long, well formed for its type.</summary>
    static byte[] ChunkData(string type, int length)
    {
        // The length must be at least 9, to hold the keyword, its ending zero and one more zero,
        // which zTXt reads as the compression method.
        var data = Enumerable.Repeat((byte)'a', length).ToArray();
        "Comment\0\0"u8.CopyTo(data);
        if (type != "zTXt") return data;
        // After the keyword and the method, a zlib stream of stored blocks sized to fill the rest.
        int at = 9, left = length - at - 2 - 4;
        // The two bytes are the zlib header, and four more are kept back for the checksum. For a
        // chunk of 65,536 bytes that leaves 65,536 - 9 - 2 - 4 = 65,521 for blocks.
        data[at++] = 0x78; data[at++] = 0x01;
        // The running sums of the Adler-32 checksum, taken over the uncompressed bytes, modulo
        // 65521.
        uint a = 1, b = 0;
        while (left > 0)
        {
            // Each stored block spends 5 bytes on its own header and holds at most 65,535. With
            // 65,521 left, one block of 65,516 bytes fills the chunk exactly.
            int n = Math.Min(left - 5, 65535);
            // 1 marks the last block; the type bits stay 0 for stored data.
            data[at] = (byte)(n == left - 5 ? 1 : 0);
            BitConverter.GetBytes((ushort)n).CopyTo(data, at + 1);
            // A stored block repeats its length with the bits inverted, and an inflater rejects
            // the block if the two disagree.
            BitConverter.GetBytes((ushort)~n).CopyTo(data, at + 3);
            for (int i = 0; i < n; i++) { data[at + 5 + i] = (byte)'a'; a = (a + 'a') % 65521; b = (b + a) % 65521; }
            at += 5 + n; left -= 5 + n;
        }
        // The checksum is big-endian, unlike the block lengths above.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), b << 16 | a);
        return data;
    }

    /// <summary>
    /// The type abCd is not a standard one; its lower-case first letter marks a chunk that a
    /// decoder may ignore, so the cap is shown to hold for unknown types too.
    /// </summary>
    [Theory]
    [InlineData("tEXt", false)]
    [InlineData("zTXt", false)]
    [InlineData("abCd", false)]
    [InlineData("tEXt", true)]
    public void A_chunk_besides_the_image_data_decodes_up_to_its_cap_and_past_it_is_refused_before_the_codec_reads_it(string type, bool afterImageData)
    {
        // 65,536 bytes: the codec's cost for one chunk grows with the square of its length.
        const int cap = 65536;
        var good = Sample().EncodeToPng();
        // Both lengths are well formed for their type, so one byte more is the sole reason for the
        // second refusal.
        foreach (var (length, decodes) in new[] { (cap, true), (cap + 1, false) })
        {
            // Split anew on each pass, because the insert below changes the list.
            var chunks = ImageFixtures.Chunks(good);
            chunks.Insert(chunks.FindIndex(c => c.Type == "IDAT") + (afterImageData ? 1 : 0), (type, ChunkData(type, length)));
            var t = new Texture2D(1, 1);
            Assert.True(decodes == t.LoadImage(ImageFixtures.Png(chunks), 5, 3), $"{type} of {length} bytes");
            if (decodes) Assert.Equal(Sample().Pixels, t.Pixels);
        }
    }

    /// <summary>An icon file of one entry holding <paramref name="png"/>.</summary>
    internal static byte[] Icon(byte[] png)
    {
        // 6 bytes of file header and 16 for the single entry, so the picture starts at byte 22,
        // the offset written below.
        var icon = new byte[22 + png.Length];
        var b = icon.AsSpan();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);  // type: icon
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);  // one entry
        // The entry says 16 × 16 whatever the size of the PNG inside.
        b[6] = b[7] = 16;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b[10..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b[12..], 32);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b[14..], (uint)png.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b[18..], 22);
        png.CopyTo(b[22..]);
        return icon;
    }

    /// <summary>A 16 × 16 PNG with a text chunk of <paramref name="length"/> bytes before its image data, in an icon file.</summary>
    internal static byte[] IconWithText(int length)
    {
        var chunks = ImageFixtures.Chunks(new Texture2D(16, 16).EncodeToPng());
        // Placed before the image data, so a reader meets the long chunk before any pixels.
        chunks.Insert(chunks.FindIndex(c => c.Type == "IDAT"), ("tEXt", ChunkData("tEXt", length)));
        return Icon(ImageFixtures.Png(chunks));
    }

    /// <summary>
    /// JPEG is lossy, so callers should compare the size and not exact colours.
    /// </summary>
    static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(40, 80, 120));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    public static TheoryData<string, bool, bool> LeadingBytes => new()
    {
        // name, decodes as a texture, decodes as a picture
        { "png", true, true },
        { "jpeg", false, true },
        { "png in an icon", false, false },
        { "png in an icon, a text chunk just past the cap", false, false },
        { "png after a stray byte", false, false },
        { "jpeg after a stray byte", false, false },
    };

    [Theory]
    [MemberData(nameof(LeadingBytes))]
    public void Only_a_png_decodes_as_a_texture_and_only_a_png_or_a_jpeg_as_a_picture(string kind, bool texture, bool picture)
    {
        var png = Sample().EncodeToPng();
        // The stray-byte cases put a zero before an otherwise whole file: the signature must stand
        // at the very first byte and is not searched for.
        byte[] bytes = kind switch
        {
            "png" => png,
            "jpeg" => Jpeg(5, 3),
            "png in an icon" => Icon(png),
            "png in an icon, a text chunk just past the cap" => IconWithText(PngCodec.MaxChunkBytes + 1),
            "png after a stray byte" => [0, .. png],
            "jpeg after a stray byte" => [0, .. Jpeg(5, 3)],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        foreach (var (asPicture, decodes) in new[] { (false, texture), (true, picture) })
        {
            var t = new Texture2D(1, 1);
            // The 16 × 16 limits admit the 5 × 3 picture, so the outcome depends on the kind of
            // file alone.
            Assert.True(decodes == (asPicture ? t.LoadPicture(bytes, 16, 16) : t.LoadImage(bytes, 16, 16)), $"{kind} as a {(asPicture ? "picture" : "texture")}");
            Assert.Equal(decodes ? (5, 3) : (1, 1), (t.Width, t.Height));
        }
        // No exception is expected exactly where LoadImage accepts the bytes.
        Assert.Equal(texture, Record.Exception(() => Platform.Engine.ResourceFormats.TextureFormat.DecodePng(bytes)) is null);
    }

    [Fact]
    public void A_large_picture_split_into_many_image_data_chunks_some_past_the_chunk_cap_decodes()
    {
        // Noise does not compress: some 4 MiB of image data, cut into 1,000-byte chunks, then chunks of 200 KiB.
        var random = new Random(7);
        var texture = new Texture2D(1024, 1024);
        for (int i = 0; i < texture.Pixels.Length; i++)
            texture.Pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        var chunks = ImageFixtures.Chunks(texture.EncodeToPng());
        // The image data chunks together form one zlib stream, so it may be joined and cut again
        // at any byte.
        var data = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray();
        var split = new List<(string, byte[])>();
        for (int at = 0, n = 0; at < data.Length; n++)
        {
            // The first 1,000 pieces take 1,000,000 bytes. The remaining 3.2 MB or so makes about
            // 16 pieces of up to 204,800 bytes, enough for the assert below that more than 10 pass
            // 65,536.
            int size = Math.Min(n < 1000 ? 1000 : 200 << 10, data.Length - at);
            split.Add(("IDAT", data[at..(at + size)]));
            at += size;
        }
        Assert.True(split.Count(c => c.Item2.Length > 65536) > 10);
        // Found before the removal, which leaves this index valid because nothing in front of it
        // is taken out. The new pieces go in there side by side, as the format demands.
        int first = chunks.FindIndex(c => c.Type == "IDAT");
        chunks.RemoveAll(c => c.Type == "IDAT");
        chunks.InsertRange(first, split);

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(ImageFixtures.Png(chunks), 1024, 1024));
        // Alpha is random here too, so the colour of transparent pixels must also come back
        // unchanged.
        Assert.Equal(texture.Pixels, back.Pixels);
    }

    [Fact]
    public void A_picture_decodes_into_one_pixel_buffer_bottom_row_first()
    {
        // Rows of noise, so the order of every row is seen.
        var image = Noise(640, 480);
        var bytes = image.EncodeToPng();
        var back = new Texture2D(1, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(back.LoadPicture(bytes, 4096, 4096));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(image.Pixels, back.Pixels);
        // The buffer is 640 × 480 × 4 = 1,228,800 bytes with 256 KiB to spare. A second buffer of
        // that size would bring it to 2,457,600 and fail.
        Assert.InRange(spent, 640 * 480 * 4, 640 * 480 * 4 + (256 << 10));

        // Read again, since the comparisons above may allocate as well.
        before = GC.GetAllocatedBytesForCurrentThread();
        var texture = Platform.Engine.ResourceFormats.TextureFormat.DecodePng(bytes);
        spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(image.Pixels, texture.Pixels);
        Assert.InRange(spent, 640 * 480 * 4, 640 * 480 * 4 + (256 << 10));
    }

    [Fact]
    public void A_render_read_back_is_upright_on_disk()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        // A red box in the upper half of the view, nothing below.
        var cam = AddCamera(32, 32, new Vector3(0, 0, -5), Color.Clear);
        AddMesh("box", BoxMesh(new Vector3(1, 1, 1)), Unlit(new Color(1, 0, 0, 1)), new Vector3(0, 1.2f, 0));
        cam.Render();
        // ReadPixels takes its pixels from the active render texture, so this must be set before
        // the read; it is reset once the copy is made.
        RenderTexture.Active = cam.TargetTexture;
        var image = new Texture2D(32, 32);
        image.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
        image.Apply();
        RenderTexture.Active = null;
        var path = dir.Sub("shot.png");
        File.WriteAllBytes(path, image.EncodeToPng());

        using var bmp = SKBitmap.Decode(path);
        int topHalf = 0, bottomHalf = 0;
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                if (bmp.GetPixel(x, y).Alpha > 0) { if (y < 16) topHalf++; else bottomHalf++; }
        Assert.True(topHalf > 20, $"top {topHalf}");
        Assert.Equal(0, bottomHalf);
    }
}
