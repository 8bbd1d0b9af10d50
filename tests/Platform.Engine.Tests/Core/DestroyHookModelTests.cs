using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>
/// Destroy hooks that ask for more destruction (of an ancestor, the object itself, a sibling, any other, again, at once
/// or at the frame's end) and throw, on random forests, against what a plain walk of the trees says: each object told
/// gone once, after all it held, everything asked gone once the outermost ask returns (or the frame ends), nothing else.
/// </summary>
public sealed class DestroyHookModelTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    sealed class Asker : Component
    {
        public readonly List<(SceneObject Victim, bool Immediate)> Asks = new();
        public bool Throws, InDisable;
        public int Told;
        public override void OnDisabled() { if (InDisable) Ask(); }
        public override void OnDestroyed()
        {
            Told++;
            if (!InDisable) Ask();
        }
        void Ask()
        {
            foreach (var (victim, immediate) in Asks)
                if (immediate) EngineObject.DestroyImmediate(victim); else EngineObject.Destroy(victim);
            if (Throws) throw new InvalidOperationException("hook fails");
        }
    }

    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 48)]
    [InlineData(3, 6)]
    public void Each_object_is_told_gone_once_after_what_it_holds_and_what_was_asked_goes(int seed, int size)
    {
        var random = new Random(seed);
        for (int round = 0; round < 150; round++)
        {
            // A forest: each object under one made before it, or a root.
            var objects = new List<SceneObject>();
            var parentOf = new Dictionary<SceneObject, SceneObject?>();
            for (int i = 0; i < size; i++)
            {
                var o = new SceneObject($"r{round}o{i}");
                SceneObject? parent = i > 0 && random.Next(5) != 0 ? objects[random.Next(i)] : null;
                if (parent is not null) o.Transform.SetParent(parent.Transform);
                parentOf[o] = parent;
                objects.Add(o);
            }
            var askers = new List<Asker>();
            foreach (var o in objects)
            {
                var a = o.AddComponent<Asker>();
                askers.Add(a);
                if (random.Next(3) != 0) continue;
                a.Throws = random.Next(4) == 0;
                a.InDisable = random.Next(4) == 0;
                for (int k = random.Next(1, 4); k > 0; k--)
                {
                    // Mostly kin: an ancestor, itself, a sibling; now and then any other.
                    var victim = random.Next(4) switch
                    {
                        0 when parentOf[o] is { } p => p,
                        1 => o,
                        2 when parentOf[o] is { } p => objects.Where(s => parentOf[s] == p).ElementAt(random.Next(objects.Count(s => parentOf[s] == p))),
                        _ => objects[random.Next(size)],
                    };
                    a.Asks.Add((victim, random.Next(3) != 0));
                }
            }
            var told = new List<SceneObject>();
            void Told(SceneObject o) { if (objects.Contains(o)) told.Add(o); }
            _host.Engine.SceneObjectDestroyed += Told;
            _host.RunFrames(1);

            // What goes: the first asked and what it holds, then, for each hook that runs, what it asks and holds, until
            // nothing is added; an ask at the frame's end goes by then.
            var first = objects[random.Next(size)];
            HashSet<SceneObject> Closure(bool atOnceOnly)
            {
                var gone = new HashSet<SceneObject>();
                var pending = new Queue<SceneObject>();
                void Take(SceneObject o)
                {
                    if (!gone.Add(o)) return;
                    pending.Enqueue(o);
                    foreach (var c in objects.Where(c => parentOf[c] == o)) Take(c);
                }
                Take(first);
                while (pending.Count > 0)
                    foreach (var (victim, immediate) in pending.Dequeue().GetComponent<Asker>()!.Asks)
                        if (immediate || !atOnceOnly) Take(victim);
                return gone;
            }
            var gone = Closure(atOnceOnly: false);
            var goneAtOnce = Closure(atOnceOnly: true);

            EngineObject.DestroyImmediate(first);
            foreach (var o in goneAtOnce) Assert.True(o.IsDestroyed, $"{o.Name}, asked at once, stands once the outermost ask returned");
            _host.RunFrames(3);
            _host.Engine.SceneObjectDestroyed -= Told;

            Assert.Equal(gone.OrderBy(o => o.Name), objects.Where(o => o.IsDestroyed).OrderBy(o => o.Name));
            Assert.Equal(told.Count, told.Distinct().Count());
            Assert.Equal(gone.OrderBy(o => o.Name), told.OrderBy(o => o.Name));
            Assert.All(askers, a => Assert.Equal(gone.Contains(a.SceneObject) ? 1 : 0, a.Told));
            // Children first: each object is told gone after every object it held.
            for (int i = 0; i < told.Count; i++)
                for (var p = parentOf[told[i]]; p is not null; p = parentOf[p])
                    Assert.True(!told.Contains(p) || told.IndexOf(p) > i, $"{p.Name} was told gone before {told[i].Name}, which it held");

            // The next destruction, of a tree whose leaf's hook destroys its top, starts clean.
            var top = new SceneObject("top");
            var leaf = SceneObject.CreateChild("leaf", top.Transform);
            var asker = leaf.AddComponent<Asker>();
            asker.Asks.Add((top, true));
            EngineObject.DestroyImmediate(leaf);
            Assert.True(top.IsDestroyed, "the leaf's destruction was the outermost: the top it asked for goes as it returns");
            foreach (var o in objects) EngineObject.DestroyImmediate(o);
        }
    }

    /// <summary>
    /// At the quit, on the host's thread or another: a leaf's hook destroys its top, itself, its sibling, another root and
    /// its top again, then fails; each goes once, children first, and a later ask on that thread starts clean.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_quit_hooks_that_destroy_kin_and_others_destroy_each_once_children_first(bool otherThread)
    {
        var top = new SceneObject("top");
        var middle = SceneObject.CreateChild("middle", top.Transform);
        var leaf = SceneObject.CreateChild("leaf", middle.Transform);
        var sibling = SceneObject.CreateChild("sibling", middle.Transform);
        var other = new SceneObject("other");
        var otherChild = SceneObject.CreateChild("otherChild", other.Transform);
        var asker = leaf.AddComponent<Asker>();
        asker.Asks.AddRange([(top, true), (leaf, true), (sibling, true), (otherChild, true), (other, true), (top, true)]);
        asker.Throws = true;
        var told = new List<string>();
        _host.Engine.SceneObjectDestroyed += o => told.Add(o.Name);
        _host.RunFrames(1);

        bool clean = false;
        void Quit()
        {
            _host.Engine.Quit();
            var after = new SceneObject("after");
            var afterLeaf = SceneObject.CreateChild("afterLeaf", after.Transform);
            afterLeaf.AddComponent<Asker>().Asks.Add((after, true));
            EngineObject.DestroyImmediate(afterLeaf);
            clean = after.IsDestroyed;
        }
        if (otherThread)
        {
            Exception? failed = null;
            var thread = new Thread(() => { try { Quit(); } catch (Exception e) { failed = e; } });
            thread.Start();
            thread.Join();
            if (failed is not null) throw failed;
        }
        else Quit();

        Assert.Equal(told.Count, told.Distinct().Count());
        Assert.Equal(["after", "afterLeaf", "leaf", "middle", "other", "otherChild", "sibling", "top"], told.Order());
        foreach (var (child, parent) in new[] { ("leaf", "middle"), ("sibling", "middle"), ("middle", "top"), ("otherChild", "other"), ("afterLeaf", "after") })
            Assert.True(told.IndexOf(child) < told.IndexOf(parent), $"{parent} was told gone before {child}");
        Assert.True(clean, "the top a leaf's hook asked for goes as the leaf's destruction returns");
        Assert.Equal(1, asker.Told);
        Assert.Empty(_host.Engine.Scenes.AllObjects());
    }
}
