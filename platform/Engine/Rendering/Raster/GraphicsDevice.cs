namespace Platform.Engine;

/// <summary>
/// Facts about the graphics device: the software rasteriser here. Tests can script the device, such as
/// a format it refuses or a driver that drops channels of a format it claims to support.
/// </summary>
public static class GraphicsDevice
{
    public const string DefaultVersionText = "Software Rasteriser 1.0";

    static readonly HashSet<RenderTextureFormat> Unsupported = new();
    static readonly Dictionary<RenderTextureFormat, (uint And, uint Or)> Faulty = new();

    static GraphicsDevice() => EngineHost.RegisterRunReset(Reset);

    /// <summary>The device's version text.</summary>
    public static string VersionText { get; set; } = DefaultVersionText;

    /// <summary>Whether the device offers render targets of this format.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => !Unsupported.Contains(format);

    /// <summary>Marks a format as offered or not (a device script).</summary>
    public static void SetFormatSupported(RenderTextureFormat format, bool supported)
    {
        if (supported) Unsupported.Remove(format); else Unsupported.Add(format);
    }

    /// <summary>Makes targets of this format made from now on write black, transparent pixels: a driver fault.</summary>
    public static void SetFormatRendersNothing(RenderTextureFormat format, bool broken)
    {
        if (broken) Faulty[format] = (0u, 0u); else Faulty.Remove(format);
    }

    /// <summary>The packed-RGBA mask a format applies to written colours: kept bits, then bits forced on.</summary>
    internal static (uint And, uint Or) ChannelMask(RenderTextureFormat format)
    {
        if (Faulty.TryGetValue(format, out var f)) return f;
        return format switch
        {
            RenderTextureFormat.RGB24 => (0x00FFFFFFu, 0xFF000000u),
            RenderTextureFormat.RG16 => (0x0000FFFFu, 0xFF000000u),
            RenderTextureFormat.R8 or RenderTextureFormat.RHalf => (0x000000FFu, 0xFF000000u),
            RenderTextureFormat.Alpha8 => (0xFF000000u, 0u),
            RenderTextureFormat.Depth => (0u, 0u),
            _ => (0xFFFFFFFFu, 0u),
        };
    }

    static void Reset()
    {
        Unsupported.Clear();
        Faulty.Clear();
        VersionText = DefaultVersionText;
    }
}
