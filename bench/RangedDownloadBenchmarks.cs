using System.Net.Http;
using BenchmarkDotNet.Attributes;
using Kelm;
using Platform.Engine;
using TestKit;

namespace Marbloom.Bench;

/// <summary>
/// A 256 MB file from the loopback server: a plain HttpClient stream-to-file copy (the baseline) against the
/// resumable download from offset 0 (HEAD once, then the ranged GET read into its one transfer buffer).
/// </summary>
[MemoryDiagnoser]
public class RangedDownloadBenchmarks
{
    const int BodyBytes = 256 << 20;
    EngineHost _host = null!;
    LoopbackServer _server = null!;
    TempFolder _folder = null!;
    HttpClient _plain = null!;
    string _url = "", _target = "", _plainTarget = "";
    RemoteFile.LoadStatus? _status;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        _folder = new TempFolder("bench-ranged");
        AppFolders.UseRoot(_folder.Path);
        Dispatcher.Instance!.Ensure();
        var body = new byte[BodyBytes];
        new Random(7).NextBytes(body);
        _server = LoopbackServer.Start();
        _server.MapRaw("/big", new RangedFile(body) { ChunkSize = 1 << 20 }.Handle);
        _url = _server.Url("/big");
        _target = Path.Combine(AppFolders.PersistentData, "big.bin");
        _plainTarget = Path.Combine(AppFolders.PersistentData, "plain.bin");
        _plain = new HttpClient();
        var loader = RemoteFileLoader.Instance;
        loader.CreateRemoteFile(_url, _target);
        loader.RegisterDelegates("bench", _target, null, (status, _) => _status = status);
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
    public long PlainHttpClientToFile() => PlainCopy.ToFile(_plain, _url, _plainTarget);

    [Benchmark]
    public long RemoteFileFromZero()
    {
        File.Delete(_target);
        _status = null;
        RemoteFileLoader.Instance.StartFileProcessing(_target, "bench");
        Pump.Until(_host, () => _status is not null);
        if (_status != RemoteFile.LoadStatus.Complete) throw new InvalidOperationException("download " + _status);
        return new FileInfo(_target).Length;
    }
}
