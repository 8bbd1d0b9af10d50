using System.Globalization;

namespace Kelm.Service;

/// <summary>Reading of rule members of the configuration's dictionary model (long, double, text), in the invariant culture.</summary>
internal static class RuleValue
{
    /// <summary>A finite float from a number or invariant numeric text; a number beyond the float range does not convert.</summary>
    internal static bool TryFloat(object? value, out float result)
    {
        double real = value switch
        {
            long l => l,
            double d => d,
            string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => double.NaN,
        };
        result = (float)real;
        return float.IsFinite(result);
    }

    /// <summary>Text from text or a number; null for anything else.</summary>
    internal static string? Text(object? value) => value switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => null,
    };
}
