using Kelm.Content.Tests.AdCore;
using Kelm.Interface;
using Kelm.Metrics;
using Kelm.Service.AdCore;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests;

public sealed class GrowthTests : IDisposable
{
    // Each case builds its input on a fresh run; the last one ends with the test.
    static ServiceFixture? _run;

    static ServiceFixture FreshRun()
    {
        _run?.Dispose();
        return _run = new ServiceFixture();
    }

    public void Dispose()
    {
        _run?.Dispose();
        _run = null;
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Every report passes the analytics filters: what each ad centre adds must not stay for the ones after it.
        ["ad centres made, each reporting an impression"] = new(1_000, k =>
        {
            var run = FreshRun();
            Analytics.Instance!.AddAnalytics(new AdCoreCenterTests.EventRecorder(new List<string>()));
            var states = new StatesProvider(run.Peer.Endpoint);
            var presenter = new KelmInterfaceProvider(new SceneObject("alerts").AddComponent<AlertManager>());
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    _ = new AdCoreCenter(states, presenter);
                    Analytics.LogEvent("AdCoreStartImpression", "c:a", "main", true);
                }
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
