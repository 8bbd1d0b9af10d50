using Platform.Engine;

namespace Platform.Device.Sdk;

public sealed class FirebaseNotification
{
    public string? Title { get; init; }
    public string? Body { get; init; }
    public string? Badge { get; init; }
}

/// <summary>A cloud message: its id, its data pairs in the order sent and an optional notification part.</summary>
public sealed class FirebaseMessage
{
    public string? MessageId { get; init; }
    public IList<KeyValuePair<string, string>> Data { get; init; } = new List<KeyValuePair<string, string>>();
    public FirebaseNotification? Notification { get; init; }
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs { public string Token { get; } = token; }
public sealed class MessageReceivedEventArgs(FirebaseMessage message) : EventArgs { public FirebaseMessage Message { get; } = message; }

/// <summary>
/// The cloud-messaging SDK: token and message events raised from an SDK thread, one after another in the order
/// delivered (a newer token is always the last one told), and topic subscriptions: the topics subscribed, each once,
/// and the calls recorded as "+topic" and "-topic" in order, the newest <see cref="RecentLog.DefaultKept"/> kept.
/// Tests deliver tokens and messages. State lasts one run.
/// </summary>
public static class FirebaseMessaging
{
    static readonly object Gate = new();
    // Every token told subscribes the app's topics again: a subscription is a membership, not a count.
    static readonly HashSet<string> Topics = new(StringComparer.Ordinal);
    static readonly RecentLog<string> Calls = new();
    static EventHandler<TokenReceivedEventArgs>? _token;
    static EventHandler<MessageReceivedEventArgs>? _message;

    static readonly SdkThread Raising = new();

    static FirebaseMessaging() => EngineHost.RegisterRunReset(() =>
    {
        lock (Gate) { Topics.Clear(); Calls.Clear(); _token = null; _message = null; Unavailable = false; }
        Raising.Reset();
    });

    /// <summary>True makes subscribing to the events fail, as when the SDK is missing on the device.</summary>
    public static bool Unavailable { get; set; }

    /// <summary>The subscribe and unsubscribe calls, "+topic" and "-topic", in call order, the newest kept.</summary>
    public static IReadOnlyList<string> TopicCalls => Calls.ToArray();

    /// <summary>The topics subscribed and not left since, in no order.</summary>
    public static IReadOnlyCollection<string> SubscribedTopics { get { lock (Gate) return Topics.ToArray(); } }

    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add { Check(); lock (Gate) _token += value; }
        remove { lock (Gate) _token -= value; }
    }

    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { Check(); lock (Gate) _message += value; }
        remove { lock (Gate) _message -= value; }
    }

    public static void Subscribe(string topic) { lock (Gate) { Topics.Add(topic); Calls.Add("+" + topic); } }
    public static void Unsubscribe(string topic) { lock (Gate) { Topics.Remove(topic); Calls.Add("-" + topic); } }

    public static Task DeliverToken(string token)
    {
        EventHandler<TokenReceivedEventArgs>? h;
        lock (Gate) h = _token;
        return Raising.Post(() => Subscribers.CallEach(h, listener => listener(null, new TokenReceivedEventArgs(token)), "Messaging"));
    }

    public static Task DeliverMessage(FirebaseMessage message)
    {
        EventHandler<MessageReceivedEventArgs>? h;
        lock (Gate) h = _message;
        return Raising.Post(() => Subscribers.CallEach(h, listener => listener(null, new MessageReceivedEventArgs(message)), "Messaging"));
    }

    static void Check()
    {
        if (Unavailable) throw new InvalidOperationException("Firebase Messaging is not available on this device");
    }
}
