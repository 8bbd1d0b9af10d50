using Platform.Engine;

namespace Kelm.ScenicRawLoader;

/// <summary>Reads one mip level of a PVR file with the 13-word version-2 header; the levels follow at byte 52.</summary>
public sealed class PVRImage : RawReader
{
    const uint header_size = 52;
    /// <summary>"PVR!" read as a little-endian word.</summary>
    public const uint PVR_TAG = 0x21525650;

    /// <summary>Pixel types of the version-2 header; the numbers between the named ones are valid types too.</summary>
    public enum PixelFormat : uint
    {
        MGLPT_ARGB_4444 = 0, MGLPT_PVRTC2 = 12, MGLPT_PVRTC4 = 13,
        OGL_RGBA_4444 = 16, OGL_RGBA_8888 = 18, OGL_RGB_888 = 21, OGL_I_8 = 22, OGL_PVRTC2 = 24, OGL_PVRTC4 = 25,
        OGL_A_8 = 27, OGL_PVRTCII2 = 29,
        D3D_DXT1 = 32, D3D_DXT5 = 36, ETC_RGB_4BPP = 54, ETC_RGBA_INTERPOLATED = 56,
        D3D_A8 = 64, D3D_YUY2 = 70,
        DX10_R32G32B32A32_FLOAT = 80, DX10_BC5_SNORM = 137,
        ePT_VG_sRGBX_8888 = 144, END_OF_PIXEL_TYPES = 182,
        UNKNOWN = 0x0FFFFFFF,
    }

    public struct PVRStruct
    {
        public uint dwHeaderSize, dwHeight, dwWidth, dwMipMapCount, dwpfFlags, dwDataSize, dwBitCount,
            dwRBitMask, dwGBitMask, dwBBitMask, dwAlphaBitMask, dwPVR, dwNumSurfs;
    }

    public PVRStruct header;
    public PixelFormat pixelFormat = PixelFormat.UNKNOWN;
    byte[] _imageData = [];
    int _levelWidth, _levelHeight;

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
    public int Width => (int)Math.Min(header.dwWidth, int.MaxValue);
    public int LevelWidth => _levelWidth;
    public int LevelHeight => _levelHeight;

    public void Parse(BinaryReader reader)
    {
        header = default;
        var bytes = LevelReader.ReadHeader(reader, (int)header_size);
        uint Word(int i) => BitConverter.ToUInt32(bytes, 4 * i);
        header = new PVRStruct
        {
            dwHeaderSize = Word(0), dwHeight = Word(1), dwWidth = Word(2), dwMipMapCount = Word(3), dwpfFlags = Word(4),
            dwDataSize = Word(5), dwBitCount = Word(6), dwRBitMask = Word(7), dwGBitMask = Word(8), dwBBitMask = Word(9),
            dwAlphaBitMask = Word(10), dwPVR = Word(11), dwNumSurfs = Word(12),
        };
        pixelFormat = (PixelFormat)(header.dwpfFlags & 0xFF);
    }

    /// <summary>
    /// Reads the first level no wider than <paramref name="texSize"/>. A file without the header size and tag of a
    /// PVR file, or of a pixel type whose data no texture format fits, is refused rather than read.
    /// </summary>
    public void ReadDataLevel(BinaryReader reader, int texSize)
    {
        if (header.dwHeaderSize != header_size || header.dwPVR != PVR_TAG) throw new TextureFileException("not a PVR file");
        if (BitsPerPixel(pixelFormat) == 0) throw new TextureFileException($"PVR pixel type {(uint)pixelFormat} has no texture format");
        _imageData = LevelReader.ReadLevel(reader, TexFormat, Width, (int)Math.Min(header.dwHeight, int.MaxValue),
            texSize, out _levelWidth, out _levelHeight);
    }

    /// <summary>The pixel type with its bits per pixel as the block size (1 for a type with no texture format).</summary>
    public static PixelFormat GetFormat(PVRStruct header, out uint blocksize)
    {
        var type = (PixelFormat)(header.dwpfFlags & 0xFF);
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
