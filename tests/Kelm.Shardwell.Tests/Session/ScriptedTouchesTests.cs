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
        Assert.Equal(new[] { "Began 0 0.0", "Stationary 0 0.1", "Stationary 0 0.2", "Moved 5 0.3", "Ended 0 0.1", "none" }, seen);
    }

    [Fact]
    public void Finger_AlreadyDownOrNotDown_IsAScriptError()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        input.MoveTo(1, Vector2.One);
        Assert.Throws<InvalidOperationException>(() => host.Engine.Tick(0.1f));
    }
}
