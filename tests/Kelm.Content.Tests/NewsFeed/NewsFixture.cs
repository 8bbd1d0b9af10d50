using System.Text.Json.Nodes;
using Kelm.Content.Tests.Gallery;
using Kelm.Service.NewsFeed;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.NewsFeed;

/// <summary>The gallery run plus a catalogue of the two sibling apps in all their editions.</summary>
public class NewsFixture : GalleryFixture
{
    // Names are the catalogue identifiers the store links use; the own entry's scheme is "marbloom".
    const string Siblings = """
        {"apps":[
          {"bundle_id":"com.kelmsoft.marbloom","name":"marbloom","platform":"android","scheme":"marbloom","market_id":"com.kelmsoft.marbloom"},
          {"bundle_id":"com.kelmsoft.np2","name":"Nightpath2","platform":"android","scheme":"nightpath2","market_id":"com.kelmsoft.np2"},
          {"bundle_id":"com.kelmsoft.np2free","name":"Nightpath2Free","platform":"android","scheme":"nightpath2free","market_id":"com.kelmsoft.np2free"},
          {"bundle_id":"com.kelmsoft.obt2","name":"Orbitrail2","platform":"android","scheme":"orbitrail2","market_id":"com.kelmsoft.obt2"},
          {"bundle_id":"com.kelmsoft.obt2free","name":"Orbitrail2Free","platform":"android","scheme":"orbitrail2free","market_id":"com.kelmsoft.obt2free"},
          {"bundle_id":"com.kelmsoft.obt2edu","name":"Orbitrail2Edu","platform":"android","scheme":"orbitrail2edu","market_id":"com.kelmsoft.obt2edu"}
        ]}
        """;

    public static readonly DateTimeOffset Noon = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public NewsFixture()
    {
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"), Siblings);
        NewsFeedFormatter.selfScheme = "";
    }

    public static JsonObject News(string shortId, int hoursAfterNoon, string apps = "android", string tags = "en") =>
        GalleryPeer.NewsDocument("medium_2_" + shortId, Noon.AddHours(hoursAfterNoon), apps, tags);

    public string CacheFile(string name) => Path.Combine(AppFolders.TemporaryCache, name);

    /// <summary>The view was asked more than <paramref name="requests"/> times and its answer handled: the staged copy is gone and no parse is pending.</summary>
    public bool FeedSettled(int requests) =>
        Gallery.Count(GalleryPeer.ViewPath) > requests && !File.Exists(CacheFile("NewsFeed.json~new")) && !Kelm.BackgroundWorkQueue.MainQueue.IsProcessing();

    /// <summary>The analytics events logged so far, as "category - action: label".</summary>
    public static string[] Events(string category) =>
        FlurryAgent.Recorded.Where(c => c.Operation == "LogEvent" && c.EventId?.StartsWith(category + " - ", StringComparison.Ordinal) == true)
            .Select(c => c.EventId + ": " + c.Parameters?.GetValueOrDefault("Label")).ToArray();

    public override void Dispose()
    {
        NewsFeedFormatter.selfScheme = "";
        base.Dispose();
    }
}
