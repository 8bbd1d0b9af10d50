using System.Text.Json.Nodes;
using Kelm.Service.NewsFeed;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.NewsFeed;

/// <summary>A screen run whose news view on the peer serves items "a", "b", … one hour apart, newest last.</summary>
public static class NewsRun
{
    public static readonly DateTimeOffset Noon = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A news document whose picture comes as 240 × 180 (the thumbnail) and 480 × 360 (the full picture).</summary>
    public static JsonObject News(string shortId, int hour)
    {
        var document = GalleryPeer.NewsDocument("medium_2_" + shortId, Noon.AddHours(hour));
        document["_attachments"] = GalleryPeer.MediaDocument("medium_2_" + shortId, "", "image/jpeg", (240, 180), (480, 360))["_attachments"]!.DeepClone();
        return document;
    }

    /// <summary>
    /// Starts the provider on the served items as a later run does, waits until they are merged, then marks
    /// <paramref name="read"/> read.
    /// </summary>
    public static NewsFeedProvider Start(this ScreenRun run, string[] shortIds, params string[] read)
    {
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"com.kelmsoft.marbloom\"}");
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"),
            "{\"apps\":[{\"bundle_id\":\"com.kelmsoft.marbloom\",\"name\":\"marbloom\",\"platform\":\"android\",\"scheme\":\"marbloom\",\"market_id\":\"com.kelmsoft.marbloom\"}]}");
        run.Gallery.News(shortIds.Select((id, i) => News(id, i)).ToArray());
        // A feed cached by an earlier run, so these items are not the first feed ever (which would all count as read).
        File.WriteAllText(Path.Combine(AppFolders.TemporaryCache, "NewsFeed.json"), "{\"total_rows\":0,\"offset\":0,\"rows\":[]}");
        var provider = NewsFeedProvider.Instance!;
        provider.Init(["android"], 20);
        run.Until(() => provider.Items.Length == shortIds.Length && !Kelm.BackgroundWorkQueue.MainQueue.IsProcessing(), "news loaded");
        foreach (var item in provider.Items.Where(i => read.Contains(i.ShortID))) provider.MarkAsRead(item);
        return provider;
    }

    public static string[] ReadFile => File.Exists(Path.Combine(AppFolders.TemporaryCache, "NewsFeedReadItems"))
        ? File.ReadAllLines(Path.Combine(AppFolders.TemporaryCache, "NewsFeedReadItems")) : [];
}

/// <summary>News items built from documents as the server sends them.</summary>
public static class NewsItems
{
    /// <summary>Item "x" with a description, a copyright and links given as (title, href, rel).</summary>
    public static Kelm.Service.NewsFeed.NewsFeedItem Item(string description, string? copyright, params (string? Title, string Href, string Rel)[] links)
    {
        var document = NewsRun.News("x", 0);
        var data = document["data"]!.AsObject();
        data["description"] = description;
        if (copyright is not null) data["copyright"] = copyright;
        data["links"] = new JsonArray(links.Select(l => (JsonNode)new JsonObject { ["title"] = l.Title, ["href"] = l.Href, ["rel"] = l.Rel }).ToArray());
        return new Kelm.Service.NewsFeed.NewsFeedItem((IDictionary<string, object?>)Json.Deserialize(document.ToJsonString())!);
    }
}
