using Microsoft.AspNetCore.Http;

namespace TestKit;

/// <summary>
/// A loopback answer whose body sends one chunk, then holds until <see cref="Release"/>, then sends the rest paced: a
/// client still reading after the release takes it to its end, one that stopped cuts it. Serves any number of requests.
/// </summary>
public sealed class HeldBody(int chunk, int chunks)
{
    readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _started, _whole, _cut;
    long _sentAfterRelease;

    /// <summary>Answers that sent their first chunk and hold.</summary>
    public int Started => Volatile.Read(ref _started);
    /// <summary>Answers sent to their end.</summary>
    public int Whole => Volatile.Read(ref _whole);
    /// <summary>Answers the client cut.</summary>
    public int Cut => Volatile.Read(ref _cut);
    /// <summary>Bytes written after the release (a write the client no longer reads may still count).</summary>
    public long SentAfterRelease => Interlocked.Read(ref _sentAfterRelease);

    public void Release() => _released.TrySetResult();

    public async Task Serve(HttpContext context)
    {
        var bytes = new byte[chunk];
        try
        {
            context.Response.ContentLength = (long)chunk * chunks;
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            Interlocked.Increment(ref _started);
            // A forgotten hold lets go in the end, past any wait of a test on it.
            await _released.Task.WaitAsync(2 * HeadlessHost.IoBudget);
            for (int i = 1; i < chunks; i++)
            {
                await Task.Delay(1, context.RequestAborted);
                await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
                Interlocked.Add(ref _sentAfterRelease, chunk);
            }
            Interlocked.Increment(ref _whole);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { Interlocked.Increment(ref _cut); }
    }
}
