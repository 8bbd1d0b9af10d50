/*
 * Drops a rigidbody in a headless host and compares its state after one second with the free-fall
 * formulas, for even and uneven frame lengths. A second phase makes the body kinematic and checks
 * that its velocity is kept but no longer moves it.
 */
using System.Numerics;
using TestKit;

namespace Platform.Engine.Tests.Physics;

public class RigidbodyTests
{
    // The same second of time in frames of any length gives the same 50 steps and the same drop.
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(50)]
    [InlineData(90)]
    [InlineData(120)]
    public void FirstSecond_FallsGTSquaredOverTwo_AtAnyFrameRate(int fps)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / fps);
        var body = new SceneObject("Body").AddComponent<Rigidbody>();
        host.RunFrames(1);                                     // the start frame integrates too
        host.RunFrames(fps - 1);
        // Half of 9.81 · 1² is 4.905. Fifty steps that each moved by the velocity at their end
        // would give 5.003, which three decimals catch.
        Assert.Equal(-4.905f, body.Transform.Position.Y, 3);
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
    }

    [Fact]
    public void UnevenFrames_StepOnTheFixedGrid_KinematicKeepsVelocityWithoutMoving()
    {
        using var host = new HeadlessHost();
        var body = new SceneObject("Body").AddComponent<Rigidbody>();
        foreach (var dt in new[] { 0.013f, 0.027f, 0.3f, 0.005f, 0.155f, 0.5f }) host.Engine.Tick(dt);   // 1 s
        Assert.Equal(-4.905f, body.Transform.Position.Y, 3);

        body.IsKinematic = true;
        body.Velocity = new Vector3(1f, 0f, 0f);
        host.RunFrames(30);
        Assert.Equal(new Vector3(0f, -4.905f, 0f), body.Transform.Position, new ApproxVector(1e-3f));
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);
    }

    sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that are equal within the tolerance can differ in their components, so only a
        /// constant keeps their hashes equal.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
