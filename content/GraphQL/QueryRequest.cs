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

    /// <summary>
    /// Whether the document defines a mutation: an operation whose first word is "mutation", however the text is laid
    /// out ("mutation(…)", "mutation\n…"). Words inside strings, comments, selections and arguments do not count.
    /// </summary>
    public bool IsMutation => DefinesMutation(Scheme);

    static bool DefinesMutation(string text)
    {
        int depth = 0;
        bool atDefinition = true;
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c == '#')
            {
                while (i < text.Length && text[i] is not ('\n' or '\r')) i++;
                continue;
            }
            if (c == '"')
            {
                i = AfterString(text, i);
                atDefinition = false;
                continue;
            }
            if (IsNameStart(c))
            {
                int start = i;
                while (i < text.Length && (IsNameStart(text[i]) || char.IsAsciiDigit(text[i]))) i++;
                if (depth == 0 && atDefinition && text.AsSpan(start, i - start).SequenceEqual("mutation")) return true;
                if (depth == 0) atDefinition = false;
                continue;
            }
            switch (c)
            {
                case '{' or '(' or '[': depth++; break;
                case ')' or ']': depth = Math.Max(depth - 1, 0); break;
                // A selection set closed at the top ends a definition: the next word begins another.
                case '}': if (--depth <= 0) { depth = 0; atDefinition = true; } break;
            }
            i++;
        }
        return false;

        static bool IsNameStart(char c) => char.IsAsciiLetter(c) || c == '_';
    }

    /// <summary>The index after the string (or block string) that starts at <paramref name="i"/>; an unclosed one runs to the end.</summary>
    static int AfterString(string text, int i)
    {
        if (string.CompareOrdinal(text, i, "\"\"\"", 0, 3) == 0)
        {
            for (i += 3; i < text.Length; i++)
            {
                if (string.CompareOrdinal(text, i, "\\\"\"\"", 0, 4) == 0) { i += 3; continue; }
                if (string.CompareOrdinal(text, i, "\"\"\"", 0, 3) == 0) return i + 3;
            }
            return text.Length;
        }
        for (i++; i < text.Length; i++)
        {
            if (text[i] == '\\') { i++; continue; }
            if (text[i] is '"' or '\n' or '\r') return i + 1;
        }
        return text.Length;
    }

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
