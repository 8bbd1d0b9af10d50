using Kelm.Content.Tests.AdCore;
using Kelm.Interface;
using Kelm.Metrics;
using Kelm.Service.AdCore;
using Kelm.Service.Gallery;
using Kelm.Service.NewsFeed;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests;

public sealed class GrowthTests : IDisposable
{
    // Each case builds its input on a fresh run; the last one ends with the test.
    static ServiceFixture? _run;

    static ServiceFixture FreshRun()
    {
        _run?.Dispose();
        return _run = new ServiceFixture();
    }

    public void Dispose()
    {
        _run?.Dispose();
        _run = null;
    }

    /// <summary>k news items, from <paramref name="first"/> on, a minute apart.</summary>
    static NewsFeedItem[] News(int first, int k) => Enumerable.Range(first, k)
        .Select(i => new NewsFeedItem(Json.DeserializeObject(GalleryPeer.NewsDocument($"medium_2_n{i}", new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMinutes(i)).ToJsonString())!))
        .ToArray();

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // At 16n below the JSON reader's cap of values.
        ["a gallery folder's media list read"] = new(2_000, k =>
        {
            FreshRun();
            var gallery = GalleryProvider.Instance;
            var path = gallery.FolderPath("folder")!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "{\"rows\":[" + string.Join(",", Enumerable.Range(0, k).Select(i => $"{{\"key\":null,\"value\":null,\"id\":\"medium_2_{i}\"}}")) + "]}");
            return () => Assert.Equal(k, gallery.ParseFolderJSON("folder").Count);
        }),
        // A feed of k items, all read and seen, merged with one of k whose first half is new: the read and seen lists
        // lose the ids of the items gone.
        ["a news feed merged into the items held"] = new(10_000, k =>
        {
            FreshRun();
            var news = new SceneObject("news").AddComponent<NewsFeedProvider>();
            news.OnRefreshItems(null);
            news.OnRefreshItems(News(0, k));
            var next = News(k / 2, k);
            return () => news.OnRefreshItems(next);
        }),
        // k callbacks waiting for one document, each cancelled again in the order they came.
        ["gallery waiters on one document cancelled"] = new(5_000, k =>
        {
            FreshRun();
            var gallery = GalleryProvider.Instance;
            var callbacks = Enumerable.Range(0, k).Select(i => (Action<MediaItem?>)(_ => Assert.Fail("cancelled waiter " + i + " called"))).ToArray();
            foreach (var callback in callbacks) gallery.RequestMediaData("medium_2_w", callback, null);
            return () =>
            {
                foreach (var callback in callbacks) gallery.CancelMediaData("medium_2_w", callback);
                Assert.Empty(gallery.mediaDataDownloaded);
            };
        }),
        // Every report passes the analytics filters: what each ad centre adds must not stay for the ones after it.
        // Some 16 KB a centre: at 16n a quarter of a gigabyte allocated, so n stays small.
        ["ad centres made, each reporting an impression"] = new(250, k =>
        {
            var run = FreshRun();
            Analytics.Instance!.AddAnalytics(new AdCoreCenterTests.EventRecorder(new List<string>()));
            var states = new StatesProvider(run.Peer.Endpoint);
            var presenter = new KelmInterfaceProvider(new SceneObject("alerts").AddComponent<AlertManager>());
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    _ = new AdCoreCenter(states, presenter);
                    Analytics.LogEvent("AdCoreStartImpression", "c:a", "main", true);
                }
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
