using System.Globalization;
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>Reading the menu description, and the row factory that turns a row object into a row by its "type".</summary>
public static partial class MenuUtils
{
    /// <summary>The app's own row kinds: asked first for every row; null leaves the row to the built-in kinds.</summary>
    public static Func<string?, Dictionary<string, object?>, IMenuItem?>? CustomCreator;

    /// <summary>The string table every row and header text of the menu is localized from; "" is the main table.</summary>
    public static string LocalizationTag = "";

    static MenuUtils() => EngineHost.RegisterRunReset(() => { CustomCreator = null; LocalizationTag = ""; });

    /// <summary>The member's value when it is a string, else null (also when missing).</summary>
    public static string? GetString(Dictionary<string, object?> dict, string key) =>
        dict.TryGetValue(key, out var value) ? value as string : null;

    /// <summary>True for true, a non-zero number and the text "true" in any letter case; false otherwise or when missing.</summary>
    public static bool GetBool(Dictionary<string, object?> dict, string key)
    {
        if (!dict.TryGetValue(key, out var value) || value is null) return false;
        try { return Convert.ToBoolean(value, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException) { return false; }
    }

    /// <summary>The key's text from the menu's string table.</summary>
    internal static string Localize(string? key) =>
        string.IsNullOrEmpty(key) ? "" : Localization.Localize(key, LocalizationTag) ?? key;

    /// <summary>The app's product name, a build setting.</summary>
    internal static string ProductName => AlertManager.ProductName;

    /// <summary>The text in a rich-text colour tag: "&lt;color=#rrggbb&gt;…&lt;/color&gt;", or "#rrggbbaa" with <paramref name="alpha"/>.</summary>
    internal static string Colored(string text, Color color, bool alpha)
    {
        var hex = color.Hex();
        return "<color=#" + (alpha ? hex : hex[..6]) + ">" + text + "</color>";
    }

    /// <summary>The laid-out width in points of the control on <paramref name="node"/>, or 0 without one.</summary>
    internal static float WidthOf(Transform? node)
    {
        var c = node?.SceneObject.GetComponent<Control>();
        return c is null ? 0f : c.get_size(true).X;
    }
}
