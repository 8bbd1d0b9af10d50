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
                // Also one wrapped on its way out (a bridge that turns it into its own exception, say).
                for (var inner = e; inner is not null; inner = inner.InnerException)
                {
                    if (inner is not Fault fault) continue;
                    Escaped.Enqueue(fault);
                    return true;
                }
                return false;
            });
        }
        catch (InvalidOperationException) { } // a handler of the test host's own: escapes end the process as before
    }

    /// <summary>A fault marked with <paramref name="tag"/>, to be thrown.</summary>
    public static Fault New(string tag) => new(tag);

    /// <summary>How many faults marked with <paramref name="tag"/> escaped their thread.</summary>
    public static int Count(string tag) => Escaped.Count(f => f.Message == tag);
}
