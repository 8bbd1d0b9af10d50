using System.Text;
using Platform.Engine;

namespace Platform.Device.Package;

/// <summary>
/// Reads a "file:" or "jar:file:" URL on its own thread. Callers may block with <see cref="UrlRead.Wait"/>
/// (the read never needs the main thread) or let a task wait on the operation.
/// </summary>
public static class UrlReader
{
    public static UrlRead Start(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var read = new UrlRead(url);
        var thread = new Thread(read.Run) { IsBackground = true, Name = "url-reader" };
        thread.Start();
        return read;
    }
}

/// <summary>One URL read: done, with bytes and text or an error text.</summary>
public sealed class UrlRead : AsyncOperation
{
    readonly ManualResetEventSlim _done = new();

    internal UrlRead(string url) { Url = url; }

    public string Url { get; }
    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = "";
    public byte[] Bytes { get; private set; } = [];
    public string Text => DecodeText(Bytes);
    /// <summary>The managed id of the thread that completed the read.</summary>
    public int CompletedOnThread { get; private set; }

    public void Wait() => _done.Wait();

    internal void Run()
    {
        try
        {
            if (Url.StartsWith("jar:file:", StringComparison.Ordinal)) Bytes = AppPackage.Read(Url);
            else if (Url.StartsWith("file:", StringComparison.Ordinal) && Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile)
                Bytes = File.ReadAllBytes(uri.LocalPath);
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

    static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
