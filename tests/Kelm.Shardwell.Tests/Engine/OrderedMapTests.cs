/*
 * Checks OrderedMap, a tree map whose comparer may treat nearly equal keys as one, through
 * GetValueOrAddNew and GetValueOrAddDefault. Each test builds its own map from a comparison
 * delegate, feeds it keys in a fixed or seeded order, then reads back Count, Height, InOrder or
 * the stored values. Closeness within a tolerance is not transitive, so the key that stands for a
 * group depends on which one came first.
 */
using System.Numerics;
using static SplintaGameAlgorithms;
using Plane = SplintaGameAlgorithms.Plane;

namespace Kelm.Shardwell.Tests.Engine;

public class OrderedMapTests
{
    [Fact]
    public void GetValueOrAddNew_KeysWithinToleranceShareOneEntry()
    {
        var map = new OrderedMap<Plane, List<int>>((a, b) => Plane.Compare(a, b, PlaneEps));
        GetValueOrAddNew(map, new Plane(Vector3.UnitY, 0.5f)).Add(1);
        GetValueOrAddNew(map, new Plane(Vector3.UnitY, 0.55f)).Add(2);
        // The tilted normal is about (0.050, 0.999, 0) and the offset is 0.05 off, so both stay
        // within PlaneEps of the first key. The next two calls each break one part: offset 0.7 is
        // 0.2 away, and UnitX is another normal at the same offset.
        GetValueOrAddNew(map, new Plane(Vector3.Normalize(new Vector3(0.05f, 1, 0)), 0.45f)).Add(3);
        GetValueOrAddNew(map, new Plane(Vector3.UnitY, 0.7f)).Add(4);
        GetValueOrAddNew(map, new Plane(Vector3.UnitX, 0.5f)).Add(5);
        Assert.Equal(3, map.Count);
        Assert.Equal(new[] { 1, 2, 3 }, GetValueOrAddNew(map, new Plane(Vector3.UnitY, 0.5f)));
        Assert.Equal(3, map.Count);
    }

    [Fact]
    public void GetValueOrAddDefault_NumbersPositionsInOrderOfFirstAppearance()
    {
        var map = new OrderedMap<Vector3, int>((a, b) => SplintaGameAlgorithms.Compare(a, b, Eps));
        var points = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, 0), new Vector3(1.00005f, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 0, 0.00001f) };
        // map.Count is read before each call, so a new key gets the next free number and a known
        // key returns its old one: 1.00005 matches the first point and gives 0 again.
        var numbers = points.Select(p => GetValueOrAddDefault(map, p, map.Count)).ToArray();
        Assert.Equal(new[] { 0, 1, 0, 2, 1 }, numbers);
    }

    [Fact]
    public void Tree_StaysBalancedAndOrdered_UnderManyNearlyEqualKeys()
    {
        var random = new Random(3);
        var map = new OrderedMap<Vector3, int>((a, b) => SplintaGameAlgorithms.Compare(a, b, Eps));
        int made = 0;
        for (int i = 0; i < 20000; i++)
        {
            // A coarse lattice with jitter well inside the tolerance: every lattice point is one key.
            var p = new Vector3(random.Next(30), random.Next(30), random.Next(30)) * 0.01f
                + new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 0.00002f;
            GetValueOrAddDefault(map, p, made);
            if (map.Count > made) made++;
        }
        Assert.Equal(made, map.Count);
        // 20,000 draws over 30 × 30 × 30 = 27,000 lattice points leave about 14,000 distinct keys.
        // A count above 27,000 would mean the jitter had split a point in two.
        Assert.InRange(map.Count, 10000, 27000);
        // An AVL tree stays below about 1.44 × log2(n + 2) levels, so 1.45 leaves a little room:
        // roughly 20 levels for 14,000 keys.
        Assert.True(map.Height <= 1.45 * Math.Log2(map.Count + 2), $"height {map.Height} for {map.Count} keys");
        var keys = map.InOrder().Select(kv => kv.Key).ToList();
        for (int i = 1; i < keys.Count; i++)
            Assert.True(SplintaGameAlgorithms.Compare(keys[i - 1], keys[i], Eps) < 0, $"{keys[i - 1]} before {keys[i]}");
    }

    [Fact]
    public void GetValueOrAddNew_MakesAValueOnlyForAMissingKey()
    {
        var map = new OrderedMap<int, List<int>>((a, b) => a.CompareTo(b));
        var first = GetValueOrAddNew(map, 4);
        Assert.Same(first, GetValueOrAddNew(map, 4));
        Assert.NotSame(first, GetValueOrAddNew(map, 5));
        Assert.True(map.TryGetValue(5, out _));
        Assert.False(map.TryGetValue(6, out _));
    }

    [Fact]
    public void GetValueOrAddNew_ChainedKeysWithOverlappingWindows_FileEveryKeyWithoutFailing()
    {
        // Offsets 0.06 apart: each is within the 0.1 tolerance of its neighbours but not of theirs,
        // the case where a separate search and insert can disagree.
        var random = new Random(8);
        // Shuffling decides the keys: if 0.06 comes first, 0 and 0.12 both join it, but if those
        // two come first they are separate keys and 0.06 fits either.
        var offsets = Enumerable.Range(0, 400).Select(i => 0.06f * i).OrderBy(_ => random.Next()).ToArray();
        var map = new OrderedMap<Plane, List<float>>((a, b) => Plane.Compare(a, b, PlaneEps));
        foreach (var w in offsets)
        {
            var key = new Plane(Vector3.UnitY, w);
            GetValueOrAddNew(map, key).Add(w);
        }
        // Counts filed values, not entries, since neighbours may share a key; a lost or doubled
        // offset changes the sum.
        Assert.Equal(400, map.InOrder().Sum(kv => kv.Value.Count));
        var keys = map.InOrder().Select(kv => kv.Key.W).ToArray();
        Assert.Equal(keys.Order(), keys);
        // Every offset landed in an entry whose key is within the tolerance of it.
        Assert.All(map.InOrder(), kv => Assert.All(kv.Value, w => Assert.True(MathF.Abs(w - kv.Key.W) <= PlaneEps)));
    }
}
