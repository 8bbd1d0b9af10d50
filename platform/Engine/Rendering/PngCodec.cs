using System.Runtime.InteropServices;
using SkiaSharp;

namespace Platform.Engine;

/// <summary>PNG files of textures: 8-bit RGBA with straight alpha, top row first on disk (upright).</summary>
public static class PngCodec
{
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        if (!texture.HasPixels) throw new InvalidOperationException($"a {texture.PixelFormat} texture holds no pixels to encode");
        var flipped = new Color32[w * h];
        var src = texture.Pixels;
        for (int y = 0; y < h; y++) Array.Copy(src, (h - 1 - y) * w, flipped, y * w, w);
        var handle = GCHandle.Alloc(flipped, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), w * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
                ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>
    /// Decodes a whole PNG no larger than <paramref name="maxWidth"/> × <paramref name="maxHeight"/>; false for bytes
    /// that do not begin with the PNG signature (refused before the image library parses them), a header claiming a larger size or more pixels than the file could hold or than
    /// <see cref="MaxDecodedBytes"/> allows (refused before any pixel buffer is made), a chunk besides the image data
    /// past <see cref="MaxChunkBytes"/> (refused before the codec reads it), and a truncated or broken file.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, int maxWidth, int maxHeight, out int width, out int height, out Color32[] pixels) =>
        TryDecode(bytes, maxWidth, maxHeight, false, out width, out height, out pixels);

    /// <summary>
    /// As <see cref="TryDecode(ReadOnlySpan{byte}, int, int, out int, out int, out Color32[])"/>, taking JPEG files
    /// (bytes that begin FF D8 FF) as well as PNG.
    /// </summary>
    public static bool TryDecodePicture(ReadOnlySpan<byte> bytes, int maxWidth, int maxHeight, out int width, out int height, out Color32[] pixels) =>
        TryDecode(bytes, maxWidth, maxHeight, true, out width, out height, out pixels);

    static bool TryDecode(ReadOnlySpan<byte> bytes, int maxWidth, int maxHeight, bool jpeg, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        // The library parses what it recognises, an icon's PNG with its chunks included, before its format is known:
        // bytes of any format but ours reach it never, a PNG only once its chunks are walked.
        if (bytes.StartsWith(Signature)) { if (!ChunksWithinCap(bytes)) return false; }
        else if (!jpeg || !bytes.StartsWith(JpegStart)) return false;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || !(codec.EncodedFormat == SKEncodedImageFormat.Png || jpeg && codec.EncodedFormat == SKEncodedImageFormat.Jpeg)) return false;
        int w = codec.Info.Width, h = codec.Info.Height;
        // A header may claim any size: one beyond what the caller can use is refused before its buffer is made.
        if (w <= 0 || h <= 0 || w > maxWidth || h > maxHeight) return false;
        // A PNG's rows are bounded by what its file can inflate to, its pixels by the budget: a flat palette or grey
        // picture rightly decodes to 32 times its inflated rows. A JPEG has no rows to size, so its pixels are bounded by its file.
        if (codec.EncodedFormat == SKEncodedImageFormat.Png ? !CouldHoldPixels(bytes, w, h) || 4L * w * h > MaxDecodedBytes : !MayDecodeTo(bytes.Length, w, h))
            return false;
        // One buffer: decoded top row first, then turned in place to the bottom-first order of textures.
        var rows = new Color32[w * h];
        var handle = GCHandle.Alloc(rows, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // An incomplete file decodes partly with a status that says so: that is no image.
            if (codec.GetPixels(info, handle.AddrOfPinnedObject()) != SKCodecResult.Success) return false;
        }
        finally { handle.Free(); }
        var all = rows.AsSpan();
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = all.Slice(top * w, w);
            var b = all.Slice(bottom * w, w);
            for (int x = 0; x < w; x++) (a[x], b[x]) = (b[x], a[x]);
        }
        width = w; height = h; pixels = rows;
        return true;
    }

    /// <summary>
    /// The most bytes a PNG of <paramref name="width"/> × <paramref name="height"/> needs: its rows stored without
    /// compression at 16 bits a channel, with room for its other chunks. A longer file of such a picture is no file of ours.
    /// </summary>
    public static long MaxFileBytes(int width, int height)
    {
        long rows = (long)height * (1 + 8L * width);
        return rows + rows / 64 + (1 << 20);
    }

    /// <summary>The most pixel bytes one picture may decode to, whatever its file: a 4096 × 4096 texture.</summary>
    public const long MaxDecodedBytes = 64L << 20;

    /// <summary>Pixel bytes any file may decode to, however small: a picture this size costs little whatever it holds.</summary>
    const long FreeDecodedBytes = 1 << 20;

    /// <summary>
    /// Whether a JPEG of <paramref name="length"/> bytes may decode to <paramref name="width"/> × <paramref name="height"/>
    /// pixels of 4 bytes: within the fixed budget and, past a small size, no more than deflate's best ratio times the file
    /// (a flat JPEG, a few bits a block, stays below it).
    /// </summary>
    static bool MayDecodeTo(long length, int width, int height)
    {
        long decoded = 4L * width * height;
        return decoded <= MaxDecodedBytes && (decoded <= FreeDecodedBytes || decoded <= MaxInflation * length);
    }

    /// <summary>
    /// The most data a PNG chunk other than the image data may hold: the codec's cost for one grows with the square of
    /// its length. The shipped pictures' largest is 13 bytes (their header); a palette takes 768, a colour profile or
    /// text some kilobytes.
    /// </summary>
    public const int MaxChunkBytes = 64 << 10;

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>How every JPEG file begins: the start-of-image marker and the first segment's marker byte.</summary>
    static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Whether every chunk of a PNG but its image data claims no more than <see cref="MaxChunkBytes"/>, walked from the
    /// lengths alone before the codec sees the file. A chunk cut short by the end of the file is judged by the length it
    /// claims; the codec refuses the cut file itself.
    /// </summary>
    static bool ChunksWithinCap(ReadOnlySpan<byte> bytes)
    {
        for (long at = Signature.Length; at + 8 <= bytes.Length; )
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice((int)at, 4));
            var type = bytes.Slice((int)at + 4, 4);
            if (length > MaxChunkBytes && !type.SequenceEqual("IDAT"u8)) return false;
            if (type.SequenceEqual("IEND"u8)) return true;
            at += 12L + length;
        }
        return true;
    }

    /// <summary>How far deflate can inflate at best: 258 bytes from two bits.</summary>
    const long MaxInflation = 1032;

    /// <summary>
    /// Whether a PNG of <paramref name="bytes"/> could hold the filtered rows its header sizes, even were all of it
    /// compressed pixel data: a header claiming more is refused before its pixel buffer is made.
    /// </summary>
    static bool CouldHoldPixels(ReadOnlySpan<byte> bytes, int width, int height)
    {
        // The header's bit depth and colour type give the bits of a pixel; without a readable header, the fewest.
        long bits = 1;
        if (bytes.Length >= 26 && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            int channels = bytes[25] switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
            bits = Math.Max(1, (long)bytes[24] * channels);
        }
        long rows = height * (1 + (width * bits + 7) / 8);
        return rows <= MaxInflation * bytes.Length;
    }
}

public partial class Texture2D
{
    /// <summary>The texture as PNG bytes, upright.</summary>
    public byte[] EncodeToPng() => PngCodec.Encode(this);

    /// <summary>
    /// Replaces size and pixels with a decoded PNG of at most <paramref name="maxWidth"/> × <paramref name="maxHeight"/>;
    /// false (texture unchanged) when the bytes are no whole PNG of such a size, or the texture holds no pixels
    /// (nothing decoded).
    /// </summary>
    public bool LoadImage(byte[] data, int maxWidth, int maxHeight)
    {
        if (!HasPixels || !PngCodec.TryDecode(data, maxWidth, maxHeight, out var w, out var h, out var px)) return false;
        Width = w; Height = h; Pixels = px;
        return true;
    }

    /// <summary>As <see cref="LoadImage"/>, for a PNG or a JPEG picture (JPEG pixels are opaque).</summary>
    public bool LoadPicture(byte[] data, int maxWidth, int maxHeight)
    {
        if (!HasPixels || !PngCodec.TryDecodePicture(data, maxWidth, maxHeight, out var w, out var h, out var px)) return false;
        Width = w; Height = h; Pixels = px;
        return true;
    }
}
