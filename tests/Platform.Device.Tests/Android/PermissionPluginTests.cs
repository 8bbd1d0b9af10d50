/*
 * Tests how permission requests made through the Java bridge are answered. A test sets
 * AndroidDevice.PermissionAnswer, the function that decides the result, and calls
 * requestPermissions with a proxy; the answer comes on another thread, so tests wait on events or
 * on WaitForPermissionAnswers before they look. Two tests end the run while an answer is still on
 * its way and start another, because the state in AndroidDevice is static and an old answer must
 * not count in the new run.
 */
using Platform.Device.Android;
using Platform.Device.Java;
using TestKit;

namespace Platform.Device.Tests.Android;

public sealed class PermissionPluginTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    sealed class Answers() : JavaProxy(AndroidDevice.PermissionResultInterface)
    {
        public readonly List<(int Code, int Result, int Thread)> Heard = new();
        public void OnPermissionsResult(int requestCode, int resultCode)
        {
            // The callback runs on a pool thread, hence the lock. The thread id is kept so that a
            // test can compare it with its own.
            lock (Heard) Heard.Add((requestCode, resultCode, Environment.CurrentManagedThreadId));
        }
    }

    sealed class WrongInterface() : JavaProxy("com.example.Other");

    sealed class ThrowingAnswers() : JavaProxy(AndroidDevice.PermissionResultInterface)
    {
        public void OnPermissionsResult(int requestCode, int resultCode) => throw EscapedFaults.New("permission answer throws");
    }

    sealed class HeldAnswer() : JavaProxy(AndroidDevice.PermissionResultInterface)
    {
        /// <summary>
        /// Entered tells the test that the callback is running, and Release lets it return. The
        /// wait has a limit so that a failed test does not hold the pool thread for good.
        /// </summary>
        public readonly ManualResetEventSlim Entered = new(), Release = new();
        public void OnPermissionsResult(int requestCode, int resultCode)
        {
            Entered.Set();
            Release.Wait(TimeSpan.FromSeconds(30));
        }
    }

    [Fact]
    public void AnAnswerBeingDeliveredAsTheRunEnds_IsCountedInItsOwnRun_NeverInTheNext()
    {
        AndroidDevice.PermissionAnswer = _ => 1;
        var held = new HeldAnswer();
        using (var plugin = new JavaObject(AndroidDevice.PermissionPluginClass))
            plugin.Call("requestPermissions", new[] { "android.permission.CAMERA" }, 1, held);
        Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(30)), "the answer never came");

        var started = new ManualResetEventSlim();
        var done = new ManualResetEventSlim();
        var next = new Thread(() =>
        {
            // The run is ended on a thread of its own because Dispose may wait for the callback,
            // which returns only once the test thread sets Release.
            _host.Dispose();
            using var host = new HeadlessHost(tempFolders: true);
            started.Set();
            done.Wait(TimeSpan.FromSeconds(60));
        });
        next.Start();
        // The next run starts while the answer is still in its callback, or waits for it: either way the answer goes on.
        started.Wait(TimeSpan.FromSeconds(2));
        held.Release.Set();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the next run never started");

        // Nothing was asked in the next run: no answer may count there, or a wait for its own would end on this one.
        Assert.False(AndroidDevice.WaitForPermissionAnswers(1, TimeSpan.FromSeconds(2)));
        // The next host is kept alive until here, so the wait above was for answers counted in its
        // run.
        done.Set();
        next.Join();
    }

    [Fact]
    public void AnAnswerThatThrows_IsLogged_OnItsPoolThread_AndTheGrantStands()
    {
        AndroidDevice.PermissionAnswer = _ => 0;
        string[] camera = ["android.permission.CAMERA"];
        using var plugin = new JavaObject(AndroidDevice.PermissionPluginClass);
        plugin.Call("requestPermissions", camera, 1, new ThrowingAnswers());
        Assert.True(AndroidDevice.WaitForPermissionAnswers(1, TimeSpan.FromSeconds(30)));
        Assert.True(SpinWait.SpinUntil(() => _host.Log.Contains("permission answer throws"), HeadlessHost.IoBudget));

        // The exception was caught and logged on the pool thread and did not escape from it.
        Assert.Equal(0, EscapedFaults.Count("permission answer throws"));
        // The grant comes from the answer 0, not from the callback succeeding. The array is
        // wrapped because a string[] passed alone would be spread out as the params arguments.
        Assert.True(plugin.Call<bool>("hasPermissions", new object?[] { camera }));
    }

    /// <summary>
    /// Just the answer 0 leaves the permission granted; 1 and 2 reach the proxy unchanged and grant
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Request_IsAnsweredThroughTheProxyFromAPoolThread(int answer, bool grantedAfter)
    {
        AndroidDevice.PermissionAnswer = _ => answer;
        var proxy = new Answers();
        string[] camera = ["android.permission.CAMERA"];
        using var plugin = new JavaObject(AndroidDevice.PermissionPluginClass);

        Assert.False(plugin.Call<bool>("hasPermissions", new object?[] { camera }));
        plugin.Call("requestPermissions", camera, 1, proxy);
        Assert.True(AndroidDevice.WaitForPermissionAnswers(1, TimeSpan.FromSeconds(30)));

        var heard = Assert.Single(proxy.Heard);
        Assert.Equal((1, answer), (heard.Code, heard.Result));
        Assert.NotEqual(Environment.CurrentManagedThreadId, heard.Thread);
        Assert.Equal(grantedAfter, plugin.Call<bool>("hasPermissions", new object?[] { camera }));
    }

    [Fact]
    public void Request_WithAProxyOfAnotherInterface_FailsAsTheBridgeFails()
    {
        using var plugin = new JavaObject(AndroidDevice.PermissionPluginClass);
        Assert.Throws<JavaException>(() => plugin.Call("requestPermissions", new[] { "x" }, 1, new WrongInterface()));
    }

    [Fact]
    public void AnAnswerOfAnEndedRun_ReachesNobody_AndIsNotCountedInTheNextRun()
    {
        var dialogOpen = new ManualResetEventSlim();
        var answered = new ManualResetEventSlim();
        // The answer is held until the next run is up. The event is set just before the 0 is
        // returned, so the short wait for a count below also gives a late delivery time to show
        // itself.
        AndroidDevice.PermissionAnswer = _ => { dialogOpen.Wait(HeadlessHost.IoBudget); answered.Set(); return 0; };
        var proxy = new Answers();
        using (var plugin = new JavaObject(AndroidDevice.PermissionPluginClass))
            plugin.Call("requestPermissions", new[] { "android.permission.CAMERA" }, 1, proxy);
        _host.Dispose();

        using var next = new HeadlessHost(tempFolders: true);
        dialogOpen.Set();
        Assert.True(answered.Wait(HeadlessHost.IoBudget));
        Assert.False(AndroidDevice.WaitForPermissionAnswers(1, TimeSpan.FromMilliseconds(300)));
        Assert.Empty(proxy.Heard);
        using var again = new JavaObject(AndroidDevice.PermissionPluginClass);
        // The 0 would have granted the camera in its own run, and that grant must not appear in
        // this one.
        Assert.False(again.Call<bool>("hasPermissions", new object?[] { new[] { "android.permission.CAMERA" } }));
    }
}
