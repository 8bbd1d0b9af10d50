/*
 * Checks how queued finger and mouse calls become the touches and button edges that TouchInput
 * reports frame by frame. A test queues calls on ScriptedTouches, runs a frame on the host and
 * then reads the static TouchInput, mostly collecting one string per frame to compare as a
 * sequence. A release queued together with its press is put off by one frame, so that code polling
 * once a frame sees both.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class ScriptedTouchesTests
{
    [Fact]
    public void Finger_PhasesDeltasAndTimeSinceLastChange()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var input = new ScriptedTouches(host.Engine);
        var seen = new List<string>();
        // Reads the touches after the frame has run, because the queued calls show only then.
        void Frame()
        {
            host.RunFrames(1);
            var t = TouchInput.Touches.Select(t => $"{t.Phase} {t.DeltaPosition.X} {t.DeltaTime:0.0}");
            seen.Add(TouchInput.TouchCount == 0 ? "none" : string.Join(",", t));
        }
        input.Press(0, new Vector2(10, 10)); Frame();
        Frame();
        Frame();
        input.MoveTo(0, new Vector2(15, 10)); Frame();
        input.Release(0); Frame();
        Frame();
        // The time counts from the last change, not from the last frame: it grows to 0.2 while the
        // finger rests, the move reports 0.3, and the count restarts, so the end reports 0.1.
        Assert.Equal(new[] { "Began 0 0.0", "Stationary 0 0.1", "Stationary 0 0.2", "Moved 5 0.3", "Ended 0 0.1", "none" }, seen);
    }

    [Fact]
    public void Finger_AlreadyDownOrNotDown_IsAScriptError_LoggedAndDropped()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        input.MoveTo(1, Vector2.One);
        host.Engine.Tick(0.1f);
        // A script error goes to the log and does not throw, so a test that misuses a finger has
        // to look there.
        Assert.True(host.Log.Count("finger 1 is not down; the move is dropped") > 0);
        Assert.Empty(TouchInput.Touches);
    }

    /// <summary>
    /// Shows the button in the current frame as three columns: went down, is held, went up.
    /// </summary>
    static string Edges(int button) =>
        $"{(TouchInput.GetMouseButtonDown(button) ? "down" : "-")} {(TouchInput.GetMouseButton(button) ? "held" : "-")} {(TouchInput.GetMouseButtonUp(button) ? "up" : "-")}";

    [Fact]
    public void TapWithinOneFrame_IsStillSeen_AsBeganThenEnded_WithButtonEdges()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        var seen = new List<string>();
        input.Press(3, new Vector2(7, 8));
        input.Release(3);
        for (int i = 0; i < 3; i++)
        {
            host.RunFrames(1);
            seen.Add(string.Join(",", TouchInput.Touches.Select(t => $"{t.FingerId}:{t.Phase}")) + " | " + Edges(0));
        }
        // The finger also drives mouse button 0. In its Ended frame the touch is still listed, but
        // the button is no longer held.
        Assert.Equal(new[] { "3:Began | down held -", "3:Ended | - - up", " | - - -" }, seen);
    }

    [Fact]
    public void MouseClickWithinOneFrame_GivesTheDownEdgeThenTheUpEdge()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        var seen = new List<string>();
        input.MouseDown(1, new Vector2(5, 5));
        input.MouseUp(1);
        for (int i = 0; i < 3; i++) { host.RunFrames(1); seen.Add(Edges(1)); }
        // The up edge waits for the second frame, as the end of a quick tap does.
        Assert.Equal(new[] { "down held -", "- - up", "- - -" }, seen);

        seen.Clear();                                     // a held button: each edge lasts one frame
        input.MouseDown(0, Vector2.Zero);
        for (int i = 0; i < 2; i++) { host.RunFrames(1); seen.Add(Edges(0)); }
        input.MouseUp(0);
        for (int i = 0; i < 2; i++) { host.RunFrames(1); seen.Add(Edges(0)); }
        Assert.Equal(new[] { "down held -", "- held -", "- - up", "- - -" }, seen);
    }

    [Fact]
    public void SeveralFingers_KeepTheirOwnPhases_AndAnIdIsFreeAgainAfterItsEndedFrame()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var input = new ScriptedTouches(host.Engine);
        var seen = new List<string>();
        void Frame()
        {
            host.RunFrames(1);
            seen.Add(string.Join(",", TouchInput.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.DeltaPosition.X}:{t.DeltaTime:0.0}")));
        }
        input.Press(0, new Vector2(0, 0)); Frame();
        input.Press(1, new Vector2(50, 0)); input.MoveTo(0, new Vector2(4, 0)); Frame();
        input.Release(0); input.MoveTo(1, new Vector2(53, 0)); Frame();
        // Finger 0 ended in the frame before, so its id can be used again at once. It now comes
        // after finger 1, since touches are listed in the order they landed and not by id.
        input.Press(0, new Vector2(9, 9)); Frame();
        Frame();
        Assert.Equal(new[]
        {
            "0:Began:0:0.0",
            "0:Moved:4:0.1,1:Began:0:0.0",
            "0:Ended:0:0.1,1:Moved:3:0.1",
            "1:Stationary:0:0.1,0:Began:0:0.0",
            "1:Stationary:0:0.2,0:Stationary:0:0.1",
        }, seen);
        Assert.Equal(new Vector2(53, 0), TouchInput.MousePosition);   // the pointer is the first touch
    }

    [Fact]
    public void PressOfAFingerWhoseEndIsStillDue_WaitsForTheEndedFrame()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        var seen = new List<string>();
        input.Press(0, new Vector2(1, 1));
        input.Release(0);
        host.RunFrames(1);
        // Only the Began frame has run; the release queued with the press is still due.
        seen.Add(string.Join(",", TouchInput.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.Position.X}")) + " | " + Edges(0));
        input.Press(0, new Vector2(2, 2));                // the same finger again, at once
        // This move is accepted although the new press has not been shown yet, and it is merged
        // into it.
        input.MoveTo(0, new Vector2(3, 3));
        for (int i = 0; i < 3; i++)
        {
            host.RunFrames(1);
            seen.Add(string.Join(",", TouchInput.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.Position.X}")) + " | " + Edges(0));
        }
        // The old touch ends at X = 1, untouched by the new calls. The new one begins at 3, so its
        // press position 2 never appears, and the button gets a clean up edge between the two.
        Assert.Equal(new[] { "0:Began:1 | down held -", "0:Ended:1 | - - up", "0:Began:3 | down held -", "0:Stationary:3 | - held -" }, seen);
    }
}
