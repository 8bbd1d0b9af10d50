using Kelm;
using TestKit;

namespace Kelm.Services.Tests;

public sealed class GrowthTests : IDisposable
{
    // Each case builds its input on a fresh run; the last one ends with the test.
    static ServiceHost? _run;

    static ServiceHost FreshRun()
    {
        _run?.Dispose();
        return _run = new ServiceHost();
    }

    public void Dispose()
    {
        _run?.Dispose();
        _run = null;
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Pushes that came while nobody listened, handed to the first subscriber.
        ["pooled pushes delivered"] = new(30_000, k =>
        {
            FreshRun();
            var service = NotificationScript.Instance!;
            for (int i = 0; i < k; i++) NotificationScript.OnRemotePushAccepted(new() { ["n"] = (long)i });
            int received = 0;
            return () => service.OnRemoteNotificationReceived += (_, _) => received++;
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
