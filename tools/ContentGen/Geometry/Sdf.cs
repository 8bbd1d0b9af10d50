/*
 * Turns a sample point into a signed value for one solid, and merges such values into one figure.
 * Statues folds the point first with MirrorX or Revolve, evaluates primitives on it and chains the
 * combiners; Mesher then samples the result, using its sign for inside or outside and its size to
 * place vertices along grid edges. The methods keep no state, but the order of blends and cuts
 * changes the shape.
 */
namespace ContentGen.Geometry;

/// <summary>Signed-distance building blocks (negative inside).</summary>
public static class Sdf
{
    public static double Sphere(D3 p, D3 c, double r) => (p - c).Length - r;

    /// <summary>
    /// Approximates the distance: k0 is 1 on the surface, and dividing by k1 rescales to length.
    /// With radii 2 and p 3 away, 1.5 * 0.5 / 0.75 = 1.
    /// </summary>
    public static double Ellipsoid(D3 p, D3 c, D3 r)
    {
        var q = p - c;
        double k0 = new D3(q.X / r.X, q.Y / r.Y, q.Z / r.Z).Length;
        double k1 = new D3(q.X / (r.X * r.X), q.Y / (r.Y * r.Y), q.Z / (r.Z * r.Z)).Length;
        // At the centre k1 is 0 and the quotient would be 0 / 0.
        return k1 == 0 ? -Math.Min(r.X, Math.Min(r.Y, r.Z)) : k0 * (k0 - 1) / k1;
    }

    public static double Capsule(D3 p, D3 a, D3 b, double r)
    {
        var pa = p - a; var ba = b - a;
        // Clamping gives the round ends; a and b must differ, or this is 0 / 0.
        double h = Math.Clamp(D3.Dot(pa, ba) / D3.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length - r;
    }

    /// <summary>A capsule whose radius goes from <paramref name="ra"/> at a to <paramref name="rb"/> at b.</summary>
    public static double Cone(D3 p, D3 a, D3 b, double ra, double rb)
    {
        var pa = p - a; var ba = b - a;
        double h = Math.Clamp(D3.Dot(pa, ba) / D3.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length - (ra + (rb - ra) * h);
    }

    public static double Box(D3 p, D3 c, D3 half, double round = 0)
    {
        var q = p - c;
        // Shrinking by round here and subtracting it below keeps the flat faces at half.
        var d = new D3(Math.Abs(q.X) - half.X + round, Math.Abs(q.Y) - half.Y + round, Math.Abs(q.Z) - half.Z + round);
        var outside = new D3(Math.Max(d.X, 0), Math.Max(d.Y, 0), Math.Max(d.Z, 0)).Length;
        return outside + Math.Min(Math.Max(d.X, Math.Max(d.Y, d.Z)), 0) - round;
    }

    /// <summary>A vertical cylinder standing on y0 up to y1.</summary>
    public static double Cylinder(D3 p, D3 axis, double y0, double y1, double r)
    {
        double dr = Math.Sqrt((p.X - axis.X) * (p.X - axis.X) + (p.Z - axis.Z) * (p.Z - axis.Z)) - r;
        double dy = Math.Max(y0 - p.Y, p.Y - y1);
        return Math.Min(Math.Max(dr, dy), 0) + new D3(Math.Max(dr, 0), Math.Max(dy, 0), 0).Length;
    }

    /// <summary>A torus around the vertical axis through c.</summary>
    public static double Torus(D3 p, D3 c, double major, double minor)
    {
        var q = p - c;
        double x = Math.Sqrt(q.X * q.X + q.Z * q.Z) - major;
        return Math.Sqrt(x * x + q.Y * q.Y) - minor;
    }

    public static double Union(double a, double b) => Math.Min(a, b);
    public static double Subtract(double a, double b) => Math.Max(a, -b);
    public static double Intersect(double a, double b) => Math.Max(a, b);

    /// <summary>Smooth union with blend radius k.</summary>
    public static double Smooth(double a, double b, double k)
    {
        // Needs k > 0. Once the values differ by k or more the smaller is returned unchanged;
        // equal values give a - k / 4, which fills the seam.
        double h = Math.Clamp(0.5 + 0.5 * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static double SmoothSubtract(double a, double b, double k) => -Smooth(-a, b, k);

    /// <summary>Mirror in x, for bilateral figures.</summary>
    public static D3 MirrorX(D3 p) => new(Math.Abs(p.X), p.Y, p.Z);

    /// <summary>Distance from the vertical axis and height, for figures of revolution.</summary>
    public static (double R, double Y) Revolve(D3 p) => (Math.Sqrt(p.X * p.X + p.Z * p.Z), p.Y);

    public static double Circle2(double r, double y, double cr, double cy, double rad) => Math.Sqrt((r - cr) * (r - cr) + (y - cy) * (y - cy)) - rad;

    /// <summary>
    /// A negative r0 makes the solid reach the axis, since r is never negative there.
    /// </summary>
    public static double Rect2(double r, double y, double r0, double r1, double y0, double y1)
    {
        double dr = Math.Max(r0 - r, r - r1), dy = Math.Max(y0 - y, y - y1);
        return Math.Min(Math.Max(dr, dy), 0) + Math.Sqrt(Math.Max(dr, 0) * Math.Max(dr, 0) + Math.Max(dy, 0) * Math.Max(dy, 0));
    }
}
