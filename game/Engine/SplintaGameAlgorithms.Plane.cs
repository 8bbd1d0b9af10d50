using System.Globalization;
using System.Numerics;
using Platform.Engine;

public static partial class SplintaGameAlgorithms
{
    /// <summary>The points p with Normal · p = W.</summary>
    public struct Plane
    {
        /// <summary>Unit normal.</summary>
        public Vector3 Normal;
        public float W;

        public Plane(Vector3 normal, float w) { Normal = normal; W = w; }

        /// <summary>
        /// The plane through three points with normal (b − a) × (c − a). Without
        /// <paramref name="saveNormalDirection"/> the normal is negated when any component is negative
        /// (x checked first, then y, then z), so both windings of a face give one key.
        /// </summary>
        public Plane(Vector3 a, Vector3 b, Vector3 c, bool saveNormalDirection)
        {
            var n = Vector3.Cross(b - a, c - a);
            n /= n.Length();
            if (!saveNormalDirection && (n.X < 0f || n.Y < 0f || n.Z < 0f)) n = -n;
            Normal = n;
            W = Vector3.Dot(n, a);
        }

        /// <summary>Where the ray's line meets the plane (possibly behind the origin); nothing when the ray runs along it.</summary>
        public readonly Vector3? CalcIntersection(Ray ray)
        {
            float k = Vector3.Dot(Normal, ray.Direction);
            if (MathF.Abs(k) < 0.0001f) return null;
            float t = (W - Vector3.Dot(Normal, ray.Origin)) / k;
            return ray.Origin + t * ray.Direction;
        }

        public readonly float CalcOrientedDistance(Vector3 p) => Vector3.Dot(Normal, p) - W;

        /// <summary>Tolerant ordering: the offset decides first, then the normal component by component.</summary>
        public static int Compare(Plane p1, Plane p2, float eps)
        {
            float dw = p1.W - p2.W;
            if (MathF.Abs(dw) > eps) return Math.Sign(dw);
            return SplintaGameAlgorithms.Compare(p1.Normal, p2.Normal, eps);
        }

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3}, {2:F3}) {3:F3}", Normal.X, Normal.Y, Normal.Z, W);
    }
}
