using System.Numerics;

namespace Platform.Engine;

/// <summary>A box collider in the object's local space, given by centre and size.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] public Vector3 Center { get; set; }
    [Authored] public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => WorldBox(new Bounds(Center, Size), Transform.LocalToWorld);

    /// <summary>Hits the face the ray enters through; a ray from inside the box misses. No triangle: index −1.</summary>
    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (!(maxDistance >= 0f) || ray.Direction == Vector3.Zero) return false;
        if (!ToLocal(ray, out var o, out var d, out _, out var worldToLocal)) return false;
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half; var max = Center + half;

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), lo = Get(min, axis), hi = Get(max, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; enterAxis = axis; }
            if (t2 < exit) exit = t2;
        }
        // Entry behind the origin means the origin is inside (or the box is behind): no front face ahead.
        if (enterAxis < 0 || enter > exit || enter < 0f || enter > maxDistance) return false;

        var localNormal = Vector3.Zero;
        float sign = Get(d, enterAxis) > 0 ? -1f : 1f;
        if (enterAxis == 0) localNormal.X = sign; else if (enterAxis == 1) localNormal.Y = sign; else localNormal.Z = sign;
        hit.Distance = enter;
        hit.Point = ray.GetPoint(enter);
        hit.Normal = NormalToWorld(localNormal, worldToLocal);
        hit.Collider = this;
        return true;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
