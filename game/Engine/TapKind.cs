/// <summary>What a tap did.</summary>
public enum TapKind { Removed, Blocked, Missed, Ignored }
