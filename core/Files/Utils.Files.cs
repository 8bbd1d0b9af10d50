using Platform.Engine;
using System.Text;

/// <summary>
/// The framework's static toolbox. Plain file operations let exceptions through; those ending in "Safe"
/// answer null or false instead. Writes go to a temporary file of a fresh name beside the target first and are renamed over
/// it, so a write that fails or is cut short leaves the previous file intact.
/// </summary>
public static partial class Utils
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // Whole reads go through the capped reader, so a device or a pipe at the path is refused rather than read without end.
    public static string ReadAllText(string path) => CappedRead.ReadFileText(path, Array.MaxLength, TooLarge);

    public static string ReadAllText(string path, Encoding encoding) => CappedRead.ReadFileText(path, Array.MaxLength, TooLarge, encoding);

    public static string? ReadAllTextSafe(string path)
    {
        try { return ReadAllText(path); }
        catch (Exception) { return null; }
    }

    public static string? ReadAllTextSafe(string path, Encoding encoding)
    {
        try { return ReadAllText(path, encoding); }
        catch (Exception) { return null; }
    }

    public static byte[] ReadAllBytes(string path) => CappedRead.ReadFile(path, Array.MaxLength, TooLarge);

    static Exception TooLarge() => new IOException("the file is too large to read whole");

    public static byte[]? ReadAllBytesSafe(string path)
    {
        try { return ReadAllBytes(path); }
        catch (Exception) { return null; }
    }

    /// <summary>Writes the text as UTF-8 without byte-order mark, replacing the file atomically.</summary>
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8NoBom.GetBytes(contents));

    /// <summary>As <see cref="WriteAllText(string, string)"/>; false when the write failed, which is a warning naming the file and why.</summary>
    public static bool WriteAllTextSafe(string path, string contents) => WrittenFiles.Answer(path, TryWrite(() => WriteAllText(path, contents), path));

    /// <summary>Writes the bytes to a fresh temporary file beside the target, flushes them to disk, then renames over the target.</summary>
    /// <param name="createFolder">Whether a missing folder is made first; without it the write fails as the file system fails.</param>
    public static void WriteAllBytes(string path, byte[] bytes, bool createFolder = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        AtomicFile.WriteAllBytes(path, bytes, createFolder);
    }

    /// <summary>As <see cref="WriteAllBytes"/>; false when the write failed, which is a warning naming the file and why.</summary>
    public static bool WriteAllBytesSafe(string path, byte[] bytes, bool createFolder = false) =>
        WrittenFiles.Answer(path, TryWrite(() => WriteAllBytes(path, bytes, createFolder), path));

    static bool TryWrite(Action write, string path)
    {
        try { write(); return true; }
        catch (Exception e) { return NotWritten(path, e); }
    }

    // Callers may ignore the result; the log still says what was not saved, once for failures alike.
    static bool NotWritten(string? path, Exception e)
    {
        if (path is null || WrittenFiles.TakeWarning(path)) Log.Warning($"File '{path}' was not saved: {e.Message}");
        return false;
    }

    /// <summary>
    /// True when nothing is at the path afterwards, also when there was nothing to delete; a file, a link (never what it
    /// leads to) or a pipe is deleted, a folder is left and answers false. Once the app's folders are no longer the run's
    /// to write, nothing is deleted and the answer is false.
    /// </summary>
    public static bool DeleteFileSafe(string? path)
    {
        if (string.IsNullOrEmpty(path)) return true;
        try
        {
            var kind = FileEntry.KindAt(path);
            if (kind is EntryKind.Folder || kind is not EntryKind.Missing && AppFolders.HoldLost() is not null) return false;
            if (kind is not EntryKind.Missing) File.Delete(path);
            WrittenFiles.Removed(path);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Makes room for a file the app writes at <paramref name="path"/>, a name that is the app's own, as the writer's
    /// rename meets what stands there: a link (never what it leads to), a pipe, a device or a socket, an entry that holds
    /// nothing, is removed, with a warning; a folder is left as it is with all it holds and answers false, with a
    /// warning; so does an entry that cannot be removed, and (removing nothing) anything once the app's folders are no
    /// longer the run's to write. A plain file is left for the writer to replace.
    /// </summary>
    public static bool MakeWayForFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = FileEntry.KindAt(path);
        if (kind is EntryKind.Missing or EntryKind.File) return true;
        var what = $"File '{path}' is {FileEntry.Describe(kind)}, in the way of a file the app writes there";
        if (kind is EntryKind.Folder)
        {
            Log.Warning(what + "; it is left as it is");
            return false;
        }
        try
        {
            if (AppFolders.HoldLost() is { } lost) throw new IOException(lost);
            // The entry alone: an unlink never follows a link, and fails on a folder that came in its place.
            File.Delete(path);
            Log.Warning($"File '{path}' was {FileEntry.Describe(kind)}, in the way of a file the app writes there; it is removed");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what}, and cannot be removed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Moves the file over <paramref name="dstPath"/> (creating its folder) in one rename; when the move
    /// fails the old destination is left in place.
    /// </summary>
    public static bool MoveFileSafe(string srcPath, string dstPath)
    {
        try
        {
            if (AppFolders.HoldLost() is { } lost) throw new IOException(lost);
            var folder = Path.GetDirectoryName(dstPath);
            if (!string.IsNullOrEmpty(folder)) AppFolders.CreateFolder(folder);
            File.Move(srcPath, dstPath, overwrite: true);
            WrittenFiles.Moved(srcPath, dstPath);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Does nothing on this platform.</summary>
    public static void SetNoBackupFlag(string dstPath) { }

    /// <summary>Does nothing on this platform.</summary>
    public static void PostNativeNotification(string name) { }

    public static string GetParentDirectory(string path, int parentCount)
    {
        for (int i = 0; i < parentCount && !string.IsNullOrEmpty(path); i++)
            path = Path.GetDirectoryName(path) ?? "";
        return path;
    }

    /// <summary>
    /// The folder's files matching the wildcard, then those of each subfolder, recursively; a link to a folder is not
    /// descended into (a loop back would list every file again and again).
    /// </summary>
    public static string[] GetAllFiles(string targetDirectory, string template)
    {
        var files = new List<string>(Directory.GetFiles(targetDirectory, template));
        foreach (var sub in Subfolders(new DirectoryInfo(targetDirectory))) files.AddRange(GetAllFiles(sub.FullName, template));
        return files.ToArray();
    }

    /// <summary>
    /// Copies the folder's plain files, and with <paramref name="copySubDirs"/> its subfolders (never through a folder
    /// link), into <paramref name="destDirName"/>; a destination inside the source (or the source itself) is refused with an
    /// <see cref="ArgumentException"/> before anything is made. The whole tree is listed before anything is made, so a
    /// destination inside it reached through a link is not copied into itself. A link, pipe or device in the source is
    /// left out, and one at a copy's name (a file's or a subfolder's) is not written through: the copy fails there (<see cref="NotAPlainFileException"/>).
    /// </summary>
    public static void DirectoryCopy(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
            throw new DirectoryNotFoundException("Source directory does not exist or could not be found: " + sourceDirName);
        var from = Path.TrimEndingDirectorySeparator(source.FullName) + Path.DirectorySeparatorChar;
        var to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destDirName)) + Path.DirectorySeparatorChar;
        if (to.StartsWith(from, StringComparison.Ordinal))
            throw new ArgumentException($"The destination '{destDirName}' is inside the source '{sourceDirName}'", nameof(destDirName));
        var folders = new List<(DirectoryInfo From, string To, FileInfo[] Files)>();
        var pending = new Stack<(DirectoryInfo From, string To)>();
        pending.Push((source, destDirName));
        while (pending.Count > 0)
        {
            var (folder, copy) = pending.Pop();
            folders.Add((folder, copy, folder.GetFiles()));
            if (!copySubDirs) continue;
            var subs = Subfolders(folder);
            for (int i = subs.Length - 1; i >= 0; i--) pending.Push((subs[i], Path.Combine(copy, subs[i].Name)));
        }
        for (int i = 0; i < folders.Count; i++)
        {
            var (_, copy, files) = folders[i];
            Directory.CreateDirectory(copy);
            // A subfolder's copy is written into the folder at its name, never through a link there to one elsewhere.
            if (i > 0 && FileEntry.KindAt(copy) is var kind and not EntryKind.Folder) throw new NotAPlainFileException(copy, kind);
            foreach (var file in files)
                if (FileEntry.KindAt(file.FullName) is EntryKind.File) CopyFile(file.FullName, Path.Combine(copy, file.Name));
        }
    }

    // Neither end is followed through a link or waited on; a plain file at the copy's name is replaced.
    static void CopyFile(string from, string to)
    {
        using var source = OwnedFile.Open(from, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var copy = OwnedFile.Open(to, FileMode.Create, FileAccess.Write, FileShare.None);
        source.CopyTo(copy);
    }

    static DirectoryInfo[] Subfolders(DirectoryInfo folder) => folder.GetDirectories().Where(sub => sub.LinkTarget is null).ToArray();

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
