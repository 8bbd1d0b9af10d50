/*
 * Sends each request through one shared Query and ends in a call to that request's Parse. Post
 * merges the headers before sending; its callback hands the transport status and body to
 * QueryCompletion, which picks the QueryRequest.Status. Parse then passes the outcome to the
 * request's completion.
 */
using System.Globalization;
using Platform.Engine;

namespace Kelm.Service.Core.GraphQL;

/// <summary>Posts operations with the standard headers of the caller's states and classifies the answers.</summary>
public static class QueryPool
{
    public static readonly Query GraphQuery = new();

    public static void Post(QueryRequest request, IServiceStates states) => Post(request, null, states);

    public static void Post(QueryRequest request, JSONNode? queryVariables, IServiceStates states)
    {
        var headers = Header(states, request.Header);
        GraphQuery.Post(request, queryVariables, states.ServerUrl, headers, (status, data) => QueryCompletion(request, status, data));
    }

    internal static Dictionary<string, string> Header(IServiceStates states, Dictionary<string, string>? customHeader)
    {
        var headers = MainHeader(states);
        if (customHeader is not null)
            foreach (var (name, value) in customHeader)
            {
                // The dictionary compares names by exact case, so a custom "accept-language" must
                // be matched to the existing "Accept-Language" key; it then replaces that value
                // instead of adding a second header.
                var existing = headers.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
                if (existing is not null) headers[existing] = value;
                else headers[name] = value;
            }
        return headers;
    }

    internal static Dictionary<string, string> MainHeader(IServiceStates states) => new()
    {
        ["Accept-Language"] = states.Language,
        ["X-udtag"] = states.ViewerId,
        ["X-TZ-Offset"] = states.TimeZoneOffset.ToString(CultureInfo.InvariantCulture),
        ["X-Tags"] = string.Join(",", states.InstalledApps.Concat(states.PurchasedInApps)),
    };

    internal static void QueryCompletion(QueryRequest request, Query.Status status, string? responseData)
    {
        if (status != Query.Status.Complete)
        {
            request.Parse(QueryRequest.Status.ConnectionError, null);
            return;
        }
        var node = ParseResponseData(responseData);
        // "errors" is tested first, so an answer with both "errors" and "data" counts as
        // DataError. That branch passes the whole node because ParseErrors reads "errors" from it;
        // success passes only "data", where Parse looks up Tag.
        if (node is null) request.Parse(QueryRequest.Status.ParseDataError, null);
        else if (node.HasKey("errors") || !node.HasKey("data")) request.Parse(QueryRequest.Status.DataError, node);
        else request.Parse(QueryRequest.Status.Complete, node["data"]);
    }

    internal static JSONNode? ParseResponseData(string? data)
    {
        // An empty body and malformed JSON both give null, which QueryCompletion reports as
        // ParseDataError.
        if (string.IsNullOrEmpty(data)) return null;
        try { return JSONNode.Parse(data); }
        catch (Exception e)
        {
            Log.Error("GraphQL.ParseResponseData.exception: " + e.Message);
            return null;
        }
    }
}
