using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// The menu description read once from a "menu.json" (a file path, or a local URL inside the app package). Text that
/// cannot be read, is not JSON or is not an object leaves <see cref="DJson"/> null, with a log line.
/// </summary>
public sealed class JsonMenuDescription : IMenuDescription
{
    public const string FileName = "menu.json";

    readonly Dictionary<string, object?>? _djson;

    public JsonMenuDescription(string path)
    {
        var text = Utils.LoadTextFromStreamingAssets(path);
        if (text is null)
        {
            Log.Error("JsonMenuDescription: cannot read " + path);
            return;
        }
        try { _djson = Json.Deserialize(text) as Dictionary<string, object?>; }
        catch (FormatException e)
        {
            Log.Error("JsonMenuDescription: " + path + " is not valid JSON: " + e.Message);
            return;
        }
        if (_djson is null) Log.Error("JsonMenuDescription: " + path + " is not a JSON object");
    }

    public Dictionary<string, object?>? DJson => _djson;
}
