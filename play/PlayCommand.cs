namespace Marbloom.Play;

/// <summary>The command: options, the data folder's check, then the session; the exit code says how it went.</summary>
internal static class PlayCommand
{
    /// <summary>Exit code of a command line that cannot run (the usage's convention).</summary>
    public const int UsageError = 64;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        PlayOptions options;
        try { options = PlayOptions.Parse(args); }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(PlayOptions.Usage);
            return UsageError;
        }
        if (options.Help)
        {
            output.WriteLine(PlayOptions.Usage);
            return 0;
        }
        if (DataFolderProblem(options.DataDirectory) is { } problem)
        {
            errors.WriteLine($"play: cannot use the data folder '{options.DataDirectory}': {problem}");
            return UsageError;
        }
        return new PlaySession(options, output).Run();
    }

    /// <summary>Why the folder cannot be made or written, or null when a file can be written in it.</summary>
    internal static string? DataFolderProblem(string folder)
    {
        if (File.Exists(folder)) return "it is a file";
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (IsFileError(e)) { return "it cannot be created (" + Reason(e) + ")"; }
        try
        {
            var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (IsFileError(e)) { return "it cannot be written (" + Reason(e) + ")"; }
    }

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    static string Reason(Exception e) => e.Message.ReplaceLineEndings(" ");
}
