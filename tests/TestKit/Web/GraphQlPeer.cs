using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace TestKit;

/// <summary>
/// A GraphQL endpoint on loopback with automatic persisted queries: a GET names a hash, which the peer answers
/// only once a POST has taught it the text (else the answer is the error "PersistedQueryNotFound"). Answers of
/// known operations carry a quoted ETag and are revalidated with 304. Switches script the faults a client meets.
/// </summary>
/// <remarks>
/// The GET route is the endpoint's path plus "/", the POST route the endpoint itself. A document whose
/// non-null variables are missing gets the error a conforming server gives, naming the operation in "path".
/// </remarks>
public sealed partial class GraphQlPeer : IDisposable
{
    readonly LoopbackServer _server = LoopbackServer.Start(null, recordHeaderOrder: true);
    readonly ConcurrentDictionary<string, string> _known = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Func<JsonObject, string>> _operations = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<GraphQlCall> _calls = new();

    public GraphQlPeer()
    {
        _server.MapAsync("/graphql", request => Shaped(request, get: false));
        _server.MapAsync("/graphql/", request => Shaped(request, get: true));
    }

    /// <summary>When set, every answer is shaped by this world, its fates counted per method and operation.</summary>
    public World? World { get; set; }

    /// <summary>The endpoint URL, "http://127.0.0.1:port/graphql".</summary>
    public string Endpoint => _server.Url("/graphql");

    /// <summary>Answers carry no ETag.</summary>
    public bool NoETag { get; set; }

    /// <summary>Answers are labelled "text/html".</summary>
    public bool Html { get; set; }

    /// <summary>Answers are sent gzip-compressed.</summary>
    public bool Gzip { get; set; }

    /// <summary>Every request gets 500 with a JSON error body.</summary>
    public bool Fail500 { get; set; }

    /// <summary>Pause before each answer; <see cref="Reply.Never"/>: none comes.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<GraphQlCall> Calls => _calls.ToArray();

    public IReadOnlyList<RecordedRequest> Requests => _server.Requests;

    /// <summary>Answers operation <paramref name="name"/> with the whole JSON answer <paramref name="answer"/> gives for its variables.</summary>
    public GraphQlPeer On(string name, Func<JsonObject, string> answer)
    {
        _operations[name] = answer;
        return this;
    }

    public GraphQlPeer On(string name, string answer) => On(name, _ => answer);

    /// <summary>Teaches the peer a query text, as if an earlier POST had carried it.</summary>
    public void Learn(string query) => _known[Sha256(query)] = query;

    public bool Knows(string query) => _known.ContainsKey(Sha256(query));

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    async Task<Reply> Shaped(RecordedRequest request, bool get)
    {
        var call = get ? FromQueryString(request) : FromBody(request);
        _calls.Enqueue(call);
        var reply = Decide(call, get);
        if (Delay != TimeSpan.Zero) reply = reply with { Stall = Delay };
        if (Gzip) reply = reply with { Gzip = true };
        return World is { } world ? await world.Answer("/graphql " + request.Method + " " + call.OperationName, reply) : reply;
    }

    Reply Decide(GraphQlCall call, bool get)
    {
        if (Fail500) return Json("{\"errors\":[{\"message\":\"internal error\"}]}") with { Status = 500 };
        var hash = call.Extensions?["persistedQuery"]?["sha256Hash"]?.GetValue<string>();
        string? query = call.Query;
        if (get)
        {
            if (hash is null || !_known.TryGetValue(hash, out query)) return Json("{\"errors\":[{\"message\":\"PersistedQueryNotFound\"}]}");
        }
        else if (query is null) return Json("{\"errors\":[{\"message\":\"no query\"}]}") with { Status = 400 };
        else if (hash is not null)
        {
            if (hash != Sha256(query)) return Json("{\"errors\":[{\"message\":\"provided sha does not match query\"}]}") with { Status = 400 };
            _known[hash] = query;
        }

        var name = call.OperationName ?? "";
        var variables = call.Variables as JsonObject ?? new JsonObject();
        string body;
        if (MissingVariable(query!, variables) is { } missing)
            body = "{\"data\":null,\"errors\":[{\"message\":\"Variable '$" + missing + "' is required\",\"path\":[\"" + name + "\"]}]}";
        else if (_operations.TryGetValue(name, out var answer)) body = answer(variables);
        else body = "{\"data\":null,\"errors\":[{\"message\":\"unknown operation\",\"path\":[\"" + name + "\"]}]}";

        var reply = Html ? Reply.Text(body, "text/html; charset=utf-8") : Json(body);
        return NoETag ? reply : reply with { ETag = "\"" + Sha256(body) + "\"" };
    }

    static Reply Json(string body) => Reply.Text(body, "application/json; charset=utf-8");

    static string? MissingVariable(string query, JsonObject variables)
    {
        foreach (Match m in RequiredVariable().Matches(query))
        {
            var name = m.Groups[1].Value;
            if (!variables.TryGetPropertyValue(name, out var value) || value is null) return name;
        }
        return null;
    }

    // "$name: Type!" in an operation's variable list: a non-null variable.
    [GeneratedRegex(@"\$(\w+)\s*:\s*[\w\[\]!\s]*?!\s*[,)]")]
    private static partial Regex RequiredVariable();

    static GraphQlCall FromQueryString(RecordedRequest request)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in request.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            parameters[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return new GraphQlCall(request, parameters.GetValueOrDefault("operationName"), null,
            ParseOrNull(parameters.GetValueOrDefault("variables")), ParseOrNull(parameters.GetValueOrDefault("extensions")), parameters);
    }

    static GraphQlCall FromBody(RecordedRequest request)
    {
        var body = ParseOrNull(request.BodyText) as JsonObject;
        return new GraphQlCall(request, body?["operationName"]?.GetValue<string>(), body?["query"]?.GetValue<string>(),
            body?["variables"], body?["extensions"], new Dictionary<string, string>());
    }

    static JsonNode? ParseOrNull(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public void Dispose() => _server.Dispose();
}

/// <summary>One operation as the peer read it: from the URL of a GET or the body of a POST.</summary>
public sealed record GraphQlCall(
    RecordedRequest Request,
    string? OperationName,
    string? Query,
    JsonNode? Variables,
    JsonNode? Extensions,
    IReadOnlyDictionary<string, string> Parameters)
{
    public string Method => Request.Method;
    public string? Header(string name) => Request.Header(name);

    /// <summary>The header names in the order the client sent them.</summary>
    public IReadOnlyList<string> HeaderNames => Request.HeaderNames;
}
