/*
 * Relays input hooks to destination, while hit testing, registration and focus stay with the
 * bridge itself; with no destination the relayed hooks do nothing.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>A touchable area that hands its input to another control (<see cref="destination"/>).</summary>
public class BridgeControl : Control
{
    [Authored] public Control? destination;

    public override void OnBegin(Vector2 pos) => destination?.OnBegin(pos);
    public override void OnEnd() => destination?.OnEnd();
    /// <summary>
    /// Control.OnEnabled calls this when the bridge is enabled, so destination hears it in addition
    /// to its own enabling.
    /// </summary>
    public override void OnEnableImplKelm() => destination?.OnEnableImplKelm();
    public override void OnDisableImplKelm() => destination?.OnDisableImplKelm();
    public override void OnClick(Vector2 pos) => destination?.OnClick(pos);
    public override void OnMove(Vector2 pos, Vector2 deltaPos) => destination?.OnMove(pos, deltaPos);
    public override void OnMoveRight(Vector2 pos, Vector2 deltaPos) => destination?.OnMoveRight(pos, deltaPos);
    public override void OnMove2(Vector2[] pos, Vector2[] deltaPos) => destination?.OnMove2(pos, deltaPos);
    public override void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime) => destination?.OnSlide(pos, deltaPos, deltaTime);
    public override void OnSlide2(Vector2[] pos, Vector2[] speed) => destination?.OnSlide2(pos, speed);
    public override void OnWheel(float wheel) => destination?.OnWheel(wheel);
    public override void OnLoseFocus() => destination?.OnLoseFocus();
    public override bool ScrollMousePriority => destination?.ScrollMousePriority ?? false;
    /// <summary>
    /// MouseManager clicks only below this distance, so destination's tolerance decides; without
    /// one the bridge's own applies.
    /// </summary>
    public override float ClickLimit() => destination is not null ? destination.ClickLimit() : base.ClickLimit();
    /// <summary>
    /// False even if destination scrolls: the hit test then looks up the bridge's own parents for a
    /// scrollable control to take moves and slides.
    /// </summary>
    public override bool IsScrollable() => false;
}
