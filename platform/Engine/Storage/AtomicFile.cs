using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// Writes a file through a temporary file of a fresh name of its own beside it ("&lt;path&gt;.&lt;16 hex digits&gt;.tmp"),
/// created exclusively, and a rename, so a failed or interrupted write never destroys the previous copy and nothing that
/// stands at, or comes to, a name of the writer's is cleared, followed or written through. A process killed between the
/// two leaves its temporary file behind: the first write of each kind into a folder in each process removes the plain
/// files there of the writer's pattern for that kind that were last written before this process started. What stands at the fixed "&lt;path&gt;.tmp"
/// an earlier version wrote through is left as it is.
/// </summary>
public static class AtomicFile
{
    const string TemporarySuffix = ".tmp";
    const int FreshDigits = 16;

    /// <summary>How many characters a write's temporary name adds to the file's own name.</summary>
    public const int TemporaryNameAdds = 1 + FreshDigits + 4;

    internal static readonly ConcurrentDictionary<string, bool> SweptFolders = new(StringComparer.Ordinal);
    // A fixed few locks, each for the files whose names hash to it: none is kept per file written.
    static readonly object[] Writers = [.. Enumerable.Range(0, 64).Select(_ => new object())];
    static readonly DateTime ProcessStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <param name="createFolder">Whether a missing parent folder is made; without it the write fails as the file system fails.</param>
    /// <remarks>Every outcome is recorded in <see cref="WrittenFiles"/>, so the run can tell later whether the file is on disk as written.</remarks>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool createFolder = true)
    {
        var full = Path.GetFullPath(path);
        var tmp = FreshTemporary(full);
        try
        {
            // A run that no longer holds its folders saves nothing more into them.
            if (AppFolders.HoldLost() is { } lost) throw new IOException(lost);
            var dir = Path.GetDirectoryName(full);
            if (createFolder && !string.IsNullOrEmpty(dir)) AppFolders.CreateFolder(dir);
            if (!string.IsNullOrEmpty(dir)) RemoveStaleTemporaries(dir, full);
            // Writes of one file go one at a time, so the outcome recorded last is that of the copy renamed there last.
            // The lock goes by the file's name alone, its case folded: a path through a folder link or spelt otherwise
            // still names that file and must meet the same lock; files of one name in other folders only wait more.
            lock (Writers[(uint)StringComparer.OrdinalIgnoreCase.GetHashCode(Path.GetFileName(full)) % (uint)Writers.Length])
            {
                bool created = false;
                try
                {
                    // Nothing is made way for: the exclusive create follows no link and opens no pipe, so whatever stands
                    // at the fresh name fails this write instead of being written through, and is left as it is.
                    Opening?.Invoke(tmp);
                    (uint, uint, ulong)? written;
                    using (var stream = OwnedFile.CreateNew(tmp))
                    {
                        created = true;
                        Writing?.Invoke(tmp);
                        stream.Write(bytes);
                        stream.Flush(flushToDisk: true);
                        written = FileEntry.InodeOf(stream.SafeFileHandle);
                    }
                    // What came to the fresh name in the writer's place fails the rename, or is renamed into place
                    // instead of the bytes written: either way the failure says what it is.
                    try { File.Move(tmp, full, overwrite: true); }
                    catch (IOException) when (OwnedFile.StandingAt(tmp) is { } standing) { throw standing; }
                    if (!FileEntry.Holds(full, written))
                        throw OwnedFile.StandingAt(full) ?? new IOException($"'{full}' is not the file written: another took the place of '{tmp}'");
                }
                catch when (created)
                {
                    // The writer's own file, unlinked: never a folder, never through a link.
                    try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                    throw;
                }
            }
        }
        catch (Exception e)
        {
            WrittenFiles.Failed(full, e.Message);
            throw;
        }
        WrittenFiles.Succeeded(full, bytes);
    }

    /// <summary>A fresh temporary name for a write of the file at the full path <paramref name="full"/>.</summary>
    public static string FreshTemporary(string full) =>
        full + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(FreshDigits / 2)) + TemporarySuffix;

    /// <summary>Whether <paramref name="temporary"/> is a name the writer writes <paramref name="path"/> through.</summary>
    public static bool IsTemporaryOf(string temporary, string path) =>
        TargetOf(temporary) is { } target && target == Path.GetFullPath(path);

    /// <summary>The file <paramref name="temporary"/> is a fresh temporary name of, or null when it is of no such pattern.</summary>
    static string? TargetOf(string temporary)
    {
        if (temporary.Length <= TemporaryNameAdds || !temporary.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return null;
        var digits = temporary.AsSpan(temporary.Length - TemporarySuffix.Length - FreshDigits, FreshDigits);
        if (temporary[^TemporaryNameAdds] != '.' || !IsFreshDigits(digits)) return null;
        var target = temporary[..^TemporaryNameAdds];
        return Path.GetFileName(target).Length > 0 ? target : null;
    }

    /// <summary><paramref name="text"/> with each fresh temporary name of <paramref name="full"/> in it told as one: two failures alike but for the write read alike.</summary>
    internal static string WithoutFreshNames(string text, string full)
    {
        var at = text.IndexOf(full + ".", StringComparison.Ordinal);
        if (at < 0) return text;
        var result = new StringBuilder(text.Length);
        int from = 0;
        for (; at >= 0; at = text.IndexOf(full + ".", from, StringComparison.Ordinal))
        {
            int end = at + full.Length + TemporaryNameAdds;
            bool fresh = end <= text.Length && TargetOf(text[at..end]) == full;
            result.Append(text, from, at - from).Append(full).Append(fresh ? TemporarySuffix : ".");
            from = fresh ? end : at + full.Length + 1;
        }
        return result.Append(text, from, text.Length - from).ToString();
    }

    static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdef");

    /// <summary>Whether <paramref name="text"/> is all lower-case hex digits, as the fresh part of a temporary name is.</summary>
    public static bool IsFreshDigits(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(HexDigits);

    /// <summary>Whether a plain file stands at <paramref name="path"/>, last written before this process started: one an earlier process left.</summary>
    public static bool LeftByEarlierProcess(string path) => FileEntry.KindAt(path) is EntryKind.File && File.GetLastWriteTimeUtc(path) < ProcessStartUtc;

    /// <summary>Called with the fresh temporary name before the file is created there: a test's moment to stand something in the way.</summary>
    internal static event Action<string>? Opening;

    /// <summary>Called with a folder each time it is listed for the stale temporaries of files without an extension: a test's count of listings.</summary>
    internal static event Action<string>? Listing;

    /// <summary>Called with the temporary name once it is created, before the bytes are written: a test's moment to hold a save halfway.</summary>
    internal static event Action<string>? Writing;

    public static void WriteAllText(string path, string text, bool createFolder = true) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), createFolder);

    /// <summary>
    /// Deletes the writer's temporary files of the folder older than this process, once per folder, kind and process, each
    /// only when it is a plain file (unlinked: never a folder, never through a link) and its name is of the writer's pattern
    /// for a file of the kind being written (its extension, as a figure's work items share theirs; a file without one is
    /// its own kind) standing beside it as a plain file. A newer one may be a write in progress (of this process or another) and stays; so do links, folders and
    /// every other name. A folder reached through a link below the data folder is not swept: it may be anyone's. What stands at the fixed
    /// "&lt;name&gt;.tmp" of such a file, or of the one being written, an earlier version's, is left as it is and said.
    /// </summary>
    static void RemoveStaleTemporaries(string dir, string writing)
    {
        if (!HasKind(writing))
        {
            RemoveOwnStaleTemporaries(dir, writing);
            return;
        }
        // Once per folder and kind: a later write of another kind sweeps its own.
        if (!SweptFolders.TryAdd(Path.Combine(dir, "*" + Path.GetExtension(writing)), true)) return;
        try
        {
            if (ThroughLink(dir)) return;
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*" + TemporarySuffix)) SweepEntry(entry, writing);
        }
        // The folder may be missing (the write then fails on its own) or unreadable; the write goes on either way.
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The stale temporaries of files without an extension that a folder's one listing found, by the file they are of:
    /// each such file's first write takes its own, so the folder is listed once however many of them are written there.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, string[]> LeftOfOwn = new(StringComparer.Ordinal);
    static readonly object OwnListing = new();

    /// <summary>A file without an extension is its own kind: its first write in the process sweeps its own temporaries.</summary>
    static void RemoveOwnStaleTemporaries(string dir, string writing)
    {
        // A write that comes while the folder is listed waits for the listing, then takes its own.
        var listed = dir + Path.DirectorySeparatorChar;
        if (!SweptFolders.ContainsKey(listed))
            lock (OwnListing)
                if (SweptFolders.TryAdd(listed, true)) ListOwnTemporaries(dir);
        if (!LeftOfOwn.TryRemove(writing, out var left)) return;
        try { foreach (var entry in left) SweepEntry(entry, writing); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static void ListOwnTemporaries(string dir)
    {
        Listing?.Invoke(dir);
        try
        {
            if (ThroughLink(dir)) return;
            var found = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*" + TemporarySuffix))
            {
                var name = TargetOf(entry) ?? (entry.EndsWith(TemporarySuffix, StringComparison.Ordinal) ? entry[..^TemporarySuffix.Length] : null);
                if (name is null || Path.GetFileName(name).Length == 0 || HasKind(name)) continue;
                if (!found.TryGetValue(name, out var entries)) found[name] = entries = new(1);
                entries.Add(entry);
            }
            foreach (var (name, entries) in found) LeftOfOwn[name] = [.. entries];
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Removes <paramref name="entry"/> when it is a stale temporary of a file of the kind of <paramref name="writing"/>; says so of an earlier version's left at its fixed name.</summary>
    static void SweepEntry(string entry, string writing)
    {
        if (TargetOf(entry) is { } name)
        {
            if (!IsOfKind(name, writing) || FileEntry.KindAt(name) is not EntryKind.File) return;
            try { if (LeftByEarlierProcess(entry)) File.Delete(entry); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        else if (entry.EndsWith(TemporarySuffix, StringComparison.Ordinal) && entry[..^TemporarySuffix.Length] is var old
                 && Path.GetFileName(old).Length > 0 && (old == writing || IsOfKind(old, writing) && FileEntry.KindAt(old) is EntryKind.File))
            Log.Warning($"File '{entry}' is {FileEntry.Describe(FileEntry.KindAt(entry))} left at an earlier version's temporary name; it is left as it is");
    }

    /// <summary>
    /// Whether <paramref name="name"/> is a file of the kind of <paramref name="writing"/>: both with one extension, and
    /// one that is not the writer's own; a file without one is of a kind of its own.
    /// </summary>
    static bool IsOfKind(string name, string writing) =>
        HasKind(writing) ? Path.GetExtension(name) == Path.GetExtension(writing) : name == writing;

    static bool HasKind(string writing) => Path.GetExtension(writing) is { Length: > 1 } extension && extension != TemporarySuffix;

    /// <summary>
    /// Whether the folder or one above it is a link, up to the data folder (or the app's writable folder) that holds it:
    /// that folder and those above it are the user's choice, linked or not. A folder the app's hold none of is judged up to the root.
    /// </summary>
    static bool ThroughLink(string dir)
    {
        var top = AppFolders.Holding(Path.GetFullPath(dir));
        for (var folder = new DirectoryInfo(dir); folder is not null; folder = folder.Parent)
        {
            if (top is not null && Path.TrimEndingDirectorySeparator(folder.FullName) == top) return false;
            if (folder.LinkTarget is not null) return true;
        }
        return false;
    }
}
