namespace Kelm.Service.Gallery;

/// <summary>A link of a media document: its target, optional title and lower-cased relation words.</summary>
public class MediaLink
{
    /// <summary>From one link object of a document; "href" and a text "rel" are required.</summary>
    /// <exception cref="FormatException">The object has no "href" or no text "rel".</exception>
    public MediaLink(IDictionary<string, object?> link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!link.TryGetValue("href", out var href)) throw new FormatException("Link has no href");
        if (!link.TryGetValue("rel", out var rel) || rel is not string relations) throw new FormatException("Link has no rel");
        Title = link.TryGetValue("title", out var title) ? title as string : null;
        Url = href as string;
        Relations = relations.ToLowerInvariant().Split(' ');
    }

    public MediaLink(string? title, string? url)
    {
        Title = title;
        Url = url;
        Relations = [];
    }

    public string[] Relations { get; set; }
    public string? Title { get; set; }
    public string? Url { get; set; }

    public bool IsCanonical => Is("canonical");
    public bool IsRelated => Is("related");
    public bool IsAuthor => Is("author");

    bool Is(string relation) => !string.IsNullOrEmpty(Url) && Array.IndexOf(Relations, relation) >= 0;
}
