using System.Collections.Specialized;

public static class UriHelper
{
    /// <summary>
    /// Name-value pairs of the text after the first "?" (or of the whole text), up to a "#": a pair's value is all after
    /// its first "=" (a value may hold "="); nothing is unescaped.
    /// </summary>
    public static NameValueCollection ParseQueryString(string s)
    {
        var result = new NameValueCollection();
        // The fragment is no part of the query, whatever it holds.
        int hash = s.IndexOf('#');
        if (hash >= 0) s = s[..hash];
        int q = s.IndexOf('?');
        if (q >= 0) s = s[(q + 1)..];
        foreach (var piece in s.Split('&'))
        {
            int eq = piece.IndexOf('=');
            if (eq < 0) result.Add(piece, "");
            else result.Add(piece[..eq], piece[(eq + 1)..]);
        }
        return result;
    }

    /// <summary>
    /// The path and query of a URI exactly as written in its source text, without normalisation; both end at the
    /// fragment, so a "?" or "/" inside it is the fragment's.
    /// </summary>
    public static VerbatimUri ForceCanonicalPathAndQuery(Uri uri)
    {
        var text = uri.OriginalString;
        int end = text.IndexOf('#');
        if (end < 0) end = text.Length;
        int schemeEnd = text.IndexOf("://", 0, end, StringComparison.Ordinal);
        int hostStart = schemeEnd < 0 ? 0 : schemeEnd + 3;
        int pathStart = text.IndexOf('/', hostStart, end - hostStart);
        int q = text.IndexOf('?', 0, end);
        if (pathStart < 0 || (q >= 0 && q < pathStart)) pathStart = q >= 0 ? q : end;
        var path = text[pathStart..(q >= 0 ? q : end)];
        string query = q >= 2 ? text[q..end] : "";
        return new VerbatimUri(text, path, query);
    }

    public readonly record struct VerbatimUri(string Text, string Path, string Query);
}
