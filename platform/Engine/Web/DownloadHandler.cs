namespace Platform.Engine;

/// <summary>
/// Where a web request puts the response body. The request feeds it on a worker thread; read it once the
/// request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Bytes received so far.</summary>
    public long ReceivedBytes { get; private protected set; }

    /// <summary>
    /// The most body bytes taken (after decompression); null: no limit. A longer body ends the request as it streams,
    /// as a data processing error, so a small compressed answer cannot inflate into memory or disk without bound.
    /// </summary>
    public long? MaxBytes
    {
        get => _maxBytes;
        set
        {
            if (value is { } limit) ArgumentOutOfRangeException.ThrowIfNegative(limit);
            _maxBytes = value;
        }
    }

    long? _maxBytes;

    /// <summary>Whether the body was refused for passing <see cref="MaxBytes"/>.</summary>
    internal bool PassedCap { get; private set; }

    /// <summary>Throws when <paramref name="count"/> more bytes would pass <see cref="MaxBytes"/>.</summary>
    private protected void Admit(int count)
    {
        if (_maxBytes is { } limit && ReceivedBytes + count > limit) throw Refuse(limit);
    }

    internal BodyTooLargeException Refuse(long limit)
    {
        PassedCap = true;
        return new BodyTooLargeException(limit);
    }

    /// <summary>Called once the headers are in; <paramref name="length"/> is the announced body length, when known.</summary>
    internal virtual void Begin(long? length) { }

    internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>The whole body has arrived.</summary>
    internal virtual void Complete() { }

    /// <summary>The body stopped short (error, time-out, abort): what was received is not the body.</summary>
    internal virtual void Abort() { }

    public virtual void Dispose() { }
}

/// <summary>Keeps the body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    MemoryStream _body = new();

    /// <summary>The body; empty until the request is done.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => WebText.Decode(Data);

    internal override void Begin(long? length)
    {
        if (length is > 0) _body = new MemoryStream((int)Math.Min(Math.Min(length.Value, MaxBytes ?? long.MaxValue), CappedRead.MaxPresize));
    }

    internal override void Receive(ReadOnlySpan<byte> data)
    {
        Admit(data.Length);
        _body.Write(data);
        ReceivedBytes += data.Length;
    }

    internal override void Complete() => Data = _body.ToArray();

    internal override void Abort() => _body = new MemoryStream();
}

/// <summary>
/// Streams the body into a file, created (or emptied) when the handler is made, so a path that cannot be
/// written fails here rather than mid-request. The file is closed when the request ends.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    FileStream? _file;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        // Unbuffered: the request already writes in large pooled chunks.
        _file = OwnedFile.Open(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public string Path { get; }

    /// <summary>Whether the file is deleted when the body stops short. Off by default.</summary>
    public bool RemoveFileOnAbort { get; set; }

    internal override void Receive(ReadOnlySpan<byte> data)
    {
        var file = _file ?? throw new ObjectDisposedException(nameof(DownloadHandlerFile));
        Admit(data.Length);
        file.Write(data);
        ReceivedBytes += data.Length;
    }

    internal override void Complete() => Close();

    internal override void Abort()
    {
        Close();
        if (!RemoveFileOnAbort) return;
        try { File.Delete(Path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public override void Dispose() => Close();

    void Close()
    {
        var file = Interlocked.Exchange(ref _file, null);
        file?.Dispose();
    }
}

/// <summary>A body longer than its handler's <see cref="DownloadHandler.MaxBytes"/>.</summary>
public sealed class BodyTooLargeException(long limit)
    : IOException("the body is larger than " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes")
{
    public long Limit { get; } = limit;
}

static class WebText
{
    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
