/// <summary>One tap's outcome: the removed slot (or -1) and how many pieces fell with it.</summary>
public readonly record struct TapOutcome(TapKind Kind, int Slot, int Fallen);
