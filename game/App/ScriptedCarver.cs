using System.Numerics;
using Platform.Engine;

namespace Kelm.Shardwell.App;

/// <summary>
/// A scripted user who carves through the input source only: it looks for a screen point whose ray
/// meets a present piece first (the statue not in front of it), presses and releases there, and when the
/// statue hides every remaining piece it drags to orbit the camera. It counts what it did and what came of it.
/// </summary>
public sealed class ScriptedCarver
{
    const int HoldFrames = 15;        // > 0.2 s at 60 fps, so the drag counts as a move
    const int DragFrames = 10;
    readonly EngineHost _host;
    readonly ScriptedTouches _input;
    readonly SplintaGameEngine _engine;
    readonly Camera _camera;
    readonly float _frameSeconds;
    int _orbitStep;
    bool _tapping;
    // Present pieces never move, so their boxes are taken once per session.
    IReadOnlyList<SplintaGamePiece?>? _boundsFor;
    Bounds[] _bounds = Array.Empty<Bounds>();

    public ScriptedCarver(EngineHost host, ScriptedTouches input, SplintaGameEngine engine, Camera camera, float frameSeconds = 1f / 60f)
    {
        _host = host; _input = input; _engine = engine; _camera = camera; _frameSeconds = frameSeconds;
        // Drags end in a click too (the engine ignores it); only the taps' clicks are counted.
        MouseController.OnClickEvent += (_, _) => { if (_tapping) Clicks++; };
        engine.Tapped += o =>
        {
            if (!_tapping) return;
            switch (o.Kind)
            {
                case TapKind.Removed: Removed++; Fallen += o.Fallen; break;
                case TapKind.Blocked: Blocked++; break;
                case TapKind.Missed: Missed++; break;
                default: Ignored++; break;
            }
        };
    }

    public int Pairs { get; private set; }
    public int Clicks { get; private set; }
    public int Removed { get; private set; }
    public int Blocked { get; private set; }
    public int Missed { get; private set; }
    public int Ignored { get; private set; }
    public int Fallen { get; private set; }
    public int Orbits { get; private set; }

    /// <summary>Runs one frame of the host.</summary>
    public void Frame() => _host.Tick(_frameSeconds);

    /// <summary>Taps the next reachable piece, orbiting first if needed; false when no piece could be reached from any pose tried.</summary>
    public bool TapNext(int maxOrbits = 48)
    {
        for (int i = 0; i <= maxOrbits; i++)
        {
            if (FindTarget() is { } point)
            {
                Tap(point);
                return true;
            }
            if (i < maxOrbits) Orbit();
        }
        return false;
    }

    /// <summary>A press and a release one frame later at <paramref name="screen"/>.</summary>
    public void Tap(Vector2 screen)
    {
        _tapping = true;
        _input.Press(0, screen);
        Frame();
        _input.Release(0);
        Frame();
        _tapping = false;
        Pairs++;
    }

    /// <summary>Turns the camera by a drag: mostly yaw, and a pitch change every full turn.</summary>
    public void Orbit()
    {
        Orbits++;
        _orbitStep++;
        float diagonal = new Vector2(Screen.Width, Screen.Height).Length();
        float yawDegrees = 40f;
        float dx = yawDegrees * diagonal / (1000f * 6f);
        float dy = 0f;
        if (_orbitStep % 9 == 0)
        {
            // Alternate between looking from above and from the side.
            dy = (_orbitStep / 9 % 2 == 1 ? 25f : -25f) * diagonal / (1000f * 6f);
        }
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _input.Press(0, start);
        Frame();
        for (int i = 0; i < HoldFrames; i++) Frame();
        for (int i = 1; i <= DragFrames; i++)
        {
            _input.MoveTo(0, start + new Vector2(dx, -dy) * i / DragFrames);
            Frame();
        }
        _input.Release(0);
        Frame();
    }

    /// <summary>A screen point whose tap would remove a piece, nearest pieces first; null when the statue hides them all.</summary>
    public Vector2? FindTarget()
    {
        var pieces = _engine.Pieces;
        if (pieces is null) return null;
        int statueSlot = _engine.Statue is not null ? pieces.Count - 1 : -1;
        var camPos = _camera.Transform.Position;
        var order = new List<(float, int)>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (i == statueSlot || pieces[i]?.Transform is not { } t || !t.SceneObject.ActiveSelf) continue;
            order.Add(((t.Position - camPos).LengthSquared(), i));
        }
        order.Sort();
        // First the face of each piece that looks most squarely at the camera; only when none of those
        // works, every front face.
        foreach (var (_, slot) in order)
            if (TryPiece(pieces[slot]!, camPos, bestFaceOnly: true) is { } point) return point;
        foreach (var (_, slot) in order)
            if (TryPiece(pieces[slot]!, camPos, bestFaceOnly: false) is { } point) return point;
        return null;
    }

    Vector2? TryPiece(SplintaGamePiece piece, Vector3 camPos, bool bestFaceOnly)
    {
        var t = piece.Transform!;
        var v = piece.MeshVertices;
        var tri = piece.MeshTriangles;
        float bestFacing = 0f;
        Vector3? bestCentroid = null;
        for (int k = 0; k < tri.Length; k += 3)
        {
            Vector3 a = t.TransformPoint(v[tri[k]]), b = t.TransformPoint(v[tri[k + 1]]), c = t.TransformPoint(v[tri[k + 2]]);
            var normal = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            var toFace = centroid - camPos;
            float len = normal.Length() * toFace.Length();
            if (len <= 0f) continue;
            float facing = -Vector3.Dot(normal, toFace) / len;
            if (facing <= 0f) continue;
            if (bestFaceOnly)
            {
                if (facing > bestFacing) { bestFacing = facing; bestCentroid = centroid; }
                continue;
            }
            if (ScreenPointFor(centroid) is { } point) return point;
        }
        return bestCentroid is { } best ? ScreenPointFor(best) : null;
    }

    Vector2? ScreenPointFor(Vector3 world)
    {
        var screen = _camera.WorldToScreenPoint(world);
        if (screen.Z <= 0f || screen.X < 1 || screen.Y < 1 || screen.X > Screen.Width - 1 || screen.Y > Screen.Height - 1) return null;
        var point = new Vector2(screen.X, screen.Y);
        return WouldRemove(_camera.ScreenPointToRay(new Vector3(point, 0f))) ? point : null;
    }

    /// <summary>The engine's own rule, read only: the nearest present piece hit, unless the statue is nearer by more than the offset.</summary>
    bool WouldRemove(Ray ray)
    {
        var pieces = _engine.Pieces!;
        if (!ReferenceEquals(_boundsFor, pieces))
        {
            _boundsFor = pieces;
            _bounds = pieces.Select(p => p?.Transform?.SceneObject.GetComponent<MeshRenderer>()?.WorldBounds ?? default).ToArray();
        }
        int statueSlot = _engine.Statue is not null ? pieces.Count - 1 : -1;
        float best = float.MaxValue;
        bool any = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (i == statueSlot || pieces[i]?.Transform is not { } t || !t.SceneObject.ActiveSelf) continue;
            if (!_bounds[i].IntersectRay(ray)) continue;
            if (SplintaGameAlgorithms.CheckConvexIntersection(pieces[i], ray, out var hit) && hit.Distance < best) { best = hit.Distance; any = true; }
        }
        if (!any) return false;
        if (_engine.Statue is { } statue && statue.SceneObject.GetComponent<Collider>() is { } collider
            && statue.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            var box = renderer.WorldBounds;
            float maxLength = _camera.WorldToViewportPoint(box.Center).Z + box.Extents.Length();
            if (collider.Raycast(ray, out var s, maxLength) && s.Distance < best - SplintaGameEngine.OffsetForIntersectingPieceCrush) return false;
        }
        return true;
    }
}
