using Platform.Device.Java;

namespace Platform.Device.Android;

/// <summary>A position as the location plugin reports it: degrees and metres.</summary>
public readonly record struct GeoFix(double Latitude, double Longitude, double Altitude);

/// <summary>
/// The maker's location plugin. While started it has a location whenever the device has a <see cref="Position"/>,
/// and reports that position; stopped, or without a position, it has none. Tests (or the host) move the device by
/// setting <see cref="Position"/> from any thread; every bridge call is recorded.
/// </summary>
public sealed class LocationPlugin() : JavaEmulation(ClassName)
{
    public const string ClassName = "com.kelmsoft.location.LocationPlugin";

    static readonly object Gate = new();
    static GeoFix? _position;
    static bool _running;

    public static PluginRecorder Recorder { get; } = new();

    /// <summary>Where the device is; null while it has no fix (the plugin then never has a location).</summary>
    public static GeoFix? Position
    {
        get { lock (Gate) return _position; }
        set { lock (Gate) _position = value; }
    }

    /// <summary>Between a "Start" and the next "Stop".</summary>
    public static bool IsRunning { get { lock (Gate) return _running; } }

    internal static void Install()
    {
        Recorder.Clear();
        lock (Gate) { _position = null; _running = false; }
        JavaVm.Define(new JavaClassDefinition(ClassName, new Statics(new LocationPlugin())));
    }

    /// <summary>Starts listening; the number is the smallest movement in metres worth a new fix.</summary>
    public void Start(float minDistance)
    {
        Recorder.Record(nameof(Start), minDistance);
        lock (Gate) _running = true;
    }

    public void Stop()
    {
        Recorder.Record(nameof(Stop));
        lock (Gate) _running = false;
    }

    public bool HasLocation()
    {
        Recorder.Record(nameof(HasLocation));
        lock (Gate) return _running && _position is not null;
    }

    public double GetLatitude() { Recorder.Record(nameof(GetLatitude)); return Current.Latitude; }
    public double GetLongitude() { Recorder.Record(nameof(GetLongitude)); return Current.Longitude; }
    public double GetAltitude() { Recorder.Record(nameof(GetAltitude)); return Current.Altitude; }

    // Java answers 0 for a location it does not have.
    static GeoFix Current { get { lock (Gate) return _running ? _position ?? default : default; } }

    public sealed class Statics(LocationPlugin plugin)
    {
        public LocationPlugin getInstance(Activity activity)
        {
            Recorder.Record(nameof(getInstance), activity);
            return plugin;
        }
    }
}
