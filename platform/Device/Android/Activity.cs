using Platform.Device.Java;

namespace Platform.Device.Android;

/// <summary>The app's one activity, its application context and the package manager.</summary>
public sealed class Activity() : JavaEmulation("android.app.Activity")
{
    readonly ApplicationContext _context = new();

    public JavaFile? getExternalFilesDir(string? type)
    {
        if (!AndroidDevice.HasExternalFilesDir) return null;
        var dir = type is null ? AndroidDevice.ExternalFilesDir : Path.Combine(AndroidDevice.ExternalFilesDir, type);
        Directory.CreateDirectory(dir);
        return new JavaFile(dir);
    }

    public JavaFile getFilesDir()
    {
        Directory.CreateDirectory(AndroidDevice.FilesDir);
        return new JavaFile(AndroidDevice.FilesDir);
    }

    public ApplicationContext getApplicationContext() => _context;
    public Intent getIntent() => new(AndroidDevice.LaunchAction, AndroidDevice.LaunchData);
    public string getPackageName() => AndroidDevice.PackageName;
    public PackageManager getPackageManager() => _context.getPackageManager();

    public void startActivity(Intent intent)
    {
        if (AndroidDevice.StartActivityFails) throw new JavaException("android.content.ActivityNotFoundException: No Activity found to handle " + intent.getAction());
        AndroidDevice.StartedActivities.Add(intent.getAction());
        lock (AndroidDevice.StartedIntents) AndroidDevice.StartedIntents.Add(intent);
    }

    public bool moveTaskToBack(bool nonRoot)
    {
        AndroidDevice.RecordMoveToBack();
        return true;
    }

    public SharedPreferences getSharedPreferences(string name, int mode) => SharedPreferences.Open(name);
}

public sealed class ApplicationContext() : JavaEmulation("android.app.Application")
{
    readonly PackageManager _packages = new();
    public PackageManager getPackageManager() => _packages;
    public string getPackageName() => AndroidDevice.PackageName;
    public ApplicationContext getApplicationContext() => this;
}

public sealed class PackageManager() : JavaEmulation("android.content.pm.PackageManager")
{
    public Intent? getLaunchIntentForPackage(string packageName) =>
        AndroidDevice.InstalledPackages.Contains(packageName) || packageName == AndroidDevice.PackageName
            ? new Intent("android.intent.action.MAIN", null) : null;
}

public sealed class Intent(string? action, string? data) : JavaEmulation("android.content.Intent")
{
    string? _action = action;

    /// <summary>The extras put so far, by name.</summary>
    public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);
    public string? Type { get; private set; }
    public int Flags { get; private set; }

    public string? getAction() => _action;
    public string? getDataString() => data;
    public Intent setAction(string? value) { _action = value; return this; }
    public Intent setType(string? value) { Type = value; return this; }
    public Intent putExtra(string name, object? value) { Extras[name] = value; return this; }
    public Intent addFlags(int flags) { Flags |= flags; return this; }
}

public sealed class JavaFile(string path) : JavaEmulation("java.io.File")
{
    public string getAbsolutePath() => Path.GetFullPath(path);

    public string getCanonicalPath()
    {
        var full = Path.GetFullPath(path);
        var info = new DirectoryInfo(full);
        var target = info.Exists ? info.ResolveLinkTarget(returnFinalTarget: true) : null;
        return target?.FullName ?? full;
    }

    public bool exists() => File.Exists(path) || Directory.Exists(path);
}
