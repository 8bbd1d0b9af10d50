using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>The slot list against a plain list after every step: count, reads by position, slots and the walk.</summary>
public sealed class SlotListTests
{
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(4, 2)]
    public void Count_reads_and_walk_match_a_plain_list_after_every_step(int seed, int addWeight)
    {
        var random = new Random(seed);
        var list = new SlotList<int>();
        var plain = new List<int>();
        var slotOf = new Dictionary<int, int>();
        int next = 0;
        for (int step = 0; step < 5_000; step++)
        {
            if (plain.Count == 0 || random.Next(addWeight + 2) < addWeight)
            {
                slotOf[next] = list.Add(next);
                plain.Add(next++);
            }
            else
            {
                int item = plain[random.Next(plain.Count)];
                plain.Remove(item);
                if (list.RemoveAt(slotOf[item]))
                    for (int s = 0; s < list.Slots; s++) if (list.IsLive(s)) slotOf[list.At(s)] = s;
                slotOf.Remove(item);
            }
            Assert.Equal(plain.Count, list.Count);
            for (int i = 0; i < plain.Count; i++)
            {
                Assert.Equal(plain[i], list[i]);
                Assert.Equal(slotOf[plain[i]], list.SlotOf(i));
            }
            Assert.Equal(plain, list.ToArray());
            Assert.Equal(plain, list.ToList());
        }
    }

    /// <summary>
    /// A walk begins past the holes at the front: with the front half removed (not yet compacted), a walk that stops at
    /// the first item costs a step, not the holes before it, however often it is taken.
    /// </summary>
    [Fact]
    public void A_walk_that_stops_at_the_first_item_costs_no_step_for_the_holes_before_it() =>
        Growth.Check("the first item taken by a walk, the front half removed", 2_000, k =>
        {
            var list = new SlotList<int>();
            for (int i = 0; i < k; i++) list.Add(i);
            for (int i = 0; i < k / 2; i++) Assert.False(list.RemoveAt(i));
            return () =>
            {
                for (int n = 0; n < k; n++)
                    foreach (var first in list)
                    {
                        if (first != k / 2) throw new InvalidOperationException($"the walk began at {first}");
                        break;
                    }
            };
        });
}
