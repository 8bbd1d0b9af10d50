using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// A component with named triggers; activating one starts the graph transition with that name from the screen
/// the component sits in (the nearest screen on its object or above).
/// </summary>
public abstract class GraphTriggerComponent : Component
{
    public abstract IReadOnlyList<string> Triggers { get; }

    /// <summary>Starts the edge bound to <paramref name="trigger"/>; false when the screen or the edge is missing.</summary>
    protected bool ActivateTrigger(string trigger)
    {
        if (!Triggers.Contains(trigger)) throw new ArgumentException($"{GetType().Name} has no trigger '{trigger}'", nameof(trigger));
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScreenController>() is { } screen) return Navigator.PerformGraphTransition(trigger, screen);
        Log.Error($"{GetType().Name} on '{Name}': trigger '{trigger}' is not inside a screen");
        return false;
    }
}
