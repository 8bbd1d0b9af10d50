/*
 * Hooks a sink into the engine's log on construction and queues each entry it is handed until
 * disposal, for a test to search.
 */
using System.Collections.Concurrent;
using Platform.Engine;

namespace TestKit;

/// <summary>Collects every engine log line written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogEntry> _entries = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    readonly Action<LogEntry> _sink;

    public LogCapture()
    {
        _sink = e => _entries.Enqueue(e);
        Platform.Engine.Log.AddSink(_sink);
    }

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    /// <summary>
    /// Filtered only when enumerated, so entries logged after the call can still show.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => _entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() => _entries.Clear();

    public void Dispose() => Platform.Engine.Log.RemoveSink(_sink);
}
