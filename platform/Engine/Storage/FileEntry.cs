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
        if (Stat(path, follow: false) is { } status) return KindOf(status.Mode);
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
    /// link there); true where the system cannot be asked.
    /// </summary>
    public static bool IsAt(SafeFileHandle file, string path)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux()) return true;
        var at = Stat(path, follow: false);
        if (at is null) return false;
        var held = StatOpen(file);
        return held is null || held.Value.Inode == at.Value.Inode && held.Value.DeviceMajor == at.Value.DeviceMajor && held.Value.DeviceMinor == at.Value.DeviceMinor;
    }

    /// <summary>Whether <paramref name="path"/> is something other than a regular file or a folder, followed through links; false where it cannot be asked.</summary>
    internal static bool IsSpecial(string path) => Stat(path, follow: true) is { } status && KindOf(status.Mode) is EntryKind.Other;

    static EntryKind KindOf(ushort mode) => (mode & TypeMask) switch
    {
        RegularType => EntryKind.File,
        FolderType => EntryKind.Folder,
        LinkType => EntryKind.Link,
        _ => EntryKind.Other,
    };

    // The status of a path; null where it cannot be asked (not Linux) and, on Linux, when nothing is there.
    static StatXRecord? Stat(string path, bool follow)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return StatX(AtCurrentFolder, path, follow ? 0 : NoFollow, Wanted, out var status) == 0 ? status : null; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    static StatXRecord? StatOpen(SafeFileHandle file)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return StatX((int)file.DangerousGetHandle(), "", EmptyPath, Wanted, out var status) == 0 ? status : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or ObjectDisposedException) { return null; }
        finally { if (added) file.DangerousRelease(); }
    }

    const int AtCurrentFolder = -100, NoFollow = 0x100, EmptyPath = 0x1000;
    const uint Wanted = 0x1 | 0x100; // the type and the inode
    const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000, LinkType = 0xA000;

    // The kernel's statx record, whose layout is the same on every architecture.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct StatXRecord
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatXRecord status);
}
