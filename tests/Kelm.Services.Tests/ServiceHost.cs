using Kelm;
using Platform.Device.Android;
using TestKit;

namespace Kelm.Services.Tests;

/// <summary>A headless host on temporary folders with the dispatcher running, for one test.</summary>
public sealed class ServiceHost : IDisposable
{
    public ServiceHost(bool tempFolders = true)
    {
        Host = new HeadlessHost(tempFolders: tempFolders);
        Dispatcher.Instance!.Ensure();
    }

    public HeadlessHost Host { get; }
    public LogCapture Log => Host.Log;
    public string Cache => Platform.Engine.AppFolders.TemporaryCache;

    /// <summary>Waits until the permission plugin has answered <paramref name="count"/> requests in all, then lets the dispatcher deliver them.</summary>
    public void DeliverPermissionAnswers(int count)
    {
        Assert.True(AndroidDevice.WaitForPermissionAnswers(count, HeadlessHost.IoBudget), "permission answers did not come");
        Host.RunFrames(2);
    }

    /// <summary>Waits for work an SDK or library thread does; the engine stays on this thread.</summary>
    public static void Finish(Task work) => Assert.True(work.Wait(HeadlessHost.IoBudget), "the other thread did not finish");

    public void RunUntil(Func<bool> condition, string description) => Host.RunUntilWithIo(condition, description);

    public void Dispose() => Host.Dispose();
}
