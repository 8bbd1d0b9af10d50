/*
 * Exercises two components that act as soon as they are added to a scene object: the social SDK
 * initialiser and the push notification controller. The tests use a headless host and judge the
 * result by the SDK's counters, the log lines and the objects left in the scene.
 */
using Kelm.Shardwell.Logic;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Logic;

public sealed class StartUpComponentsTests : IDisposable
{
    readonly HeadlessHost _h = new(tempFolders: true);

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void SocialSdk_IsInitialisedWithOneReusedCallback_AndActivationFollowsOnlyAFinishedInit(bool succeeds, int activations)
    {
        SocialSdk.InitSucceeds = succeeds;
        // Two components ask for initialisation and must pass the same callback instance.
        // Activation runs once for each when it succeeds, so 2, and not at all when it fails.
        new SceneObject("A").AddComponent<FacebookInitializer>();
        new SceneObject("B").AddComponent<FacebookInitializer>();
        var settled = SocialSdk.Settled;
        // The time limit turns an initialisation that never settles into a failed test instead of
        // a hang.
        Assert.True(SpinWait.SpinUntil(() => settled.IsCompleted, HeadlessHost.IoBudget));
        Assert.True(settled.IsCompletedSuccessfully);

        var callbacks = SocialSdk.InitCallbacks;
        Assert.Equal(2, callbacks.Count);
        Assert.Same(callbacks[0], callbacks[1]);
        Assert.Equal(succeeds, SocialSdk.IsInitialized);
        Assert.Equal(activations, SocialSdk.ActivationCount);
    }

    [Fact]
    public void Pushes_AreLoggedWhileEnabled_AndDisablingAfterTheServiceIsGone_CreatesNothing()
    {
        var holder = new SceneObject("StartUp");
        var controller = holder.AddComponent<NotificationController>();
        Assert.True(NotificationScript.HasInstance);

        NotificationScript.OnRemotePushAccepted(new() { ["k"] = "v" });
        Assert.Equal(1, _h.Log.Count("Notification received: {\"k\":\"v\"}"));

        controller.Enabled = false;
        // A push that comes while the controller is disabled is held back, not lost: it is logged
        // once, when the controller is enabled again.
        NotificationScript.OnRemotePushAccepted(new() { ["k"] = "later" });
        Assert.False(_h.Log.Contains("Notification received: {\"k\":\"later\""));

        controller.Enabled = true;
        Assert.Equal(1, _h.Log.Count("Notification received: {\"k\":\"later\"}"));

        // A push's own text is outside text: its line takes it cut, as the push service's lines do.
        var payload = new string('p', 20 * Kelm.NativeLog.MaxLoggedChars);
        NotificationScript.OnRemotePushAccepted(new() { ["k"] = payload });
        var line = Assert.Single(_h.Log.Lines(LogLevel.Info), l => l.StartsWith("Notification received: {\"k\":\"ppp", StringComparison.Ordinal));
        // The payload is 20 times the limit. The lower bound shows that the text is kept up to the
        // limit, and the upper one leaves room for the prefix.
        Assert.InRange(line.Length, Kelm.NativeLog.MaxLoggedChars, 2 * Kelm.NativeLog.MaxLoggedChars);

        // The service must be gone at once, before the controller is disabled, and the log is
        // cleared so that only lines from the disabling can be found.
        EngineObject.DestroyImmediate(NotificationScript.Instance!.SceneObject);
        _h.Log.Clear();
        controller.Enabled = false;
        Assert.Empty(SceneObject.FindAll<NotificationScript>(includeInactive: true));
        Assert.False(_h.Log.Contains("[Singleton]"));
    }
}
