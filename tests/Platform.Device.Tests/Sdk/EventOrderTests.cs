using Platform.Device.Sdk;
using TestKit;

namespace Platform.Device.Tests.Sdk;

public sealed class EventOrderTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // An SDK raises its events on its one thread: the newer of two is told last, however long the older takes.
    [Theory]
    [InlineData("token")]
    [InlineData("message")]
    [InlineData("opened notification")]
    public void TheNewerOfTwoEvents_IsToldLast(string kind)
    {
        Task? second = null;
        var told = new List<string>();
        void Hear(string what)
        {
            // The first waits for the second to be told (or, when that waits for it, a while).
            if (what == "first") SpinWait.SpinUntil(() => Volatile.Read(ref second) is { IsCompleted: true }, TimeSpan.FromMilliseconds(500));
            lock (told) told.Add(what);
        }
        Func<string, Task> deliver;
        switch (kind)
        {
            case "token":
                FirebaseMessaging.TokenReceived += (_, e) => Hear(e.Token);
                deliver = FirebaseMessaging.DeliverToken;
                break;
            case "message":
                FirebaseMessaging.MessageReceived += (_, e) => Hear(e.Message.MessageId!);
                deliver = id => FirebaseMessaging.DeliverMessage(new FirebaseMessage { MessageId = id });
                break;
            default:
                OneSignal.StartInit("app").HandleNotificationOpened(r => Hear(r.notification.payload.notificationID!)).EndInit();
                deliver = id => OneSignal.Open(new OSNotificationOpenedResult { notification = new OSNotification { payload = new OSNotificationPayload { notificationID = id } } });
                break;
        }

        var first = deliver("first");
        Volatile.Write(ref second, deliver("second"));

        Assert.True(SpinWait.SpinUntil(() => first.IsCompleted && second!.IsCompleted, HeadlessHost.IoBudget));
        Assert.Equal(["first", "second"], told);
    }
}

public sealed class EventsAcrossRunsTests
{
    // An event still waiting for the SDK's thread when its run ends belongs to an app that is gone.
    [Fact]
    public void AnEventWaitingWhenItsRunEnds_IsToldToNoOne()
    {
        var release = new ManualResetEventSlim();
        var heard = new List<string>();
        Task held, late;
        using (new HeadlessHost())
        {
            FirebaseMessaging.TokenReceived += (_, e) =>
            {
                if (e.Token == "held") release.Wait(HeadlessHost.IoBudget);
                lock (heard) heard.Add(e.Token);
            };
            held = FirebaseMessaging.DeliverToken("held");
            late = FirebaseMessaging.DeliverToken("late");
        }
        using var next = new HeadlessHost();
        release.Set();

        Assert.True(SpinWait.SpinUntil(() => held.IsCompleted && late.IsCompleted, HeadlessHost.IoBudget));
        lock (heard) Assert.DoesNotContain("late", heard);
    }
}
