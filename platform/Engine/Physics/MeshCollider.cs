using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A collider over a triangle mesh. Ray casts hit front faces only (winding normal
/// (B − A) × (C − A) against the ray) and report the triangle number; they run through the mesh's
/// shared <see cref="MeshBvh"/>, built on the first cast after the mesh changed.
/// </summary>
/// <remarks>
/// <see cref="Convex"/> marks the mesh as a closed convex shape (pieces of a block are); no hull is
/// computed, so a convex collider over a non-convex mesh casts against the mesh as given.
/// </remarks>
public sealed class MeshCollider : Collider
{
    [Authored] public Mesh? SharedMesh { get; set; }
    [Authored] public bool Convex { get; set; }
    [Authored] public MeshColliderCooking Cooking { get; set; } = MeshColliderCooking.FasterQueries | MeshColliderCooking.CleanMesh | MeshColliderCooking.WeldCoincidentVertices;

    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null || mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            return WorldBox(MeshBvh.For(mesh).Bounds, Transform.LocalToWorld);
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        hit.TriangleIndex = -1;
        var mesh = SharedMesh;
        if (mesh is null || !(maxDistance >= 0f) || ray.Direction == Vector3.Zero) return false;
        var bvh = MeshBvh.For(mesh);
        if (bvh.TriangleCount == 0) return false;
        if (!ToLocal(ray, out var origin, out var direction, out _, out var worldToLocal)) return false;
        if (!bvh.RayCast(origin, direction, maxDistance, out var local)) return false;
        hit.Distance = local.Distance;
        hit.Point = ray.GetPoint(local.Distance);
        hit.Normal = NormalToWorld(local.Normal, worldToLocal);
        hit.TriangleIndex = local.TriangleIndex;
        hit.Collider = this;
        return true;
    }
}
