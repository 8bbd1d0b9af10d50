using System.Globalization;

namespace Marbloom.Play;

/// <summary>The command line: --statue ID, --taps N, --data DIR.</summary>
internal sealed record PlayOptions(string? Statue, int? Taps, string DataDirectory)
{
    public const string Usage = "usage: play [--statue ID] [--taps N] [--data DIR]";

    public static PlayOptions Parse(string[] args)
    {
        string? statue = null, data = null;
        int? taps = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--statue": statue = Value(); break;
                case "--data": data = Value(); break;
                case "--taps":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--taps needs a positive number, not '{text}'");
                    taps = n;
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return new PlayOptions(statue, taps, data ?? Path.Combine(Environment.CurrentDirectory, "data"));
    }
}
