using System.Net.Http;

namespace TestKit.Tests.Web;

public sealed class GalleryPeerTests
{
    [Fact]
    public async Task HeldAnswers_KeepNoPoolThread_AndAllArriveOnRelease()
    {
        // With the pool capped, answers that each kept a thread while held would stop the server from reading the rest.
        ThreadPool.GetMaxThreads(out var maxWorkers, out var maxIo);
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        int held = minWorkers * 2;
        Assert.True(ThreadPool.SetMaxThreads(minWorkers, Math.Max(minIo, 1)));
        try
        {
            using var peer = new GalleryPeer().Json(GalleryPeer.FoldersPath, "{\"rows\":[]}");
            using var client = new HttpClient { Timeout = 2 * HeadlessHost.IoBudget };
            peer.Hold();
            var answers = Enumerable.Range(0, held).Select(_ => client.GetStringAsync(peer.GalleryUrl + "/-/folders")).ToArray();

            // Half the hold's own limit, so no held answer has gone out by itself while the others come.
            var deadline = DateTime.UtcNow + HeadlessHost.IoBudget / 2;
            while (peer.Count(GalleryPeer.FoldersPath) < held && DateTime.UtcNow < deadline) await Task.Delay(10);
            Assert.Equal(held, peer.Count(GalleryPeer.FoldersPath));
            Assert.DoesNotContain(answers, a => a.IsCompleted);

            peer.Release();
            Assert.All(await Task.WhenAll(answers), body => Assert.Equal("{\"rows\":[]}", body));
        }
        finally
        {
            ThreadPool.SetMaxThreads(maxWorkers, maxIo);
        }
    }
}
