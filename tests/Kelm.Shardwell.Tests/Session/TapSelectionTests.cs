using System.Numerics;
using Kelm.MathLib;
using Kelm.Shardwell.Data;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class TapSelectionTests
{
    /// <summary>
    /// A shipped block at the start pose, with rays from the camera through the middle of every triangle edge of
    /// every present piece (the face diagonals and the pieces' edges, where a tap is most likely to slip through)
    /// and through a grid over the block. Each ray must select the nearest present piece it enters, never one
    /// behind it.
    /// </summary>
    [Fact]
    public void AtTheStartPose_EveryRaySelectsTheNearestPieceItEnters()
    {
        // The shipped block and statue are read in a run of their own; the rig's run then builds the session from them.
        using var loader = new HeadlessHost();
        var block = Resources.Load<SceneObject>("Containers/CubeA")!;
        using var rig = new SessionRig(block, ModelContainer.LoadBuiltIn("pawn"), "CubeA");
        Assert.NotNull(rig.Start(rig.NewItem("CubeA")));
        var engine = rig.Engine;
        var camera = rig.Camera;

        var pieces = engine.Pieces!;
        var statue = engine.Statue;
        var present = Enumerable.Range(0, pieces.Count)
            .Where(i => pieces[i] is { } p && p.Transform != statue && p.Transform!.SceneObject.ActiveSelf).ToArray();
        // The reference: a ray-triangle test of our own in double precision that lets edges count, over each present piece.
        var corners = present.ToDictionary(i => i, i => Corners(pieces[i]!));
        var boxes = present.ToDictionary(i => i, i =>
        {
            var box = pieces[i]!.Transform!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
            return new Bounds(box.Center, box.Size + new Vector3(2e-3f));
        });
        var eye = camera.Transform.Position;

        var targets = new HashSet<Vector3>();
        foreach (var i in present)
        {
            var p = pieces[i]!;
            var t = p.MeshTriangles;
            for (int k = 0; k < t.Length; k += 3)
                for (int e = 0; e < 3; e++)
                {
                    var a = p.ToWorld(p.MeshVertices[t[k + e]]);
                    var b = p.ToWorld(p.MeshVertices[t[k + (e + 1) % 3]]);
                    // Each edge once, whichever triangle or piece names it.
                    targets.Add(a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a + b) * 0.5f : (b + a) * 0.5f);
                }
        }
        for (int y = 0; y <= 60; y++)
            for (int x = 0; x <= 60; x++)
                targets.Add(new Vector3(-1.05f + 2.1f * x / 60f, -1.05f + 2.1f * y / 60f, 0f));

        int entering = 0;
        var wrong = new List<string>();
        foreach (var target in targets)
        {
            var ray = new Ray(eye, Vector3.Normalize(target - eye));
            double front = double.PositiveInfinity;
            bool enters = false;
            var entry = new Dictionary<int, double>();
            foreach (var i in present)
                if (boxes[i].IntersectRay(ray) && Chord(corners[i], ray, out var enter, out var exit))
                {
                    entry[i] = enter;
                    // Through some of the piece, not only along one of its edges; a long stretch means the ray enters the block.
                    if (exit - enter > 1e-5) front = Math.Min(front, enter);
                    enters |= exit - enter > 1e-3;
                }
            if (!enters) continue;
            entering++;
            int slot = engine.NearestPieceHit(ray, out var hit);
            // Touching the front at a rim another piece shares is fine (ties go to the lower slot); lying behind it is not.
            bool ok = slot >= 0 && hit.Distance <= front + 1e-4 && (!entry.TryGetValue(slot, out var own) || own <= front + 1e-4);
            if (!ok) wrong.Add($"toward {target}: slot {slot} at {hit.Distance:0.######}, front at {front:0.######}");
        }
        Assert.True(entering > 10_000, $"only {entering} rays enter the block");
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {entering} rays select another piece: " + string.Join("; ", wrong.Take(5)));
    }

    static Vector3[] Corners(SplintaGamePiece piece) => piece.MeshTriangles.Select(k => piece.ToWorld(piece.MeshVertices[k])).ToArray();

    /// <summary>
    /// Where the ray enters the convex piece (its nearest front face) and leaves it (its farthest back face), with
    /// points on an edge or a corner counted on both triangles that share it.
    /// </summary>
    static bool Chord(Vector3[] corners, Ray ray, out double enter, out double exit)
    {
        enter = double.PositiveInfinity; exit = double.NegativeInfinity;
        var o = new Vector3D(ray.Origin.X, ray.Origin.Y, ray.Origin.Z);
        var d = new Vector3D(ray.Direction.X, ray.Direction.Y, ray.Direction.Z);
        for (int k = 0; k + 2 < corners.Length; k += 3)
        {
            Vector3D a = new(corners[k].X, corners[k].Y, corners[k].Z), b = new(corners[k + 1].X, corners[k + 1].Y, corners[k + 1].Z), c = new(corners[k + 2].X, corners[k + 2].Y, corners[k + 2].Z);
            Vector3D e1 = b - a, e2 = c - a;
            var p = Vector3D.Cross(d, e2);
            double det = Vector3D.Dot(e1, p);
            if (Math.Abs(det) < 1e-18) continue;
            var s = o - a;
            double u = Vector3D.Dot(s, p) / det;
            var q = Vector3D.Cross(s, e1);
            double v = Vector3D.Dot(d, q) / det;
            const double allowance = 1e-7;
            if (u < -allowance || v < -allowance || u + v > 1 + allowance) continue;
            double t = Vector3D.Dot(e2, q) / det;
            // det > 0: the winding normal faces the ray, a way in.
            if (det > 0) enter = Math.Min(enter, t); else exit = Math.Max(exit, t);
        }
        return !double.IsPositiveInfinity(enter) && enter >= 0;
    }
}
