namespace Platform.Engine;

/// <summary>Byte sizes of stored texture levels by format, as a device expects them in a raw upload.</summary>
public static class TextureLevels
{
    /// <summary>
    /// Bytes of one level of <paramref name="width"/> × <paramref name="height"/> in <paramref name="format"/>; block
    /// formats round up to whole blocks and PVRTC levels to its smallest block grid. 64-bit so that header sizes cannot
    /// wrap. Throws for a format with no stored layout here.
    /// </summary>
    public static long LevelSize(TextureFormat format, long width, long height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "level size must be positive");
        return format switch
        {
            TextureFormat.DXT1 or TextureFormat.ETC_RGB4 => Blocks(width, height) * 8,
            TextureFormat.DXT5 => Blocks(width, height) * 16,
            // PVRTC works on 4×4 (4 bpp) or 8×4 (2 bpp) blocks and needs at least 2×2 of them.
            TextureFormat.PVRTC_RGB4 or TextureFormat.PVRTC_RGBA4 => Math.Max(width, 8) * Math.Max(height, 8) * 4 / 8,
            TextureFormat.PVRTC_RGB2 or TextureFormat.PVRTC_RGBA2 => Math.Max(width, 16) * Math.Max(height, 8) * 2 / 8,
            TextureFormat.Alpha8 => width * height,
            TextureFormat.RGB24 => width * height * 3,
            TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => width * height * 4,
            _ => throw new NotSupportedException($"no stored layout for {format}"),
        };
    }

    /// <summary>Bytes of <paramref name="levels"/> levels from the given top size down, each side halved and kept at least 1.</summary>
    public static long ChainSize(TextureFormat format, long width, long height, int levels)
    {
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += LevelSize(format, width, height);
            width = Math.Max(1, width >> 1);
            height = Math.Max(1, height >> 1);
        }
        return total;
    }

    static long Blocks(long width, long height) => ((width + 3) / 4) * ((height + 3) / 4);
}
