using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Kelm.Network;

/// <summary>
/// ETags kept in side files beside stored bodies, to be sent back as "If-None-Match" or "If-Range". A server may
/// refuse a request whose header is too long, so a tag past <see cref="MaxLength"/> is never kept: the next
/// download of that body is unconditional instead of failing for good.
/// </summary>
public static class StoredEtag
{
    /// <summary>The longest ETag kept, in bytes.</summary>
    public const int MaxLength = 1024;

    /// <summary>Whether a response's ETag may be kept: there is one, and it is no longer than <see cref="MaxLength"/>.</summary>
    public static bool IsStorable([NotNullWhen(true)] string? etag) =>
        !string.IsNullOrEmpty(etag) && etag.Length <= MaxLength && Encoding.UTF8.GetByteCount(etag) <= MaxLength;

    /// <summary>
    /// The ETag in a side file; null when it is missing, unreadable, empty or longer than <see cref="MaxLength"/> (one
    /// kept before tags were bounded), which is refused before anything is read. A link at its name is none: what it
    /// leads to is never sent.
    /// </summary>
    public static string? Read(string sideFile) => DownloadFile.ReadDocument(sideFile, MaxLength, throughLink: false) is { Length: > 0 } etag ? etag : null;
}
