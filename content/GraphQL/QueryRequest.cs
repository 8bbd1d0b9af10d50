using Platform.Engine;

namespace Kelm.Service.Core.GraphQL;

/// <summary>One GraphQL operation: its name, its document, extra headers and where the result goes.</summary>
public class QueryRequest
{
    public enum Status
    {
        Complete = 0,
        ConnectionError = 1,
        ParseDataError = 2,
        DataError = 3,
    }

    public delegate void ParseQueryDelegate(Status status, JSONNode? data);

    public QueryRequest(string tag, string scheme) : this(tag, scheme, null, null) { }

    public QueryRequest(string tag, string scheme, ParseQueryDelegate? completion) : this(tag, scheme, null, completion) { }

    public QueryRequest(string tag, string scheme, Dictionary<string, string>? customHeader, ParseQueryDelegate? completion)
    {
        Tag = tag;
        Scheme = scheme;
        Header = customHeader;
        Completion = completion;
    }

    /// <summary>The operation name, and the member of the answer's "data" that holds the result.</summary>
    public string Tag { get; internal set; }

    public string Scheme { get; internal set; }

    public Dictionary<string, string>? Header { get; internal set; }

    public ParseQueryDelegate? Completion { get; internal set; }

    public bool IsMutation => Scheme.Contains("mutation ", StringComparison.Ordinal);

    public void Parse(Status status, JSONNode? node)
    {
        if (Completion is null) return;
        switch (status)
        {
            case Status.DataError:
                ParseErrors(node);
                break;
            case Status.ConnectionError or Status.ParseDataError:
                Completion(status, node);
                break;
            default:
                var member = node?[Tag];
                Completion(member is null || member.IsNull ? Status.DataError : Status.Complete, member);
                break;
        }
    }

    /// <summary>Hands on the error whose "path" names this operation, or null when none does.</summary>
    internal void ParseErrors(JSONNode? node)
    {
        JSONNode? match = null;
        try
        {
            if (node?["errors"] is JSONArray errors)
                foreach (var error in errors)
                {
                    if (error["path"] is not JSONArray path) continue;
                    if (path.Any(entry => entry is JSONString s && string.Equals(s.Value, Tag, StringComparison.Ordinal)))
                    {
                        match = error;
                        break;
                    }
                }
        }
        catch (Exception e)
        {
            Log.Error("GraphQL.ParseErrors: " + e.Message);
            match = null;
        }
        Completion?.Invoke(Status.DataError, match);
    }
}
