using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Engine;

/// <summary>What sits at a path itself: a link is told as a link, never followed.</summary>
public enum EntryKind
{
    Missing,
    File,
    Folder,
    Link,
    /// <summary>A device, a pipe or a socket.</summary>
    Other,
}

/// <summary>
/// The system's view of a path or an open file: what kind of entry is there, and whether an open file is still the one
/// at a path. A writer that must not write through whatever sits at its name asks first.
/// </summary>
public static class FileEntry
{
    /// <summary>What is at <paramref name="path"/>, the link itself when it is one.</summary>
    public static EntryKind KindAt(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        switch (Stat(path, follow: false, out var status))
        {
            case Answer.Found: return KindOf(status.Mode);
            case Answer.Missing: return EntryKind.Missing;
        }
        // The system's own answer is not to be had: the runtime's view of the path, which never follows the link either.
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return EntryKind.Link;
            if (Directory.Exists(path)) return EntryKind.Folder;
            return info.Exists ? EntryKind.File : EntryKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return EntryKind.Missing; }
    }

    /// <summary>The kind, in a few words: "a link", "a folder", "a device, pipe or socket".</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Missing => "nothing",
        EntryKind.File => "a file",
        EntryKind.Folder => "a folder",
        EntryKind.Link => "a link",
        _ => "a device, pipe or socket",
    };

    /// <summary>
    /// Whether the open <paramref name="file"/> is the very file at <paramref name="path"/> (not one reached through a
    /// link there, unless <paramref name="followLinks"/>); false only when the system says nothing is there or another
    /// entry is, true where it cannot be asked.
    /// </summary>
    public static bool IsAt(SafeFileHandle file, string path, bool followLinks = false)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux()) return true;
        switch (Stat(path, follow: followLinks, out var at))
        {
            case Answer.Missing: return false;
            case Answer.Unknown: return true;
        }
        return InodeOf(file) is not { } held || held == (at.DeviceMajor, at.DeviceMinor, at.Inode);
    }

    /// <summary>The open <paramref name="file"/>'s device and inode, which name it wherever it is renamed; null where the system cannot be asked.</summary>
    internal static (uint, uint, ulong)? InodeOf(SafeFileHandle file) => StatOpen(file) is { } s ? (s.DeviceMajor, s.DeviceMinor, s.Inode) : null;

    /// <summary>
    /// Whether the entry at <paramref name="path"/> itself (a link there is not followed) is the file of
    /// <paramref name="inode"/>; false only when the system says nothing is there or another entry is, true where it cannot be asked.
    /// </summary>
    internal static bool Holds(string path, (uint, uint, ulong)? inode) =>
        inode is not { } held || Stat(path, follow: false, out var at) switch
        {
            Answer.Found => held == (at.DeviceMajor, at.DeviceMinor, at.Inode),
            Answer.Missing => false,
            _ => true,
        };

    /// <summary>Whether <paramref name="path"/> is something other than a regular file or a folder, followed through links; false where it cannot be asked.</summary>
    internal static bool IsSpecial(string path) => Stat(path, follow: true, out var status) is Answer.Found && KindOf(status.Mode) is EntryKind.Other;

    /// <summary>
    /// The kind of the open <paramref name="file"/>; where the system cannot be asked, what the runtime tells of the
    /// handle: a folder, a pipe or socket (it cannot seek), else a file.
    /// </summary>
    internal static EntryKind KindOf(SafeFileHandle file)
    {
        if (StatOpen(file) is { } status) return KindOf(status.Mode);
        if ((File.GetAttributes(file) & FileAttributes.Directory) != 0) return EntryKind.Folder;
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return lseek((int)file.DangerousGetHandle(), 0, SeekCurrent) < 0 ? EntryKind.Other : EntryKind.File;
        }
        finally { if (added) file.DangerousRelease(); }
    }

    const int SeekCurrent = 1;

    /// <summary>How many names the open <paramref name="file"/> has (more than one: a hard link stands elsewhere); null where the system cannot be asked.</summary>
    internal static uint? NamesOf(SafeFileHandle file) => StatOpen(file)?.Links;

    /// <summary>
    /// What tells the open <paramref name="file"/>'s copy from any other: its device, inode, size, modification time and
    /// change time, as one text, the same where the newer status call is refused and the older one answers; null where
    /// the system cannot be asked. The change time is the system's own: a copy or an unpacking that gives the bytes back
    /// their modification time moves it all the same.
    /// </summary>
    public static string? IdentityOf(SafeFileHandle file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!OperatingSystem.IsLinux() || StatOpen(file) is not { } s) return null;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{s.DeviceMajor}:{s.DeviceMinor}:{s.Inode}:{s.Size}:{s.ModifiedSeconds}.{s.ModifiedNanoseconds:D9}:{s.ChangedSeconds}.{s.ChangedNanoseconds:D9}");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int fstat(int fd, byte[] record);

    [DllImport("libc", EntryPoint = "__fxstat", SetLastError = true)]
    static extern int OlderFstat(int version, int fd, byte[] record);

    [DllImport("libc", SetLastError = true)]
    static extern long lseek(int fd, long offset, int whence);

    static EntryKind KindOf(ushort mode) => (mode & TypeMask) switch
    {
        RegularType => EntryKind.File,
        FolderType => EntryKind.Folder,
        LinkType => EntryKind.Link,
        _ => EntryKind.Other,
    };

    enum Answer { Found, Missing, Unknown }

    /// <summary>
    /// The status of a path: found, missing (the system says nothing is there, or a part of the path is no folder), or
    /// unknown (not Linux, or the system refused to answer, by the newer call and the older: a filter that denies them, say).
    /// </summary>
    static Answer Stat(string path, bool follow, out StatXRecord status)
    {
        status = default;
        if (!OperatingSystem.IsLinux()) return Answer.Unknown;
        try
        {
            if ((StatSeam.Value ?? StatX)(AtCurrentFolder, path, follow ? 0 : NoFollow, Wanted, out status) == 0) return Answer.Found;
            if (Marshal.GetLastPInvokeError() is NoEntry or NotAFolder) return Answer.Missing;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        // Where the newer call is refused (a filter), the older one of the path answers.
        var record = new byte[256];
        try
        {
            int answer;
            try { answer = follow ? stat(path, record) : lstat(path, record); }
            catch (EntryPointNotFoundException) { answer = follow ? OlderStat(1, path, record) : OlderLstat(1, path, record); }
            if (answer != 0) return Marshal.GetLastPInvokeError() is NoEntry or NotAFolder ? Answer.Missing : Answer.Unknown;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return Answer.Unknown; }
        if (OlderRecord(record) is not { } older) return Answer.Unknown;
        status = older;
        return Answer.Found;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] record);

    [DllImport("libc", SetLastError = true)]
    static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] record);

    [DllImport("libc", EntryPoint = "__xstat", SetLastError = true)]
    static extern int OlderStat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] record);

    [DllImport("libc", EntryPoint = "__lxstat", SetLastError = true)]
    static extern int OlderLstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] record);

    static StatXRecord? StatOpen(SafeFileHandle file)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return StatOpen((int)file.DangerousGetHandle());
        }
        catch (ObjectDisposedException) { return null; }
        finally { if (added) file.DangerousRelease(); }
    }

    /// <summary>
    /// The status of the open file <paramref name="fd"/>; where the newer call is refused (a filter), the older one of the
    /// handle answers, its record read where this architecture puts each field; null where neither can be asked.
    /// </summary>
    internal static StatXRecord? StatOpen(int fd)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if ((StatSeam.Value ?? StatX)(fd, "", EmptyPath, Wanted, out var status) == 0) return status;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        return OlderStatOpen(fd);
    }

    static StatXRecord? OlderStatOpen(int fd)
    {
        var record = new byte[256];
        try
        {
            int answer;
            try { answer = fstat(fd, record); }
            catch (EntryPointNotFoundException) { answer = OlderFstat(1, fd, record); }
            if (answer != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return OlderRecord(record);
    }

    /// <summary>The older call's record, read where this architecture puts each field; null on another architecture.</summary>
    static StatXRecord? OlderRecord(byte[] record)
    {
        // The older record's fields that differ in place between the architectures this runs on: the type and the count of names.
        bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64;
        if (!arm && RuntimeInformation.ProcessArchitecture is not Architecture.X64) return null;
        // The device number as the system's library splits it.
        ulong device = BitConverter.ToUInt64(record, 0);
        return new StatXRecord
        {
            DeviceMajor = (uint)((device >> 8) & 0xfff) | ((uint)(device >> 32) & ~0xfffu),
            DeviceMinor = (uint)(device & 0xff) | ((uint)(device >> 12) & ~0xffu),
            Inode = BitConverter.ToUInt64(record, 8),
            Links = arm ? BitConverter.ToUInt32(record, 20) : (uint)Math.Min(BitConverter.ToUInt64(record, 16), uint.MaxValue),
            Mode = (ushort)BitConverter.ToUInt32(record, arm ? 16 : 24),
            Size = BitConverter.ToUInt64(record, 48),
            ModifiedSeconds = BitConverter.ToInt64(record, 88),
            ModifiedNanoseconds = (uint)BitConverter.ToUInt64(record, 96),
            ChangedSeconds = BitConverter.ToInt64(record, 104),
            ChangedNanoseconds = (uint)BitConverter.ToUInt64(record, 112),
        };
    }

    const int AtCurrentFolder = -100, NoFollow = 0x100, EmptyPath = 0x1000;
    const int NoEntry = 2, NotAFolder = 20;
    const uint Wanted = 0x1 | 0x4 | 0x40 | 0x80 | 0x100 | 0x200; // the type, the count of names, the modification and change times, the inode and the size
    const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000, LinkType = 0xA000;

    // The kernel's statx record, whose layout is the same on every architecture.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    internal struct StatXRecord
    {
        [FieldOffset(16)] public uint Links;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(96)] public long ChangedSeconds;
        [FieldOffset(104)] public uint ChangedNanoseconds;
        [FieldOffset(112)] public long ModifiedSeconds;
        [FieldOffset(120)] public uint ModifiedNanoseconds;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    internal delegate int StatCall(int folder, string path, int flags, uint mask, out StatXRecord status);

    /// <summary>A stand-in for the system's call in this flow of work (a test's refusing one), or null for the call itself.</summary>
    internal static readonly AsyncLocal<StatCall?> StatSeam = new();

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatXRecord status);
}
