namespace Platform.Engine;

/// <summary>Marks a field or property as authored: cloning copies it (remapping references into the cloned tree).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class AuthoredAttribute : Attribute { }
