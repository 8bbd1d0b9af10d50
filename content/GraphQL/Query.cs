using System.Collections;
using System.Text;
using Platform.Engine;

namespace Kelm.Service.Core.GraphQL;

/// <summary>
/// Sends one GraphQL operation and hands back the raw answer text. Queries go as persisted GETs (hash and name
/// in the URL) and fall back to one POST with the full text when the server does not know the hash; mutations
/// always go as a POST. Query answers with an ETag are cached and revalidated with If-None-Match.
/// </summary>
/// <remarks>
/// Main thread only: the requests run as dispatcher tasks and call the completion from there, in a later frame.
/// </remarks>
public sealed class Query
{
    public enum Status
    {
        Complete = 0,
        Error = 1,
        PersistedQueryNotFound = 2,
    }

    public delegate void QueryCompletion(Status status, string? data);

    const string NotFoundMessage = "PersistedQueryNotFound";

    /// <summary>
    /// The most bytes an answer may have, decompressed, as it arrives or from the cache: the ad service's channel
    /// answers are a few kilobytes. A longer answer is stopped as it streams and ends as a transport error.
    /// </summary>
    public const long MaxBytes = 1 << 20;

    public Query() => NativeLog.RegisterTagColor("graphql", new Color(1, 0, 1, 1));

    public void Post(QueryRequest request, JSONNode? queryVariables, string url, Dictionary<string, string>? header, QueryCompletion? completion)
    {
        var extensions = QueryCache.Extensions(request);
        if (request.IsMutation)
        {
            PostRaw(request, queryVariables, url, header, extensions, completion);
            return;
        }
        PostCached(request, queryVariables, url, header, extensions, (status, data) =>
        {
            if (status == Status.PersistedQueryNotFound) PostRaw(request, queryVariables, url, header, extensions, completion);
            else completion?.Invoke(status, data);
        });
    }

    internal void PostRaw(QueryRequest request, JSONNode? queryVariables, string url, Dictionary<string, string>? header,
        JSONObject extensions, QueryCompletion? completion)
    {
        var body = new JSONObject
        {
            ["operationName"] = request.Tag,
            ["query"] = request.Scheme,
            ["variables"] = queryVariables,
            ["extensions"] = extensions,
        };
        PostRaw(request, body.ToJson(), url, header, completion);
    }

    /// <summary>JSON travels as UTF-8, so variables outside ASCII arrive as they were written.</summary>
    internal void PostRaw(QueryRequest request, string jsonData, string url, Dictionary<string, string>? header, QueryCompletion? completion) =>
        PostRaw(request, Encoding.UTF8.GetBytes(jsonData), url, header, completion);

    internal void PostRaw(QueryRequest request, byte[] postData, string url, Dictionary<string, string>? header, QueryCompletion? completion) =>
        Dispatcher.Add(LoadRoutine(request, postData, url, header, completion));

    internal void PostCached(QueryRequest request, JSONNode? queryVariables, string url, Dictionary<string, string>? header,
        JSONObject extensions, QueryCompletion? completion)
    {
        var cachedUrl = CreateCachedUrl(request, queryVariables, url, extensions);
        var key = QueryCache.CacheKey(url, request, queryVariables, header);
        Dispatcher.Add(LoadRoutineCached(request, key, cachedUrl, header, (status, data) =>
        {
            if (status == Status.Complete && IsPersistedQueryNotFound(cachedUrl, data)) status = Status.PersistedQueryNotFound;
            completion?.Invoke(status, data);
        }));
    }

    internal string CreateCachedUrl(QueryRequest request, JSONNode? queryVariables, string url) =>
        CreateCachedUrl(request, queryVariables, url, QueryCache.Extensions(request));

    /// <summary>Each parameter value is percent-encoded, so no character of the JSON can end or add a parameter.</summary>
    internal string CreateCachedUrl(QueryRequest request, JSONNode? queryVariables, string url, JSONObject extensions)
    {
        var result = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/?operationName={1}&extensions={2}",
            url, Uri.EscapeDataString(request.Tag), Uri.EscapeDataString(extensions.ToJson()));
        if (queryVariables is not null) result += "&variables=" + Uri.EscapeDataString(queryVariables.ToJson());
        return result;
    }

    static bool IsPersistedQueryNotFound(string url, string? data)
    {
        try
        {
            if (data is null || JSONNode.Parse(data)["errors"] is not JSONArray errors) return false;
            foreach (var error in errors)
                if (error is JSONObject && error["message"] is JSONString { Value: NotFoundMessage }) return true;
            return false;
        }
        catch (Exception e)
        {
            Log.Info("Query.PostCached: url: " + url + " exception: " + e.Message);
            return false;
        }
    }

    internal IEnumerator LoadRoutineCached(QueryRequest queryRequest, string cacheKey, string url, Dictionary<string, string>? header, QueryCompletion? completion)
    {
        // A cached body that no longer parses would come back on every 304: it is dropped and asked for afresh once.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            using var webRequest = new WebRequest(url, "GET", new DownloadHandlerBuffer { MaxBytes = MaxBytes });
            AddHeader(queryRequest, cacheKey, webRequest, header);
            var routine = SendRequestRoutine(queryRequest, cacheKey, webRequest, completion, retryOnBadCache: attempt == 0);
            bool retry = false;
            while (routine.MoveNext())
            {
                if (routine.Current is RetryMarker) { retry = true; break; }
                yield return routine.Current;
            }
            if (!retry) yield break;
        }
    }

    internal IEnumerator LoadRoutine(QueryRequest queryRequest, byte[] postData, string url, Dictionary<string, string>? header, QueryCompletion? completion)
    {
        using var webRequest = new WebRequest(url, "POST", new DownloadHandlerBuffer { MaxBytes = MaxBytes }) { UploadData = postData };
        // Mutations change state on the server: their answers are never cached or revalidated.
        AddHeader(queryRequest, null, webRequest, header);
        var routine = SendRequestRoutine(queryRequest, null, webRequest, completion, retryOnBadCache: false);
        while (routine.MoveNext()) yield return routine.Current;
    }

    sealed class RetryMarker;

    internal IEnumerator SendRequestRoutine(QueryRequest queryRequest, string? cacheKey, WebRequest webRequest, QueryCompletion? completion, bool retryOnBadCache)
    {
        var operation = webRequest.SendWebRequest();
        while (!operation.IsDone) yield return null;

        if (webRequest.Result == WebRequestResult.Success && webRequest.ResponseCode == 304)
        {
            if (cacheKey is not null && retryOnBadCache && !IsJson(QueryCache.LoadResponse(cacheKey)))
            {
                QueryCache.Forget(cacheKey);
                yield return new RetryMarker();
                yield break;
            }
            NotModifiedCompletion(cacheKey, completion);
            yield break;
        }
        if (webRequest.Result != WebRequestResult.Success)
        {
            Log.Error("GraphQL.WaitForRequest: There was an error sending request: " + webRequest.Error);
            completion?.Invoke(Status.Error, null);
            yield break;
        }
        var contentType = webRequest.GetResponseHeader("Content-Type");
        if (contentType is not null && contentType.Contains("application/json", StringComparison.OrdinalIgnoreCase))
        {
            var text = ((DownloadHandlerBuffer)webRequest.DownloadHandler!).Text;
            if (cacheKey is not null) QueryCache.SaveResponse(cacheKey, webRequest, text);
            completion?.Invoke(Status.Complete, text);
            yield break;
        }
        completion?.Invoke(Status.Error, null);
    }

    static bool IsJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try { JSONNode.Parse(text); return true; }
        catch (Exception) { return false; }
    }

    internal static void AddHeader(QueryRequest queryRequest, string? cacheKey, WebRequest webRequest, Dictionary<string, string>? header)
    {
        webRequest.SetRequestHeader("Content-Type", "application/json");
        if (cacheKey is not null && !queryRequest.IsMutation && QueryCache.IsResponseExists(cacheKey) && QueryCache.LoadEtag(cacheKey) is { } etag)
            TrySet(webRequest, "If-None-Match", etag);
        if (header is null) return;
        foreach (var (name, value) in header) TrySet(webRequest, name, value);
    }

    // A header the platform cannot carry is left out rather than failing the whole operation.
    static void TrySet(WebRequest webRequest, string name, string value)
    {
        try { webRequest.SetRequestHeader(name, value); }
        catch (ArgumentException e) { Log.Warning("GraphQL.AddHeader: " + e.Message); }
    }

    internal static void NotModifiedCompletion(string? cacheKey, QueryCompletion? completion)
    {
        var text = cacheKey is null ? null : QueryCache.LoadResponse(cacheKey);
        if (text is null) completion?.Invoke(Status.Error, null);
        else completion?.Invoke(Status.Complete, text);
    }

    internal static string CleanupRequestQuery(string query) =>
        query.Replace("\\t", "\t", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\\"", "\"", StringComparison.Ordinal);
}
