namespace Platform.Engine;

/// <summary>The kinds of device and tool the engine can run as; code that differs per platform branches on these.</summary>
public enum PlatformKind
{
    Android,
    ApplePhone,
    AppleDesktopPlayer,
    AppleDesktopEditor,
    OtherDesktopEditor,
    OtherDesktopPlayer,
}

/// <summary>
/// Which platform the engine reports. The headless host stands in for the Android build, so each run starts as
/// <see cref="PlatformKind.Android"/>; tests set another to exercise the other branches.
/// </summary>
public static class RuntimeIdentity
{
    static PlatformKind _current = PlatformKind.Android;

    static RuntimeIdentity() => EngineHost.RegisterRunReset(() => _current = PlatformKind.Android);

    public static PlatformKind Current
    {
        get => _current;
        set => _current = value;
    }

    public static bool IsEditor => _current is PlatformKind.AppleDesktopEditor or PlatformKind.OtherDesktopEditor;

    public static bool IsApple => _current is PlatformKind.ApplePhone or PlatformKind.AppleDesktopPlayer or PlatformKind.AppleDesktopEditor;
}
