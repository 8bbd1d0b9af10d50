/*
 * Converts between JSON text and plain .NET values, recursing once per nesting level in both
 * directions. Parse copies a JsonDocument into dictionaries and lists; Write sends such a tree
 * through a Utf8JsonWriter into memory and returns the text.
 */
using System.Text;
using System.Text.Json;

namespace Kelm.Shardwell.Data;

/// <summary>
/// The dictionary model of JSON used by the records: objects as string-keyed dictionaries in document
/// order, lists, 64-bit integers, doubles, strings, booleans and null; the writer is compact and keeps
/// insertion order.
/// </summary>
internal static class DataJson
{
    public static object? Parse(string text)
    {
        // The document is disposed on return, so Convert must copy everything out and leave no
        // JsonElement in the result. Malformed text throws here.
        using var doc = JsonDocument.Parse(text);
        return Convert(doc.RootElement);
    }

    static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var d = new Dictionary<string, object?>(StringComparer.Ordinal);
                // Assigning by index lets a repeated name overwrite instead of throwing:
                // {"a":true,"a":false} gives one entry, false.
                foreach (var p in e.EnumerateObject()) d[p.Name] = Convert(p.Value);
                return d;
            case JsonValueKind.Array:
                var l = new List<object?>();
                foreach (var x in e.EnumerateArray()) l.Add(Convert(x));
                return l;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return e.TryGetInt64(out var i) ? i : e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    public static string Write(object? value)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must close before ToArray or the text would be
        // incomplete.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteValue(w, value);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Order matters: strings and dictionaries are enumerable too and would be written as
        // arrays if the list case came first.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case long l: w.WriteNumberValue(l); break;
            case int i: w.WriteNumberValue(i); break;
            // NaN and infinities have no JSON form; the writer throws on them.
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            // Matches only object-valued pairs: a filled Dictionary<string, string> falls to the
            // list case, and its first pair then throws below.
            case IEnumerable<KeyValuePair<string, object?>> obj:
                w.WriteStartObject();
                foreach (var kv in obj) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value); }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x);
                w.WriteEndArray();
                break;
            default: throw new ArgumentException("cannot write a value of type " + value.GetType().Name);
        }
    }
}
