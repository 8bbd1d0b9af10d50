using Platform.Engine;

namespace Marbloom.Play;

/// <summary>
/// A run's hold on its data folder: a lock file in it, open without sharing for the run's life. The system takes the
/// lock away with the process, so a run that was killed leaves the folder free; the file itself stays, empty.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file, in the data folder itself, where none of the app's readers look.</summary>
    internal const string FileName = ".run-lock";

    readonly FileStream _held;
    readonly string _path;
    string? _lost;

    DataFolderLock(FileStream held, string path)
    {
        _held = held;
        _path = path;
    }

    /// <summary>
    /// Why the run no longer holds its folder, or null while the held file is still the one at the folder's lock path: the
    /// lock is on the file, so a folder moved away (or a lock file removed) leaves the name free for another run. Once
    /// lost it stays lost.
    /// </summary>
    public string? Lost()
    {
        if (_lost is null && !FileEntry.IsAt(_held.SafeFileHandle, _path))
            _lost = $"the data folder's lock file '{_path}' is no longer the one this run holds (the folder was moved or the file removed)";
        return _lost;
    }

    /// <summary>
    /// Takes the folder's lock, making the folder when it is missing. Null when it cannot be taken: then
    /// <paramref name="inUse"/> says another holder has it, else <paramref name="problem"/> says why the file could not be taken ("is not a file (…)", "cannot be opened (…)").
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse, out string? problem)
    {
        inUse = false;
        problem = null;
        try
        {
            AppFolders.CreateFolder(folder);
            var path = Path.Combine(folder, FileName);
            // Only a plain file of the folder's own: a pipe would wait for a writer, and a link would lock, or create,
            // a file elsewhere. Not shared: the open takes an exclusive advisory lock on the file, or fails at once.
            return new DataFolderLock(OwnedFile.Open(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None), path);
        }
        catch (NotAPlainFileException e)
        {
            problem = $"is not a file ({FileEntry.Describe(e.Kind)} is there)";
            return null;
        }
        catch (IOException e) when (e.GetType() == typeof(IOException) && IsHeldElsewhere(e))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot be opened ({e.Message.ReplaceLineEndings(" ")})";
            return null;
        }
    }

    /// <summary>The refusal of a lock another open of the file holds: the would-block error here, a sharing or lock violation elsewhere.</summary>
    static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x20 or 0x21 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _held.Dispose();
}
