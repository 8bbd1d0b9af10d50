using Platform.Engine;

namespace Kelm;

/// <summary>A notification payload, as JSON text and as a dictionary.</summary>
public class NotificationEventArgs : EventArgs
{
    public string Json { get; }
    public Dictionary<string, object?>? dict { get; }

    /// <summary>From JSON text: <see cref="dict"/> is the parsed object, or null when the text is no JSON object.</summary>
    public NotificationEventArgs(string json)
    {
        Json = json;
        dict = Platform.Engine.Json.TryDeserialize(json, out var value) ? value as Dictionary<string, object?> : null;
    }

    /// <summary>From a dictionary; a payload that cannot be written as JSON (a cycle, too deep) throws.</summary>
    public NotificationEventArgs(Dictionary<string, object?> dict)
    {
        this.dict = dict;
        Json = Platform.Engine.Json.Serialize(dict);
    }
}
