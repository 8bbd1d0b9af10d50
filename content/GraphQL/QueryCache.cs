using System.Text;
using Platform.Engine;

namespace Kelm.Service.Core.GraphQL;

/// <summary>
/// Persisted-query hashes and the response cache: one answer file per cache key in "RequestsCache" of the
/// temporary cache folder, with its ETag in a ".etag" side file.
/// </summary>
/// <remarks>
/// The persisted-query hash is the SHA-256 of the query text alone, as servers expect. The cache key also
/// covers what else shapes the answer (endpoint, variables, headers such as language and tags), so a 304 never
/// hands one request the answer of another, even from servers whose ETags collide.
/// </remarks>
public static class QueryCache
{
    /// <summary>
    /// The most answers kept: past it, saving one drops the answers written longest ago (and their tags). Each
    /// endpoint, query, variables and header set has its own answer, and those change from run to run.
    /// </summary>
    public const int MaxAnswers = 64;

    internal static string Hash(QueryRequest request) => request.Scheme.Sha256Hash();

    public static JSONObject Extensions(QueryRequest request) => Extensions(request, Hash(request));

    public static JSONObject Extensions(QueryRequest request, string hash) => new()
    {
        ["persistedQuery"] = new JSONObject { ["version"] = 1, ["sha256Hash"] = hash },
    };

    /// <summary>
    /// The key of one answer: the endpoint, the query text, the compact variables and every request header (by name
    /// in any letter case, in name order), since any of them may shape what the server answers.
    /// </summary>
    internal static string CacheKey(string url, QueryRequest request, JSONNode? variables, IReadOnlyDictionary<string, string>? header)
    {
        var text = new StringBuilder(url).Append('\n').Append(request.Scheme).Append('\n').Append(variables?.ToJson() ?? "null");
        var headers = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in header ?? new Dictionary<string, string>())
            headers[name.ToLowerInvariant()] = value;
        foreach (var (name, value) in headers) text.Append('\n').Append(name).Append(':').Append(value);
        return text.ToString().Sha256Hash();
    }

    internal static string ResponseFolderPath => Path.Combine(AppFolders.TemporaryCache, "RequestsCache");

    internal static string ResponsePath(string key) => Path.Combine(ResponseFolderPath, key);

    internal static string ResponseEtagPath(string key) => ResponsePath(key) + ".etag";

    public static bool IsResponseExists(string key) =>
        Utils.IsFileExists(ResponsePath(key)) && Utils.IsFileExists(ResponseEtagPath(key));

    /// <summary>
    /// The cached answer; null when it is missing, unreadable or past <see cref="Query.MaxBytes"/> (then it is not read),
    /// or a link stands at its name (what it leads to is no answer of the server's).
    /// </summary>
    public static string? LoadResponse(string key) => Kelm.Network.DownloadFile.ReadDocument(ResponsePath(key), Query.MaxBytes, throughLink: false);

    public static string? LoadEtag(string key) => Kelm.Network.StoredEtag.Read(ResponseEtagPath(key));

    /// <summary>
    /// Stores an answer with its ETag. The old side file goes first, so at no moment does a tag describe a body
    /// the response file does not hold; a failed write leaves no tag behind.
    /// </summary>
    public static void SaveResponse(string key, string data, string etag)
    {
        try { AppFolders.CreateFolder(ResponseFolderPath); }
        catch (Exception) { return; }
        if (!Utils.MakeWayForFile(ResponseEtagPath(key)) || !Utils.DeleteFileSafe(ResponseEtagPath(key))) return;
        if (!Utils.WriteAllTextSafe(ResponsePath(key), data)) return;
        if (!Utils.WriteAllTextSafe(ResponseEtagPath(key), etag)) Utils.DeleteFileSafe(ResponseEtagPath(key));
        DropOldestPastTheCap();
    }

    static void DropOldestPastTheCap()
    {
        FileInfo[] answers;
        try
        {
            answers = new DirectoryInfo(ResponseFolderPath).GetFiles()
                .Where(f => !f.Name.EndsWith(".etag", StringComparison.Ordinal) && !f.Name.EndsWith(".tmp", StringComparison.Ordinal))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (answers.Length <= MaxAnswers) return;
        foreach (var old in answers.OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Take(answers.Length - MaxAnswers))
            Forget(old.Name);
    }

    public static void SaveResponse(string key, WebRequest webRequest, string data)
    {
        var etag = webRequest.GetResponseHeader("Etag");
        if (string.IsNullOrEmpty(etag)) return;
        if (Kelm.Network.StoredEtag.IsStorable(etag)) SaveResponse(key, data, etag);
        // Too long to be sent back: the older tag goes too, so the next request asks without one.
        else Utils.DeleteFileSafe(ResponseEtagPath(key));
    }

    /// <summary>Drops an answer and its tag, so the next request asks without If-None-Match.</summary>
    internal static void Forget(string key)
    {
        Utils.DeleteFileSafe(ResponseEtagPath(key));
        Utils.DeleteFileSafe(ResponsePath(key));
    }
}
