using System.Text;
using Platform.Engine;

namespace Platform.Device.Package;

/// <summary>
/// Reads a "file:" or "jar:file:" URL on its own thread. Callers may block with <see cref="UrlRead.Wait"/>
/// (the read never needs the main thread) or let a task wait on the operation.
/// </summary>
public static class UrlReader
{
    /// <summary>The most one read takes unless its caller says less: every read is held whole.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>Starts a read; a file or entry past <paramref name="maxBytes"/> fails it, before it is read or inflated.</summary>
    public static UrlRead Start(string url, long maxBytes = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var read = new UrlRead(url, maxBytes);
        var thread = new Thread(read.Run) { IsBackground = true, Name = "url-reader" };
        thread.Start();
        return read;
    }
}

/// <summary>One URL read: done, with bytes and text or an error text.</summary>
public sealed class UrlRead : AsyncOperation
{
    readonly ManualResetEventSlim _done = new();
    readonly long _maxBytes;

    internal UrlRead(string url, long maxBytes) { Url = url; _maxBytes = maxBytes; }

    public string Url { get; }
    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = "";
    public byte[] Bytes { get; private set; } = [];
    public string Text => CappedRead.Text(Bytes);
    /// <summary>The managed id of the thread that completed the read.</summary>
    public int CompletedOnThread { get; private set; }

    public void Wait() => _done.Wait();

    internal void Run()
    {
        try
        {
            if (Url.StartsWith("jar:file:", StringComparison.Ordinal)) Bytes = AppPackage.Read(Url, _maxBytes);
            else if (Url.StartsWith("file:", StringComparison.Ordinal) && Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile)
                Bytes = ReadFile(uri.LocalPath);
            else Error = "unsupported URL: " + Url;
        }
        catch (Exception e)
        {
            Error = e.Message.Length > 0 ? e.Message : e.GetType().Name;
        }
        CompletedOnThread = Environment.CurrentManagedThreadId;
        Complete();
    }

    protected override void OnDone() => _done.Set();

    // A file of no known length (a device, a pipe) is read no further than the cap.
    byte[] ReadFile(string path) => CappedRead.ReadFile(path, _maxBytes, () => new IOException($"'{Url}' is too large (over {_maxBytes} bytes)"));
}
