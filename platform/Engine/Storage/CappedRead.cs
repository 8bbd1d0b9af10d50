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

    /// <summary>The most a length told by the source itself (an HTTP header, say) sizes the first buffer: past it, buffers grow as bytes come.</summary>
    public const int MaxPresize = 4 << 20;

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
        using var reader = TextOf(ReadFile(path, cap, tooLarge), encoding);
        return reader.ReadToEnd();
    }

    /// <summary>As <see cref="ReadFileText"/>, as lines (as <see cref="File.ReadAllLines(string)"/> splits them).</summary>
    public static string[] ReadFileLines(string path, long cap, Func<Exception> tooLarge)
    {
        using var reader = TextOf(ReadFile(path, cap, tooLarge));
        var lines = new List<string>();
        for (string? line; (line = reader.ReadLine()) is not null;) lines.Add(line);
        return lines.ToArray();
    }

    /// <summary>Bytes read whole, as text: UTF-8, or <paramref name="encoding"/>, unless a byte-order mark says otherwise.</summary>
    public static string Text(byte[] bytes, Encoding? encoding = null)
    {
        using var reader = TextOf(bytes, encoding);
        return reader.ReadToEnd();
    }

    static StreamReader TextOf(byte[] bytes, Encoding? encoding = null) =>
        new(new MemoryStream(bytes, writable: false), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);

    /// <summary>
    /// Opens a file for a whole read; a path that is no regular file (a device, a pipe, a socket, also through a link) is
    /// refused: the open waits on no pipe, and what it opened is read only when it is a plain file (a device may never end
    /// or tells no length).
    /// </summary>
    public static FileStream OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try { return OwnedFile.OpenRead(path); }
        catch (NotAPlainFileException e) when (e.Kind is EntryKind.Other) { throw new NotAFileException(path); }
        catch (NotAPlainFileException e) when (e.Kind is EntryKind.Folder) { throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."); }
    }

    /// <summary>Whether <paramref name="path"/> is something other than a regular file or a folder (followed through links).</summary>
    public static bool IsSpecialFile(string path) => FileEntry.IsSpecial(path);

    /// <summary>
    /// As <see cref="ReadAll"/>, read asynchronously: <paramref name="told"/> is the length the source announced (0 when
    /// it announced none), and <paramref name="beforeRead"/> runs before each read with the bytes read so far (to restart a
    /// stall timer, say).
    /// </summary>
    public static async Task<byte[]> ReadAllAsync(Stream input, long told, long cap, Func<Exception> tooLarge, Action<long>? beforeRead, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(input);
        var filling = new Filling(told, cap, tooLarge, believed: false);
        var probe = new byte[ProbeBytes];
        while (true)
        {
            beforeRead?.Invoke(filling.Length);
            if (filling.Full)
            {
                int p = await input.ReadAsync(probe, cancel).ConfigureAwait(false);
                if (p == 0) break;
                filling.Grow(probe.AsSpan(0, p));
                continue;
            }
            int n = await input.ReadAsync(filling.Space, cancel).ConfigureAwait(false);
            if (n == 0) break;
            filling.Filled(n);
        }
        var (bytes, length) = filling.Result();
        return length == bytes.Length ? bytes : bytes[..length];
    }

    const int ProbeBytes = 512;

    static (byte[] Bytes, int Length) Fill(Stream input, long cap, Func<Exception> tooLarge)
    {
        ArgumentNullException.ThrowIfNull(input);
        long told = input.CanSeek ? Math.Max(0, input.Length - input.Position) : 0;
        var filling = new Filling(told, cap, tooLarge, believed: true);
        Span<byte> probe = stackalloc byte[ProbeBytes];
        while (true)
        {
            if (filling.Full)
            {
                int p = input.Read(probe);
                if (p == 0) break;
                filling.Grow(probe[..p]);
                continue;
            }
            // Into the array itself: a stream that reads only arrays would read a span through a rented copy.
            var space = filling.Segment;
            int n = input.Read(space.Array!, space.Offset, space.Count);
            if (n == 0) break;
            filling.Filled(n);
        }
        return filling.Result();
    }

    /// <summary>
    /// The buffers of one whole read: one of the told length (a told length not believed, no more
    /// than <see cref="MaxPresize"/> of it, then parts doubling towards it as bytes come), else a small one and then
    /// more, each half of what came before, so that what is allocated stays near what is kept and never passes the cap
    /// by more than a byte.
    /// </summary>
    sealed class Filling
    {
        readonly long _limit, _told;
        readonly Func<Exception> _tooLarge;
        List<byte[]>? _filled;
        byte[] _current;
        long _before;
        int _used;

        public Filling(long told, long cap, Func<Exception> tooLarge, bool believed)
        {
            ArgumentNullException.ThrowIfNull(tooLarge);
            _tooLarge = tooLarge;
            // No more than one array holds is read, whatever the cap.
            _limit = Math.Min(cap, Array.MaxLength);
            if (told > _limit) throw tooLarge();
            // A told length is believed only up to the cap: a source that goes on past it is refused as any other.
            _told = told;
            _current = new byte[told > 0 ? (int)(believed ? told : Math.Min(told, MaxPresize)) : (int)Math.Min(FirstBuffer, _limit + 1)];
        }

        public bool Full => _used == _current.Length;
        public long Length => _before + _used;
        public Memory<byte> Space => _current.AsMemory(_used);
        public ArraySegment<byte> Segment => new(_current, _used, _current.Length - _used);

        public void Filled(int n)
        {
            _used += n;
            if (_before + _used > _limit) throw _tooLarge();
        }

        // A full buffer and more to come: the probe's bytes start the next one. A probe at the end tells it from more,
        // so a length told right costs no spare buffer.
        public void Grow(ReadOnlySpan<byte> probe)
        {
            (_filled ??= new()).Add(_current);
            _before += _used;
            if (_before + probe.Length > _limit) throw _tooLarge();
            long room = _limit + 1 - _before;
            long next = _told > _before ? Math.Min(Math.Max(FirstBuffer, _before), _told - _before) : Math.Max(FirstBuffer, _before / 2);
            _current = new byte[(int)Math.Min(Math.Max(next, probe.Length), room)];
            probe.CopyTo(_current);
            _used = probe.Length;
        }

        public (byte[] Bytes, int Length) Result()
        {
            if (_filled is null) return (_current, _used);
            var all = new byte[_before + _used];
            int at = 0;
            foreach (var part in _filled) { part.CopyTo(all, at); at += part.Length; }
            _current.AsSpan(0, _used).CopyTo(all.AsSpan(at));
            return (all, all.Length);
        }
    }
}

/// <summary>A path read as a whole file that is no regular file: a device, a pipe or a socket.</summary>
public sealed class NotAFileException(string path) : IOException($"{path} is no regular file")
{
    public string Path { get; } = path;
}
