using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// Integer parameters by name that select a part's animation state. Headless there is nothing to play; with
/// <see cref="ShowHideSeconds"/> above 0 the parameter <see cref="StateParameter"/> drives the object's opacity
/// group (added when needed): 1 (show) makes it visible at once, 2 (hide) hides it once that many seconds of
/// frame time have passed, unless it is shown again before.
/// </summary>
public sealed class Animator : Component
{
    public const int ShowState = 1;
    public const int HideState = 2;

    [Authored] public Dictionary<string, int> Parameters { get; set; } = new(StringComparer.Ordinal);
    [Authored] public string StateParameter { get; set; } = "State";
    [Authored] public float ShowHideSeconds { get; set; }

    float _hideIn = -1f;

    /// <summary>The value of a parameter; 0 when it was never set.</summary>
    public int GetInteger(string name) => Parameters.TryGetValue(name, out var v) ? v : 0;

    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Parameters[name] = value;
        if (ShowHideSeconds <= 0 || name != StateParameter) return;
        if (value == ShowState) { _hideIn = -1f; SetVisible(true); }
        else if (value == HideState) _hideIn = ShowHideSeconds;
    }

    public override void OnUpdate()
    {
        if (_hideIn < 0) return;
        _hideIn -= Time.DeltaTime;
        if (_hideIn > 0) return;
        _hideIn = -1f;
        SetVisible(false);
    }

    void SetVisible(bool visible)
    {
        var group = GetComponent<OpacityGroup>() ?? AddComponent<OpacityGroup>();
        group.Alpha = visible ? 1f : 0f;
        group.BlocksTouches = visible;
    }
}
