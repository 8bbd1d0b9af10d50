using System.Numerics;
using Platform.Engine;

/// <summary>
/// The carving game's geometry: piece classification against the statue, the ray test against a
/// convex piece, the face graph of touching pieces, the floor, and the search for unsupported pieces.
/// Everything works in world space on the pieces array (slot i holds the piece with index i, or null).
/// </summary>
public static partial class SplintaGameAlgorithms
{
    /// <summary>Vertex-position tolerance, floor-level tolerance, and the segment and barycentric margins.</summary>
    public const float Eps = 0.0001f;
    /// <summary>Plane tolerance of the face graph, on the offset and then on each normal component.</summary>
    public const float PlaneEps = 0.1f;
    /// <summary>Share of vertices inside above which a piece is inner (unless it reaches the block's walls).</summary>
    public const float inPointsCoef = 0.6f;
    /// <summary>Share of vertices inside up to which a piece is other.</summary>
    public const float sectPointsCoef = 0.2f;

    /// <summary>The one point-inside tester, reused for every point.</summary>
    public static TestInnerPoint tester = new();

    /// <summary>Tolerant ordering of positions: x decides first, then y, then z; within eps they are the same.</summary>
    public static int Compare(Vector3 x, Vector3 y, float eps)
    {
        var d = x - y;
        if (MathF.Abs(d.X) > eps) return Math.Sign(d.X);
        if (MathF.Abs(d.Y) > eps) return Math.Sign(d.Y);
        if (MathF.Abs(d.Z) > eps) return Math.Sign(d.Z);
        return 0;
    }

    /// <summary>The value of the first key comparing equal on the way down; a new empty value is added when none does.</summary>
    public static TValue GetValueOrAddNew<TKey, TValue>(OrderedMap<TKey, TValue> map, TKey key) where TValue : new()
    {
        ArgumentNullException.ThrowIfNull(map);
        return map.GetOrAdd(key, NewValue<TValue>.Make);
    }

    /// <summary>The value of the first key comparing equal on the way down; <paramref name="defaultValue"/> is added and returned when none does.</summary>
    public static TValue GetValueOrAddDefault<TKey, TValue>(OrderedMap<TKey, TValue> map, TKey key, TValue defaultValue)
    {
        ArgumentNullException.ThrowIfNull(map);
        return map.GetOrAdd(key, defaultValue);
    }

    static class NewValue<T> where T : new()
    {
        public static readonly Func<T> Make = () => new T();
    }

    static bool IsPresent(SplintaGamePiece? piece) => piece is not null && piece.IsActive;

    static bool IsPresent(IReadOnlyList<SplintaGamePiece?> pieces, int slot) =>
        (uint)slot < (uint)pieces.Count && IsPresent(pieces[slot]);

    /// <summary>Twice the area is below this: the triangle has no usable plane.</summary>
    const float DegenerateCrossSquared = 1e-12f;

    static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a).LengthSquared();
        // Negated so NaN corners count as degenerate too.
        return !(cross >= DegenerateCrossSquared) || float.IsInfinity(cross);
    }
}
