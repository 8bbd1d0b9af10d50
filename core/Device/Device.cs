/*
 * Gathers facts about the device, its screen and a quality level, and formats them into text
 * reports. Values read from the screen or the model are kept in static fields whose starting
 * values mean "not read yet", so a getter does its work on first use and later returns the stored
 * answer. The run reset puts those starting values back. Quality has two sources: DynamicQuality
 * wins while it is set, otherwise the computed value is used, and both can raise OnQualityChanged.
 * The Java queries for clock format and SDK level store nothing and ask again on each call.
 */
using System.Globalization;
using System.Text;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;

namespace Kelm;

/// <summary>Device facts; most are computed once per run and never refresh.</summary>
public static class Device
{
    static int dynamicQuality = -1;
    static int? _quality;
    static string _platformName = "";
    static bool? _isTablet;
    /// <summary>
    /// Negative means not read yet. Zero is a stored answer, "unknown", so an unusable reading is
    /// not retried within the run.
    /// </summary>
    static float _dpi = -1f;
    static bool? isIpad, isIpad3;

    static Device()
    {
        // A new cached field needs its starting value restored here too, or it carries over into
        // the next run. The reset also drops the subscribers and the report callback, so they have
        // to be attached again afterwards.
        EngineHost.RegisterRunReset(() =>
        {
            dynamicQuality = -1; _quality = null; _platformName = ""; _isTablet = null; _dpi = -1f;
            isIpad = isIpad3 = null; OnQualityChanged = null; GetDeviceAdditionalDescription = null;
        });
    }

    public static event Action? OnQualityChanged;

    /// <summary>Extra text appended to the device report as it is.</summary>
    public static Func<string>? GetDeviceAdditionalDescription { get; set; }

    /// <summary>The screen density in dots per inch, read once; 0 when unknown, as is one not finite or not positive.</summary>
    public static float dpi
    {
        get
        {
            if (_dpi < 0f)
            {
                // Every scale divides by it or multiplies with it: NaN or infinity would reach each layout.
                float read = Screen.Dpi;
                _dpi = float.IsFinite(read) && read > 0f ? read : 0f;
            }
            return _dpi;
        }
    }

    /// <summary>Whether the shorter screen side is more than 4.7 inches; read once.</summary>
    public static bool IsTablet
    {
        get
        {
            // The zero test comes first because an unknown density would otherwise divide by zero;
            // such a screen counts as no tablet. For example, 1080x1920 at 400 dpi gives 1080 /
            // 400 = 2.7, false, while 1600x2560 at 320 dpi gives 5.0, true.
            _isTablet ??= dpi != 0f && Math.Min(Screen.Width, Screen.Height) / dpi > 4.7f;
            return _isTablet.Value;
        }
    }

    public static bool IsPortrait => Screen.Width < Screen.Height;

    /// <summary>
    /// Height over width, so a portrait 1080x1920 surface gives about 1.78. The cast comes before
    /// the division; without it the integer result would be 1.
    /// </summary>
    public static float Aspect => (float)Screen.RenderingHeight / Screen.RenderingWidth;

    public static string Model => AndroidDevice.Model;
    public static string Name => AndroidDevice.Model;

    public static bool IsAtLeast(string model) => string.Compare(Model, model, StringComparison.CurrentCulture) >= 0;

    public static string PlatformName
    {
        get
        {
            if (_platformName.Length == 0) _platformName = "Android";
            return _platformName;
        }
    }

    /// <summary>-1 when not set; a change raises <see cref="OnQualityChanged"/>.</summary>
    public static int DynamicQuality
    {
        get => dynamicQuality;
        set
        {
            // An equal value ends here without an event, which also stops a listener that sets the
            // same value again. Setting -1 hands Quality back to the computed value.
            if (dynamicQuality == value) return;
            dynamicQuality = value;
            OnQualityChanged.RaiseEach(listener => listener(), "Device");
        }
    }

    public static int Quality
    {
        get
        {
            if (dynamicQuality != -1) return dynamicQuality;
            if (_quality is null)
            {
                // Stored before the event is raised, so a listener that reads Quality gets this
                // value instead of computing and raising again. The first read can therefore run
                // listeners inside the getter.
                _quality = ComputeQuality();
                OnQualityChanged.RaiseEach(listener => listener(), "Device");
            }
            return _quality.Value;
        }
    }

    static int ComputeQuality() => ComputeAndroidQuality();

    public static int ComputeAndroidQuality() => 100;

    public static bool IsIpad => isIpad ??= Model.StartsWith("iPad", StringComparison.Ordinal);

    public static bool IsIpad3 => isIpad3 ??= Model.StartsWith("iPad3,1", StringComparison.Ordinal) ||
                                              Model.StartsWith("iPad3,2", StringComparison.Ordinal) ||
                                              Model.StartsWith("iPad3,3", StringComparison.Ordinal);

    public static bool IsInSplitMode => false;

    public static float ComputeIOSDPI()
    {
        if (Model.StartsWith("iPhone12,1", StringComparison.Ordinal)) return 326f;
        if (Model.StartsWith("iPhone12,3", StringComparison.Ordinal) || Model.StartsWith("iPhone12,5", StringComparison.Ordinal)) return 458f;
        // Other models get the raw screen reading, without the check for finite and positive
        // values that dpi applies.
        return Screen.Dpi;
    }

    public static int ComputeIOSQuality()
    {
        // Matches by the start of the model name, so "iPad3,4" falls under "iPad3" and gives 4.
        // The comma in "iPad1," matters: without it "iPad11,3" would match and give 3 instead of
        // falling through to 100.
        bool Starts(params string[] prefixes) => prefixes.Any(p => Model.StartsWith(p, StringComparison.Ordinal));
        if (Starts("iPhone6", "iPad4")) return 6;
        if (Starts("iPhone5")) return 5;
        if (Starts("iPhone4", "iPad2", "iPad3", "iPod5")) return 4;
        if (Starts("iPhone3", "iPad1,", "iPod4")) return 3;
        if (Starts("iPhone2", "iPod3")) return 2;
        return 100;
    }

    public static bool IsTouchPressureSupported => AndroidDevice.SupportsTouchPressure && !IsIpad;

    /// <summary>Whether the device clock uses 12 hours, asked of the clock-format plugin; Java failures reach the caller.</summary>
    public static bool Is12HourFormat
    {
        get
        {
            using var plugin = new JavaObject(AndroidDevice.ClockFormatPluginClass);
            return !plugin.Call<bool>("Is24HourFormat");
        }
    }

    /// <summary>The Android SDK level, or null when it cannot be read.</summary>
    public static int? GetAndroidSDKInt()
    {
        try
        {
            using var version = new JavaClass(AndroidDevice.BuildVersionClass);
            return version.GetStatic<int>("SDK_INT");
        }
        catch (Exception) { return null; }
    }

    public static string GetVersionString() =>
        string.Format(CultureInfo.CurrentCulture, "{0} {1} {2}", Versions.BundleId, Versions.Version, Versions.GitHash);

    /// <summary>The multi-line device report.</summary>
    public static string GetDeviceDescription()
    {
        var sb = new StringBuilder();
        void Line(string label, object value) => sb.AppendFormat(CultureInfo.CurrentCulture, "{0}: {1}\n", label, value);
        Line("OS", AndroidDevice.OperatingSystem);
        Line("Model", Model);
        sb.AppendFormat(CultureInfo.CurrentCulture, "{0}: {1}x{2}\n", "Resolution", Screen.Width, Screen.Height);
        // The unfiltered reading, next to the filtered one below: a NaN shows up here while
        // DeviceDPI reports 0.
        Line("DPI", ReportFloat(Screen.Dpi));
        Line("DeviceDPI", ReportFloat(dpi));
        Line("Version ", GetVersionString());
        Line("System Memory Size", AndroidDevice.SystemMemoryMb);
        Line("Graphics Memory Size", AndroidDevice.GraphicsMemoryMb);
        Line("Graphics Device ID", AndroidDevice.GraphicsDeviceId);
        Line("Graphics Device Vendor ID", AndroidDevice.GraphicsDeviceVendorId);
        Line("Graphics API Version", AndroidDevice.GraphicsApiVersion);
        Line("Graphics ShaderLevel", AndroidDevice.GraphicsShaderLevel);
        Line("Graphics ComputeShaders", AndroidDevice.SupportsComputeShaders ? "True" : "False");
        Line("ProcessorType", AndroidDevice.ProcessorType);
        Line("ProcessorCount", AndroidDevice.ProcessorCount);
        Line("Accelerometer", AndroidDevice.SupportsAccelerometer ? "Yes" : "No");
        Line("Gyroscope", AndroidDevice.SupportsGyroscope ? "Yes" : "No");
        Line("Location Service", AndroidDevice.SupportsLocationService ? "Yes" : "No");
        // The report shows the language once it is decided; it does not decide it.
        if (Localization.IsLanguageDecided) Line("Active Language", Localization.activeLanguage);
        if (Localization.systemLanguage is { Length: > 0 } system) Line("System Language", system);
        // Called last and appended without a line break of its own. An exception from the callback
        // reaches the caller, and the report is lost.
        if (GetDeviceAdditionalDescription is { } extra) sb.Append(extra());
        return sb.ToString();
    }

    // The report's floats carry at most seven significant digits.
    static string ReportFloat(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads Quality, so building this text can compute the quality and raise OnQualityChanged if
    /// nothing has asked for it before.
    /// </summary>
    public static new string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "[Device:\nModel: {0}\nName: {1}\nQuality: {2}\nIsTablet: {3}\nAspect: {4}\nDPI: {5}]",
            Model, Name, Quality, IsTablet, Aspect, dpi);
}
