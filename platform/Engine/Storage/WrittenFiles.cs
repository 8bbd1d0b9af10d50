using System.Security.Cryptography;

namespace Platform.Engine;

/// <summary>How a file the run wrote stands against what the app holds of it.</summary>
public enum WrittenState
{
    /// <summary>The run has not written the file (or has removed it on purpose since).</summary>
    NotWritten,
    /// <summary>The last write failed: what the app holds is not on disk, whatever copy is there.</summary>
    Failed,
    /// <summary>The last write succeeded, but no file is at the path any more.</summary>
    Missing,
    /// <summary>The last write succeeded, but the file at the path holds other bytes now.</summary>
    Changed,
    /// <summary>The file holds the bytes of the last write.</summary>
    OnDisk,
}

/// <summary>
/// What this run wrote, file by file, as the atomic writer reports it: per full path whether the last write succeeded
/// and, when it did, the length and hash of its bytes, so the host can tell at the end which files are on disk as the
/// app holds them. A new run (a new host) starts empty.
/// </summary>
public static class WrittenFiles
{
    /// <param name="Warned">For a failed write: whether this failure was warned of already.</param>
    readonly record struct Entry(bool Failed, string? Reason, long Length, byte[]? Hash, bool Warned = false);

    static readonly object Gate = new();
    static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    static WrittenFiles() => EngineHost.RegisterRunReset(() => { lock (Gate) Entries.Clear(); });

    internal static void Succeeded(string path, ReadOnlySpan<byte> bytes)
    {
        var entry = new Entry(false, null, bytes.Length, SHA256.HashData(bytes));
        lock (Gate) Entries[Full(path)] = entry;
    }

    /// <summary>A write failed, or was refused before it began: what the app holds is not on disk.</summary>
    public static void Failed(string path, string reason)
    {
        var full = Full(path);
        lock (Gate)
        {
            // The same failure again was warned of with the first; the writer's fresh temporary names differ from write to write.
            bool warned = Entries.TryGetValue(full, out var e) && e.Failed && e.Warned
                          && AtomicFile.WithoutFreshNames(e.Reason ?? "", full) == AtomicFile.WithoutFreshNames(reason, full);
            Entries[full] = new Entry(true, reason, 0, null, warned);
        }
    }

    /// <summary>
    /// Whether a failed write of the file is to be warned of now: true for the first of failures alike (the same reason,
    /// no write between that went through) and for a file with no failure held; false for the rest, so a full disk
    /// warns once per file and not at every save.
    /// </summary>
    public static bool TakeWarning(string path)
    {
        if (TryFull(path) is not { } full) return true;
        lock (Gate)
        {
            if (!Entries.TryGetValue(full, out var e) || !e.Failed) return true;
            if (e.Warned) return false;
            Entries[full] = e with { Warned = true };
            return true;
        }
    }

    /// <summary>
    /// The app removed the file on purpose: it no longer holds it. A failed last write stays failed, as removing the
    /// older copy does not save what the write could not.
    /// </summary>
    public static void Removed(string path)
    {
        if (TryFull(path) is not { } full) return;
        lock (Gate)
            if (Entries.TryGetValue(full, out var e) && !e.Failed) Entries.Remove(full);
    }

    /// <summary>The app moved a file: what it held at the source it now holds at the destination.</summary>
    public static void Moved(string source, string destination)
    {
        if (TryFull(source) is not { } from || TryFull(destination) is not { } to) return;
        lock (Gate)
        {
            // A failed write stays failed at its own path; a good one follows the bytes.
            if (Entries.TryGetValue(from, out var e) && !e.Failed)
            {
                Entries.Remove(from);
                Entries[to] = e;
            }
            else Entries.Remove(to);
        }
    }

    /// <summary>Every path the run wrote (and still holds), in the order of their full paths.</summary>
    public static IReadOnlyList<string> Paths()
    {
        lock (Gate) return Entries.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The reason the last write of the file failed, or null when it did not.</summary>
    public static string? FailureOf(string path)
    {
        lock (Gate) return Entries.TryGetValue(Full(path), out var e) && e.Failed ? e.Reason : null;
    }

    /// <summary>How the file stands now against the last write of this run; reads the file when that write succeeded.</summary>
    public static WrittenState StateOf(string path)
    {
        Entry e;
        var full = Full(path);
        lock (Gate)
            if (!Entries.TryGetValue(full, out e)) return WrittenState.NotWritten;
        if (e.Failed) return WrittenState.Failed;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) return WrittenState.Missing;
            if (info.Length != e.Length) return WrittenState.Changed;
            var bytes = CappedRead.ReadFile(full, e.Length, () => new IOException("the file has grown"));
            return SHA256.HashData(bytes).AsSpan().SequenceEqual(e.Hash) ? WrittenState.OnDisk : WrittenState.Changed;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read back is not what the run holds either.
            return WrittenState.Changed;
        }
    }

    /// <summary>
    /// Hands a save's answer (whether the file was saved) back to its caller, as <see cref="Answering"/> sees it: every
    /// answer a caller acts on goes through here, so a test can hold each "saved" to the disk.
    /// </summary>
    public static bool Answer(string path, bool saved)
    {
        Answering?.Invoke(path, saved);
        return saved;
    }

    /// <summary>Called with the path and the answer of every save given through <see cref="Answer"/>: a test's moment to note what was called saved.</summary>
    internal static event Action<string, bool>? Answering;

    /// <summary>The hash of the bytes the file's last write put on disk; null when that write failed or there was none.</summary>
    internal static byte[]? HashOfLastWrite(string path)
    {
        lock (Gate) return Entries.TryGetValue(Full(path), out var e) && !e.Failed ? e.Hash : null;
    }

    static string Full(string path) => Path.GetFullPath(path);

    static string? TryFull(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }
}
