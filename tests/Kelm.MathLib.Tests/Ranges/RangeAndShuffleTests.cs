/*
 * Tests the float and double ranges, which store a low end and a length and work out the high end,
 * and the in-place Shuffle of lists and arrays. The range tests need no set-up, apart from the
 * text test, which changes the culture and puts it back. Shuffle draws from the run's random
 * source, so each of its tests opens a HeadlessHost first, with a seed where the exact outcome
 * matters.
 */
using System.Globalization;
using Kelm.MathLib;
using TestKit;

namespace Kelm.MathLib.Tests.Ranges;

public class RangeAndShuffleTests
{
    [Theory]
    [InlineData(2f, 5f, 3f, 5f)]
    [InlineData(5f, 2f, -3f, 2f)]
    [InlineData(0.1f, 0.7f, 0.6f, 0.7f)]
    public void Ranges_from_bounds_keep_low_and_give_back_high(float low, float high, float length, float expectedHigh)
    {
        // Bounds are not sorted: low 5 and high 2 keep 5 as the low end and give the length −3.
        var r = FloatRange.CreateFromBounds(low, high);
        Assert.Equal(low, r.Low);
        Assert.Equal(length, r.Length, 6);
        Assert.Equal(expectedHigh, r.High, 6);
        Assert.Equal(r.Low + r.Length, r.High);
        // Taking a position apart into bounds and back gives the same value.
        Assert.Equal(r, FloatRange.CreateFromBounds(r.Low, r.High));

        var d = DoubleRange.CreateFromBounds(low, high);
        // The floats are widened before the subtraction, so the length is the exact double
        // difference and not a float result widened afterwards.
        Assert.Equal((double)high - low, d.Length);
        Assert.Equal(d.Low + d.Length, d.High);
    }

    [Fact]
    public void Equality_compares_both_fields_and_both_zeros_hash_alike()
    {
        var a = new FloatRange(1, 2);
        Assert.True(a == new FloatRange(1, 2));
        Assert.True(a != new FloatRange(1, 3));
        Assert.True(a != new FloatRange(0, 2));
        // The object overload must refuse the other range type even when both hold the numbers 1
        // and 2, and in both directions.
        Assert.False(a.Equals((object)new DoubleRange(1, 2)));
        Assert.False(new DoubleRange(1, 2).Equals((object)a));
        Assert.False(a.Equals(null));

        var pz = new FloatRange(0f, 1f);
        var nz = new FloatRange(-0f, 1f);
        Assert.True(pz.Equals(nz));
        // The two zeros differ in their bits but compare equal, so a hash made from raw bits would
        // break lookups in a dictionary.
        Assert.Equal(pz.GetHashCode(), nz.GetHashCode());
        Assert.Equal(new DoubleRange(0.0, 2).GetHashCode(), new DoubleRange(-0.0, 2).GetHashCode());
        // NaN is unequal to itself, and the ranges follow the number comparison here.
        Assert.False(new FloatRange(float.NaN, 1).Equals(new FloatRange(float.NaN, 1)));
    }

    [Fact]
    public void Text_form_uses_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // The text shows both ends and not the length: 0.25 + 0.5 = 0.75.
            Assert.Equal("(0.25 ; 0.75)", new FloatRange(0.25f, 0.5f).ToString());
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(0,25 ; 0,75)", new DoubleRange(0.25, 0.5).ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Shuffle_leaves_small_lists_alone_and_keeps_every_item()
    {
        using var host = new HeadlessHost();
        var empty = new List<int>();
        empty.Shuffle();
        Assert.Empty(empty);
        var one = new List<string> { "a" };
        one.Shuffle();
        Assert.Equal(new[] { "a" }, one);

        var items = Enumerable.Range(0, 50).ToArray();
        items.Shuffle();
        // Sorting brings back the starting order only if no item was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), items.Order());
        // One shuffle in 50! would leave the items in order, so an equal result means that nothing
        // was moved.
        Assert.NotEqual(Enumerable.Range(0, 50), items);
    }

    [Fact]
    public void Shuffle_reaches_every_permutation_about_equally_often()
    {
        using var host = new HeadlessHost(seed: 99);
        var counts = new Dictionary<string, int>();
        const int runs = 6000;
        for (int i = 0; i < runs; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle();
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three items have 3! = 6 orders, and each must turn up. The counts stray by about
        // √(6000·1/6·5/6) = 29, so ±100 passes a fair shuffle.
        Assert.Equal(6, counts.Count);
        // Expected 1000 each; a biased shuffle (swapping with any index) gives 889..1185.
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));
    }

    [Fact]
    public void Back_to_back_shuffles_differ_and_a_seeded_run_repeats()
    {
        // Runs two shuffles in a host of its own and returns both orders in a row, so the
        // comparison below also covers the state the random source is left in after the first
        // shuffle.
        int[] Twice(int seed)
        {
            using var host = new HeadlessHost(seed);
            var a = Enumerable.Range(0, 20).ToList();
            var b = Enumerable.Range(0, 20).ToList();
            a.Shuffle();
            b.Shuffle();
            Assert.NotEqual(a, b); // the same millisecond no longer means the same permutation
            return a.Concat(b).ToArray();
        }
        Assert.Equal(Twice(5), Twice(5));
    }
}
