/*
 * Casts rays at mesh colliders, box colliders and plain bounds whose hit points can be worked out
 * by hand. Three of the mesh tests get their collider from CubeCollider; two tables of rays feed
 * the theories for BoxCollider.Raycast and Bounds.IntersectRay. Those two differ for a ray that
 * starts inside: the collider reports a miss, the bounds a hit at distance 0.
 */
using System.Numerics;
using Platform.Engine;
using TestKit.Fixtures;

namespace Platform.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// The mesh spans −0.5 to 0.5 on each axis, so the transform alone sets the world size: a scale
    /// of 2 puts the faces 1 unit from the centre.
    /// </summary>
    static MeshCollider CubeCollider(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var mesh = PolyhedronBuilder.Box("cube", new Vector3(-0.5f), new Vector3(0.5f)).ToMesh();
        var obj = new SceneObject("cube");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
        var collider = obj.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    [Fact]
    public void MeshCollider_TransformedObject_ReportsWorldHitOnTheEntryFace()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var collider = CubeCollider(new Vector3(3, 1, 0), rotation, new Vector3(2, 1, 1));
        // The scaled cube reaches 1 unit along its local x, which now points along (1, 0, −1)/√2.
        var ray = new Ray(new Vector3(3, 1, 0) + new Vector3(5, 0, -5), new Vector3(-1, 0, 1));
        Assert.True(collider.Raycast(ray, out var hit, 20));
        // The origin is √50 ≈ 7.071 from the cube's centre and the face is 1 unit nearer, so the
        // hit is at about 6.071. The direction passed in has length √2, yet the distance must come
        // out in world units.
        Assert.Equal(Math.Sqrt(50) - 1, hit.Distance, 4);
        Assert.Equal(hit.Distance, (hit.Point - ray.Origin).Length(), 4);
        var expectedNormal = Vector3.Normalize(new Vector3(1, 0, -1));
        Assert.True(Vector3.Distance(expectedNormal, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        Assert.Same(collider, hit.Collider);
        Assert.InRange(hit.TriangleIndex, 0, 11);

        // Stopping 0.01 short of the face must turn the same cast into a miss.
        Assert.False(collider.Raycast(ray, out _, hit.Distance - 0.01f));
    }

    [Fact]
    public void MeshCollider_FrontFacesOnly_RayFromInsideMisses()
    {
        var collider = CubeCollider(Vector3.Zero, Quaternion.Identity, Vector3.One);
        Assert.False(collider.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _, 10));
        // The offsets 0.1 and 0.2 differ, which keeps the ray off both diagonals of the face,
        // where two triangles could share the hit. From x = −2 to the face at −0.5 is exactly 1.5.
        Assert.True(collider.Raycast(new Ray(new Vector3(-2, 0.1f, 0.2f), Vector3.UnitX), out var hit, 10));
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(1.5f, hit.Distance);
    }

    [Fact]
    public void MeshCollider_IdentityTransform_KeepsPointsExact()
    {
        var collider = CubeCollider(Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Floats hold these coordinates exactly, so the assertions can compare without a
        // tolerance.
        var ray = new Ray(new Vector3(0.25f, 0.125f, -4), Vector3.UnitZ);
        Assert.True(collider.Raycast(ray, out var hit, 10));
        Assert.Equal(new Vector3(0.25f, 0.125f, -0.5f), hit.Point);
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f), new Vector3(0.5f)), collider.Bounds);
    }

    [Fact]
    public void MeshCollider_WithoutMeshOrWithEmptyMesh_Misses()
    {
        var obj = new SceneObject("empty");
        var collider = obj.AddComponent<MeshCollider>();
        Assert.False(collider.Raycast(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), out _, 10));
        collider.SharedMesh = new Mesh("nothing");
        Assert.False(collider.Raycast(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), out var hit, 10));
        // A miss must leave −1 here, since 0 would name a real triangle.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    /// <summary>
    /// The box under test reaches from −1 to 1 on each axis. Rows that miss carry a default normal,
    /// which is not compared.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3> BoxRays => new()
    {
        { "enters +x face", new Vector3(3, 0.2f, 0.1f), -Vector3.UnitX, true, Vector3.UnitX },
        { "enters −y face", new Vector3(0.1f, -3, 0), Vector3.UnitY, true, -Vector3.UnitY },
        { "starts inside", new Vector3(0.1f, 0, 0), Vector3.UnitY, false, default },
        { "box behind the origin", new Vector3(0, 0, 3), Vector3.UnitZ, false, default },
        { "parallel beside the box", new Vector3(2, 2, -5), Vector3.UnitZ, false, default },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void BoxCollider_HitsTheEntryFaceOnly(string name, Vector3 origin, Vector3 direction, bool hits, Vector3 normal)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        Assert.Equal(hits, box.Raycast(new Ray(origin, direction), out var hit, 10));
        if (hits)
        {
            Assert.Equal(normal, hit.Normal);
            Assert.Equal(-1, hit.TriangleIndex);
            // The entry face lies 1 unit from the centre, so the hit point projected on its normal
            // must give 1.
            Assert.True(MathF.Abs(Vector3.Dot(hit.Point, normal) - 1) < 1e-5f);
        }
    }

    /// <summary>
    /// For a box from −1 to 1 the distance runs to the entry point: from x = −5 to −1 is 4, from z
    /// = −3 to −1 is 2. The 0 in rows that miss is not compared.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float> BoundsRays => new()
    {
        { "ahead", new Vector3(-5, 0, 0), Vector3.UnitX, true, 4 },
        { "origin inside", new Vector3(0.5f, 0, 0), Vector3.UnitX, true, 0 },
        { "behind the origin", new Vector3(5, 0, 0), Vector3.UnitX, false, 0 },
        { "parallel outside a slab", new Vector3(-5, 2, 0), Vector3.UnitX, false, 0 },
        { "parallel inside the slabs", new Vector3(0, 0.5f, -3), Vector3.UnitZ, true, 2 },
    };

    [Theory]
    [MemberData(nameof(BoundsRays))]
    public void IntersectRay_IsForwardOnly(string name, Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        var box = Bounds.FromMinMax(new Vector3(-1), new Vector3(1));
        Assert.True(hits == box.IntersectRay(new Ray(origin, direction), out var d), name);
        if (hits) Assert.Equal(distance, d, 5);
    }
}
