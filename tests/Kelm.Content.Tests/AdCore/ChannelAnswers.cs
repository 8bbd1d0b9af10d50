/*
 * Builds channel JSON by joining strings, from single ads through units and channels up to the
 * whole GraphQL answer. Values are inserted unescaped, so arguments must already be valid inside
 * JSON.
 */
namespace Kelm.Content.Tests.AdCore;

/// <summary>Channel answers as the ad service sends them.</summary>
static class ChannelAnswers
{
    /// <summary>
    /// The id arguments are bare text, but actions is raw JSON: pass "[]" for none.
    /// </summary>
    public static string TextAd(string id = "ad-1", string adId = "c1:a1", string expiresAt = "2031-01-01T00:00:00Z", string actions = TwoActions) =>
        "{\"__typename\":\"TextAd\",\"id\":\"" + id + "\",\"campaignId\":\"c1\",\"adId\":\"" + adId + "\",\"expiresAt\":\"" + expiresAt +
        "\",\"actions\":" + actions + ",\"title\":\"New game\",\"text\":\"Try it\"}";

    public const string TwoActions =
        "[{\"id\":\"open\",\"targetUrl\":\"https://example.invalid/x\",\"title\":\"Open\"},{\"id\":\"later\",\"targetUrl\":null,\"title\":\"Later\"}]";

    public const string ImageAdJson =
        "{\"__typename\":\"ImageAd\",\"id\":\"ad-2\",\"campaignId\":\"c2\",\"adId\":\"c2:a2\",\"expiresAt\":\"2031-01-01T00:00:00+05:30\",\"actions\":[],\"imageUrl\":\"https://example.invalid/i.png\"}";

    public static string Channel(params string[] units) => "{\"id\":\"marbloom-google\",\"adUnits\":[" + string.Join(",", units) + "]}";

    /// <summary>
    /// A null ad is written as JSON null, so the "ad" key is always present.
    /// </summary>
    public static string Unit(string id, string? ad) => "{\"id\":\"" + id + "\",\"ad\":" + (ad ?? "null") + "}";

    public static string Answer(string channel) => "{\"data\":{\"channel\":" + channel + "}}";
}
