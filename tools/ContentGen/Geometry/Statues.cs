using static ContentGen.Geometry.Sdf;

namespace ContentGen.Geometry;

/// <summary>A statue figure: a signed-distance shape standing on the floor y = -1, facing -z (the start camera).</summary>
public sealed record StatueShape(string Identifier, string Name, Func<D3, double> Distance, D3 Min, D3 Max, double Step);

/// <summary>The shipped figures. Each has real concavities: gaps between limbs, grooves or a hollow.</summary>
public static class Statues
{
    public const double Floor = -1;

    static D3 V(double x, double y, double z) => new(x, y, z);

    /// <summary>Triangle budget of a statue mesh.</summary>
    public const int MaxTriangles = 19000, MinTriangles = 4000;

    /// <summary>Meshes a figure with the finest grid step, from its own upward, that keeps within the budget.</summary>
    public static SolidMesh Build(StatueShape shape)
    {
        double h = shape.Step;
        for (int i = 0; ; i++)
        {
            var mesh = Mesher.Mesh(shape.Distance, shape.Min, shape.Max, h, Floor);
            int n = mesh.Triangles.Length / 3;
            if (n <= MaxTriangles || i == 40) return mesh;
            h *= 1.05;
        }
    }

    public static readonly StatueShape[] All =
    {
        new("cat", "Sitting Cat", Cat, V(-0.6, -1, -0.7), V(0.6, 0.75, 0.85), 0.045),
        new("bust", "Bust", Bust, V(-0.75, -1, -0.55), V(0.75, 0.9, 0.55), 0.045),
        new("pawn", "Pawn", Pawn, V(-0.6, -1, -0.6), V(0.6, 0.75, 0.6), 0.045),
        new("rook", "Rook", Rook, V(-0.62, -1, -0.62), V(0.62, 0.65, 0.62), 0.045),
        new("teddy", "Teddy Bear", Teddy, V(-0.8, -1, -0.6), V(0.8, 0.85, 0.5), 0.045),
        new("elephant", "Elephant", Elephant, V(-0.55, -1, -0.9), V(0.55, 0.7, 0.85), 0.045),
        new("dancer", "Dancer", Dancer, V(-0.85, -1, -0.35), V(0.85, 0.9, 0.35), 0.04),
        new("vase", "Vase", Vase, V(-0.6, -1, -0.6), V(0.6, 0.8, 0.6), 0.045),
    };

    /// <summary>Figures that ship only on the content server, in their own bundles; coarser, so their downloads stay small.</summary>
    public static readonly StatueShape[] ServerOnly =
    {
        new("snowman", "Snowman", Snowman, V(-0.75, -1, -0.45), V(0.75, 0.8, 0.45), 0.06),
        new("mushroom", "Mushroom", Mushroom, V(-0.75, -1, -0.75), V(0.75, 0.5, 0.75), 0.06),
        new("ring", "Standing Ring", Ring, V(-0.7, -1, -0.3), V(0.7, 0.75, 0.3), 0.055),
    };

    static double Snowman(D3 p)
    {
        var m = MirrorX(p);
        // Sits on a flattened foot, so it stands on the floor rather than touching it at a point.
        double d = Smooth(Sphere(p, V(0, -0.58, 0), 0.38), Cylinder(p, V(0, 0, 0), -1.2, -0.85, 0.26), 0.05);
        d = Smooth(d, Sphere(p, V(0, -0.02, 0), 0.28), 0.06);
        d = Smooth(d, Sphere(p, V(0, 0.45, 0), 0.2), 0.05);
        // Stick arms held away from the body.
        d = Smooth(d, Capsule(m, V(0.22, 0.0, 0), V(0.62, 0.25, -0.05), 0.05), 0.03);
        d = Smooth(d, Capsule(p, V(0, 0.42, -0.15), V(0, 0.4, -0.34), 0.045), 0.02);
        d = SmoothSubtract(d, Sphere(m, V(0.08, 0.5, -0.18), 0.04), 0.01);
        return d;
    }

    static double Mushroom(D3 p)
    {
        var (r, y) = Revolve(p);
        double stem = Rect2(r, y, -1, 0.2 + 0.06 * Math.Max(0, -0.6 - y), -1.2, 0.05);
        // The cap overhangs the stem: a hollow under it that only the concavity walk sees.
        double cap = Intersect(Ellipsoid(p, V(0, 0.05, 0), V(0.68, 0.42, 0.68)), -(y + 0.02 - 0.12 * r));
        return Smooth(stem, cap, 0.05);
    }

    static double Ring(D3 p)
    {
        double stand = Box(p, V(0, -0.92, 0), V(0.45, 0.08, 0.25), 0.03);
        // A torus standing upright: swap y and z so its hole faces the camera.
        var q = new D3(p.X, p.Z, p.Y - 0.05);
        double ring = Torus(q, V(0, 0, 0), 0.5, 0.14);
        double post = Capsule(p, V(0, -0.9, 0), V(0, -0.45, 0), 0.1);
        return Smooth(Smooth(stand, post, 0.05), ring, 0.05);
    }

    static double Cat(D3 p)
    {
        var m = MirrorX(p);
        double body = Ellipsoid(p, V(0, -0.55, 0.1), V(0.42, 0.48, 0.5));
        double head = Sphere(p, V(0, 0.22, -0.12), 0.3);
        double ears = Cone(m, V(0.16, 0.38, -0.12), V(0.22, 0.68, -0.1), 0.1, 0.015);
        double legs = Capsule(m, V(0.16, -0.95, -0.35), V(0.14, -0.35, -0.25), 0.08);
        // The tail curls away from the body and back to the floor, leaving a gap under it.
        double tail = Math.Min(Capsule(p, V(0, -0.85, 0.55), V(0.35, -0.8, 0.75), 0.07), Capsule(p, V(0.35, -0.8, 0.75), V(0.5, -0.35, 0.55), 0.07));
        double d = Smooth(body, head, 0.08);
        d = Smooth(d, ears, 0.03);
        d = Smooth(d, legs, 0.04);
        d = Smooth(d, tail, 0.03);
        // Eye hollows.
        d = SmoothSubtract(d, Sphere(m, V(0.11, 0.28, -0.41), 0.06), 0.01);
        return d;
    }

    static double Bust(D3 p)
    {
        var m = MirrorX(p);
        double pedestal = Cylinder(p, V(0, 0, 0), -1, -0.82, 0.42);
        double stem = Cylinder(p, V(0, 0, 0), -0.84, -0.6, 0.22);
        double shoulders = Ellipsoid(p, V(0, -0.38, 0), V(0.68, 0.3, 0.34));
        double chestCut = Intersect(shoulders, -(p.Y + 0.62));
        double neck = Capsule(p, V(0, -0.25, 0), V(0, 0.15, -0.02), 0.13);
        double head = Ellipsoid(p, V(0, 0.45, -0.05), V(0.24, 0.32, 0.28));
        double nose = Capsule(p, V(0, 0.48, -0.3), V(0, 0.38, -0.36), 0.04);
        double d = Union(pedestal, Smooth(stem, chestCut, 0.06));
        d = Smooth(d, neck, 0.06);
        d = Smooth(d, head, 0.06);
        d = Smooth(d, nose, 0.03);
        d = SmoothSubtract(d, Sphere(m, V(0.1, 0.52, -0.3), 0.06), 0.015);
        return d;
    }

    static double Pawn(D3 p)
    {
        var (r, y) = Revolve(p);
        double baseDisk = Rect2(r, y, -1, 0.5, -1.2, -0.85);
        double rim = Circle2(r, y, 0.42, -0.82, 0.08);
        double body = Rect2(r, y, -1, 0.22 - 0.12 * (y + 0.8), -0.9, 0.15);
        double collar = Rect2(r, y, -1, 0.3, 0.12, 0.2) - 0.02;
        double head = Circle2(r, y, 0, 0.45, 0.27);
        double d = Smooth(baseDisk, rim, 0.04);
        d = Smooth(d, body, 0.1);
        d = Union(d, collar);
        d = Smooth(d, head, 0.04);
        return d;
    }

    static double Rook(D3 p)
    {
        var (r, y) = Revolve(p);
        double baseDisk = Rect2(r, y, -1, 0.55, -1.2, -0.85);
        double tower = Rect2(r, y, -1, 0.34 + 0.1 * Math.Max(0, -0.5 - y), -0.9, 0.25);
        double crown = Rect2(r, y, -1, 0.45, 0.2, 0.6);
        double d = Smooth(baseDisk, tower, 0.06);
        d = Smooth(d, crown, 0.04);
        // The hollow top and the gaps of the battlements.
        d = Subtract(d, Rect2(r, y, -1, 0.3, 0.38, 2));
        double angle = Math.Atan2(p.Z, p.X);
        double sector = Math.Abs(Math.IEEERemainder(angle, Math.PI / 3)) * r;
        d = Subtract(d, Rect2(sector, y, -0.09, 0.09, 0.45, 2));
        return d;
    }

    static double Teddy(D3 p)
    {
        var m = MirrorX(p);
        double body = Ellipsoid(p, V(0, -0.45, 0), V(0.4, 0.45, 0.35));
        double head = Sphere(p, V(0, 0.3, -0.02), 0.3);
        double snout = Ellipsoid(p, V(0, 0.22, -0.28), V(0.13, 0.1, 0.1));
        double ears = Sphere(m, V(0.24, 0.55, 0), 0.1);
        // Arms held out from the body leave a gap under each.
        double arms = Capsule(m, V(0.3, -0.25, -0.05), V(0.65, -0.5, -0.2), 0.1);
        double legs = Capsule(m, V(0.22, -0.93, -0.05), V(0.3, -0.93, -0.4), 0.1);
        double d = Smooth(body, head, 0.08);
        d = Smooth(d, snout, 0.04);
        d = Smooth(d, ears, 0.03);
        d = Smooth(d, arms, 0.05);
        d = Smooth(d, legs, 0.05);
        d = SmoothSubtract(d, Sphere(m, V(0.11, 0.38, -0.28), 0.045), 0.01);
        return d;
    }

    static double Elephant(D3 p)
    {
        var m = MirrorX(p);
        double body = Ellipsoid(p, V(0, -0.3, 0.15), V(0.4, 0.35, 0.6));
        // Four legs with space between them.
        double legs = Math.Min(Capsule(m, V(0.22, -0.95, -0.2), V(0.22, -0.4, -0.2), 0.12), Capsule(m, V(0.22, -0.95, 0.5), V(0.22, -0.4, 0.5), 0.12));
        double head = Sphere(p, V(0, -0.05, -0.45), 0.27);
        double ears = Ellipsoid(m, V(0.3, -0.02, -0.35), V(0.08, 0.25, 0.2));
        double trunk = Math.Min(Cone(p, V(0, -0.1, -0.68), V(0, -0.5, -0.8), 0.1, 0.07), Cone(p, V(0, -0.5, -0.8), V(0, -0.75, -0.7), 0.07, 0.06));
        double tusks = Cone(m, V(0.1, -0.25, -0.62), V(0.14, -0.45, -0.78), 0.035, 0.015);
        double d = Smooth(body, legs, 0.06);
        d = Smooth(d, head, 0.1);
        d = Smooth(d, ears, 0.05);
        d = Smooth(d, trunk, 0.05);
        d = Union(d, tusks);
        return d;
    }

    static double Dancer(D3 p)
    {
        double plinth = Box(p, V(0, -0.94, 0), V(0.4, 0.06, 0.25), 0.02);
        double legL = Capsule(p, V(-0.1, -0.88, 0), V(-0.05, -0.25, 0), 0.09);
        double legR = Capsule(p, V(0.25, -0.88, 0), V(0.05, -0.25, 0), 0.09);
        double torso = Ellipsoid(p, V(0, 0.05, 0), V(0.18, 0.32, 0.12));
        double head = Sphere(p, V(0, 0.55, 0), 0.13);
        // One arm raised, one held out, both clear of the body.
        double armL = Math.Min(Capsule(p, V(-0.15, 0.28, 0), V(-0.45, 0.5, 0), 0.065), Capsule(p, V(-0.45, 0.5, 0), V(-0.5, 0.8, 0), 0.06));
        double armR = Math.Min(Capsule(p, V(0.15, 0.28, 0), V(0.5, 0.15, 0), 0.065), Capsule(p, V(0.5, 0.15, 0), V(0.75, 0.25, 0), 0.06));
        double d = Smooth(plinth, Math.Min(legL, legR), 0.04);
        d = Smooth(d, torso, 0.08);
        d = Smooth(d, head, 0.05);
        d = Smooth(d, armL, 0.04);
        d = Smooth(d, armR, 0.04);
        return d;
    }

    static double Vase(D3 p)
    {
        var (r, y) = Revolve(p);
        // Outer profile: foot, belly, neck and lip; the inside is hollow and open at the top.
        double profile = 0.18 + 0.28 * Math.Exp(-Math.Pow((y + 0.3) / 0.4, 2)) + 0.08 * Math.Max(0, y - 0.45) / 0.3;
        double outer = Intersect(r - profile, Math.Max(-1.2 - y, y - 0.75));
        double foot = Rect2(r, y, -1, 0.3, -1.2, -0.88);
        double shell = Smooth(outer * 0.8, foot, 0.05);
        double inner = Intersect(r - (profile - 0.07), Math.Max(-0.72 - y, y - 1.0));
        return Subtract(shell, inner);
    }
}
