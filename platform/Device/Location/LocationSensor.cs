using Platform.Engine;

namespace Platform.Device.Location;

public enum LocationSensorStatus { Stopped, Initializing, Running, Failed }

/// <summary>One reading of the engine's location service: degrees, metres, and the accuracy radius in metres.</summary>
public readonly record struct LocationReading(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy);

/// <summary>
/// The engine's own location service. <see cref="Start"/> makes it initialize; the first reported reading at least
/// as accurate as asked for makes it run, and later ones replace the last reading. With the service switched off by
/// the user a start fails at once, and one that gets no good reading within <see cref="InitializeTimeOut"/> seconds
/// of engine time fails. Tests drive it with <see cref="Report"/> and <see cref="Fail"/> (from any thread); state
/// lasts one run.
/// </summary>
public static class LocationSensor
{
    static readonly object Gate = new();
    static LocationSensorStatus _status;
    static LocationReading _last;
    static float _startedAt;

    static LocationSensor() => EngineHost.RegisterRunReset(Reset);

    /// <summary>Whether the user has location switched on in the system settings.</summary>
    public static bool IsEnabledByUser { get; set; } = true;

    /// <summary>Seconds a start may wait for its first reading before the service fails.</summary>
    public static float InitializeTimeOut { get; set; } = 20f;

    /// <summary>What the last start asked for, in metres.</summary>
    public static float DesiredAccuracy { get; private set; }
    public static float UpdateDistance { get; private set; }

    /// <summary>How many times the service was started in this run.</summary>
    public static int Starts { get; private set; }

    public static LocationSensorStatus Status
    {
        get
        {
            lock (Gate)
            {
                if (_status == LocationSensorStatus.Initializing && Time.UnscaledNow - _startedAt >= InitializeTimeOut)
                    _status = LocationSensorStatus.Failed;
                return _status;
            }
        }
    }

    /// <summary>The last accepted reading; zeros before the first.</summary>
    public static LocationReading LastData { get { lock (Gate) return _last; } }

    public static void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        lock (Gate)
        {
            Starts++;
            DesiredAccuracy = desiredAccuracyInMeters;
            UpdateDistance = updateDistanceInMeters;
            if (_status is LocationSensorStatus.Initializing or LocationSensorStatus.Running) return;
            _status = IsEnabledByUser ? LocationSensorStatus.Initializing : LocationSensorStatus.Failed;
            _startedAt = Time.UnscaledNow;
        }
    }

    public static void Stop()
    {
        lock (Gate) _status = LocationSensorStatus.Stopped;
    }

    /// <summary>
    /// A reading from the hardware; ignored while stopped or failed, when coarser than asked for, and when its place or
    /// accuracy is not a finite number (no position at all).
    /// </summary>
    public static void Report(LocationReading reading)
    {
        lock (Gate)
        {
            if (_status is not (LocationSensorStatus.Initializing or LocationSensorStatus.Running)) return;
            if (!float.IsFinite(reading.Latitude) || !float.IsFinite(reading.Longitude) || !float.IsFinite(reading.HorizontalAccuracy)) return;
            if (reading.HorizontalAccuracy > DesiredAccuracy) return;
            _last = reading;
            _status = LocationSensorStatus.Running;
        }
    }

    /// <summary>The hardware gives up: a running or initializing service fails.</summary>
    public static void Fail()
    {
        lock (Gate)
            if (_status is LocationSensorStatus.Initializing or LocationSensorStatus.Running) _status = LocationSensorStatus.Failed;
    }

    static void Reset()
    {
        lock (Gate)
        {
            _status = LocationSensorStatus.Stopped;
            _last = default;
            _startedAt = 0;
            IsEnabledByUser = true;
            InitializeTimeOut = 20f;
            DesiredAccuracy = UpdateDistance = 0;
            Starts = 0;
        }
    }
}
