using System.Text;
using System.Text.Json;

namespace Platform.Engine.ResourceFormats;

/// <summary>
/// Material files (".mat"), JSON:
/// <code>
/// {"format": "material", "version": 1, "shader": name, "transparent": bool,
///  "colors": {name: [r, g, b, a]}, "floats": {name: number}, "textures": {name: {"ref": path}},
///  "keywords": [name]}
/// </code>
/// Every member but "format", "version" and "shader" is optional.
/// </summary>
public static class MaterialFormat
{
    public const string Extension = ".mat";
    const int Version = 1;

    /// <summary>Reads a material file; a malformed one, or one past <paramref name="budget"/>, throws <see cref="InvalidDataException"/>.</summary>
    public static Material Read(string json, ResourceResolver resolve, string name = "", DecodeBudget? budget = null) =>
        Header.Read(json, "material", Version, root => ReadMaterial(root, resolve, name, budget ?? DecodeBudget.ForFile()));

    // Each colour, number, texture and keyword is one value of the budget.
    static Material ReadMaterial(JsonElement root, ResourceResolver resolve, string name, DecodeBudget budget)
    {
        var m = new Material(root.GetProperty("shader").GetString() ?? "Standard") { Name = name };
        if (root.TryGetProperty("transparent", out var t)) m.Transparent = t.GetBoolean();
        if (root.TryGetProperty("colors", out var colors))
            foreach (var c in colors.EnumerateObject()) m.SetColor(c.Name, (Color)FieldCodec.ReadValue(c.Value, typeof(Color), resolve, budget)!);
        if (root.TryGetProperty("floats", out var floats))
            foreach (var f in floats.EnumerateObject()) { budget.Take(Budgeted.Values, 1); m.SetFloat(f.Name, f.Value.GetSingle()); }
        if (root.TryGetProperty("textures", out var textures))
            foreach (var x in textures.EnumerateObject()) m.SetTexture(x.Name, (Texture2D?)FieldCodec.ReadValue(x.Value, typeof(Texture2D), resolve, budget));
        if (root.TryGetProperty("keywords", out var keywords))
            foreach (var k in keywords.EnumerateArray()) { budget.Take(Budgeted.Values, 1); m.EnableKeyword(k.GetString() ?? ""); }
        return m;
    }

    /// <summary>Writes a material; <paramref name="texturePath"/> names the resource path of each texture.</summary>
    public static string Write(Material m, Func<Texture2D, string> texturePath)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "material");
            w.WriteNumber("version", Version);
            w.WriteString("shader", m.Shader);
            w.WriteBoolean("transparent", m.Transparent);
            w.WriteStartObject("colors");
            foreach (var n in m.ColorNames.OrderBy(x => x, StringComparer.Ordinal)) { var c = m.GetColor(n); w.WritePropertyName(n); FieldCodec.WriteFloats(w, c.R, c.G, c.B, c.A); }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var n in m.FloatNames.OrderBy(x => x, StringComparer.Ordinal)) w.WriteNumber(n, m.GetFloat(n));
            w.WriteEndObject();
            w.WriteStartObject("textures");
            foreach (var n in m.TextureNames.OrderBy(x => x, StringComparer.Ordinal))
            {
                var tex = m.GetTexture(n);
                w.WritePropertyName(n);
                if (tex is null) w.WriteNullValue(); else FieldCodec.WriteReference(w, texturePath(tex));
            }
            w.WriteEndObject();
            w.WriteStartArray("keywords");
            foreach (var k in m.Keywords.OrderBy(x => x, StringComparer.Ordinal)) w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}

/// <summary>The "format" and "version" members every JSON resource file starts with, and the one failure of a malformed file.</summary>
internal static class Header
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 256 };

    /// <summary>
    /// Parses the text, checks its header and reads it. Whatever the JSON layer reports about the file (malformed text,
    /// a lone surrogate escape, a value of the wrong kind, a missing member, a number out of range) is
    /// <see cref="InvalidDataException"/>, the one failure of every resource reader.
    /// </summary>
    public static T Read<T>(string json, string format, int version, Func<JsonElement, T> read)
    {
        try
        {
            var utf8 = Encoding.UTF8.GetBytes(json);
            CountTokens(utf8);
            using var doc = JsonDocument.Parse(utf8, Options);
            Check(doc.RootElement, format, version);
            return read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new InvalidDataException($"malformed {format} file: {e.Message}", e);
        }
    }

    // The parsed document keeps a record of every token: counted first, without building anything, so that what the
    // parse holds is bounded by the count and not by the file's size.
    static void CountTokens(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = Options.MaxDepth });
        long tokens = 0;
        while (reader.Read())
            if (++tokens > DecodeBudget.MaxJsonTokens) throw new InvalidDataException($"more than {DecodeBudget.MaxJsonTokens} JSON tokens");
    }

    static void Check(JsonElement root, string format, int version)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
            throw new InvalidDataException($"not a {format} file");
        if (!root.TryGetProperty("version", out var v) || v.GetInt32() != version)
            throw new InvalidDataException($"{format} file version is not supported");
    }
}
