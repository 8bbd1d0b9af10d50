namespace Platform.Engine;

/// <summary>
/// The run's record of every sound played or stopped and every mixer transition, in order; headless
/// playback has no other output. Cleared with each new host.
/// </summary>
public static class AudioLog
{
    static readonly List<AudioEvent> Events = new();
    static readonly object Gate = new();

    static AudioLog() => EngineHost.RegisterRunReset(Clear);

    public static event Action<AudioEvent>? Recorded;

    public static IReadOnlyList<AudioEvent> Snapshot() { lock (Gate) return Events.ToArray(); }

    public static void Clear() { lock (Gate) Events.Clear(); }

    internal static void Add(string action, string owner, string subject, float seconds = 0f, float volume = 1f)
    {
        var e = new AudioEvent(EngineHost.Current?.Time.Elapsed ?? 0, action, owner, subject, seconds, volume);
        lock (Gate) Events.Add(e);
        Subscribers.CallEach(Recorded, listener => listener(e), "AudioLog");
    }
}
