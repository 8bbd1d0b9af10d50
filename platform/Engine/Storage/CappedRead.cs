using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// Whole reads into memory that never pass a cap: a stream that tells its length is refused before a byte of it is
/// read, one that does not (an inflating entry, a socket) as soon as it would pass the cap, whatever length it told.
/// A path that is no regular file (a device, a pipe) is refused before it is opened.
/// </summary>
public static class CappedRead
{
    // What a source of unknown length gets first; later buffers grow with what was read.
    const int FirstBuffer = 16 << 10;

    /// <summary>The rest of <paramref name="input"/>, at position 0; <paramref name="tooLarge"/> is thrown past <paramref name="cap"/> bytes.</summary>
    public static MemoryStream ToMemory(Stream input, long cap, Func<Exception> tooLarge)
    {
        var (bytes, length) = Fill(input, cap, tooLarge);
        return new MemoryStream(bytes, 0, length, writable: false, publiclyVisible: true);
    }

    /// <summary>The rest of <paramref name="input"/> as bytes; <paramref name="tooLarge"/> is thrown past <paramref name="cap"/> bytes.</summary>
    public static byte[] ReadAll(Stream input, long cap, Func<Exception> tooLarge)
    {
        var (bytes, length) = Fill(input, cap, tooLarge);
        return length == bytes.Length ? bytes : bytes[..length];
    }

    /// <summary>
    /// The bytes of a file; <paramref name="tooLarge"/> is thrown for one past <paramref name="cap"/> bytes, before it is
    /// read when its length tells so. A path that is no regular file is refused with <see cref="NotAFileException"/>.
    /// </summary>
    public static byte[] ReadFile(string path, long cap, Func<Exception> tooLarge)
    {
        using var file = OpenFile(path);
        return ReadAll(file, cap, tooLarge);
    }

    /// <summary>As <see cref="ReadFile"/>, decoded as text (UTF-8, or <paramref name="encoding"/>, unless a byte-order mark says otherwise).</summary>
    public static string ReadFileText(string path, long cap, Func<Exception> tooLarge, Encoding? encoding = null)
    {
        var bytes = ReadFile(path, cap, tooLarge);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>As <see cref="ReadFileText"/>, as lines (as <see cref="File.ReadAllLines(string)"/> splits them).</summary>
    public static string[] ReadFileLines(string path, long cap, Func<Exception> tooLarge)
    {
        var bytes = ReadFile(path, cap, tooLarge);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        for (string? line; (line = reader.ReadLine()) is not null;) lines.Add(line);
        return lines.ToArray();
    }

    /// <summary>
    /// Opens a file for a whole read; a path that is no regular file (a device, a pipe, a socket, also through a link) is
    /// refused before it is opened: opening a pipe waits for a writer, and a device may never end or tells no length.
    /// </summary>
    public static FileStream OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (KindOf(path) is FileKind.Other) throw new NotAFileException(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Whether <paramref name="path"/> is something other than a regular file or a folder (followed through links).</summary>
    public static bool IsSpecialFile(string path) => KindOf(path) is FileKind.Other;

    static (byte[] Bytes, int Length) Fill(Stream input, long cap, Func<Exception> tooLarge)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(tooLarge);
        // No more than one array holds is read, whatever the cap.
        long limit = Math.Min(cap, Array.MaxLength);
        long told = input.CanSeek ? Math.Max(0, input.Length - input.Position) : 0;
        if (told > limit) throw tooLarge();
        // A told length is only believed up to the cap; a source that goes on past it is refused as any other.
        var current = new byte[told > 0 ? (int)told : (int)Math.Min(FirstBuffer, limit + 1)];
        List<byte[]>? filled = null;
        long before = 0;
        int used = 0;
        Span<byte> probe = stackalloc byte[512];
        while (true)
        {
            if (used == current.Length)
            {
                // Full: a small probe tells the end from more, so a length told right costs no spare buffer.
                int p = input.Read(probe);
                if (p == 0) break;
                (filled ??= new()).Add(current);
                before += used;
                if (before + p > limit) throw tooLarge();
                // Growing by half of what was read keeps the spare room small; one byte past the cap is all it takes to refuse.
                long room = limit + 1 - before;
                current = new byte[(int)Math.Min(Math.Max(FirstBuffer, before / 2), room)];
                probe[..p].CopyTo(current);
                used = p;
                continue;
            }
            int n = input.Read(current, used, current.Length - used);
            if (n == 0) break;
            used += n;
            if (before + used > limit) throw tooLarge();
        }
        if (filled is null) return (current, used);
        var all = new byte[before + used];
        int at = 0;
        foreach (var part in filled) { part.CopyTo(all, at); at += part.Length; }
        current.AsSpan(0, used).CopyTo(all.AsSpan(at));
        return (all, all.Length);
    }

    enum FileKind { Unknown, RegularOrFolder, Other }

    // The file type as the system's stat gives it; Unknown where it cannot be asked (the open then decides).
    static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return FileKind.Unknown;
        try
        {
            if (StatX(AtCurrentFolder, path, 0, StatXType, out var status) != 0) return FileKind.Unknown;
            int type = status.Mode & TypeMask;
            return type is RegularType or FolderType ? FileKind.RegularOrFolder : FileKind.Other;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return FileKind.Unknown; }
    }

    const int AtCurrentFolder = -100, StatXType = 1, TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;

    // The leading fields of the kernel's statx record, whose layout is the same on every architecture.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    struct StatXRecord
    {
        public uint Mask, BlockSize;
        public ulong Attributes;
        public uint Links, User, Group;
        public ushort Mode;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatXRecord status);
}

/// <summary>A path read as a whole file that is no regular file: a device, a pipe or a socket.</summary>
public sealed class NotAFileException(string path) : IOException($"{path} is no regular file")
{
    public string Path { get; } = path;
}
