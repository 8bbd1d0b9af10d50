/*
 * Supplies the GraphQL text that AdLoader wraps in a QueryRequest and posts with a JSON object of
 * variables. The names after "$" must equal the keys AdLoader sets, and each operation name the
 * one it passes.
 */
namespace Kelm.Service.AdCore.Utils;

/// <summary>The ad service's operation documents, sent byte for byte: servers know them by the hash of this exact text.</summary>
public static class QueryDetails
{
    /// <summary>
    /// AdParser reads the "adUnits" array of the channel object, so that field name must stay. The
    /// type fragments add fields only for a matching ad; one of another type brings just the common
    /// fields.
    /// </summary>
    public const string ChannelDetails =
        "\n\t\t\tquery channel($channelId: ChannelID!, $adUnitIds: [AdUnitID!]!) {" +
        "\n\t\t\t\tchannel(id: $channelId) {" +
        "\n\t\t\t\t\tid" +
        "\n\t\t\t\t\tadUnits(ids: $adUnitIds) {" +
        "\n\t\t\t\t\t\tid" +
        "\n\t\t\t\t\t\tad {" +
        "\n\t\t\t\t\t\t\t...ad" +
        "\n\t\t\t\t\t\t}" +
        "\n\t\t\t\t\t}" +
        "\n\t\t\t\t}" +
        "\n\t\t\t}" +
        "\n\t\t\tfragment ad on Ad {" +
        "\n\t\t\t\tid" +
        "\n\t\t\t\tcampaignId" +
        "\n\t\t\t\tadId" +
        "\n\t\t\t\t__typename" +
        "\n\t\t\t\texpiresAt" +
        "\n\t\t\t\tactions {" +
        "\n\t\t\t\t\tid" +
        "\n\t\t\t\t\ttargetUrl" +
        "\n\t\t\t\t\ttitle" +
        "\n\t\t\t\t}" +
        "\n\t\t\t\t...textAd" +
        "\n\t\t\t\t...imageAd" +
        "\n\t\t\t\t...videoAd" +
        "\n\t\t\t}" +
        "\n\t\t\t" +
        "\n\t\t\tfragment textAd on TextAd {" +
        "\n\t\t\t\ttitle" +
        "\n\t\t\t\ttext" +
        "\n\t\t\t}" +
        "\n\t\t\t" +
        "\n\t\t\tfragment imageAd on ImageAd {" +
        "\n\t\t\t\timageUrl" +
        "\n\t\t\t}" +
        "\n\t\t\t" +
        "\n\t\t\tfragment videoAd on VideoAd {" +
        "\n\t\t\t\tvideoUrl" +
        "\n\t\t\t}";

    /// <summary>
    /// Selects no subfields: AdLoader ignores the returned data, and a Complete status alone makes
    /// it fetch the units again.
    /// </summary>
    public const string StartAdImpressionDetails =
        "\n\t\t\tmutation startAdImpression($adId: ID!) {" +
        "\n\t\t\t\tstartAdImpression(id: $adId)" +
        "\n\t\t\t}";

    /// <summary>
    /// "$actionId" is non-null, so AdLoader sends "back" when the impression ended without an
    /// action.
    /// </summary>
    public const string FinishAdImpressionDetails =
        "\n\t\t\tmutation finishAdImpression($adId: ID!, $actionId: ActionID!) {" +
        "\n\t\t\t\tfinishAdImpression(id: $adId, actionId: $actionId)" +
        "\n\t\t\t}";
}
