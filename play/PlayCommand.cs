namespace Marbloom.Play;

/// <summary>The command: options, the data folder's check, then the session; the exit code says how it went.</summary>
internal static class PlayCommand
{
    /// <summary>Exit code of a command line that cannot run (the usage's convention).</summary>
    public const int UsageError = 64;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // The command line's values and everything the app says reach the terminal escaped.
        output = TerminalWriter.Over(output);
        errors = TerminalWriter.Over(errors);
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
        // One full path from here on: the lock, the check, the app's folders and the closing lines all name the same folder.
        string folder;
        try { folder = FullPathOf(options.DataDirectory); }
        catch (IOException e)
        {
            // A relative path is read from the current folder, which can be removed under the shell.
            errors.WriteLine($"play: cannot use the data folder '{options.DataDirectory}': the current folder it is taken from is not there ({Reason(e)})");
            return UsageError;
        }
        options = options with { DataDirectory = folder };
        bool inUse = false;
        string? lockProblem = null;
        // The lock comes first: a folder another run holds is left exactly as that run has it.
        using var held = NotAFolder(folder) is not null ? null : DataFolderLock.TryTake(folder, out inUse, out lockProblem);
        if (inUse)
        {
            errors.WriteLine($"play: {InUse} ('{folder}')");
            return UsageError;
        }
        // A folder whose lock cannot be taken is not the run's: nothing is made in it.
        if (held is null && lockProblem is not null && Directory.Exists(folder))
        {
            errors.WriteLine($"play: cannot use the data folder '{folder}': its lock file '{DataFolderLock.FileName}' {lockProblem}");
            return UsageError;
        }
        if (DataFolderProblem(folder) is { } problem)
        {
            errors.WriteLine($"play: cannot use the data folder '{folder}': {problem}");
            return UsageError;
        }
        if (held is null)
        {
            errors.WriteLine($"play: cannot use the data folder '{folder}': its lock file '{DataFolderLock.FileName}' {lockProblem}");
            return UsageError;
        }
        return new PlaySession(options, output, held.Lost).Run();
    }

    /// <summary>
    /// The folder a typed path names, as one full path. ".." is the system's where the folder before it is there (through
    /// a link it leads to the parent of the link's target, not back to the link's folder) and by text where it is not;
    /// every other part stays as typed, so a path reached through a link still goes through it.
    /// </summary>
    internal static string FullPathOf(string typed)
    {
        var path = Path.IsPathRooted(typed) ? typed : Path.Combine(Environment.CurrentDirectory, typed);
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        var full = "/";
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            full = part switch
            {
                "." => full,
                ".." => (Directory.Exists(full) ? RealPath(Path.Combine(full, "..")) : null) ?? Path.GetDirectoryName(full) ?? full,
                _ => Path.Combine(full, part),
            };
        return full;
    }

    /// <summary>The system's full path of a folder that is there, with every link and ".." read through; null when it cannot say.</summary>
    static string? RealPath(string path)
    {
        var found = realpath(path, IntPtr.Zero);
        if (found == IntPtr.Zero) return null;
        try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(found); }
        finally { free(found); }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern void free(IntPtr pointer);

    /// <summary>Why a run ends when another run holds its data folder.</summary>
    internal const string InUse = "the data folder is in use by another run";

    /// <summary>
    /// The folders the app writes under the data folder: those <see cref="Platform.Engine.AppFolders.UseRoot"/> puts
    /// there, and the two the figures are saved in. One that cannot be written would only show once the app runs.
    /// </summary>
    internal static readonly string[] WrittenFolders =
    [
        "persistent", Path.Combine("persistent", "WorkItems"), Path.Combine("persistent", SplintaGameEngine.ProgressImagesFolder),
        "cache", "external",
    ];

    /// <summary>Why the folder, or one the app writes below it, cannot be made or written; null when a file can be written in each.</summary>
    internal static string? DataFolderProblem(string folder)
    {
        if (FolderProblem(folder, "") is { } problem) return "it " + problem;
        foreach (var sub in WrittenFolders)
            if (FolderProblem(Path.Combine(folder, sub), sub) is { } below) return $"its folder '{sub}' {below}";
        return null;
    }

    static string? FolderProblem(string folder, string sub)
    {
        if (NotAFolder(folder) is { } what) return what;
        try { Platform.Engine.AppFolders.CreateFolder(folder); }
        catch (Exception e) when (IsFileError(e)) { return "cannot be created (" + Reason(e) + ")"; }
        var probe = Path.Combine(folder, ProbeFileName(sub));
        bool created = false;
        try
        {
            // A fresh name of the check's own, created exclusively: nothing standing anywhere is made way for, a link is
            // not followed, a pipe not waited on. Bytes, flushed: a full disk still makes empty files.
            using (var stream = Platform.Engine.OwnedFile.CreateNew(probe))
            {
                created = true;
                stream.Write(ProbeBytes);
                stream.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            RemoveStaleProbes(folder);
            return null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            if (created) try { File.Delete(probe); } catch (Exception gone) when (IsFileError(gone)) { }
            return "cannot be written (" + Reason(e) + ")";
        }
    }

    /// <summary>
    /// The longest paths the app writes below the data folder: a figure's progress image and work item, named by a
    /// 36-character identifier, and the copy kept aside of a stored figure it cannot resume (numbered up to two digits:
    /// more copies of one figure within one second would take as many launches), each through its writer's temporary name.
    /// </summary>
    static readonly string[] LongestWritten =
    [
        Path.Combine("persistent", SplintaGameEngine.ProgressImagesFolder, new string('0', 36) + ".png"),
        Path.Combine("persistent", "WorkItems", new string('0', 36) + ".json"),
        Path.Combine("persistent", "WorkItems", Kelm.Shardwell.Data.LocalCatalogLoader.KeptAsideName(new string('0', 36) + ".json", DateTime.MaxValue, 99)),
    ];

    /// <summary>
    /// A fresh name for the check in the folder <paramref name="sub"/> below the data folder, as long as the longest name
    /// the app writes there and making a path as long as the longest it writes anywhere below: a data folder whose
    /// longest save would pass the system's limits fails the check instead.
    /// </summary>
    static string ProbeFileName(string sub)
    {
        int adds = Platform.Engine.AtomicFile.TemporaryNameAdds;
        int length = LongestWritten.Max(p => p.Length) + adds - (sub.Length == 0 ? 0 : sub.Length + 1);
        foreach (var written in LongestWritten)
            if (Path.GetDirectoryName(written) == sub) length = Math.Max(length, Path.GetFileName(written).Length + adds);
        var fresh = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(length));
        return ProbeName + "." + fresh[..(length - ProbeName.Length - 1)];
    }

    /// <summary>
    /// Deletes the plain files of the folder at the check's fresh names that were last written before this process started:
    /// those of checks killed before their removal. A newer one may be another check's, in progress, and stays; so do
    /// links, folders and every other name.
    /// </summary>
    static void RemoveStaleProbes(string folder)
    {
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, ProbeName + ".*"))
            {
                var name = Path.GetFileName(entry.AsSpan());
                if (!name.StartsWith(ProbeName + ".", StringComparison.Ordinal) || name[(ProbeName.Length + 1)..] is var fresh
                    && (fresh.Length < 16 || !Platform.Engine.AtomicFile.IsFreshDigits(fresh))) continue;
                try
                {
                    if (Platform.Engine.AtomicFile.LeftByEarlierProcess(entry)) File.Delete(entry);
                }
                catch (Exception e) when (IsFileError(e)) { }
            }
        }
        // A folder that cannot be listed keeps what it holds; the check itself passed.
        catch (Exception e) when (IsFileError(e)) { }
    }


    /// <summary>What stands where a folder goes, when it is no folder (a link to one is one): a file, or what else is there.</summary>
    static string? NotAFolder(string folder)
    {
        if (Directory.Exists(folder)) return null;
        var kind = Platform.Engine.FileEntry.KindAt(folder);
        return kind switch
        {
            Platform.Engine.EntryKind.Missing => null,
            Platform.Engine.EntryKind.File => "is a file",
            _ => $"is not a folder ({Platform.Engine.FileEntry.Describe(kind)} is there)",
        };
    }

    /// <summary>The beginning of the name of the file each written folder's check writes and deletes (the whole name an earlier version used).</summary>
    internal const string ProbeName = ".write-check";
    static readonly byte[] ProbeBytes = "write check\n"u8.ToArray();

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    static string Reason(Exception e) => e.Message.ReplaceLineEndings(" ");
}
