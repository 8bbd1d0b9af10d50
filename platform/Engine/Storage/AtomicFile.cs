using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// Writes a file through "&lt;path&gt;.tmp" and a rename, so a failed or interrupted write never destroys the previous copy.
/// A process killed between the two leaves its temporary file behind: the first write into a folder in each process
/// removes the ones there of its own names that were last written before this process started.
/// </summary>
public static class AtomicFile
{
    const string TemporarySuffix = ".tmp";

    static readonly ConcurrentDictionary<string, bool> SweptFolders = new(StringComparer.Ordinal);
    // A fixed few locks, each for the files whose names hash to it: none is kept per file written.
    static readonly object[] Writers = [.. Enumerable.Range(0, 64).Select(_ => new object())];
    static readonly DateTime ProcessStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <param name="createFolder">Whether a missing parent folder is made; without it the write fails as the file system fails.</param>
    /// <remarks>Every outcome is recorded in <see cref="WrittenFiles"/>, so the run can tell later whether the file is on disk as written.</remarks>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool createFolder = true)
    {
        var full = Path.GetFullPath(path);
        var tmp = full + TemporarySuffix;
        try
        {
            // A run that no longer holds its folders saves nothing more into them.
            if (AppFolders.HoldLost() is { } lost) throw new IOException(lost);
            var dir = Path.GetDirectoryName(full);
            if (createFolder && !string.IsNullOrEmpty(dir)) AppFolders.CreateFolder(dir);
            if (!string.IsNullOrEmpty(dir)) RemoveStaleTemporaries(dir, full);
            // Writes of one file share its temporary name: they go one at a time, or one would clear or move another's.
            // The lock goes by the file's name alone, its case folded: a path through a folder link or spelt otherwise
            // still names that file and must meet the same lock; files of one name in other folders only wait more.
            lock (Writers[(uint)StringComparer.OrdinalIgnoreCase.GetHashCode(Path.GetFileName(full)) % (uint)Writers.Length])
            try
            {
                // The temporary name is the writer's own: whatever stands there (a left file, a folder, a link, a pipe)
                // goes, the link alone. The exclusive create then follows no link and opens no pipe, so whatever comes
                // there in between fails this write instead of being written through.
                if (OwnedFile.Clear(tmp) is not (EntryKind.Missing or EntryKind.File) and var kind)
                    Log.Warning($"File '{tmp}' was {FileEntry.Describe(kind)}, in the way of a file the app writes there; it is removed");
                Opening?.Invoke(tmp);
                using (var stream = OwnedFile.CreateNew(tmp))
                {
                    Writing?.Invoke(tmp);
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(tmp, full, overwrite: true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
        catch (Exception e)
        {
            WrittenFiles.Failed(full, e.Message);
            throw;
        }
        WrittenFiles.Succeeded(full, bytes);
    }

    /// <summary>Called with the temporary name once the way is made, before the file is created there: a test's moment to stand something in the way.</summary>
    internal static event Action<string>? Opening;

    /// <summary>Called with the temporary name once it is created, before the bytes are written: a test's moment to hold a save halfway.</summary>
    internal static event Action<string>? Writing;

    public static void WriteAllText(string path, string text, bool createFolder = true) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), createFolder);

    /// <summary>
    /// Deletes the "&lt;name&gt;.tmp" files of the folder older than this process, once per folder and process, each only
    /// when it is a plain file and its name is one this writer writes there: that of a file of the kind being written (its
    /// extension, as a figure's work items share theirs) standing beside it. A newer one may be a write in progress (of
    /// this process or another) and stays; so do links, folders and every other name ("mine.tmp" beside a "mine" of
    /// someone else's). A folder reached through a link is not swept: it may be anyone's. The file being written clears
    /// its own temporary name at every write.
    /// </summary>
    static void RemoveStaleTemporaries(string dir, string writing)
    {
        if (!SweptFolders.TryAdd(dir, true)) return;
        try
        {
            if (ThroughLink(dir)) return;
            foreach (var file in Directory.EnumerateFiles(dir, "*" + TemporarySuffix))
            {
                if (!file.EndsWith(TemporarySuffix, StringComparison.Ordinal) || Path.GetFileName(file).Length == TemporarySuffix.Length) continue;
                var name = file[..^TemporarySuffix.Length];
                if (name == writing || !IsOfKind(name, writing) || FileEntry.KindAt(name) is not EntryKind.File) continue;
                try { if (FileEntry.KindAt(file) is EntryKind.File && File.GetLastWriteTimeUtc(file) < ProcessStartUtc) File.Delete(file); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        // The folder may be missing (the write then fails on its own) or unreadable; the write goes on either way.
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Whether <paramref name="name"/> is a file of the kind of <paramref name="writing"/>: both with one extension, and one that is not the writer's own.</summary>
    static bool IsOfKind(string name, string writing)
    {
        var extension = Path.GetExtension(writing);
        return extension.Length > 1 && extension != TemporarySuffix && Path.GetExtension(name) == extension;
    }

    /// <summary>Whether the folder or one above it is a link.</summary>
    static bool ThroughLink(string dir)
    {
        for (var folder = new DirectoryInfo(dir); folder is not null; folder = folder.Parent)
            if (folder.LinkTarget is not null) return true;
        return false;
    }
}
