/*
 * Checks what the navigator still holds once screens, their opener or the whole host are gone, and
 * how it limits the opens that wait. Each test makes its own HeadlessHost, builds screens through
 * Rig, asks for presents or pushes, and steps frames by hand. Navigator is static, so it can keep
 * a screen alive past its host. The tests for that build their screens in a method that is not
 * inlined, get back weak references alone, and collect garbage until those are dead.
 */
using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Platform.Navigation.Tests;

/// <summary>
/// Navigator's state is static, and xUnit does not run the tests of one collection in parallel, so
/// other classes of this collection cannot change its queue or top screen midway.
/// </summary>
[Collection("screens")]
public class RunLifetimeTests
{
    // A tab root with a stack, a presented screen over it and a push queued behind: the navigator holds them all.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] RunAndDispose()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Tabs");
        var tabs = Rig.Screen<TabBarContainer>(root, withCanvas: true);
        var stack = Rig.Child<StackContainer>(root.Transform, "Stack");
        var main = Rig.Child<ScreenController>(stack.Transform, "Main");
        stack.RootController = main;
        tabs.Tabs = new() { stack };
        host.RunFrames(1);
        var modal = Rig.Screen<ScreenController>(new SceneObject("Modal"));
        main.Present(modal, animated: true);
        stack.Push(Rig.Screen<ScreenController>(new SceneObject("Pushed")), animated: true);
        host.RunFrames(1);
        // Makes sure the host is disposed in the middle of a transition; with the opens already
        // finished, the navigator would have no pending work to let go of.
        Assert.True(Navigator.IsTransitionPending);
        return [new(tabs), new(main), new(modal)];
    }

    [Fact]
    public void ADisposedHostsScreens_AreNotHeldByTheRunsStatics()
    {
        var screens = RunAndDispose();
        // One collection may not be enough, as an object with a finalizer is freed only in a round
        // after its finalizer has run. The loop ends once the screens are dead, after ten rounds
        // at most.
        for (int i = 0; i < 10 && screens.Any(s => s.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(screens.All(s => !s.IsAlive), "held: " + DestroyedObjectWatch.PathToDestroyed());
    }

    /// <summary>A root stack with its main screen, shown for a frame.</summary>
    static (StackContainer Stack, ScreenController Main) AStackShown(HeadlessHost host)
    {
        var stack = Rig.Screen<StackContainer>(new SceneObject("Root"), withCanvas: true);
        var main = Rig.Child<ScreenController>(stack.Transform, "Main");
        stack.RootController = main;
        host.RunFrames(1);
        return (stack, main);
    }

    [Fact]
    public void PushingANewScreenEveryFrame_WaitsAtMostTheCap_AndTheRefusedScreensGo()
    {
        using var host = new HeadlessHost();
        var (stack, _) = AStackShown(host);
        var pushed = new List<ScreenController>();
        int deepest = 0;
        for (int i = 0; i < 500; i++)
        {
            var screen = Rig.Screen<ScreenController>(new SceneObject("S" + i));
            pushed.Add(screen);
            stack.Push(screen, animated: true);
            // Read after the push and before the frame, while this round's screen may still be
            // waiting.
            deepest = Math.Max(deepest, Navigator.QueuedRequests);
            host.RunFrames(1);
        }
        host.RunUntilNavigationIdle(maxFrames: 5000);
        host.RunFrames(1);

        Assert.Equal(Navigator.MaxWaitingOpens, deepest);
        int refused = host.Log.Count("screens wait to open");
        // The first MaxWaitingOpens pushes cannot meet a full queue, so at most the rest can be
        // refused.
        Assert.InRange(refused, 1, 500 - Navigator.MaxWaitingOpens);
        // Each screen is on the stack or gone: none is left about, unshown.
        Assert.Equal(500 - refused, pushed.Count(EngineObject.Exists));
        // The extra one is the root screen from AStackShown: were 400 pushes refused, 100 pushed
        // screens and the root would make 101.
        Assert.Equal(1 + 500 - refused, stack.Count);
    }
    [Fact]
    public void AnOpenPastTheCap_TellsItsCallerSo_AndOnlyTheOpensTakenRunTheirCompletions()
    {
        using var host = new HeadlessHost();
        var (stack, main) = AStackShown(host);
        var taken = new List<bool>();
        int completed = 0;
        for (int i = 0; i < Navigator.MaxWaitingOpens + 10; i++)
        {
            var screen = Rig.Screen<ScreenController>(new SceneObject("M" + i));
            taken.Add(i % 2 == 0
                ? main.Present(screen, animated: true, () => completed++)
                : stack.Push(screen, animated: true));
        }
        host.RunUntilNavigationIdle(maxFrames: 5000);

        int refused = host.Log.Count("screens wait to open");
        Assert.True(refused > 0);
        Assert.Equal(refused, taken.Count(t => !t));
        // The first open may start at once instead of waiting, so one more than the cap can be
        // taken. The loop makes ten more than the cap, which leaves the last nine that must be
        // refused.
        Assert.All(taken.Skip(Navigator.MaxWaitingOpens + 1), Assert.False);
        // A present's completion runs once its screen shows; a refused one's never can, and its caller was told.
        Assert.Equal(taken.Where((t, i) => t && i % 2 == 0).Count(), completed);
    }
    // A root shown and destroyed while the host runs on; another root shows after it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference ShowAndDestroyARoot(HeadlessHost host)
    {
        var gone = Rig.Screen<ScreenController>(new SceneObject("Gone"), withCanvas: true);
        host.RunFrames(1);
        Assert.Same(gone, Navigator.TopScreen);
        EngineObject.Destroy(gone.SceneObject);
        host.RunFrames(1);
        return new(gone);
    }

    [Fact]
    public void ADestroyedRootScreen_IsNotHeldByTheNavigator()
    {
        // The host stays up during the collections, so the screen has to be let go while the
        // navigator runs on, not when the host is disposed.
        using var host = new HeadlessHost();
        var gone = ShowAndDestroyARoot(host);
        for (int i = 0; i < 10 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "held: " + DestroyedObjectWatch.PathToDestroyed());
        Assert.Null(Navigator.TopScreen);
    }

    [Theory]
    [InlineData("present")]
    [InlineData("push")]
    public void AnOpenDroppedAtItsTurn_BecauseItsOpenerWent_TakesItsNewScreenAlong(string open)
    {
        using var host = new HeadlessHost();
        var (stack, main) = AStackShown(host);
        var opener = Rig.Screen<StackContainer>(new SceneObject("Opener"));
        opener.RootController = Rig.Child<ScreenController>(opener.Transform, "OpenerMain");
        Assert.True(main.Present(opener, animated: true));
        // Waits behind the present playing, and its opener goes before its turn.
        var late = Rig.Screen<ScreenController>(new SceneObject("Late"));
        // True means the open was accepted, so the late screen's absence below comes from the drop
        // at its turn and not from a refusal at the cap.
        Assert.True(open == "present" ? opener.Present(late, animated: true) : opener.Push(late, animated: true));
        EngineObject.DestroyImmediate(opener.SceneObject);
        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.False(EngineObject.Exists(late));
        Assert.Null(SceneObject.Find("Late"));
        Assert.Same(main, Navigator.TopScreen);
    }
}
