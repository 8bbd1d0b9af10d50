using Platform.Engine;

namespace Kelm.Service.Gallery;

/// <summary>The answer of a database view: a JSON object whose "rows" member is an array of row objects.</summary>
internal static class ViewAnswer
{
    /// <summary>The "rows" of <paramref name="text"/>, or null when it is not such an answer.</summary>
    public static IList<object?>? Rows(string? text) => text is not null && Json.TryDeserialize(text, out var value) ? RowsOf(value) : null;

    /// <summary>The "rows" of an already parsed answer, or null when it is not such an answer.</summary>
    public static IList<object?>? RowsOf(object? value) =>
        value is IDictionary<string, object?> answer && answer.TryGetValue("rows", out var rows) ? rows as IList<object?> : null;
}
