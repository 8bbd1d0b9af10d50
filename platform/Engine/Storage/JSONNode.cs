using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Engine;

public enum JSONKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// The JSON node tree. Indexing an object by an absent key, an array out of range, or a node that is neither gives
/// C# null; a JSON null member is a <see cref="JSONNull"/> (so <c>node["a"]?.Value</c> is null in both cases).
/// <see cref="Parse"/> throws <see cref="FormatException"/> on malformed text, as <see cref="Json.Deserialize"/> does.
/// </summary>
public abstract class JSONNode
{
    public abstract JSONKind Kind { get; }
    public bool IsNull => Kind == JSONKind.Null;
    public bool IsObject => Kind == JSONKind.Object;
    public bool IsArray => Kind == JSONKind.Array;
    public bool IsString => Kind == JSONKind.String;
    public bool IsNumber => Kind == JSONKind.Number;
    public bool IsBool => Kind == JSONKind.Bool;

    public virtual JSONNode? this[string key]
    {
        get => null;
        set => throw new InvalidOperationException($"a JSON {Kind} has no members");
    }

    public virtual JSONNode? this[int index]
    {
        get => null;
        set => throw new InvalidOperationException($"a JSON {Kind} has no elements");
    }

    /// <summary>Members of an object or elements of an array; 0 otherwise.</summary>
    public virtual int Count => 0;
    public virtual bool HasKey(string key) => false;

    /// <summary>The text of a string; the invariant text of a number or bool; null for null, arrays and objects.</summary>
    public virtual string? Value => null;
    public virtual double AsDouble => 0;
    public virtual long AsLong => 0;
    public int AsInt => (int)Math.Clamp(AsLong, int.MinValue, int.MaxValue);
    public float AsFloat => (float)AsDouble;
    public virtual bool AsBool => false;
    public JSONObject? AsObject => this as JSONObject;
    public JSONArray? AsArray => this as JSONArray;

    public static JSONNode Parse(string json) => Json.Read(json, From);

    static JSONNode From(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JSONObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = From(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JSONArray();
                foreach (var item in e.EnumerateArray()) a.Add(From(item));
                return a;
            case JsonValueKind.String: return new JSONString(e.GetString()!);
            case JsonValueKind.Number: return e.TryGetInt64(out var l) ? new JSONNumber(l) : new JSONNumber(e.GetDouble());
            case JsonValueKind.True: return new JSONBool(true);
            case JsonValueKind.False: return new JSONBool(false);
            default: return new JSONNull();
        }
    }

    /// <summary>A tree from a value of the dictionary model (see <see cref="Json"/>).</summary>
    public static JSONNode FromModel(object? value) => FromModel(value, 0);

    // Held to the writer's depth (so a model that holds itself ends), which also bounds the recursion.
    static JSONNode FromModel(object? value, int open) => value switch
    {
        null => new JSONNull(),
        JSONNode n => n,
        string s => new JSONString(s),
        bool b => new JSONBool(b),
        double or float or decimal => new JSONNumber(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        long or int or short or sbyte or byte or ushort or uint => new JSONNumber(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ulong u => u <= long.MaxValue ? new JSONNumber((long)u) : new JSONNumber((double)u),
        IDictionary d => FromDictionary(d, Deeper(open)),
        IEnumerable items => FromItems(items, Deeper(open)),
        _ => new JSONString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    static int Deeper(int open) => open < Json.WriteOptions.MaxDepth
        ? open + 1
        : throw new InvalidOperationException($"the model is nested deeper than {Json.WriteOptions.MaxDepth}");

    static JSONObject FromDictionary(IDictionary d, int open)
    {
        var o = new JSONObject();
        foreach (DictionaryEntry e in d) o[Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? ""] = FromModel(e.Value, open);
        return o;
    }

    static JSONArray FromItems(IEnumerable items, int open)
    {
        var a = new JSONArray();
        foreach (var item in items) a.Add(FromModel(item, open));
        return a;
    }

    /// <summary>The same content in the dictionary model.</summary>
    public abstract object? ToModel();

    internal abstract void WriteTo(Utf8JsonWriter writer);

    /// <summary>One container being converted: its model and what of it is still to go.</summary>
    struct ModelFrame(JSONNode node)
    {
        public readonly Dictionary<string, object?>? Members = node is JSONObject ? new(StringComparer.Ordinal) : null;
        public readonly List<object?>? Items = node is JSONArray a ? new(a.Count) : null;
        public readonly IEnumerator<KeyValuePair<string, JSONNode>>? Pending = (node as JSONObject)?.GetEnumerator();
        public readonly JSONArray? Array = node as JSONArray;
        public int Next;
        public readonly object Model => (object?)Members ?? Items!;
    }

    /// <summary>
    /// The dictionary model of an object or array, on a stack of its own: a tree built in code may be deeper than a
    /// thread's stack, or hold itself. It is held to the writer's depth, so what converts also writes.
    /// </summary>
    private protected static object ModelOf(JSONNode root)
    {
        var open = new Stack<ModelFrame>();
        open.Push(new ModelFrame(root));
        var model = open.Peek().Model;
        while (open.Count > 0)
        {
            var frame = open.Pop();
            string? key = null;
            JSONNode child;
            if (frame.Pending is { } pending)
            {
                if (!pending.MoveNext()) continue;
                (key, child) = pending.Current;
            }
            else
            {
                if (frame.Next == frame.Array!.Count) continue;
                child = frame.Array[frame.Next++]!;
            }
            open.Push(frame);
            object? value;
            if (child is JSONObject or JSONArray)
            {
                if (open.Count >= Json.WriteOptions.MaxDepth)
                    throw new InvalidOperationException($"the tree is nested deeper than {Json.WriteOptions.MaxDepth}");
                var inner = new ModelFrame(child);
                value = inner.Model;
                open.Push(inner);
            }
            else value = child.ToModel();
            if (frame.Members is { } members) members[key!] = value;
            else frame.Items!.Add(value);
        }
        return model;
    }

    /// <summary>Compact JSON text (or indented).</summary>
    public string ToJson(bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, indented ? Json.IndentedOptions : Json.WriteOptions)) WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public override string ToString() => ToJson();

    public static implicit operator JSONNode(string? value) => value is null ? new JSONNull() : new JSONString(value);
    public static implicit operator JSONNode(long value) => new JSONNumber(value);
    public static implicit operator JSONNode(int value) => new JSONNumber(value);
    public static implicit operator JSONNode(double value) => new JSONNumber(value);
    public static implicit operator JSONNode(bool value) => new JSONBool(value);
}

/// <summary>An object: members in insertion order; setting an existing key keeps its place.</summary>
public sealed class JSONObject : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
{
    // A removed member leaves a hole until the holes are half the list (see SlotList): removing many one by one,
    // reading by position or in order between, costs their count, not its square.
    readonly SlotList<KeyValuePair<string, JSONNode>> _members = new();
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public override JSONKind Kind => JSONKind.Object;
    public override int Count => _members.Count;

    public IEnumerable<string> Keys
    {
        get { foreach (var m in this) yield return m.Key; }
    }
    public override bool HasKey(string key) => _index.ContainsKey(key);

    public override JSONNode? this[string key]
    {
        get => _index.TryGetValue(key, out var i) ? _members.At(i).Value : null;
        set
        {
            var node = value ?? new JSONNull();
            if (_index.TryGetValue(key, out var i)) _members.Set(i, new(key, node));
            else _index[key] = _members.Add(new(key, node));
        }
    }

    public override JSONNode? this[int index]
    {
        get => index >= 0 && index < _members.Count ? _members[index].Value : null;
        set => throw new InvalidOperationException("set object members by key");
    }

    public void Add(string key, JSONNode? value) => this[key] = value;

    public bool Remove(string key)
    {
        if (!_index.Remove(key, out var i)) return false;
        if (_members.RemoveAt(i))
            for (int slot = 0; slot < _members.Slots; slot++) _index[_members.At(slot).Key] = slot;
        return true;
    }

    public override object? ToModel() => ModelOf(this);

    internal override void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (k, v) in this) { w.WritePropertyName(k); v.WriteTo(w); }
        w.WriteEndObject();
    }

    public IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    readonly List<JSONNode> _items = new();
    public override JSONKind Kind => JSONKind.Array;
    public override int Count => _items.Count;

    public override JSONNode? this[int index]
    {
        get => index >= 0 && index < _items.Count ? _items[index] : null;
        set => _items[index] = value ?? new JSONNull();
    }

    public void Add(JSONNode? value) => _items.Add(value ?? new JSONNull());
    public void RemoveAt(int index) => _items.RemoveAt(index);
    public override object? ToModel() => ModelOf(this);

    internal override void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var i in _items) i.WriteTo(w);
        w.WriteEndArray();
    }

    public IEnumerator<JSONNode> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class JSONString(string value) : JSONNode
{
    public override JSONKind Kind => JSONKind.String;
    public override string? Value => value;
    public override double AsDouble => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
    public override long AsLong => long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : (long)AsDouble;
    public override bool AsBool => bool.TryParse(value, out var b) && b;
    public override object? ToModel() => value;
    internal override void WriteTo(Utf8JsonWriter w) => w.WriteStringValue(value);
}

/// <summary>A number: a 64-bit integer when the text was whole, else a double.</summary>
public sealed class JSONNumber : JSONNode
{
    readonly long _long;
    readonly double _double;
    public JSONNumber(long value) { _long = value; _double = value; IsInteger = true; }
    public JSONNumber(double value) { _double = value; _long = double.IsFinite(value) ? (long)Math.Clamp(value, long.MinValue, long.MaxValue) : 0; }
    public bool IsInteger { get; }
    public override JSONKind Kind => JSONKind.Number;
    public override double AsDouble => _double;
    public override long AsLong => _long;
    public override bool AsBool => _double != 0;
    public override string? Value => IsInteger ? _long.ToString(CultureInfo.InvariantCulture) : _double.ToString("R", CultureInfo.InvariantCulture);
    public override object? ToModel() => IsInteger ? (object)_long : _double;
    internal override void WriteTo(Utf8JsonWriter w)
    {
        if (IsInteger) w.WriteNumberValue(_long);
        else Json.WriteReal(w, _double, _double.ToString("R", CultureInfo.InvariantCulture));
    }
}

public sealed class JSONBool(bool value) : JSONNode
{
    public override JSONKind Kind => JSONKind.Bool;
    public override bool AsBool => value;
    public override long AsLong => value ? 1 : 0;
    public override double AsDouble => value ? 1 : 0;
    public override string? Value => value ? "true" : "false";
    public override object? ToModel() => value;
    internal override void WriteTo(Utf8JsonWriter w) => w.WriteBooleanValue(value);
}

public sealed class JSONNull : JSONNode
{
    public override JSONKind Kind => JSONKind.Null;
    public override object? ToModel() => null;
    internal override void WriteTo(Utf8JsonWriter w) => w.WriteNullValue();
}
