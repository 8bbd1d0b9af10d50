namespace Kelm.Shardwell.Logic;

/// <summary>The game's sounds, one operation per game moment.</summary>
public interface IAudio
{
    /// <summary>A tap removed a piece and no other piece fell.</summary>
    void PlayCrackSound();
    /// <summary>A tap removed a piece and at least one other piece fell.</summary>
    void PlayCrackWithFallingPiecesSound();
    /// <summary>The tap reached the statue before any piece.</summary>
    void PlayClickStatueSound();
    void PlayStartSessionSound();
    void PlayStopSessionSound();
    void PlayCongratulationSound();
    void PlayCopyrightClickSound();
}
