using Platform.Engine;

namespace Kelm;

/// <summary>The framework's log entry points, over the engine log.</summary>
public static class NativeLog
{
    static readonly Dictionary<string, Color> registeredTagColors = new(StringComparer.Ordinal);

    public static void Log(string str) => Platform.Engine.Log.Info(str);

    public static void Log(string tag, string str) => Platform.Engine.Log.Info(str);

    public static void LogError(string str) => Platform.Engine.Log.Error(str);

    /// <summary>The longest outside text a log line takes whole.</summary>
    public const int MaxLoggedChars = 1024;

    /// <summary>
    /// Outside text (a link, a push, a document's name) as a log line takes it: cut past <see cref="MaxLoggedChars"/>,
    /// before a pair of units that the cut would split.
    /// </summary>
    public static string? ForLog(string? text)
    {
        if (text is not { Length: > MaxLoggedChars }) return text;
        int cut = char.IsHighSurrogate(text[MaxLoggedChars - 1]) ? MaxLoggedChars - 1 : MaxLoggedChars;
        return text[..cut] + "… (" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>Sets the colour of a tag; registering a tag again replaces its colour.</summary>
    public static void RegisterTagColor(string tag, Color color)
    {
        lock (registeredTagColors) registeredTagColors[tag] = color;
    }
}
