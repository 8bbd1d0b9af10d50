using System.Text.RegularExpressions;

public static partial class Utils
{
    static readonly Dictionary<char, string> greeks = new()
    {
        ['\u03B1'] = "Alpha", ['\u03B2'] = "Beta", ['\u03B3'] = "Gamma", ['\u03B4'] = "Delta", ['\u03B5'] = "Epsilon",
        ['\u03B6'] = "Zeta", ['\u03B7'] = "Eta", ['\u03B8'] = "Theta", ['\u03B9'] = "Iota", ['\u03BA'] = "Kappa",
        ['\u03BB'] = "Lambda", ['\u03BC'] = "Mu", ['\u03BD'] = "Nu", ['\u03BE'] = "Xi", ['\u03BF'] = "Omicron",
        ['\u03C0'] = "Pi", ['\u03C1'] = "Rho", ['\u03C3'] = "Sigma", ['\u03C4'] = "Tau", ['\u03C5'] = "Upsilon",
        ['\u03C6'] = "Phi", ['\u03C7'] = "Chi", ['\u03C8'] = "Psi", ['\u03C9'] = "Omega",
    };

    static readonly Dictionary<char, string> digits = new()
    {
        ['\u00B9'] = "1", ['\u00B2'] = "2", ['\u00B3'] = "3", ['\u2074'] = "4", ['\u2075'] = "5",
        ['\u2076'] = "6", ['\u2077'] = "7", ['\u2078'] = "8", ['\u2079'] = "9",
    };

    /// <summary>Lower-case Greek letters α to ω, final sigma included.</summary>
    public static bool IsGreek(char c) => c >= '\u03B1' && c <= '\u03C9';

    public static bool IsSuperscript(char c) => c is '\u00B2' or '\u00B3' or '\u00B9' || c >= '\u2074' && c <= '\u2079';

    /// <summary>
    /// A leading Greek letter becomes its name from the table "name" and a superscript digit in second place becomes
    /// the plain digit: "α² Cen" gives the localized "Alpha" followed by "2 Cen".
    /// </summary>
    public static string LocalizeGreekAndSuperscore(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        string? greek = greeks.TryGetValue(text[0], out var name) ? Localization.Localize(name, "name") : null;
        string? digit = text.Length > 1 && digits.TryGetValue(text[1], out var d) ? d : null;
        if (greek is null && digit is null) return text;
        if (digit is null) return greek + text[1..];
        return (greek ?? text[..1]) + digit + text[2..];
    }

    /// <summary>
    /// Case-insensitive test whether <paramref name="search"/> occurs at the start of the text or after white
    /// space. The search text is matched literally, and a pathological input gives false instead of hanging.
    /// </summary>
    public static bool SearchFunction(string text, string search)
    {
        try
        {
            return Regex.IsMatch(text, @"(^|\s)" + Regex.Escape(search), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
                TimeSpan.FromMilliseconds(200));
        }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
