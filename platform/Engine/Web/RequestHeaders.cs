namespace Platform.Engine;

/// <summary>Which request headers a caller may set, and which travel with the body.</summary>
public static class RequestHeaders
{
    // Framing and connection headers belong to the client; letting callers set them breaks the exchange.
    static readonly HashSet<string> Restricted = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Content-Length", "Transfer-Encoding", "Connection", "Keep-Alive", "Proxy-Connection",
        "TE", "Trailer", "Upgrade", "Expect",
    };

    static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Encoding", "Content-Language", "Content-Location", "Content-MD5",
        "Content-Disposition", "Content-Range", "Expires", "Last-Modified", "Allow", "Content-Length",
    };

    public static bool IsRestricted(string name) => Restricted.Contains(name);

    public static bool IsContentHeader(string name) => ContentHeaders.Contains(name);

    /// <summary>Throws <see cref="ArgumentException"/> for a header a request must not carry; the message never holds the value.</summary>
    public static void Validate(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || !name.All(IsTokenChar))
            throw new ArgumentException("WebRequest: '" + Printable(name) + "' is not a valid header name", nameof(name));
        if (IsRestricted(name))
            throw new ArgumentException("WebRequest: the header '" + name + "' is set by the platform and cannot be changed", nameof(name));
        foreach (char c in value)
            if (c is < ' ' and not '\t' or > '~')
                throw new ArgumentException("WebRequest: the value of the header '" + name + "' holds a character a header cannot carry", nameof(value));
    }

    static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ||
        "!#$%&'*+-.^_`|~".Contains(c);

    static string Printable(string text) =>
        new(text.Select(c => c is < ' ' or > '~' ? '?' : c).ToArray());
}
