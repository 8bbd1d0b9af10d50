using Platform.Device.Java;

namespace Platform.Device.Android;

/// <summary>One call an emulated plugin received, with its arguments.</summary>
public sealed record PluginCall(string Method, object?[] Args);

/// <summary>
/// The calls an emulated plugin received, in order, and the methods a test makes fail as a Java exception
/// would. Safe from any thread.
/// </summary>
public sealed class PluginRecorder
{
    readonly List<PluginCall> _calls = new();
    readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    public IReadOnlyList<PluginCall> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public IReadOnlyList<PluginCall> CallsTo(string method) => Calls.Where(c => c.Method == method).ToArray();

    /// <summary>Makes every later call of <paramref name="method"/> throw.</summary>
    public void Fail(string method) { lock (_calls) _failing.Add(method); }

    public void Clear() { lock (_calls) { _calls.Clear(); _failing.Clear(); } }

    internal void Record(string method, params object?[] args)
    {
        lock (_calls)
        {
            _calls.Add(new PluginCall(method, args));
            if (_failing.Contains(method)) throw new JavaException("java.lang.RuntimeException: " + method + " failed");
        }
    }
}
