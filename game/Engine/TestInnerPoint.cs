using System.Numerics;
using Platform.Engine;

/// <summary>
/// Whether a point lies inside the statue's mesh: six axis rays travel toward the point from 5 units
/// away, and each must meet the statue; a walk back along each ray then catches points that sit in a
/// hollow of a concave statue. The one instance is <see cref="SplintaGameAlgorithms.tester"/>.
/// </summary>
public class TestInnerPoint
{
    /// <summary>The statue's collider; set before each piece is classified.</summary>
    public MeshCollider? meshCollider;
    /// <summary>Diagnostic only: true after a reset and after a hollow was found, false after a point was found inside.</summary>
    public bool concaveHull;
    /// <summary>Length of the test rays and their start distance from the point.</summary>
    public float distance = 5f;
    public Vector3 TestPoint;
    public Ray right, left, up, down, forward, back;
    /// <summary>The outward ray of the concavity walk.</summary>
    public Ray tempRay;
    /// <summary>Whether each test ray met the statue (rays after the first miss are not cast and read false).</summary>
    public bool r, l, u, d, f, b;
    public RaycastHit rightHit, leftHit, upHit, downHit, forwardHit, backHit;
    public RaycastHit tempHit;

    // When the walk passes exactly through an edge or a corner of the statue, the surface there faces both ways and
    // the walk cannot tell a way out from a way in: the test is made again along slightly turned axes.
    static readonly Quaternion[] Frames =
    {
        Quaternion.Identity,
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), 0.013f),
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(-3f, 1f, 2f)), 0.029f),
    };
    const float EdgeWeight = 1e-5f;
    bool _ambiguous;

    /// <summary>Lets go of the collider and of what the last rays met.</summary>
    public void Release()
    {
        meshCollider = null;
        rightHit = leftHit = upHit = downHit = forwardHit = backHit = tempHit = default;
    }

    /// <summary>Whether p lies inside the mesh of <see cref="meshCollider"/>.</summary>
    public bool TestPosition(Vector3 p)
    {
        bool inside = false;
        foreach (var frame in Frames)
        {
            inside = TestOnce(p, frame);
            if (!_ambiguous) break;
        }
        return inside;
    }

    bool TestOnce(Vector3 p, Quaternion frame)
    {
        Reset();
        _ambiguous = false;
        TestPoint = p;
        var collider = meshCollider;
        if (collider is null) return false;

        // Beyond the mesh's box on some axis, the ray coming from that side cannot meet it.
        var box = collider.Bounds;
        var min = box.Min; var max = box.Max;
        if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y || p.Z < min.Z || p.Z > max.Z) return false;

        right = Toward(p, right, frame); left = Toward(p, left, frame); up = Toward(p, up, frame);
        down = Toward(p, down, frame); forward = Toward(p, forward, frame); back = Toward(p, back, frame);

        // The first miss decides: the point is not enclosed from every axis direction.
        if (!(r = collider.Raycast(right, out rightHit, distance))) return false;
        if (!(l = collider.Raycast(left, out leftHit, distance))) return false;
        if (!(u = collider.Raycast(up, out upHit, distance))) return false;
        if (!(d = collider.Raycast(down, out downHit, distance))) return false;
        if (!(f = collider.Raycast(forward, out forwardHit, distance))) return false;
        if (!(b = collider.Raycast(back, out backHit, distance))) return false;

        if (ConcaveHull(right, rightHit) || ConcaveHull(left, leftHit) || ConcaveHull(up, upHit)
            || ConcaveHull(down, downHit) || ConcaveHull(forward, forwardHit) || ConcaveHull(back, backHit))
            return false;

        concaveHull = false;
        return true;
    }

    /// <summary>The six rays back at the origin with their directions, each pointing from its named side toward the point.</summary>
    public void Reset()
    {
        right = new Ray(Vector3.Zero, new Vector3(-1f, 0f, 0f));
        left = new Ray(Vector3.Zero, new Vector3(1f, 0f, 0f));
        up = new Ray(Vector3.Zero, new Vector3(0f, -1f, 0f));
        down = new Ray(Vector3.Zero, new Vector3(0f, 1f, 0f));
        forward = new Ray(Vector3.Zero, new Vector3(0f, 0f, -1f));
        back = new Ray(Vector3.Zero, new Vector3(0f, 0f, 1f));
        tempRay = default;
        tempHit = default;
        r = l = u = d = f = b = false;
        concaveHull = true;
    }

    /// <summary>
    /// The concavity walk for a test ray that travelled toward the point and first met the statue at
    /// <paramref name="hit"/>: walking out from the point, alternately look for a surface that faces the
    /// point and then for one facing back between it and the point. A surface facing the point with
    /// nothing facing back in between means the point lies outside, in a hollow: true.
    /// </summary>
    public bool ConcaveHull(Ray ray, RaycastHit hit)
    {
        var collider = meshCollider;
        if (collider is null) return false;
        var p = TestPoint;
        var outward = -ray.Direction;
        tempRay = new Ray(p, outward);
        float length = distance - hit.Distance;
        int last = hit.TriangleIndex;
        while (true)
        {
            if (!collider.Raycast(tempRay, out tempHit, length) || tempHit.TriangleIndex == last) return false;
            _ambiguous |= OnEdge(collider, tempHit);
            last = tempHit.TriangleIndex;
            length = tempHit.Distance;
            ray = new Ray(p + outward * length, ray.Direction);
            if (!collider.Raycast(ray, out hit, length))
            {
                concaveHull = true;
                return true;
            }
            if (hit.TriangleIndex == last) return false;
            last = hit.TriangleIndex;
            length -= hit.Distance;
            // A step this short makes no progress: stop rather than walk forever.
            if (!((double)hit.Distance >= 1e-7)) return false;
        }
    }

    Ray Toward(Vector3 p, Ray ray, Quaternion frame)
    {
        var direction = frame.IsIdentity ? ray.Direction : Vector3.Transform(ray.Direction, frame);
        return new(p - direction * distance, direction);
    }

    /// <summary>Whether the hit lies on an edge or a corner of its triangle, where neighbours facing the other way meet.</summary>
    static bool OnEdge(MeshCollider collider, in RaycastHit hit)
    {
        var mesh = collider.SharedMesh;
        if (mesh is null || hit.TriangleIndex < 0) return false;
        var tris = mesh.Triangles;
        int k = hit.TriangleIndex * 3;
        if (k + 2 >= tris.Length) return false;
        var v = mesh.Vertices;
        var a = v[tris[k]]; var ab = v[tris[k + 1]] - a; var ac = v[tris[k + 2]] - a;
        var q = collider.Transform.InverseTransformPoint(hit.Point) - a;
        float d00 = Vector3.Dot(ab, ab), d01 = Vector3.Dot(ab, ac), d11 = Vector3.Dot(ac, ac);
        float d20 = Vector3.Dot(q, ab), d21 = Vector3.Dot(q, ac);
        float den = d00 * d11 - d01 * d01;
        if (!(den > 0f)) return true;
        float wb = (d11 * d20 - d01 * d21) / den, wc = (d00 * d21 - d01 * d20) / den;
        return wb < EdgeWeight || wc < EdgeWeight || 1f - wb - wc < EdgeWeight;
    }
}
