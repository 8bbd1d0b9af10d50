using Platform.Engine;

namespace Kelm.LocationService;

/// <summary>
/// The app's way to the device position. A request asks for the permission when needed; the service starts in the
/// next frame and is polled every frame while updating. A start without a fix within
/// <see cref="BaseLocationService.TimeOut"/> seconds raises "Can't initialize location: time out" and is restarted;
/// after <see cref="MaxTimeOuts"/> of them in a row the manager stops trying until the next request. Returning to
/// the foreground after a permission request asks again without the user, which starts the updates once the
/// system dialog has granted the permission. Main thread only. Each subscriber of an event is called in its own
/// guard: one that throws is logged and costs neither the others nor the manager's own next step.
/// </summary>
public sealed class LocationManager : Singleton<LocationManager>
{
    /// <summary>Time-outs in a row after which a request is given up.</summary>
    public const int MaxTimeOuts = 3;

    public event Action? OnStarted;
    public event Action? OnStopped;
    public event Action<string>? OnError;
    public event Action<Location>? OnLocationUpdated;

    readonly ILocationService service;
    bool needUpdate;
    float updateTimer;
    int _timeOuts;

    public LocationManager()
    {
        IsUpdating = false;
        service = new AndroidLocationService();
        service.OnStarted += HandleStarted;
        service.OnStopped += HandleStopped;
        service.OnError += HandleError;
        service.OnLocationUpdated += HandleLocationUpdated;
    }

    public bool IsUpdating { get; private set; }

    public Location? CurrentLocation => service.CurrentLocation;

    public bool PermissionWasRequested => service.PermissionWasRequested;

    public bool IsLocationServiceAllowed => service.IsLocationServiceAllowed;

    public override void OnCreate() => service.Init();

    /// <summary>
    /// Starts the updates in the next frame unless they run already. Without the permission a user request may open
    /// the system dialog instead, or is refused with "User not allowed location service".
    /// </summary>
    public void RequestLocation(bool userRequest)
    {
        if (!service.IsLocationServiceAllowed)
        {
            if (service.RequestLocation(userRequest)) return;
            if (!userRequest) return;
            if (!service.IsLocationServiceEnabledByUser)
            {
                RaiseError("User not allowed location service");
                return;
            }
        }
        if (!IsUpdating)
        {
            needUpdate = true;
            _timeOuts = 0;
        }
    }

    public override void OnUpdate()
    {
        if (needUpdate)
        {
            IsUpdating = true;
            needUpdate = false;
            service.Start();
        }
        if (!IsUpdating || service.Update()) return;

        if (updateTimer <= 0)
        {
            service.Stop();
            RaiseError("Can't initialize location: time out");
            // A device that never finds a fix would otherwise keep the radio on for good. A request made from the
            // error's callback has its own start queued for the next frame, with the count begun afresh.
            if (!needUpdate && ++_timeOuts < MaxTimeOuts) service.Start();
        }
        else
        {
            // Device time: a paused or slowed game must not hold the radio on past the time-out.
            updateTimer -= Time.UnscaledDeltaTime;
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused && service.PermissionWasRequested) RequestLocation(false);
    }

    public override void OnDestroyed()
    {
        service.OnStarted -= HandleStarted;
        service.OnStopped -= HandleStopped;
        service.OnError -= HandleError;
        service.OnLocationUpdated -= HandleLocationUpdated;
        // Nobody polls or times out the updates after this: left running, they would keep the radio on for good.
        if (IsUpdating) service.Stop();
        IsUpdating = false;
        needUpdate = false;
        base.OnDestroyed();
    }

    void HandleStarted()
    {
        IsUpdating = true;
        updateTimer = BaseLocationService.TimeOut;
        OnStarted.RaiseEach(handler => handler(), Failed);
    }

    void HandleStopped()
    {
        IsUpdating = false;
        OnStopped.RaiseEach(handler => handler(), Failed);
    }

    void HandleError(string message) => RaiseError(message);

    void HandleLocationUpdated(Location location)
    {
        _timeOuts = 0;
        OnLocationUpdated.RaiseEach(handler => handler(location), Failed);
    }

    void RaiseError(string message) => OnError.RaiseEach(handler => handler(message), Failed);

    static void Failed(Exception e)
    {
        Log.Error("LocationManager: a subscriber failed: " + e.Message);
        Log.Exception(e);
    }
}
