using Platform.Engine;

namespace Kelm.ScenicRawLoader;

/// <summary>Walks a file's mip chain from the largest level and reads only the level asked for.</summary>
static class LevelReader
{
    /// <summary>Largest side a header may give; anything beyond is no texture of ours and would only size huge buffers.</summary>
    public const int MaxSide = 16384;

    public static void CheckSides(long width, long height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new TextureFileException($"texture sides {width}×{height} are outside 1..{MaxSide}");
    }

    /// <summary>
    /// Skips the levels wider than <paramref name="texSize"/> by seeking, then reads the next level whole. Every size is
    /// checked against what the stream still holds before anything is allocated, so a file cut short fails here.
    /// </summary>
    public static byte[] ReadLevel(BinaryReader reader, TextureFormat format, int width, int height, int texSize,
        out int levelWidth, out int levelHeight)
    {
        CheckSides(width, height);
        int target = Math.Max(1, Math.Min(texSize, width));
        var stream = reader.BaseStream;
        long w = width, h = height;
        while (w > target)
        {
            Skip(stream, TextureLevels.LevelSize(format, w, h));
            // Non-square chains keep the short side at 1 once it gets there, as the files store them.
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
        }
        // A narrow level may still be tall: the level read is held to the pixels a picture file may build, as a bundle's are.
        try { Platform.Engine.ResourceFormats.DecodeBudget.ForFile().Take(Platform.Engine.ResourceFormats.Budgeted.Pixels, w * h); }
        catch (InvalidDataException e) { throw new TextureFileException($"the {w}×{h} level: {e.Message}"); }
        long size = TextureLevels.LevelSize(format, w, h);
        if (stream.Length - stream.Position < size)
            throw new TextureFileException($"the {w}×{h} level needs {size} bytes; the file holds {Math.Max(0, stream.Length - stream.Position)} more");
        var data = new byte[size];
        stream.ReadExactly(data);
        levelWidth = (int)w;
        levelHeight = (int)h;
        return data;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes; a file that ends first is cut short.</summary>
    public static byte[] ReadHeader(BinaryReader reader, int count)
    {
        var bytes = reader.ReadBytes(count);
        if (bytes.Length != count) throw new TextureFileException($"the file ends inside its header ({bytes.Length} of {count} bytes)");
        return bytes;
    }

    static void Skip(Stream stream, long count)
    {
        if (stream.Length - stream.Position < count)
            throw new TextureFileException($"a level of {count} bytes passes the end of the file");
        stream.Seek(count, SeekOrigin.Current);
    }
}
