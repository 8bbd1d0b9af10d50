/*
 * Checks over loopback HTTP that a reply set to stall sends exactly the given number of body
 * bytes, then goes quiet without ending the body.
 */
namespace TestKit.Tests.Web;

/// <summary>How scripted replies shape the travel of their body.</summary>
public sealed class LoopbackServerTests : IDisposable
{
    static readonly byte[] Body = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task StallAfter_SendsThatManyBytesOfTheAnnouncedBody_ThenNothingUntilTheClientLeaves()
    {
        // 30,000 is no multiple of 8,000, so a stall counted in whole chunks would stop at 24,000
        // or 32,000 bytes and fail.
        _server.Map("/stall", Reply.Bytes(Body) with { StallAfter = 30_000, ChunkSize = 8_000 });
        // Without this option GetAsync would wait for the whole body, which does not come.
        using var response = await _client.GetAsync(_server.Url("/stall"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        Assert.Equal(Body.Length, response.Content.Headers.ContentLength);

        var received = new MemoryStream();
        var buffer = new byte[16_000];
        int n;
        while (received.Length < 30_000 && (n = await body.ReadAsync(buffer)) > 0) received.Write(buffer, 0, n);
        Assert.Equal(Body[..30_000], received.ToArray());

        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // Only cancellation passes: a body closed early would end the read with a different
        // exception.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadExactlyAsync(buffer.AsMemory(0, 1), wait.Token));
    }
}
