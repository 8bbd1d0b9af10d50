namespace Platform.Engine;

/// <summary>A built-in JSON object resource: its members in the dictionary model (see <see cref="Json"/>).</summary>
public sealed class JsonAsset : EngineObject
{
    public JsonAsset(Dictionary<string, object?> data, string name = "") { Data = data ?? throw new ArgumentNullException(nameof(data)); Name = name; }
    public Dictionary<string, object?> Data { get; }
    public object? this[string key] => Data.GetValueOrDefault(key);
}
