namespace Platform.Engine;

/// <summary>Forward-only ray tests against axis-aligned boxes.</summary>
public static class RayBoxTests
{
    /// <summary>Whether the ray meets the box at or ahead of its origin (a line through a box behind the origin does not count).</summary>
    public static bool IntersectRay(this Bounds bounds, Ray ray) => bounds.IntersectRay(ray, out _);

    /// <summary>
    /// Whether the ray meets the box at or ahead of its origin; <paramref name="distance"/> is where it
    /// enters, 0 for an origin inside the box.
    /// </summary>
    public static bool IntersectRay(this Bounds bounds, Ray ray, out float distance)
    {
        distance = 0f;
        var min = bounds.Min; var max = bounds.Max;
        float enter = 0f, exit = float.PositiveInfinity;
        if (!Axis(ray.Origin.X, ray.Direction.X, min.X, max.X, ref enter, ref exit)) return false;
        if (!Axis(ray.Origin.Y, ray.Direction.Y, min.Y, max.Y, ref enter, ref exit)) return false;
        if (!Axis(ray.Origin.Z, ray.Direction.Z, min.Z, max.Z, ref enter, ref exit)) return false;
        distance = enter;
        return true;

        static bool Axis(float o, float d, float lo, float hi, ref float enter, ref float exit)
        {
            if (d == 0f) return o >= lo && o <= hi;
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            return enter <= exit;
        }
    }
}
