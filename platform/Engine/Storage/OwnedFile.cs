using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Engine;

/// <summary>
/// Opens files at names the app owns so that nothing standing there can be written through or hold the caller: a link
/// is never followed, a pipe never waited on, and what was opened is checked to be a plain file before it is used.
/// </summary>
public static class OwnedFile
{
    /// <summary>
    /// Removes whatever is at <paramref name="path"/>, a folder with all it holds, a link alone (never what it leads to);
    /// the kind that was there. Throws as the file system fails.
    /// </summary>
    public static EntryKind Clear(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = FileEntry.KindAt(path);
        // A folder's own links go with it, never what they lead to.
        if (kind is EntryKind.Folder) RemoveFolder(path);
        else if (kind is not EntryKind.Missing) File.Delete(path);
        return kind;
    }

    /// <summary>
    /// Removes the folder at <paramref name="path"/> and all it holds through handles: each folder is opened without
    /// following a link and emptied by names within that very folder, so a link swapped in for it or for any folder
    /// below is removed itself and never followed. Names are taken as the folder holds them, bytes and all, and the walk
    /// keeps its way down in a list, holding only the deepest few of its folders open: no name or depth is beyond it, and
    /// it costs no stack and no more than a few of the process's open files.
    /// </summary>
    static void RemoveFolder(string path)
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/fd"))
        {
            Directory.Delete(path, recursive: true);
            return;
        }
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        int parent = open(Path.GetDirectoryName(full) ?? "/", ReadOnly | FolderOnly | CloseOnExec, 0);
        if (parent < 0) throw Failure(full, Marshal.GetLastPInvokeError());
        // The folders on the way down, with the names each held when opened that are still to go. The deepest few are
        // held open (from held on); one above them is opened again from the one below when the walk is back in it.
        var way = new List<Level>();
        int held = 0;
        string Shown(byte[]? last = null)
        {
            var shown = full;
            for (int i = 1; i < way.Count; i++) shown = Path.Combine(shown, NameText(way[i].Name));
            return last is null ? shown : Path.Combine(shown, NameText(last));
        }
        try
        {
            Enter(parent, Named(Path.GetFileName(full)), way, () => full);
            while (way.Count > 0)
            {
                var (fd, name, left) = (way[^1].Fd, way[^1].Name, way[^1].Left);
                if (left.Count > 0)
                {
                    var child = left[^1];
                    left.RemoveAt(left.Count - 1);
                    if (Descending is { } descending) descending(Shown(child));
                    Enter(fd, child, way, () => Shown(child));
                    if (way.Count - held > FoldersHeldOpen)
                    {
                        close(way[held].Fd);
                        way[held++].Fd = -1;
                    }
                    continue;
                }
                way.RemoveAt(way.Count - 1);
                if (way.Count > 0 && way[^1].Fd < 0)
                {
                    try { Reopen(way[^1], fd, () => Shown()); }
                    catch
                    {
                        close(fd);
                        throw;
                    }
                    held = way.Count - 1;
                }
                close(fd);
                // One another removed meanwhile is gone as asked. Its path is spelt for a failure alone: spelt at each
                // level, it would cost the depth there, and a chain its square.
                if (unlinkat(way.Count > 0 ? way[^1].Fd : parent, name, RemoveFolderFlag) != 0 && Marshal.GetLastPInvokeError() is var error && error != NoEntry)
                    throw Failure(way.Count == 0 ? full : Shown(name), error);
            }
        }
        finally
        {
            foreach (var level in way) if (level.Fd >= 0) close(level.Fd);
            close(parent);
        }
    }

    /// <summary>A folder on a removal's way down: its handle (-1 while it is not held open), name, names left and identity.</summary>
    sealed class Level(int fd, byte[] name, List<byte[]> left, (uint, uint, ulong) identity)
    {
        public int Fd = fd;
        public readonly byte[] Name = name;
        public readonly List<byte[]> Left = left;
        public readonly (uint Major, uint Minor, ulong Inode) Identity = identity;
    }

    /// <summary>
    /// Opens <paramref name="level"/> again as the folder that holds <paramref name="below"/>, open: only the very folder
    /// first opened there does, one moved meanwhile fails the removal instead of being emptied where it now stands.
    /// </summary>
    static void Reopen(Level level, int below, Func<string> shown)
    {
        int fd = openat(below, [(byte)'.', (byte)'.', 0], ReadOnly | FolderOnly | NoFollow | CloseOnExec, 0);
        if (fd < 0) throw Failure(shown(), Marshal.GetLastPInvokeError());
        if (IdentityOf(fd, shown) != level.Identity)
        {
            close(fd);
            throw new IOException($"'{shown()}' was moved while it was being removed");
        }
        level.Fd = fd;
    }

    /// <summary>The open folder's device and inode; where the system tells neither, the removal fails: no folder is taken for another.</summary>
    static (uint, uint, ulong) IdentityOf(int fd, Func<string> shown) =>
        FileEntry.StatOpen(fd) is { } status
            ? (status.DeviceMajor, status.DeviceMinor, status.Inode)
            : throw new IOException($"'{shown()}' cannot be removed: the system does not tell one folder from another");

    /// <summary>
    /// The entry <paramref name="name"/> of the open folder <paramref name="parent"/>: a folder is opened and put on
    /// <paramref name="way"/> with its names, anything else (a link among them) removed alone.
    /// </summary>
    static void Enter(int parent, byte[] name, List<Level> way, Func<string> shown)
    {
        int fd = openat(parent, name, ReadOnly | FolderOnly | NoFollow | NonBlocking | CloseOnExec, 0);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == NoEntry) return;
            // No folder, or a link: the entry goes alone.
            if (error is not (NotAFolder or Loop)) throw Failure(shown(), error);
            if (unlinkat(parent, name, 0) != 0 && Marshal.GetLastPInvokeError() is var gone && gone != NoEntry) throw Failure(shown(), gone);
            return;
        }
        try { way.Add(new Level(fd, name, NamesIn(fd, shown), IdentityOf(fd, shown))); }
        catch
        {
            close(fd);
            throw;
        }
    }

    /// <summary>The names the open folder <paramref name="folder"/> holds, as its entries spell them, listed through a handle of its own.</summary>
    static List<byte[]> NamesIn(int folder, Func<string> shown)
    {
        int listing = fcntl(folder, DuplicateCloseOnExec, 0);
        if (listing < 0) throw Failure(shown(), Marshal.GetLastPInvokeError());
        var stream = fdopendir(listing);
        if (stream == IntPtr.Zero)
        {
            int error = Marshal.GetLastPInvokeError();
            close(listing);
            throw Failure(shown(), error);
        }
        var names = new List<byte[]>();
        try
        {
            // Each record: the inode, the offset, the record's length and the type (19 bytes), then the name and a nul.
            for (var entry = readdir64(stream); entry != IntPtr.Zero; entry = readdir64(stream))
            {
                int length = 0;
                while (Marshal.ReadByte(entry, 19 + length) != 0) length++;
                var name = new byte[length + 1];
                Marshal.Copy(entry + 19, name, 0, length);
                if (name is [(byte)'.', 0] or [(byte)'.', (byte)'.', 0]) continue;
                names.Add(name);
            }
        }
        finally { closedir(stream); }
        return names;
    }

    static byte[] Named(string name) => [.. System.Text.Encoding.UTF8.GetBytes(name), 0];

    static string NameText(byte[] name) => System.Text.Encoding.UTF8.GetString(name, 0, name.Length - 1);

    /// <summary>How many folders of those on its way down a folder's removal holds open at most.</summary>
    internal const int FoldersHeldOpen = 64;

    /// <summary>Called with each entry of a folder being removed, once listed and before it is removed: a test's moment to swap it.</summary>
    internal static event Action<string>? Descending;

    /// <summary>
    /// A new file at <paramref name="path"/>, where nothing may stand: the exclusive create follows no link and opens no
    /// pipe, so whatever came there since the way was made fails the open instead of being written; the failure says what
    /// stands there when it is no plain file.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        try { return new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (IOException) when (StandingAt(path) is { } standing) { throw standing; }
    }

    /// <summary>The refusal that tells what stands at <paramref name="path"/> when it is neither missing nor a plain file; null otherwise.</summary>
    public static NotAPlainFileException? StandingAt(string path) =>
        FileEntry.KindAt(path) is var kind and not (EntryKind.Missing or EntryKind.File) ? NotAPlainFile(path, kind) : null;

    /// <summary>
    /// Opens the plain file at <paramref name="path"/> itself: a link there is not followed and a pipe not waited on; anything
    /// but a plain file is refused with an <see cref="IOException"/> saying what is there, and so is a file of more names
    /// (a hard link) for a write or an exclusive lock. <see cref="FileShare.None"/> takes an exclusive lock, refused at once
    /// (the would-block error) while another open holds one.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share) =>
        OpenChecked(path, mode, access, share, follow: false);

    /// <summary>As <see cref="Open"/> for a read of a file that may be reached through a link: the link is followed, a pipe still never waited on.</summary>
    public static FileStream OpenRead(string path) => OpenChecked(path, FileMode.Open, FileAccess.Read, FileShare.Read, follow: true);

    static FileStream OpenChecked(string path, FileMode mode, FileAccess access, FileShare share, bool follow)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            // Where the system cannot be asked to open so, the check comes first.
            var before = follow ? (FileEntry.IsSpecial(path) ? EntryKind.Other : EntryKind.File) : FileEntry.KindAt(path);
            if (before is not (EntryKind.Missing or EntryKind.File)) throw NotAPlainFile(path, before);
            return new FileStream(path, mode, access, share, bufferSize: 0);
        }
        int flags = (access switch { FileAccess.Read => ReadOnly, FileAccess.Write => WriteOnly, _ => ReadWrite })
                    | NonBlocking | CloseOnExec | (follow ? 0 : NoFollow) | mode switch
                    {
                        FileMode.CreateNew => Create | Exclusive,
                        // A create truncates once the file is checked and locked, as the runtime's own opens do.
                        FileMode.Create or FileMode.OpenOrCreate => Create,
                        FileMode.Append => Create | Append,
                        _ => 0,
                    };
        // The runtime's own opens take the full path, "a/../b" read as "b" even when "a" is missing; so does this one.
        int fd = open(Path.GetFullPath(path), flags, 0b110_110_110);
        if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (FileEntry.KindOf(handle) is var kind and not EntryKind.File) throw NotAPlainFile(path, kind);
            // A file of more names is a hard link's too: a write here would change the file elsewhere, and an exclusive
            // lock would hold it, whatever holds that name believing it is its own.
            if (((access & FileAccess.Write) != 0 || share == FileShare.None) && FileEntry.NamesOf(handle) is > 1)
                throw NotAPlainFile(path, EntryKind.Link);
            // Locked as the runtime's own opens lock: exclusively when nothing is shared, shared for a read alone.
            bool locks = share == FileShare.None || (access & FileAccess.Write) == 0;
            if (locks && flock(fd, (share == FileShare.None ? ExclusiveLock : SharedLock) | NoWait) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                throw error == WouldBlock
                    ? new IOException($"The process cannot access the file '{path}' because it is being used by another process.", WouldBlock)
                    : Failure(path, error);
            }
            var stream = new FileStream(handle, access, bufferSize: 0);
            if (mode is FileMode.Create or FileMode.Truncate) stream.SetLength(0);
            if (mode is FileMode.Append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static NotAPlainFileException NotAPlainFile(string path, EntryKind kind) => new(path, kind);

    static Exception Failure(string path, int error)
    {
        var message = $"'{path}': {Marshal.GetPInvokeErrorMessage(error)}";
        return error switch
        {
            // With the link not followed, the open answers "too many levels of links" for a link itself.
            Loop => NotAPlainFile(path, EntryKind.Link),
            NoEntry => new FileNotFoundException(message, path),
            Access or NotPermitted => new UnauthorizedAccessException(message),
            // A pipe with no reader, opened for writing without waiting.
            NoDevice => NotAPlainFile(path, EntryKind.Other),
            IsFolder => NotAPlainFile(path, EntryKind.Folder),
            _ => new IOException(message, error),
        };
    }

    const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2, Create = 0x40, Exclusive = 0x80, Append = 0x400,
        NonBlocking = 0x800, CloseOnExec = 0x80000, RemoveFolderFlag = 0x200, DuplicateCloseOnExec = 1030;

    // The two flags whose values differ between the architectures this runs on.
    static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    static readonly int NoFollow = ArmFlags ? 0x8000 : 0x20000;
    static readonly int FolderOnly = ArmFlags ? 0x4000 : 0x10000;

    const int SharedLock = 1, ExclusiveLock = 2, NoWait = 4;
    const int NotPermitted = 1, NoEntry = 2, NoDevice = 6, WouldBlock = 11, Access = 13, NotAFolder = 20, IsFolder = 21, Loop = 40;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int openat(int folder, byte[] name, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int unlinkat(int folder, byte[] name, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fcntl(int fd, int command, int argument);

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr fdopendir(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr readdir64(IntPtr stream);

    [DllImport("libc", SetLastError = true)]
    static extern int closedir(IntPtr stream);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
}

/// <summary>An open refused because something other than a plain file stands at the path: <see cref="Kind"/> says what.</summary>
public sealed class NotAPlainFileException(string path, EntryKind kind)
    : IOException($"'{path}' is not a plain file ({FileEntry.Describe(kind)} is there)")
{
    public string Path { get; } = path;
    public EntryKind Kind { get; } = kind;
}
