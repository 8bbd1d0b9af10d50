using System.Collections.Specialized;

public static class UriHelper
{
    /// <summary>Name-value pairs of the text after the first "?" (or of the whole text); nothing is unescaped.</summary>
    public static NameValueCollection ParseQueryString(string s)
    {
        var result = new NameValueCollection();
        int q = s.IndexOf('?');
        if (q >= 0) s = s[(q + 1)..];
        foreach (var piece in s.Split('&'))
        {
            var parts = piece.Split('=');
            result.Add(parts[0], parts.Length == 2 ? parts[1] : "");
        }
        return result;
    }

    /// <summary>The path and query of a URI exactly as written in its source text, without normalisation.</summary>
    public static VerbatimUri ForceCanonicalPathAndQuery(Uri uri)
    {
        var text = uri.OriginalString;
        int schemeEnd = text.IndexOf("://", StringComparison.Ordinal);
        int hostStart = schemeEnd < 0 ? 0 : schemeEnd + 3;
        int pathStart = text.IndexOf('/', hostStart);
        int q = text.IndexOf('?');
        if (pathStart < 0 || (q >= 0 && q < pathStart)) pathStart = q >= 0 ? q : text.Length;
        var path = text[pathStart..(q >= 0 ? q : text.Length)];
        string query = "";
        if (q >= 2)
        {
            int hash = text.IndexOf('#', q);
            query = text[q..(hash >= 0 ? hash : text.Length)];
        }
        return new VerbatimUri(text, path, query);
    }

    public readonly record struct VerbatimUri(string Text, string Path, string Query);
}
