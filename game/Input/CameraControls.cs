using System.Numerics;
using Platform.Engine;

/// <summary>
/// The orbit control on the scene camera: a one-finger drag orbits the world origin, a pinch moves the
/// camera closer or farther, and the field of view widens with the distance. It drives the gesture
/// recognizer once per frame in the late phase.
/// </summary>
public sealed class CameraControls : Component
{
    public const float MaxElevationAngle = 45f;
    public const float MinMoveDuration = 0.2f;
    public const float MinMoveScreenPortion = 0.1f;

    [Authored] public float MIN_CAM_DISTANCE = 2f;
    [Authored] public float MAX_CAM_DISTANCE = 20f;
    [Authored] public Vector3 StartCameraPosition = new(-1.8f, 3.1f, -4.1f);
    [Authored] public Quaternion StartCameraRotation = EulerAngles.ToRotation(34.7f, -336f, 0f);
    [Authored] public float MinFov = 60f;
    [Authored] public float MaxFov = 92.5f;
    [Authored] public float orbitSpeed = 6f;
    [Authored] public float zoomSpeed = 0.8f;
    /// <summary>The camera whose vertical field of view follows the distance.</summary>
    [Authored] public Camera? _camera;

    float distance;
    bool _subscribed;

    /// <summary>The current distance from the orbit centre.</summary>
    public float Distance => distance;

    /// <summary>The vertical field of view in degrees, as last applied.</summary>
    public float FieldOfView { get; private set; } = 60f;

    /// <summary>Game time at the last gesture begin.</summary>
    public float LastMouseBeginTime { get; private set; }

    /// <summary>The pointer position at the last gesture begin.</summary>
    public Vector3 LastMouseBeginPosition { get; private set; }

    /// <summary>
    /// The tap check: true when the last gesture has lasted longer than <see cref="MinMoveDuration"/> of game
    /// time, or the pointer is now farther than <see cref="MinMoveScreenPortion"/> of the smaller screen side
    /// from where it began. A gesture for which it stays false is a tap.
    /// </summary>
    public bool MoveAllowed
    {
        get
        {
            if (Time.Now - LastMouseBeginTime - MinMoveDuration > 0f) return true;
            var m = TouchInput.MousePosition;
            var now = new Vector3(m.X, m.Y, 0f);
            return (now - LastMouseBeginPosition).Length() > MinMoveScreenPortion * Math.Min(Screen.Width, Screen.Height);
        }
    }

    public override void OnStart()
    {
        distance = Transform.Position.Length();
        ClampAndApplyDistance();
        MouseController.OnBeginEvent += MouseController_OnBeginEvent;
        MouseController.OnMoveEvent += MouseController_OnMoveEvent;
        MouseController.OnMove2Event += MouseController_OnMove2Event;
        MouseController.OnSlideEvent += MouseController_OnSlideEvent;
        _subscribed = true;
    }

    public override void OnLateUpdate() => MouseController.Step();

    public override void OnDestroyed()
    {
        if (!_subscribed) return;
        MouseController.OnBeginEvent -= MouseController_OnBeginEvent;
        MouseController.OnMoveEvent -= MouseController_OnMoveEvent;
        MouseController.OnMove2Event -= MouseController_OnMove2Event;
        MouseController.OnSlideEvent -= MouseController_OnSlideEvent;
        _subscribed = false;
    }

    /// <summary>Sets the pose, then moves the camera onto the orbit at the clamped distance of <paramref name="position"/>.</summary>
    public void SetPositionRotation(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        distance = position.Length();
        ClampAndApplyDistance();
    }

    public void ClampAndApplyDistance()
    {
        distance = Math.Clamp(distance, MIN_CAM_DISTANCE, Math.Max(MIN_CAM_DISTANCE, MAX_CAM_DISTANCE));
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), Transform.LocalRotation);
        FieldOfView = FieldOfViewAt(distance);
        if (_camera is not null) _camera.FieldOfView = FieldOfView;
    }

    /// <summary>The vertical field of view at <paramref name="atDistance"/> (a distance within the limits).</summary>
    public float FieldOfViewAt(float atDistance)
    {
        float span = MAX_CAM_DISTANCE - MIN_CAM_DISTANCE;
        float t = span > 0f ? (atDistance - MIN_CAM_DISTANCE) / span : 0f;
        return t * MaxFov + (1f - t) * MinFov;
    }

    public void MouseController_OnBeginEvent(Vector2 pos)
    {
        LastMouseBeginTime = Time.Now;
        var m = TouchInput.MousePosition;
        LastMouseBeginPosition = new Vector3(m.X, m.Y, 0f);
    }

    public void MouseController_OnMoveEvent(Vector2 pos, Vector2 deltaPos, float moveDistance)
    {
        if (!MoveAllowed) return;
        float diagonal = ScreenDiagonal();
        if (diagonal <= 0f) return;
        var euler = EulerAngles.FromRotation(Transform.LocalRotation);
        // A pitch just below 0 reads back near 360; taken as it is, the clamp would throw the camera to the top.
        float pitch = EulerAngles.Signed(euler.X) - deltaPos.Y / diagonal * 1000f * orbitSpeed;
        pitch = Math.Min(Math.Max(pitch, 0f), MaxElevationAngle);
        float yaw = euler.Y + deltaPos.X / diagonal * 1000f * orbitSpeed;
        // A pose that is no number would be read back by every later drag: such a move is skipped.
        if (!float.IsFinite(pitch) || !float.IsFinite(yaw)) return;
        Transform.LocalRotation = EulerAngles.ToRotation(pitch, yaw, 0f);
        ClampAndApplyDistance();
    }

    public void MouseController_OnMove2Event(Vector2[] pos, Vector2[] deltaPos)
    {
        float diagonal = ScreenDiagonal();
        if (diagonal <= 0f || MAX_CAM_DISTANCE <= 0f) return;
        var s1 = pos[1] - pos[0];
        var s0 = s1 - deltaPos[1] + deltaPos[0];
        float next = distance - zoomSpeed * ((s1.Length() - s0.Length()) / diagonal * (distance / MAX_CAM_DISTANCE));
        // Spreads past the largest float give no number, which the clamp would let through.
        if (!float.IsFinite(next)) return;
        distance = next;
        ClampAndApplyDistance();
    }

    /// <summary>No inertia after a drag.</summary>
    public void MouseController_OnSlideEvent(Vector2 pos, Vector2 deltaPos, float deltaTime) { }

    static float ScreenDiagonal() => new Vector2(Screen.Width, Screen.Height).Length();
}
