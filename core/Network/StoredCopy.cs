using Platform.Engine;

namespace Kelm.Network;

/// <summary>
/// A server document kept on disk with its validator (the ETag side file "&lt;copy&gt;.etag") by a conditional
/// download. Two rules keep such a copy from going stale for good: a copy that no longer reads is deleted with its
/// validator, so the next download asks for the whole document (kept, a 304 would answer "current" for ever); and a
/// body is taken only when its reader finds something usable in it, so a good copy is never replaced by one that
/// leaves nothing to offer.
/// </summary>
public static class StoredCopy
{
    /// <summary>The side file holding the copy's validator.</summary>
    public static string ValidatorPath(string path) => path + DownloadFile.EtagExtension;

    /// <summary>
    /// The conditional download of a copy: a body replaces it (with its validator) only when <paramref name="usable"/>
    /// takes it; a refused one leaves the copy and its validator as they were.
    /// </summary>
    public static DownloadFile.Params Download(long maxBytes, Func<string, bool> usable) =>
        new() { EtagCheck = true, MaxBytes = maxBytes, Accept = usable };

    /// <summary>
    /// What <paramref name="read"/> makes of the copy at <paramref name="path"/>; null when there is none. A copy that
    /// is there but does not read (unreadable, past <paramref name="maxBytes"/>, or its reader gives null or throws a
    /// <see cref="FormatException"/>) is deleted with its validator. Only a plain file is a copy: at a link (never read
    /// through), a pipe or a folder the name holds none, and the validator goes (a link or pipe with it).
    /// </summary>
    public static T? Read<T>(string path, long maxBytes, Func<string, T?> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        var kind = FileEntry.KindAt(path);
        if (kind == EntryKind.Missing) return null;
        if (kind != EntryKind.File)
        {
            Drop(path, "is " + FileEntry.Describe(kind) + ", no copy");
            return null;
        }
        // Opened without following a link: one put there since the check is no copy either.
        var text = DownloadFile.ReadDocument(path, maxBytes, throughLink: false);
        T? value = null;
        if (text is not null)
        {
            try { value = read(text); }
            catch (FormatException e) { Log.Warning("StoredCopy.Read: " + path + ": " + e.Message); }
        }
        if (value is null) Drop(path, "does not read");
        return value;
    }

    /// <summary>Deletes a copy with its validator, so the next download of it is unconditional.</summary>
    public static void Drop(string path, string why)
    {
        if (File.Exists(path) || File.Exists(ValidatorPath(path))) Log.Warning("StoredCopy: " + path + " " + why + "; it is deleted with its validator");
        // The validator first: one left without its copy is never sent, a copy left without one is asked for whole.
        Utils.DeleteFileSafe(ValidatorPath(path));
        Utils.DeleteFileSafe(path);
    }
}
