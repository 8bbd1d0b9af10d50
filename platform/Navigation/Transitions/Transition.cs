namespace Platform.Navigation;

public enum TransitionKind { Show, Present, Dismiss, Push, Pop, Select }

/// <summary>
/// One navigation change as it plays: what it is, who owns it (the container, or the presenting screen), the screen
/// it leaves and the one it shows, and its progress from 0 to 1 over the frames. <see cref="ProgressChanged"/> runs
/// on every update: the first carries exactly 0 and the last exactly 1; a transition that is not animated sends
/// both in the frame it starts.
/// </summary>
public sealed class Transition
{
    internal Transition(TransitionKind kind, bool animated) { Kind = kind; Animated = animated; }

    public TransitionKind Kind { get; }
    public bool Animated { get; }
    /// <summary>The shown screen replaces the one it covers visually (a graph transition that shows a container).</summary>
    public bool IsReplacement { get; internal set; }
    public ScreenController? Owner { get; internal set; }
    public ScreenController? From { get; internal set; }
    public ScreenController? To { get; internal set; }
    public float Progress { get; internal set; }
    /// <summary>Seconds of frame time it takes (0 when not animated).</summary>
    public float Duration { get; internal set; }
    public bool IsFinished { get; internal set; }

    public event Action<Transition>? ProgressChanged;

    internal TransitionSequence? Sequence;
    internal float Elapsed;
    internal int StartFrame;
    internal readonly List<ScreenController> Leaving = new();
    internal readonly List<ScreenController> Arriving = new();
    internal Action? Completion;
    internal Action? OnFinish;

    internal void RaiseProgress() => Platform.Engine.Subscribers.CallEach(ProgressChanged, listener => listener(this), "Transition");

    public override string ToString() => $"{Kind} {From?.Name ?? "-"} -> {To?.Name ?? "-"}";
}
