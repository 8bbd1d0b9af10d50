using System.Numerics;

namespace Kelm.Interface;

/// <summary>An appearance animation an alert finds on its own object; it follows the alert's opening progress.</summary>
public interface IPanelAnimation
{
    /// <summary>Sets the animation up for a box of that design size (points).</summary>
    void Init(Vector2 alertBoxSize);

    /// <summary>Shows the appearance progress, 0 closed to 1 open.</summary>
    void UpdateAnimationState(float newState);

    bool IsInitComplete();
}
