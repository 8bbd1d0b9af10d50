namespace Platform.Engine;

/// <summary>Raises an event by calling each subscriber on its own: one that throws is reported and costs the others nothing.</summary>
public static class Subscribers
{
    public static void CallEach<TEvent>(TEvent? @event, Action<TEvent> call, Action<Exception> failed) where TEvent : Delegate
    {
        foreach (var subscriber in Delegate.EnumerateInvocationList(@event))
        {
            try { call(subscriber); }
            catch (Exception e) { failed(e); }
        }
    }

    /// <summary>The same, a throw logged as an error of <paramref name="source"/> with its exception.</summary>
    public static void CallEach<TEvent>(TEvent? @event, Action<TEvent> call, string source) where TEvent : Delegate =>
        CallEach(@event, call, e => Failed(source, e));

    public static void Failed(string source, Exception e)
    {
        Log.Error($"{source}: a subscriber failed: {e.Message}");
        Log.Exception(e);
    }
}
