/*
 * Runs one component through three frames and checks the exact sequence of its callbacks. Recorder
 * tags each call with the frame count at that moment, so the expected list pins both the order and
 * the frame of a call.
 */
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public override void OnCreate() => Calls.Add($"create@{Time.FrameCount}");
        public override void OnEnabled() => Calls.Add($"enable@{Time.FrameCount}");
        public override void OnStart() => Calls.Add($"start@{Time.FrameCount}");
        public override void OnUpdate() => Calls.Add($"update@{Time.FrameCount}");
        public override void OnLateUpdate() => Calls.Add($"late@{Time.FrameCount}");
        public override void OnDisabled() => Calls.Add($"disable@{Time.FrameCount}");
        public override void OnDestroyed() => Calls.Add($"destroy@{Time.FrameCount}");
    }

    [Fact]
    public void Callbacks_follow_the_frame_order_and_destroy_is_deferred()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        host.RunFrames(2);
        // The request falls between frames 2 and 3. The object still exists right after it, gets
        // its update and late update in frame 3, and only then is disabled and destroyed.
        EngineObject.Destroy(obj);
        Assert.True(EngineObject.Exists(obj));
        host.RunFrames(1);
        Assert.False(EngineObject.Exists(obj));
        Assert.Equal(new[] { "create@0", "enable@0", "start@1", "update@1", "late@1", "update@2", "late@2", "update@3", "late@3", "disable@3", "destroy@3" }, r.Calls);
    }
}
