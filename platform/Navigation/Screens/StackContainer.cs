using Platform.Canvas;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// A stack of screens, the top one shown. Pushing adds a screen on top (its object goes under
/// <see cref="Content"/>, or the container, filling it); popping removes the top one, down to
/// <see cref="MinimumCount"/>, and destroys it. Screens below the top are inactive once covered. Each push and
/// pop raises <see cref="OnTransitionStarted"/> and, when over, <see cref="OnTransitionFinished"/>.
/// </summary>
public sealed class StackContainer : ContainerController
{
    public sealed class TransitionStartedEvent : PersistentEvent<Transition> { }
    public sealed class TransitionFinishedEvent : PersistentEvent<Transition, bool> { }

    readonly List<ScreenController> _stack = new();

    /// <summary>The first screen, in the container's own tree.</summary>
    [Authored] public ScreenController? RootController { get; set; }
    [Authored] public Transform? Content { get; set; }
    [Authored] public TransitionStartedEvent OnTransitionStarted { get; set; } = new();
    [Authored] public TransitionFinishedEvent OnTransitionFinished { get; set; } = new();

    public int MinimumCount => 1;
    public int Count => _stack.Count;
    public IReadOnlyList<ScreenController> Controllers => _stack;
    public ScreenController? TopController => _stack.Count > 0 ? _stack[^1] : null;
    public override IReadOnlyList<ScreenController> Children => _stack;
    public override ScreenController? VisibleChild => TopController;

    public override void OnCreate()
    {
        base.OnCreate();
        OnTransitionStarted = OnTransitionStarted.BoundTo<TransitionStartedEvent>(Transform);
        OnTransitionFinished = OnTransitionFinished.BoundTo<TransitionFinishedEvent>(Transform);
    }

    /// <summary>Pushes <paramref name="controller"/>; false when the open is refused (too many wait, the screen is shown or waits to be, or the stack is being dismissed).</summary>
    public bool Push(ScreenController controller, bool animated) => Navigator.Push(this, controller, animated);

    /// <summary>Pops the top screen unless the stack holds only <see cref="MinimumCount"/>.</summary>
    public void Pop(bool animated) => Navigator.Pop(this, animated);

    protected override void SetUpChildren()
    {
        if (RootController is null || !Exists(RootController) || _stack.Contains(RootController)) return;
        Adopt(this, RootController);
        _stack.Insert(0, RootController);
    }

    internal void AddTop(ScreenController c)
    {
        Adopt(this, c);
        var parent = Content ?? Transform;
        if (c.Transform.Parent != parent) c.Transform.SetParent(parent, false);
        RectTransform.Of(c.SceneObject)?.Stretch();
        _stack.Add(c);
    }

    internal void RemoveTop() { if (_stack.Count > 0) _stack.RemoveAt(_stack.Count - 1); }
}
