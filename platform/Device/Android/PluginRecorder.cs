using Platform.Device.Java;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>One call an emulated plugin received, with its arguments.</summary>
public sealed record PluginCall(string Method, object?[] Args);

/// <summary>
/// The calls an emulated plugin received, in order, the newest <see cref="Kept"/> of them, and the methods a
/// test makes fail as a Java exception would. Safe from any thread.
/// </summary>
public sealed class PluginRecorder
{
    public const int Kept = RecentLog.DefaultKept;
    readonly RecentLog<PluginCall> _calls = new(Kept);
    readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    public IReadOnlyList<PluginCall> Calls => _calls.ToArray();

    public IReadOnlyList<PluginCall> CallsTo(string method) => Calls.Where(c => c.Method == method).ToArray();

    /// <summary>Calls ever received: a mark for <see cref="CallsSince"/>, which a count of the kept calls is not.</summary>
    public long Total => _calls.Total;

    /// <summary>The calls received after <see cref="Total"/> read <paramref name="mark"/> (as many as are kept).</summary>
    public IReadOnlyList<PluginCall> CallsSince(long mark) => _calls.Since(mark);

    /// <summary>Makes every later call of <paramref name="method"/> throw.</summary>
    public void Fail(string method) { lock (_failing) _failing.Add(method); }

    public void Clear() { lock (_failing) { _calls.Clear(); _failing.Clear(); } }

    internal void Record(string method, params object?[] args)
    {
        lock (_failing)
        {
            _calls.Add(new PluginCall(method, args));
            if (_failing.Contains(method)) throw new JavaException("java.lang.RuntimeException: " + method + " failed");
        }
    }
}
