namespace Platform.Engine;

/// <summary>
/// Whole reads into memory that never pass a cap: a stream that tells its length is refused before a byte of it is
/// read, one that does not (an inflating entry, a device, a pipe) as soon as it would pass the cap.
/// </summary>
public static class CappedRead
{
    /// <summary>The rest of <paramref name="input"/>, at position 0; <paramref name="tooLarge"/> is thrown past <paramref name="cap"/> bytes.</summary>
    public static MemoryStream ToMemory(Stream input, long cap, Func<Exception> tooLarge)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(tooLarge);
        long told = input.CanSeek ? input.Length - input.Position : 0;
        if (told > cap) throw tooLarge();
        var copy = new MemoryStream((int)Math.Min(told, Array.MaxLength));
        var chunk = new byte[81920];
        for (int n; (n = input.Read(chunk, 0, chunk.Length)) > 0;)
        {
            if (copy.Length + n > cap) throw tooLarge();
            copy.Write(chunk, 0, n);
        }
        copy.Position = 0;
        return copy;
    }

    /// <summary>The rest of <paramref name="input"/> as bytes; <paramref name="tooLarge"/> is thrown past <paramref name="cap"/> bytes.</summary>
    public static byte[] ReadAll(Stream input, long cap, Func<Exception> tooLarge)
    {
        using var copy = ToMemory(input, cap, tooLarge);
        // A length told right fills the buffer exactly: no second copy.
        return copy.Length == copy.Capacity ? copy.GetBuffer() : copy.ToArray();
    }

    /// <summary>The bytes of a file; <paramref name="tooLarge"/> is thrown for one past <paramref name="cap"/> bytes, before it is read.</summary>
    public static byte[] ReadFile(string path, long cap, Func<Exception> tooLarge)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return ReadAll(file, cap, tooLarge);
    }
}
