using Platform.Device.Location;

namespace Kelm.LocationService;

/// <summary>One fix from the engine's own location service, behind the app's own consent (no system permission).</summary>
public sealed class DefaultLocationService : BaseLocationService
{
    const float AccuracyMeters = 1000f;
    const float UpdateDistanceMeters = 1000f;

    bool allowLocation;

    public override bool IsLocationServiceAllowed => false;

    public override bool IsLocationServiceEnabledByUser => allowLocation;

    public override void RequestPermission()
    {
        base.RequestPermission();
        allowLocation = true;
    }

    /// <summary>
    /// A user request gives the consent when it is not given yet in this run; never takes the request over. The
    /// consent is not stored, so asking only when the stored flag is unset would refuse every later run.
    /// </summary>
    public override bool RequestLocation(bool userRequest)
    {
        if (userRequest && !allowLocation)
        {
            PermissionWasRequested = true;
            RequestPermission();
        }
        return false;
    }

    public override void Start()
    {
        LocationSensor.Start(AccuracyMeters, UpdateDistanceMeters);
        base.Start();
    }

    public override void Stop()
    {
        LocationSensor.Stop();
        base.Stop();
    }

    /// <summary>
    /// False while the engine service initializes; a reading becomes the current location and stops it; a stopped
    /// or failed service clears the current location (raising the error) and stops. A reading that is no place on
    /// the globe is waited past.
    /// </summary>
    public override bool Update()
    {
        switch (LocationSensor.Status)
        {
            case LocationSensorStatus.Initializing:
                return false;
            case LocationSensorStatus.Running:
                var data = LocationSensor.LastData;
                if (!IsPlausibleFix(data.Latitude, data.Longitude, data.Altitude)) return false;
                CurrentLocation = new Location(data.Latitude, data.Longitude, data.Altitude, Location.Type.GPS);
                Stop();
                return true;
            default:
                CurrentLocation = null;
                Stop();
                return true;
        }
    }
}
