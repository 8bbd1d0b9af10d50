using System.Globalization;

namespace Kelm.Service;

/// <summary>Conversions of values of the JSON dictionary model to the types configuration callers ask for, in the invariant culture.</summary>
internal static class ConfigValue
{
    /// <summary>
    /// bool from a boolean, a number (non-zero is true) or "true"/"false" in any case; int from an integer in
    /// range, a real rounded half to even, or integer text; string from text, a number or a boolean; a list of
    /// dictionaries from a list whose elements are all objects; object from any value, as it is in the document
    /// (lists and dictionaries as deep copies, so callers cannot change the document).
    /// </summary>
    /// <exception cref="InvalidCastException">The value does not convert to <typeparamref name="T"/>.</exception>
    internal static T? Convert<T>(object? value)
    {
        if (value is null) return default;
        var target = typeof(T);
        object? converted =
            target == typeof(bool) ? ToBool(value) :
            target == typeof(int) ? ToInt(value) :
            target == typeof(string) ? ToText(value) :
            target == typeof(object) ? Copy(value) :
            target.IsAssignableFrom(typeof(List<Dictionary<string, object?>>)) ? ToObjectList(value) :
            null;
        if (converted is null) throw Failure(value, target);
        return (T)converted;
    }

    static object? ToBool(object value) => value switch
    {
        bool b => b,
        long l => l != 0,
        double d => d != 0,
        string s when bool.TryParse(s, out var b) => b,
        _ => null,
    };

    static object? ToInt(object value)
    {
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
            case double d:
                var rounded = Math.Round(d, MidpointRounding.ToEven);
                return rounded is >= int.MinValue and <= int.MaxValue ? (int)rounded : null;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i): return i;
            default: return null;
        }
    }

    static object? ToText(object value) => value switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => null,
    };

    static object? ToObjectList(object value)
    {
        if (value is not List<object?> items) return null;
        var list = new List<Dictionary<string, object?>>(items.Count);
        foreach (var item in items)
        {
            if (item is not Dictionary<string, object?> entry) return null;
            list.Add((Dictionary<string, object?>)Copy(entry)!);
        }
        return list;
    }

    static object? Copy(object? value) => value switch
    {
        Dictionary<string, object?> d => d.ToDictionary(p => p.Key, p => Copy(p.Value), StringComparer.Ordinal),
        List<object?> l => l.Select(Copy).ToList(),
        _ => value,
    };

    /// <summary>A finite real number from a number, a boolean or invariant numeric text.</summary>
    internal static bool TryReal(object? value, out double real)
    {
        real = value switch
        {
            long l => l,
            double d => d,
            bool b => b ? 1 : 0,
            string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => double.NaN,
        };
        return double.IsFinite(real);
    }

    /// <summary>The value as a log shows it.</summary>
    internal static string Text(object? value) => value switch
    {
        null => "null",
        string s => s,
        Dictionary<string, object?> or List<object?> => Platform.Engine.Json.Serialize(value),
        _ => System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static InvalidCastException Failure(object value, Type target) =>
        new("Can't convert " + NativeLog.ForLog(Text(value)) + " to " + target.Name);
}
