using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A shape on a scene object that rays can hit. Casts work in world space and honour the object's
/// transform as it is at the time of the call.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The nearest front face the ray meets within <paramref name="maxDistance"/> (inclusive, world
    /// units). A ray that starts inside the shape sees only back faces and so misses.
    /// </summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    /// <summary>The world ray in this object's local space; the direction keeps world scale so distances agree.</summary>
    private protected bool ToLocal(Ray ray, out Vector3 origin, out Vector3 direction, out Matrix4x4 localToWorld, out Matrix4x4 worldToLocal)
    {
        localToWorld = Transform.LocalToWorld;
        if (localToWorld.IsIdentity)
        {
            // Identity stays exact: shared coordinates must not move by an ulp.
            worldToLocal = Matrix4x4.Identity;
            origin = ray.Origin; direction = ray.Direction;
            return true;
        }
        if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) { origin = direction = default; return false; }
        origin = Vector3.Transform(ray.Origin, worldToLocal);
        direction = Vector3.TransformNormal(ray.Direction, worldToLocal);
        return true;
    }

    /// <summary>A local surface normal in world space (inverse transpose), unit length.</summary>
    private protected static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 worldToLocal)
    {
        if (worldToLocal.IsIdentity) return localNormal;
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal));
        var len = n.Length();
        return len > 0f ? n / len : localNormal;
    }

    private protected static Bounds WorldBox(Bounds local, in Matrix4x4 localToWorld)
    {
        if (localToWorld.IsIdentity) return local;
        var min = local.Min; var max = local.Max;
        var wmin = new Vector3(float.MaxValue); var wmax = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(p, localToWorld);
            wmin = Vector3.Min(wmin, w); wmax = Vector3.Max(wmax, w);
        }
        return Bounds.FromMinMax(wmin, wmax);
    }
}
