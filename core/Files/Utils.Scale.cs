/*
 * Derives interface scales from the screen's DPI and shorter side, and formats byte counts. A
 * request for a rounded scale takes the raw one, computing it if needed, snaps it to a supported
 * step and caches both per type. Later screen changes go unseen until the caches are reset, which
 * also happens through the run-reset callback registered here.
 */
using System.Globalization;
using Platform.Engine;

public static partial class Utils
{
    public static readonly float[] SupportedScales = [1f, 1.5f, 2f, 3f, 4f];
    public static readonly string[] SIZE_NAMES = ["b", "kb", "mb", "gb", "tb"];

    /// <summary>
    /// In both caches 0 marks a type not computed yet; the index is the type, so anything but 0 or
    /// 1 throws.
    /// </summary>
    static float[] notRoundedPixelScale = new float[2];
    static float[] roundedPixelScale = new float[2];

    static Utils()
    {
        // The callback also clears the folder paths and file plugin that another part of this
        // class caches.
        EngineHost.RegisterRunReset(() =>
        {
            ResetPixelScale();
            ResetFolderState();
        });
    }

    static float DeviceDPI => Kelm.Device.dpi;

    static int ShorterSide => Math.Min(Screen.Width, Screen.Height);

    /// <summary>The raw scales of both types, computed afresh.</summary>
    static float[] pixelScale
    {
        get
        {
            float dpi = DeviceDPI;
            float m = ShorterSide;
            // At 264 DPI and a shorter side of 1536 this is 2 * 0.75 + 2 * 0.25 = 2. A DPI of 0
            // takes fixed values, as the big formula divides by it.
            float small = dpi == 0f ? 1f : dpi / 132f * 3f * 0.25f + m / 768f * 0.25f;
            float big = dpi == 0f ? 1.5f : dpi * (((m / dpi * 2.54f - 4.987f) * 0.024512308f + 0.375f) / 2.54f) / 24f;
            return [small, big];
        }
    }

    /// <summary>The raw scale of type 0 (small) or 1 (big), computed once per run.</summary>
    public static float NotRoundedPixelScale(int type)
    {
        if (notRoundedPixelScale[type] == 0f) notRoundedPixelScale[type] = pixelScale[type];
        return notRoundedPixelScale[type];
    }

    /// <summary>The raw scale rounded to the nearest supported scale by ratio (ties to the smaller), once per run.</summary>
    public static float PixelScale(int type)
    {
        if (roundedPixelScale[type] != 0f) return roundedPixelScale[type];
        float best = RoundToSupportedScale(NotRoundedPixelScale(type));
        roundedPixelScale[type] = best;
        Log.Info("roundedPixelScale(" + type + "):" + best.ToString(CultureInfo.CurrentCulture));
        return best;
    }

    internal static float RoundToSupportedScale(float s)
    {
        float best = SupportedScales[0];
        // This is the ratio to scale 1 when s is at least 1. Below 1 no later ratio, being 1 or
        // more, can beat it, so 1 is kept.
        float bestRatio = s;
        for (int i = 1; i < SupportedScales.Length; i++)
        {
            float c = SupportedScales[i];
            float ratio = Math.Max(c, s) / Math.Min(c, s);
            // For 1.7 the ratios are 1.7 to 1, 1.13 to 1.5 and 1.18 to 2, so 1.5 wins; the strict
            // comparison keeps the smaller scale on a tie.
            if (ratio < bestRatio) { best = c; bestRatio = ratio; }
        }
        return best;
    }

    public static void ResetPixelScale()
    {
        notRoundedPixelScale = new float[2];
        roundedPixelScale = new float[2];
    }

    public static void PrintPixelScale()
    {
        var model = Kelm.Device.Model;
        float side = ShorterSide;
        float tabletValue = Screen.Dpi == 0f ? -1f : side / DeviceDPI;
        // Building this text fills the caches, so a first call also logs the line of each rounded
        // scale before this one.
        Log.Info("PIXEL SCALES FOR " + model + " are " + NotRoundedPixelScale(0) + " and " + NotRoundedPixelScale(1) +
                 "\nRounded PIXEL SCALES FOR " + model + " are " + PixelScale(0) + " and " + PixelScale(1) +
                 "\nScreen DPI = " + Screen.Dpi + ", Device DPI = " + Kelm.Device.dpi + ", Screen size = " + ShorterSide +
                 "\nIs tablet = " + Kelm.Device.IsTablet + ", tablet value = " + tabletValue);
    }

    /// <summary>The scale of a known device screen by its sides in pixels, else 0.</summary>
    static float EditorPixelScale
    {
        get
        {
            // Ordering the sides makes portrait and landscape match the same entry.
            int longer = Math.Max(Screen.Width, Screen.Height), shorter = ShorterSide;
            return (longer, shorter) switch
            {
                (480, 320) => 1f,
                (960 or 1136, 640) => 2f,
                (1024, 768) => 1.5f,
                (1334, 750) => 2f,
                (1792, 828) => 2f,
                (1920, 1080) => 3f,
                (2048, 1536) => 3f,
                (2208 or 2688, 1242) => 3f,
                (2436, 1125) => 3f,
                (3072, 2048) => 4f,
                _ => 0f,
            };
        }
    }

    /// <summary>
    /// An unlisted screen falls back to the raw scale, which is not rounded to a supported one.
    /// </summary>
    static float EditorPixelScaleSmall => EditorPixelScale != 0f ? EditorPixelScale : pixelScale[0];
    static float EditorPixelScaleBig => EditorPixelScale != 0f ? EditorPixelScale : pixelScale[1];

    /// <summary>A byte count as text with one decimal and a unit ("1.5 mb"), in the current culture.</summary>
    public static string GetSizeString(long size)
    {
        if (size < 0) size = 0;
        int i = 0;
        while (i < SIZE_NAMES.Length - 1 && (size >> (10 * i)) > 1024) i++;
        // Shifting one unit less keeps the fraction: 1572864 bytes stop at i = 2, and 1536 / 1024
        // gives 1.5 mb. Exactly 1024 bytes stay "b", since the loop needs more than 1024.
        float value = i == 0 ? size : (size >> (10 * (i - 1))) / 1024f;
        return string.Format(CultureInfo.CurrentCulture, "{0:0.0} {1}", value, SIZE_NAMES[i]);
    }
}
