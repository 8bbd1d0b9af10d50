using System.Net.Http;
using BenchmarkDotNet.Attributes;
using Kelm;
using Kelm.Network;
using Platform.Engine;
using TestKit;

namespace Marbloom.Bench;

/// <summary>
/// A 64 MB body from the loopback server into a file: a plain HttpClient stream-to-file copy (the baseline),
/// the platform's web request with its file handler, and the framework's download with its frame-driven
/// request and the move into place.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    const int BodyBytes = 64 << 20;
    EngineHost _host = null!;
    LoopbackServer _server = null!;
    TempFolder _folder = null!;
    HttpClient _plain = null!;
    string _url = "", _target = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        _folder = new TempFolder("bench-download");
        AppFolders.UseRoot(_folder.Path);
        Dispatcher.Instance!.Ensure();
        var body = new byte[BodyBytes];
        new Random(7).NextBytes(body);
        _server = LoopbackServer.Start();
        _server.Map("/big", Reply.Bytes(body) with { ChunkSize = 1 << 20 });
        _url = _server.Url("/big");
        _target = Path.Combine(AppFolders.PersistentData, "big.bin");
        _plain = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _server.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClientToFile() => PlainCopy.ToFile(_plain, _url, _target);

    [Benchmark]
    public long WebRequestToFile()
    {
        using var request = new WebRequest(_url, "GET", new DownloadHandlerFile(_target));
        request.SendWebRequest().WhenDone.GetAwaiter().GetResult();
        return request.DownloadedBytes;
    }

    [Benchmark]
    public long DownloadFileLoad()
    {
        DownloadFile.DownloadStatus? status = null;
        DownloadFile.Load(new Uri(_url), _target, s => status = s);
        Pump.Until(_host, () => status is not null);
        return new FileInfo(_target).Length;
    }
}

static class PlainCopy
{
    /// <summary>The baseline of the download benchmarks: the body streamed straight into a file.</summary>
    public static long ToFile(HttpClient client, string url, string target)
    {
        using var response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var body = response.Content.ReadAsStream();
        using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            body.CopyTo(file, 64 * 1024);
        return new FileInfo(target).Length;
    }
}

static class Pump
{
    /// <summary>
    /// Ticks frames until the condition holds, resting about a millisecond between frames as a fast frame
    /// loop would, so the figures show the download's own work rather than thousands of empty frames.
    /// </summary>
    public static void Until(EngineHost host, Func<bool> done)
    {
        while (true)
        {
            host.Tick(1f / 60f);
            if (done()) return;
            Thread.Sleep(1);
        }
    }
}

/// <summary>100 conditional downloads of a small document, all answered 304, posted together and run to their reports.</summary>
[MemoryDiagnoser]
public class ConditionalDownloadBenchmarks
{
    const int Requests = 100;
    EngineHost _host = null!;
    LoopbackServer _server = null!;
    TempFolder _folder = null!;
    Uri _url = null!;
    string _target = "";
    int _reported;
    DownloadFile.CompleteDelegate _complete = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        _folder = new TempFolder("bench-conditional");
        AppFolders.UseRoot(_folder.Path);
        Dispatcher.Instance!.Ensure();
        _server = LoopbackServer.Start();
        _server.Map("/catalog", Reply.Text("{\"categories\":[]}", "application/json") with { ETag = "\"c1\"" });
        _url = _server.Uri("/catalog");
        _target = Path.Combine(AppFolders.PersistentData, "catalog.json");
        File.WriteAllText(_target, "{\"categories\":[]}");
        File.WriteAllText(_target + ".etag", "\"c1\"");
        _complete = status =>
        {
            if (status != DownloadFile.DownloadStatus.NotModified) throw new InvalidOperationException("expected 304, got " + status);
            _reported++;
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public int LoadWithEtagAnswered304()
    {
        _reported = 0;
        for (int i = 0; i < Requests; i++) DownloadFile.LoadWithEtag(_url, _target, _complete);
        Pump.Until(_host, () => _reported >= Requests);
        return _reported;
    }
}
