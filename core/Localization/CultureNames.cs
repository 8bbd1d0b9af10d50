using System.Globalization;

/// <summary>
/// Cultures by name, known names only. The runtime would make up a culture for any well-formed name ("xx-YY") and
/// answer the invariant culture for others ("de_DE"); both count as unknown here.
/// </summary>
public static class CultureNames
{
    static HashSet<string>? _known;

    static HashSet<string> Known => _known ??= CultureInfo.GetCultures(CultureTypes.AllCultures)
        .Select(c => c.Name).Where(n => n.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>The specific culture of a known name (a neutral name gives its default region), or false.</summary>
    public static bool TryCreateSpecific(string? name, out CultureInfo culture)
    {
        culture = CultureInfo.InvariantCulture;
        if (string.IsNullOrEmpty(name) || !Known.Contains(name)) return false;
        CultureInfo created;
        try { created = CultureInfo.CreateSpecificCulture(name); }
        catch (CultureNotFoundException) { return false; }
        if (created.Name.Length == 0) return false;
        culture = created;
        return true;
    }
}
