/*
 * Pins the order in which the engine walks a tree, seen through component callbacks, component
 * searches and the combining of poses from root to leaf. Most tests share one small tree whose
 * shape tells depth first from breadth first, and read the order from component names or from the
 * journal the probes write. Two tests stop a walk early or start one inside another, to show that
 * walks do not disturb each other. The last compares world values bit for bit with loops written
 * out in the test.
 */
using System.Numerics;
using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>The order tree walks take (callbacks, searches, pose products) and the stacks they borrow.</summary>
public sealed class TreeWalkOrderTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// The journal is static and outlives a test, so it is emptied here, after the field
    /// initialiser has made the host.
    /// </summary>
    public TreeWalkOrderTests() => Journal.Lines.Clear();
    public void Dispose() => _host.Dispose();

    sealed class Mark : Component { }

    // root { a { a1 }, b }: depth first, a1 comes before b.
    static SceneObject Tree(bool marks)
    {
        var root = new SceneObject("root");
        var a = SceneObject.CreateChild("a", root.Transform);
        var a1 = SceneObject.CreateChild("a1", a.Transform);
        var b = SceneObject.CreateChild("b", root.Transform);
        // The mark on b lies one level higher than the one on a1, so a breadth-first search would
        // meet b first and fail.
        if (marks) { a1.AddComponent<Mark>(); b.AddComponent<Mark>(); }
        return root;
    }

    [Fact]
    public void Callbacks_and_searches_go_depth_first_each_level_in_child_order()
    {
        var root = Tree(marks: true);
        Assert.Equal("a1", root.GetComponentInChildren<Mark>()!.Name);
        Assert.Equal(new[] { "a1", "b" }, root.GetComponentsInChildren<Mark>().Select(m => m.Name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.SelfAndDescendants().Select(o => o.Name));

        // With the tree inactive, the added probes hold back their create and enable calls.
        // Activating the root then delivers them in one walk, where a node gets both calls before
        // the next node is visited.
        root.SetActive(false);
        foreach (var o in root.SelfAndDescendants()) o.AddComponent<Probe>();
        Journal.Lines.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "root.create@0", "root.enable@0", "a.create@0", "a.enable@0", "a1.create@0", "a1.enable@0", "b.create@0", "b.enable@0" }, Journal.Take());
    }

    [Fact]
    public void A_search_that_stops_early_leaves_nothing_for_the_next_walk()
    {
        var first = Tree(marks: true);
        // If b stayed behind on a borrowed stack, the search of the other tree below would report
        // it too.
        Assert.Equal("a1", first.GetComponentInChildren<Mark>()!.Name); // b was still to visit
        var other = new SceneObject("other");
        other.AddComponent<Mark>();
        Assert.Equal(new[] { "other" }, other.GetComponentsInChildren<Mark>().Select(m => m.Name));
    }

    // Enabled, it searches another tree: a walk inside the walk that enables it.
    sealed class Searcher : Component
    {
        public static SceneObject? Other;
        public static readonly List<string> Found = new();
        /// <summary>
        /// Runs in the middle of the activating walk, so both walks are under way at once. Other
        /// must be set before a searcher is enabled.
        /// </summary>
        public override void OnEnabled() => Found.Add(Name + ":" + string.Join(",", Other!.GetComponentsInChildren<Mark>().Select(m => m.Name)));
    }

    [Fact]
    public void A_walk_started_from_a_callback_of_another_walk_leaves_that_one_whole()
    {
        Searcher.Found.Clear();
        // The searched tree is separate from the activated one, so nodes mixed up between the two
        // walks would show as wrong names or missing entries.
        Searcher.Other = Tree(marks: true);
        var root = Tree(marks: false);
        root.SetActive(false);
        foreach (var o in root.SelfAndDescendants()) o.AddComponent<Searcher>();
        root.SetActive(true);
        Assert.Equal(new[] { "root:a1,b", "a:a1,b", "a1:a1,b", "b:a1,b" }, Searcher.Found);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void World_poses_are_combined_from_the_root_down_rounding_as_a_recursive_walk_does(int seed)
    {
        // A fixed seed repeats the same chain on each run, so a rounding difference can be
        // reproduced.
        var random = new Random(seed);
        float R() => (float)(random.NextDouble() * 2 - 1);
        var chain = new List<Transform>();
        var at = new SceneObject("n0").Transform;
        chain.Add(at);
        for (int i = 1; i < 12; i++) chain.Add(at = SceneObject.CreateChild("n" + i, at).Transform);
        foreach (var t in chain)
        {
            t.LocalPosition = new Vector3(R(), R(), R()) * 3;
            t.LocalRotation = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            // R gives -1 to 1, so the scales stay at about 0.1 or more on x, 0.3 on y and 0.2 on
            // z. None is zero, which the division further down relies on.
            t.LocalScale = new Vector3(1.1f + R(), 1.3f + R(), 0.7f + R() * 0.5f);
        }
        var leaf = chain[^1];
        // The recursive forms: parent's value first, then this level's.
        var rotation = chain[0].LocalRotation;
        var scale = chain[0].LocalScale;
        // Float products depend on grouping: ((a * b) * c) may differ from (a * (b * c)) in the
        // last bit. Working from the root down fixes the grouping that the exact comparisons
        // expect.
        for (int i = 1; i < chain.Count; i++) { rotation *= chain[i].LocalRotation; scale *= chain[i].LocalScale; }
        var point = new Vector3(0.25f, -0.5f, 2f);
        var world = point;
        // A point goes the other way, from the leaf up, with scale, then rotation, then position
        // at each level. The way back starts at the root and undoes them in reverse.
        for (int i = chain.Count - 1; i >= 0; i--) world = Vector3.Transform(world * chain[i].LocalScale, chain[i].LocalRotation) + chain[i].LocalPosition;
        var back = world;
        foreach (var t in chain) back = Vector3.Transform(back - t.LocalPosition, Quaternion.Inverse(t.LocalRotation)) / t.LocalScale;

        Assert.Equal(rotation, leaf.Rotation);
        Assert.Equal(scale, leaf.LossyScale);
        Assert.Equal(world, leaf.TransformPoint(point));
        // The input is the rounded world point and the expected value is the loop's result, not
        // the starting point, because the round trip need not return to it exactly.
        Assert.Equal(back, leaf.InverseTransformPoint(world));
    }
}
