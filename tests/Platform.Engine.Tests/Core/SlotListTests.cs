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
}
