using Platform.Engine;

namespace TestKit;

/// <summary>
/// The rows of docs/limits.md, so that a test of a documented cap holds the number its row states: a cap changed
/// without its row fails the test of the cap.
/// </summary>
public static class LimitsTable
{
    static readonly Lazy<string[]> Rows = new(() =>
    {
        var docs = AppFolders.FindUp(AppContext.BaseDirectory, "docs") ?? throw new DirectoryNotFoundException("no docs folder above " + AppContext.BaseDirectory);
        return [.. File.ReadLines(Path.Combine(docs, "limits.md")).Where(l => l.StartsWith("| ", StringComparison.Ordinal))];
    });

    /// <summary>The one row whose first cell holds <paramref name="where"/> (or, of several, ends with it).</summary>
    public static string Row(string where)
    {
        var found = Rows.Value.Where(r => r.Split('|')[1].Contains(where, StringComparison.Ordinal)).ToArray();
        // A member with rows of its own for other sides of it ("Decode (across bundles)"): the row named just so.
        if (found.Length > 1) found = found.Where(r => r.Split('|')[1].Trim().EndsWith(where, StringComparison.Ordinal)).ToArray();
        return found.Length == 1 ? found[0] : throw new LimitMismatch($"docs/limits.md has {found.Length} rows for '{where}', not one");
    }

    /// <summary>
    /// Throws unless <paramref name="actual"/> is the <paramref name="documented"/> number written in the test, and the
    /// row of <paramref name="where"/> states it as <paramref name="stated"/>.
    /// </summary>
    public static void Check(string where, string stated, long documented, long actual)
    {
        if (actual != documented)
            throw new LimitMismatch($"{where}: the cap is {actual:N0}, docs/limits.md states {documented:N0} ({stated})");
        var row = Row(where);
        if (!row.Contains(stated, StringComparison.Ordinal))
            throw new LimitMismatch($"{where}: its row in docs/limits.md does not state '{stated}': {row}");
    }

    public sealed class LimitMismatch(string message) : Exception(message);
}
