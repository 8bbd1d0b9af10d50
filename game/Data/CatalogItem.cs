using System.Data;

namespace Kelm.Shardwell.Data;

/// <summary>One statue on offer in the catalog.</summary>
public class CatalogItem
{
    public CatalogItem(string identifier)
    {
        Identifier = identifier;
        Name = identifier;
    }

    /// <summary>Reads one catalog item object; a wrong required field throws a <see cref="DataException"/>.</summary>
    public CatalogItem(IDictionary<string, object?> json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Identifier = RequiredIdentifier(json);
        Name = OptionalText(json, "name");
        Author = OptionalText(json, "author");
        CopyrightUrl = OptionalText(json, "copyright_url");
        Model = RequiredText(json, "model", "Model doesn't exist");

        if (!json.TryGetValue("containers", out var rawContainers) || rawContainers is not IList<object?> list)
            throw new DataException("Containers don't exist");
        var containers = new ItemContainer[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IDictionary<string, object?> c)
                throw new DataException("Wrong name or lod of container");
            // The indexer's own failure reports a missing key.
            var name = c["name"];
            var lod = c["lod"];
            if (name is not string n || n.Length == 0 || lod is not string l || l.Length == 0)
                throw new DataException("Wrong name or lod of container");
            containers[i] = new ItemContainer(n, l);
        }
        if (containers.Length == 0) throw new DataException("Containers is empty");
        Containers = containers;

        if (json.TryGetValue("materials", out var rawMaterials) && rawMaterials is IList<object?> materials)
            Materials = materials.Select(m => m as string ?? "").ToArray();

        ScreenshotSettings = RequiredText(json, "screenshot_settings", "ScreenshotSettings don't exist");
    }

    public string Identifier { get; }
    public string? Name { get; }
    public string[]? Materials { get; }
    public string? Model { get; }
    public ItemContainer[]? Containers { get; }
    public string? Author { get; }
    public string? CopyrightUrl { get; }
    public string? ScreenshotSettings { get; set; }

    /// <summary>The longest statue or category id a catalog document may give: ids go into file names and log lines.</summary>
    public const int MaxIdentifierLength = 128;

    /// <summary>The "id" field, refused when missing or past <see cref="MaxIdentifierLength"/> (the error does not carry it).</summary>
    internal static string RequiredIdentifier(IDictionary<string, object?> json)
    {
        var id = RequiredText(json, "id", "Identifier doesn't exist");
        if (id.Length > MaxIdentifierLength) throw new DataException($"Identifier is longer than {MaxIdentifierLength} characters");
        return id;
    }

    internal static string RequiredText(IDictionary<string, object?> json, string key, string error)
    {
        if (json.TryGetValue(key, out var v) && v is string s && s.Length > 0) return s;
        throw new DataException(error);
    }

    static string? OptionalText(IDictionary<string, object?> json, string key) =>
        json.TryGetValue(key, out var v) && v is string s && s.Length > 0 ? s : null;
}
