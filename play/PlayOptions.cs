/*
 * Turns the command line's arguments into one record of settings. Parse walks the array once, and
 * its local function Value takes the argument after an option by moving the shared index on. Bad
 * input is thrown as an ArgumentException, which PlayCommand.Run prints together with Usage.
 */
using System.Globalization;

namespace Marbloom.Play;

/// <summary>The command line: --statue ID, --taps N, --data DIR, --server URL, --fast; --help (-h) asks for the usage alone.</summary>
internal sealed record PlayOptions(string? Statue, int? Taps, string DataDirectory, Uri? Server = null, bool Fast = false, bool Help = false)
{
    public const string Usage = "usage: play [--statue ID] [--taps N] [--data DIR] [--server URL] [--fast] [--help]";

    public static PlayOptions Parse(string[] args)
    {
        string? statue = null, data = null;
        Uri? server = null;
        int? taps = null;
        bool fast = false;
        // Value advances i only on success, so its errors still name the option. It refuses only a
        // leading double dash: "--taps -5" gets past it and fails as a number.
        for (int i = 0; i < args.Length; i++)
        {
            // An option is never a value: "--data --fast" is a forgotten folder, not one named "--fast".
            string Value() =>
                i + 1 >= args.Length ? throw new ArgumentException($"{args[i]} needs a value")
                : args[i + 1].StartsWith("--", StringComparison.Ordinal) ? throw new ArgumentException($"{args[i]} needs a value, not the option '{args[i + 1]}'")
                : args[++i];
            switch (args[i])
            {
                case "--statue": statue = Value(); break;
                case "--data": data = Value(); break;
                case "--fast": fast = true; break;
                // Returns at once, so arguments after it are not checked, though a bad one before
                // it has already thrown.
                case "--help" or "-h": return new PlayOptions(null, null, "", Help: true);
                case "--server":
                    var address = Value();
                    // The host only: the catalog, bundle and configuration paths are the game's own.
                    if (!Uri.TryCreate(address, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https") ||
                        server.AbsolutePath != "/" || server.Query.Length > 0 || server.Fragment.Length > 0 || address.Contains('#') || server.UserInfo.Length > 0)
                        throw new ArgumentException($"--server needs an http or https address with no path, query or fragment, not '{address}'");
                    break;
                case "--taps":
                    var text = Value();
                    // NumberStyles.None takes digits alone, so a sign, space or separator fails. A
                    // failed 2147483648 is all digits and not zero, so it gets the size message; 0
                    // and 000 get the other one.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException(text.Length > 0 && text.All(char.IsAsciiDigit) && text.TrimStart('0').Length > 0
                            ? $"--taps needs a number no larger than {int.MaxValue}, not '{text}'"
                            : $"--taps needs a positive number, not '{text}'");
                    taps = n;
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return new PlayOptions(statue, taps, data ?? Path.Combine(Environment.CurrentDirectory, "data"), server, fast);
    }
}
