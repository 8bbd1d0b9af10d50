/// <summary>Null-safe raising of events; a subscriber's exception reaches the caller, but through RaiseEach.</summary>
public static class Extensions
{
    public static void Raise(this Action? @event) => @event?.Invoke();

    public static void Raise<T>(this Action<T>? @event, T param) => @event?.Invoke(param);

    public static void Raise<T, Q>(this Action<T, Q>? @event, T param1, Q param2) => @event?.Invoke(param1, param2);

    /// <summary>Calls each subscriber on its own: one that throws is reported and does not cut off the others.</summary>
    public static void RaiseEach<TEvent>(this TEvent? @event, Action<TEvent> call, Action<Exception> failed) where TEvent : Delegate =>
        Platform.Engine.Subscribers.CallEach(@event, call, failed);

    /// <summary>The same, a throw logged as an error of <paramref name="source"/> with its exception.</summary>
    public static void RaiseEach<TEvent>(this TEvent? @event, Action<TEvent> call, string source) where TEvent : Delegate =>
        Platform.Engine.Subscribers.CallEach(@event, call, source);
}
