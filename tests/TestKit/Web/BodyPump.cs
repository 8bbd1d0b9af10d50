using Microsoft.AspNetCore.Http;

namespace TestKit;

/// <summary>How the loopback servers send a body: in chunks, as far as a scripted cut or stall lets them.</summary>
static class BodyPump
{
    /// <summary>
    /// Sends up to <paramref name="count"/> bytes of the body from <paramref name="offset"/>, stopping early at
    /// <paramref name="cutAfter"/> or <paramref name="stallAfter"/> bytes; true when it stopped for the stall.
    /// </summary>
    public static async Task<bool> SendAsync(HttpResponse response, byte[] body, long offset, long count, int chunkSize,
        TimeSpan chunkDelay, long? cutAfter, long? stallAfter, Action<int>? sent, CancellationToken token)
    {
        long limit = Math.Min(count, Math.Min(cutAfter ?? long.MaxValue, stallAfter ?? long.MaxValue));
        int step = Math.Max(1, chunkSize);
        for (long done = 0; done < limit;)
        {
            int n = (int)Math.Min(step, limit - done);
            await response.Body.WriteAsync(body.AsMemory((int)(offset + done), n), token);
            await response.Body.FlushAsync(token);
            done += n;
            sent?.Invoke(n);
            if (chunkDelay > TimeSpan.Zero) await Task.Delay(chunkDelay, token);
        }
        return stallAfter is not null && limit < count && (cutAfter is null || stallAfter <= cutAfter);
    }
}
