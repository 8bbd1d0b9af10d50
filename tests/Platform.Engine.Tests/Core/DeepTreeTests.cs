/*
 * Stresses scene trees, routines and touch input at their limits: a chain of 40,000 objects,
 * additions from a destroy hook, a parent of zero scale, a routine whose sub-routines end at once,
 * and touch events that do not fit. The components count their callbacks in static fields, so a
 * test sets the ones it reads to zero before creating objects. Each test makes its own
 * HeadlessHost and disposes of it at the end.
 */
using System.Collections;
using System.Numerics;
using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>Trees deeper than any recursion holds, and the edges of a tree's life that must not lose an object or a frame.</summary>
public class DeepTreeTests
{
    public sealed class Counted : Component
    {
        public static int Enables, Disables, Destroys;
        public override void OnEnabled() => Enables++;
        public override void OnDisabled() => Disables++;
        public override void OnDestroyed() => Destroys++;
    }

    [Fact]
    public void AChainOf40000Objects_IsSwitchedOffAndOn_Cloned_Searched_Placed_AndDestroyed_WithoutRecursion()
    {
        // Deep enough that one nested call per level risks overflowing the stack, which would end
        // the test process instead of failing an assertion.
        const int depth = 40_000;
        using var host = new HeadlessHost();
        Counted.Enables = Counted.Disables = Counted.Destroys = 0;
        var top = new SceneObject("top");
        var at = top;
        for (int i = 0; i < depth; i++)
        {
            at = SceneObject.CreateChild("n", at.Transform);
            // One unit per level makes the deepest world position equal to the depth. Sums of
            // whole numbers this small are exact in a float, so the comparison needs no tolerance.
            at.Transform.LocalPosition = Vector3.UnitX;
            at.AddComponent<Counted>();
        }
        var deepest = at;
        // The top object has no Counted, so the count is depth and not depth + 1.
        Assert.Equal(depth, Counted.Enables);

        top.SetActive(false);
        Assert.Equal(depth, Counted.Disables);
        Assert.False(deepest.ActiveInHierarchy);
        top.SetActive(true);
        Assert.True(deepest.ActiveInHierarchy);
        host.RunFrames(1);

        Assert.Equal(depth, top.GetComponentsInChildren<Counted>().Length);
        Assert.Same(top.Transform, deepest.Transform.Root);
        // The deepest component comes last, so the search lists parents before their children.
        Assert.Same(deepest.GetComponent<Counted>(), top.GetComponentsInChildren<Counted>()[^1]);
        Assert.Equal(new Vector3(depth, 0, 0), deepest.Transform.Position);
        Assert.Equal(depth + 1, top.SelfAndDescendants().Count());

        var copy = EngineObject.Instantiate(top);
        // The chain was enabled on creation and again on reactivation, and the copy once: 3 ×
        // 40,000 = 120,000.
        Assert.Equal(3 * depth, Counted.Enables);
        Assert.Equal(depth, copy.GetComponentsInChildren<Counted>().Length);

        EngineObject.DestroyImmediate(top);
        EngineObject.DestroyImmediate(copy);
        // Original and copy lose 40,000 components each, 80,000 in total.
        Assert.Equal(2 * depth, Counted.Destroys);
        Assert.True(deepest.IsDestroyed);
        host.RunFrames(1);
    }

    public sealed class Late : Component
    {
        public static int Updates;
        public override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Tries two ways of attaching something to an object during its own destruction: a component
    /// directly, and a new child with a component. Each refused try adds one to Refused, so the
    /// test expects 2.
    /// </summary>
    public sealed class AddsWhileDestroyed : Component
    {
        public static int Refused;
        public override void OnDestroyed()
        {
            try { SceneObject.AddComponent<Late>(); } catch (InvalidOperationException) { Refused++; }
            try { SceneObject.CreateChild("late child", Transform).AddComponent<Late>(); } catch (InvalidOperationException) { Refused++; }
        }
    }

    [Fact]
    public void WhatADestroyHookAddsToTheObjectBeingDestroyed_IsRefused_AndNothingOutlivesIt()
    {
        using var host = new HeadlessHost();
        Late.Updates = AddsWhileDestroyed.Refused = 0;
        var parent = new SceneObject("parent");
        var child = SceneObject.CreateChild("child", parent.Transform);
        child.AddComponent<AddsWhileDestroyed>();
        EngineObject.DestroyImmediate(parent);
        // Gives anything that slipped through three frames in which to update and so raise
        // Late.Updates.
        host.RunFrames(3);

        Assert.Equal(0, Late.Updates);
        Assert.Empty(SceneObject.FindAll<Late>(includeInactive: true));
        Assert.Equal(2, AddsWhileDestroyed.Refused);
    }

    [Fact]
    public void ReparentingKeepingTheWorldPoseUnderAParentOfZeroScale_KeepsTheLocalPose()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("popping in");
        parent.Transform.LocalScale = Vector3.Zero;
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // A zero scale cannot be inverted, so no local pose under this parent yields the old world
        // pose. Dividing by it would leave infinite or NaN values; the local pose is kept instead.
        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);

        // With the parent at the origin and its scale back to one, world and local position agree
        // again, which shows that nothing was lost while it was zero.
        parent.Transform.LocalScale = Vector3.One;
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
    }

    public sealed class Runner : Component { }

    static int _polls;
    /// <summary>
    /// Counts one and ends without waiting for a frame, so the loop around it never pauses by
    /// itself.
    /// </summary>
    static IEnumerator Poll() { _polls++; yield break; }
    static IEnumerator LoopOverPolls(int times) { for (int i = 0; i < times; i++) yield return Poll(); }

    [Fact]
    public void ARoutineLoopingOverSubRoutinesThatEndAtOnce_GivesTheFrameBack_AndGoesOnInTheNext()
    {
        using var host = new HeadlessHost();
        _polls = 0;
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var task = runner.StartTask(LoopOverPolls(100_000));
        // StartTask runs the first step inside the call, and that step stops at the scheduler's
        // limit; without one, all 100,000 polls would run here and hold up the frame.
        Assert.Equal(TaskScheduler.MaxNestedEndsPerStep, _polls);
        host.RunFrames(1);
        // One more frame adds exactly one further batch, so the routine resumes where it stopped.
        Assert.Equal(2 * TaskScheduler.MaxNestedEndsPerStep, _polls);
        host.RunUntil(() => !task.IsRunning, 200, "the loop's end");
        Assert.Equal(100_000, _polls);
    }

    [Fact]
    public void APressOfAFingerAlreadyDown_OrAMoveOfOneThatIsNot_IsLoggedAndDropped_AndTheFrameRuns()
    {
        using var host = new HeadlessHost();
        Late.Updates = 0;
        new SceneObject("late").AddComponent<Late>();
        var touches = new ScriptedTouches(host.Engine);
        touches.Press(0, new Vector2(10, 10));
        touches.Press(0, new Vector2(20, 20));
        touches.MoveTo(1, new Vector2(5, 5));
        touches.Release(2);
        host.RunFrames(1);

        Assert.Equal(1, Late.Updates);
        Assert.Equal(1, host.Log.Count("finger 0 is already down"));
        // Two events name a finger that is not down: the move of finger 1 and the release of
        // finger 2.
        Assert.Equal(2, host.Log.Count("is not down"));
        // The touch stays at the first press; the dropped second press must not move it to (20,
        // 20).
        Assert.Equal(new Vector2(10, 10), Assert.Single(TouchInput.Touches).Position);
    }
}
