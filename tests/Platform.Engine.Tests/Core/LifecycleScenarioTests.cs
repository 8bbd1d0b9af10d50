/*
 * Pins down when component callbacks run, from creation through frames, switches and destruction
 * to the quit. Each test builds a few objects, mostly on a headless host whose frames it runs by
 * hand, and compares journal lines, counters or object state with exact expectations. The number
 * after @ is the frame count, 0 until the first frame runs. Small nested components destroy or
 * create objects from inside their own hooks to reach the nested cases. The journal and the Made
 * and Seen lists are static, so they are cleared before use.
 */
using System.Collections;
using TestKit;

namespace Platform.Engine.Tests.Core;

public class LifecycleScenarioTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so lines left by an earlier case are dropped
    /// before this one starts.
    /// </summary>
    public LifecycleScenarioTests() => Journal.Lines.Clear();
    public void Dispose() => _host.Dispose();

    sealed class Phases : Component
    {
        /// <summary>
        /// The task runs up to its first yield inside this call, which is why task.first comes
        /// before update in frame 1.
        /// </summary>
        public override void OnStart() => StartTask(Run());
        public override void OnUpdate() => Journal.Add("update");
        public override void OnLateUpdate() => Journal.Add("late");
        public override void OnGui() => Journal.Add("gui");
        IEnumerator Run()
        {
            Journal.Add("task.first");
            // Resumes in the next frame, between OnUpdate and OnLateUpdate.
            yield return null;
            Journal.Add("task.next");
            // Resumes in the same frame, after OnGui.
            yield return WaitEndOfFrame.Instance;
            Journal.Add("task.endOfFrame");
            // Only queues the object, so the next line still reports exists=True and the destroy
            // line closes the frame.
            EngineObject.Destroy(SceneObject);
            Journal.Add($"exists={EngineObject.Exists(SceneObject)}");
        }
        public override void OnDestroyed() => Journal.Add("destroy");
    }

    [Fact]
    public void One_frame_runs_start_update_tasks_late_gui_end_of_frame_then_deferred_destroys()
    {
        new SceneObject("a").AddComponent<Phases>();
        // The third frame must add no line, since the object went at the end of the second.
        _host.RunFrames(3);
        Assert.Equal(new[]
        {
            "task.first@1", "update@1", "late@1", "gui@1",
            "update@2", "task.next@2", "late@2", "gui@2", "task.endOfFrame@2", "exists=True@2", "destroy@2",
        }, Journal.Take());
    }

    [Fact]
    public void An_inactive_object_defers_creation_until_its_first_activation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = SceneObject.CreateChild("child", parent.Transform);
        child.AddComponent<Probe>();
        // Added after the child's probe, yet the parent's callbacks are expected first: activation
        // goes down the tree, not by the order in which components were added.
        parent.AddComponent<Probe>();
        _host.RunFrames(1);
        Assert.Empty(Journal.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "parent.create@1", "parent.enable@1", "child.create@1", "child.enable@1" }, Journal.Take());
        _host.RunFrames(1);
        Assert.Equal(new[] { "parent.start@2", "child.start@2", "parent.update@2", "child.update@2", "parent.late@2", "child.late@2" }, Journal.Take());

        // Deactivating and reactivating switches enable state only: creation and start happen once.
        parent.SetActive(false);
        _host.RunFrames(1);
        parent.SetActive(true);
        _host.RunFrames(1);
        Assert.Equal(new[]
        {
            "parent.disable@2", "child.disable@2",
            "parent.enable@3", "child.enable@3", "parent.update@4", "child.update@4", "parent.late@4", "child.late@4",
        }, Journal.Take());
    }

    [Fact]
    public void A_disabled_component_is_created_but_enabled_and_started_only_when_switched_on()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        // Switched off while the object is still inactive, so the activation that follows creates
        // the component without enabling it.
        p.Enabled = false;
        obj.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal(new[] { "a.create@0" }, Journal.Take());
        p.Enabled = true;
        _host.RunFrames(1);
        p.Enabled = false;
        _host.RunFrames(1);
        // Enabling is told at once, still at frame 2, but the start waits for frame 3 and comes
        // just before the first update.
        Assert.Equal(new[] { "a.enable@2", "a.start@3", "a.update@3", "a.late@3", "a.disable@3" }, Journal.Take());
        Assert.False(p.IsActiveAndEnabled);
    }

    sealed class Killer : Component
    {
        public SceneObject? Victim;
        public bool Immediate;
        public override void OnUpdate()
        {
            if (Victim is null) return;
            if (Immediate) EngineObject.DestroyImmediate(Victim); else EngineObject.Destroy(Victim);
            Journal.Add($"killed exists={EngineObject.Exists(Victim)}");
            // Cleared so that the kill happens once; the second frame then shows whether the
            // victim gets any further callback.
            Victim = null;
        }
    }

    [Theory]
    [InlineData(false, new[] { "killed exists=True@2", "v.update@2", "v.late@2", "v.disable@2", "v.destroy@2" })]
    [InlineData(true, new[] { "v.disable@2", "v.destroy@2", "killed exists=False@2" })]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_immediate_form_does_not(bool immediate, string[] expected)
    {
        // Made before the victim, so its update comes first in the frame. A deferred victim
        // therefore still gets update and late in frame 2, and one destroyed at once gets neither.
        var killer = new SceneObject("k").AddComponent<Killer>();
        var victim = new SceneObject("v");
        victim.AddComponent<Probe>();
        _host.RunFrames(1);
        Journal.Lines.Clear();
        killer.Victim = victim;
        killer.Immediate = immediate;
        _host.RunFrames(2);
        Assert.Equal(expected, Journal.Take());
    }

    [Fact]
    public void The_destroyed_object_rule_holds_for_held_references()
    {
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        var child = SceneObject.CreateChild("child", obj.Transform);
        Assert.False(EngineObject.Exists(null));
        Assert.True(EngineObject.Exists(obj) && EngineObject.Exists(p));

        // Destroying a component leaves its object alive, while destroying the object further down
        // takes its child along.
        EngineObject.Destroy(p);
        _host.RunFrames(1);
        Assert.False(EngineObject.Exists(p));
        Assert.True(EngineObject.Exists(obj));
        Assert.Null(obj.GetComponent<Probe>());

        EngineObject.DestroyImmediate(obj);
        Assert.True(obj.IsDestroyed && child.IsDestroyed);
        Assert.False(Engine.Exists(child));
        Assert.Null(SceneObject.Find("a"));
        EngineObject.Destroy(obj); // destroying twice is harmless
        _host.RunFrames(1);
        Assert.Equal(new[] { "a.create@0", "a.enable@0", "a.start@1", "a.update@1", "a.late@1", "a.disable@1", "a.destroy@1" }, Journal.Take());
    }

    [Fact]
    public void An_object_destroyed_before_its_first_activation_gets_no_callback()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        // The probe was never created, so no destroy callback is due either: the journal stays
        // empty.
        EngineObject.Destroy(obj);
        _host.RunFrames(1);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Application_pause_focus_and_quit_reach_active_enabled_components_then_everything_is_destroyed()
    {
        new SceneObject("a").AddComponent<Probe>();
        var off = new SceneObject("off").AddComponent<Probe>();
        // Already enabled when added, so its disable line falls in the part of the journal cleared
        // below. At the quit it gets destroy alone, with no pause, focus, quit or second disable.
        off.Enabled = false;
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>();
        // Surviving scene loads does not spare it from the quit, as the last two expected lines
        // show.
        SceneObject.KeepAcrossLoads(kept);
        _host.RunFrames(1);
        Journal.Lines.Clear();

        _host.Engine.Pause(true);
        _host.Engine.Pause(true); // no repeat while already paused
        _host.Engine.Focus(false);
        _host.Engine.Focus(false);
        _host.RunFrames(1);
        _host.Engine.Focus(true);
        _host.Engine.Pause(false);
        // The pause was lifted just above, so the quit first sends pause(True) and then quit,
        // before any object is destroyed.
        _host.Engine.Quit();
        _host.RunFrames(1); // no frame runs after quitting
        Assert.True(_host.Engine.HasQuit);
        Assert.Equal(new[]
        {
            "a.pause(True)@1", "kept.pause(True)@1", "a.focus(False)@1", "kept.focus(False)@1",
            "a.update@2", "kept.update@2", "a.late@2", "kept.late@2",
            "a.focus(True)@2", "kept.focus(True)@2", "a.pause(False)@2", "kept.pause(False)@2",
            "a.pause(True)@2", "kept.pause(True)@2", "a.quit@2", "kept.quit@2",
            "a.disable@2", "a.destroy@2", "off.destroy@2", "kept.disable@2", "kept.destroy@2",
        }, Journal.Take());
    }

    // Gives its mesh to be destroyed at the frame's end, from its quit or its destroy hook.
    sealed class MeshOwner : Component
    {
        /// <summary>
        /// Belongs to no scene object, so tearing down the scenes does not reach it; only working
        /// off the queued destroys does.
        /// </summary>
        public readonly Mesh Mesh = new();
        public bool AtQuit;
        public override void OnApplicationQuit() { if (AtQuit) Destroy(Mesh); }
        public override void OnDestroyed() { if (!AtQuit) Destroy(Mesh); }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void What_teardown_hooks_give_to_be_destroyed_at_the_frames_end_is_destroyed_by_the_quit(bool atQuit, bool ownerGoneFirst)
    {
        var owner = new SceneObject("owner").AddComponent<MeshOwner>();
        owner.AtQuit = atQuit;
        _host.RunFrames(1);
        // Destroyed between frames: the quit meets no object, only the mesh waiting for a frame's end.
        if (ownerGoneFirst) EngineObject.DestroyImmediate(owner.SceneObject);
        // With the owner already gone its hook has run, but the mesh is merely queued, as no frame
        // has ended since.
        Assert.False(owner.Mesh.IsDestroyed);
        _host.Engine.Quit();
        Assert.True(owner.Mesh.IsDestroyed, "no frame's end follows the quit");
    }

    // Each one switched off makes another root, as many times as it is told.
    sealed class Heir : Component
    {
        public static readonly List<SceneObject> Made = new();
        /// <summary>
        /// Counts the heirs still to come: 5 on the first gives heirs holding 4, 3, 2, 1 and 0, and
        /// the last makes none, so five are made.
        /// </summary>
        public int Left;
        public override void OnDisabled()
        {
            if (Left <= 0) return;
            var heir = new SceneObject("heir");
            Made.Add(heir);
            heir.AddComponent<Heir>().Left = Left - 1;
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(int.MaxValue, true)]
    public void Roots_made_by_teardown_hooks_at_the_quit_are_destroyed_too_within_a_bound(int heirs, bool endless)
    {
        Heir.Made.Clear();
        new SceneObject("first").AddComponent<Heir>().Left = heirs;
        _host.Engine.Quit();
        var left = _host.Engine.Scenes.AllObjects().ToArray();
        Assert.Equal(endless, _host.Log.Contains("still made"));
        // Each root leaves one heir as it goes, so when the teardown gives up and logs it, exactly
        // one object remains.
        if (endless) Assert.Single(left);
        else
        {
            Assert.Empty(left);
            Assert.Equal(heirs, Heir.Made.Count);
            Assert.All(Heir.Made, o => Assert.True(o.IsDestroyed));
        }
    }

    // Each one destroyed makes another and destroys it, as many times as it is told.
    sealed class Successor : Component
    {
        public static readonly List<SceneObject> Made = new();
        public int Left;
        public override void OnDestroyed()
        {
            if (Left <= 0) return;
            var next = new SceneObject("next");
            Made.Add(next);
            next.AddComponent<Successor>().Left = Left - 1;
            // Queued while the destroys at the frame's end are being worked off, so each successor
            // needs a further pass.
            EngineObject.Destroy(next);
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(200)]
    public void Destroys_queued_by_destroy_hooks_go_within_a_bound_of_passes_a_frame_and_the_rest_at_the_next(int successors)
    {
        Successor.Made.Clear();
        var first = new SceneObject("first");
        first.AddComponent<Successor>().Left = successors;
        // The first object is listed too, so the list ends at successors + 1 and the loop stops
        // once that many are gone.
        Successor.Made.Add(first);
        EngineObject.Destroy(first);
        int frames = 0, gone = 0;
        while (gone <= successors)
        {
            _host.RunFrames(1);
            int now = Successor.Made.Count(o => o.IsDestroyed);
            // At least one must go each frame, which also keeps the loop from running forever; the
            // upper limit is one object a pass.
            Assert.InRange(now - gone, 1, EngineHost.DestroyPasses);
            gone = now;
            frames++;
        }
        Assert.Equal(successors + 1, Successor.Made.Count);
        // This is (successors + 1) / DestroyPasses rounded up. With ten passes, say, 201 objects
        // would take (200 + 10) / 10 = 21 frames.
        Assert.Equal((successors + EngineHost.DestroyPasses) / EngineHost.DestroyPasses, frames);
    }

    // Destroys an object of its tree or itself, at once or at the frame's end, as its own destruction runs.
    sealed class TreeKiller : Component
    {
        public EngineObject? Victim;
        public bool Immediate, InDisable;
        public int DestroyedTold;
        void Kill()
        {
            if (Immediate) EngineObject.DestroyImmediate(Victim); else EngineObject.Destroy(Victim);
        }
        public override void OnDisabled() { if (InDisable) Kill(); }
        public override void OnDestroyed()
        {
            // Counts the calls, so a destruction that ran twice would show as 2.
            DestroyedTold++;
            if (!InDisable) Kill();
        }
    }

    [Theory]
    [InlineData("top", true, false)]
    [InlineData("middle", true, false)]
    [InlineData("leaf", true, false)]
    [InlineData("top", false, false)]
    [InlineData("top", true, true)]
    [InlineData("itself", true, true)]
    public void A_destroy_hook_that_destroys_an_object_whose_destruction_runs_destroys_each_once(string victim, bool immediate, bool inDisable)
    {
        var top = new SceneObject("top");
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(top.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(middle.Transform);
        foreach (var o in new[] { top, middle, leaf }) o.AddComponent<Probe>();
        var killer = leaf.AddComponent<TreeKiller>();
        // "itself" targets the component rather than a scene object; any other name must match
        // exactly one of the three.
        killer.Victim = victim == "itself" ? killer : new[] { top, middle, leaf }.Single(o => o.Name == victim);
        (killer.Immediate, killer.InDisable) = (immediate, inDisable);
        var told = new List<string>();
        _host.Engine.SceneObjectDestroyed += o => told.Add(o.Name);
        _host.RunFrames(1);
        Journal.Lines.Clear();
        EngineObject.DestroyImmediate(top);
        _host.RunFrames(1);
        Assert.Equal(new[] { "leaf", "middle", "top" }, told);
        Assert.Equal(new[] { "leaf.disable@1", "leaf.destroy@1", "middle.disable@1", "middle.destroy@1", "top.disable@1", "top.destroy@1" }, Journal.Take());
        Assert.Empty(_host.Engine.Scenes.AllObjects());
        Assert.Equal(1, killer.DestroyedTold);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_destroy_hook_that_destroys_an_ancestor_of_the_object_whose_destruction_runs_destroys_each_once_children_first(bool immediate, bool inDisable)
    {
        // top → middle → leaf and top → sibling: the leaf's hook destroys the top while the middle's destruction runs.
        var top = new SceneObject("top");
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(top.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(middle.Transform);
        var sibling = new SceneObject("sibling");
        sibling.Transform.SetParent(top.Transform);
        foreach (var o in new[] { top, middle, leaf, sibling }) o.AddComponent<Probe>();
        var killer = leaf.AddComponent<TreeKiller>();
        (killer.Victim, killer.Immediate, killer.InDisable) = (top, immediate, inDisable);
        var told = new List<string>();
        _host.Engine.SceneObjectDestroyed += o => told.Add(o.Name);
        _host.RunFrames(1);
        // Starts at the middle, so the leaf's hook asks for an object above the one being
        // destroyed. The middle must still finish once, and the top must wait for its sibling
        // branch.
        EngineObject.DestroyImmediate(middle);
        // In the deferred case the sibling and the top go only at the end of this frame, in the
        // same order as in the immediate case.
        _host.RunFrames(1);
        Assert.Equal(new[] { "leaf", "middle", "sibling", "top" }, told);
        Assert.Empty(_host.Engine.Scenes.AllObjects());
        Assert.Equal(1, killer.DestroyedTold);
    }

    sealed class Thrower : Component
    {
        public override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>();
        _host.RunFrames(2);
        // Two frames give two log entries, so a component that throws stays enabled and is called
        // again.
        Assert.Equal(2, _host.Log.Count("Thrower on 'bad' failed: boom"));
        Assert.Contains("good.late@2", Journal.Lines);
    }

    sealed class Plain : Component
    {
        /// <summary>
        /// Kept on the instance, so it can still be read after the component is destroyed.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void OnCreate() => Calls.Add("create");
        public override void OnEnabled() => Calls.Add("enable");
        public override void OnDestroyed() => Calls.Add("destroy");
    }

    [Fact]
    public void Objects_made_without_a_running_host_still_get_their_callbacks()
    {
        // Ends the host before the objects are made. xUnit calls Dispose again after the test, so
        // a second call has to be harmless.
        _host.Dispose();
        Assert.Null(EngineHost.Current);
        var obj = new SceneObject("loose");
        var c = obj.AddComponent<Plain>();
        EngineObject.Destroy(obj); // no frame to wait for: at once
        Assert.Equal(new[] { "create", "enable", "destroy" }, c.Calls);
    }

    sealed class SelfFinder : Component
    {
        public static readonly List<string> Seen = new();
        public override void OnCreate() =>
            Seen.Add($"{SceneObject.Find(Name) == SceneObject}:{SceneObject.FindAll<SelfFinder>().Length}");
    }

    [Fact]
    public void Objects_are_findable_from_their_own_creation_callback_also_when_cloned()
    {
        SelfFinder.Seen.Clear();
        var first = new SceneObject("single");
        first.AddComponent<SelfFinder>();
        // The template's own component adds no line and is not counted: the clone sees 2, itself
        // and the first object, not 3.
        var template = SceneObject.CreateTemplate("copy");
        template.AddComponent<SelfFinder>();
        EngineObject.Instantiate(template);
        Assert.Equal(new[] { "True:1", "True:2" }, SelfFinder.Seen);
    }
}
