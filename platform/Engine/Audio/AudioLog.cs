namespace Platform.Engine;

/// <summary>
/// The run's record of the sounds played or stopped and the mixer transitions, in order, the newest
/// <see cref="Kept"/> of them; headless playback has no other output. Cleared with each new host.
/// </summary>
public static class AudioLog
{
    public const int Kept = RecentLog.DefaultKept;
    static readonly RecentLog<AudioEvent> Events = new(Kept);

    // A new run's sounds are not told to the listeners of the last one.
    static AudioLog() => EngineHost.RegisterRunReset(() => { Clear(); Recorded = null; });

    public static event Action<AudioEvent>? Recorded;

    public static IReadOnlyList<AudioEvent> Snapshot() => Events.ToArray();

    public static void Clear() => Events.Clear();

    internal static void Add(string action, string owner, string subject, float seconds = 0f, float volume = 1f)
    {
        var e = new AudioEvent(EngineHost.Current?.Time.Elapsed ?? 0, action, owner, subject, seconds, volume);
        Events.Add(e);
        Subscribers.CallEach(Recorded, listener => listener(e), "AudioLog");
    }
}
