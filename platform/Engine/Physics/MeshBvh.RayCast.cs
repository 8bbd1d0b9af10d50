using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

public sealed partial class MeshBvh
{
    /// <summary>A ray cast's result in the tree's (the mesh's local) space.</summary>
    public struct LocalHit
    {
        /// <summary>Along the cast direction, in units of its length.</summary>
        public float Distance;
        /// <summary>Triangle number in the mesh.</summary>
        public int TriangleIndex;
        /// <summary>Unit winding normal (B − A) × (C − A) of the hit triangle.</summary>
        public Vector3 Normal;
    }

    /// <summary>
    /// The nearest front face (winding normal against <paramref name="direction"/>) that the ray meets
    /// within [0, <paramref name="maxDistance"/>]. Equal distances go to the lower triangle number, so
    /// the answer does not depend on the tree's shape. <paramref name="direction"/> need not be unit:
    /// distances are in units of its length.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out LocalHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (_nodes.Length == 0 || !(maxDistance >= 0f) || direction == Vector3.Zero) return false;

        // Near-zero components become tiny signed values: the slabs of a parallel axis then give
        // huge but finite intervals instead of NaN from 0 × infinity.
        var inv = new Vector3(SafeInverse(direction.X), SafeInverse(direction.Y), SafeInverse(direction.Z));
        var originScaled = origin * inv;

        float best = maxDistance;
        int bestIndex = -1;
        int bestSlot = -1;
        long tests = 0;

        // Waiting children (node index, or ~first triangle with its count for a leaf) with their entry distances.
        int capacity = Depth < 120 ? 128 : Depth + 8;
        Span<int> stackChild = capacity <= 128 ? stackalloc int[128] : new int[capacity];
        Span<int> stackCount = capacity <= 128 ? stackalloc int[128] : new int[capacity];
        Span<float> stackT = capacity <= 128 ? stackalloc float[128] : new float[capacity];
        int top = 0;
        int nodeIndex = 0;
        var nodes = _nodes;
        var tris = _triangles;
        while (true)
        {
            ref readonly var node = ref nodes[nodeIndex];
            float ta = Slab(node.MinA, node.MaxA, inv, originScaled, best);
            float tb = Slab(node.MinB, node.MaxB, inv, originScaled, best);
            int nearChild = node.ChildA, nearCount = node.CountA, farChild = node.ChildB, farCount = node.CountB;
            float tNear = ta, tFar = tb;
            if (tb < ta || float.IsNaN(ta)) { nearChild = node.ChildB; nearCount = node.CountB; farChild = node.ChildA; farCount = node.CountA; tNear = tb; tFar = ta; }

            // The farther child waits; the nearer one goes first so its hits shrink best before the other is opened.
            if (tFar <= best) { stackChild[top] = farChild; stackCount[top] = farCount; stackT[top] = tFar; top++; }
            if (tNear <= best)
            {
                if (nearChild >= 0) { nodeIndex = nearChild; continue; }
                LeafTest(tris, ~nearChild, nearCount, origin, direction, ref best, ref bestIndex, ref bestSlot, ref tests);
            }

            nodeIndex = -1;
            while (top > 0)
            {
                top--;
                // A box that starts beyond the nearest hit found since cannot hold a nearer one.
                if (stackT[top] > best) continue;
                int child = stackChild[top];
                if (child >= 0) { nodeIndex = child; break; }
                LeafTest(tris, ~child, stackCount[top], origin, direction, ref best, ref bestIndex, ref bestSlot, ref tests);
            }
            if (nodeIndex < 0) break;
        }

        _triangleTests += tests;
        if (bestSlot < 0) return false;
        ref readonly var tri = ref tris[bestSlot];
        hit.Distance = best;
        hit.TriangleIndex = bestIndex;
        hit.Normal = Vector3.Normalize(Vector3.Cross(tri.E1, tri.E2));
        return true;
    }

    /// <summary>The same query over every triangle without the tree: the reference the tree must agree with.</summary>
    public bool RayCastBruteForce(Vector3 origin, Vector3 direction, float maxDistance, out LocalHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (_triangles.Length == 0 || !(maxDistance >= 0f) || direction == Vector3.Zero) return false;
        float best = maxDistance;
        int bestIndex = -1, bestSlot = -1;
        long tests = 0;
        LeafTest(_triangles, 0, _triangles.Length, origin, direction, ref best, ref bestIndex, ref bestSlot, ref tests);
        _triangleTests += tests;
        if (bestSlot < 0) return false;
        ref readonly var tri = ref _triangles[bestSlot];
        hit.Distance = best;
        hit.TriangleIndex = bestIndex;
        hit.Normal = Vector3.Normalize(Vector3.Cross(tri.E1, tri.E2));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SafeInverse(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e20f : 1e20f) : 1f / d;

    /// <summary>Entry distance of the forward ray into the box, or NaN when it misses within <paramref name="maxT"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Slab(Vector3 min, Vector3 max, Vector3 inv, Vector3 originScaled, float maxT)
    {
        // Min/max instead of branches: which slab bound comes first depends on the sign of each component.
        var t1 = min * inv - originScaled;
        var t2 = max * inv - originScaled;
        var tn = Vector3.Min(t1, t2);
        var tf = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
        float exit = MathF.Min(MathF.Min(tf.X, tf.Y), MathF.Min(tf.Z, maxT));
        // NaN for a miss: every later "t <= best" is false, even for an unbounded best.
        return enter <= exit ? enter : float.NaN;
    }

    /// <summary>One-sided ray-triangle tests over a run of triangles, lowering <paramref name="best"/> on each nearer hit.</summary>
    static void LeafTest(TriangleData[] tris, int first, int count, Vector3 origin, Vector3 direction,
        ref float best, ref int bestIndex, ref int bestSlot, ref long tests)
    {
        Debug.Assert(first >= 0 && first + count <= tris.Length);
        tests += count;
        for (int i = first; i < first + count; i++)
        {
            ref readonly var t = ref tris[i];
            var p = Vector3.Cross(direction, t.E2);
            float det = Vector3.Dot(t.E1, p);
            // det = −direction · ((B − A) × (C − A)): not positive means a back face or a ray along the plane.
            if (!(det > 0f)) continue;
            float invDet = 1f / det;
            var s = origin - t.A;
            float u = Vector3.Dot(s, p) * invDet;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, t.E1);
            float v = Vector3.Dot(direction, q) * invDet;
            if (v < 0f || u + v > 1f) continue;
            float dist = Vector3.Dot(t.E2, q) * invDet;
            // Impact before the start of the ray, or beyond the nearest hit so far.
            if (dist < 0f || dist > best) continue;
            if (dist == best && bestSlot >= 0 && t.Index >= bestIndex) continue;
            best = dist; bestIndex = t.Index; bestSlot = i;
        }
    }
}
