using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A body that moves under gravity. It integrates in fixed steps of <see cref="FixedStep"/> seconds of
/// scaled time, as many as the frame's time covers; the remainder carries over to the next frame.
/// Contacts are not simulated: a falling body falls through everything.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>The fixed integration step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The gravity of every body, in units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    double _carry;
    // Frame times are floats: a second of frames can sum a hair below 50 steps, which would drop a step.
    const double StepTolerance = 1e-6;

    [Authored] public bool UseGravity { get; set; } = true;
    /// <summary>A kinematic body is moved only by code; it keeps its velocity but does not integrate.</summary>
    [Authored] public bool IsKinematic { get; set; }
    [Authored] public float Mass { get; set; } = 1f;
    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    public override void OnUpdate()
    {
        _carry += Time.DeltaTime;
        while (_carry >= FixedStep - StepTolerance)
        {
            _carry -= FixedStep;
            Step(FixedStep);
        }
    }

    void Step(float dt)
    {
        if (IsKinematic) return;
        var a = UseGravity ? Gravity : Vector3.Zero;
        // Exact for constant acceleration, so the drop after n steps is g t^2 / 2 without drift.
        Transform.Position += Velocity * dt + 0.5f * dt * dt * a;
        Velocity += a * dt;
    }
}
