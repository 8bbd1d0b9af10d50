/*
 * Steps animators by hand with chosen times and compares the values and calls they report. No
 * engine host is needed, because time passes only through Update. The leaf animators, Lerp and
 * Single, are tested alone or as children of Queue and Parallel, and HasEnded tells when each is
 * finished. Lerp takes its start, its end and a speed in units per second, not a duration.
 */
namespace Kelm.MathLib.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Each step covers 20 × 0.2 = 4, giving 4, then 8, then 12, which is cut to the end value 10.
    /// The two remaining updates come after the end and report nothing.
    /// </summary>
    [Fact]
    public void Lerp_reports_each_step_and_ends_exactly_on_the_end_value()
    {
        var seen = new List<float>();
        var a = Animator.Lerp(0, 10, 20, seen.Add);
        Assert.False(a.HasEnded);
        for (int i = 0; i < 5; i++) a.Update(0.2f);
        Assert.Equal(3, seen.Count);
        Assert.Equal(4f, seen[0], 4);
        Assert.Equal(8f, seen[1], 4);
        Assert.Equal(10f, seen[2]);
        Assert.True(a.HasEnded);
    }

    /// <summary>
    /// 10 − 3 × 1 = 7; the next step would reach 2.5 and is held at the end value 4.
    /// </summary>
    [Fact]
    public void Lerp_runs_downwards_too()
    {
        var seen = new List<float>();
        var a = Animator.Lerp(10, 4, 3, seen.Add);
        a.Update(1f);
        a.Update(1.5f);
        Assert.Equal(new[] { 7f, 4f }, seen);
    }

    [Fact]
    public void Equal_ends_give_an_animator_that_has_ended_and_never_reports()
    {
        var seen = new List<float>();
        var a = Animator.Lerp(3, 3, 1, seen.Add);
        Assert.True(a.HasEnded);
        a.Update(1);
        Assert.Empty(seen);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Lerp_rejects_a_speed_that_never_arrives(float speed)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Animator.Lerp(0, 1, speed, _ => { }));
        Assert.Equal("speed", e.ParamName);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Lerp_rejects_ends_that_are_not_finite(float x0, float x1)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Animator.Lerp(x0, x1, 1, _ => { }));

    /// <summary>
    /// The NaN step still reports, but at the unchanged start value 0; the two steps after it then
    /// reach 0.5 and 1 as if it had not happened.
    /// </summary>
    [Fact]
    public void Lerp_counts_a_step_that_is_no_number_as_no_time()
    {
        var seen = new List<float>();
        var a = Animator.Lerp(0, 1, 1, seen.Add);
        a.Update(float.NaN);
        a.Update(0.5f);
        a.Update(0.5f);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, seen);
        Assert.True(a.HasEnded);
    }

    /// <summary>
    /// The first child updates its own queue while it is being run. The nested call must neither
    /// run "a" twice nor pass over "b"; the cap of ten steps stops a stuck queue from hanging the
    /// test.
    /// </summary>
    [Fact]
    public void Queue_stepped_again_from_inside_a_child_skips_no_child()
    {
        var log = new List<string>();
        Animator? q = null;
        q = Animator.Queue(
            Animator.Single(() => { log.Add("a"); q!.Update(0); }),
            Animator.Single(() => log.Add("b")),
            Animator.Single(() => log.Add("c")));
        for (int i = 0; i < 10 && !q.HasEnded; i++) q.Update(0.1f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    /// <summary>
    /// Step 2 leaves no entry: it is spent on the lerp with equal ends, which has already ended.
    /// The other lerp moves 2 × 0.25 = 0.5 a step and so takes steps 3 and 4.
    /// </summary>
    [Fact]
    public void Queue_runs_one_child_per_step_and_hands_over_on_the_next()
    {
        var log = new List<string>();
        int step = 0;
        var q = Animator.Queue(
            Animator.Single(() => log.Add($"{step}:first")),
            Animator.Lerp(3, 3, 1, v => log.Add($"{step}:empty {v}")),
            Animator.Lerp(0, 1, 2, v => log.Add($"{step}:lerp {v}")),
            Animator.Single(() => log.Add($"{step}:last")));
        while (!q.HasEnded && step < 20)
        {
            step++;
            q.Update(0.25f);
        }
        Assert.Equal(new[] { "1:first", "3:lerp 0.5", "4:lerp 1", "5:last" }, log);
        Assert.Equal(5, step);
        q.Update(1);
        Assert.Equal(4, log.Count);
    }

    /// <summary>
    /// After two steps of 0.25 the second lerp has arrived at 2 and the first stands at 0.5, so the
    /// group goes on. The third step finishes the first lerp without reporting the ended children
    /// again.
    /// </summary>
    [Fact]
    public void Parallel_steps_all_children_until_each_has_ended()
    {
        var a = new List<float>();
        var b = new List<float>();
        int singles = 0;
        var p = Animator.Parallel(Animator.Lerp(0, 1, 1, a.Add), Animator.Lerp(0, 2, 4, b.Add), Animator.Single(() => singles++));
        p.Update(0.25f);
        p.Update(0.25f);
        Assert.False(p.HasEnded);
        Assert.Equal(new[] { 0.25f, 0.5f }, a);
        Assert.Equal(new[] { 1f, 2f }, b);
        Assert.Equal(1, singles);
        p.Update(0.5f);
        Assert.True(p.HasEnded);
        Assert.Equal(2, b.Count);
        Assert.Equal(1f, a[^1]);
    }

    [Fact]
    public void Empty_queue_and_group_have_ended_at_once()
    {
        Assert.True(Animator.Queue().HasEnded);
        Assert.True(Animator.Parallel().HasEnded);
        Animator.Queue().Update(1);
    }
}
