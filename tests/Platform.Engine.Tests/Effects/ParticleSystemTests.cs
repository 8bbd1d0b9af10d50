using TestKit;

namespace Platform.Engine.Tests.Effects;

public class ParticleSystemTests
{
    // Whole seconds of uneven frames emit exactly rate x seconds: fractions carry, nothing is lost to rounding.
    [Theory]
    [InlineData(10f, new[] { 0.7f, 0.3f })]
    [InlineData(30f, new[] { 0.1f, 0.2f, 0.3f, 0.4f })]
    [InlineData(7f, new[] { 0.013f, 0.027f, 0.3f, 0.005f, 0.155f, 0.5f })]
    [InlineData(3f, new[] { 0.35f, 0.35f, 0.3f })]
    [InlineData(100f, new[] { 0.07f, 0.93f })]
    public void EmitsRateTimesSeconds_OverUnevenFrames(float rate, float[] frames)
    {
        using var host = new HeadlessHost();
        var ps = new SceneObject("P").AddComponent<ParticleSystem>();
        ps.EmissionRate = rate;
        for (int second = 1; second <= 3; second++)
        {
            foreach (var dt in frames) host.Engine.Tick(dt);
            Assert.Equal((long)rate * second, ps.EmittedCount);
        }
    }

    [Fact]
    public void SixtyFramesASecond_EmitTheRate()
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var ps = new SceneObject("P").AddComponent<ParticleSystem>();
        ps.EmissionRate = 90f;
        host.RunFrames(60);
        Assert.Equal(90, ps.EmittedCount);
        host.RunFrames(60);
        Assert.Equal(180, ps.EmittedCount);
    }

    // A rate of no number or without end emits nothing, and leaves nothing behind: the next finite rate emits as asked.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void ARateNotFiniteOrBelowNothing_CountsAsNone(float rate)
    {
        using var host = new HeadlessHost(frameSeconds: 0.5f);
        var ps = new SceneObject("P").AddComponent<ParticleSystem>();
        ps.EmissionRate = rate;
        host.RunFrames(2);
        Assert.Equal((0f, 0L), (ps.EmissionRate, ps.EmittedCount));
        ps.EmissionRate = 4f;
        host.RunFrames(2);
        Assert.Equal(4L, ps.EmittedCount);
    }
}
