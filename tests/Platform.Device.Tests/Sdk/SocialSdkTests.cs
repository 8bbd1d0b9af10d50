/*
 * Checks that SocialSdk.Settled stays faulted with the exception a callback threw, even once a
 * later Init has been answered without one, while HeadlessHost sets up and ends the run around the
 * test.
 */
using Platform.Device.Sdk;
using TestKit;

namespace Platform.Device.Tests.Sdk;

public sealed class SocialSdkTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static Task Settle()
    {
        // Read once, so that the task waited for is the one returned; it is handed back unawaited,
        // since awaiting a faulted task would throw here.
        var settled = SocialSdk.Settled;
        Assert.True(SpinWait.SpinUntil(() => settled.IsCompleted, HeadlessHost.IoBudget), "the social SDK never answered");
        return settled;
    }

    // An answer leaves once it is given; one whose callback threw is still told by every later Settled.
    [Fact]
    public void ACallbackThatThrew_FaultsSettled_AlsoOnceItsAnswerIsGone()
    {
        int told = 0;
        SocialSdk.Init(() => throw new InvalidOperationException("the callback failed"));
        SocialSdk.Init(() => Interlocked.Increment(ref told));
        Assert.True(Settle().IsFaulted);
        Assert.Equal(1, told);

        SocialSdk.Init(() => Interlocked.Increment(ref told));
        var again = Settle();
        Assert.Equal("the callback failed", Assert.IsType<InvalidOperationException>(again.Exception!.InnerException).Message);
        Assert.Equal(2, told);
        Assert.Equal(3, SocialSdk.InitCallbacks.Count);
    }
}
