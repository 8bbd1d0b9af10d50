using System.Diagnostics;

namespace TestKit;

/// <summary>
/// Seeds drawn from the commit under test, beside each table's fixed ones: every change meets seeds no one tuned to,
/// and the same commit draws the same seeds, so a failure replays. Without git (or outside a repository) none are
/// drawn and the fixed seeds run alone.
/// </summary>
public static class FreshSeeds
{
    static readonly Lazy<string?> Head = new(ReadHead);

    /// <summary>The commit the seeds are drawn from, or null when none could be read.</summary>
    public static string? Commit => Head.Value;

    /// <summary>
    /// <paramref name="count"/> seeds for <paramref name="table"/>, each in [<paramref name="from"/>,
    /// <paramref name="to"/>) and apart from each other; none without a commit.
    /// </summary>
    public static int[] Draw(string table, int count, int from = 10_000, int to = 1_000_000)
    {
        if (Commit is not { } commit || count <= 0) return [];
        var random = new Random(Mix(commit + " " + table));
        var seeds = new List<int>();
        while (seeds.Count < Math.Min(count, to - from))
            if (random.Next(from, to) is var seed && !seeds.Contains(seed)) seeds.Add(seed);
        return [.. seeds];
    }

    /// <summary>The one seed of <paramref name="table"/>, or null without a commit.</summary>
    public static int? One(string table) => Draw(table, 1) is [var seed] ? seed : null;

    static string? ReadHead()
    {
        try
        {
            using var git = Process.Start(new ProcessStartInfo("git", "rev-parse HEAD")
            {
                WorkingDirectory = AppContext.BaseDirectory,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (git is null) return null;
            var output = git.StandardOutput.ReadToEnd().Trim();
            git.StandardError.ReadToEnd();
            if (!git.WaitForExit(10_000)) { git.Kill(); return null; }
            return git.ExitCode == 0 && output.Length >= 7 && output.All(char.IsAsciiHexDigit) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    // Stable across processes, unlike string hash codes.
    static int Mix(string text)
    {
        uint h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        h ^= h >> 15;
        return (int)(h & 0x7fffffff);
    }
}
