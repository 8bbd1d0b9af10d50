using System.Text;
using Platform.Canvas;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// Runs the navigation of one run: one transition at a time, driven by the frame clock (unscaled seconds).
/// A request made while a transition plays waits in a queue and starts, in order, when the one before has
/// finished; a request made while nothing plays starts inside the call (progress 0 in that frame).
/// Every screen step, animation call and completion is guarded: a failure is logged and the navigation goes on.
/// A destroyed screen gets no further steps.
/// </summary>
public static class Navigator
{
    public const float DefaultDuration = 0.3f;

    /// <summary>
    /// Most presentations and pushes that wait behind the transition playing. The shipped openers ask
    /// <see cref="IsShownOrPending"/> first and a user's taps queue two at most; a caller opening a new screen every
    /// frame would grow the queue, and the screens it holds, without end: past this many such an open is refused
    /// (logged) and its new screen destroyed.
    /// </summary>
    public const int MaxWaitingOpens = 64;

    sealed class Request(TransitionKind kind, bool animated)
    {
        public readonly TransitionKind Kind = kind;
        public bool Animated = animated;
        public ScreenController? Source, Target;
        public StackContainer? Stack;
        public TabBarContainer? Tabs;
        public int Index;
        public Action? Completion;
        public TransitionSequence? Sequence;
        public bool Replacement;
        // A new screen the open made its own at the call: it goes when the open is dropped at its turn.
        public bool Owned;
        // A dismissal: the screen it takes away as the state read when it was asked (null when it did not say), the
        // completions of the asks that joined it, and whether its completions have run.
        public ScreenController? Dismissed;
        public readonly List<Action> Joined = new();
        public bool Done;
    }

    static readonly Queue<Request> Queue_ = new();
    static readonly List<ScreenController> Roots = new();
    static Transition? _active;
    static bool _busy;
    static NavigatorDriver? _driver;
    static EngineHost? _watched;
    // The screens a dismissal that started takes away, with that dismissal, until its completions have run.
    static readonly Dictionary<ScreenController, Request> Dismissing = new();

    static Navigator() => EngineHost.RegisterRunReset(() =>
    {
        Queue_.Clear(); Roots.Clear(); _active = null; _busy = false; _driver = null; _watched = null; Dismissing.Clear();
        Graph.Clear();
    });

    /// <summary>The edges of graph transitions.</summary>
    public static NavigationGraph Graph { get; } = new();

    /// <summary>A transition plays or waits.</summary>
    public static bool IsTransitionPending => _active is not null || Queue_.Count > 0;

    /// <summary>Requests waiting behind the transition playing now.</summary>
    public static int QueuedRequests => Queue_.Count;

    /// <summary>The transition playing now, if any.</summary>
    public static Transition? ActiveTransition => _active;

    // ---- requests ----

    internal static void ShowRoot(ScreenController root) =>
        Enqueue(new Request(TransitionKind.Show, false) { Target = root });

    internal static bool Present(ScreenController presenter, ScreenController controller, bool animated, Action? completion, TransitionSequence? sequence = null, bool replacement = false, bool? owned = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (ReferenceEquals(presenter, controller)) throw new ArgumentException("a screen cannot present itself", nameof(controller));
        bool own = owned ?? !controller.Managed;
        if (Refused(presenter, controller, destroy: own)) return false;
        controller.Managed = true;
        Enqueue(new Request(TransitionKind.Present, animated) { Source = presenter, Target = controller, Completion = completion, Sequence = sequence, Replacement = replacement, Owned = own });
        return true;
    }

    /// <summary>
    /// Queues the dismissal of what <paramref name="controller"/> belongs to or presents. An ask for a screen whose
    /// dismissal is queued or playing joins it (its completion runs after that one's); false, with a line, when the
    /// screen is dismissed already or there is nothing to dismiss: the completion never runs then.
    /// </summary>
    internal static bool Dismiss(ScreenController controller, bool animated, Action? completion)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!Alive(controller)) { Log.Warning("Navigation: a screen that is gone cannot dismiss"); return false; }
        var outer = Outermost(controller);
        var dismissed = DismissedBy(outer);
        var earlier = DismissalOf(outer) ?? DismissalOf(dismissed);
        if (earlier is not null || GoesAtFramesEnd(outer))
        {
            if (earlier is null || earlier.Done)
            {
                Log.Warning($"Navigation: '{controller.Name}' is dismissed already");
                return false;
            }
            if (completion is not null) earlier.Joined.Add(completion);
            return true;
        }
        if (dismissed is null && !IsTransitionPending)
        {
            Log.Warning($"Navigation: '{controller.Name}' has nothing to dismiss");
            return false;
        }
        Enqueue(new Request(TransitionKind.Dismiss, animated) { Source = controller, Completion = completion, Dismissed = dismissed });
        return true;
    }

    /// <summary>What a dismissal asked by <paramref name="outer"/> takes away as things stand: itself when presented, else what it presents.</summary>
    static ScreenController? DismissedBy(ScreenController outer)
    {
        if (outer.PresentingController is not null) return outer;
        if (Alive(outer.PresentedController)) return outer.PresentedController;
        // A dismissal playing has unlinked what it takes from its presenter already.
        foreach (var (c, r) in Dismissing)
            if (!r.Done && ReferenceEquals(c.PresentingController, outer) && Alive(c)) return c;
        return null;
    }

    /// <summary>The dismissal, started or queued, that takes <paramref name="screen"/> away.</summary>
    static Request? DismissalOf(ScreenController? screen)
    {
        if (screen is null) return null;
        PruneDismissing();
        if (Dismissing.TryGetValue(screen, out var started)) return started;
        foreach (var r in Queue_)
            if (r.Kind == TransitionKind.Dismiss)
                for (var c = r.Dismissed; c is not null && Alive(c); c = c.PresentedController)
                    if (ReferenceEquals(c, screen)) return r;
        return null;
    }

    /// <summary>A root destroyed leaves the list: kept, it would hold itself and all it holds to the run's end.</summary>
    static void Forget(SceneObject destroyed)
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Roots[i].SceneObject, destroyed) || !EngineObject.Exists(Roots[i])) Roots.RemoveAt(i);
    }

    static void PruneDismissing()
    {
        List<ScreenController>? gone = null;
        foreach (var c in Dismissing.Keys) if (!EngineObject.Exists(c)) (gone ??= new()).Add(c);
        if (gone is not null) foreach (var c in gone) Dismissing.Remove(c);
    }

    /// <summary>A screen that a dismissal takes away opens nothing: what it opened would be taken with it, or left over.</summary>
    static bool BeingDismissed(ScreenController? opener, ScreenController controller, bool destroy)
    {
        if (opener is null || !Alive(opener)) return false;
        var outer = Outermost(opener);
        if (DismissalOf(outer) is null && !GoesAtFramesEnd(outer)) return false;
        Log.Warning($"Navigation: '{outer.Name}' is being dismissed; '{controller.Name}' is not opened");
        DestroyUnused(controller, destroy);
        return true;
    }

    internal static bool Push(StackContainer stack, ScreenController controller, bool animated, TransitionSequence? sequence = null, bool? owned = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        bool own = owned ?? !controller.Managed;
        if (Refused(stack, controller, destroy: own)) return false;
        controller.Managed = true;
        Enqueue(new Request(TransitionKind.Push, animated) { Stack = stack, Target = controller, Sequence = sequence, Owned = own });
        return true;
    }

    internal static void Pop(StackContainer stack, bool animated) =>
        Enqueue(new Request(TransitionKind.Pop, animated) { Stack = stack });

    internal static void Select(TabBarContainer tabs, int index, bool animated)
    {
        // A select of a bar whose select waits takes its place: quick taps cost at most one transition after the
        // one playing, and the bar ends on the tab chosen last.
        foreach (var r in Queue_)
            if (r.Kind == TransitionKind.Select && ReferenceEquals(r.Tabs, tabs))
            {
                r.Index = index;
                r.Animated = animated;
                return;
            }
        Enqueue(new Request(TransitionKind.Select, animated) { Tabs = tabs, Index = index });
    }

    /// <summary>
    /// Starts the graph edge <paramref name="identifier"/> from <paramref name="source"/>: makes or finds the
    /// destination, runs the source's prepare step with it, then queues the push, presentation or show.
    /// A missing edge or destination is logged and nothing happens.
    /// </summary>
    public static bool PerformGraphTransition(string identifier, ScreenController source)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        ArgumentNullException.ThrowIfNull(source);
        var edge = Graph.Find(source, identifier);
        if (edge is null)
        {
            Log.Error($"Navigation: no transition '{identifier}' from '{source.Name}'");
            return false;
        }
        var destination = Destination(edge);
        if (destination is null) return false;
        var stack = source.NavigationStack;
        if (edge.Kind == GraphTransitionKind.Push && stack is null)
        {
            Log.Error($"Navigation: '{source.Name}' has no stack to push '{identifier}' on");
            if (edge.DestinationInstance is null) EngineObject.Destroy(destination.SceneObject);
            return false;
        }
        if (Refused(source, destination, destroy: edge.DestinationInstance is null)) return false;
        destination.Managed = true;
        var transition = new GraphTransition(edge, source, destination);
        Guard(source, "PrepareForGraphTransition", () => source.PrepareForGraphTransition(transition));
        bool owned = edge.DestinationInstance is null;
        bool opened = edge.Kind switch
        {
            GraphTransitionKind.Push => Push(stack!, destination, edge.Animated, edge.Sequence, owned),
            GraphTransitionKind.Present => Present(source, destination, edge.Animated, null, edge.Sequence, owned: owned),
            _ => Present(source, destination, edge.Animated, null, edge.Sequence, replacement: true, owned: owned),
        };
        // The prepare step may have changed what the open may do (the source left): a new destination goes then.
        if (!opened && edge.DestinationInstance is null && EngineObject.Exists(destination)) EngineObject.Destroy(destination.SceneObject);
        return opened;
    }

    static ScreenController? Destination(GraphEdge edge)
    {
        if (edge.DestinationInstance is { } instance)
        {
            if (!EngineObject.Exists(instance)) { Log.Error($"Navigation: the destination of '{edge.Identifier}' is gone"); return null; }
            return instance;
        }
        var template = edge.DestinationTemplate ?? ScreenTemplates.Load(edge.DestinationKey!);
        if (template is null || !EngineObject.Exists(template)) { Log.Error($"Navigation: no template for '{edge.Identifier}'"); return null; }
        var clone = EngineObject.Instantiate(template);
        var screen = clone.GetComponent<ScreenController>();
        if (screen is null)
        {
            Log.Error($"Navigation: template '{template.Name}' of '{edge.Identifier}' has no screen");
            EngineObject.Destroy(clone);
        }
        return screen;
    }

    // ---- queries (tests and the scripted user) ----

    /// <summary>
    /// Whether a screen that matches is shown (in the modal chain, or a container's visible child there), is on
    /// screen in the transition playing now (leaving, arriving or taken along), or waits in the queue to be presented
    /// or pushed: before opening a screen of a kind that must be there only once, its opener asks.
    /// </summary>
    public static bool IsShownOrPending(Func<ScreenController, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        bool Matches(ScreenController? c) => Alive(c) && match(c!);
        var path = new List<ScreenController>();
        foreach (var c in ModalChain()) PathOf(c, path);
        if (path.Exists(Matches)) return true;
        if (_active is { } t && (Matches(t.From) || Matches(t.To) || t.Leaving.Exists(Matches) || t.Arriving.Exists(Matches))) return true;
        foreach (var r in Queue_) if (r.Kind is TransitionKind.Present or TransitionKind.Push && Matches(r.Target)) return true;
        return false;
    }

    /// <summary>The root screen shown last, then each screen presented over the one before.</summary>
    public static IReadOnlyList<ScreenController> ModalChain()
    {
        var chain = new List<ScreenController>();
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (!Alive(Roots[i])) continue;
            for (ScreenController? c = Roots[i]; c is not null && Alive(c); c = c.PresentedController) chain.Add(c);
            break;
        }
        return chain;
    }

    /// <summary>The top of the modal chain and, through containers, down to the screen the user sees.</summary>
    public static IReadOnlyList<ScreenController> VisiblePath()
    {
        var chain = ModalChain();
        var path = new List<ScreenController>();
        if (chain.Count > 0) PathOf(chain[^1], path);
        return path;
    }

    /// <summary>The screen the user sees and can use (the leaf of the visible path).</summary>
    public static ScreenController? TopScreen => VisiblePath() is { Count: > 0 } p ? p[^1] : null;

    /// <summary>
    /// The whole shown state in one line: the modal chain separated by " | ", each with its visible path separated by
    /// " > "; a stack shows its count in parentheses, a tab-bar container its selected index in brackets.
    /// </summary>
    public static string Describe()
    {
        var sb = new StringBuilder();
        var path = new List<ScreenController>();
        foreach (var c in ModalChain())
        {
            if (sb.Length > 0) sb.Append(" | ");
            path.Clear();
            PathOf(c, path);
            for (int i = 0; i < path.Count; i++)
            {
                if (i > 0) sb.Append(" > ");
                sb.Append(path[i].Name);
                if (path[i] is StackContainer s) sb.Append('(').Append(s.Count).Append(')');
                if (path[i] is TabBarContainer t) sb.Append('[').Append(t.SelectedIndex).Append(']');
            }
        }
        return sb.ToString();
    }

    // ---- the queue ----

    // An open that will not be done: from a screen that is gone or being dismissed, past the cap of waiting ones, or of
    // a screen shown, waiting to be, or being dismissed. A new screen goes (left alone, it would show itself as a root); one placed by the package
    // before (a graph's own instance) stays.
    static bool Refused(ScreenController opener, ScreenController controller, bool destroy)
    {
        if (!Alive(opener))
        {
            Log.Warning($"Navigation: the screen to open '{controller.Name}' from is gone; it is not opened");
            DestroyUnused(controller, destroy);
            return true;
        }
        int waiting = 0;
        foreach (var r in Queue_) if (r.Kind is TransitionKind.Present or TransitionKind.Push) waiting++;
        if (waiting >= MaxWaitingOpens)
        {
            Log.Warning($"Navigation: {waiting} screens wait to open; '{controller.Name}' is not opened");
            DestroyUnused(controller, destroy);
            return true;
        }
        if (InUse(controller))
        {
            Log.Warning($"Navigation: '{controller.Name}' is shown or waits to be; it is not opened again");
            return true;
        }
        // A screen a dismissal takes away (its completions run before it goes) would open only to be destroyed.
        if (DismissalOf(controller) is not null || GoesAtFramesEnd(controller))
        {
            Log.Warning($"Navigation: '{controller.Name}' is being dismissed; it is not opened again");
            return true;
        }
        return BeingDismissed(opener, controller, destroy);
    }

    static bool InUse(ScreenController controller) =>
        controller.ParentContainer is not null || controller.PresentingController is not null
        || IsShownOrPending(c => ReferenceEquals(c, controller));

    static void DestroyUnused(ScreenController controller, bool destroy)
    {
        if (!destroy || InUse(controller)) return;
        // Managed first: the destroy waits for the frame's end, and a start before it must not show it as a root.
        controller.Managed = true;
        EngineObject.Destroy(controller.SceneObject);
    }

    static void Enqueue(Request r)
    {
        EnsureDriver();
        Queue_.Enqueue(r);
        if (!_busy) Pump();
    }

    static void EnsureDriver()
    {
        if (_driver is not null && EngineObject.Exists(_driver)) return;
        var host = EngineHost.Current;
        if (host is null) return;
        var obj = new SceneObject("Navigator") { Flags = ObjectFlags.NotSaved };
        SceneObject.KeepAcrossLoads(obj);
        _driver = obj.AddComponent<NavigatorDriver>();
        if (!ReferenceEquals(_watched, host)) { host.SceneObjectDestroyed += Forget; _watched = host; }
    }

    static void Pump()
    {
        _busy = true;
        try
        {
            while (_active is null && Queue_.Count > 0) Start(Queue_.Dequeue());
        }
        finally { _busy = false; }
    }

    /// <summary>One frame of the playing transition.</summary>
    internal static void Advance(float dt)
    {
        var t = _active;
        if (t is null || _busy) return;
        // The frame that started it already sent progress 0.
        if (t.StartFrame == Time.FrameCount) return;
        _busy = true;
        try
        {
            t.Elapsed += dt;
            float p = t.Duration <= 0 ? 1f : Math.Min(1f, t.Elapsed / t.Duration);
            Update(t, p);
            if (p >= 1f) Finish(t);
        }
        finally { _busy = false; }
        Pump();
    }

    static void Start(Request r)
    {
        var t = Prepare(r);
        // A request the state no longer allows (a screen gone, nothing to dismiss) is dropped, and the new screen it was
        // to open goes: marked placed, it would never show itself. Its completion is dropped too, but a dismissal's.
        if (t is null)
        {
            if (r.Owned && r.Target is { } target && Alive(target)) DestroyUnused(target, destroy: true);
            // A dismissal whose screen went before its turn: what it was asked for holds, so its asks are answered (never
            // while the screen it takes away still stands).
            if (r.Kind == TransitionKind.Dismiss && !Alive(r.Dismissed ?? r.Source))
            {
                r.Done = true;
                Complete(r.Completion);
                for (int i = 0; i < r.Joined.Count; i++) Complete(r.Joined[i]);
            }
            return;
        }
        _active = t;
        t.StartFrame = EngineHost.Current?.Time.FrameCount ?? 0;
        t.Sequence ??= r.Sequence;
        float duration = t.Animated ? (t.Sequence?.Duration ?? DefaultDuration) : 0f;
        t.Duration = duration;
        t.Completion = r.Completion;

        foreach (var c in t.Leaving) Step(c, AppearanceState.Disappearing, t.Animated);
        foreach (var c in t.Arriving) Step(c, AppearanceState.Appearing, t.Animated);
        if (t.Owner is StackContainer stack) Guard(stack, "transition started", () => stack.OnTransitionStarted.Invoke(t));
        if (t.Sequence is { } seq)
        {
            var context = new TransitionContext(t, t.From, t.To, t.Owner);
            foreach (var a in seq.Animations) Guard(t.To ?? t.From, a.GetType().Name, () => a.OnTransitionStarted(context));
        }
        Update(t, 0f);
        if (duration > 0) return;
        Update(t, 1f);
        Finish(t);
    }

    static void Update(Transition t, float p)
    {
        t.Progress = p;
        if (t.Sequence is { } seq)
            foreach (var a in seq.Animations)
            {
                float own = p >= 1f ? 1f : p <= 0f ? 0f : a.ProgressAt(t.Elapsed);
                Guard(t.To ?? t.From, a.GetType().Name, () => a.OnProgress(own, a.Ease(own)));
            }
        try { t.RaiseProgress(); }
        catch (Exception e) { LogFailure("transition progress", e); }
    }

    static void Finish(Transition t)
    {
        t.IsFinished = true;
        if (t.Sequence is { } seq)
        {
            var context = new TransitionContext(t, t.From, t.To, t.Owner);
            foreach (var a in seq.Animations) Guard(t.To ?? t.From, a.GetType().Name, () => a.OnTransitionFinished(context));
        }
        foreach (var c in t.Leaving) Step(c, AppearanceState.Disappeared, t.Animated);
        foreach (var c in t.Arriving) Step(c, AppearanceState.Appeared, t.Animated);
        try { t.OnFinish?.Invoke(); }
        catch (Exception e) { LogFailure("transition end", e); }
        if (t.Owner is StackContainer stack && Alive(stack)) Guard(stack, "transition finished", () => stack.OnTransitionFinished.Invoke(t, true));
        _active = null;
        Complete(t.Completion);
    }

    static void Complete(Action? completion)
    {
        if (completion is null) return;
        try { completion(); }
        catch (Exception e) { LogFailure("completion", e); }
    }

    /// <summary>Works out a request against the state as it is now; null when there is nothing to do.</summary>
    static Transition? Prepare(Request r)
    {
        switch (r.Kind)
        {
            case TransitionKind.Show:
            {
                var root = r.Target!;
                if (!Alive(root) || root.Appearance != AppearanceState.Disappeared) return null;
                // A screen that showed itself while left alone, and was asked for since: it goes where it was asked.
                foreach (var q in Queue_)
                    if (q.Kind is TransitionKind.Present or TransitionKind.Push && ReferenceEquals(q.Target, root)) return null;
                Roots.Remove(root);
                Roots.Add(root);
                var t = new Transition(TransitionKind.Show, false) { To = root };
                ArrivePath(root, t.Arriving);
                return t;
            }
            case TransitionKind.Present:
            {
                var target = r.Target!;
                if (!Alive(r.Source) || !Alive(target))
                {
                    Log.Warning($"Navigation: present of '{target.Name}' dropped: a screen is gone");
                    return null;
                }
                if (target.PresentingController is not null || target.Appearance != AppearanceState.Disappeared)
                {
                    Log.Warning($"Navigation: '{target.Name}' is already shown");
                    return null;
                }
                var presenter = Outermost(r.Source!);
                while (presenter.PresentedController is { } above && Alive(above)) presenter = Outermost(above);
                var t = new Transition(TransitionKind.Present, r.Animated) { From = presenter, To = target, Owner = presenter, IsReplacement = r.Replacement };
                if (IsShown(presenter)) PathOf(presenter, t.Leaving);
                presenter.PresentedController = target;
                target.PresentingController = presenter;
                target.Managed = true;
                if (!target.SceneObject.ActiveSelf) target.SceneObject.SetActive(true);
                PlaceOver(presenter, target);
                ArrivePath(target, t.Arriving);
                t.Sequence = r.Sequence ?? target.AppearSequence;
                return t;
            }
            case TransitionKind.Dismiss:
            {
                // An asker gone before its turn (a screen inside the one it dismisses) leaves what it asked away standing:
                // that one is taken still, as asked, and the asks joined to it answered.
                var asker = Alive(r.Source) ? r.Source : Alive(r.Dismissed) ? r.Dismissed : null;
                if (asker is null) return null;
                var outer = Outermost(asker);
                var dismissed = outer.PresentingController is not null ? outer : outer.PresentedController;
                if (dismissed is null || !Alive(dismissed.PresentingController))
                {
                    Log.Warning($"Navigation: '{asker.Name}' has nothing to dismiss");
                    return null;
                }
                var presenter = dismissed.PresentingController!;
                var gone = new List<ScreenController>();
                for (ScreenController? c = dismissed; c is not null; c = c.PresentedController) gone.Add(c);
                // Before the closes below: a screen that closes by its own dismiss joins this one.
                foreach (var c in gone) Dismissing[c] = r;
                // The screen that asked is closing already; the others go with it and end what they started first.
                foreach (var c in gone)
                    if (c != outer && Alive(c)) Guard(c, "DismissedFromBelow", c.DismissedFromBelow);
                var top = gone[^1];
                var t = new Transition(TransitionKind.Dismiss, r.Animated) { From = dismissed, To = presenter, Owner = presenter };
                if (Alive(top)) PathOf(top, t.Leaving);
                // Screens between the dismissed one and the top were covered already: they only go.
                presenter.PresentedController = null;
                ArrivePath(presenter, t.Arriving);
                t.Sequence = dismissed.DisappearSequence;
                t.OnFinish = () =>
                {
                    foreach (var c in gone)
                    {
                        c.PresentingController = null;
                        c.PresentedController = null;
                    }
                };
                var completion = r.Completion;
                // The completions run after the transition, the joined ones after the first; the dismissed screens go after them.
                r.Completion = () =>
                {
                    r.Done = true;
                    Complete(completion);
                    for (int i = 0; i < r.Joined.Count; i++) Complete(r.Joined[i]);
                    // From here their pending destruction says they are dismissed; the table holds no screen past its end.
                    foreach (var c in gone)
                    {
                        if (EngineObject.Exists(c)) EngineObject.Destroy(c.SceneObject);
                        Dismissing.Remove(c);
                    }
                };
                return t;
            }
            case TransitionKind.Push:
            {
                var stack = r.Stack!;
                var target = r.Target!;
                if (!Alive(stack) || !Alive(target)) return null;
                if (stack.Controllers.Contains(target)) { Log.Warning($"Navigation: '{target.Name}' is on the stack already"); return null; }
                if (!stack.IsConfigured) LoadView(stack);
                var old = stack.TopController;
                var t = new Transition(TransitionKind.Push, r.Animated) { Owner = stack, From = old, To = target };
                bool shown = IsShown(stack);
                if (shown && old is not null) PathOf(old, t.Leaving);
                stack.AddTop(target);
                if (!target.SceneObject.ActiveSelf) target.SceneObject.SetActive(true);
                if (shown) ArrivePath(target, t.Arriving); else LoadView(target);
                t.Sequence = r.Sequence ?? target.AppearSequence;
                t.OnFinish = () => { if (Alive(old) && stack.TopController != old) old!.SceneObject.SetActive(false); };
                return t;
            }
            case TransitionKind.Pop:
            {
                var stack = r.Stack!;
                if (!Alive(stack) || stack.Count <= stack.MinimumCount) return null;
                var top = stack.TopController!;
                stack.RemoveTop();
                var under = stack.TopController!;
                var t = new Transition(TransitionKind.Pop, r.Animated) { Owner = stack, From = top, To = under };
                bool shown = IsShown(stack);
                if (!under.SceneObject.ActiveSelf) under.SceneObject.SetActive(true);
                if (shown) { PathOf(top, t.Leaving); ArrivePath(under, t.Arriving); }
                t.Sequence = top.DisappearSequence;
                var completion = r.Completion;
                r.Completion = () =>
                {
                    Complete(completion);
                    if (EngineObject.Exists(top)) EngineObject.Destroy(top.SceneObject);
                };
                return t;
            }
            default:
            {
                var tabs = r.Tabs!;
                if (!Alive(tabs)) return null;
                if (!tabs.IsConfigured) LoadView(tabs);
                if (r.Index == tabs.SelectedIndex || r.Index >= tabs.Tabs.Count) return null;
                var old = tabs.VisibleChild;
                tabs.SelectedIndex = r.Index;
                var now = tabs.VisibleChild!;
                var t = new Transition(TransitionKind.Select, r.Animated) { Owner = tabs, From = old, To = now };
                bool shown = IsShown(tabs);
                if (Alive(now)) now.SceneObject.SetActive(true);
                if (shown)
                {
                    if (old is not null) PathOf(old, t.Leaving);
                    ArrivePath(now, t.Arriving);
                    t.Sequence = now.AppearSequence;
                    t.OnFinish = () => { if (Alive(old) && tabs.VisibleChild != old) old!.SceneObject.SetActive(false); };
                }
                else
                {
                    // Covered: only the selection changes; the appear steps come when the container does.
                    if (Alive(old)) old!.SceneObject.SetActive(false);
                    return new Transition(TransitionKind.Select, false) { Owner = tabs, From = old, To = now };
                }
                return t;
            }
        }
    }

    // ---- helpers ----

    static bool Alive(ScreenController? c) => c is not null && EngineObject.Exists(c) && EngineObject.Exists(c.SceneObject);

    /// <summary>Given to be destroyed at the frame's end: the controller, its object, or an object that holds it.</summary>
    static bool GoesAtFramesEnd(ScreenController c)
    {
        if (c.DestroyPending) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.DestroyPending) return true;
        return false;
    }

    /// <summary>The screen whose presentation a screen belongs to: up through its containers.</summary>
    static ScreenController Outermost(ScreenController c)
    {
        while (c.ParentContainer is { } p) c = p;
        return c;
    }

    static bool IsShown(ScreenController c) => c.Appearance is AppearanceState.Appeared or AppearanceState.Appearing;

    /// <summary>The visible path of a screen that is about to appear, loading each view on the way (a container sets up its children then).</summary>
    static void ArrivePath(ScreenController c, List<ScreenController> into)
    {
        for (ScreenController? x = c; x is not null && Alive(x); x = (x as ContainerController)?.VisibleChild)
        {
            LoadView(x);
            into.Add(x);
        }
    }

    static void PathOf(ScreenController c, List<ScreenController> into)
    {
        for (ScreenController? x = c; x is not null && Alive(x); x = (x as ContainerController)?.VisibleChild) into.Add(x);
    }

    /// <summary>
    /// A presented screen draws in front of its presenter: as a canvas of its own, sorted above the presenter's.
    /// It is not put under the presenter's objects, whose covered state would make it inert: one that lies inside
    /// another screen's tree moves to a root of its own.
    /// </summary>
    static void PlaceOver(ScreenController presenter, ScreenController target)
    {
        Platform.Canvas.Canvas? below = null;
        for (var t = presenter.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Platform.Canvas.Canvas>() is { } c) below = c;
        if (InsideAScreen(target))
        {
            target.Transform.SetParent(null, keepWorldPose: false);
            RectTransform.Of(target.SceneObject)?.Stretch();
        }
        var own = target.SceneObject.GetComponent<Platform.Canvas.Canvas>();
        if (own is null)
        {
            if (target.Transform.Parent is not null) return;
            own = target.SceneObject.AddComponent<Platform.Canvas.Canvas>();
            if (below is not null)
            {
                own.ScaleWithScreen = below.ScaleWithScreen;
                own.ReferenceResolution = below.ReferenceResolution;
                own.MatchWidthOrHeight = below.MatchWidthOrHeight;
            }
        }
        if (below is not null && own.SortOrder <= below.SortOrder) own.SortOrder = below.SortOrder + 1;
    }

    static bool InsideAScreen(ScreenController c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScreenController>() is not null) return true;
        return false;
    }

    static void LoadView(ScreenController c)
    {
        if (c.IsViewLoaded || !Alive(c)) return;
        c.IsViewLoaded = true;
        if (c.SceneObject.GetComponent<OpacityGroup>() is null) c.SceneObject.AddComponent<OpacityGroup>();
        Guard(c, "ViewDidLoad", c.ViewDidLoad);
        if (c is ContainerController k && Alive(k)) Guard(k, "configuration", k.Configure);
    }

    static void Step(ScreenController c, AppearanceState to, bool animated)
    {
        if (!Alive(c) || c.Appearance == to) return;
        var from = c.Appearance;
        // Only real changes: a screen already leaving does not leave twice, one already there does not arrive twice.
        if (to == AppearanceState.Disappearing && from is not (AppearanceState.Appeared or AppearanceState.Appearing)) return;
        if (to == AppearanceState.Appearing && from is not (AppearanceState.Disappeared or AppearanceState.Disappearing)) return;
        if (to == AppearanceState.Disappeared && from != AppearanceState.Disappearing) return;
        if (to == AppearanceState.Appeared && from != AppearanceState.Appearing) return;
        c.Appearance = to;
        var group = c.SceneObject.GetComponent<OpacityGroup>();
        if (group is not null)
        {
            group.Interactable = to == AppearanceState.Appeared;
            // A covered screen is out of the hit test, so what a screen in front leaves see-through reaches the view behind.
            group.BlocksTouches = to != AppearanceState.Disappeared;
        }
        switch (to)
        {
            case AppearanceState.Appearing: Guard(c, "ViewWillAppear", () => c.ViewWillAppear(animated)); break;
            case AppearanceState.Appeared: Guard(c, "ViewDidAppear", () => c.ViewDidAppear(animated)); break;
            case AppearanceState.Disappearing: Guard(c, "ViewWillDisappear", () => c.ViewWillDisappear(animated)); break;
            default: Guard(c, "ViewDidDisappear", () => c.ViewDidDisappear(animated)); break;
        }
    }

    static void Guard(ScreenController? c, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { LogFailure($"{what} of '{c?.Name}'", e); }
    }

    static void LogFailure(string what, Exception e)
    {
        Log.Error($"Navigation: {what} failed: {e.Message}");
        Log.Exception(e);
    }
}

/// <summary>Drives the playing transition once per frame.</summary>
internal sealed class NavigatorDriver : Component
{
    public override void OnUpdate() => Navigator.Advance(Time.UnscaledDeltaTime);
}
