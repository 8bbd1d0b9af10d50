namespace Platform.Engine.Tests.Core;

/// <summary>The ordered set against a plain list: a member added back goes to the end, whenever the list is read.</summary>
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
                    if (random.Next(2) == 0) set.Compact();
                    Assert.Equal(plain, set.Items);
                    break;
            }
        }
        Assert.Equal(plain, set.Items);
    }
}
