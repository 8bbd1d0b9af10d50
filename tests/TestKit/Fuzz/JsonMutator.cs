using System.Text;
using System.Text.Json.Nodes;

namespace TestKit.Fuzz;

/// <summary>
/// Damages a JSON document in its text (through <see cref="Mutator"/>) or in its tree: a value swapped for another
/// kind of thing or for one of <paramref name="names"/> (so a reference can be turned on its own file), a member
/// removed, an element repeated many times, a value buried under deep nesting, a value flooded into an array of the
/// smallest values up to <see cref="MaxBytes"/> (toward the count bounds of a reader).
/// </summary>
public sealed class JsonMutator(Random random, IReadOnlyList<string>? names = null)
{
    const string Surrogate = "@@lone-surrogate@@", Nested = "@@nested@@";
    readonly Mutator _bytes = new(random);
    readonly IReadOnlyList<string> _names = names ?? [];

    public Random Random { get; } = random;

    /// <summary>The most copies one repeat adds; one repeat in three adds this many.</summary>
    public int MaxRepeat { get; init; } = 20000;

    static readonly Func<JsonNode?>[] Odd =
    [
        () => null, () => "", () => Surrogate, () => 0, () => -1, () => 3.5, () => 2147483648L, () => -9e18, () => 1e308,
        () => true, () => new JsonArray(), () => new JsonObject(), () => new JsonArray(1, 2, 3), () => new string('x', 70000),
        () => new JsonObject { ["ref"] = "" }, () => new JsonObject { ["ref"] = 5 },
    ];

    /// <summary>The longest document made: an edit that would pass it is dropped.</summary>
    public int MaxBytes { get; init; } = 1 << 20;

    /// <summary>One to three edits; text edits one time in four.</summary>
    public byte[] Mutate(byte[] json)
    {
        int edits = 1 + Random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            var edited = Random.Next(4) == 0 ? _bytes.Mutate(json) : MutateTree(json);
            if (edited.Length <= MaxBytes) json = edited;
        }
        return json;
    }

    /// <summary>A tree edit; text the node model cannot take (a key twice, a lone surrogate) gets a text edit instead.</summary>
    public byte[] MutateTree(byte[] json)
    {
        try { return EditTree(json) ?? _bytes.Mutate(json); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            return _bytes.Mutate(json);
        }
    }

    byte[]? EditTree(byte[] json)
    {
        var root = JsonNode.Parse(json);
        if (root is null) return null;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[Random.Next(nodes.Count)];
        switch (Random.Next(7))
        {
            case 0: Replace(target, Odd[Random.Next(Odd.Length)]()); break;
            case 1 when _names.Count > 0:
                // A reference or name turned on another file of the same set, its own included.
                var strings = nodes.Where(n => n is JsonValue v && v.TryGetValue<string>(out _)).ToList();
                if (strings.Count > 0) Replace(strings[Random.Next(strings.Count)], _names[Random.Next(_names.Count)]);
                break;
            case 2: Remove(target); break;
            case 3:
                var arrays = nodes.OfType<JsonArray>().Where(a => a.Count > 0).ToList();
                if (arrays.Count > 0) RepeatElement(arrays[Random.Next(arrays.Count)], Random.Next(3) == 0 ? MaxRepeat : 1 + Random.Next(Math.Min(300, MaxRepeat)));
                break;
            case 4:
                // Written as text: deeper than the node writer goes.
                var inner = target.ToJsonString();
                Replace(target, Nested);
                return Encoding.UTF8.GetBytes(Finish(root).Replace("\"" + Nested + "\"", Nest(inner, new[] { 8, 64, 255, 257, 3000 }[Random.Next(5)], Random.Next(2) == 0)));
            case 5:
                // Written as text: an array of the smallest values, a 32nd or an eighth of the most bytes, half or nearly all of them.
                var item = new[] { "0", "[]", "{}", "\"\"" }[Random.Next(4)];
                int room = MaxBytes - json.Length - 2;
                int count = room / (item.Length + 1) / new[] { 32, 8, 2, 1 }[Random.Next(4)];
                if (count < 1) goto default;
                Replace(target, Nested);
                var flood = "[" + string.Join(',', Enumerable.Repeat(item, count)) + "]";
                return Encoding.UTF8.GetBytes(Finish(root).Replace("\"" + Nested + "\"", flood));
            default: Replace(target, Odd[Random.Next(Odd.Length)]()); break;
        }
        return Encoding.UTF8.GetBytes(Finish(root));
    }

    static string Finish(JsonNode root) => root.ToJsonString().Replace(Surrogate, "\\ud800");

    void RepeatElement(JsonArray array, int times)
    {
        var element = array[Random.Next(array.Count)];
        times = Math.Min(times, MaxBytes / Math.Max(1, element?.ToJsonString().Length ?? 4));
        for (int i = 0; i < times; i++) array.Add(element?.DeepClone());
    }

    /// <summary>The JSON text <paramref name="value"/> inside <paramref name="depth"/> arrays or one-member objects.</summary>
    public static string Nest(string value, int depth, bool objects)
    {
        var text = new StringBuilder();
        for (int i = 0; i < depth; i++) text.Append(objects ? "{\"a\":" : "[");
        text.Append(value);
        for (int i = 0; i < depth; i++) text.Append(objects ? '}' : ']');
        return text.ToString();
    }

    static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = with; break;
            case JsonArray a: a[target.GetElementIndex()] = with; break;
        }
    }

    static void Remove(JsonNode target)
    {
        switch (target.Parent)
        {
            case JsonObject o: o.Remove(target.GetPropertyName()); break;
            case JsonArray a: a.RemoveAt(target.GetElementIndex()); break;
        }
    }

    static void Collect(JsonNode? n, List<JsonNode> into)
    {
        if (n is null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        if (n is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    /// <summary>
    /// About how many values a document holds (elements, member names, containers): what a reader's value count
    /// counts, read from its separators and brackets alone.
    /// </summary>
    public static long Values(ReadOnlySpan<byte> json)
    {
        long count = 1;
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            byte b = json[i];
            if (inString) { if (b == '\\') i++; else if (b == '"') inString = false; }
            else if (b == '"') inString = true;
            else if (b is (byte)',' or (byte)':' or (byte)'[' or (byte)'{') count++;
        }
        return count;
    }

    /// <summary>
    /// What reading a document rightly scales with, for a fuzz budget: its bytes and, weighted, its values counted up to
    /// <paramref name="maxValues"/> (a reader's value budget: past it none may be built).
    /// </summary>
    public static long CostMeasure(byte[] json, long maxValues, int valueWeight = 32) => json.Length + valueWeight * Math.Min(Values(json), maxValues);

    /// <summary>A document of <paramref name="bytes"/> bytes that is one array of empty arrays (or objects): the most values a byte can make.</summary>
    public static byte[] Bomb(int bytes, bool objects = false)
    {
        var item = objects ? "{}," : "[],";
        var sb = new StringBuilder(bytes + 4).Append('[');
        while (sb.Length + item.Length + 1 <= bytes) sb.Append(item);
        sb.Length--;
        return Encoding.UTF8.GetBytes(sb.Append(']').ToString());
    }
}
