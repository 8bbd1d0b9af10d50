using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>One ray cast against a closed 20,480-triangle mesh through its collider (world space, tree built in setup).</summary>
[MemoryDiagnoser, MedianColumn]
public class RayCastBenchmarks
{
    const int RayCount = 1024;
    MeshCollider _collider = null!;
    Ray[] _rays = null!;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = TestKit.Fixtures.StatueFixtures.BumpySphere(5, 0.8f, 0.08f);
        var obj = new SceneObject("statue");
        obj.Transform.LocalPosition = new Vector3(0.25f, 0f, 0f);
        _collider = obj.AddComponent<MeshCollider>();
        _collider.SharedMesh = mesh;
        var random = new Random(5);
        float F(float lo, float hi) => lo + (hi - lo) * (float)random.NextDouble();
        _rays = new Ray[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            // Statue-classification-like rays: from 5 units out toward points in and around the mesh.
            var target = new Vector3(F(-1, 1), F(-1, 1), F(-1, 1));
            var dir = Vector3.Normalize(new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)));
            _rays[i] = new Ray(target - dir * 5f, dir);
        }
        _collider.Raycast(_rays[0], out _, 5f);
    }

    /// <summary>Per call: one cast (the rays cycle through a seeded set of 1,024).</summary>
    [Benchmark]
    public float MeshColliderRaycast()
    {
        var ray = _rays[_next++ & (RayCount - 1)];
        return _collider.Raycast(ray, out var hit, 5f) ? hit.Distance : -1f;
    }
}
