/*
 * Checks when an animated value reports, what it holds and how its changes complete. Start
 * supplies a headless host and an owner component, and running host frames moves a change forward.
 * The first callback receives the values; the one given to ChangeValue receives true when the
 * target was reached and false when the change was superseded or its owner stopped. Tests that
 * look only at completions pass null for the first callback.
 */
using Kelm.MathLib;
using Platform.Engine;
using TestKit;

namespace Kelm.MathLib.Tests.Animation;

public class ScenicAnimatedValueTests
{
    sealed class Owner : Component { }

    /// <summary>
    /// With the default 0.25 s a change of one second takes four frames. The caller owns the host
    /// and has to dispose it.
    /// </summary>
    static (HeadlessHost host, Owner owner) Start(float frameSeconds = 0.25f)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        var owner = new SceneObject("owner").AddComponent<Owner>();
        return (host, owner);
    }

    [Fact]
    public void Construction_reports_the_initial_value_before_returning()
    {
        var (host, owner) = Start();
        using var _ = host;
        var seen = new List<float>();
        var value = new ScenicAnimatedFloat(3f, seen.Add, owner);
        Assert.Equal(new[] { 3f }, seen);
        Assert.Equal(3f, value.Value);
        Assert.Equal(3f, value.Target);
    }

    /// <summary>
    /// A destroyed owner is refused like a null one, although the reference itself is not null.
    /// seen stays empty, so the check comes before the initial report.
    /// </summary>
    [Fact]
    public void Missing_or_destroyed_owner_throws_before_any_report()
    {
        var (host, owner) = Start();
        using var _ = host;
        var seen = new List<float>();
        var e = Assert.Throws<ArgumentNullException>(() => new ScenicAnimatedFloat(1f, seen.Add, null!));
        Assert.Equal("owner", e.ParamName);
        EngineObject.DestroyImmediate(owner.SceneObject);
        e = Assert.Throws<ArgumentNullException>(() => new ScenicAnimatedFloat(1f, seen.Add, owner));
        Assert.Equal("owner", e.ParamName);
        Assert.Empty(seen);
    }

    /// <summary>
    /// The call itself reports the start value in frame 0. Frames 1 to 3 follow the curve, frame 4
    /// lands on the target, and frame 5 repeats it and then completes.
    /// </summary>
    [Fact]
    public void Change_reports_every_frame_the_target_twice_and_completes_one_frame_later()
    {
        var (host, owner) = Start();
        using var _ = host;
        var log = new List<string>();
        var value = new ScenicAnimatedFloat(0f, v => log.Add($"{Time.FrameCount}:{v:0.####}"), owner);
        // Drops the report made by the constructor, which is not part of the change.
        log.Clear();
        value.ChangeValue(1f, 1f, ok => log.Add($"{Time.FrameCount}:done {ok}"));
        Assert.Equal(1f, value.Target);
        host.RunFrames(6);
        // Takes the expected values from the curve function itself, so this test fixes the timing
        // of the reports and not the shape of the curve.
        string E(float t) => AnimatedFloat.ProgressCurveValue(t, Curve.NonLinear).ToString("0.####");
        Assert.Equal(new[]
        {
            "0:0", $"1:{E(0.25f)}", $"2:{E(0.5f)}", $"3:{E(0.75f)}", "4:1", "5:1", "5:done True",
        }, log);
        Assert.Equal(1f, value.Value);
    }

    [Fact]
    public void Setting_the_value_supersedes_a_running_change_which_completes_false()
    {
        var (host, owner) = Start();
        using var _ = host;
        var seen = new List<float>();
        var value = new ScenicAnimatedFloat(5f, seen.Add, owner);
        var completions = new List<bool>();
        value.ChangeValue(0f, 1f, completions.Add);
        host.RunFrames(1);
        var reached = value.Value;
        // Makes sure that the change is really under way, neither at its start nor at its end,
        // before it is superseded.
        Assert.InRange(reached, 0.01f, 4.99f);
        seen.Clear();

        value.Value = 10f;
        Assert.Equal(new[] { 10f }, seen);
        Assert.Equal(10f, value.Value);
        // These frames give the old change its chance to write again; it may only complete with
        // false.
        host.RunFrames(3);
        Assert.Equal(new[] { false }, completions);
        Assert.Equal(new[] { 10f }, seen);
    }

    /// <summary>
    /// Interrupts a change from 0 to 10 after 0.3 s and sends the value to −10. The first report of
    /// the new change must equal the value already reached.
    /// </summary>
    [Fact]
    public void A_superseding_change_starts_where_the_value_stands()
    {
        var (host, owner) = Start(0.1f);
        using var _ = host;
        var seen = new List<double>();
        var value = new ScenicAnimatedDouble(0, seen.Add, owner);
        var first = new List<bool>();
        var second = new List<bool>();
        value.ChangeValue(10, 1f, first.Add);
        host.RunFrames(3);
        var reached = value.Value;
        seen.Clear();
        value.ChangeValue(-10, 1f, second.Add);
        Assert.Equal(reached, seen[0]);
        Assert.Equal(-10, value.Target);
        // One second at 0.1 s a frame needs about ten frames, so the limit of 30 is reached only
        // if the change never completes.
        host.RunUntil(() => second.Count > 0, 30, "second change completes");
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { true }, second);
        Assert.Equal(-10, value.Value);
        // No jump: every frame moves by less than the whole distance.
        for (int i = 1; i < seen.Count; i++) Assert.True(Math.Abs(seen[i] - seen[i - 1]) < 5, $"jump at {i}");
    }

    /// <summary>
    /// The replaced requests complete with false in the order they were made, by the end of the
    /// first frame. The last one takes two frames of 0.25 s and one more to complete, which fits in
    /// the four frames run.
    /// </summary>
    [Fact]
    public void Several_requests_in_one_frame_animate_only_the_last()
    {
        var (host, owner) = Start();
        using var _ = host;
        var value = new ScenicAnimatedVector3(System.Numerics.Vector3.Zero, null, owner);
        var results = new List<string>();
        value.ChangeValue(System.Numerics.Vector3.One, 1f, ok => results.Add($"a {ok}"));
        value.ChangeValue(System.Numerics.Vector3.UnitX, 1f, ok => results.Add($"b {ok}"));
        value.ChangeValue(System.Numerics.Vector3.UnitY, 0.5f, ok => results.Add($"c {ok}"));
        host.RunFrames(1);
        Assert.Equal(new[] { "a False", "b False" }, results);
        host.RunFrames(3);
        Assert.Equal(new[] { "a False", "b False", "c True" }, results);
        Assert.Equal(System.Numerics.Vector3.UnitY, value.Value);
    }

    /// <summary>
    /// No frame is run, so the report and the completion must both happen within ChangeValue. A
    /// rotation by 1 radian about X has sin(1 ÷ 2) as its x component.
    /// </summary>
    [Fact]
    public void Zero_duration_reports_and_completes_inside_the_call()
    {
        var (host, owner) = Start();
        using var _ = host;
        var seen = new List<QuaternionD>();
        var value = new ScenicAnimatedQuaternionD(QuaternionD.identity, seen.Add, owner);
        bool? done = null;
        value.ChangeValue(QuaternionD.XRotation(1), 0f, ok => done = ok);
        Assert.True(done);
        Assert.Equal(Math.Sin(0.5), seen[^1].x, 12);
    }

    /// <summary>
    /// Three frames run after the stop, so a second completion would show up in the list.
    /// </summary>
    [Theory]
    [InlineData("switched off")]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    public void A_change_whose_owner_stops_its_tasks_completes_false_once(string how)
    {
        var (host, owner) = Start();
        using var _ = host;
        var value = new ScenicAnimatedFloat(0f, null, owner);
        var completions = new List<bool>();
        value.ChangeValue(1f, 1f, completions.Add);
        host.RunFrames(1);
        if (how == "switched off") owner.Enabled = false;
        else if (how == "hidden") owner.SceneObject.SetActive(false);
        else EngineObject.DestroyImmediate(owner.SceneObject);
        host.RunFrames(3);
        Assert.Equal(new[] { false }, completions);
    }

    /// <summary>
    /// ChangeValue completes with true at once, in contrast to hiding the owner during a change,
    /// which gives false. Showing the owner again must not start the animation afterwards.
    /// </summary>
    [Fact]
    public void A_change_on_a_hidden_owner_lands_at_once()
    {
        var (host, owner) = Start();
        using var _ = host;
        var seen = new List<float>();
        var value = new ScenicAnimatedFloat(0f, seen.Add, owner);
        owner.SceneObject.SetActive(false);
        bool? done = null;
        value.ChangeValue(2f, 1f, ok => done = ok);
        Assert.Equal((true, 2f, 2f), (done, value.Value, seen[^1]));
        owner.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(2f, value.Value);
    }
}
