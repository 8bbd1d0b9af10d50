namespace Platform.Engine;

/// <summary>One recorded audio event: what happened, on which source or mixer, with which clip or snapshot, at which loudness.</summary>
public readonly record struct AudioEvent(double Time, string Action, string Owner, string Subject, float Seconds, float Volume = 1f);
