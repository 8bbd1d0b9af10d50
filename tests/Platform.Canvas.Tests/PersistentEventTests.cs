using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

public class PersistentEventTests
{
    public sealed class Counter : Component
    {
        public static readonly List<string> Calls = new();
        public void Hit() => Calls.Add(SceneObject.Transform.Root.Name + "/" + Name);
        public void WithArg(int x) { }
        public void Fail() => throw new InvalidOperationException("handler failed");
    }

    public sealed class Owner : Component
    {
        [Authored] public PersistentEvent Clicked = new();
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
        ev.AddListener(() => { calls.Add("first"); ev.RemoveListener(second); ev.AddListener(late); });
        ev.AddListener(second);
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "first", "second", "first", "late" }, calls);
    }

    [Fact]
    public void Invoke_AFailingPersistentCall_SurfacesItsOwnException()
    {
        using var host = new HeadlessHost();
        var ev = new PersistentEvent();
        ev.AddPersistentCall(new SceneObject("X").AddComponent<Counter>(), nameof(Counter.Fail));
        var e = Assert.Throws<InvalidOperationException>(ev.Invoke);
        Assert.Equal("handler failed", e.Message);
    }
}
