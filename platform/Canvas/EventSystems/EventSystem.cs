using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// Routes pointers to the interface. The newest enabled event system is <see cref="Current"/>.
/// It answers whether the mouse or a finger is over an interface element: an active, enabled
/// <see cref="PointerTarget"/> whose screen rectangle holds the pointer.
/// </summary>
public sealed class EventSystem : Component
{
    static readonly List<EventSystem> Enabled_ = new();

    static EventSystem() => EngineHost.RegisterRunReset(() => Enabled_.Clear());

    /// <summary>The event system in charge, or null when none is enabled.</summary>
    public static EventSystem? Current => Enabled_.Count > 0 ? Enabled_[^1] : null;

    public override void OnEnabled() { Enabled_.Remove(this); Enabled_.Add(this); }
    public override void OnDisabled() => Enabled_.Remove(this);
    public override void OnDestroyed() => Enabled_.Remove(this);

    /// <summary>Whether the mouse pointer is over an interface element.</summary>
    public bool IsPointerOverInterface() => Hit(TouchInput.MousePosition) is not null;

    /// <summary>Whether the finger <paramref name="fingerId"/> is down and over an interface element.</summary>
    public bool IsPointerOverInterface(int fingerId)
    {
        foreach (var t in TouchInput.Touches)
            if (t.FingerId == fingerId) return Hit(t.Position) is not null;
        return false;
    }

    /// <summary>The topmost target under a screen point (the last enabled one wins), or null.</summary>
    public PointerTarget? Hit(System.Numerics.Vector2 screenPoint)
    {
        var targets = PointerTarget.Active;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t.BlocksPointer && t.ScreenRect.Contains(screenPoint.X, screenPoint.Y)) return t;
        }
        return null;
    }
}
