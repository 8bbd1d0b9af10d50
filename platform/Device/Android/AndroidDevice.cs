using Platform.Device.Java;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>
/// The emulated phone behind the Java bridge: its facts, folders, permissions and recorders. Defaults are a
/// plausible phone (SDK level 30; the screen is the engine's 1080×1920 at 420 dpi); every value is settable
/// per test. State lasts one run.
/// </summary>
public static class AndroidDevice
{
    public const string PlayerClass = "platform.engine.EnginePlayer";
    public const string ContextClass = "android.content.Context";
    public const string BuildVersionClass = "android.os.Build$VERSION";
    public const string PermissionPluginClass = "com.kelmsoft.common.PermissionPlugin";
    public const string PermissionResultInterface = "com.kelmsoft.common.PermissionPlugin$IPermissionsRequestResult";
    public const string FilePluginClass = "com.kelmsoft.common.FilePlugin";
    public const string ClockFormatPluginClass = "com.kelmsoft.plugin.AmPlugin";
    public const string RotationLockClass = "com.kelmsoft.common.RotationLock";
    public const string LocaleClass = "java.util.Locale";

    static readonly object Gate = new();

    // The bridge installs the stock emulations and resets this state at the start of every run, so it must be
    // ready before a test sets anything here.
    static AndroidDevice() => _ = JavaVm.LiveObjects;
    static int _answered;

    public static int SdkInt { get; set; } = 30;
    public static string Model { get; set; } = "Kelm K30";
    public static string OperatingSystem { get; set; } = "Android OS 11 / API-30";
    public static string PackageName { get; set; } = "com.kelmsoft.marbloom";
    public static bool Is24HourFormat { get; set; } = true;
    /// <summary>The default locale's language code ("getLanguage").</summary>
    public static string LocaleLanguage { get; set; } = "en";
    /// <summary>The default locale's country code ("getCountry"); empty for a locale without a country.</summary>
    public static string LocaleCountry { get; set; } = "US";
    /// <summary>1 when auto-rotation is on.</summary>
    public static int AutorotateSetting { get; set; } = 1;
    /// <summary>False makes the activity report no external files folder.</summary>
    public static bool HasExternalFilesDir { get; set; } = true;
    /// <summary>The app package (a zip holding "assets/…"); null when none was built.</summary>
    public static string? PackagePath { get; set; }
    public static string? LaunchAction { get; set; } = "android.intent.action.MAIN";
    public static string? LaunchData { get; set; }
    public static HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);
    /// <summary>The index of the installed-package list whose read fails; null: none fails.</summary>
    public static int? InstalledPackagesFailAt { get; set; }

    /// <summary>Permissions granted so far; a granted request adds its names.</summary>
    public static HashSet<string> GrantedPermissions { get; } = new(StringComparer.Ordinal);
    /// <summary>The user's answer to a permission request: 0 granted, 1 cancelled, 2 denied.</summary>
    public static Func<string[], int> PermissionAnswer { get; set; } = _ => 0;

    public static int SystemMemoryMb { get; set; } = 5632;
    public static int GraphicsMemoryMb { get; set; } = 1024;
    public static int GraphicsDeviceId { get; set; }
    public static int GraphicsDeviceVendorId { get; set; }
    public static string GraphicsApiVersion { get; set; } = "OpenGL ES 3.2";
    public static int GraphicsShaderLevel { get; set; } = 50;
    public static bool SupportsComputeShaders { get; set; } = true;
    public static string ProcessorType { get; set; } = "ARM64 FP ASIMD AES";
    public static int ProcessorCount { get; set; } = 8;
    public static bool SupportsAccelerometer { get; set; } = true;
    public static bool SupportsGyroscope { get; set; } = true;
    public static bool SupportsLocationService { get; set; } = true;
    public static bool SupportsTouchPressure { get; set; } = true;

    public static int MovedToBack => Volatile.Read(ref _movedToBack);
    static int _movedToBack;
    public static int Vibrations => Volatile.Read(ref _vibrations);
    static int _vibrations;
    // The records of what the app asked of the world outside keep their newest entries, as the other call logs do;
    // an activity's action and its intent are one entry, so no reader sees the one without the other.
    static readonly RecentLog<(string? Action, Intent Intent)> Starts = new();
    static readonly RecentLog<string> Urls = new();
    /// <summary>The action of each activity started, in order (the newest <see cref="RecentLog.DefaultKept"/>).</summary>
    public static IReadOnlyList<string?> StartedActivities => Array.ConvertAll(Starts.ToArray(), s => s.Action);
    /// <summary>Every intent the activity started, in order (the newest <see cref="RecentLog.DefaultKept"/>).</summary>
    public static IReadOnlyList<Intent> StartedIntents => Array.ConvertAll(Starts.ToArray(), s => s.Intent);
    /// <summary>True makes starting an activity fail as when no app handles the intent.</summary>
    public static bool StartActivityFails { get; set; }
    /// <summary>What the notification manager answers when asked whether notifications are enabled.</summary>
    public static bool NotificationsEnabled { get; set; } = true;
    /// <summary>How often the notification manager was asked.</summary>
    public static int NotificationChecks => Volatile.Read(ref _notificationChecks);
    static int _notificationChecks;
    /// <summary>Every URL handed to <see cref="OpenURL"/>, in order (the newest <see cref="RecentLog.DefaultKept"/>).</summary>
    public static IReadOnlyList<string> OpenedUrls => Urls.ToArray();

    /// <summary>Hands a URL to whatever app handles it (a view intent); headless, it is recorded.</summary>
    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Urls.Add(url);
    }

    /// <summary>The external files folder: the engine's framework persistent folder.</summary>
    public static string ExternalFilesDir => AppFolders.FrameworkPersistentData;
    /// <summary>The internal files folder, beside the external one.</summary>
    public static string FilesDir => Sibling("internal");
    public static string SharedPrefsDir => Sibling("shared_prefs");

    static string Sibling(string name) =>
        Path.Combine(Path.GetDirectoryName(AppFolders.FrameworkPersistentData.TrimEnd(Path.DirectorySeparatorChar)) ?? "", name);

    /// <summary>
    /// Where the device reports the streaming assets: the "jar:file:" URL into the app package when one was
    /// built, else the engine's plain streaming-assets folder.
    /// </summary>
    public static string StreamingAssetsPath =>
        PackagePath is { } package ? Package.AppPackage.StreamingAssetsUrl(package) : AppFolders.StreamingAssets;

    /// <summary>Permission answers the plugin has delivered in this run.</summary>
    public static int PermissionAnswersDelivered => Volatile.Read(ref _answered);

    /// <summary>Blocks until the plugin has delivered <paramref name="count"/> answers; false after the guard time.</summary>
    public static bool WaitForPermissionAnswers(int count, TimeSpan guard)
    {
        lock (Gate)
        {
            // Each wait ends with an answer or the guard; the guard only stops a hang.
            while (_answered < count)
                if (!Monitor.Wait(Gate, guard)) return _answered >= count;
            return true;
        }
    }

    /// <summary>
    /// Delivers an answer of run <paramref name="run"/> and counts it, or drops it when a new run has started (the app
    /// that asked is gone). Both under the gate a new run's start takes: an answer checked in one run never lands, or
    /// is counted, in the next.
    /// </summary>
    internal static void DeliverPermissionAnswer(int run, Action deliver)
    {
        lock (Gate)
        {
            if (run != _run) return;
            try { deliver(); }
            finally { _answered++; Monitor.PulseAll(Gate); }
        }
    }

    /// <summary>Counts the runs of this process, so work a run started never reaches the runs after it.</summary>
    internal static int Run => Volatile.Read(ref _run);
    static int _run;

    internal static void RecordMoveToBack() => Interlocked.Increment(ref _movedToBack);

    internal static void RecordStart(Intent intent, string context)
    {
        if (StartActivityFails) throw new JavaException("android.content.ActivityNotFoundException: No Activity found to handle " + intent.getAction());
        intent.StartedOn = context;
        Starts.Add((intent.getAction(), intent));
    }
    internal static void RecordVibration() => Interlocked.Increment(ref _vibrations);

    static readonly Activity TheActivity = new();

    /// <summary>Restores the defaults and defines the stock classes; runs at the start of every run.</summary>
    internal static void Install()
    {
        lock (Gate) { _answered = 0; _run++; }
        SdkInt = 30; Model = "Kelm K30"; OperatingSystem = "Android OS 11 / API-30"; PackageName = "com.kelmsoft.marbloom";
        Is24HourFormat = true; LocaleLanguage = "en"; LocaleCountry = "US"; AutorotateSetting = 1; HasExternalFilesDir = true; PackagePath = null;
        LaunchAction = "android.intent.action.MAIN"; LaunchData = null;
        InstalledPackages.Clear(); InstalledPackagesFailAt = null; GrantedPermissions.Clear(); PermissionAnswer = _ => 0;
        SystemMemoryMb = 5632; GraphicsMemoryMb = 1024; GraphicsDeviceId = 0; GraphicsDeviceVendorId = 0;
        GraphicsApiVersion = "OpenGL ES 3.2"; GraphicsShaderLevel = 50; SupportsComputeShaders = true;
        ProcessorType = "ARM64 FP ASIMD AES"; ProcessorCount = 8; SupportsAccelerometer = true; SupportsGyroscope = true;
        SupportsLocationService = true; SupportsTouchPressure = true;
        _movedToBack = 0; _vibrations = 0;
        Starts.Clear();
        StartActivityFails = false; NotificationsEnabled = true; _notificationChecks = 0;
        Urls.Clear();
        SharedPreferences.ClearCache();

        VideoPlayer.ReadOtherUrl = ReadPackedUrl;
        JavaVm.Define(new JavaClassDefinition(PlayerClass, new PlayerStatics()));
        JavaVm.Define(new JavaClassDefinition(ContextClass, new ContextStatics()));
        JavaVm.Define(new JavaClassDefinition(BuildVersionClass, new BuildVersionStatics()));
        JavaVm.Define(new JavaClassDefinition(FileProviderStatics.ClassName, new FileProviderStatics()));
        JavaVm.Define(new JavaClassDefinition(NotificationManagerClass, new NotificationManagerStatics()));
        SharePlugin.Install();
        SpeechPlugins.Install();
        // After the speech plugins: their library set-up starts the native libraries afresh.
        WebViewPlugin.Install();
        LocationPlugin.Install();
        EditTextPlugin.Install();
        JavaVm.Define(new JavaClassDefinition("android.content.Intent", new IntentStatics(), construct: a => new Intent(a.Length > 0 ? a[0] as string : null, null)));
        JavaVm.Define(new JavaClassDefinition("android.net.Uri", new UriStatics()));
        JavaVm.Define(new JavaClassDefinition("java.io.File", construct: a => new JavaFile((string)a[0]!)));
        JavaVm.Define(new JavaClassDefinition(PermissionPluginClass, construct: _ => new PermissionPlugin()));
        JavaVm.Define(new JavaClassDefinition(FilePluginClass, new FilePluginStatics()));
        JavaVm.Define(new JavaClassDefinition(ClockFormatPluginClass, construct: _ => new ClockFormatPlugin()));
        JavaVm.Define(new JavaClassDefinition(RotationLockClass, new RotationLockStatics()));
        JavaVm.Define(new JavaClassDefinition(LocaleClass, new LocaleStatics()));
    }

    public const string NotificationManagerClass = "android.support.v4.app.NotificationManagerCompat";

    public sealed class NotificationManagerStatics
    {
        public NotificationManagerCompat from(ApplicationContext context) => new();
    }

    public sealed class NotificationManagerCompat() : JavaEmulation(NotificationManagerClass)
    {
        public bool areNotificationsEnabled()
        {
            Interlocked.Increment(ref _notificationChecks);
            return NotificationsEnabled;
        }
    }

    // The video player reads packed streaming assets ("jar:file:") as the app package holds them, up to its cap;
    // an entry over it is refused by name.
    static byte[]? ReadPackedUrl(string url, long maxBytes)
    {
        try { return Package.AppPackage.Read(url, maxBytes); }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException or DirectoryNotFoundException or InvalidDataException) { return null; }
    }

    public sealed class PlayerStatics { public Activity currentActivity => TheActivity; }
    public sealed class ContextStatics { public int MODE_PRIVATE => 0; }
    public sealed class BuildVersionStatics { public int SDK_INT => SdkInt; }
    public sealed class LocaleStatics { public Locale getDefault() => new(LocaleLanguage, LocaleCountry); }
    public sealed class RotationLockStatics { public int GetAutorotateSetting(Activity activity) => AutorotateSetting; }

    public sealed class FilePluginStatics
    {
        readonly FilePlugin _instance = new();
        public FilePlugin getInstance() => _instance;
    }
}
