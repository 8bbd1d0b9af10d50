using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;

namespace Kelm.LocationService;

/// <summary>
/// Positions from the maker's Java location plugin, behind the fine-location runtime permission. The plugin is
/// polled at most every <see cref="PollInterval"/> seconds rather than every frame: each poll is a bridge call.
/// </summary>
public sealed class AndroidLocationService : BaseLocationService
{
    /// <summary>Seconds between two questions to the plugin; between them the last answer stands.</summary>
    public const float PollInterval = 0.5f;

    // Fixes that agree within this many metres end the updates; farther ones replace the current location.
    const double SameFixMeters = 1000;
    const float PluginMinDistance = 1000f;
    const int LastSystemWithInstallTimePermissions = 22;

    readonly JavaObject? locationInstance;
    float _nextPoll;
    bool _lastAnswer;
    bool _faultLogged;

    public AndroidLocationService()
    {
        try
        {
            using var activity = JavaHelper.CurrentActivity;
            using var plugin = new JavaClass(LocationPlugin.ClassName);
            locationInstance = plugin.CallStatic<JavaObject>("getInstance", activity);
        }
        catch (JavaException e)
        {
            Log.Error("AndroidLocationService: no location plugin: " + e.Message);
        }
    }

    public override bool IsLocationServiceAllowed => AndroidPermissions.HasPermissions(AndroidPermissions.LOCATION_FINE);

    public override bool IsLocationServiceEnabledByUser => IsLocationServiceAllowed;

    /// <summary>
    /// A user request marks the permission as requested and, where the system asks at run time, opens its dialog
    /// (answering true). Systems up to level 22 granted everything at install, so there is nothing to ask.
    /// </summary>
    public override bool RequestLocation(bool userRequest)
    {
        if (!userRequest) return false;
        PermissionWasRequested = true;
        if (Device.GetAndroidSDKInt() is int level && level <= LastSystemWithInstallTimePermissions) return false;
        RequestPermission();
        return true;
    }

    /// <summary>Opens the system dialog unless the permission is granted; the answer arrives on the main thread.</summary>
    public override void RequestPermission()
    {
        PermissionWasRequested = true;
        if (IsLocationServiceAllowed) return;
        // Once only, however often the user asks before the dialog answers.
        AndroidPermissions.OnPermissionResult -= OnPermissionResult;
        AndroidPermissions.OnPermissionResult += OnPermissionResult;
        AndroidPermissions.RequestPermissions(AndroidPermissions.LOCATION_FINE, AndroidPermissions.RequestCode.LOCATION_FINE);
    }

    // Every answer reaches every subscriber; one for another request must not end the wait for ours.
    void OnPermissionResult(AndroidPermissions.RequestCode requestCode, AndroidPermissions.Result result)
    {
        if (requestCode != AndroidPermissions.RequestCode.LOCATION_FINE) return;
        AndroidPermissions.OnPermissionResult -= OnPermissionResult;
        switch (result)
        {
            case AndroidPermissions.Result.UserCancelled:
                PermissionWasRequested = false;
                break;
            case AndroidPermissions.Result.Denied:
                Error("User not allowed location service");
                break;
        }
    }

    public override void Start()
    {
        _nextPoll = 0;
        _lastAnswer = false;
        _faultLogged = false;
        Call(c => c.Call("Start", PluginMinDistance));
        base.Start();
    }

    public override void Stop()
    {
        Call(c => c.Call("Stop"));
        base.Stop();
    }

    /// <summary>
    /// False while the plugin has no usable fix. A fix within 1000 m of the current location stops the service, one
    /// farther away becomes the current location, and the first one always does; a fix that is no place on the
    /// globe counts as none.
    /// </summary>
    public override bool Update()
    {
        if (locationInstance is null) return true;
        if (Time.UnscaledNow < _nextPoll) return _lastAnswer;
        _nextPoll = Time.UnscaledNow + PollInterval;
        return _lastAnswer = Poll(locationInstance);
    }

    bool Poll(JavaObject plugin)
    {
        double latitude, longitude, altitude;
        try
        {
            if (!plugin.Call<bool>("HasLocation")) return false;
            latitude = plugin.Call<double>("GetLatitude");
            longitude = plugin.Call<double>("GetLongitude");
            altitude = plugin.Call<double>("GetAltitude");
        }
        catch (JavaException e)
        {
            LogFaultOnce(e.Message);
            return false;
        }

        if (!IsPlausibleFix(latitude, longitude, altitude))
        {
            LogFaultOnce(FormattableString.Invariant($"ignoring the fix {latitude}, {longitude}, {altitude}"));
            return false;
        }

        var fix = new Location(latitude, longitude, altitude, Location.Type.GPS);
        var current = CurrentLocation;
        if (current is null)
        {
            CurrentLocation = fix;
            return true;
        }
        double meters = Location.Distance(current, fix);
        if (meters < SameFixMeters) Stop();
        else if (meters > SameFixMeters) CurrentLocation = fix;
        return true;
    }

    // A fault that repeats at every poll is told once per start.
    void LogFaultOnce(string message)
    {
        if (_faultLogged) return;
        _faultLogged = true;
        Log.Error("AndroidLocationService.Update: " + message);
    }

    void Call(Action<JavaObject> call)
    {
        if (locationInstance is null) return;
        try { call(locationInstance); }
        catch (JavaException e) { Log.Error("AndroidLocationService: " + e.Message); }
    }
}
