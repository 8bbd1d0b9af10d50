using Platform.Device.Java;
using Platform.Device.Package;

namespace Platform.Device.Android;

/// <summary>The maker's permission plugin: answers requests through the registered proxy from a pool thread.</summary>
public sealed class PermissionPlugin() : JavaEmulation(AndroidDevice.PermissionPluginClass)
{
    public bool hasPermissions(string[] permissions)
    {
        lock (AndroidDevice.GrantedPermissions) return permissions.All(AndroidDevice.GrantedPermissions.Contains);
    }

    public void requestPermissions(string[] permissions, int requestCode, JavaProxy callback)
    {
        if (callback.InterfaceName != AndroidDevice.PermissionResultInterface)
            throw new JavaException("java.lang.ClassCastException: the callback does not implement " + AndroidDevice.PermissionResultInterface);
        var answer = AndroidDevice.PermissionAnswer;
        int run = AndroidDevice.Run;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            int result = answer(permissions);
            AndroidDevice.DeliverPermissionAnswer(run, () =>
            {
                if (result == 0)
                    lock (AndroidDevice.GrantedPermissions) AndroidDevice.GrantedPermissions.UnionWith(permissions);
                try { callback.Invoke("OnPermissionsResult", requestCode, result); }
                // A pool thread has nobody to throw to: a callback that fails is logged, and the process goes on.
                catch (Exception e) { Platform.Engine.Log.Error("Permission plugin: the result callback failed: " + e.Message); }
            });
        });
    }
}

/// <summary>The maker's file plugin: whether a "jar:file:" path exists inside the app package.</summary>
public sealed class FilePlugin() : JavaEmulation(AndroidDevice.FilePluginClass)
{
    public bool Exists(string path) => AppPackage.Exists(path);
}

/// <summary>The maker's clock-format plugin.</summary>
public sealed class ClockFormatPlugin() : JavaEmulation(AndroidDevice.ClockFormatPluginClass)
{
    public bool Is24HourFormat() => AndroidDevice.Is24HourFormat;
}

/// <summary>A locale: its language and country codes as the device reported them when it was made.</summary>
public sealed class Locale(string language, string country) : JavaEmulation(AndroidDevice.LocaleClass)
{
    public string getLanguage() => language;
    public string getCountry() => country;
}
