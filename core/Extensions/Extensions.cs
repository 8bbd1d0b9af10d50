/// <summary>Null-safe raising of events; a subscriber's exception reaches the caller.</summary>
public static class Extensions
{
    public static void Raise(this Action? @event) => @event?.Invoke();

    public static void Raise<T>(this Action<T>? @event, T param) => @event?.Invoke(param);

    public static void Raise<T, Q>(this Action<T, Q>? @event, T param1, Q param2) => @event?.Invoke(param1, param2);
}
