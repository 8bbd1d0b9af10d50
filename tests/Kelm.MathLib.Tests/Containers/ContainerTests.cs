/*
 * Pins down the rules of two result caches, a directed graph and a deque with lasting indices. The
 * caches are driven with functions that record their calls or read a captured variable, so a test
 * can tell a remembered result from a fresh one. The graph tests cover the direction of arcs, how
 * vertices are matched and what becomes of duplicates. The deque is checked by hand-worked cases
 * and by a long random run against a linked list that stores the expected index beside each value.
 */
using Kelm.MathLib;

namespace Kelm.MathLib.Tests.Containers;

public class ContainerTests
{
    [Fact]
    public void Cache_computes_on_first_call_even_for_the_default_parameter_and_ignores_the_object()
    {
        var calls = new List<(string, int)>();
        var cache = new Cache<string, int, int>((o, p) => { calls.Add((o, p)); return o.Length * 100 + p; });
        // Parameter 0 equals an int's default, so the cache can't take a match with its initial
        // parameter as proof that a result exists.
        Assert.Equal(300, cache.CachedData("abc", 0));
        // A computation for "other" would give 500; 300 shows that only the parameter is compared.
        Assert.Equal(300, cache.CachedData("other", 0)); // one cache serves one object
        Assert.Single(calls);
        Assert.Equal(502, cache.CachedData("hello", 2));
        Assert.Equal(2, calls.Count);
        // Data computes without touching the remembered result: the next CachedData still returns
        // 502 for parameter 2, and the count stops at three calls.
        Assert.Equal(503, cache.Data("hello", 3));
        Assert.Equal(502, cache.CachedData("hello", 2));
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Cache_IsNew_reports_changes_and_never_hands_out_another_parameters_result()
    {
        int version = 0;
        // The result depends on the captured version, which the cache can't see; IsNew finds such
        // a change by computing again and comparing.
        var cache = new Cache<object, string, int>((_, p) => p.Length * 10 + version);
        var o = new object();
        Assert.Equal(10, cache.CachedData(o, "a"));
        Assert.False(cache.IsNew(o, "a"));
        version = 1;
        Assert.True(cache.IsNew(o, "a"));
        // The parameter is unchanged, so CachedData doesn't compute here; 11 rather than 10 shows
        // that IsNew stored what it found.
        Assert.Equal(11, cache.CachedData(o, "a"));

        Assert.True(cache.IsNew(o, "bbb"));
        // The remembered result now belongs to "bbb"; asking for "a" computes "a" again.
        Assert.Equal(11, cache.CachedData(o, "a"));
        Assert.Equal(31, cache.CachedData(o, "bbb"));
    }

    [Fact]
    public void Cache_whose_function_throws_never_hands_the_last_result_to_the_parameter_that_failed()
    {
        var cache = new Cache<object, int, int>((_, p) => p == 2 ? throw new InvalidOperationException("no result") : p * 10);
        var o = new object();
        Assert.Equal(10, cache.CachedData(o, 1));
        Assert.Throws<InvalidOperationException>(() => cache.CachedData(o, 2));
        // The second request matters: if the failed call had already recorded parameter 2, this
        // one would match and return the old 10 instead of throwing.
        Assert.Throws<InvalidOperationException>(() => cache.CachedData(o, 2));
        Assert.Equal(10, cache.CachedData(o, 1));
    }

    [Fact]
    public void CacheEx_keeps_one_result_per_object_and_forgets_all_on_a_new_parameter()
    {
        var calls = new List<(string, int)>();
        var cache = new CacheEx<string, int, string>((o, p) => { calls.Add((o, p)); return $"{o}{p}"; });
        Assert.Equal("a1", cache.CachedData("a", 1));
        Assert.Equal("b1", cache.CachedData("b", 1));
        Assert.Equal("a1", cache.CachedData("a", 1));
        Assert.Equal(2, calls.Count);
        // Parameter 2 drops the results of both objects, so "a" and "b" are each computed again
        // and the count goes from 2 to 4.
        Assert.Equal("a2", cache.CachedData("a", 2));
        Assert.Equal("b2", cache.CachedData("b", 2));
        Assert.Equal(4, calls.Count);
        Assert.Equal("b2", cache.CachedData("b", 2));
        cache.Invalidate();
        Assert.Equal("b2", cache.CachedData("b", 2));
        Assert.Equal(5, calls.Count);
        Assert.Equal("x9", cache.Data("x", 9));
    }

    [Fact]
    public void CacheEx_IsNew_replaces_a_changed_result()
    {
        int bonus = 0;
        var cache = new CacheEx<string, int, int>((o, p) => o.Length + p + bonus);
        Assert.Equal(4, cache.CachedData("abc", 1));
        Assert.False(cache.IsNew("abc", 1));
        bonus = 10;
        Assert.True(cache.IsNew("abc", 1));
        // The call before stored 14, so the same question now finds no difference.
        Assert.False(cache.IsNew("abc", 1));
        Assert.Equal(14, cache.CachedData("abc", 1));
        Assert.True(cache.IsNew("xy", 1));

        // A result for another parameter replaces the map rather than mixing parameters.
        Assert.True(cache.IsNew("abc", 5));
        // Computed now as 2 + 0 + 10. Parameter 0 replaces the map again, so the 18 for "abc"
        // below is computed anew too.
        Assert.Equal(12, cache.CachedData("xy", 0));
        Assert.Equal(18, cache.CachedData("abc", 5));
    }

    [Fact]
    public void Graph_from_arcs_lists_vertices_in_order_of_appearance()
    {
        var g = new Graph<int>(new List<(int, int)> { (1, 2), (2, 3), (3, 1) });
        Assert.Equal(new[] { 1, 2, 3 }, g.vertices);
        // Only the sign of the second argument counts: positive follows arcs out of the vertex,
        // negative follows them back in, and zero does both.
        Assert.Equal(new[] { 2 }, g.Neighbour(1, 1));
        Assert.Equal(new[] { 3 }, g.Neighbour(1, -1));
        Assert.Equal(new[] { 2, 3 }, g.Neighbour(1, 0));
        Assert.Equal("[Graph]\nvertices:\n1\n2\n3\narcs:\n1 <-> 2\n2 <-> 3\n3 <-> 1\n", g.ToString());
    }

    /// <summary>
    /// A record compares by value but has no ordering, so separately created places with one name
    /// must be found by equality, without sorting or CompareTo.
    /// </summary>
    sealed record Place(string Name);

    [Fact]
    public void Graph_neighbours_are_the_vertices_equal_to_the_one_asked_as_the_vertex_list_tells_them_apart()
    {
        // A soft hyphen weighs nothing in a culture's collation: still two vertices, each with its own arc.
        using var culture = new CultureScope("en-US");
        var words = new Graph<string>(new List<(string, string)> { ("ab", "x"), ("a\u00ADb", "y") });
        Assert.Equal(4, words.vertices.Count);
        // Matching by culture order would take both spellings for one vertex and return x and y
        // together.
        Assert.Equal(new[] { "x" }, words.Neighbour("ab", 1));
        Assert.Equal(new[] { "y" }, words.Neighbour("a\u00ADb", 1));

        // Vertices without an order of their own.
        var places = new Graph<Place>(new List<(Place, Place)> { (new("home"), new("shop")), (new("shop"), new("park")) });
        Assert.Equal(new Place[] { new("home"), new("park") }, places.Neighbour(new("shop"), 0));
    }

    sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so it captures the old culture
        /// before the new one is set. Dispose puts it back, even when an assertion throws.
        /// </summary>
        readonly System.Globalization.CultureInfo _previous = System.Globalization.CultureInfo.CurrentCulture;
        public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(name);
        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _previous;
    }

    [Fact]
    public void Graph_neighbours_keep_duplicates_and_self_loops()
    {
        var vertices = new List<string> { "a", "b" };
        var g = new Graph<string>(vertices, new List<(string, string)> { ("a", "a"), ("a", "b"), ("b", "a"), ("a", "b") });
        // The graph keeps the caller's list itself, so later changes to that list show in the
        // graph.
        Assert.Same(vertices, g.vertices);
        // With zero the self-loop counts once as outgoing and once as incoming, hence two "a"; the
        // three "b" come from two arcs out and one in.
        Assert.Equal(new[] { "a", "a", "b", "b", "b" }, g.Neighbour("a", 0));
        Assert.Equal(new[] { "a", "b", "b" }, g.Neighbour("a", 5));
        Assert.Equal(new[] { "a", "a", "a" }, g.Neighbour("b", -2).Concat(g.Neighbour("b", 1)));
        Assert.Empty(new Graph<string>(vertices).Neighbour("a", 0));
        Assert.Empty(new Graph<int>(4).vertices);
    }

    [Fact]
    public void Deque_indices_stay_with_their_items_at_both_ends()
    {
        var d = new IndexedDeque<string>();
        d.AddLast("a");
        d.AddLast("b");
        d.AddFirst("c");
        Assert.Equal((-1, 1, 3), (d.FirstIndex, d.LastIndex, d.Count));
        Assert.Equal(("c", "a", "b"), (d[-1], d[0], d[1]));
        Assert.Equal(("c", "b"), (d.First, d.Last));
        d.RemoveFirst();
        Assert.Equal("a", d[0]);
        Assert.Equal(0, d.FirstIndex);
        d.RemoveFirst();
        Assert.Equal(("b", 1), (d[1], d.FirstIndex));
        // Removing the last item leaves FirstIndex at 1, and the next item takes that index
        // whichever end it is added to. Only Clear goes back to 0.
        d.RemoveLast();
        Assert.Equal(0, d.Count);
        Assert.Equal(1, d.FirstIndex);
        d.AddFirst("d"); // on an empty queue the same as AddLast: the index the front had reached
        Assert.Equal("d", d[1]);
        Assert.Equal(1, d.FirstIndex);
        d.Clear();
        Assert.Equal(0, d.FirstIndex);
        d.AddLast("e");
        Assert.Equal("e", d[0]);
    }

    [Fact]
    public void Deque_indices_survive_a_long_mixed_run()
    {
        // Model: each item remembers the logical index it got when it was added.
        var d = new IndexedDeque<int>();
        var model = new LinkedList<(int index, int value)>();
        // The fixed seed repeats the same run each time, so a failure can be reproduced.
        var rng = new Random(5);
        for (int step = 0; step < 5000; step++)
        {
            switch (rng.Next(4))
            {
                case 0:
                    // The expected index must be read before the add changes the deque. With an
                    // empty model there is no neighbour to count from, so FirstIndex supplies it
                    // for both ends.
                    var front = model.Count == 0 ? d.FirstIndex : model.First!.Value.index - 1;
                    d.AddFirst(step);
                    model.AddFirst((front, step));
                    break;
                case 1:
                    var back = model.Count == 0 ? d.FirstIndex : model.Last!.Value.index + 1;
                    d.AddLast(step);
                    model.AddLast((back, step));
                    break;
                case 2 when model.Count > 0:
                    d.RemoveFirst();
                    model.RemoveFirst();
                    break;
                case 3 when model.Count > 0:
                    d.RemoveLast();
                    model.RemoveLast();
                    break;
            }
            Assert.Equal(model.Count, d.Count);
            // An empty model has no first or last node to compare with.
            if (model.Count == 0) continue;
            Assert.Equal(model.First!.Value.index, d.FirstIndex);
            Assert.Equal(model.Last!.Value.index, d.LastIndex);
            if (step % 97 == 0)
                foreach (var (index, value) in model) Assert.Equal(value, d[index]);
        }
    }

    [Fact]
    public void Deque_errors_come_from_the_underlying_queue()
    {
        var d = new IndexedDeque<int>();
        Assert.ThrowsAny<InvalidOperationException>(() => d.RemoveFirst());
        // A failed removal must not move the front index.
        Assert.Equal(0, d.FirstIndex);
        d.AddLast(1);
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => d[1]);
    }
}
