using Platform.Engine;

namespace Platform.Navigation;

/// <summary>Where a screen is in its appearance cycle.</summary>
public enum AppearanceState { Disappeared, Appearing, Appeared, Disappearing }

/// <summary>
/// A screen: the component on a screen's root object. The navigation package calls the steps in this order:
/// view loaded (once, before the first will-appear), will appear, did appear, will disappear, did disappear.
/// Presenting a screen over this one sends the disappear steps to every screen on the visible path (containers
/// and their visible children); dismissing sends the appear steps back. A screen that is covered, appearing or
/// disappearing is not interactable: its buttons do not fire. Overrides call the base step first.
/// A screen that nobody presents, pushes or contains appears by itself when it starts (a scene's first screen).
/// </summary>
public class ScreenController : Component
{
    [Authored] public string NavigationTitle { get; set; } = "";

    /// <summary>What plays when this screen comes on screen (presented, pushed or selected), unless the edge says otherwise.</summary>
    [Authored] public TransitionSequence? AppearSequence { get; set; }

    /// <summary>What plays when this screen leaves (dismissed or popped).</summary>
    [Authored] public TransitionSequence? DisappearSequence { get; set; }

    public bool IsViewLoaded { get; internal set; }
    public AppearanceState Appearance { get; internal set; }

    /// <summary>The screen this one was presented from, while presented.</summary>
    public ScreenController? PresentingController { get; internal set; }

    /// <summary>The screen presented over this one, while it is.</summary>
    public ScreenController? PresentedController { get; internal set; }

    /// <summary>The stack or tab-bar container this screen is a child of.</summary>
    public ContainerController? ParentContainer { get; internal set; }

    /// <summary>Placed by the package: it does not appear by itself.</summary>
    internal bool Managed { get; set; }

    /// <summary>The nearest container of this kind among the parent containers.</summary>
    public T? FindAncestor<T>() where T : ContainerController
    {
        for (var c = ParentContainer; c is not null; c = c.ParentContainer)
            if (c is T found) return found;
        return null;
    }

    public StackContainer? NavigationStack => FindAncestor<StackContainer>();

    public virtual void ViewDidLoad() { }
    public virtual void ViewWillAppear(bool animated) { }
    public virtual void ViewDidAppear(bool animated) { }
    public virtual void ViewWillDisappear(bool animated) { }
    public virtual void ViewDidDisappear(bool animated) { }

    /// <summary>
    /// Runs when a dismissal that this screen did not ask for takes it away (a screen below it, or its presenter,
    /// dismissed), before its disappear steps: the screen closes as its own close would, for it is destroyed after.
    /// </summary>
    public virtual void DismissedFromBelow() { }

    /// <summary>Runs on the source of a graph transition once the destination exists, before the destination's view loads.</summary>
    public virtual void PrepareForGraphTransition(GraphTransition transition) { }

    /// <summary>
    /// Presents <paramref name="controller"/> modally over this screen; the completion runs once it is on screen.
    /// False, with a line, when the open is refused (too many wait, the screen is shown or waits to be, or this screen
    /// is being dismissed): the completion never runs.
    /// </summary>
    public bool Present(ScreenController controller, bool animated, Action? completion = null) =>
        Navigator.Present(this, controller, animated, completion);

    /// <summary>
    /// Dismisses the presented screen this one belongs to (or, from a presenter, the screen it presents), with all
    /// presented above it; the completion runs after the transition (at the dismissal's turn when the screen went before
    /// it), then the dismissed screens are destroyed. A second ask while that dismissal waits or plays joins it; false,
    /// with a line, when the screen is dismissed already or nothing is presented: the completion never runs then.
    /// </summary>
    public bool Dismiss(bool animated, Action? completion = null) => Navigator.Dismiss(this, animated, completion);

    /// <summary>Starts the graph transition with this identifier from this screen; false when the graph has none.</summary>
    public bool PerformGraphTransition(string identifier) => Navigator.PerformGraphTransition(identifier, this);

    public sealed override void OnStart()
    {
        if (Managed || ParentContainer is not null || PresentingController is not null) return;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScreenController>() is not null) return;
        Navigator.ShowRoot(this);
    }
}
