using BenchmarkDotNet.Attributes;
using Kelm.Shardwell.Data;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// Session start and one tap on shipped content: the 2,000-piece block "Containers/CubeA.2000" around the
/// built-in statue with the most triangles, loaded from assets/Resources.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ContentBenchmarks
{
    SplintaGamePiece?[] _pieces = null!;
    SplintaGamePiece?[] _allPresent = null!;
    SplintaGamePiece _statue = null!;
    SceneObject[] _objects = null!;
    List<List<int>> _graph = null!;
    List<int> _carriers = null!;
    int _tapped;

    [GlobalSetup]
    public void Setup()
    {
        var container = Resources.Load<SceneObject>("Containers/CubeA.2000") ?? throw new InvalidOperationException("shipped block not found; run from the repository");
        var models = Resources.Load<ModelContainer>("ModelContainer") ?? throw new InvalidOperationException("model list not found");
        var statueTemplate = models.models.OrderByDescending(m => m.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount).First();
        var statueMesh = statueTemplate.GetComponent<MeshFilter>()!.SharedMesh!;

        int n = container.Transform.ChildCount;
        _pieces = new SplintaGamePiece?[n + 1];
        _allPresent = new SplintaGamePiece?[n];
        _objects = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var child = container.Transform.GetChild(i);
            var o = SceneObject.CreateTemplate(child.Name);
            o.Transform.LocalPosition = child.LocalPosition;
            o.AddComponent<MeshFilter>().SharedMesh = child.SceneObject.GetComponent<MeshFilter>()!.SharedMesh;
            _objects[i] = o;
            _pieces[i] = new SplintaGamePiece(o.Transform, i);
            _allPresent[i] = _pieces[i];
        }
        var statue = SceneObject.CreateTemplate(statueTemplate.Name);
        statue.AddComponent<MeshFilter>().SharedMesh = statueMesh;
        statue.AddComponent<MeshCollider>().SharedMesh = statueMesh;
        _statue = new SplintaGamePiece(statue.Transform, n);

        // The session as it starts: inner pieces off, statue linked to the pieces cutting into it.
        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(_pieces, _statue, 0.05f, out var inner, out var intersecting, out var other, false);
        foreach (var i in inner!) _objects[i].SetActive(false);
        _carriers = SplintaGameAlgorithms.FindFloorPeaces(_pieces)!;
        _graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(_pieces);
        _pieces[n] = _statue;
        _carriers.Add(n);
        _graph[n] = new List<int>(intersecting!);
        foreach (var i in intersecting!) _graph[i].Add(n);
        _tapped = other!.OrderBy(i => _objects[i].Transform.LocalPosition.Y).First();
    }

    /// <summary>Classification of every piece against the statue (six ray casts per tested vertex); it switches the inner pieces off again.</summary>
    [Benchmark]
    public int Classification()
    {
        foreach (var o in _objects) o.SetActive(true);
        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(_allPresent, _statue, 0.05f, out var inner, out _, out _, false);
        foreach (var i in inner!) _objects[i].SetActive(false);
        return inner.Count;
    }

    /// <summary>The face graph of the block with the inner pieces off, as a session start builds it.</summary>
    [Benchmark]
    public int FaceGraph() => SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(_allPresent).Count;

    /// <summary>The support walk after one low piece was removed.</summary>
    [Benchmark]
    public int SupportWalkAfterOneRemoval()
    {
        _objects[_tapped].SetActive(false);
        var unsupported = SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(_pieces, _graph, _carriers)!.Count;
        _objects[_tapped].SetActive(true);
        return unsupported;
    }
}
