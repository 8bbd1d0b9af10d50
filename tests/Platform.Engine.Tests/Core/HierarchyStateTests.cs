/*
 * Runs a tree of scene objects through 3,000 seeded random steps and, after each one, compares the
 * engine's ActiveInHierarchy and IsTemplate with answers worked out afresh by climbing the
 * parents. The engine's root list is checked against the run's own list as well. Meddler adds
 * changes from inside OnDisabled, drawing on the same Random and object list through static
 * fields, so the seed governs those too. Failure messages name the seed, step and action, which is
 * enough to repeat a failure.
 */
using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>The kept activity and template flags against the plain walk up the tree, after every step of a seeded run.</summary>
public sealed class HierarchyStateTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // Switched off, it now and then switches another object of the run, within a budget per step.
    sealed class Meddler : Component
    {
        /// <summary>
        /// Null turns the hook off; the test's finally sets it so that objects switched off later,
        /// as the host is disposed, change nothing.
        /// </summary>
        public static Random? Random;
        public static List<SceneObject> Pool = new();
        public static int Budget;
        public override void OnDisabled()
        {
            if (Random is null || Budget <= 0 || Random.Next(3) != 0) return;
            // Spent before SetActive, because switching an object off can re-enter this hook
            // through another Meddler; spending it afterwards would leave that recursion
            // unbounded.
            Budget--;
            var live = Pool.Where(o => !o.IsDestroyed).ToList();
            if (live.Count > 0) { var o = live[Random.Next(live.Count)]; o.SetActive(!o.ActiveSelf); }
        }
    }

    static bool PlainActive(SceneObject o)
    {
        // A child that is on under a parent that is off passes the first turn and fails the
        // second. A tree under a template root counts as inactive even with every switch on.
        for (var t = o.Transform; ; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf || t.SceneObject.IsDestroyed) return false;
            if (t.Parent is null) return !t.SceneObject.IsTemplateRoot;
        }
    }

    static bool PlainTemplate(SceneObject o) => o.Transform.Root.SceneObject.IsTemplateRoot;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_kept_flags_match_the_walk_up_the_tree_after_every_step(int seed)
    {
        var random = new Random(seed);
        var all = new List<SceneObject>();
        Meddler.Random = random;
        Meddler.Pool = all;
        try
        {
            SceneObject Made(SceneObject o)
            {
                // A clone arrives as a whole subtree, so its descendants must join the list too or
                // they would go unchecked.
                foreach (var x in o.SelfAndDescendants()) if (!all.Contains(x)) all.Add(x);
                if (random.Next(2) == 0 && !o.IsDestroyed) o.AddComponent<Meddler>();
                return o;
            }
            SceneObject? AnyLive()
            {
                var live = all.Where(o => !o.IsDestroyed).ToList();
                return live.Count == 0 ? null : live[random.Next(live.Count)];
            }
            for (int step = 0; step < 3_000; step++)
            {
                Meddler.Budget = 3;
                // Null when nothing is alive; the guarded cases then fall through to default and
                // the step runs a frame.
                var pick = AnyLive();
                string did;
                switch (random.Next(20))
                {
                    case 0 or 1 or 2:
                        did = "root";
                        Made(new SceneObject("r" + step));
                        break;
                    case 3:
                        did = "template";
                        Made(SceneObject.CreateTemplate("t" + step));
                        break;
                    case 4 or 5 or 6 or 7 when pick is not null:
                        did = $"child of {pick.Name}";
                        Made(SceneObject.CreateChild("c" + step, pick.Transform));
                        break;
                    case 8 or 9 or 10 when pick is not null:
                        var to = random.Next(4) == 0 ? null : AnyLive();
                        did = $"{pick.Name} under {to?.Name ?? "nothing"}";
                        bool cycle = false;
                        // Climbs from the new parent to its root. Meeting the picked object means
                        // the target is that object or lies below it, so the move is skipped.
                        for (var t = to?.Transform; t is not null; t = t.Parent) cycle |= t == pick.Transform;
                        if (!cycle) pick.Transform.SetParent(to?.Transform, random.Next(2) == 0);
                        break;
                    case 11 or 12 or 13 or 14 when pick is not null:
                        did = $"{pick.Name} switched";
                        pick.SetActive(!pick.ActiveSelf);
                        break;
                    case 15 or 16 when pick is not null:
                        did = $"{pick.Name} destroyed";
                        EngineObject.DestroyImmediate(pick);
                        break;
                    case 17 when pick is not null:
                        var under = random.Next(2) == 0 ? null : AnyLive();
                        did = $"{pick.Name} cloned under {under?.Name ?? "nothing"}";
                        Made(EngineObject.Instantiate(pick, under?.Transform));
                        break;
                    default:
                        did = "frame";
                        _host.RunFrames(1);
                        break;
                }
                // Destroyed objects are still in the list here, so their flags are checked too:
                // PlainActive expects them inactive.
                foreach (var o in all)
                {
                    Assert.True(PlainActive(o) == o.ActiveInHierarchy, $"seed {seed} step {step} ({did}): {o.Name} active");
                    Assert.True(PlainTemplate(o) == o.IsTemplate, $"seed {seed} step {step} ({did}): {o.Name} template");
                }
                // The scenes list each live root once, and nothing else.
                var listed = _host.Engine.Scenes.AllRoots();
                var roots = all.Where(o => !o.IsDestroyed && o.Transform.Parent is null && !o.IsTemplateRoot).ToHashSet();
                // Set equality ignores repeats, so the length is compared as well: a root listed
                // twice would otherwise pass.
                Assert.True(listed.Length == roots.Count && roots.SetEquals(listed), $"seed {seed} step {step} ({did}): roots");
                // Trimmed only after the checks, so an object destroyed in this step has been
                // compared at least once.
                if (all.Count > 400) all.RemoveAll(o => o.IsDestroyed);
            }
        }
        finally { Meddler.Random = null; }
    }
}
