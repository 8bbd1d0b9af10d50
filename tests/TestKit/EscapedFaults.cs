using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace TestKit;

/// <summary>
/// Faults a test throws on purpose from code that may run on a worker thread. One that escapes its thread is taken
/// by the process's last handler and counted here, so a regression fails the test that threw it instead of ending
/// the whole test run. Any other unhandled exception still ends the process as usual.
/// </summary>
public static class EscapedFaults
{
    public sealed class Fault(string tag) : Exception(tag);

    static readonly ConcurrentQueue<Fault> Escaped = new();

    static EscapedFaults()
    {
        try
        {
            ExceptionHandling.SetUnhandledExceptionHandler(e =>
            {
                if (e is not Fault fault) return false;
                Escaped.Enqueue(fault);
                return true;
            });
        }
        catch (InvalidOperationException) { } // a handler of the test host's own: escapes end the process as before
    }

    /// <summary>A fault marked with <paramref name="tag"/>, to be thrown.</summary>
    public static Fault New(string tag) => new(tag);

    /// <summary>How many faults marked with <paramref name="tag"/> escaped their thread.</summary>
    public static int Count(string tag) => Escaped.Count(f => f.Message == tag);
}
