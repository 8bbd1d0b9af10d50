namespace Kelm.LocationService;

/// <summary>A source of the device's position. Main thread only.</summary>
public interface ILocationService
{
    event Action? OnStarted;
    event Action? OnStopped;
    event Action<string>? OnError;
    event Action<Location>? OnLocationUpdated;

    bool PermissionWasRequested { get; set; }

    /// <summary>The platform permission is granted.</summary>
    bool IsLocationServiceAllowed { get; }

    bool IsLocationServiceEnabledByUser { get; }

    /// <summary>The last fix; null before the first.</summary>
    Location? CurrentLocation { get; set; }

    void Init();
    void RequestPermission();
    void Start();
    void Stop();

    /// <summary>True when the service has taken the request over (a permission dialog is under way).</summary>
    bool RequestLocation(bool userRequest);

    /// <summary>Called every frame while updating: false while a start still waits for its first fix.</summary>
    bool Update();
}
