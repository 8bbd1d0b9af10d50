/*
 * Pins down the life cycle of a singleton component: found or created on first access, reused
 * afterwards, and not made again once destroyed within a run. SampleService is the smallest such
 * component and counts its OnCreate calls. Tests place components or leave the scene empty, read
 * Instance, then compare the returned object, the log and the list from Holders. The singleton's
 * state is static, so the tests depend on a new host clearing it, which the last test checks
 * directly.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Services;

public sealed class SampleService : Singleton<SampleService>
{
    public int Created;
    public override void OnCreate() => Created++;
}

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// The complete expected log line, including the full name of the service type, so renaming the
    /// type or its namespace breaks the comparison.
    /// </summary>
    const string QuitLine = "[Singleton] Instance 'Kelm.Core.Tests.Services.SampleService' already destroyed on application quit. Won't create again - returning null.";
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Searches the scenes of the current host directly and not through Instance, since reading
    /// Instance could create the very object being counted.
    /// </summary>
    static SceneObject[] Holders() =>
        EngineHost.Current!.Scenes.AllObjects().Where(o => o.GetComponent<SampleService>() is not null).ToArray();

    [Fact]
    public void Instance_NothingPlaced_CreatesOneKeptObjectOnce()
    {
        var first = SampleService.Instance;
        var second = SampleService.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        // OnCreate ran once although Instance was read twice.
        Assert.Equal(1, first!.Created);
        var holder = Assert.Single(Holders());
        Assert.Equal("(singleton) Kelm.Core.Tests.Services.SampleService", holder.Name);
        Assert.Empty(_host.Log.Entries);

        _host.Engine.Scenes.Register("Next", _ => { });
        // Loading another scene discards ordinary objects, so surviving it shows that the created
        // holder is kept across loads.
        _host.Engine.Scenes.Load("Next");
        Assert.True(Engine.Exists(first));
        Assert.Same(first, SampleService.Instance);
    }

    [Fact]
    public void Instance_PlacedComponent_IsUsedWithItsPathAndNothingIsCreated()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Services");
        child.Transform.SetParent(root.Transform, false);
        var placed = child.AddComponent<SampleService>();

        Assert.Same(placed, SampleService.Instance);
        Assert.Same(placed, SampleService.Instance);

        Assert.Single(Holders());
        // The path lists the parents from the root down and ends with a slash. Two reads give one
        // line, because only the first has to search.
        Assert.Equal(["[Singleton] Using instance already created: Root/Services/"], _host.Log.Lines(LogLevel.Info));
        // A placed component stays an ordinary scene object; only a holder created by the
        // singleton is kept across loads.
        Assert.False(root.Flags.HasFlag(ObjectFlags.KeptAcrossLoads));
    }

    public enum Second { Active, OnInactiveObject, Disabled }

    [Theory]
    [InlineData(Second.Active)]
    [InlineData(Second.OnInactiveObject)]
    [InlineData(Second.Disabled)]
    public void Instance_TwoPlaced_LogsErrorOnceAndKeepsReturningTheSameOne(Second second)
    {
        var a = new SceneObject("A").AddComponent<SampleService>();
        var b = new SceneObject("B").AddComponent<SampleService>();
        if (second == Second.OnInactiveObject) b.SceneObject.SetActive(false);
        if (second == Second.Disabled) b.Enabled = false;

        var found = SampleService.Instance;
        // With both active, either may be returned. If b is disabled or on an inactive object, the
        // result must be a, yet b still counts as a duplicate and the error is logged.
        Assert.True(found == a || (second == Second.Active && found == b));
        Assert.Same(found, SampleService.Instance);
        Assert.Same(found, SampleService.Instance);

        Assert.Equal(["[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."],
            _host.Log.Lines(LogLevel.Error));
        Assert.Equal(2, Holders().Length);
    }

    [Fact]
    public void Instance_AfterDestruction_IsNullEveryTimeAndNothingIsRecreated()
    {
        var service = SampleService.Instance!;
        EngineObject.Destroy(service.SceneObject);
        // Destroy takes effect at the end of a frame, so one frame has to run before the instance
        // is gone.
        _host.RunFrames(1);
        _host.Log.Clear();

        Assert.Null(SampleService.Instance);
        Assert.Null(SampleService.Instance);
        Assert.False(SampleService.HasInstance);
        Assert.True(SampleService.IsDestroyed);
        // Two lines for two reads of Instance: HasInstance and IsDestroyed add none.
        Assert.Equal([QuitLine, QuitLine], _host.Log.Lines(LogLevel.Info));
        Assert.Empty(Holders());
    }

    [Fact]
    public void Instance_PlacedComponentDestroyedBeforeAnyAccess_TypeCountsAsDestroyed()
    {
        var placed = new SceneObject("Placed").AddComponent<SampleService>();
        // Destruction alone marks the type as destroyed, even though Instance was never read and
        // never held this component.
        EngineObject.DestroyImmediate(placed);

        Assert.True(SampleService.IsDestroyed);
        Assert.Null(SampleService.Instance);
        Assert.Empty(Holders());
    }

    [Fact]
    public void HasInstanceAndIsDestroyed_NeverCreate()
    {
        // These properties only report; a search of the scene afterwards still finds no holder.
        Assert.False(SampleService.HasInstance);
        Assert.False(SampleService.IsDestroyed);
        Assert.Empty(Holders());

        Assert.NotNull(SampleService.Instance);
        Assert.True(SampleService.HasInstance);
    }

    [Fact]
    public void NewRun_AfterDestructionInPreviousRun_StartsFresh()
    {
        var old = SampleService.Instance;
        _host.Engine.Quit();
        Assert.True(SampleService.IsDestroyed);

        // Starting a new host clears the destroyed mark left by Quit, so the type can create an
        // instance again.
        using var next = new HeadlessHost();
        Assert.False(SampleService.IsDestroyed);
        Assert.False(SampleService.HasInstance);
        var fresh = SampleService.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
    }
}
