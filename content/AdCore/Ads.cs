/*
 * Turns the JSON of an ad unit into typed objects and tells whether an ad has expired. Parsing
 * starts at AdUnit, where ParseAd picks the ad class by type name; that class lets BaseAd read the
 * shared members and the actions first, then reads its own. A missing required member throws
 * FormatException out through the whole chain of constructors, so a unit is built complete or not
 * at all. AdCoreCenter checks IsExpired before it shows a unit's ad.
 */
using System.Globalization;
using Platform.Engine;

namespace Kelm.Service.AdCore;

public interface IAd
{
    string Id { get; }
    string CampaignId { get; }
    string AdId { get; }
    AdAction[] Actions { get; }
    DateTime ExpiresAt { get; }
    bool IsExpired { get; }
    string ToString();
}

/// <summary>The members every ad of a channel answer carries; a required one that is missing throws <see cref="FormatException"/>.</summary>
public class BaseAd : IAd
{
    /// <summary>The clock expiry is judged by, in UTC; tests move it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public BaseAd(JSONNode node)
    {
        Id = Required(node, "id", "Id is null");
        CampaignId = Required(node, "campaignId", "CampaignId is null");
        AdId = Required(node, "adId", "AdId is null");
        ExpiresAt = ParseExpiry(Required(node, "expiresAt", "ExpiresAt is null"));
        // A value that is not an array throws, but an empty array passes and gives an ad without
        // buttons, which KelmInterfaceProvider declines to show.
        if (node["actions"] is not JSONArray actions) throw new FormatException("Actions is null");
        Actions = ParseActions(actions);
    }

    public string Id { get; set; }
    public string CampaignId { get; set; }
    public string AdId { get; set; }
    public AdAction[] Actions { get; set; }

    /// <summary>The expiry in UTC.</summary>
    public DateTime ExpiresAt { get; set; }

    /// <summary>
    /// Worked out anew at each read, so an ad kept in the unit table expires with no further call.
    /// The comparison is strict: at the exact instant of ExpiresAt the ad still counts as valid.
    /// </summary>
    public bool IsExpired => UtcNow() > ExpiresAt;

    /// <summary>
    /// The same text reads the same on every device: invariant culture, an offset honoured, a text without
    /// zone taken as UTC.
    /// </summary>
    static DateTime ParseExpiry(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal).UtcDateTime;

    /// <summary>
    /// ToArray builds the actions at once, so one malformed action throws here and fails the whole
    /// ad.
    /// </summary>
    public static AdAction[] ParseActions(JSONNode node) => node is JSONArray array ? array.Select(a => new AdAction(a)).ToArray() : [];

    /// <summary>
    /// A lookup that yields null or a JSON null gives null. An empty string comes back as it is;
    /// Required is what rejects it.
    /// </summary>
    internal static string? Read(JSONNode node, string key) => node[key] is { IsNull: false } value ? value.Value : null;

    internal static string Required(JSONNode node, string key, string message)
    {
        var value = Read(node, key);
        if (string.IsNullOrEmpty(value)) throw new FormatException(message);
        return value;
    }

    public override string ToString()
    {
        var lines = "Id: " + Id + "\nExpiresAt: " + ExpiresAt.ToString(CultureInfo.InvariantCulture) + "\nActions: ";
        foreach (var action in Actions) lines += "\n" + action;
        return lines;
    }
}

public class TextAd : BaseAd
{
    public TextAd(JSONNode node) : base(node)
    {
        Title = Required(node, "title", "Title is null");
        Text = Required(node, "text", "Text is null");
    }

    public string Title { get; set; }
    public string Text { get; set; }

    public override string ToString() => base.ToString() + "\nType: Text\nTitle: " + Title + "\nText: " + Text;
}

public class ImageAd : BaseAd
{
    public ImageAd(JSONNode node) : base(node) => ImageURL = Required(node, "imageUrl", "ImageURL is null");

    public string ImageURL { get; set; }

    public override string ToString() => base.ToString() + "\nType: Image\nImageURL: " + ImageURL;
}

public class VideoAd : BaseAd
{
    public VideoAd(JSONNode node) : base(node) => VideoURL = Required(node, "videoUrl", "VideoURL is null");

    public string VideoURL { get; set; }

    public override string ToString() => base.ToString() + "\nType: Video\nVideoURL: " + VideoURL;
}

/// <summary>A button of an ad; its link is optional.</summary>
public class AdAction
{
    public AdAction(JSONNode node)
    {
        Id = BaseAd.Required(node, "id", "Id is null");
        Title = BaseAd.Required(node, "title", "Title is null");
        // Read rather than Required: the link may be null or empty, and AdCoreCenter.FinishAd then
        // opens nothing.
        TargetURL = BaseAd.Read(node, "targetUrl");
    }

    public string Id { get; set; }
    public string? TargetURL { get; set; }
    public string Title { get; set; }

    public override string ToString() => "Id: " + Id + "\nTitle: " + Title + "\nTargetURL: " + TargetURL;
}

/// <summary>A place in the app that shows ads, with the ad it holds now (or none).</summary>
public class AdUnit
{
    public AdUnit(JSONNode node)
    {
        Id = BaseAd.Required(node, "id", "Id is null");
        Ad = ParseAd(node["ad"]);
    }

    public string Id { get; set; }
    public IAd? Ad { get; set; }

    public static IAd? ParseAd(JSONNode? node)
    {
        // A unit without an ad is valid: Ad stays null and TryToShowAd returns false for it.
        if (node is null || node.IsNull) return null;
        // A missing type name reads as null and falls to the last arm, so it throws just as an
        // unknown type does.
        return BaseAd.Read(node, "__typename") switch
        {
            "TextAd" => new TextAd(node),
            "ImageAd" => new ImageAd(node),
            "VideoAd" => new VideoAd(node),
            _ => throw new FormatException("Unsupported type of ad"),
        };
    }

    public override string ToString() => "Id: " + Id + "\nAd: " + (Ad?.ToString() ?? "null");
}
