namespace Platform.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The engine log. Every line goes to the sinks of the running host (the host prints, tests capture).</summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<Action<LogEntry>> Sinks = new();

    public static void AddSink(Action<LogEntry> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        var entry = new LogEntry(level, message, EngineHost.Current?.Time.FrameCount ?? 0);
        foreach (var sink in sinks)
        {
            // A broken sink (a closed writer, say) must neither fail the caller nor starve the other sinks.
            try { sink(entry); }
            catch (Exception) { }
        }
    }
}
