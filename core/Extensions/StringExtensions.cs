using System.Globalization;
using System.Security.Cryptography;
using System.Text;

public static class StringExtensions
{
    /// <summary>SHA-256 of the UTF-8 bytes as 64 lower-case hex digits.</summary>
    public static string Sha256Hash(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>
    /// Whether the text converts to a 32-bit integer under the current culture (white space and a leading
    /// sign allowed). Null converts to 0 and so counts as numeric.
    /// </summary>
    public static bool IsNumeric(this string? value) =>
        value is null || int.TryParse(value, NumberStyles.Integer, CultureInfo.CurrentCulture, out _);
}
