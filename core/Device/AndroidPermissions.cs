using Kelm;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;

/// <summary>
/// Runtime permissions through the maker's permission plugin. Answers arrive on a plugin thread and are
/// re-posted to the dispatcher; <see cref="OnPermissionResult"/> is raised on the main thread, for every
/// subscriber, whatever the request code.
/// </summary>
public static class AndroidPermissions
{
    public static readonly string[] CONTACT = ["android.permission.READ_CONTACTS", "android.permission.WRITE_CONTACTS"];
    public static readonly string[] CAMERA = ["android.permission.CAMERA"];
    public static readonly string[] PHONE = ["android.permission.READ_PHONE_STATE"];
    public static readonly string[] LOCATION_COARSE = ["android.permission.ACCESS_COARSE_LOCATION"];
    public static readonly string[] LOCATION_FINE = ["android.permission.ACCESS_FINE_LOCATION"];
    public static readonly string[] READ_STORAGE = ["android.permission.READ_EXTERNAL_STORAGE"];
    public static readonly string[] WRITE_STORAGE = ["android.permission.WRITE_EXTERNAL_STORAGE"];
    public static readonly string[] STORAGE = ["android.permission.READ_EXTERNAL_STORAGE", "android.permission.WRITE_EXTERNAL_STORAGE"];
    public static readonly string[] RECORD_AUDIO = ["android.permission.RECORD_AUDIO"];

    public enum RequestCode { CONTACT = 0, CAMERA = 1, PHONE = 2, LOCATION_COARSE = 5, LOCATION_FINE = 6, STORAGE = 10, RECORD_AUDIO = 11 }

    public enum Result { Granted = 0, UserCancelled = 1, Denied = 2 }

    public delegate void PermissionResult(RequestCode permissionCode, Result resultCode);

    public static event PermissionResult? OnPermissionResult;

    static JavaObject? permissionPlugin;
    static bool _pluginTried;
    static AndroidPermissionsCallback? callback;

    static AndroidPermissions()
    {
        EngineHost.RegisterRunReset(() =>
        {
            permissionPlugin = null; _pluginTried = false; callback = null; OnPermissionResult = null;
        });
    }

    static JavaObject? Plugin
    {
        get
        {
            if (!_pluginTried)
            {
                _pluginTried = true;
                try { permissionPlugin = new JavaObject(AndroidDevice.PermissionPluginClass); }
                catch (JavaException) { permissionPlugin = null; }
            }
            return permissionPlugin;
        }
    }

    /// <summary>Whether all of the permissions are granted; false without a plugin.</summary>
    public static bool HasPermissions(string[] permissionsIDs)
    {
        var plugin = Plugin;
        return plugin is not null && plugin.Call<bool>("hasPermissions", new object?[] { permissionsIDs });
    }

    /// <summary>Asks for the permissions; the answer comes later through <see cref="OnPermissionResult"/>.</summary>
    public static void RequestPermissions(string[] permissionsIDs, RequestCode code)
    {
        var plugin = Plugin;
        if (plugin is null) return;
        callback ??= new AndroidPermissionsCallback { OnPermissionsResultAction = PostResult };
        plugin.Call("requestPermissions", permissionsIDs, (int)code, callback);
    }

    /// <summary>The same request with the code as a plain integer.</summary>
    public static void RequestPermissions(string[] permissionsIDs, int code) => RequestPermissions(permissionsIDs, (RequestCode)code);

    static void PostResult(int requestCode, int resultCode) =>
        Dispatcher.Add(() => OnPermissionResult.RaiseEach(listener => listener((RequestCode)requestCode, (Result)resultCode), "AndroidPermissions"));

    /// <summary>The Java side's view of the answer callback.</summary>
    public sealed class AndroidPermissionsCallback() : JavaProxy(AndroidDevice.PermissionResultInterface)
    {
        public Action<int, int>? OnPermissionsResultAction;

        public void OnPermissionsResult(int requestCode, int resultCode) => OnPermissionsResultAction?.Invoke(requestCode, resultCode);
    }
}
