using Platform.Engine;

namespace Platform.Device;

/// <summary>
/// The haptics stand-in: initialise, release and impacts, each recorded in order for the run, the newest
/// <see cref="RecentLog.DefaultKept"/> kept (a phone would buzz; here tests and the play host read <see cref="Record"/>).
/// </summary>
public static class Haptics
{
    // Every crack of a carving is an impact: a long run keeps only the newest.
    static readonly RecentLog<string> Calls = new();
    static readonly object Gate = new();

    static Haptics() => EngineHost.RegisterRunReset(() => { lock (Gate) { Calls.Clear(); IsInitialized = false; } });

    public static bool IsInitialized { get; private set; }

    /// <summary>"init", "release", "impact Light" … in call order, the newest kept.</summary>
    public static IReadOnlyList<string> Record { get { lock (Gate) return Calls.ToArray(); } }

    public static void Initialize() { lock (Gate) { IsInitialized = true; Calls.Add("init"); } }

    public static void Release() { lock (Gate) { IsInitialized = false; Calls.Add("release"); } }

    /// <summary>One impact of the given strength, with no fallback to a plain vibration.</summary>
    public static void Impact(HapticImpact impact) { lock (Gate) Calls.Add("impact " + impact); }
}
