/*
 * Plays scripted Escape events into a headless host and compares what a component's update sees,
 * frame by frame, with a table of nine expected rows.
 */
using TestKit;
using KeyInput = Platform.Engine.Input;

namespace Platform.Engine.Tests.Input;

public class KeyInputTests
{
    sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        public override void OnUpdate() => Seen.Add(
            $"{(KeyInput.GetKeyDown(KeyCode.Escape) ? "down" : "-")} {(KeyInput.GetKey(KeyCode.Escape) ? "held" : "-")} {(KeyInput.GetKeyUp(KeyCode.Escape) ? "up" : "-")}");
    }

    [Fact]
    public void Edges_LastExactlyOneFrame_AndAreSeenByTheFirstUpdate()
    {
        using var host = new HeadlessHost();
        var watcher = new SceneObject("W").AddComponent<Watcher>();
        var input = ScriptedInput.Current;
        input.Press(KeyCode.Escape);
        host.RunFrames(3);
        input.Release(KeyCode.Escape);
        input.Tap(KeyCode.Escape);
        // The release, the tap's press and the tap's release take one frame each; the fourth frame
        // is idle.
        host.RunFrames(4);
        // Both events share one frame, so both edges show while the key already reads as not held.
        input.QueueFrame(new InputEvent(KeyCode.Escape, true), new InputEvent(KeyCode.Escape, false));
        host.RunFrames(2);
        Assert.Equal(new[]
        {
            "down held -", "- held -", "- held -",
            "- - up", "down held -", "- - up", "- - -",
            "down - up", "- - -",
        }, watcher.Seen);
        Assert.Equal(0, input.Pending);
    }
}
