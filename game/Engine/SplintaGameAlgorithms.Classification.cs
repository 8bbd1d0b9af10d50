using System.Numerics;
using Platform.Engine;

public static partial class SplintaGameAlgorithms
{
    /// <summary>
    /// Sorts the present pieces into inner, intersecting and other by how many of their vertices
    /// (pulled 1 % toward the piece's origin) lie inside the statue, tested with <see cref="tester"/>
    /// against the base piece's mesh collider. The walk over a piece's vertices stops once the outcome is
    /// fixed. <paramref name="allowedOuterOffsetForInnerPiece"/> is not used. All three outputs are
    /// nothing when the list or the base piece is missing; they stay empty when the base piece has no
    /// mesh collider (logged).
    /// </summary>
    public static void CullPiecesRelativeToBaseSpanish(IReadOnlyList<SplintaGamePiece?>? pieces, SplintaGamePiece? basePiece,
        float allowedOuterOffsetForInnerPiece, out List<int>? inner, out List<int>? intersecting, out List<int>? other, bool withLog)
    {
        inner = intersecting = other = null;
        if (pieces is null || basePiece is null) return;
        inner = new List<int>(); intersecting = new List<int>(); other = new List<int>();
        var collider = basePiece.Transform?.SceneObject.GetComponent<MeshCollider>();
        if (collider is null)
        {
            Log.Error("SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish: the base piece has no mesh collider: " + basePiece.Name);
            return;
        }

        // Flat-shaded pieces repeat each corner once per face; a corner's answer is the same each time.
        var answers = new Dictionary<Vector3, bool>();
        try
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (!IsPresent(piece)) continue;
                tester.meshCollider = collider;
                var vertices = piece!.MeshVertices;
                int n = vertices.Length;
                int innerLimit = (int)(n * inPointsCoef + 0.5f);
                int outerLimit = (int)(n * sectPointsCoef + 0.5f);
                var origin = piece.Origin;

                answers.Clear();
                int tested = 0, inside = 0;
                foreach (var v in vertices)
                {
                    var w = piece.ToWorld(v);
                    var q = origin + 0.99f * (w - origin);
                    tested++;
                    if (!answers.TryGetValue(q, out var isInside))
                    {
                        isInside = tester.TestPosition(q);
                        answers[q] = isInside;
                    }
                    if (isInside)
                    {
                        inside++;
                        if (inside > innerLimit) break;
                    }
                    // The piece can no longer get past outerLimit.
                    if (inside + (n - tested) <= outerLimit) break;
                }

                if (withLog) Log.Info(string.Format("{0} vertices: {1} tested:{2} inVertices: {3}", piece.Name, n, tested, inside));

                if (inside > innerLimit)
                {
                    int atWalls = 0;
                    foreach (var v in vertices)
                    {
                        var w = piece.ToWorld(v);
                        if (Math.Abs((double)w.X) > 0.99 || Math.Abs((double)w.Z) > 0.99) atWalls++;
                    }
                    (atWalls < 7 ? inner : intersecting).Add(i);
                }
                else if (inside > outerLimit) intersecting.Add(i);
                else other.Add(i);
            }
        }
        // The shared tester would otherwise keep the statue, and every piece it holds, after the statue is gone.
        finally { tester.Release(); }
    }

    /// <summary>
    /// Sorts the present pieces by the solid angle the statue's triangles subtend at the centre of
    /// each piece's bounds, and at the corners of those bounds shrunk to 75 %. No caller in the game.
    /// </summary>
    public static void CullPiecesRelativeToBase(IReadOnlyList<SplintaGamePiece?>? pieces, SplintaGamePiece? basePiece,
        float allowedOuterOffsetForInnerPiece, out List<int>? inner, out List<int>? intersecting, out List<int>? other)
    {
        inner = intersecting = other = null;
        if (pieces is null || basePiece is null) return;
        inner = new List<int>(); intersecting = new List<int>(); other = new List<int>();

        var world = basePiece.WorldVertices();
        var tris = basePiece.MeshTriangles;
        var baseTriangles = new PieceTriangle[tris.Length / 3];
        for (int t = 0; t < baseTriangles.Length; t++)
            baseTriangles[t] = new PieceTriangle(world[tris[3 * t]], world[tris[3 * t + 1]], world[tris[3 * t + 2]], -1);

        float r = 1f + allowedOuterOffsetForInnerPiece;
        float allowed2 = allowedOuterOffsetForInnerPiece * allowedOuterOffsetForInnerPiece;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (!IsPresent(piece)) continue;
            var bounds = piece!.MeshBounds;
            bool hasNearest = Evaluate(baseTriangles, piece.ToWorld(bounds.Center), out float nearest2, out float omega);
            var reach = bounds.Extents * r;
            List<int> target;
            if (hasNearest && nearest2 >= reach.LengthSquared())
            {
                target = MathF.Abs(omega) > 3f ? inner : other;
            }
            else
            {
                var lo = bounds.Center - 0.75f * bounds.Extents;
                var hi = bounds.Center + 0.75f * bounds.Extents;
                corners[0] = new Vector3(lo.X, lo.Y, lo.Z); corners[1] = new Vector3(hi.X, hi.Y, hi.Z);
                corners[2] = new Vector3(hi.X, lo.Y, lo.Z); corners[3] = new Vector3(lo.X, hi.Y, hi.Z);
                corners[4] = new Vector3(lo.X, hi.Y, lo.Z); corners[5] = new Vector3(hi.X, lo.Y, hi.Z);
                corners[6] = new Vector3(hi.X, hi.Y, lo.Z); corners[7] = new Vector3(lo.X, lo.Y, hi.Z);
                bool seenInside = false, seenOutside = false;
                foreach (var corner in corners)
                {
                    bool near = Evaluate(baseTriangles, piece.ToWorld(corner), out float d2, out float cornerOmega);
                    if (near && MathF.Abs(cornerOmega) > 3f) seenInside = true;
                    else if (d2 >= allowed2) seenOutside = true;
                    if (seenInside && seenOutside) break;
                }
                target = seenInside && seenOutside ? intersecting : seenOutside ? other : inner;
            }
            target.Add(i);
        }
    }

    /// <summary>The squared distance to the nearest triangle's mass centre (+∞ without triangles) and the summed solid angle at p.</summary>
    static bool Evaluate(PieceTriangle[] triangles, Vector3 p, out float nearest2, out float omega)
    {
        nearest2 = float.PositiveInfinity;
        omega = 0f;
        bool found = false;
        foreach (var t in triangles)
        {
            var mc = t.MassCenter;
            float d2 = (mc - p).LengthSquared();
            if (d2 < nearest2) { nearest2 = d2; found = true; }
            if (MathF.Abs(Vector3.Dot(t.Plane.Normal, mc - p)) >= 0.0001f) omega += PieceTriangle.IntegrateSolidAngle(t, p, 0);
        }
        return found;
    }

    /// <summary>
    /// The first front face of the piece (normal against the ray) whose plane point lies in the triangle,
    /// edges and corners included; for a convex piece that is where the ray enters.
    /// Fills the hit's point, normal, distance and triangle number. Plane points behind the ray's
    /// origin do not count.
    /// </summary>
    public static bool CheckConvexIntersection(SplintaGamePiece? piece, Ray ray, out RaycastHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (!IsPresent(piece) || piece!.MeshTriangles.Length < 3) return false;
        var v = piece.MeshVertices;
        var tris = piece.MeshTriangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = piece.ToWorld(v[tris[t]]); var b = piece.ToWorld(v[tris[t + 1]]); var c = piece.ToWorld(v[tris[t + 2]]);
            // A zero-area triangle has a NaN plane: the facing test below rejects it.
            var plane = new Plane(a, b, c, true);
            var triangle = new PieceTriangle(a, b, c, piece.Index);
            if (!(Vector3.Dot(plane.Normal, ray.Direction) < 0f)) continue;
            var point = plane.CalcIntersection(ray);
            if (point is null) continue;
            if (Vector3.Dot(point.Value - ray.Origin, ray.Direction) < 0f) continue;
            // Edges and corners count here (unlike the face-graph tests): a tap there must not slip through to a piece behind.
            if (!PieceTriangle.CheckCoplanarPointOnTriangle(triangle, point.Value)) continue;
            hit.Normal = plane.Normal;
            hit.Point = point.Value;
            hit.Distance = (point.Value - ray.Origin).Length();
            hit.TriangleIndex = t / 3;
            return true;
        }
        return false;
    }
}
