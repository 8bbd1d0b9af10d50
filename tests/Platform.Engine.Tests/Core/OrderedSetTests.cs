namespace Platform.Engine.Tests.Core;

/// <summary>
/// The ordered set against a plain list after every step: a member added back goes to the end, whenever the list is read,
/// and a copy into a reused buffer (longer than the set, holding the last copy) holds the members in order.
/// </summary>
public sealed class OrderedSetTests
{
    sealed class Item(int id) { public override string ToString() => "i" + id; }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 40)]
    [InlineData(3, 300)]
    public void Members_keep_the_order_of_their_last_addition_through_removals_re_adds_and_reads(int seed, int pool)
    {
        var random = new Random(seed);
        var items = Enumerable.Range(0, pool).Select(i => new Item(i)).ToArray();
        var set = new OrderedSet<Item>();
        var plain = new List<Item>();
        var buffer = new Item[pool + 7];
        for (int step = 0; step < 20_000; step++)
        {
            var item = items[random.Next(pool)];
            switch (random.Next(7))
            {
                case < 3:
                    set.Add(item);
                    if (!plain.Contains(item)) plain.Add(item);
                    break;
                case < 6:
                    set.Remove(item);
                    plain.Remove(item);
                    break;
                default:
                    // Now and then as at a quit, now and then as at a frame's start.
                    switch (random.Next(3))
                    {
                        case 0: set.Compact(); break;
                        case 1: set.CompactWhenScattered(); break;
                    }
                    Assert.Equal(plain, set.Items);
                    break;
            }
            set.Items.CopyTo(buffer);
            Assert.True(plain.SequenceEqual(buffer.Take(set.Items.Count)), $"the copy after step {step} is not the plain list");
        }
        Assert.Equal(plain, set.Items);
    }
}
