using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// A control that runs its click event when a pointer pressed on it is released inside its rectangle, or when
/// <see cref="Click"/> is called. It fires only while interactable: active, enabled, its own flag set and no
/// opacity group above it switched to not interactable (navigation does that for covered screens).
/// </summary>
public sealed class Button : Component
{
    public sealed class ClickEvent : PersistentEvent { }

    [Authored] public bool Interactable { get; set; } = true;
    [Authored] public ClickEvent OnClick { get; set; } = new();

    public bool IsInteractable => Interactable && IsActiveAndEnabled && OpacityGroup.AllowsInteraction(SceneObject);

    public override void OnCreate() => OnClick = OnClick.BoundTo<ClickEvent>(Transform);

    /// <summary>
    /// Runs the click event if the button is interactable; true when it ran. A failing handler is logged, and
    /// the caller (the frame) goes on.
    /// </summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        try { OnClick.Invoke(); }
        catch (Exception e)
        {
            Log.Error($"Button '{Name}' click failed: {e.Message}");
            Log.Exception(e);
        }
        return true;
    }
}
