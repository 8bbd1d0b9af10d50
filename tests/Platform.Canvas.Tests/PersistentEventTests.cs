/*
 * Checks how a PersistentEvent runs its handlers: first the calls stored by child path or target
 * component, then the listeners added in code. Counter supplies methods to call and records each
 * run in a static list; Owner carries an event that it binds to its own object on creation. The
 * list is shared, so each test that reads it clears it before the first Invoke. Expected sequences
 * are compared whole, which checks both order and count.
 */
using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

public class PersistentEventTests
{
    public sealed class Counter : Component
    {
        /// <summary>
        /// Static because the test holds no reference to the components inside clones; one list
        /// also gives the order across them.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// The root's name tells which clone ran. An object without a parent is its own root, hence
        /// "X/X".
        /// </summary>
        public void Hit() => Calls.Add(SceneObject.Transform.Root.Name + "/" + Name);
        public void WithArg(int x) { }
        public void WithArgHit(int x) => Calls.Add(Name + " " + x);
        public void WithArgFails(int x) => throw new InvalidOperationException("handler failed");
    }

    public sealed class Owner : Component
    {
        [Authored] public PersistentEvent Clicked = new();
        /// <summary>
        /// Swaps in an event whose paths are looked up from this Transform, so each clone reaches
        /// its own Child.
        /// </summary>
        public override void OnCreate() => Clicked = Clicked.BoundTo<PersistentEvent>(Transform);
    }

    static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate("T");
        var owner = root.AddComponent<Owner>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Counter>();
        owner.Clicked.AddPersistentCall("Child", typeof(Counter), nameof(Counter.Hit));
        // No child has this name, so Invoke has to pass over the call and still run the rest.
        owner.Clicked.AddPersistentCall("Missing", typeof(Counter), nameof(Counter.Hit));
        return root;
    }

    [Fact]
    public void Invoke_PersistentCallsResolveInEachClone_ThenListenersInOrder()
    {
        using var host = new HeadlessHost();
        Counter.Calls.Clear();
        var template = Template();
        var a = EngineObject.Instantiate(template); a.Name = "A";
        var b = EngineObject.Instantiate(template); b.Name = "B";
        var ev = b.GetComponent<Owner>()!.Clicked;
        ev.AddListener(() => Counter.Calls.Add("listener 1"));
        ev.AddListener(() => Counter.Calls.Add("listener 2"));
        ev.Invoke();
        a.GetComponent<Owner>()!.Clicked.Invoke();
        template.GetComponent<Owner>()!.Clicked.Invoke();    // unbound template: only would-be listeners, none
        Assert.Equal(new[] { "B/Child", "listener 1", "listener 2", "A/Child" }, Counter.Calls);
    }

    [Fact]
    public void Invoke_DestroyedTargetIsSkipped()
    {
        using var host = new HeadlessHost();
        Counter.Calls.Clear();
        var target = new SceneObject("X").AddComponent<Counter>();
        var ev = new PersistentEvent();
        ev.AddPersistentCall(target, nameof(Counter.Hit));
        ev.Invoke();
        EngineObject.DestroyImmediate(target.SceneObject);
        ev.Invoke();
        Assert.Equal(new[] { "X/X" }, Counter.Calls);
    }

    /// <summary>
    /// Both names are refused when the call is added, not later when the event is invoked.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData(nameof(Counter.WithArg))]
    public void AddPersistentCall_MethodMustExistWithoutParameters(string method)
    {
        var ev = new PersistentEvent();
        Assert.Throws<ArgumentException>(() => ev.AddPersistentCall("", typeof(Counter), method));
    }

    [Fact]
    public void Invoke_ListenerRemovedOrAddedDuringInvoke_TakesEffectFromTheNextInvoke()
    {
        var ev = new PersistentEvent();
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        Action late = () => calls.Add("late");
        // The first Invoke still runs "second", though it has just been removed, and not "late".
        // The second Invoke runs "late" once: the copy added during that same run has to wait for
        // a third.
        ev.AddListener(() => { calls.Add("first"); ev.RemoveListener(second); ev.AddListener(late); });
        ev.AddListener(second);
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "first", "second", "first", "late" }, calls);
    }

    public static TheoryData<string> Failing => new() { "persistent call", "listener" };

    [Theory]
    [MemberData(nameof(Failing))]
    public void Invoke_AFailingHandler_IsLoggedAsItself_AndTheOthersStillRun(string failing)
    {
        using var host = new HeadlessHost();
        Counter.Calls.Clear();
        var ev = new PersistentEvent<int>();
        var target = new SceneObject("X").AddComponent<Counter>();
        if (failing == "persistent call") ev.AddPersistentCall(target, nameof(Counter.WithArgFails));
        ev.AddPersistentCall(target, nameof(Counter.WithArgHit));
        if (failing == "listener") ev.AddListener(_ => throw new InvalidOperationException("handler failed"));
        ev.AddListener(x => Counter.Calls.Add("listener " + x));

        ev.Invoke(7);
        ev.Invoke(8);

        Assert.Equal(new[] { "X 7", "listener 7", "X 8", "listener 8" }, Counter.Calls);
        var logged = host.Log.Entries.Where(e => e.Message.Contains("handler failed", StringComparison.Ordinal)).ToList();
        // One error for each of the two Invokes. The handler's own exception is logged, not the
        // wrapper that reflection puts around it.
        Assert.Equal(2, logged.Count(e => e.Level == LogLevel.Error));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("TargetInvocationException", StringComparison.Ordinal));
    }
}
