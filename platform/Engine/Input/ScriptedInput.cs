using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>One scripted input event, applied at the start of a frame.</summary>
public readonly record struct InputEvent(KeyCode Key, bool Down);

/// <summary>
/// The scripted input source of one host: frames of events queued by tests or the play host and applied one
/// frame per tick by the host's input updater, so <see cref="Input"/> sees them as a device would.
/// </summary>
public sealed class ScriptedInput
{
    static readonly ConditionalWeakTable<EngineHost, ScriptedInput> ByHost = new();

    readonly Queue<InputEvent[]> _frames = new();
    readonly HashSet<KeyCode> _held = new();
    readonly HashSet<KeyCode> _downThisFrame = new();
    readonly HashSet<KeyCode> _upThisFrame = new();

    ScriptedInput(EngineHost host) { host.AddInputUpdater(Apply); }

    /// <summary>The input source of the running host, attached on first use.</summary>
    public static ScriptedInput Current =>
        For(EngineHost.Current ?? throw new InvalidOperationException("no engine host is running"));

    public static ScriptedInput For(EngineHost host) => ByHost.GetValue(host, h => new ScriptedInput(h));

    internal static ScriptedInput? Peek()
    {
        var host = EngineHost.Current;
        return host is not null && ByHost.TryGetValue(host, out var input) ? input : null;
    }

    /// <summary>Queues one frame's events; each call is applied in its own later frame, in order.</summary>
    public void QueueFrame(params InputEvent[] events) { lock (_frames) _frames.Enqueue(events); }

    public void Press(KeyCode key) => QueueFrame(new InputEvent(key, true));
    public void Release(KeyCode key) => QueueFrame(new InputEvent(key, false));

    /// <summary>Down in the next frame, up in the frame after.</summary>
    public void Tap(KeyCode key) { Press(key); Release(key); }

    /// <summary>Frames queued and not yet applied.</summary>
    public int Pending { get { lock (_frames) return _frames.Count; } }

    internal bool Held(KeyCode key) => _held.Contains(key);
    internal bool WentDown(KeyCode key) => _downThisFrame.Contains(key);
    internal bool WentUp(KeyCode key) => _upThisFrame.Contains(key);
    internal bool AnyHeld => _held.Count > 0;
    internal bool AnyWentDown => _downThisFrame.Count > 0;

    /// <summary>Lets go of every held key without a release edge: a full-screen player took their presses.</summary>
    internal void Forget() => _held.Clear();

    void Apply()
    {
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        InputEvent[]? frame;
        lock (_frames) _frames.TryDequeue(out frame);
        if (frame is null) return;
        foreach (var e in frame)
        {
            if (e.Down) { if (_held.Add(e.Key)) _downThisFrame.Add(e.Key); }
            else if (_held.Remove(e.Key)) _upThisFrame.Add(e.Key);
        }
    }
}
