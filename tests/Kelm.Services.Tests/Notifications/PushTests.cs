/*
 * Exercises NotificationScript inside a headless host, feeding it through the Firebase and
 * OneSignal classes or straight through its OnRemotePushAccepted and OnLocalPushAccepted methods.
 * The tests then check what subscribers receive, what is logged and which topics are joined. The
 * first read of Service brings registration about, so switches such as
 * FirebaseMessaging.Unavailable are set before it. SDK deliveries go through Settle, which waits
 * for the SDK's task and then runs frames, while directly accepted payloads reach subscribers
 * without a frame being run.
 */
using Platform.Device.Android;
using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Services.Tests.Notifications;

public sealed class PushTests : IDisposable
{
    readonly ServiceHost _h = new();
    /// <summary>
    /// Filled by the handler that Subscribe adds, in order of arrival; OnMain tells whether the
    /// handler ran on the thread that had called Subscribe.
    /// </summary>
    readonly List<(Dictionary<string, object?>? Payload, bool OnMain)> _received = new();

    public void Dispose() => _h.Dispose();

    NotificationScript Service => NotificationScript.Instance!;

    void Subscribe()
    {
        // The subscribing thread stands for the main thread, so Subscribe has to be called from
        // the test's own thread.
        int main = Environment.CurrentManagedThreadId;
        Service.OnRemoteNotificationReceived += (_, e) => _received.Add((e.dict, Environment.CurrentManagedThreadId == main));
    }

    void Settle(Task sdk)
    {
        // The task must end before the frames run: frames spent earlier could pass before the
        // message has been handed over, and the test would see nothing.
        Assert.True(sdk.Wait(TestKit.HeadlessHost.IoBudget));
        _h.Host.RunFrames(2);
    }

    /// <summary>
    /// The data is a list of pairs, so it keeps the order given; a null id makes a push that the
    /// service refuses.
    /// </summary>
    static FirebaseMessage Message(string? id, params (string Key, string Value)[] data) =>
        new() { MessageId = id, Data = data.Select(d => KeyValuePair.Create(d.Key, d.Value)).ToList() };

    /// <summary>
    /// The key argument ends up as the value under "via", not as a key. Such a payload has no "k"
    /// entry, so a test that reads "k" from each payload fails if one slips through.
    /// </summary>
    static OSNotificationOpenedResult Opened(string? id, string key) =>
        new() { notification = new OSNotification { payload = new OSNotificationPayload { title = "t", notificationID = id, additionalData = new() { ["via"] = key } } } };

    [Fact]
    public void Registration_StartsBothSdks_AndMarksTheUserAsAsked()
    {
        _ = Service;
        Assert.Equal(1, OneSignal.InitCount);
        Assert.Equal(OneSignalIdentifier.AppID, OneSignal.AppId);
        Assert.Equal(OSInFocusDisplayOption.Notification, OneSignal.inFocusDisplayType);
        Assert.True(PlayerPrefsEx.GetBool(NotificationScript.AskedKey));
        // Registration has already happened through the property, so this explicit call must leave
        // the count at 1.
        Service.RegisterForNotifications();
        Assert.Equal(1, OneSignal.InitCount);
    }

    [Fact]
    public void AMessagingFailure_IsLogged_AndRegistrationGoesOn()
    {
        // Set before Service is first read, because registration meets the failure during that
        // read.
        FirebaseMessaging.Unavailable = true;
        _ = Service;
        Assert.True(_h.Log.Contains("NotificationScript.FirebaseException: Firebase Messaging is not available"));
        Assert.True(PlayerPrefsEx.GetBool(NotificationScript.AskedKey));
    }

    [Fact]
    public void Messages_MergeTheirData_AndEachPushIsDeliveredOnce_OnTheMainThread()
    {
        Subscribe();
        // Three sources are merged: a plain pair, a JSON entry that is an array and so adds
        // nothing, and a custom entry whose "i" is the push's id and whose "a" holds its data.
        var push = Message("m1", ("plain", "p"), ("JSON", "[1,2]"), ("custom", "{\"i\":\"X\",\"a\":{\"n\":1,\"s\":\"v\"}}"));
        // Built again around the same id and data because the helper sets no Notification. The
        // empty Body must leave no entry in the payload.
        push = new FirebaseMessage { MessageId = push.MessageId, Data = push.Data, Notification = new FirebaseNotification { Title = "Hi", Body = "", Badge = "3" } };
        Settle(FirebaseMessaging.DeliverMessage(push));

        var (payload, onMain) = Assert.Single(_received);
        Assert.True(onMain);
        // Whole numbers in JSON arrive as long, hence 1L: a boxed int 1 would not be equal.
        Assert.Equal(new Dictionary<string, object?> { ["plain"] = "p", ["n"] = 1L, ["s"] = "v", ["NotificationTitle"] = "Hi", ["NotificationBadge"] = "3" }, payload);

        // The same push opened through the other SDK, a second push, then the first one again: only the second is new.
        Settle(OneSignal.Open(Opened("X", "opened")));
        Settle(FirebaseMessaging.DeliverMessage(Message("Y", ("k", "y"))));
        // Without an id the push is dropped, so "no id" is missing from the expected list.
        Settle(FirebaseMessaging.DeliverMessage(Message(null, ("k", "no id"))));
        Settle(OneSignal.Open(Opened("X", "again")));
        Assert.Equal(new object?[] { "y" }, _received.Skip(1).Select(r => r.Payload!["k"]));
    }

    /// <summary>
    /// After each bad payload a good one is sent, which shows that the service still delivers.
    /// </summary>
    [Theory]
    [InlineData("cycle")]
    [InlineData("huge")]
    [InlineData("deep")]
    public void PayloadsOfUnexpectedShape_AreLoggedAndDropped(string kind)
    {
        Subscribe();
        Task sdk;
        if (kind == "deep")
        {
            // 300 objects nested in one another around the number 1: well-formed JSON, refused for
            // its depth alone.
            var deep = string.Concat(Enumerable.Repeat("{\"a\":", 300)) + "1" + new string('}', 300);
            sdk = FirebaseMessaging.DeliverMessage(Message("d", ("JSON", deep)));
        }
        else
        {
            var data = new Dictionary<string, object?>();
            // In the cycle case the dictionary contains itself, so a plain walk through it would
            // not end; the other case is one character past the cap.
            data["x"] = kind == "cycle" ? data : new string('x', NotificationScript.MaxPayloadChars + 1);
            sdk = OneSignal.Open(new OSNotificationOpenedResult { notification = new OSNotification { payload = new OSNotificationPayload { notificationID = "big", additionalData = data } } });
        }
        Settle(sdk);
        Settle(FirebaseMessaging.DeliverMessage(Message("after", ("k", "fine"))));

        Assert.Equal("fine", _received.Last().Payload!["k"]);
        // The deep JSON is only one entry of its push, so the test accepts a delivery without it
        // and demands just that "a" is absent.
        if (kind == "deep") Assert.DoesNotContain(_received, r => r.Payload!.ContainsKey("a"));
        else
        {
            Assert.Single(_received);
            Assert.True(_h.Log.Contains("payload dropped"));
        }
    }

    [Theory]
    [InlineData("a number as the custom id")]
    [InlineData("no id")]
    [InlineData("data past the cap")]
    [InlineData("a title past the cap")]
    public void APushThatIsNotDelivered_IsDroppedWithOneLine_AndNoLineCarriesMoreThanTheCap(string kind)
    {
        Subscribe();
        // 4 << 20 is 4,194,304 characters.
        var huge = new string('x', 4 << 20);
        Settle(kind switch
        {
            "a number as the custom id" => FirebaseMessaging.DeliverMessage(Message("m", ("custom", "{\"i\":7,\"a\":{\"n\":1}}"))),
            "no id" => FirebaseMessaging.DeliverMessage(Message(null, ("k", "v"))),
            "data past the cap" => FirebaseMessaging.DeliverMessage(Message("m", ("k", "v"), ("big", huge))),
            _ => OneSignal.Open(new OSNotificationOpenedResult { notification = new OSNotification { payload = new OSNotificationPayload { title = huge, notificationID = "big", additionalData = new() { ["k"] = huge } } } }),
        });

        Assert.Empty(_received);
        // Exactly one entry may mention the drop; the next check keeps the huge text itself out of
        // the log.
        Assert.Single(_h.Log.Entries, e => e.Message.Contains("dropped", StringComparison.Ordinal));
        Assert.All(_h.Log.Entries, e => Assert.True(e.Message.Length < NotificationScript.MaxPayloadChars, e.Message.Length + " characters"));
    }

    [Theory]
    [InlineData("a pair's value")]
    [InlineData("a pair's key")]
    [InlineData("a JSON entry's value")]
    [InlineData("a custom entry's key")]
    [InlineData("the message id")]
    public void APushWithinTheCap_IsDelivered_ItsLongTextsCutInTheLog(string kind)
    {
        Subscribe();
        // Stopping 100 characters short of the cap leaves room for the keys, the id and the JSON
        // around the text.
        var text = new string('x', NotificationScript.MaxPayloadChars - 100);
        Settle(FirebaseMessaging.DeliverMessage(kind switch
        {
            "a pair's value" => Message("m", ("k", text)),
            "a pair's key" => Message("m", (text, "v")),
            "a JSON entry's value" => Message("m", ("JSON", "{\"k\":\"" + text + "\"}")),
            "a custom entry's key" => Message("m", ("custom", "{\"i\":\"c\",\"a\":{\"" + text + "\":1}}")),
            _ => Message(text, ("k", "v")),
        }));

        Assert.Single(_received);
        // Delivery in full does not mean logging in full: whichever part is long, each entry stays
        // below 4096 characters.
        Assert.All(_h.Log.Entries, e => Assert.True(e.Message.Length < 4096, e.Message.Length + " characters"));
    }

    [Theory]
    [InlineData("remote")]
    [InlineData("local")]
    public void PayloadsWaitingForASubscriber_AreTheNewestOnes_TheOlderDroppedWithALineEach(string kind)
    {
        _ = Service;
        // Ten more than the pool holds, so payloads 0 to 9 are pushed out and those from 10 on
        // remain.
        const int Pushed = NotificationScript.MaxPooledPayloads + 10;
        for (int i = 0; i < Pushed; i++)
        {
            if (kind == "remote") NotificationScript.OnRemotePushAccepted(new() { ["n"] = (long)i });
            else NotificationScript.OnLocalPushAccepted("{\"n\":" + i + "}");
        }
        // No frame runs between subscribing and the checks: adding the handler is what hands over
        // the waiting payloads.
        var received = new List<object?>();
        if (kind == "remote") Service.OnRemoteNotificationReceived += (_, e) => received.Add(e.dict!["n"]);
        else Service.OnLocalNotificationReceived += (_, e) => received.Add(e.dict!["n"]);

        // The cast to long comes before boxing, since a boxed int would not equal the long in the
        // payload.
        Assert.Equal(Enumerable.Range(10, NotificationScript.MaxPooledPayloads).Select(i => (object?)(long)i), received);
        Assert.Equal(10, _h.Log.Count("the oldest waiting payload dropped"));
    }

    [Fact]
    public void ALocalPayloadPastTheCap_IsDroppedWithOneLine()
    {
        var received = new List<string>();
        Service.OnLocalNotificationReceived += (_, e) => received.Add(e.Json);
        // The value alone just fits the cap; the eight characters of JSON around it take the text
        // past.
        NotificationScript.OnLocalPushAccepted("{\"k\":\"" + new string('x', NotificationScript.MaxPayloadChars) + "\"}");
        NotificationScript.OnLocalPushAccepted("{\"k\":\"fine\"}");

        Assert.Equal(["{\"k\":\"fine\"}"], received);
        Assert.Equal(1, _h.Log.Count("payload dropped"));
    }

    [Fact]
    public void PooledPayloads_AllReachTheFirstSubscriber_OldestFirst()
    {
        _ = Service;
        foreach (var n in new[] { "1", "2", "3" }) NotificationScript.OnRemotePushAccepted(new() { ["n"] = n });
        Subscribe();
        Assert.Equal(new object?[] { "1", "2", "3" }, _received.Select(r => r.Payload!["n"]));
    }

    /// <summary>A push posted from inside a subscriber reaches every subscriber after the push being delivered.</summary>
    [Theory]
    [InlineData("remote")]
    [InlineData("local")]
    public void APushPostedFromInsideASubscriber_ComesAfterTheOneBeingDelivered(string kind)
    {
        _ = Service;
        var heard = new List<string>();
        // For a local push the bare number serves as the whole JSON text, which Of reads back from
        // e.Json.
        void Post(string n)
        {
            if (kind == "remote") NotificationScript.OnRemotePushAccepted(new() { ["n"] = n });
            else NotificationScript.OnLocalPushAccepted(n);
        }
        void Listen(EventHandler<NotificationEventArgs> handler)
        {
            if (kind == "remote") Service.OnRemoteNotificationReceived += handler;
            else Service.OnLocalNotificationReceived += handler;
        }
        string Of(NotificationEventArgs e) => kind == "remote" ? (string)e.dict!["n"]! : e.Json;
        Listen((_, e) =>
        {
            heard.Add("a" + Of(e));
            // Only "1" is answered with another push, otherwise the handler would post without
            // end.
            if (Of(e) == "1") Post("2");
        });
        Listen((_, e) => heard.Add("b" + Of(e)));

        Post("1");

        // Delivering the inner push at once would give a1, a2, b2, b1.
        Assert.Equal(["a1", "b1", "a2", "b2"], heard);
    }

    /// <summary>
    /// Half hours are cut towards zero: 5.5 gives TZ5, and -3.5 gives TZ-3 where rounding down
    /// would give TZ-4.
    /// </summary>
    [Theory]
    [InlineData(5.5, "TZ5")]
    [InlineData(-3.5, "TZ-3")]
    [InlineData(0, "TZ0")]
    [InlineData(-10, "TZ-10")]
    public void Tokens_KeepTheTopics_AndTheTimeZoneTopicFollowsTheOffset(double hours, string topic)
    {
        // A fixed zone replaces the machine's, so the topic does not depend on where the test
        // runs.
        NotificationScript.LocalZone = TimeZoneInfo.CreateCustomTimeZone("fixed", TimeSpan.FromHours(hours), "fixed", "fixed");
        _ = Service;
        Settle(FirebaseMessaging.DeliverToken("token-1"));
        Assert.Equal(new[] { "+All", "+Android", "+" + topic }, FirebaseMessaging.TopicCalls);
        Assert.Equal("token-1", Preferences.GetString(NotificationScript.TokenKey));

        Settle(FirebaseMessaging.DeliverToken("token-2"));
        // TopicCalls keeps growing, so the first three calls are skipped here and five further
        // down. An unchanged zone topic is not joined again.
        Assert.Equal(new[] { "+All", "+Android" }, FirebaseMessaging.TopicCalls.Skip(3));
        Assert.Equal(new[] { "All", "Android", topic }.Order(StringComparer.Ordinal), FirebaseMessaging.SubscribedTopics.Order(StringComparer.Ordinal));

        NotificationScript.LocalZone = TimeZoneInfo.CreateCustomTimeZone("moved", TimeSpan.FromHours(1), "moved", "moved");
        Settle(FirebaseMessaging.DeliverToken("token-3"));
        // The topic of the old zone is left before the new one is joined, so a device does not
        // stay in both.
        Assert.Equal(new[] { "+All", "+Android", "-" + topic, "+TZ1" }, FirebaseMessaging.TopicCalls.Skip(5));
        Assert.Equal(new[] { "All", "Android", "TZ1" }, FirebaseMessaging.SubscribedTopics.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Resume_WithNotificationsOff_ChecksTwentyTimesThenUpdatesOnce()
    {
        _ = Service;
        int changes = 0;
        Service.OnRegisterNotificationStateChanged += () => changes++;
        AndroidDevice.NotificationsEnabled = false;
        // Checks made while the service started are left out of the count.
        int before = AndroidDevice.NotificationChecks;

        _h.Host.Engine.Pause(true);
        _h.Host.Engine.Pause(false);
        // 60 frames of 0.05 seconds make 3 seconds, enough for the wait to use up its twenty
        // checks.
        _h.Host.FrameSeconds = 0.05f;
        _h.Host.RunFrames(60);

        // One check for each of the pause and the resume updates, twenty by the wait, one final update.
        Assert.Equal(23, AndroidDevice.NotificationChecks - before);
        // The state turns to off once, so 23 checks raise a single event.
        Assert.Equal(1, changes);
        Assert.False(Service.IsRegisteredNotifications);
    }
}
