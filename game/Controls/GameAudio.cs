using Kelm.Shardwell.Logic;
using Platform.Canvas;
using Platform.Device;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// The game's <see cref="IAudio"/>: each moment raises its sound event (whose handlers come with the
/// component's template) and, for the three touch moments, requests a haptic impact after the event.
/// </summary>
public sealed class GameAudio : Component, IAudio
{
    /// <summary>A persistent event without arguments; its handlers are settings of the template.</summary>
    public sealed class SoundPlayEvent : PersistentEvent { }

    [Authored] public SoundPlayEvent OnCrack = new();
    [Authored] public SoundPlayEvent OnCrackWithFallingPieces = new();
    [Authored] public SoundPlayEvent OnStartSession = new();
    [Authored] public SoundPlayEvent OnStopSession = new();
    [Authored] public SoundPlayEvent OnCongratulation = new();
    [Authored] public SoundPlayEvent OnCopyrightClick = new();

    public override void OnCreate()
    {
        // Cloning shares the template's event objects; each clone resolves the handlers in its own tree.
        OnCrack = OnCrack.BoundTo<SoundPlayEvent>(Transform);
        OnCrackWithFallingPieces = OnCrackWithFallingPieces.BoundTo<SoundPlayEvent>(Transform);
        OnStartSession = OnStartSession.BoundTo<SoundPlayEvent>(Transform);
        OnStopSession = OnStopSession.BoundTo<SoundPlayEvent>(Transform);
        OnCongratulation = OnCongratulation.BoundTo<SoundPlayEvent>(Transform);
        OnCopyrightClick = OnCopyrightClick.BoundTo<SoundPlayEvent>(Transform);
    }

    public override void OnEnabled() => Haptics.Initialize();
    public override void OnDisabled() => Haptics.Release();

    public void PlayCrackSound() { OnCrack.Invoke(); Haptics.Impact(HapticImpact.Medium); }
    public void PlayCrackWithFallingPiecesSound() { OnCrackWithFallingPieces.Invoke(); Haptics.Impact(HapticImpact.Heavy); }
    public void PlayClickStatueSound() => Haptics.Impact(HapticImpact.Light);
    public void PlayStartSessionSound() => OnStartSession.Invoke();
    public void PlayStopSessionSound() => OnStopSession.Invoke();
    public void PlayCongratulationSound() => OnCongratulation.Invoke();
    public void PlayCopyrightClickSound() => OnCopyrightClick.Invoke();
}
