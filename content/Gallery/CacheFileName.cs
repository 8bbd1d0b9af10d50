using System.Text;

namespace Kelm.Service.Gallery;

/// <summary>
/// Turns an identifier from a server (a media id, a folder id, a news item id) into the name of a file inside one
/// cache folder. The gallery client and the news loader share it, so that one finds what the other wrote.
/// </summary>
/// <remarks>
/// Lower-case letters, digits, ".", "_" and "-" stay; every other UTF-8 byte becomes "%XX" (upper-case hex), "%" and
/// upper-case letters included, so two different identifiers never share a name, not even on a file system that
/// ignores case (a name's only upper-case letters are the hex digits of its escapes), and "/" or "\" never reach the
/// file system. Names from before upper-case letters were escaped are not looked for: on such a file system one may
/// be another identifier's file, so the cache downloads those items again and prunes the old files with age. The "." of a trailing
/// ".etag", in any case, is written "%2E" too, so no identifier names the ETag side file of another. A name never holds "~",
/// which leaves that character to mark the kind prefixes of <see cref="PathIn"/>. "", "." and "..", and names too
/// long for a file system, are refused.
/// </remarks>
internal static class CacheFileName
{
    const int max_name_length = 200;
    const string etag_suffix = ".etag";

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file name for <paramref name="id"/>, or null when the identifier cannot name a file.</summary>
    public static string? For(string? id)
    {
        if (string.IsNullOrEmpty(id) || id == "." || id == "..") return null;
        StringBuilder? encoded = null;
        Span<byte> bytes = stackalloc byte[8];
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            if (char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '.' or '_' or '-')
            {
                encoded?.Append(c);
                continue;
            }
            encoded ??= new StringBuilder(id, 0, i, id.Length + 16);
            int length = char.IsHighSurrogate(c) && i + 1 < id.Length && char.IsLowSurrogate(id[i + 1]) ? 2 : 1;
            int n;
            // A lone surrogate has no bytes of its own; mapping it to the replacement character would merge names.
            try { n = StrictUtf8.GetBytes(id.AsSpan(i, length), bytes); }
            catch (EncoderFallbackException) { return null; }
            for (int k = 0; k < n; k++) encoded.Append('%').Append(bytes[k].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            i += length - 1;
        }
        var name = encoded?.ToString() ?? id;
        // In any case: a file system that ignores case takes "x.ETAG" for the side file of "x".
        if (name.EndsWith(etag_suffix, StringComparison.OrdinalIgnoreCase)) name = name[..^etag_suffix.Length] + "%2E" + name[^(etag_suffix.Length - 1)..];
        return name.Length <= max_name_length ? name : null;
    }

    /// <summary>
    /// The full path of <paramref name="id"/>'s file (after <paramref name="prefix"/>, with <paramref name="suffix"/>
    /// added) in <paramref name="folder"/>, or null when the identifier is refused or the path would not lie directly
    /// inside the folder. A prefix ending in "~" keeps each kind of file apart: no identifier's name can reach it.
    /// </summary>
    public static string? PathIn(string folder, string? id, string suffix = "", string prefix = "")
    {
        var name = For(id);
        if (name is null) return null;
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, prefix + name + suffix));
        return string.Equals(Path.GetDirectoryName(path), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? path : null;
    }
}
