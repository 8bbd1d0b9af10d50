/*
 * Checks the tween types through the cycle their callers go through: set OnFinish, call
 * StartAnimation(target, source, curve, span), then call Update with time steps until the callback
 * fires. Update returns the blended value and leaves it in Current, while Processing, PartLeft and
 * Progress show how far the run has come. The central rule is one of order: the step that reaches
 * the target delivers it with the tween still running, and the following call finishes the run and
 * fires OnFinish. A second class measures that stepping allocates no memory.
 */
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.MathLib.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// The expected numbers follow from the formulas: InOutQuad gives 2·0.25² = 0.125 in the first
    /// half and 1 − 2·0.25² = 0.875 at 0.75, InOutCubic gives 4·0.25³ = 0.0625, and NonLinear is (1
    /// − cos πt) / 2, hence 0.1464 at a quarter. The cast values 8 and -1 expect t back unchanged,
    /// as Linear does.
    /// </summary>
    [Theory]
    [InlineData(Curve.Linear, 0.25f, 0.25f)]
    [InlineData(Curve.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Curve.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Curve.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Curve.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Curve.InQuad, 0.5f, 0.25f)]
    [InlineData(Curve.OutQuad, 0.5f, 0.75f)]
    [InlineData(Curve.InCubic, 0.5f, 0.125f)]
    [InlineData(Curve.OutCubic, 0.5f, 0.875f)]
    [InlineData(Curve.NonLinear, 0.5f, 0.5f)]
    [InlineData(Curve.NonLinear, 0.25f, 0.14644661f)]
    [InlineData((Curve)8, 0.3f, 0.3f)]
    [InlineData((Curve)(-1), 0.7f, 0.7f)]
    public void Curve_values(Curve curve, float t, float expected)
        => Assert.Equal(expected, AnimatedFloat.ProgressCurveValue(t, curve), 5);

    [Theory]
    [InlineData(Curve.NonLinear)]
    [InlineData(Curve.Linear)]
    [InlineData(Curve.InOutQuad)]
    [InlineData(Curve.InOutCubic)]
    [InlineData(Curve.InQuad)]
    [InlineData(Curve.OutQuad)]
    [InlineData(Curve.InCubic)]
    [InlineData(Curve.OutCubic)]
    public void Every_curve_runs_from_0_to_1_without_going_back(Curve curve)
    {
        Assert.Equal(0f, AnimatedFloat.ProgressCurveValue(0f, curve), 6);
        Assert.Equal(1f, AnimatedFloat.ProgressCurveValue(1f, curve), 6);
        float previous = 0;
        // Each sample is computed from the integer counter, so rounding errors don't add up and
        // the last one is exactly 1. The margin of 1e-6 lets a flat stretch wobble by float
        // rounding without counting as a fall.
        for (int i = 1; i <= 100; i++)
        {
            var v = AnimatedFloat.ProgressCurveValue(i / 100f, curve);
            Assert.True(v >= previous - 1e-6f, $"{curve} falls at {i / 100f}");
            previous = v;
        }
    }

    /// <summary>
    /// An idle tween has both PartLeft and Progress at 0, so Progress 0 alone doesn't mean that
    /// time is still left to run.
    /// </summary>
    [Fact]
    public void New_tween_is_idle_with_a_span_of_one()
    {
        var a = new AnimatedFloat();
        Assert.Equal(1f, a.wholeTime);
        Assert.False(a.Processing);
        Assert.Equal(0f, a.Current);
        Assert.Equal(0f, a.target);
        Assert.Equal(0f, a.PartLeft);
        Assert.Equal(0f, a.Progress);
    }

    [Fact]
    public void Linear_steps_deliver_the_target_then_finish_on_the_next_call()
    {
        var a = new AnimatedFloat();
        var log = new List<string>();
        // Logging Processing from inside the callback proves that the flag is cleared before
        // OnFinish runs.
        a.OnFinish = () => log.Add($"finish processing={a.Processing}");
        a.StartAnimation(1f, 0f, Curve.Linear, 1f);
        Assert.True(a.Processing);
        Assert.Equal(0f, a.Current);
        // Quarters are exact in binary, so four steps add up to exactly 1 and the fourth delivers
        // the target with the log still empty.
        foreach (var expected in new[] { 0.25f, 0.5f, 0.75f, 1f })
        {
            Assert.Equal(expected, a.Update(0.25f), 6);
            Assert.Equal(expected, a.Current, 6);
            Assert.True(a.Processing);
            Assert.Empty(log);
        }
        Assert.Equal(1f, a.PartElapsed);
        Assert.Equal(1f, a.Progress);
        // The fifth call finds no time left: it finishes the run and still returns the target. A
        // sixth returns it again without a second callback.
        Assert.Equal(1f, a.Update(0.25f));
        Assert.Equal(new[] { "finish processing=False" }, log);
        Assert.False(a.Processing);
        Assert.Equal(1f, a.Update(0.25f));
        Assert.Single(log);
    }

    [Fact]
    public void Zero_span_delivers_at_once_and_finishes_inside_start()
    {
        var a = new AnimatedFloat();
        int finished = 0;
        // The handler has to be set before StartAnimation, because a span of zero fires it inside
        // that call.
        a.OnFinish = () => finished++;
        a.StartAnimation(5f, 2f, Curve.NonLinear, 0f);
        Assert.Equal(1, finished);
        Assert.Equal(5f, a.Current);
        Assert.False(a.Processing);
        Assert.Equal(5f, a.Update(0.1f));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Restart_does_not_finish_the_interrupted_run_but_a_zero_span_restart_finishes_once()
    {
        var a = new AnimatedFloat();
        int finished = 0;
        a.OnFinish = () => finished++;
        a.StartAnimation(1f, 0f, Curve.Linear, 1f);
        a.Update(0.5f);
        // The interrupted run stands at 0.5, which becomes the new source, so half of the new span
        // gives 0.5 + (2 − 0.5) · 0.5 = 1.25.
        a.StartAnimation(2f, a.Current, Curve.Linear, 1f);
        Assert.Equal(0, finished);
        Assert.Equal(0.5f, a.Current);
        Assert.Equal(1.25f, a.Update(0.5f), 6);
        a.StartAnimation(3f, a.Current, Curve.Linear, 0f);
        Assert.Equal(1, finished);
        Assert.Equal(3f, a.Current);
    }

    [Fact]
    public void Finish_handler_that_starts_a_new_tween_is_advanced_by_the_same_update()
    {
        var a = new AnimatedFloat();
        int finished = 0;
        a.OnFinish = () =>
        {
            // The counter limits the restart to the first finish; without it the tween would start
            // again at each end. The target is read as an argument, before the new run replaces
            // it, so the way back begins at 1.
            if (finished++ == 0) a.StartAnimation(0f, a.target, Curve.Linear, 1f);
        };
        a.StartAnimation(1f, 0f, Curve.Linear, 0.5f);
        Assert.Equal(1f, a.Update(0.5f));
        // This call fires the handler, which starts a tween back to 0, and advances it by a quarter.
        Assert.Equal(0.75f, a.Update(0.25f), 6);
        Assert.Equal(1, finished);
        Assert.True(a.Processing);
    }

    [Fact]
    public void Update_of_a_never_started_tween_returns_the_default_and_fires_nothing()
    {
        var a = new AnimatedVector3();
        int finished = 0;
        a.OnFinish = () => finished++;
        Assert.Equal(Vector3.Zero, a.Update(0.1f));
        Assert.Equal(Vector3.Zero, a.Current);
        Assert.Equal(0, finished);
    }

    [Theory]
    [InlineData(1f, 5f)]   // a step past the end
    [InlineData(-2f, 0.1f)] // a negative span: used up at once
    [InlineData(float.PositiveInfinity, 0.1f)] // a span without end: used up at once too
    [InlineData(float.NaN, 0.1f)]
    public void Overlong_steps_and_negative_spans_deliver_exactly_the_target(float span, float step)
    {
        var a = new AnimatedDouble();
        int finished = 0;
        a.OnFinish = () => finished++;
        a.StartAnimation(7.5, 1.0, Curve.OutCubic, span);
        // Compared without a tolerance: once the span is used up, the target itself must come
        // back, not a blend with rounding in it. The callback still waits for the next call,
        // unlike with a span of zero.
        Assert.Equal(7.5, a.Update(step));
        Assert.Equal(0f, a.PartLeft);
        Assert.Equal(0, finished);
        a.Update(step);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_step_back_in_time_leaves_the_value_between_source_and_target()
    {
        var a = new AnimatedFloat();
        a.StartAnimation(1f, 0f, Curve.Linear, 1f);
        Assert.Equal(0f, a.Update(-0.5f));
        // The step of -0.5 is not carried over as a debt. If it were, this step would only get
        // back to 0 instead of reaching 0.5.
        Assert.Equal(0.5f, a.Update(0.5f), 6);
    }

    [Fact]
    public void Stop_part_way_fires_once_and_later_updates_move_on_silently()
    {
        var a = new AnimatedFloat();
        int finished = 0;
        a.OnFinish = () => finished++;
        // Stopping a tween that isn't running must not fire the callback.
        a.StopAnimation();
        Assert.Equal(0, finished);

        a.StartAnimation(10f, 0f, Curve.Linear, 1f);
        a.Update(0.5f);
        a.StopAnimation();
        Assert.Equal(1, finished);
        Assert.False(a.Processing);
        Assert.Equal(5f, a.Current);
        Assert.Equal(0.5f, a.PartLeft);
        // Stopping clears Processing but keeps the time left, so updates go on from 5 through 7.5
        // to 10. The callback has already been used up by the stop and stays silent at the end.
        Assert.Equal(7.5f, a.Update(0.25f), 5);
        Assert.Equal(10f, a.Update(0.25f));
        Assert.Equal(10f, a.Update(0.25f));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Clearing_the_callback_stops_without_a_call()
    {
        var a = new AnimatedFloat();
        int finished = 0;
        a.OnFinish = () => finished++;
        a.StartAnimation(1f, 0f, Curve.Linear, 1f);
        a.OnFinish = null;
        a.StopAnimation();
        Assert.Equal(0, finished);
        Assert.False(a.Processing);
    }

    [Fact]
    public void Eased_tween_blends_source_and_target_at_the_curve_value()
    {
        var a = new AnimatedVector2();
        a.StartAnimation(new Vector2(10, -10), new Vector2(2, 2), Curve.InOutQuad, 2f);
        var v = a.Update(0.5f); // a quarter of the span: progress 0.125
        // Progress holds the eased value, not the share of time: 0.5 of 2 is t = 0.25, and 2·0.25²
        // = 0.125. X is then 2 + 8 · 0.125 = 3.
        Assert.Equal(0.125f, a.Progress, 6);
        Assert.Equal(2 + 8 * 0.125f, v.X, 5);
        Assert.Equal(2 - 12 * 0.125f, v.Y, 5);
    }

    [Fact]
    public void Vector_tweens_blend_every_component()
    {
        // Interpolate takes source, target and their two weights, and needs no started tween. In
        // the last case x is 8 · 0.25 = 2 and w is 4 · 0.75 = 3.
        Assert.Equal(new Vector4(1, 2, 3, 4) * 0.25f + new Vector4(5, 6, 7, 8) * 0.75f,
            new AnimatedVector4().Interpolate(new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8), 0.25f, 0.75f));
        var d3 = new AnimatedVector3D().Interpolate(new Vector3D(1, 2, 3), new Vector3D(5, 6, 7), 0.5f, 0.5f);
        Assert.Equal((3.0, 4.0, 5.0), (d3.x, d3.y, d3.z));
        var d4 = new AnimatedVector4D().Interpolate(new Vector4D(0, 0, 0, 4), new Vector4D(8, 0, 0, 0), 0.75f, 0.25f);
        Assert.Equal((2.0, 3.0), (d4.x, d4.w));
    }

    [Fact]
    public void Quaternion_tweens_ignore_alpha1_and_turn_spherically()
    {
        var from = Quaternion.Identity;
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The first weight is absurd on purpose: only the second may steer a quaternion blend. A
        // dot product near 1 then means that two unit quaternions stand for the same rotation.
        var half = new AnimatedQuaternion().Interpolate(from, to, 123f, 0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(Quaternion.Dot(expected, half) > 0.99999f);
        // The engine's slerp clamps; the double-precision one extrapolates.
        Assert.True(Quaternion.Dot(to, new AnimatedQuaternion().Interpolate(from, to, 0f, 2f)) > 0.99999f);
        var qd = new AnimatedQuaternionD().Interpolate(QuaternionD.identity, (QuaternionD)to, -5f, 0.5f);
        Assert.Equal(expected.Y, qd.y, 5);
        Assert.Equal(expected.W, qd.w, 5);

        var tween = new AnimatedQuaternionD();
        tween.StartAnimation(QuaternionD.YRotation(Math.PI), QuaternionD.identity, Curve.NonLinear, 1f);
        var step = tween.Update(0.5f); // NonLinear at 0.5 is 0.5: a quarter turn
        Assert.Equal(Math.Sin(Math.PI / 4), step.y, 5);
    }
}

public class TweenAllocationTests
{
    /// <summary>
    /// Runs the step once before measuring, so that one-time costs of a first call don't count. The
    /// counter covers the current thread only, so the step must do its work there.
    /// </summary>
    static long AllocatedBy(Action step)
    {
        step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The span of a million outlasts the roughly 16 units that 1001 steps of 0.016 add up to, so
    /// the measured calls stay in the running state and never reach the finish. The lambdas are
    /// created before the first reading and don't count either.
    /// </summary>
    [Fact]
    public void Stepping_a_tween_allocates_nothing()
    {
        var f = new AnimatedFloat();
        f.StartAnimation(1f, 0f, Curve.NonLinear, 1e6f);
        Assert.Equal(0, AllocatedBy(() => f.Update(0.016f)));

        var q = new AnimatedQuaternionD();
        q.StartAnimation(QuaternionD.YRotation(2), QuaternionD.identity, Curve.InOutCubic, 1e6f);
        Assert.Equal(0, AllocatedBy(() => q.Update(0.016f)));

        var v = new AnimatedVector3D();
        v.StartAnimation(Vector3D.one, Vector3D.zero, Curve.OutQuad, 1e6f);
        Assert.Equal(0, AllocatedBy(() => v.Update(0.016f)));
    }
}
