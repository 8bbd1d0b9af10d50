namespace Platform.Canvas;

/// <summary>
/// One configured handler: a path to the target object (null when bound directly; relative to the owner, or to the
/// root of the owner's tree when it starts with '/'), the component type, the method and, when
/// <see cref="HasArgument"/>, a fixed argument passed instead of the event's own arguments.
/// </summary>
public sealed record PersistentCall(string? Path, Type ComponentType, string MethodName, object? Argument = null, bool HasArgument = false);
