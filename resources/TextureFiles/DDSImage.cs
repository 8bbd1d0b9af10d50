/*
 * Loads a single mip level from a DDS texture. Parse must run first, with the reader at the magic:
 * it fills header and pixelFormat and leaves the stream at the first byte of the largest level.
 * ReadDataLevel goes on from that position, passes the sides and TexFormat to LevelReader, and
 * keeps the returned bytes and level sides for the properties. GetFormat and ReadData are static
 * and work from a header handed to them, without touching the instance.
 */
using Platform.Engine;

namespace Kelm.ScenicRawLoader;

/// <summary>Reads one mip level of a DDS file: a four-byte magic, a 124-byte header, then the levels largest first.</summary>
public sealed class DDSImage : RawReader
{
    /// <summary>
    /// Bits of header.flags. DDSD_LINEARSIZE decides in ReadData whether sizeorpitch is taken as
    /// the byte count of the data.
    /// </summary>
    public const uint DDSD_CAPS = 0x1, DDSD_HEIGHT = 0x2, DDSD_WIDTH = 0x4, DDSD_PITCH = 0x8, DDSD_PIXELFORMAT = 0x1000,
        DDSD_MIPMAPCOUNT = 0x20000, DDSD_LINEARSIZE = 0x80000, DDSD_DEPTH = 0x800000;
    public const uint DDPF_ALPHAPIXELS = 0x1, DDPF_FOURCC = 0x4, DDPF_RGB = 0x40, DDPF_LUMINANCE = 0x20000;
    public const uint DDSCAPS_COMPLEX = 0x8, DDSCAPS_TEXTURE = 0x1000, DDSCAPS_MIPMAP = 0x400000;
    public const uint DDSCAPS2_CUBEMAP = 0x200, DDSCAPS2_CUBEMAP_POSITIVEX = 0x400, DDSCAPS2_CUBEMAP_NEGATIVEX = 0x800,
        DDSCAPS2_CUBEMAP_POSITIVEY = 0x1000, DDSCAPS2_CUBEMAP_NEGATIVEY = 0x2000, DDSCAPS2_CUBEMAP_POSITIVEZ = 0x4000,
        DDSCAPS2_CUBEMAP_NEGATIVEZ = 0x8000, DDSCAPS2_VOLUME = 0x200000;
    /// <summary>
    /// Four ASCII characters read as a little-endian word, so the first character is the low byte:
    /// 'D' 0x44, 'X' 0x58, 'T' 0x54, '1' 0x31 give 0x31545844.
    /// </summary>
    public const uint FOURCC_DXT1 = 0x31545844, FOURCC_DXT2 = 0x32545844, FOURCC_DXT3 = 0x33545844, FOURCC_DXT4 = 0x34545844,
        FOURCC_DXT5 = 0x35545844, FOURCC_ATI1 = 0x31495441, FOURCC_ATI2 = 0x32495441, FOURCC_RXGB = 0x42475852;

    /// <summary>"DDS " read as a little-endian word.</summary>
    const uint magic = 0x20534444;
    const int header_size = 124;

    public enum PixelFormat
    {
        RGBA, RGB, DXT1, DXT2, DXT3, DXT4, DXT5, THREEDC, ATI1N,
        LUMINANCE, LUMINANCE_ALPHA, RXGB,
        A16B16G16R16, R16F, G16R16F, A16B16G16R16F, R32F, G32R32F, A32B32G32R32F,
        UNKNOWN,
    }

    public struct DDSPixelFormat
    {
        public uint size, flags, fourcc, rgbbitcount, rbitmask, gbitmask, bbitmask, alphabitmask;
    }

    public struct DDSCaps
    {
        public uint caps1, caps2, caps3, caps4;
    }

    /// <summary>
    /// Fields follow the order of the words in the file, height before width. Parse fills them by
    /// word index, not by memory layout.
    /// </summary>
    public struct DDSStruct
    {
        public uint size, flags, height, width, sizeorpitch, depth, mipmapcount, alphabitdepth;
        public uint[] reserved;
        public DDSPixelFormat pixelformat;
        public DDSCaps ddscaps;
        public uint texturestage;
    }

    public DDSStruct header;
    public PixelFormat pixelFormat = PixelFormat.UNKNOWN;
    /// <summary>
    /// Replaced only when a level has been read whole: LevelReader throws before it returns or sets
    /// the sides, so a failed read leaves the previous level in place.
    /// </summary>
    byte[] _imageData = [];
    int _levelWidth, _levelHeight;

    /// <summary>
    /// The fallback covers DXT3 and UNKNOWN too, though their data is not RGBA32. ReadDataLevel
    /// refuses both before it uses this value, so it says nothing about the data until that check
    /// has passed.
    /// </summary>
    public TextureFormat TexFormat => pixelFormat switch
    {
        PixelFormat.DXT1 => TextureFormat.DXT1,
        PixelFormat.DXT5 => TextureFormat.DXT5,
        _ => TextureFormat.RGBA32,
    };

    public byte[] ImageData => _imageData;
    public int Width => (int)Math.Min(header.width, int.MaxValue);
    public int LevelWidth => _levelWidth;
    public int LevelHeight => _levelHeight;

    public void Parse(BinaryReader reader)
    {
        // Cleared first so that each early return or short read below leaves size at 0, which
        // ReadDataLevel takes as "not a DDS file".
        header = default;
        if (BitConverter.ToUInt32(LevelReader.ReadHeader(reader, 4)) != magic) return;
        uint size = BitConverter.ToUInt32(LevelReader.ReadHeader(reader, 4));
        if (size != header_size) return;
        // The 120 bytes after the size word make 30 words. With the magic at offset 0, words[i]
        // lies at offset 8 + 4 * i, so the width, words[2], is at 16.
        var words = new uint[(header_size - 4) / 4];
        var bytes = LevelReader.ReadHeader(reader, header_size - 4);
        for (int i = 0; i < words.Length; i++) words[i] = BitConverter.ToUInt32(bytes, 4 * i);
        header.size = size;
        header.flags = words[0];
        header.height = words[1];
        header.width = words[2];
        header.sizeorpitch = words[3];
        // A flat texture may give depth 0; it counts as one slice, so that products with depth do
        // not become zero.
        header.depth = words[4] == 0 ? 1 : words[4];
        header.mipmapcount = words[5];
        header.alphabitdepth = words[6];
        header.reserved = words[7..17];
        header.pixelformat = new DDSPixelFormat
        {
            size = words[17], flags = words[18], fourcc = words[19], rgbbitcount = words[20],
            rbitmask = words[21], gbitmask = words[22], bbitmask = words[23], alphabitmask = words[24],
        };
        header.ddscaps = new DDSCaps { caps1 = words[25], caps2 = words[26], caps3 = words[27], caps4 = words[28] };
        header.texturestage = words[29];

        // The FourCC counts only when its flag is set; without the flag the format is UNKNOWN
        // whatever that word holds. An unknown format is logged here but refused only in
        // ReadDataLevel, so the header can still be inspected.
        pixelFormat = (header.pixelformat.flags & DDPF_FOURCC) == 0 ? PixelFormat.UNKNOWN : header.pixelformat.fourcc switch
        {
            FOURCC_DXT5 => PixelFormat.DXT5,
            FOURCC_DXT3 => PixelFormat.DXT3,
            FOURCC_DXT1 => PixelFormat.DXT1,
            _ => PixelFormat.UNKNOWN,
        };
        if (pixelFormat == PixelFormat.UNKNOWN) NativeLog.LogError("PixelFormat: UNKNOWN");
    }

    /// <summary>
    /// Reads the first level no wider than <paramref name="texSize"/>. Only DXT1 and DXT5 files have a texture format
    /// that fits their data, so every other file, and a file that is no DDS at all, is refused rather than read.
    /// </summary>
    public void ReadDataLevel(BinaryReader reader, int texSize)
    {
        if (header.size != header_size) throw new TextureFileException("not a DDS file");
        if (pixelFormat is not (PixelFormat.DXT1 or PixelFormat.DXT5))
            throw new TextureFileException($"DDS data in {DescribeFormat()} has no texture format");
        // Sides are unsigned in the file. Clamping keeps a value above int.MaxValue from turning
        // negative in the cast, and LevelReader then rejects it as over 16384. For 512×256 and
        // texSize 128, the 512×256 and 256×128 levels are skipped and 128×64 is read. The header's
        // mipmapcount is not consulted: a file without the level wanted fails on its length.
        _imageData = LevelReader.ReadLevel(reader, TexFormat, (int)Math.Min(header.width, int.MaxValue),
            (int)Math.Min(header.height, int.MaxValue), texSize, out _levelWidth, out _levelHeight);
    }

    /// <summary>The file's compression with the bytes of one 4×4 block (1 when uncompressed).</summary>
    public static PixelFormat GetFormat(DDSStruct header, out uint blocksize)
    {
        blocksize = 1;
        if ((header.pixelformat.flags & DDPF_FOURCC) == 0) return PixelFormat.UNKNOWN;
        // Any FourCC other than DXT1 gives 16, also one for which the format returned is UNKNOWN.
        blocksize = header.pixelformat.fourcc == FOURCC_DXT1 ? 8u : 16u;
        return header.pixelformat.fourcc switch
        {
            FOURCC_DXT1 => PixelFormat.DXT1,
            FOURCC_DXT3 => PixelFormat.DXT3,
            FOURCC_DXT5 => PixelFormat.DXT5,
            _ => PixelFormat.UNKNOWN,
        };
    }

    /// <summary>
    /// The top level's bytes as the header sizes them: its linear size, or its rows by pitch. Sizes come from the file,
    /// so they are taken in 64 bits and checked against what the file holds before the buffer is made.
    /// </summary>
    public static byte[] ReadData(BinaryReader reader, DDSStruct header)
    {
        long size;
        try
        {
            // Without the flag, the row length comes from width and bit count, not from
            // sizeorpitch: 256×256×1 at 32 bits is 256 * 1 * 1024 = 262144 bytes. The product of
            // two 32-bit values can already pass the range of long, hence checked.
            size = (header.flags & DDSD_LINEARSIZE) != 0
                ? header.sizeorpitch
                : checked((long)header.height * Math.Max(1u, header.depth) * ((long)header.width * header.pixelformat.rgbbitcount / 8));
        }
        catch (OverflowException)
        {
            throw new TextureFileException($"the data of a {header.width}×{header.height}×{header.depth} header at {header.pixelformat.rgbbitcount} bits has no size");
        }
        var stream = reader.BaseStream;
        // Needs a seekable stream placed at the data, since what is left is found from Length and
        // Position.
        if (size > stream.Length - stream.Position) throw new TextureFileException($"the data of {size} bytes passes the end of the file");
        var data = new byte[size];
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>
    /// Words for the refusal message: DXT3 is given by name, while a FourCC that Parse does not
    /// map, such as DXT2, appears as 0x32545844.
    /// </summary>
    string DescribeFormat() => (header.pixelformat.flags & DDPF_FOURCC) == 0
        ? "an uncompressed layout"
        : pixelFormat == PixelFormat.UNKNOWN ? $"FourCC 0x{header.pixelformat.fourcc:X8}" : pixelFormat.ToString();
}
