using Platform.Engine;

namespace Kelm.Service.Apps;

/// <summary>One in-app item of a catalogue entry.</summary>
public sealed class AppPurchases
{
    public string? Title { get; set; }
    public string? Identifier { get; set; }
    public string? AdCoreIdentifier { get; set; }

    /// <summary>Reads an item object; throws <see cref="FormatException"/> when "id" or "adcore_id" is empty.</summary>
    internal static AppPurchases FromJson(JSONNode node)
    {
        var item = new AppPurchases
        {
            Identifier = node["id"]?.Value,
            AdCoreIdentifier = node["adcore_id"]?.Value,
            Title = node["title"]?.Value,
        };
        if (string.IsNullOrEmpty(item.Identifier)) throw new FormatException("Identifier is empty");
        if (string.IsNullOrEmpty(item.AdCoreIdentifier)) throw new FormatException("AdCore identifier is empty");
        return item;
    }
}
