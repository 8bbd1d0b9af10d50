using System.Globalization;
using Kelm.Service.Gallery;

namespace Kelm.Service.NewsFeed;

/// <summary>A news item: a gallery media document of the "news" folder with its apps, tags and dates.</summary>
/// <remarks>Dates are ISO 8601 texts; one without a zone designator is taken as UTC. They are held in UTC.</remarks>
public class NewsFeedItem : MediaItem
{
    /// <summary>Reads a news document.</summary>
    /// <exception cref="FormatException">The media document rules fail, the id holds a control character, or "timestamp" is missing or not a date-time text.</exception>
    public NewsFeedItem(IDictionary<string, object?> document) : base(document)
    {
        // The read and seen lists hold one id a line: an id with a line break (or another control) could never stay read.
        if (ID.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0 || ID.AsSpan().IndexOfAnyInRange('\u007f', '\u009f') >= 0)
            throw new FormatException("News item id holds a control character");
        var data = (IDictionary<string, object?>)document["data"]!;
        Apps = ParseTags(data, "apps");
        Tags = ParseTags(data, "tags");
        Timestamp = Date(data, "timestamp");
        try
        {
            StartDate = Date(data, "startDate");
            EndDate = Date(data, "endDate");
        }
        // Optional dates: a bad one leaves it (and after a bad start date, both) at the zero value.
        catch (FormatException) { }
    }

    /// <summary>The words of "tags".</summary>
    public string[] Tags { get; set; }
    /// <summary>The words of "apps".</summary>
    public string[] Apps { get; set; }
    /// <summary>The date shown for the item.</summary>
    public DateTime StartDate { get; set; }
    public DateTime EndDate { get; set; }
    /// <summary>The sort key, newest first.</summary>
    public DateTime Timestamp { get; set; }
    /// <summary>Never set from the document; the detail screen may set it.</summary>
    public string? VideoURL { get; set; }

    /// <summary>The third part of the id split at "_" when there are at least three, else the whole id.</summary>
    public string ShortID
    {
        get
        {
            var parts = ID.Split('_');
            return parts.Length >= 3 ? parts[2] : ID;
        }
    }

    static DateTime Date(IDictionary<string, object?> data, string key)
    {
        if (!data.TryGetValue(key, out var value) || value is not string text)
            throw new FormatException("News item has no date-time text under \"" + key + "\"");
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
            throw new FormatException("News item's \"" + key + "\" is not a date-time: " + text);
        return date.UtcDateTime;
    }
}
