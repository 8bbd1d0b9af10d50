/// <summary>Null-safe raising of events; a subscriber's exception reaches the caller, but through RaiseEach.</summary>
public static class Extensions
{
    public static void Raise(this Action? @event) => @event?.Invoke();

    public static void Raise<T>(this Action<T>? @event, T param) => @event?.Invoke(param);

    public static void Raise<T, Q>(this Action<T, Q>? @event, T param1, Q param2) => @event?.Invoke(param1, param2);

    /// <summary>Calls each subscriber on its own: one that throws is reported and does not cut off the others.</summary>
    public static void RaiseEach<TEvent>(this TEvent? @event, Action<TEvent> call, Action<Exception> failed) where TEvent : Delegate
    {
        if (@event is null) return;
        foreach (var subscriber in @event.GetInvocationList())
        {
            try { call((TEvent)subscriber); }
            catch (Exception e) { failed(e); }
        }
    }
}
