using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// The sharing service's screen capture of a 1080 × 2400 screen: one camera rendered into the temporary
/// target, read back as RGB24, encoded as PNG and written to the cache folder, inside one frame.
/// </summary>
[MemoryDiagnoser]
public class ShareCaptureBenchmarks
{
    EngineHost _host = null!;
    AudioListener _runner = null!;
    string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 3);
        _folder = Directory.CreateTempSubdirectory("capture-bench").FullName;
        AppFolders.UseRoot(_folder);
        Screen.Width = 1080;
        Screen.Height = 2400;
        Kelm.Dispatcher.Instance!.Ensure();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // A quad facing the camera that covers most of the picture.
        var quad = new Mesh("quad")
        {
            Vertices = new System.Numerics.Vector3[] { new(-2, -3, 0), new(2, -3, 0), new(2, 3, 0), new(-2, 3, 0) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
        wall.AddComponent<MeshFilter>().SharedMesh = quad;
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "grey" };
        Sharing.screenshotCameras = new List<Camera> { camera };
        _runner = new SceneObject("runner").AddComponent<AudioListener>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public bool CaptureOneFrame()
    {
        _runner.StartTask(Sharing.CaptureScreenshot(null, null, null, 0, 0));
        _host.Tick(1f / 60f);
        return Sharing.screenshotReady;
    }
}
