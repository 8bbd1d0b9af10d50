using System.Reflection;

namespace Kelm;

/// <summary>Reads a per-app constant by holder class name and field name, with a fallback.</summary>
static class AppConstants
{
    internal static object? ReadField(string holder, string field)
    {
        var type = FindHolder(holder);
        if (type is null) return null;
        var f = type.GetField(field, BindingFlags.Public | BindingFlags.Static);
        if (f is not null) return f.GetValue(null);
        // A holder whose value comes from the build's settings exposes it as a property, read afresh each run.
        var p = type.GetProperty(field, BindingFlags.Public | BindingFlags.Static);
        return p is { CanRead: true } && p.GetIndexParameters().Length == 0 ? p.GetValue(null) : null;
    }

    internal static string ReadText(string holder, string field, string fallback) =>
        ReadField(holder, field) is string { Length: > 0 } text ? text : fallback;

    internal static bool ReadBool(string holder, string field, bool fallback) =>
        ReadField(holder, field) is bool b ? b : fallback;

    // The framework's own module first, then every other loaded one.
    static Type? FindHolder(string name) =>
        typeof(AppConstants).Assembly.GetType(name) ??
        AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(name)).FirstOrDefault(t => t is not null);
}

/// <summary>One cached text per run.</summary>
sealed class CachedConstant(string holder, string fieldName, string fallback, string suffix = "")
{
    string _value = "";

    public string Value => _value.Length > 0 ? _value : _value = AppConstants.ReadText(holder, fieldName, fallback) + suffix;

    public void Reset() => _value = "";
}
