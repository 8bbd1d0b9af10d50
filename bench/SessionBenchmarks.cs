using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// The carving session's hot paths on box-grid blocks around a 20,480-triangle statue: one tap from the
/// ray to the end of the removal with its falling copies, a cut that drops three layers (192 pieces), and
/// the session start (classification, floor, face graph) on a 512-piece and a 2,028-piece block; and the
/// same on the shipped block "CubeA" (lod 500 and 2000) around the largest shipped statue.
/// </summary>
[MemoryDiagnoser]
public class SessionBenchmarks
{
    const int TapsPerBatch = 20;
    EngineHost _host = null!;
    SplintaGameEngine _engine = null!;
    WorkItem _large = null!, _small = null!;
    Ray[] _tapRays = Array.Empty<Ray>();
    Ray _cutRay;
    List<int> _neck = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        var statue = SceneObject.CreateTemplate("Statue");
        var mesh = TestKit.Fixtures.StatueFixtures.BumpySphere(5, 0.6f, 0.05f);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0f, -0.35f, 0f);
        mesh.Vertices = v;
        statue.AddComponent<MeshFilter>().SharedMesh = mesh;
        statue.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        ServiceProvider.StatueModelHook = _ => statue;
        Resources.Register("Containers/Grid13", Grid(13, 12));
        Resources.Register("Containers/Grid8", Grid(8, 8));
        _engine = WorkshopScene.Open(_host, null, 1f / 60f).Engine;
        var catalog = new CatalogItem("bench");
        _large = new WorkItem(catalog, "Granite_1_0", "Grid13", "500");
        _small = new WorkItem(catalog, "Granite_1_0", "Grid8", "500");

        // Taps from the front, each on the centre of a different front-column cell (nudged off the face diagonal).
        float cell = 2f / 13f;
        _tapRays = Enumerable.Range(0, TapsPerBatch)
            .Select(i => new Ray(new Vector3(-1 + cell * (i % 13 + 0.4f), -1 + Layer * (i / 13 + 6.3f), -5f), Vector3.UnitZ)).ToArray();
        // The cut, on the 8 x 8 x 8 block: layer 4 is gone but for its corner piece, on which the
        // three layers above (192 pieces) hang.
        for (int z = 0; z < 8; z++)
            for (int x = 0; x < 8; x++)
                if (x + z > 0) _neck.Add(x + 8 * (4 + 8 * z));
        _cutRay = new Ray(new Vector3(-5f, -1 + 0.25f * 4.4f, -1 + 0.25f * 0.3f), Vector3.UnitX);
    }

    const float Layer = 2f / 12f;

    static SceneObject Grid(int n, int layers)
    {
        var root = SceneObject.CreateTemplate("Grid");
        float s = 2f / n;
        for (int z = 0; z < n; z++)
            for (int y = 0; y < layers; y++)
                for (int x = 0; x < n; x++)
                {
                    var min = new Vector3(-1 + x * s, -1 + y * (2f / layers), -1 + z * s);
                    var max = min + new Vector3(s, 2f / layers, s);
                    var centre = (min + max) * 0.5f;
                    var piece = new SceneObject("Piece");
                    piece.Transform.SetParent(root.Transform, false);
                    piece.Transform.LocalPosition = centre;
                    piece.AddComponent<MeshFilter>().SharedMesh = BoxMesh.Create(min - centre, max - centre);
                    piece.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                }
        return root;
    }

    [IterationSetup(Target = nameof(Tap))]
    public void StartLarge()
    {
        _large.State = null;
        _engine.StartSession(_large, null);
        _host.Tick(1f / 60f);
    }

    [IterationSetup(Target = nameof(CutDropsLayer))]
    public void StartNecked()
    {
        _small.State = null;
        _engine.StartSession(_small, null);
        _engine.DisablePieces(_neck);
        _host.Tick(1f / 60f);
    }

    /// <summary>Per tap: ray, nearest piece, statue check, removal, support walk, falling copies, chip burst.</summary>
    [Benchmark(OperationsPerInvoke = TapsPerBatch)]
    public int Tap()
    {
        int removed = 0;
        foreach (var ray in _tapRays) if (_engine.Crush(ray)) removed++;
        return removed;
    }

    /// <summary>One tap that cuts 192 pieces loose: the falling copies dominate.</summary>
    [Benchmark]
    public int CutDropsLayer() => _engine.Crush(_cutRay) ? _engine.PiecesLeft : -1;

    [Benchmark]
    public int StartSession512()
    {
        _small.State = null;
        _engine.StartSession(_small, null);
        return _engine.PiecesLeft;
    }

    [Benchmark]
    public int StartSession2028()
    {
        _large.State = null;
        _engine.StartSession(_large, null);
        return _engine.PiecesLeft;
    }

    WorkItem? _shipped500, _shipped2000;

    /// <summary>
    /// The shipped block "CubeA" around the largest shipped statue (the templates under "Statues/"), from
    /// the built-in resources.
    /// </summary>
    WorkItem Shipped(string lod)
    {
        var largest = Resources.Keys.Where(k => k.StartsWith("Statues/", StringComparison.Ordinal))
            .Select(k => Resources.Load<SceneObject>(k)).OfType<SceneObject>()
            .OrderByDescending(m => m.GetComponent<MeshFilter>()?.SharedMesh?.TriangleCount ?? 0)
            .FirstOrDefault() ?? throw new InvalidOperationException("no built-in statues under assets/Resources/Statues");
        _engine.LoadStatueModel = _ => largest;
        return new WorkItem(new CatalogItem(largest.Name), "Granite_1_0", "CubeA", lod);
    }

    [Benchmark]
    public int StartSessionShipped500()
    {
        _shipped500 ??= Shipped("500");
        _shipped500.State = null;
        _engine.StartSession(_shipped500, null);
        return _engine.PiecesLeft;
    }

    [Benchmark]
    public int StartSessionShipped2000()
    {
        _shipped2000 ??= Shipped("2000");
        _shipped2000.State = null;
        _engine.StartSession(_shipped2000, null);
        return _engine.PiecesLeft;
    }

    [IterationSetup(Target = nameof(TapShipped2000))]
    public void StartShipped2000()
    {
        StartSessionShipped2000();
        _host.Tick(1f / 60f);
    }

    /// <summary>Taps from the start camera across the top of the shipped 2,000-piece block.</summary>
    [Benchmark(OperationsPerInvoke = TapsPerBatch)]
    public int TapShipped2000()
    {
        int removed = 0;
        var cam = SceneObject.FindFirst<Camera>()!.Transform.Position;
        for (int i = 0; i < TapsPerBatch; i++)
        {
            var target = new Vector3(-0.9f + 0.09f * i, 0.95f, -0.9f + 0.05f * i);
            if (_engine.Crush(new Ray(cam, target - cam))) removed++;
        }
        return removed;
    }
}
