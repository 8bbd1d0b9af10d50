using Platform.Engine;

namespace Kelm;

/// <summary>The framework's log entry points, over the engine log.</summary>
public static class NativeLog
{
    static readonly Dictionary<string, Color> registeredTagColors = new(StringComparer.Ordinal);

    public static void Log(string str) => Platform.Engine.Log.Info(str);

    public static void Log(string tag, string str) => Platform.Engine.Log.Info(str);

    public static void LogError(string str) => Platform.Engine.Log.Error(str);

    /// <summary>Sets the colour of a tag; registering a tag again replaces its colour.</summary>
    public static void RegisterTagColor(string tag, Color color)
    {
        lock (registeredTagColors) registeredTagColors[tag] = color;
    }
}
