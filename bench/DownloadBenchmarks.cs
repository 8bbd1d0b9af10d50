using BenchmarkDotNet.Attributes;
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
    LoopbackRig _rig = null!;
    string _url = "", _target = "";

    [GlobalSetup]
    public void Setup()
    {
        _rig = new LoopbackRig("bench-download");
        _rig.Server.Map("/big", Reply.Bytes(LoopbackRig.RandomBody(BodyBytes)) with { ChunkSize = 1 << 20 });
        _url = _rig.Server.Url("/big");
        _target = LoopbackRig.PersistentFile("big.bin");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true)]
    public long PlainHttpClientToFile() => _rig.PlainCopyToFile(_url, _target);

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
        Pump.Until(_rig.Host, () => status is not null);
        return new FileInfo(_target).Length;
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
    LoopbackRig _rig = null!;
    Uri _url = null!;
    string _target = "";
    int _reported;
    DownloadFile.CompleteDelegate _complete = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new LoopbackRig("bench-conditional");
        _rig.Server.Map("/catalog", Reply.Text("{\"categories\":[]}", "application/json") with { ETag = "\"c1\"" });
        _url = _rig.Server.Uri("/catalog");
        _target = LoopbackRig.PersistentFile("catalog.json");
        File.WriteAllText(_target, "{\"categories\":[]}");
        File.WriteAllText(_target + ".etag", "\"c1\"");
        _complete = status =>
        {
            if (status != DownloadFile.DownloadStatus.NotModified) throw new InvalidOperationException("expected 304, got " + status);
            _reported++;
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(OperationsPerInvoke = Requests)]
    public int LoadWithEtagAnswered304()
    {
        _reported = 0;
        for (int i = 0; i < Requests; i++) DownloadFile.LoadWithEtag(_url, _target, _complete);
        Pump.Until(_rig.Host, () => _reported >= Requests);
        return _reported;
    }
}
