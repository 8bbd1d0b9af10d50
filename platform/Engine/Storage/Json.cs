using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// The JSON reader and writer in the dictionary model: objects are <see cref="Dictionary{TKey,TValue}"/> of string to
/// object keeping insertion order, arrays are <see cref="List{T}"/> of object, whole numbers are <see cref="long"/>
/// (beyond its range: double), other numbers <see cref="double"/>, then string, bool and null.
/// Malformed text throws <see cref="FormatException"/> carrying the reader's message (the same rule as
/// <see cref="JSONNode.Parse"/>), so callers log it in their own words; <see cref="TryDeserialize"/> does not throw.
/// </summary>
public static class Json
{
    internal static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 256 };
    internal static readonly JsonWriterOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = 256 };
    internal static readonly JsonWriterOptions IndentedOptions = WriteOptions with { Indented = true };

    /// <summary>
    /// The most values a document may hold (each element, member name and container counts one): the largest shipped or
    /// served document (the catalog) holds some 600. Past it the text is refused as malformed, before any value is built, so what a
    /// document becomes is bounded whatever its byte cap.
    /// </summary>
    public const int MaxValues = 1 << 18;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static object? Deserialize(string json) => Read(json, FromElement);

    /// <summary>Parses the text and converts its root; every way the text can be malformed becomes <see cref="FormatException"/>.</summary>
    internal static T Read<T>(string json, Func<JsonElement, T> convert)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[]? utf8 = null;
        try
        {
            // Text with a lone surrogate is no JSON text.
            int length = StrictUtf8.GetByteCount(json);
            utf8 = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
            var text = utf8.AsMemory(0, StrictUtf8.GetBytes(json, utf8));
            // Counted first by a reader that builds nothing: past the budget, neither the document (some 12 bytes a value)
            // nor its values are made.
            CountValues(text.Span);
            using var doc = JsonDocument.Parse(text, ReadOptions);
            return convert(doc.RootElement);
        }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        catch (EncoderFallbackException e) { throw new FormatException(e.Message, e); }
        // A string or key with a lone surrogate escape ("\ud800") parses, but cannot be read as text.
        catch (InvalidOperationException e) { throw new FormatException(e.Message, e); }
        finally
        {
            if (utf8 is not null) ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    static void CountValues(ReadOnlySpan<byte> text)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = ReadOptions.MaxDepth });
        int values = 0;
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) continue;
            if (++values > MaxValues) throw new FormatException($"the document holds more than {MaxValues} values");
        }
    }

    public static bool TryDeserialize(string? json, out object? value)
    {
        value = null;
        if (json is null) return false;
        try { value = Deserialize(json); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>The text parsed when it is a JSON object, else null (malformed text throws as <see cref="Deserialize"/>).</summary>
    public static Dictionary<string, object?>? DeserializeObject(string json) => Deserialize(json) as Dictionary<string, object?>;

    static object? FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) dict[p.Name] = FromElement(p.Value);
                return dict;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(FromElement(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return e.TryGetInt64(out var l) ? (object)l : e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>
    /// Writes a value of the dictionary model: dictionaries (keys in their order), lists and arrays, numbers in the
    /// invariant culture (doubles round-trip and keep a fraction mark, so 3.0 reads back as a double; NaN and infinities
    /// become null), strings, bools, null, and <see cref="JSONNode"/> trees. Any other value is written as its invariant text.
    /// </summary>
    public static string Serialize(object? value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, indented ? IndentedOptions : WriteOptions)) Write(writer, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case JSONNode node: node.WriteTo(w); break;
            case double d: WriteReal(w, d, d.ToString("R", CultureInfo.InvariantCulture)); break;
            case float f: WriteReal(w, f, f.ToString("R", CultureInfo.InvariantCulture)); break;
            case decimal m: w.WriteNumberValue(m); break;
            case long or int or short or sbyte or byte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) Write(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    internal static void WriteReal(Utf8JsonWriter w, double value, string text)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) { w.WriteNullValue(); return; }
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        w.WriteRawValue(text, skipInputValidation: true);
    }
}
