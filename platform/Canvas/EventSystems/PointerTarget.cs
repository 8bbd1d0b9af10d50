using Platform.Engine;

namespace Platform.Canvas;

/// <summary>An interface element's pointer area: a rectangle in screen pixels (origin at the bottom-left).</summary>
public sealed class PointerTarget : Component
{
    static readonly List<PointerTarget> Enabled_ = new();

    static PointerTarget() => EngineHost.RegisterRunReset(() => Enabled_.Clear());

    internal static IReadOnlyList<PointerTarget> Active => Enabled_;

    [Authored] public Rect ScreenRect { get; set; }

    /// <summary>Whether the pointer over this area counts as over the interface.</summary>
    [Authored] public bool BlocksPointer { get; set; } = true;

    public override void OnEnabled() { Enabled_.Remove(this); Enabled_.Add(this); }
    public override void OnDisabled() => Enabled_.Remove(this);
    public override void OnDestroyed() => Enabled_.Remove(this);
}
