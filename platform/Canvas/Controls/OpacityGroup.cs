using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// Opacity and touch settings for an object and everything below it. Alphas multiply down the tree; a group that
/// does not block touches takes its whole subtree out of the hit test; a group that is not interactable switches
/// off every control below it.
/// </summary>
public sealed class OpacityGroup : Component
{
    [Authored] public float Alpha { get; set; } = 1f;
    [Authored] public bool BlocksTouches { get; set; } = true;
    [Authored] public bool Interactable { get; set; } = true;

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<OpacityGroup>() is { Enabled: true } g) a *= g.Alpha;
        return a;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<OpacityGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }
}
