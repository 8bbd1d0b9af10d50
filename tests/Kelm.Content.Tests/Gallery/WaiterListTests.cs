using Kelm.Service.Gallery;

namespace Kelm.Content.Tests.Gallery;

/// <summary>The waiter list against the delegate list it stands for: added at the end, the last equal one withdrawn, the first answered.</summary>
public sealed class WaiterListTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SeededAddsWithdrawalsAndAnswers_MatchTheDelegateList(int seed)
    {
        var random = new Random(seed);
        // Few distinct callbacks, so that one waits twice or more and a withdrawal must find the right one.
        var pool = Enumerable.Range(0, 4).Select(i => (Action<int>)(_ => GC.KeepAlive(i))).ToArray();
        var list = new WaiterList<Action<int>>();
        var plain = new List<Action<int>>();
        for (int step = 0; step < 2_000; step++)
        {
            var callback = pool[random.Next(pool.Length)];
            switch (random.Next(10))
            {
                case < 5:
                    list.Add(callback);
                    plain.Add(callback);
                    break;
                case < 8:
                    int last = plain.LastIndexOf(callback);
                    Assert.Equal(last >= 0, list.Remove(callback));
                    if (last >= 0) plain.RemoveAt(last);
                    break;
                case 8:
                    var first = list.TakeFirst();
                    Assert.Same(plain.Count > 0 ? plain[0] : null, first);
                    if (plain.Count > 0) plain.RemoveAt(0);
                    break;
                default:
                    // The whole answer, in order.
                    var taken = new List<Action<int>>();
                    while (list.TakeFirst() is { } next) taken.Add(next);
                    Assert.Equal(plain, taken);
                    plain.Clear();
                    break;
            }
            Assert.Equal(plain.Count, list.Count);
        }
    }
}
