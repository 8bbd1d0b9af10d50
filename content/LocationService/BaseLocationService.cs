using Platform.Device.Location;

namespace Kelm.LocationService;

/// <summary>
/// What the location services share: the persisted "permission was requested" flag, the current location with its
/// events, and the started, stopped and error events.
/// </summary>
public abstract class BaseLocationService : ILocationService
{
    /// <summary>Seconds a start may wait for its first fix.</summary>
    public static float TimeOut = 60;

    const string PermissionWasRequestedKey = "LocationPermissionWasRequested";

    protected bool permissionWasRequested;
    protected Location? currentLocation;

    public event Action? OnStarted;
    public event Action? OnStopped;
    public event Action<string>? OnError;
    public event Action<Location>? OnLocationUpdated;

    /// <summary>Switches the compass on and reads the stored flag.</summary>
    public virtual void Init()
    {
        Compass.Enabled = true;
        permissionWasRequested = PlayerPrefsEx.GetBool(PermissionWasRequestedKey, false);
    }

    /// <summary>Stored in the preferences whenever it changes.</summary>
    public virtual bool PermissionWasRequested
    {
        get => permissionWasRequested;
        set
        {
            if (permissionWasRequested == value) return;
            permissionWasRequested = value;
            PlayerPrefsEx.SetBool(PermissionWasRequestedKey, value);
        }
    }

    /// <summary>
    /// Setting a different value raises <see cref="OnLocationUpdated"/> with it, or, for null, <see cref="OnError"/>
    /// with the engine location service's status.
    /// </summary>
    public virtual Location? CurrentLocation
    {
        get => currentLocation;
        set
        {
            if (currentLocation == value) return;
            currentLocation = value;
            if (value is not null) OnLocationUpdated?.Invoke(value);
            else Error("Unable to detemine device location. Status " + LocationSensor.Status);
        }
    }

    public abstract bool IsLocationServiceAllowed { get; }
    public abstract bool IsLocationServiceEnabledByUser { get; }

    public abstract bool Update();
    public abstract bool RequestLocation(bool userRequest);

    public virtual void RequestPermission() => PermissionWasRequested = true;

    public virtual void Start() => OnStarted?.Invoke();

    public virtual void Stop() => OnStopped?.Invoke();

    public virtual void Error(string message) => OnError?.Invoke(message);

    /// <summary>
    /// Whether a fix is a place on the globe: finite, latitude within ±90 and longitude within ±180. Anything else
    /// is a fault of the source and never becomes the current location.
    /// </summary>
    protected static bool IsPlausibleFix(double latitude, double longitude, double altitude) =>
        double.IsFinite(latitude) && double.IsFinite(longitude) && double.IsFinite(altitude)
        && Math.Abs(latitude) <= 90 && Math.Abs(longitude) <= 180;
}
