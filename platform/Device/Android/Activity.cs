using Platform.Device.Java;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>The app's one activity, its application context and the package manager.</summary>
public sealed class Activity() : JavaEmulation("android.app.Activity")
{
    readonly ApplicationContext _context = new();

    public JavaFile? getExternalFilesDir(string? type)
    {
        if (!AndroidDevice.HasExternalFilesDir) return null;
        var dir = type is null ? AndroidDevice.ExternalFilesDir : Path.Combine(AndroidDevice.ExternalFilesDir, type);
        MakeFolder(dir);
        return new JavaFile(dir);
    }

    public JavaFile getFilesDir()
    {
        MakeFolder(AndroidDevice.FilesDir);
        return new JavaFile(AndroidDevice.FilesDir);
    }

    // An app folder, made as every other: once the run no longer holds its folders it stays missing, and its writes say why.
    static void MakeFolder(string dir)
    {
        try { AppFolders.CreateFolder(dir); }
        catch (IOException) when (AppFolders.HoldLost() is not null) { }
    }

    public ApplicationContext getApplicationContext() => _context;
    /// <summary>The launch intent: its data is the device's <see cref="AndroidDevice.LaunchData"/>, which setData changes.</summary>
    public Intent getIntent() => new(AndroidDevice.LaunchAction, AndroidDevice.LaunchData, launch: true);
    public string getPackageName() => AndroidDevice.PackageName;
    public PackageManager getPackageManager() => _context.getPackageManager();

    public void startActivity(Intent intent) => AndroidDevice.RecordStart(intent, "activity");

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
    public void startActivity(Intent intent) => AndroidDevice.RecordStart(intent, "application");
    public PackageManager getPackageManager() => _packages;
    public string getPackageName() => AndroidDevice.PackageName;
    public ApplicationContext getApplicationContext() => this;
}

public sealed class PackageManager() : JavaEmulation("android.content.pm.PackageManager")
{
    /// <summary>
    /// The app itself, then <see cref="AndroidDevice.InstalledPackages"/> in the order added; reading the entry at
    /// <see cref="AndroidDevice.InstalledPackagesFailAt"/> fails as a dead binder does.
    /// </summary>
    public JavaList getInstalledPackages(int flags)
    {
        var names = new List<string> { AndroidDevice.PackageName };
        names.AddRange(AndroidDevice.InstalledPackages.Where(n => n != AndroidDevice.PackageName));
        var failAt = AndroidDevice.InstalledPackagesFailAt;
        return new JavaList(names.Count, i =>
            i == failAt ? throw new JavaException("android.os.DeadObjectException: package manager died") : new PackageInfo(names[i]));
    }

    public Intent? getLaunchIntentForPackage(string packageName) =>
        AndroidDevice.InstalledPackages.Contains(packageName) || packageName == AndroidDevice.PackageName
            ? new Intent("android.intent.action.MAIN", null) : null;
}

/// <summary>An intent: action, data and flags. The launch intent's data is the device's launch data.</summary>
public sealed class Intent(string? action, string? data, bool launch = false) : JavaEmulation("android.content.Intent")
{
    string? _action = action;
    string? _data = data;

    /// <summary>The extras put so far, by name.</summary>
    public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);
    public string? Type { get; private set; }
    public int Flags { get; private set; }
    /// <summary>The context that started it ("activity" or "application"), once started.</summary>
    public string? StartedOn { get; internal set; }

    public string? getAction() => _action;
    public string? getDataString() => launch ? AndroidDevice.LaunchData : _data;
    public Intent setAction(string? value) { _action = value; return this; }
    public Intent setType(string? value) { Type = value; return this; }
    public Intent putExtra(string name, object? value) { Extras[name] = value; return this; }

    public Intent setData(AndroidUri? uri)
    {
        _data = uri?.toString();
        if (launch) AndroidDevice.LaunchData = _data;
        return this;
    }

    public Intent addFlags(int flags)
    {
        Flags |= flags;
        return this;
    }

    public int getFlags() => Flags;
}

/// <summary>"android.net.Uri": built from parts, it reads back as "scheme:part" (with "#fragment" when given).</summary>
public sealed class AndroidUri(string text) : JavaEmulation("android.net.Uri")
{
    public override string ToString() => text;
    public string toString() => text;
}

public sealed class UriStatics
{
    public AndroidUri fromParts(string scheme, string ssp, string? fragment) =>
        new(scheme + ":" + ssp + (fragment is null ? "" : "#" + fragment));

    public AndroidUri parse(string text) => new(text);
}

/// <summary>"java.util.List" over an indexed source; <c>get</c> may throw as the source does.</summary>
public sealed class JavaList(int count, Func<int, object> item) : JavaEmulation("java.util.List")
{
    public int size() => count;

    public object get(int index)
    {
        if ((uint)index >= (uint)count) throw new JavaException($"java.lang.IndexOutOfBoundsException: Index: {index}, Size: {count}");
        return item(index);
    }
}

public sealed class PackageInfo(string name) : JavaEmulation("android.content.pm.PackageInfo")
{
    public string packageName => name;
}

public sealed class JavaFile(string path) : JavaEmulation("java.io.File")
{
    public string getAbsolutePath() => Path.GetFullPath(path);

    /// <summary>The absolute path with every link on the way resolved and "." and ".." taken out, as the system reads it.</summary>
    public string getCanonicalPath() => Canonical(path);

    const int MaxLinks = 40;

    internal static string Canonical(string path)
    {
        // Rooted but not folded: a ".." climbs from where the link before it leads, so it is taken only on the walk.
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);
        var root = Path.GetPathRoot(full)!;
        // The parts still to walk, the next on top; a link met on the way puts its target's parts in its place.
        var pending = new Stack<string>();
        PushParts(pending, full[root.Length..]);
        var resolved = root;
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? resolved;
                continue;
            }
            var next = Path.Combine(resolved, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null) { resolved = next; continue; }
            if (++links > MaxLinks) throw new JavaException("java.io.IOException: Too many levels of symbolic links: " + full);
            PushParts(pending, Path.IsPathRooted(target) ? target[Path.GetPathRoot(target)!.Length..] : target);
            if (Path.IsPathRooted(target)) resolved = Path.GetPathRoot(target)!;
        }
        return resolved;
    }

    static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    public bool exists() => File.Exists(path) || Directory.Exists(path);
}
