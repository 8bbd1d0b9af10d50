/*
 * Tests the two cached splines, single and double precision, which answer queries from a function
 * sampled on a grid. A query finds its segment on the coarsest grid, compares the curve with a
 * real sample at the middle, and goes to a grid of half the step until the fit is good or a fixed
 * limit is reached. The splines keep their nodes and the last segment between queries, so many
 * tests count samples through Sampler to show what was cached. The order of queries in those tests
 * therefore matters: a query elsewhere moves the last segment away, and Take clears the count
 * before the part being measured.
 */
using System.Numerics;
using Kelm.MathLib;

namespace Kelm.MathLib.Tests.Splines;

public class SplineTests
{
    // Counts and records every sample the spline takes.
    sealed class Sampler(Func<double, Vector3D> f)
    {
        /// <summary>
        /// Holds the arguments in the order they were asked for, so a test can check which nodes
        /// were visited as well as how many.
        /// </summary>
        public readonly List<double> Calls = new();
        /// <summary>
        /// The argument is recorded before the function runs, so a sample that throws is counted
        /// too.
        /// </summary>
        public Vector3D D(double x) { Calls.Add(x); return f(x); }
        public Vector3 F(double x) { Calls.Add(x); return (Vector3)f(x); }
        /// <summary>
        /// Returns the number of samples since the last call and starts again from zero, so each
        /// call measures one stretch of a test.
        /// </summary>
        public int Take() { var n = Calls.Count; Calls.Clear(); return n; }
    }

    static Vector3D Line(double x) => new(2 * x + 1, -x, 3);
    /// <summary>
    /// The offsets keep each component at 1 or more, so dividing an error by the magnitude never
    /// comes near a division by zero.
    /// </summary>
    static Vector3D Smooth(double x) => new(Math.Sin(x) + 2, Math.Cos(2 * x) + 2, x * x + 1);

    // A rough function that no Hermite segment fits at its middle.
    static Vector3D Rough(double x)
    {
        // Scrambles the bits of x so that close points get unrelated values from 1 to 1000. It is
        // still a pure function: the same x gives the same value, which the cache tests rely on.
        var h = (ulong)BitConverter.DoubleToInt64Bits(x * 7919.0 + 0.5) * 0x9E3779B97F4A7C15UL;
        return new Vector3D(1 + (h >> 40) % 1000, 1 + (h >> 20) % 1000, 1 + (h >> 5) % 1000);
    }

    static Spline MakeSpline(Sampler s, double step) => new() { CalcVal = s.F, Step = step };
    static SplineD MakeSplineD(Sampler s, double step) => new() { CalcVal = s.D, Step = step };

    [Fact]
    public void A_zero_step_answers_the_value_at_zero()
    {
        var s = new Sampler(Smooth);
        // Step is left at its default of zero, where there is no grid to search. The query then
        // has no influence, and the function is asked only for its value at 0.
        var spline = new Spline { CalcVal = s.F };
        var splineD = new SplineD { CalcVal = s.D };
        foreach (var jd in new[] { 0.0, 1.5, -3.0, 100.0 })
        {
            Assert.Equal((Vector3)Smooth(0), spline.GetValue(jd));
            Assert.True(Smooth(0).Equals(splineD.GetValue(jd)));
        }
        Assert.All(s.Calls, c => Assert.Equal(0, c));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sample_that_throws_leaves_no_segment_answering_for_its_own(bool inDouble)
    {
        bool fail = false;
        // Fails only for x above 4 while the flag is set, so the first query can fill a segment
        // near 0.5 and the second one breaks off while its nodes, such as 5 and 6, are being read.
        var s = new Sampler(x => fail && x > 4 ? throw new IOException("sample lost") : Line(x));
        var single = MakeSpline(s, 1);
        var dbl = MakeSplineD(s, 1);
        Vector3D Get(double x) => inDouble ? dbl.GetValue(x) : single.GetValue(x);
        Get(0.5);
        fail = true;
        Assert.Throws<IOException>(() => Get(5.5));
        fail = false;
        // The same query again must take its samples afresh. If the failed search had already
        // marked its segment as the current one, this would answer from the nodes of the segment
        // around 0.5.
        Assert.True(Vector3D.Distance(Line(5.5), Get(5.5)) < 1e-4);
    }

    [Fact]
    public void A_straight_line_is_accepted_at_level_one_and_reproduced_exactly()
    {
        var s = new Sampler(Line);
        var spline = MakeSplineD(s, 0.5);
        Assert.True(Vector3D.Distance(Line(1.3), spline.GetValue(1.3)) < 1e-12);
        // Nodes 2, 3, 1 and 4 of the coarsest grid and the middle of segment 2, nothing finer.
        Assert.Equal(new[] { 1.0, 1.5, 0.5, 2.0, 1.25 }, s.Calls);
        s.Take();
        // 1.7 lies in segment 3, which needs nodes 2 to 5. Only node 5, at 2.5, is missing, and
        // the new middle is 1.75.
        Assert.True(Vector3D.Distance(Line(1.7), spline.GetValue(1.7)) < 1e-12);
        Assert.Equal(2, s.Take()); // one new node and the new middle

        var f = new Sampler(Line);
        var single = MakeSpline(f, 0.5);
        Assert.True(Vector3.Distance((Vector3)Line(1.3), single.GetValue(1.3)) < 1e-5f);
        Assert.Equal(5, f.Take());
    }

    [Fact]
    public void Queries_inside_one_segment_take_no_samples()
    {
        var s = new Sampler(Smooth);
        var spline = MakeSplineD(s, 0.25);
        var f = new Sampler(Smooth);
        var single = MakeSpline(f, 0.25);
        // This query settles the segment. The loop then stays inside it, so neither the nodes nor
        // the middle may be asked for again.
        spline.GetValue(1.01);
        single.GetValue(1.01);
        s.Take();
        f.Take();
        for (double jd = 1.01; jd < 1.03; jd += 0.001)
        {
            spline.GetValue(jd);
            single.GetValue(jd);
        }
        Assert.Equal(0, s.Take());
        Assert.Equal(0, f.Take());
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(1.0)]
    public void Interpolation_passes_through_its_nodes_and_follows_a_smooth_function(double step)
    {
        var spline = new SplineD { CalcVal = Smooth, Step = step };
        var single = new Spline { CalcVal = x => (Vector3)Smooth(x), Step = step };
        // Both steps are exact in binary, so adding them up hits the nodes without rounding and
        // the tight limits hold.
        for (double jd = 0; jd <= 4; jd += step)
        {
            Assert.True(Vector3D.Distance(Smooth(jd), spline.GetValue(jd)) < 1e-9, $"node {jd}");
            Assert.True(Vector3.Distance((Vector3)Smooth(jd), single.GetValue(jd)) < 1e-5f, $"node {jd}");
        }
        for (double jd = 0.05; jd < 4; jd += 0.1)
        {
            var exact = Smooth(jd);
            // The error is relative to the size of the value. These points lie between the nodes,
            // where the curve is only an estimate, so the limits are far looser than at the nodes.
            var err = Vector3D.Distance(exact, spline.GetValue(jd)) / exact.magnitude;
            Assert.True(err < 0.01, $"SplineD off by {err} at {jd}");
            var errF = Vector3.Distance((Vector3)exact, single.GetValue(jd)) / (float)exact.magnitude;
            Assert.True(errF < 0.02f, $"Spline off by {errF} at {jd}");
        }
    }

    [Theory]
    // Step 1: half of level 5's step (1/32) is still ≥ 0.01, so levels 6 (1/32) and 7 (1/64) follow.
    [InlineData(1.0, 1.0 / 64)]
    // Step 0.1: half of level 5's step (0.003125) is below 0.01, so level 5 is the last.
    [InlineData(0.1, 0.1 / 16)]
    public void A_function_never_accepted_stops_at_the_fixed_limits(double step, double lastStep)
    {
        // A query on an odd node of the last level returns that node's own sample.
        var jd = 37 * lastStep;
        // Node 37 is odd, so it does not exist on a coarser grid: with step 1 it lies at 37/64 =
        // 0.578125. Getting its exact sample back shows that the search went down to the last
        // level.
        var f = new Sampler(Rough);
        var single = MakeSpline(f, step);
        Assert.Equal((Vector3)Rough(jd), single.GetValue(jd));
        Assert.Contains(jd, f.Calls);
        // One level deeper the query would fall in the segment from 37 to 37.5, whose middle is
        // 37.25, so a sample there would give away a further level.
        Assert.DoesNotContain(f.Calls, c => Math.Abs(c - 37.25 * lastStep) < 1e-12); // nothing finer was looked at

        var s = new Sampler(Rough);
        var splineD = MakeSplineD(s, step);
        Assert.True(Rough(jd).Equals(splineD.GetValue(jd)));

        // A repeated query in the same segment takes the fast path.
        f.Take();
        s.Take();
        // A third of the last step past node 37 is still short of node 38, so the segment found
        // before can answer at once.
        single.GetValue(jd + lastStep / 3);
        splineD.GetValue(jd + lastStep / 3);
        Assert.Equal(0, f.Take());
        Assert.Equal(0, s.Take());
    }

    [Fact]
    public void An_infinite_step_that_halving_cannot_shrink_stops_at_the_fixed_levels()
    {
        // Each level looks at new nodes: a search that never stops would take samples without end.
        int calls = 0;
        // Throws after 1000 samples, so a search without end fails the test instead of hanging it.
        Vector3D Bounded(double x) => ++calls > 1_000 ? throw new InvalidOperationException("no end to the search") : Rough(x);
        // Half of infinity is infinity, so the step never drops below the 0.01 limit and only the
        // count of levels can end the search.
        var single = new Spline { CalcVal = x => (Vector3)Bounded(x), Step = double.PositiveInfinity };
        single.GetValue(1);
        Assert.InRange(calls, 1, 5 * 5);

        calls = 0;
        var splineD = new SplineD { CalcVal = Bounded, Step = double.PositiveInfinity };
        splineD.GetValue(1);
        Assert.InRange(calls, 1, 5 * 5);
    }

    [Fact]
    public void Regular_mode_samples_only_the_coarsest_grid()
    {
        var s = new Sampler(Rough);
        var spline = MakeSplineD(s, 0.5);
        // The rough function would normally drive the search down to the finest level, so staying
        // on the coarsest grid can only come from this flag.
        spline.Regular = true;
        Assert.True(spline.Regular);
        for (double jd = 0.1; jd < 5; jd += 0.37) spline.GetValue(jd);
        Assert.NotEmpty(s.Calls);
        // Nodes are whole multiples of 0.5. A middle such as 0.25 would leave a remainder of one
        // half, so this also shows that no fit was tested.
        Assert.All(s.Calls, c => Assert.Equal(0, c / 0.5 - Math.Round(c / 0.5), 9));
    }

    [Fact]
    public void Verdicts_spare_later_searches_their_middle_samples()
    {
        var s = new Sampler(Rough);
        var splineD = MakeSplineD(s, 1.0);
        var f = new Sampler(Rough);
        var single = MakeSpline(f, 1.0);
        var first = splineD.GetValue(2.3);
        var firstF = single.GetValue(2.3);
        // Moves both splines to a distant segment, so the return to 2.3 has to search from the top
        // again and cannot use the last segment.
        splineD.GetValue(7.6);
        single.GetValue(7.6);
        s.Take();
        f.Take();

        // Back to the first segment: every node and verdict is cached, so nothing is sampled again.
        Assert.True(first.Equals(splineD.GetValue(2.3)));
        Assert.Equal(0, s.Take());
        // Without verdicts the single-precision spline samples each level's middle again.
        Assert.Equal(firstF, single.GetValue(2.3));
        // At step 1 a search goes through seven levels. The nodes are still cached, so one middle
        // for each level is all that is sampled.
        Assert.Equal(7, f.Take());
    }

    [Fact]
    public void A_good_segment_is_not_tested_again()
    {
        var s = new Sampler(Line);
        var spline = MakeSplineD(s, 1.0);
        spline.GetValue(3.5);
        spline.GetValue(9.5);
        s.Take();
        // 3.25 lies in the same segment as 3.5, from 3 to 4, but the query at 9.5 came between
        // them. The segment has to be found again through its cached nodes and its stored good
        // verdict.
        spline.GetValue(3.25);
        Assert.Equal(0, s.Take());
    }

    [Fact]
    public void A_full_cache_is_emptied_and_the_results_stay_the_same()
    {
        var bounded = new Sampler(Smooth);
        var small = MakeSplineD(bounded, 0.5);
        // Eight entries hold little more than one segment with its four nodes, so the small cache
        // has to be emptied several times during the queries.
        small.SetHashLimit(8);
        var unbounded = new Sampler(Smooth);
        var roomy = MakeSplineD(unbounded, 0.5);
        // 7919 leaves 39 when divided by 40, so the factor runs 0, 39, 38 and down to 1: each of
        // the 40 points from 0.03 to 3.93 comes up once.
        var queries = Enumerable.Range(0, 40).Select(i => (i * 7919 % 40) * 0.1 + 0.03).ToArray();
        foreach (var q in queries) Assert.True(Vector3D.Distance(roomy.GetValue(q), small.GetValue(q)) < 1e-12, $"at {q}");
        bounded.Take();
        unbounded.Take();
        // Revisit every segment: the roomy cache knows them all, the small one has forgotten most.
        foreach (var q in queries) Assert.True(Vector3D.Distance(roomy.GetValue(q), small.GetValue(q)) < 1e-12, $"again at {q}");
        Assert.Equal(0, unbounded.Take());
        Assert.True(bounded.Take() > 0);

        var spline = new Spline { CalcVal = x => (Vector3)Smooth(x), Step = 0.001 };
        var reference = new SplineD { CalcVal = Smooth, Step = 0.001 };
        // Queries lie 13.7 steps apart and share no nodes, so 3000 of them with four nodes each
        // come to about 12000.
        for (int i = 0; i < 3000; i++) spline.GetValue(i * 0.0137); // well past 5000 nodes
        Assert.True(Vector3.Distance((Vector3)reference.GetValue(1.2345), spline.GetValue(1.2345)) < 1e-4f);
    }

    [Fact]
    public void A_double_spline_answers_before_its_limit_is_set()
    {
        var spline = new SplineD { CalcVal = Smooth, Step = 0.5 };
        Assert.True(Vector3D.Distance(Smooth(1.5), spline.GetValue(1.5)) < 1e-9);
        spline.SetHashLimit(0); // empties the cache and keeps the limit
        Assert.True(Vector3D.Distance(Smooth(1.5), spline.GetValue(1.5)) < 1e-9);
        spline.SetEpsilon(1e-6);
        // 1.5 is a node at step 0.5 and comes back almost exactly. 2.25 lies halfway between two
        // nodes, so the value is interpolated and the limit is wider.
        Assert.True(Vector3D.Distance(Smooth(2.25), spline.GetValue(2.25)) < 1e-4);
    }

    [Fact]
    public void A_refused_cache_size_leaves_the_cache_as_it_was()
    {
        var s = new Sampler(Smooth);
        var spline = MakeSplineD(s, 0.5);
        // The bad value must be refused before anything changes. The queries after it show whether
        // the cache still works with the limit it had.
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.SetHashLimit(-1));
        spline.GetValue(1.3);
        s.Take();
        spline.GetValue(1.4);
        spline.GetValue(2.6);
        spline.GetValue(1.3);
        // Counts the samples for the new segment around 2.6, which proves that the sampler is in
        // use and that the zero below means something.
        var again = s.Take();
        spline.GetValue(2.6);
        spline.GetValue(1.3);
        // Going back and forth between the two segments takes no samples, so both are still held.
        // A cache that had taken the refused size could not keep them.
        Assert.Equal(0, s.Take());
        Assert.True(again > 0);
    }

    [Fact]
    public void Changing_the_step_forgets_the_samples_of_the_old_grid()
    {
        var spline = new SplineD { CalcVal = Line, Step = 1.0 };
        var single = new Spline { CalcVal = x => (Vector3)Line(x), Step = 1.0 };
        // Stores node 1 with the value at 1.0, which is (3, −1, 3). If it outlived the change of
        // step, the query at 0.5 would get that instead of (2, −0.5, 3).
        spline.GetValue(1.0);
        single.GetValue(1.0);
        spline.Step = 0.5;
        single.Step = 0.5;
        Assert.Equal(0.5, spline.Step);
        // Node 1 of the new grid lies at 0.5, not at 1.
        Assert.True(Vector3D.Distance(Line(0.5), spline.GetValue(0.5)) < 1e-12);
        Assert.True(Vector3.Distance((Vector3)Line(0.5), single.GetValue(0.5)) < 1e-5f);
    }

    [Fact]
    public void Missing_function_is_reported()
    {
        var spline = new SplineD { Step = 1 };
        // The missing function is noticed at the query, not when the spline is built, so the
        // properties may be set in any order before the first call.
        Assert.Throws<InvalidOperationException>(() => spline.GetValue(1));
        var named = new Spline { GetName = () => "orbit" };
        Assert.Equal("orbit", named.GetName!());
    }

    [Theory]
    [InlineData(5L, 2, 5 * 23 + 2 + 8993)]
    [InlineData(-1L, 1, 0 + 1 + 8993)]
    [InlineData(0x1_0000_0003L, 0, (1 ^ 3) * 23 + 8993)]
    public void Spline_key_hash_and_equality(long ijd, int level, int hash)
    {
        // The hash folds the upper and lower 32 bits of the index together with XOR, multiplies by
        // 23, and adds the level and 8993. For index 5 and level 2 that is 115 + 2 + 8993 = 9110.
        // For −1 both halves are alike and cancel to 0, and for the last case 1 ^ 3 = 2 gives 46 +
        // 8993 = 9039.
        var k = new SplineKey(ijd, level);
        Assert.Equal(hash, k.GetHashCode());
        Assert.True(k == new SplineKey(ijd, level));
        Assert.True(k != new SplineKey(ijd, level + 1));
        // Index and level both take part in equality, since node 1 of one level lies elsewhere
        // than node 1 of the next.
        Assert.False(k.Equals(new SplineKey(ijd + 1, level)));
    }
}
