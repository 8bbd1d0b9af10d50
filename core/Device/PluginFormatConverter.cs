/*
 * Translates a numeric format code into an engine texture format through a fixed table whose order
 * is the mapping.
 */
using Platform.Engine;

/// <summary>Maps the native texture loader's format codes to engine texture formats.</summary>
public sealed class PluginFormatConverter : Component
{
    /// <summary>
    /// The position is the code minus one: code 1 gives Alpha8, 33 gives ASTC_RGB_4x4 and 44, the
    /// last, ASTC_RGBA_12x12. Inserting or removing an entry shifts every later code, and the range
    /// check in scenicFormat has to match the length. Repeated entries are separate codes with the
    /// same result, such as 23 and 24 for ETC_RGB4, so a format cannot be turned back into one
    /// code.
    /// </summary>
    static readonly TextureFormat[] Table =
    [
        TextureFormat.Alpha8, TextureFormat.ARGB4444, TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32,
        TextureFormat.RGB565, TextureFormat.R16, TextureFormat.DXT1, TextureFormat.DXT5, TextureFormat.RGBA4444,
        TextureFormat.BGRA32, TextureFormat.RHalf, TextureFormat.RGHalf, TextureFormat.RGBAHalf, TextureFormat.RFloat,
        TextureFormat.RGFloat, TextureFormat.RGBAFloat, TextureFormat.YUY2, TextureFormat.PVRTC_RGB2, TextureFormat.PVRTC_RGBA2,
        TextureFormat.PVRTC_RGB4, TextureFormat.PVRTC_RGBA4, TextureFormat.ETC_RGB4, TextureFormat.ETC_RGB4, TextureFormat.ETC2_RGBA8,
        TextureFormat.EAC_R, TextureFormat.Alpha8, TextureFormat.Alpha8, TextureFormat.EAC_RG_SIGNED, TextureFormat.ETC2_RGB,
        TextureFormat.ETC2_RGBA1, TextureFormat.ETC2_RGBA8,
        TextureFormat.ASTC_RGB_4x4, TextureFormat.ASTC_RGB_5x5, TextureFormat.ASTC_RGB_6x6, TextureFormat.ASTC_RGB_8x8,
        TextureFormat.ASTC_RGB_10x10, TextureFormat.ASTC_RGB_12x12,
        TextureFormat.ASTC_RGBA_4x4, TextureFormat.ASTC_RGBA_5x5, TextureFormat.ASTC_RGBA_6x6, TextureFormat.ASTC_RGBA_8x8,
        TextureFormat.ASTC_RGBA_10x10, TextureFormat.ASTC_RGBA_12x12,
    ];

    /// <summary>The format for a plugin code 1..44; any other code gives RGBA32.</summary>
    public static TextureFormat scenicFormat(int pluginFormat) =>
        pluginFormat is >= 1 and <= 44 ? Table[pluginFormat - 1] : TextureFormat.RGBA32;
}
