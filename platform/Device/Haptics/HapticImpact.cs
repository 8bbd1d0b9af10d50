namespace Platform.Device;

/// <summary>The three impact strengths of the haptics package.</summary>
public enum HapticImpact { Light, Medium, Heavy }
