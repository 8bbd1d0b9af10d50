using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// The cross-promotion ad service's GraphQL endpoint: "/graphql" takes POSTs, "/graphql/" persisted GETs. A
/// GET whose hash no POST has taught answers "PersistedQueryNotFound". The "channel" query answers the units of
/// "adcore/channel-&lt;channel id&gt;.json" in the content folder that the request names; the impression
/// mutations are accepted.
/// </summary>
sealed class AdChannelEndpoint(string root)
{
    // The hashes taught, without their texts, and no more than MaxKnown of them: a client whose hash was forgotten is
    // answered "PersistedQueryNotFound" and teaches it again, as it does after a restart.
    readonly ConcurrentDictionary<string, bool> _known = new(StringComparer.Ordinal);
    const int MaxKnown = 1024;

    public static bool Handles(string? path) => path is "/graphql" or "/graphql/";

    public async Task<(int Status, long Bytes)> Answer(HttpContext context)
    {
        var request = context.Request;
        JsonObject? call;
        if (request.Method == "GET" && request.Path.Value == "/graphql/")
            call = new JsonObject
            {
                ["operationName"] = request.Query["operationName"].ToString(),
                ["extensions"] = Parse(request.Query["extensions"].ToString()),
                ["variables"] = Parse(request.Query["variables"].ToString()),
            };
        else if (request.Method == "POST" && request.Path.Value == "/graphql")
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            call = Parse(await reader.ReadToEndAsync()) as JsonObject;
        }
        else call = null;

        var (status, body) = call is null ? (400, Error("bad request", null)) : Decide(call, request.Method == "GET");
        var bytes = Encoding.UTF8.GetBytes(body);
        var response = context.Response;
        var tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..32] + "\"";
        if (status == 200 && !body.Contains("PersistedQueryNotFound", StringComparison.Ordinal))
        {
            response.Headers.ETag = tag;
            if (request.Headers.IfNoneMatch.ToString().Split(',').Any(t => t.Trim() == tag))
            {
                response.StatusCode = 304;
                return (304, 0);
            }
        }
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        // A HEAD answer tells the length and sends no body.
        if (request.Method == "HEAD") return (status, 0);
        await response.Body.WriteAsync(bytes);
        return (status, bytes.Length);
    }

    (int Status, string Body) Decide(JsonObject call, bool persisted)
    {
        var name = Text(call["operationName"]);
        var hash = Text(Field(Field(call["extensions"], "persistedQuery"), "sha256Hash"));
        if (persisted)
        {
            if (hash is null || !_known.ContainsKey(hash)) return (200, "{\"errors\":[{\"message\":\"PersistedQueryNotFound\"}]}");
        }
        else
        {
            var query = Text(call["query"]);
            if (query is null) return (400, Error("no query", name));
            var actual = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(query)));
            if (hash is not null && hash != actual) return (400, Error("provided sha does not match query", name));
            if (_known.Count >= MaxKnown) _known.Clear();
            _known[actual] = true;
        }
        var variables = call["variables"] as JsonObject ?? new JsonObject();
        return name switch
        {
            "channel" => (200, Channel(variables)),
            "startAdImpression" or "finishAdImpression" => (200, "{\"data\":{\"" + name + "\":true}}"),
            _ => (200, Error("unknown operation", name)),
        };
    }

    string Channel(JsonObject variables)
    {
        var id = Text(variables["channelId"]);
        if (id is null || !ContentSite.IsAppId(id)) return Error("no such channel", "channel");
        if (variables["adUnitIds"] is not JsonArray wanted) return Error("Variable '$adUnitIds' is required", "channel");
        var ids = wanted.Select(Text).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var units = new JsonArray();
        if (ContentSite.ReadDocument(root, Path.Combine("adcore", "channel-" + id + ".json")) is { } bytes &&
            Field(Parse(new StreamReader(new MemoryStream(bytes)).ReadToEnd()), "adUnits") is JsonArray all)
            foreach (var unit in all)
                if (Text(Field(unit, "id")) is { } unitId && ids.Contains(unitId)) units.Add(unit!.DeepClone());
        var channel = new JsonObject { ["id"] = id, ["adUnits"] = units };
        return new JsonObject { ["data"] = new JsonObject { ["channel"] = channel } }.ToJsonString();
    }

    static string Error(string message, string? operation) =>
        new JsonObject
        {
            ["data"] = null,
            ["errors"] = new JsonArray(new JsonObject { ["message"] = message, ["path"] = new JsonArray(operation ?? "") }),
        }.ToJsonString();

    // A member of an object; what the text holds at a place may be of any shape, and only an object has members.
    static JsonNode? Field(JsonNode? node, string name) => node is JsonObject o ? o[name] : null;

    static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;

    static JsonNode? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // A member given twice is refused here, as malformed text is: the object would throw only when first read.
        try { return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException) { return null; }
    }
}
