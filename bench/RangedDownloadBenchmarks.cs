using BenchmarkDotNet.Attributes;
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
    LoopbackRig _rig = null!;
    string _url = "", _target = "", _plainTarget = "";
    RemoteFile.LoadStatus? _status;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new LoopbackRig("bench-ranged");
        _rig.Server.MapRaw("/big", new RangedFile(LoopbackRig.RandomBody(BodyBytes)) { ChunkSize = 1 << 20 }.Handle);
        _url = _rig.Server.Url("/big");
        _target = LoopbackRig.PersistentFile("big.bin");
        _plainTarget = LoopbackRig.PersistentFile("plain.bin");
        var loader = RemoteFileLoader.Instance;
        loader.CreateRemoteFile(_url, _target);
        loader.RegisterDelegates("bench", _target, null, (status, _) => _status = status);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true)]
    public long PlainHttpClientToFile() => _rig.PlainCopyToFile(_url, _plainTarget);

    [Benchmark]
    public long RemoteFileFromZero()
    {
        File.Delete(_target);
        _status = null;
        RemoteFileLoader.Instance.StartFileProcessing(_target, "bench");
        Pump.Until(_rig.Host, () => _status is not null);
        if (_status != RemoteFile.LoadStatus.Complete) throw new InvalidOperationException("download " + _status);
        return new FileInfo(_target).Length;
    }
}
