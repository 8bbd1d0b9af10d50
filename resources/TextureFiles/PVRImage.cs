/*
 * Loads a single mip level from a PVR texture. Parse copies the 52-byte header without judging it
 * and leaves the stream at the largest level; ReadDataLevel must follow on the same position. It
 * checks header size, tag and pixel type, then lets LevelReader skip to the level wanted and
 * stores its bytes and sides. TexFormat and BitsPerPixel both switch on the pixel type and have to
 * agree: the second decides what may load, the first how the data is measured and labelled.
 */
using Platform.Engine;

namespace Kelm.ScenicRawLoader;

/// <summary>Reads one mip level of a PVR file with the 13-word version-2 header; the levels follow at byte 52.</summary>
public sealed class PVRImage : RawReader
{
    /// <summary>
    /// Serves both as the number of bytes Parse reads, 13 words of 4, and as the value the first
    /// word must hold.
    /// </summary>
    const uint header_size = 52;
    /// <summary>"PVR!" read as a little-endian word.</summary>
    public const uint PVR_TAG = 0x21525650;

    /// <summary>Pixel types of the version-2 header, numbered by ranges with gaps between them.</summary>
    public enum PixelFormat : uint
    {
        /// <summary>
        /// Members without a value count up from the one before, so inserting or removing a name
        /// shifts the rest of its range and files would be read as the wrong type. Here
        /// MGLPT_PVRTC2 comes to 0x0C and MGLPT_PVRTC4 to 0x0D.
        /// </summary>
        MGLPT_ARGB_4444 = 0x00, MGLPT_ARGB_1555, MGLPT_RGB_565, MGLPT_RGB_555, MGLPT_RGB_888, MGLPT_ARGB_8888, MGLPT_ARGB_8332,
        MGLPT_I_8, MGLPT_AI_88, MGLPT_1_BPP, MGLPT_VY1UY0, MGLPT_Y1VY0U, MGLPT_PVRTC2, MGLPT_PVRTC4,

        OGL_RGBA_4444 = 0x10, OGL_RGBA_5551, OGL_RGBA_8888, OGL_RGB_565, OGL_RGB_555, OGL_RGB_888, OGL_I_8, OGL_AI_88,
        OGL_PVRTC2, OGL_PVRTC4, OGL_BGRA_8888, OGL_A_8, OGL_PVRTCII4, OGL_PVRTCII2,

        /// <summary>
        /// This range runs on past the D3D names: D3D_DXT5 is 0x24 and ETC_RGB_4BPP, the ETC type
        /// that loads, is 0x36.
        /// </summary>
        D3D_DXT1 = 0x20, D3D_DXT2, D3D_DXT3, D3D_DXT4, D3D_DXT5,
        D3D_RGB_332, D3D_AL_44, D3D_LVU_655, D3D_XLVU_8888, D3D_QWVU_8888,
        D3D_ABGR_2101010, D3D_ARGB_2101010, D3D_AWVU_2101010,
        D3D_GR_1616, D3D_VU_1616, D3D_ABGR_16161616,
        D3D_R16F, D3D_GR_1616F, D3D_ABGR_16161616F,
        D3D_R32F, D3D_GR_3232F, D3D_ABGR_32323232F,
        ETC_RGB_4BPP, ETC_RGBA_EXPLICIT, ETC_RGBA_INTERPOLATED,

        D3D_A8 = 0x40, D3D_V8U8, D3D_L16, D3D_L8, D3D_AL_88, D3D_UYVY, D3D_YUY2,

        DX10_R32G32B32A32_FLOAT = 0x50, DX10_R32G32B32A32_UINT, DX10_R32G32B32A32_SINT,
        DX10_R32G32B32_FLOAT, DX10_R32G32B32_UINT, DX10_R32G32B32_SINT,
        DX10_R16G16B16A16_FLOAT, DX10_R16G16B16A16_UNORM, DX10_R16G16B16A16_UINT, DX10_R16G16B16A16_SNORM, DX10_R16G16B16A16_SINT,
        DX10_R32G32_FLOAT, DX10_R32G32_UINT, DX10_R32G32_SINT,
        DX10_R10G10B10A2_UNORM, DX10_R10G10B10A2_UINT,
        DX10_R11G11B10_FLOAT,
        DX10_R8G8B8A8_UNORM, DX10_R8G8B8A8_UNORM_SRGB, DX10_R8G8B8A8_UINT, DX10_R8G8B8A8_SNORM, DX10_R8G8B8A8_SINT,
        DX10_R16G16_FLOAT, DX10_R16G16_UNORM, DX10_R16G16_UINT, DX10_R16G16_SNORM, DX10_R16G16_SINT,
        DX10_R32_FLOAT, DX10_R32_UINT, DX10_R32_SINT,
        DX10_R8G8_UNORM, DX10_R8G8_UINT, DX10_R8G8_SNORM, DX10_R8G8_SINT,
        DX10_R16_FLOAT, DX10_R16_UNORM, DX10_R16_UINT, DX10_R16_SNORM, DX10_R16_SINT,
        DX10_R8_UNORM, DX10_R8_UINT, DX10_R8_SNORM, DX10_R8_SINT,
        DX10_A8_UNORM, DX10_R1_UNORM, DX10_R9G9B9E5_SHAREDEXP, DX10_R8G8_B8G8_UNORM, DX10_G8R8_G8B8_UNORM,
        DX10_BC1_UNORM, DX10_BC1_UNORM_SRGB, DX10_BC2_UNORM, DX10_BC2_UNORM_SRGB, DX10_BC3_UNORM, DX10_BC3_UNORM_SRGB,
        DX10_BC4_UNORM, DX10_BC4_SNORM, DX10_BC5_UNORM, DX10_BC5_SNORM,

        // Vector-graphics types: s for sRGB, l for linear colour; _PRE for premultiplied alpha.
        ePT_VG_sRGBX_8888 = 0x90, ePT_VG_sRGBA_8888, ePT_VG_sRGBA_8888_PRE, ePT_VG_sRGB_565, ePT_VG_sRGBA_5551, ePT_VG_sRGBA_4444,
        ePT_VG_sL_8, ePT_VG_lRGBX_8888, ePT_VG_lRGBA_8888, ePT_VG_lRGBA_8888_PRE, ePT_VG_lL_8, ePT_VG_A_8, ePT_VG_BW_1,
        ePT_VG_sXRGB_8888, ePT_VG_sARGB_8888, ePT_VG_sARGB_8888_PRE, ePT_VG_sARGB_1555, ePT_VG_sARGB_4444,
        ePT_VG_lXRGB_8888, ePT_VG_lARGB_8888, ePT_VG_lARGB_8888_PRE,
        ePT_VG_sBGRX_8888, ePT_VG_sBGRA_8888, ePT_VG_sBGRA_8888_PRE, ePT_VG_sBGR_565, ePT_VG_sBGRA_5551, ePT_VG_sBGRA_4444,
        ePT_VG_lBGRX_8888, ePT_VG_lBGRA_8888, ePT_VG_lBGRA_8888_PRE,
        ePT_VG_sXBGR_8888, ePT_VG_sABGR_8888, ePT_VG_sABGR_8888_PRE, ePT_VG_sABGR_1555, ePT_VG_sABGR_4444,
        ePT_VG_lXBGR_8888, ePT_VG_lABGR_8888, ePT_VG_lABGR_8888_PRE,
        END_OF_PIXEL_TYPES,

        /// <summary>
        /// Lies outside the single byte that Parse keeps, so it cannot come from a file; it marks a
        /// reader that has parsed no header yet.
        /// </summary>
        UNKNOWN = 0x0FFFFFFF,
    }

    public struct PVRStruct
    {
        /// <summary>
        /// Declared in the order of the file's words, height before width. Parse assigns each by
        /// index. The mip count, data size and bit count are kept as read but do not steer the
        /// reading, which goes by sides and pixel type.
        /// </summary>
        public uint dwHeaderSize, dwHeight, dwWidth, dwMipMapCount, dwpfFlags, dwDataSize, dwBitCount,
            dwRBitMask, dwGBitMask, dwBBitMask, dwAlphaBitMask, dwPVR, dwNumSurfs;
    }

    public PVRStruct header;
    public PixelFormat pixelFormat = PixelFormat.UNKNOWN;
    /// <summary>
    /// Empty until a level has been read. A read that throws leaves these bytes and the sides below
    /// as they were.
    /// </summary>
    byte[] _imageData = [];
    int _levelWidth, _levelHeight;

    /// <summary>
    /// The pixel type does not tell whether PVRTC data carries alpha; a non-zero alpha mask does.
    /// OGL_RGBA_8888 has no arm of its own and reaches RGBA32 through the fallback. Types that
    /// cannot load get RGBA32 as well, so the value has meaning only for types with a non-zero
    /// BitsPerPixel.
    /// </summary>
    public TextureFormat TexFormat => pixelFormat switch
    {
        PixelFormat.MGLPT_PVRTC2 or PixelFormat.OGL_PVRTC2 => header.dwAlphaBitMask != 0 ? TextureFormat.PVRTC_RGBA2 : TextureFormat.PVRTC_RGB2,
        PixelFormat.MGLPT_PVRTC4 or PixelFormat.OGL_PVRTC4 => header.dwAlphaBitMask != 0 ? TextureFormat.PVRTC_RGBA4 : TextureFormat.PVRTC_RGB4,
        PixelFormat.OGL_RGB_888 => TextureFormat.RGB24,
        PixelFormat.OGL_I_8 or PixelFormat.OGL_A_8 => TextureFormat.Alpha8,
        PixelFormat.D3D_DXT1 => TextureFormat.DXT1,
        PixelFormat.D3D_DXT5 => TextureFormat.DXT5,
        PixelFormat.ETC_RGB_4BPP => TextureFormat.ETC_RGB4,
        _ => TextureFormat.RGBA32,
    };

    public byte[] ImageData => _imageData;
    /// <summary>
    /// The clamp keeps a huge unsigned width from becoming negative in the cast; LevelReader then
    /// refuses it as too large.
    /// </summary>
    public int Width => (int)Math.Min(header.dwWidth, int.MaxValue);
    public int LevelWidth => _levelWidth;
    public int LevelHeight => _levelHeight;

    public void Parse(BinaryReader reader)
    {
        // Cleared before the read, so a file shorter than 52 bytes, which throws on the next line,
        // cannot leave an earlier file's header to pass the checks in ReadDataLevel.
        header = default;
        var bytes = LevelReader.ReadHeader(reader, (int)header_size);
        uint Word(int i) => BitConverter.ToUInt32(bytes, 4 * i);
        header = new PVRStruct
        {
            dwHeaderSize = Word(0), dwHeight = Word(1), dwWidth = Word(2), dwMipMapCount = Word(3), dwpfFlags = Word(4),
            dwDataSize = Word(5), dwBitCount = Word(6), dwRBitMask = Word(7), dwGBitMask = Word(8), dwBBitMask = Word(9),
            dwAlphaBitMask = Word(10), dwPVR = Word(11), dwNumSurfs = Word(12),
        };
        // The low byte holds the type and the higher bits hold flags, which would keep the
        // switches from matching: 0x8019 becomes 0x19, OGL_PVRTC4. A byte with no named member,
        // such as 0x0E, is kept as a bare number and refused later.
        pixelFormat = (PixelFormat)(header.dwpfFlags & 0xFF);
    }

    /// <summary>
    /// Reads the first level no wider than <paramref name="texSize"/>. A file without the header size and tag of a
    /// PVR file, or of a pixel type whose data no texture format fits, is refused rather than read.
    /// </summary>
    public void ReadDataLevel(BinaryReader reader, int texSize)
    {
        // Comes before the type check because Parse takes a pixel type from any 52 bytes, and the
        // type means nothing until size and tag match.
        if (header.dwHeaderSize != header_size || header.dwPVR != PVR_TAG) throw new TextureFileException("not a PVR file");
        // Stops types that TexFormat would pass off as RGBA32. To let a new type load, give it an
        // arm in both switches, unless its data really is RGBA32.
        if (BitsPerPixel(pixelFormat) == 0) throw new TextureFileException($"PVR pixel type {(uint)pixelFormat} has no texture format");
        _imageData = LevelReader.ReadLevel(reader, TexFormat, Width, (int)Math.Min(header.dwHeight, int.MaxValue),
            texSize, out _levelWidth, out _levelHeight);
    }

    /// <summary>The pixel type with its bits per pixel as the block size (1 for a type with no texture format).</summary>
    public static PixelFormat GetFormat(PVRStruct header, out uint blocksize)
    {
        var type = (PixelFormat)(header.dwpfFlags & 0xFF);
        // A type that does not load has 0 bits, turned into 1 here so that callers never get a
        // zero size. OGL_PVRTC2 gives 2 and D3D_DXT5 gives 8.
        blocksize = BitsPerPixel(type) is var bits and > 0 ? bits : 1;
        return type;
    }

    /// <summary>Bits per pixel of the types that load; 0 for the rest.</summary>
    static uint BitsPerPixel(PixelFormat type) => type switch
    {
        PixelFormat.MGLPT_PVRTC2 or PixelFormat.OGL_PVRTC2 => 2,
        PixelFormat.MGLPT_PVRTC4 or PixelFormat.OGL_PVRTC4 or PixelFormat.D3D_DXT1 or PixelFormat.ETC_RGB_4BPP => 4,
        PixelFormat.OGL_I_8 or PixelFormat.OGL_A_8 or PixelFormat.D3D_DXT5 => 8,
        PixelFormat.OGL_RGB_888 => 24,
        PixelFormat.OGL_RGBA_8888 => 32,
        _ => 0,
    };
}
