using System.Numerics;
using System.Runtime.CompilerServices;

public static partial class SplintaGameAlgorithms
{
    /// <summary>A world-space triangle of a piece, with its plane (normal from the winding).</summary>
    public struct PieceTriangle
    {
        public Vector3 A, B, C;
        /// <summary>Index of the piece; −1 for the statue's triangles.</summary>
        public int Piece;
        public Plane Plane;

        public PieceTriangle(Vector3 a, Vector3 b, Vector3 c, int piece)
        {
            A = a; B = b; C = c;
            Piece = piece;
            Plane = new Plane(a, b, c, true);
        }

        public readonly Vector3 MassCenter => (A + B + C) / 3f;

        /// <summary>
        /// Whether p (taken as lying in the triangle's plane) is inside, with every barycentric weight
        /// strictly between 0.0001 and 0.9999: points on or near an edge or a corner are outside.
        /// </summary>
        public static bool CheckCoplanarPointInTriangle(PieceTriangle triangle, Vector3 p)
        {
            var (u, v, w) = Weights(triangle, p);
            return InsideMargin(u) && InsideMargin(v) && InsideMargin(w);
        }

        /// <summary>
        /// Whether p (taken as lying in the triangle's plane) is inside or on the triangle's edges and corners,
        /// within a rounding allowance: a ray through a face's diagonal or a piece's edge still meets the piece.
        /// </summary>
        internal static bool CheckCoplanarPointOnTriangle(PieceTriangle triangle, Vector3 p)
        {
            var (u, v, w) = Weights(triangle, p);
            return u >= -EdgeAllowance && v >= -EdgeAllowance && w >= -EdgeAllowance;
        }

        const float EdgeAllowance = 1e-5f;

        /// <summary>The barycentric weights of A, B and C for p; NaN for a zero-area triangle.</summary>
        static (float U, float V, float W) Weights(in PieceTriangle triangle, Vector3 p)
        {
            var e = triangle.A - triangle.C;
            var f = triangle.B - triangle.C;
            var g = p - triangle.C;
            var n = Vector3.Cross(e, f);
            float n2 = n.LengthSquared();
            float u = Vector3.Dot(Vector3.Cross(g, f), n) / n2;
            float v = -Vector3.Dot(Vector3.Cross(g, e), n) / n2;
            return (u, v, 1f - u - v);
        }

        /// <summary>
        /// Whether two (nearly) coplanar triangles overlap: boxes first (touching boxes pass), then the
        /// nine edge pairs, then each centre inside the other. Contact along an edge or at a corner only is no overlap.
        /// </summary>
        public static bool CheckCoplanarIntersection(in PieceTriangle tr1, in PieceTriangle tr2)
        {
            var min1 = Vector3.Min(tr1.A, Vector3.Min(tr1.B, tr1.C));
            var max1 = Vector3.Max(tr1.A, Vector3.Max(tr1.B, tr1.C));
            var min2 = Vector3.Min(tr2.A, Vector3.Min(tr2.B, tr2.C));
            var max2 = Vector3.Max(tr2.A, Vector3.Max(tr2.B, tr2.C));
            if (min1.X > max2.X || min2.X > max1.X || min1.Y > max2.Y || min2.Y > max1.Y || min1.Z > max2.Z || min2.Z > max1.Z)
                return false;
            return CheckCoplanarOverlap(tr1, tr2);
        }

        /// <summary>
        /// <see cref="CheckCoplanarIntersection"/> without its box test, for callers that have made their
        /// own: the nine edge pairs, then each centre inside the other.
        /// </summary>
        internal static bool CheckCoplanarOverlap(in PieceTriangle tr1, in PieceTriangle tr2)
        {
            // Edges A→B, B→C, C→A of tr1 against the same of tr2, in that order.
            Vector3 ab1 = tr1.B - tr1.A, bc1 = tr1.C - tr1.B, ca1 = tr1.A - tr1.C;
            Vector3 ab2 = tr2.B - tr2.A, bc2 = tr2.C - tr2.B, ca2 = tr2.A - tr2.C;
            if (CheckCoplanarSegmentsIntersection(tr1.A, ab1, tr2.A, ab2) || CheckCoplanarSegmentsIntersection(tr1.A, ab1, tr2.B, bc2)
                || CheckCoplanarSegmentsIntersection(tr1.A, ab1, tr2.C, ca2)
                || CheckCoplanarSegmentsIntersection(tr1.B, bc1, tr2.A, ab2) || CheckCoplanarSegmentsIntersection(tr1.B, bc1, tr2.B, bc2)
                || CheckCoplanarSegmentsIntersection(tr1.B, bc1, tr2.C, ca2)
                || CheckCoplanarSegmentsIntersection(tr1.C, ca1, tr2.A, ab2) || CheckCoplanarSegmentsIntersection(tr1.C, ca1, tr2.B, bc2)
                || CheckCoplanarSegmentsIntersection(tr1.C, ca1, tr2.C, ca2))
                return true;

            if (CheckCoplanarPointInTriangle(tr2, tr1.MassCenter)) return true;
            return CheckCoplanarPointInTriangle(tr1, tr2.MassCenter);
        }

        /// <summary>
        /// Whether the segments p1..p1+e1 and p2..p2+e2 cross away from their ends: the closest points of
        /// their lines lie strictly inside both, beyond the 0.0001 margin. Parallel segments never cross.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool CheckCoplanarSegmentsIntersection(Vector3 p1, Vector3 e1, Vector3 p2, Vector3 e2)
        {
            var c = Vector3.Cross(e1, e2);
            float q = c.LengthSquared();
            // 9.999999e-17 is Eps⁴ in single precision.
            if (!(q * q > 9.999999e-17f * e1.LengthSquared() * e2.LengthSquared())) return false;
            var d = p2 - p1;
            float s = Vector3.Dot(Vector3.Cross(d, e2), c) / q;
            float t = Vector3.Dot(Vector3.Cross(d, e1), c) / q;
            return InsideMargin(s) && InsideMargin(t);
        }

        /// <summary>
        /// Solid angle of the triangle seen from p, signed by the winding: the flat approximation at
        /// depth 0, else the sum over the three triangles split at the mass centre, one level less deep.
        /// </summary>
        public static float IntegrateSolidAngle(PieceTriangle triangle, Vector3 p, int depth)
        {
            if (depth <= 0)
            {
                var m = triangle.MassCenter - p;
                float len = m.Length();
                return Vector3.Dot(Vector3.Cross(triangle.B - triangle.A, triangle.C - triangle.A), m) / (len * len * len) * 0.5f;
            }
            var mc = triangle.MassCenter;
            return IntegrateSolidAngle(new PieceTriangle(triangle.A, triangle.B, mc, -1), p, depth - 1)
                 + IntegrateSolidAngle(new PieceTriangle(triangle.B, triangle.C, mc, -1), p, depth - 1)
                 + IntegrateSolidAngle(new PieceTriangle(triangle.C, triangle.A, mc, -1), p, depth - 1);
        }

        static bool InsideMargin(float x) => x > 0.0001f && x < 0.9999f;

        public override readonly string ToString() => "( " + A + " " + B + " " + C + " )";
    }
}
