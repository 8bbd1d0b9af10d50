/// <summary>A source of texts that add to or override the entries of every loaded string table.</summary>
public interface ILocalizationMapper
{
    /// <summary>The overriding text of a key, when the mapper has one.</summary>
    bool MapTag(string tag, out string? mappedString);

    /// <summary>Every key the mapper overrides, with its text (which may be none).</summary>
    IEnumerable<KeyValuePair<string, string?>> AllKeys { get; }

    /// <summary>Raised when the mapper's data changes.</summary>
    event Action? OnMappingUpdated;
}
