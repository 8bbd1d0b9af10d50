using System.Net.Http;
using Kelm;
using Platform.Engine;
using TestKit;

namespace Marbloom.Bench;

/// <summary>
/// What the download benchmarks run in: the engine on a virtual clock, the app folders in a fresh temp folder, the
/// dispatcher that brings transfer results back to the main thread, a loopback server, and a plain HttpClient for
/// the baseline copy. Dispose takes them down in reverse.
/// </summary>
sealed class LoopbackRig : IDisposable
{
    readonly TempFolder _folder;
    readonly HttpClient _plain = new();

    public LoopbackRig(string folderPrefix)
    {
        Host = new EngineHost(virtualTime: true, seed: 7);
        _folder = new TempFolder(folderPrefix);
        AppFolders.UseRoot(_folder.Path);
        Dispatcher.Instance!.Ensure();
        Server = LoopbackServer.Start();
    }

    public EngineHost Host { get; }
    public LoopbackServer Server { get; }

    /// <summary>A path of that name in the persistent data folder.</summary>
    public static string PersistentFile(string name) => Path.Combine(AppFolders.PersistentData, name);

    /// <summary>A body of random bytes, the same on every run so that figures stay comparable.</summary>
    public static byte[] RandomBody(int bytes)
    {
        var body = new byte[bytes];
        new Random(7).NextBytes(body);
        return body;
    }

    /// <summary>The baseline of the download benchmarks: the body streamed straight into a file.</summary>
    public long PlainCopyToFile(string url, string target)
    {
        using var response = _plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var body = response.Content.ReadAsStream();
        using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            body.CopyTo(file, 64 * 1024);
        return new FileInfo(target).Length;
    }

    public void Dispose()
    {
        _plain.Dispose();
        Server.Dispose();
        Host.Dispose();
        _folder.Dispose();
    }
}
