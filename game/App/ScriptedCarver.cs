using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace Kelm.Shardwell.App;

/// <summary>
/// A scripted user who carves through the input source only. Like a person it taps, at random (the engine's
/// shared generator), one of the pieces it can reach on the surface it sees: a screen point whose ray meets
/// that piece first, the statue not in front of it. When it sees none it looks for a pose the orbit camera
/// allows (yaw all round, pitch and distance within the camera's limits) from which one can be reached, turns
/// there by a one-finger drag and zooms by a pinch. When no pose of its search grid reaches a piece, it searches
/// at finer steps around the poses that saw a piece blocked, then aims near the pieces' outlines, and last casts
/// rays out from the pieces to find a line of sight the grids passed between, before it gives up. It counts what
/// it did and what came of it, and when no pose reaches any remaining piece it says which pieces and why.
/// </summary>
public sealed class ScriptedCarver
{
    const int HoldFrames = 15;        // > 0.2 s at 60 fps, so the drag counts as a move
    const int DragFrames = 10;
    const float YawStep = 20f;
    const int PitchSteps = 3;         // 0, 15, 30, 45 with the camera's 45° limit
    const int DistanceSteps = 4;      // 2, 3.6, 6.3, 11.2, 20 with the camera's limits
    const int MaxPinches = 200;
    const int DenseDivisions = 6;     // a triangle's inner points at sixths of the way between its corners
    const int FineYawSteps = 4;       // around a pose that sees a piece blocked: yaw every 5°
    const int FinePitchSteps = 2;     // and pitch every 7.5°
    const int EdgePoints = 8;         // points along each edge of a side, just inside it
    const float EdgeInset = 0.02f;    // how far inside, as a share of the way to the opposite corner
    // Rays the last search may cast: all of it for a few pieces left, the nearest poses first for many.
    const int RefineRays = 600_000;
    // Rays cast out from the pieces: yaw steps finer than the sight of a piece through a channel a hundredth of the
    // statue wide (about ±0.4°); pitch every 1.5° from the camera's lowest.
    const float EscapeYawStep = 0.4f;
    const float EscapePitchStep = 1.5f;
    const int EscapeRays = 400_000;
    // Camera moves for lines found free but lost once the camera is there (the pose lands up to rounding).
    const int EscapeMoves = 3;

    readonly EngineHost _host;
    readonly ScriptedTouches _input;
    readonly SplintaGameEngine _engine;
    readonly Camera _camera;
    readonly CameraControls? _controls;
    readonly float _frameSeconds;
    readonly Action? _frame;
    readonly List<UnreachablePiece> _unreachable = new();
    // Set only during the last search: the rays it may still cast, and whether it ran out.
    int? _raysLeft;
    bool _refineCut;
    bool _escapeCut;
    bool _tapping;
    // Present pieces never move, so their boxes and world triangles are taken once per session.
    IReadOnlyList<SplintaGamePiece?>? _cachedFor;
    // What covered each sample point of each piece, seen from the camera pose of the last search. Taps only
    // take pieces away, so a point stays covered while its coverer is present and the camera has not moved.
    IReadOnlyList<SplintaGamePiece?>? _coveredFor;
    Vector3 _coveredAt;
    Quaternion _coveredFacing;
    List<int>?[] _coverers = Array.Empty<List<int>?>();
    readonly List<(float Enter, int Slot)> _entered = new();
    Bounds[] _bounds = Array.Empty<Bounds>();
    Vector3[][] _triangles = Array.Empty<Vector3[]>();

    /// <param name="frame">Runs one frame in place of a plain tick of <paramref name="frameSeconds"/>: a host that
    /// paces its frames to the real clock passes its own step, so taps and drags take the time a person's would.</param>
    public ScriptedCarver(EngineHost host, ScriptedTouches input, SplintaGameEngine engine, Camera camera, float frameSeconds = 1f / 60f,
        Action? frame = null)
    {
        _host = host; _input = input; _engine = engine; _camera = camera; _frameSeconds = frameSeconds; _frame = frame;
        _controls = camera.GetComponent<CameraControls>();
        // Drags and pinches end in a click too (the engine ignores it); only the taps' clicks are counted.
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

    /// <summary>An orbit pose: pitch and yaw in degrees, distance from the orbit centre.</summary>
    public readonly record struct Pose(float Pitch, float Yaw, float Distance);

    /// <summary>A piece left present that no pose reached, and why.</summary>
    public readonly record struct UnreachablePiece(int Slot, string Reason);

    public int Pairs { get; private set; }
    public int Clicks { get; private set; }
    public int Removed { get; private set; }
    public int Blocked { get; private set; }
    public int Missed { get; private set; }
    public int Ignored { get; private set; }
    public int Fallen { get; private set; }
    /// <summary>One-finger drags that turned the camera.</summary>
    public int Orbits { get; private set; }
    /// <summary>Two-finger pinches that moved the camera closer or farther.</summary>
    public int Pinches { get; private set; }

    /// <summary>After <see cref="TapNext"/> gave up: the present pieces no pose reached, with the reason.</summary>
    public IReadOnlyList<UnreachablePiece> Unreachable => _unreachable;

    /// <summary>The camera's pose as it is now.</summary>
    public Pose CurrentPose
    {
        get
        {
            var euler = EulerAngles.FromRotation(_camera.Transform.LocalRotation);
            return new Pose(EulerAngles.Signed(euler.X), euler.Y, _controls?.Distance ?? _camera.Transform.Position.Length());
        }
    }

    /// <summary>Runs one frame of the host.</summary>
    public void Frame()
    {
        if (_frame is not null) _frame();
        else _host.Tick(_frameSeconds);
    }

    /// <summary>
    /// Taps a reachable piece, moving the camera first when none is in reach from here; false when no pose
    /// reaches any remaining piece (see <see cref="Unreachable"/>).
    /// </summary>
    public bool TapNext()
    {
        _unreachable.Clear();
        if (_engine.Pieces is null) return false;
        if (FindTarget() is { } here) { Tap(here); return true; }

        var start = CurrentPose;
        var poses = Poses(start);
        // Triangle centres first, as a person aims; only when no pose shows one, inner points of the sides too.
        foreach (var sampling in new[] { Sampling.Centres, Sampling.Dense })
        {
            Dictionary<int, Seen>? seen = sampling == Sampling.Dense ? new() : null;
            foreach (var pose in poses)
            {
                if (sampling == Sampling.Centres && pose == start) continue;
                if (Reach(pose, sampling, seen) is { } target && TapFrom(pose, target, sampling)) return true;
            }
            if (seen is null) continue;
            if (Refine(seen, start, poses)) return true;
            if (Escape(seen, start)) return true;
            Report(seen, poses.Count);
        }
        return false;
    }

    /// <summary>Turns to <paramref name="pose"/> and taps the point found from it; false when the camera lost it and nothing else is in reach.</summary>
    bool TapFrom(Pose pose, (int Slot, Vector3 Point) target, Sampling sampling)
    {
        MoveTo(pose);
        // The camera lands on the pose up to rounding; if that loses the point, any other in reach will do.
        if ((ScreenPointFor(target.Point, target.Slot, out _) ?? FindTarget(sampling != Sampling.Centres)) is not { } point) return false;
        Tap(point);
        return true;
    }

    /// <summary>
    /// The last search before giving up, for the pieces that were seen but blocked: finer yaw and pitch steps around
    /// the poses that saw them, then points near the edges of their sides from all those poses, where a ray can slip
    /// past what stands in front.
    /// </summary>
    bool Refine(Dictionary<int, Seen> seen, Pose start, List<Pose> grid)
    {
        var slots = seen.Where(e => e.Value.Poses.Count > 0).Select(e => e.Key).ToHashSet();
        if (slots.Count == 0) return false;
        var tried = grid.Select(Key).ToHashSet();
        var fine = new Dictionary<(int, int, int), Pose>();
        foreach (var pose in seen.Values.SelectMany(n => n.Poses))
            foreach (var near in Around(pose))
                if (!tried.Contains(Key(near))) fine.TryAdd(Key(near), near);
        var finer = fine.Values.OrderBy(p => Cost(start, p)).ToList();
        var seenFrom = seen.Values.SelectMany(n => n.Poses).DistinctBy(Key).OrderBy(p => Cost(start, p));
        _raysLeft = RefineRays;
        _refineCut = false;
        try
        {
            foreach (var (sampling, from) in new[] { (Sampling.Dense, finer), (Sampling.Edges, seenFrom.Concat(finer).ToList()) })
                foreach (var pose in from)
                {
                    if (_raysLeft <= 0) { _refineCut = true; return false; }
                    if (Reach(pose, sampling, null, slots) is { } target && TapFrom(pose, target, sampling)) return true;
                }
            return false;
        }
        finally { _raysLeft = null; }
    }

    /// <summary>
    /// The search from the other end, for the pieces seen but blocked: rays cast out from points of a piece's sides
    /// over the directions the camera can look back along. Only a ray that the statue and the other pieces
    /// leave free, on a line with a pose within the camera's limits, is checked with the tap's own ray from that
    /// pose, and only then does the camera move there.
    /// </summary>
    bool Escape(Dictionary<int, Seen> seen, Pose start)
    {
        _escapeCut = false;
        var directions = EscapeDirections;
        var distances = Distances(start);
        int raysLeft = EscapeRays, moves = 0;
        var slots = seen.Where(e => e.Value.Poses.Count > 0).Select(e => e.Key).ToList();
        // The sides' centres of every piece first, then their inner points as far as the rays go.
        foreach (bool inner in new[] { false, true })
            foreach (int slot in slots)
            {
                var tri = WorldTriangles(slot);
                for (int k = 0; k + 2 < tri.Length; k += 3)
                {
                    var normal = Vector3.Cross(tri[k + 1] - tri[k], tri[k + 2] - tri[k]);
                    foreach (var point in SidePoints(tri, k, inner))
                        foreach (var direction in directions)
                        {
                            if (Vector3.Dot(direction, normal) <= 0f || PoseAlong(point, direction, distances) is not { } along) continue;
                            if (--raysLeft < 0) { _escapeCut = true; return false; }
                            if (!IsFree(new Ray(point, direction), along.Reach, slot) || !TapMeets(along.Pose, point, slot)) continue;
                            if (TapFrom(along.Pose, (slot, point), Sampling.Dense)) return true;
                            if (++moves >= EscapeMoves) return false;
                        }
                }
            }
        return false;
    }

    /// <summary>Unit directions from the orbit centre toward the eye of each pose on the rays' yaw and pitch steps.</summary>
    static readonly Vector3[] EscapeDirections = MakeEscapeDirections();

    static Vector3[] MakeEscapeDirections()
    {
        var directions = new List<Vector3>();
        for (float pitch = 0f; pitch <= CameraControls.MaxElevationAngle; pitch += EscapePitchStep)
            for (float yaw = EscapeYawStep / 2f; yaw < 360f; yaw += EscapeYawStep)
                directions.Add(Vector3.Transform(-Vector3.UnitZ, EulerAngles.ToRotation(pitch, yaw, 0f)));
        return directions.ToArray();
    }

    /// <summary>
    /// A pose whose eye lies on the ray from <paramref name="point"/> along <paramref name="direction"/>, at the first
    /// of <paramref name="distances"/> where its pitch is within the camera's limits and the point in view; with how
    /// far along the ray the eye is.
    /// </summary>
    (Pose Pose, float Reach)? PoseAlong(Vector3 point, Vector3 direction, List<float> distances)
    {
        float along = Vector3.Dot(point, direction), off = point.LengthSquared();
        foreach (float distance in distances)
        {
            float root = along * along - off + distance * distance;
            if (root < 0f) continue;
            float t = -along + MathF.Sqrt(root);
            if (t <= 0f) continue;
            var eye = point + direction * t;
            float pitch = MathF.Asin(Math.Clamp(eye.Y / distance, -1f, 1f)) * 180f / MathF.PI;
            if (pitch < -0.01f || pitch > CameraControls.MaxElevationAngle + 0.01f) continue;
            float yaw = EulerAngles.Wrap(MathF.Atan2(-eye.X, -eye.Z) * 180f / MathF.PI);
            var pose = new Pose(Math.Clamp(pitch, 0f, CameraControls.MaxElevationAngle), yaw, distance);
            if (InView(pose, point)) return (pose, t);
        }
        return null;
    }

    /// <summary>The current distance, then the search grid's, far first: a far eye moves least for a rounding of the turn.</summary>
    List<float> Distances(Pose from) => GridDistances().AsEnumerable().Reverse().Prepend(from.Distance).Distinct().ToList();

    /// <summary>The search grid's camera distances, near first: even steps of the zoom's ratio.</summary>
    List<float> GridDistances()
    {
        var distances = new List<float>();
        if (_controls is { } c && c.MAX_CAM_DISTANCE > c.MIN_CAM_DISTANCE)
            for (int i = 0; i <= DistanceSteps; i++)
                distances.Add(c.MIN_CAM_DISTANCE * MathF.Pow(c.MAX_CAM_DISTANCE / c.MIN_CAM_DISTANCE, i / (float)DistanceSteps));
        return distances;
    }

    /// <summary>Whether <paramref name="ray"/> meets neither the statue nor a present piece but <paramref name="slot"/> within <paramref name="reach"/>.</summary>
    bool IsFree(Ray ray, float reach, int slot)
    {
        Refresh();
        var pieces = _engine.Pieces!;
        int statueSlot = _engine.Statue is not null ? pieces.Count - 1 : -1;
        if (_engine.Statue?.SceneObject.GetComponent<Collider>() is { } collider && collider.Raycast(ray, out var s, reach)
            && s.Distance > SplintaGameEngine.OffsetForIntersectingPieceCrush) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (i == slot || i == statueSlot || pieces[i]?.Transform is not { } t || !t.SceneObject.ActiveSelf) continue;
            if (_bounds[i].IntersectRay(ray, out float enter) && enter < reach
                && SplintaGameAlgorithms.CheckConvexIntersection(pieces[i], ray, out var hit) && hit.Distance < reach) return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="world"/> is in the view from <paramref name="pose"/>.</summary>
    bool InView(Pose pose, Vector3 world)
    {
        var rotation = EulerAngles.ToRotation(pose.Pitch, pose.Yaw, 0f);
        var eye = Vector3.Transform(new Vector3(0f, 0f, -pose.Distance), rotation);
        var view = Vector3.Transform(world - eye, Quaternion.Inverse(rotation));
        float tan = MathF.Tan((_controls?.FieldOfViewAt(pose.Distance) ?? _camera.FieldOfView) * MathF.PI / 360f) * 0.98f;
        return view.Z > _camera.NearClipPlane && MathF.Abs(view.Y) <= view.Z * tan && MathF.Abs(view.X) <= view.Z * tan * _camera.Aspect;
    }

    /// <summary>Whether a tap's ray from <paramref name="pose"/> (computed, the camera stays) toward <paramref name="world"/> meets piece <paramref name="slot"/> first.</summary>
    bool TapMeets(Pose pose, Vector3 world, int slot)
    {
        var rotation = EulerAngles.ToRotation(pose.Pitch, pose.Yaw, 0f);
        var eye = Vector3.Transform(new Vector3(0f, 0f, -pose.Distance), rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var direction = Vector3.Normalize(world - eye);
        float statueReach = _engine.Statue?.SceneObject.GetComponent<MeshRenderer>() is { } r
            ? Vector3.Dot(r.WorldBounds.Center - eye, forward) + r.WorldBounds.Extents.Length() : 0f;
        var ray = new Ray(eye + direction * (_camera.NearClipPlane / Vector3.Dot(direction, forward)), direction);
        return FirstHit(ray, statueReach, out _) == slot;
    }

    /// <summary>The poses between <paramref name="pose"/> and its neighbours on the search grid, at the finer steps.</summary>
    IEnumerable<Pose> Around(Pose pose)
    {
        float maxPitch = CameraControls.MaxElevationAngle;
        float yawStep = YawStep / FineYawSteps, pitchStep = maxPitch / PitchSteps / FinePitchSteps;
        for (int j = -FinePitchSteps / 2; j <= FinePitchSteps / 2; j++)
        {
            float pitch = Math.Clamp(pose.Pitch + j * pitchStep, 0f, maxPitch);
            for (int k = -FineYawSteps / 2; k <= FineYawSteps / 2; k++)
                if (j != 0 || k != 0) yield return new Pose(pitch, EulerAngles.Wrap(pose.Yaw + k * yawStep), pose.Distance);
        }
    }

    // Poses compared to a hundredth of a degree and of a unit.
    static (int, int, int) Key(Pose p) =>
        ((int)MathF.Round(p.Pitch * 100f), (int)MathF.Round(EulerAngles.Wrap(p.Yaw) * 100f) % 36000, (int)MathF.Round(p.Distance * 100f));

    /// <summary>What moving the camera from one pose to another costs: a drag little, a pinch more.</summary>
    static float Cost(Pose from, Pose to) =>
        MathF.Abs(EulerAngles.Signed(to.Yaw - from.Yaw)) / 180f + MathF.Abs(to.Pitch - from.Pitch) / CameraControls.MaxElevationAngle +
        2f * MathF.Abs(MathF.Log(to.Distance / from.Distance));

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

    /// <summary>Brings the camera to <paramref name="pose"/>: one drag for yaw and pitch, then pinches for the distance.</summary>
    public void MoveTo(Pose pose)
    {
        var now = CurrentPose;
        float maxPitch = CameraControls.MaxElevationAngle;
        float pitch = Math.Clamp(pose.Pitch, 0f, maxPitch);
        float yawTurn = EulerAngles.Signed(pose.Yaw - now.Yaw);
        float pitchTurn = pitch - now.Pitch;
        // At a limit, push a little past it so the camera's clamp lands exactly on it.
        if (pitch <= 0f) pitchTurn -= 1f;
        else if (pitch >= maxPitch) pitchTurn += 1f;
        if (MathF.Abs(yawTurn) > 0.01f || MathF.Abs(pitch - now.Pitch) > 0.01f) Drag(yawTurn, pitchTurn);
        if (_controls is null) return;
        float target = Math.Clamp(pose.Distance, _controls.MIN_CAM_DISTANCE, _controls.MAX_CAM_DISTANCE);
        for (int i = 0; i < MaxPinches && MathF.Abs(MathF.Log(_controls.Distance / target)) > 0.005f; i++)
            Pinch(target);
    }

    void Drag(float yawDegrees, float pitchDegrees)
    {
        Orbits++;
        float perDegree = Diagonal / (1000f * (_controls?.orbitSpeed ?? 6f));
        var move = new Vector2(yawDegrees * perDegree, -pitchDegrees * perDegree);
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _input.Press(0, start);
        Frame();
        for (int i = 0; i < HoldFrames; i++) Frame();
        for (int i = 1; i <= DragFrames; i++)
        {
            _input.MoveTo(0, start + move * i / DragFrames);
            Frame();
        }
        _input.Release(0);
        Frame();
    }

    /// <summary>One pinch toward <paramref name="target"/>: the camera scales its distance by the change of the fingers' spread.</summary>
    void Pinch(float target)
    {
        var controls = _controls!;
        Pinches++;
        float diagonal = Diagonal;
        // One move of the fingers changes the distance d to d (1 - zoomSpeed · spread change / (diagonal · max distance)).
        float spreadChange = (1f - target / controls.Distance) * diagonal * controls.MAX_CAM_DISTANCE / controls.zoomSpeed;
        float reach = 0.8f * diagonal;
        spreadChange = Math.Clamp(spreadChange, -reach, reach);
        float from = spreadChange >= 0f ? 0.05f * diagonal : 0.05f * diagonal - spreadChange;
        float to = from + spreadChange;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var along = Vector2.Normalize(new Vector2(Screen.Width, Screen.Height)) * 0.5f;
        _input.Press(0, centre - along * from);
        _input.Press(1, centre + along * from);
        Frame();
        _input.MoveTo(0, centre - along * to);
        _input.MoveTo(1, centre + along * to);
        Frame();
        _input.Release(0);
        _input.Release(1);
        Frame();
    }

    static float Diagonal => new Vector2(Screen.Width, Screen.Height).Length();

    /// <summary>A screen point whose tap removes a piece, the piece picked at random among those in reach; null when none is.</summary>
    public Vector2? FindTarget(bool dense = false)
    {
        var eye = _camera.Transform.Position;
        var pieces = _engine.Pieces!;
        if (dense || eye != _coveredAt || _camera.Transform.Rotation != _coveredFacing || _coveredFor != pieces)
        {
            _coveredAt = eye; _coveredFacing = _camera.Transform.Rotation; _coveredFor = pieces;
            _coverers = new List<int>?[pieces.Count];
        }
        foreach (int slot in PresentSlotsShuffled())
        {
            var known = dense ? null : _coverers[slot];
            var found = new List<int>();
            int index = 0;
            foreach (var world in Samples(slot, eye, dense))
            {
                int before = known is not null && index < known.Count ? known[index] : int.MinValue;
                index++;
                // A point stays covered while the piece before it is present, and the statue or the view's edge never moves.
                if (before == -1 || before >= 0 && IsPresent(before)) { found.Add(before); continue; }
                if (ScreenPointFor(world, slot, out int coverer) is { } point) return point;
                found.Add(coverer);
            }
            if (!dense) _coverers[slot] = found;
        }
        return null;
    }

    bool IsPresent(int slot) => _engine.Pieces![slot]?.Transform?.SceneObject.ActiveSelf == true;

    /// <summary>
    /// The screen point of <paramref name="world"/> when a tap there meets piece <paramref name="slot"/> first;
    /// else null, and <paramref name="coverer"/> is the piece met first (-1 for the statue, nothing or off screen).
    /// </summary>
    Vector2? ScreenPointFor(Vector3 world, int slot, out int coverer)
    {
        coverer = -1;
        var screen = _camera.WorldToScreenPoint(world);
        if (screen.Z <= 0f || screen.X < 1 || screen.Y < 1 || screen.X > Screen.Width - 1 || screen.Y > Screen.Height - 1) return null;
        var point = new Vector2(screen.X, screen.Y);
        var ray = _camera.ScreenPointToRay(new Vector3(point, 0f));
        float statueReach = _engine.Statue?.SceneObject.GetComponent<MeshRenderer>() is { } r
            ? _camera.WorldToViewportPoint(r.WorldBounds.Center).Z + r.WorldBounds.Extents.Length() : 0f;
        int first = FirstHit(ray, statueReach, out _);
        if (first == slot) return point;
        coverer = first;
        return null;
    }

    /// <summary>
    /// From <paramref name="pose"/> (computed, the camera stays where it is): a point of a random piece whose ray
    /// meets it first. With <paramref name="seen"/>, what blocked each piece is noted.
    /// </summary>
    (int Slot, Vector3 Point)? Reach(Pose pose, Sampling sampling, Dictionary<int, Seen>? seen, IReadOnlySet<int>? only = null)
    {
        var rotation = EulerAngles.ToRotation(pose.Pitch, pose.Yaw, 0f);
        var eye = Vector3.Transform(new Vector3(0f, 0f, -pose.Distance), rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var toView = Quaternion.Inverse(rotation);
        float tan = MathF.Tan((_controls?.FieldOfViewAt(pose.Distance) ?? _camera.FieldOfView) * MathF.PI / 360f) * 0.98f;
        float aspect = _camera.Aspect, near = _camera.NearClipPlane;
        float statueReach = _engine.Statue?.SceneObject.GetComponent<MeshRenderer>() is { } r
            ? Vector3.Dot(r.WorldBounds.Center - eye, forward) + r.WorldBounds.Extents.Length() : 0f;
        foreach (int slot in PresentSlotsShuffled())
        {
            if (only is not null && !only.Contains(slot)) continue;
            Seen? note = null;
            if (seen is not null && !seen.TryGetValue(slot, out note)) seen[slot] = note = new Seen();
            bool noted = false;
            foreach (var world in Samples(slot, eye, sampling))
            {
                var view = Vector3.Transform(world - eye, toView);
                if (view.Z <= near || MathF.Abs(view.Y) > view.Z * tan || MathF.Abs(view.X) > view.Z * tan * aspect) continue;
                if (_raysLeft is { } left && (_raysLeft = left - 1) < 0) return null;
                var direction = Vector3.Normalize(world - eye);
                var ray = new Ray(eye + direction * (near / Vector3.Dot(direction, forward)), direction);
                int first = FirstHit(ray, statueReach, out bool statue);
                if (first == slot) return (slot, world);
                if (note is null) continue;
                if (statue) note.Statue = true;
                else if (first >= 0) note.CoveredBy.Add(first);
                if (!noted && (statue || first >= 0)) { note.Poses.Add(pose); noted = true; }
            }
        }
        return null;
    }

    /// <summary>Which points of a piece's sides facing the camera a search aims at.</summary>
    enum Sampling
    {
        /// <summary>The centre of each side.</summary>
        Centres,
        /// <summary>The centres and a grid of inner points.</summary>
        Dense,
        /// <summary>Points along the edges of the piece's outline, just inside them.</summary>
        Edges,
    }

    sealed class Seen
    {
        public bool Statue;
        public readonly SortedSet<int> CoveredBy = new();
        /// <summary>The poses from which a point of the piece was in view, facing the camera, with something in front.</summary>
        public readonly List<Pose> Poses = new();
    }

    void Report(Dictionary<int, Seen> seen, int poses)
    {
        foreach (var (slot, note) in seen.OrderBy(e => e.Key))
        {
            string where = string.Create(CultureInfo.InvariantCulture,
                $"from each of the {poses} poses tried (yaw every {YawStep}°, pitch 0-{CameraControls.MaxElevationAngle}°, distance {_controls?.MIN_CAM_DISTANCE ?? 0}-{_controls?.MAX_CAM_DISTANCE ?? 0}") +
                (note.Poses.Count > 0
                    ? string.Create(CultureInfo.InvariantCulture, $", then yaw every {YawStep / FineYawSteps}° and pitch every {CameraControls.MaxElevationAngle / PitchSteps / FinePitchSteps}° around the {note.Poses.Count} that saw it, aiming near its edges too") +
                      (_refineCut ? string.Create(CultureInfo.InvariantCulture, $", the nearest first as far as {RefineRays} rays went") : "") +
                      string.Create(CultureInfo.InvariantCulture, $", then along rays out from points of its sides, yaw every {EscapeYawStep}° and pitch every {EscapePitchStep}°") +
                      (_escapeCut ? string.Create(CultureInfo.InvariantCulture, $" as far as {EscapeRays} rays went)") : ")")
                    : ")");
            string reason = note.CoveredBy.Count > 0 ? $"pieces {string.Join(", ", note.CoveredBy.Take(8))} lie in front of it{(note.Statue ? ", elsewhere the statue" : "")}, {where}"
                : note.Statue ? $"the statue lies in front of it {where}"
                : $"none of its sides faces the camera within the view {where}";
            _unreachable.Add(new UnreachablePiece(slot, reason));
        }
    }

    /// <summary>The poses to search, nearest to <paramref name="from"/> first (a drag costs little, a pinch more).</summary>
    List<Pose> Poses(Pose from)
    {
        float maxPitch = CameraControls.MaxElevationAngle;
        var pitches = Enumerable.Range(0, PitchSteps + 1).Select(i => maxPitch * i / PitchSteps).Append(Math.Clamp(from.Pitch, 0f, maxPitch)).Distinct();
        var poses = new List<Pose>();
        foreach (float distance in GridDistances().Prepend(from.Distance).Distinct())
            foreach (float pitch in pitches)
                for (int k = 0; k < 360f / YawStep; k++)
                    poses.Add(new Pose(pitch, EulerAngles.Wrap(from.Yaw + EulerAngles.Signed(k * YawStep)), distance));
        return poses.OrderBy(p => Cost(from, p)).ToList();
    }

    /// <summary>The present pieces but the statue, in a random order from the engine's shared generator.</summary>
    List<int> PresentSlotsShuffled()
    {
        var pieces = _engine.Pieces!;
        int statueSlot = _engine.Statue is not null ? pieces.Count - 1 : -1;
        var slots = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
            if (i != statueSlot && pieces[i]?.Transform is { } t && t.SceneObject.ActiveSelf) slots.Add(i);
        var random = EngineRandomStatic.Shared;
        for (int i = slots.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (slots[i], slots[j]) = (slots[j], slots[i]);
        }
        return slots;
    }

    IEnumerable<Vector3> Samples(int slot, Vector3 eye, bool dense) => Samples(slot, eye, dense ? Sampling.Dense : Sampling.Centres);

    /// <summary>
    /// Points on the sides of piece <paramref name="slot"/> that face <paramref name="eye"/>, the most squarely
    /// facing side first: the centre of each and, as <paramref name="sampling"/> asks, a grid of inner points as well,
    /// or instead points along the edges just inside them.
    /// </summary>
    IEnumerable<Vector3> Samples(int slot, Vector3 eye, Sampling sampling)
    {
        var tri = WorldTriangles(slot);
        var facing = new List<(float, int)>();
        for (int k = 0; k + 2 < tri.Length; k += 3)
        {
            var normal = Vector3.Cross(tri[k + 1] - tri[k], tri[k + 2] - tri[k]);
            var toFace = (tri[k] + tri[k + 1] + tri[k + 2]) / 3f - eye;
            float len = normal.Length() * toFace.Length();
            if (len <= 0f) continue;
            float f = -Vector3.Dot(normal, toFace) / len;
            if (f > 0f) facing.Add((-f, k));
        }
        facing.Sort();
        if (sampling == Sampling.Edges)
        {
            // The visible outline: edges that only one of the facing triangles has (shared corners are bit-identical).
            var uses = new Dictionary<(Vector3, Vector3), int>();
            foreach (var (_, k) in facing)
                for (int e = 0; e < 3; e++)
                    uses[Edge(tri[k + e], tri[k + (e + 1) % 3])] = uses.GetValueOrDefault(Edge(tri[k + e], tri[k + (e + 1) % 3])) + 1;
            foreach (var (_, k) in facing)
                for (int e = 0; e < 3; e++)
                {
                    Vector3 a = tri[k + e], b = tri[k + (e + 1) % 3], opposite = tri[k + (e + 2) % 3];
                    if (uses[Edge(a, b)] > 1) continue;
                    for (int i = 0; i < EdgePoints; i++)
                        yield return Vector3.Lerp(Vector3.Lerp(a, b, (i + 0.5f) / EdgePoints), opposite, EdgeInset);
                }
            yield break;
        }
        foreach (var (_, k) in facing)
            foreach (var point in SidePoints(tri, k, inner: false)) yield return point;
        if (sampling != Sampling.Dense) yield break;
        foreach (var (_, k) in facing)
            foreach (var point in SidePoints(tri, k, inner: true)) yield return point;
    }

    /// <summary>The centre of triangle <paramref name="k"/>, or with <paramref name="inner"/> its other inner points at sixths of the way between its corners.</summary>
    static IEnumerable<Vector3> SidePoints(Vector3[] tri, int k, bool inner)
    {
        if (!inner)
        {
            yield return (tri[k] + tri[k + 1] + tri[k + 2]) / 3f;
            yield break;
        }
        const int n = DenseDivisions;
        for (int i = 1; i < n - 1; i++)
            for (int j = 1; i + j < n; j++)
            {
                int l = n - i - j;
                if (i == j && j == l) continue;   // the centre, given on its own
                yield return (tri[k] * i + tri[k + 1] * j + tri[k + 2] * l) / n;
            }
    }

    static (Vector3, Vector3) Edge(Vector3 a, Vector3 b) =>
        a.X < b.X || a.X == b.X && (a.Y < b.Y || a.Y == b.Y && a.Z < b.Z) ? (a, b) : (b, a);

    Vector3[] WorldTriangles(int slot)
    {
        Refresh();
        if (_triangles[slot] is { } cached) return cached;
        var piece = _engine.Pieces![slot]!;
        var v = piece.MeshVertices;
        var t = piece.MeshTriangles;
        var world = new Vector3[t.Length];
        for (int k = 0; k < t.Length; k++) world[k] = piece.ToWorld(v[t[k]]);
        return _triangles[slot] = world;
    }

    void Refresh()
    {
        var pieces = _engine.Pieces!;
        if (ReferenceEquals(_cachedFor, pieces)) return;
        _cachedFor = pieces;
        _bounds = pieces.Select(p => p?.Transform?.SceneObject.GetComponent<MeshRenderer>()?.WorldBounds ?? default).ToArray();
        _triangles = new Vector3[pieces.Count][];
    }

    /// <summary>
    /// The engine's own rule, read only: the slot of the nearest present piece the ray meets, or -1 when it
    /// meets none or the statue is nearer by more than the offset (then <paramref name="statueFirst"/>).
    /// </summary>
    int FirstHit(Ray ray, float statueReach, out bool statueFirst)
    {
        statueFirst = false;
        Refresh();
        var pieces = _engine.Pieces!;
        int statueSlot = _engine.Statue is not null ? pieces.Count - 1 : -1;
        // The pieces whose boxes the ray enters, nearest box first: a piece whose box starts beyond the best hit cannot be nearer.
        _entered.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (i == statueSlot || pieces[i]?.Transform is not { } t || !t.SceneObject.ActiveSelf) continue;
            if (_bounds[i].IntersectRay(ray, out float enter)) _entered.Add((enter, i));
        }
        _entered.Sort();
        float best = float.MaxValue;
        int bestSlot = -1;
        foreach (var (enter, i) in _entered)
        {
            if (enter > best + 1e-4f) break;
            // As the engine: the strictly nearer hit wins, on equal distances the lower slot.
            if (SplintaGameAlgorithms.CheckConvexIntersection(pieces[i], ray, out var hit)
                && (hit.Distance < best || hit.Distance == best && i < bestSlot)) { best = hit.Distance; bestSlot = i; }
        }
        if (bestSlot < 0) return -1;
        if (_engine.Statue is { } statue && statue.SceneObject.GetComponent<Collider>() is { } collider
            && collider.Raycast(ray, out var s, statueReach) && s.Distance < best - SplintaGameEngine.OffsetForIntersectingPieceCrush)
        {
            statueFirst = true;
            return -1;
        }
        return bestSlot;
    }
}
