namespace Platform.Canvas;

/// <summary>One configured handler: a path below the owner (null when bound directly), the component type and the method.</summary>
public sealed record PersistentCall(string? Path, Type ComponentType, string MethodName);
