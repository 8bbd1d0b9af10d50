/*
 * Checks that an ad unit's event still reaches a listener when an earlier one throws. Each case
 * subscribes a failing and a recording listener to one event, then takes the unit through load,
 * show, click and close. Those calls are made directly by the test, so an exception that escaped
 * to the caller would fail it.
 */
using Platform.Device.Sdk;
using TestKit;

namespace Platform.Device.Tests.Sdk;

public sealed class AdNetworkUnitTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // The network tells each listener on its own: one that throws is logged, and neither the others nor the caller
    // that asked for the ad pay for it.
    [Theory]
    [InlineData("loaded")]
    [InlineData("failed")]
    [InlineData("opened")]
    [InlineData("left")]
    [InlineData("closed")]
    public void AListenerThatThrows_CostsTheOthersAndTheCallerNothing(string what)
    {
        var unit = AdNetwork.Unit("net", "unit-" + what);
        unit.DefaultAnswer = what == "failed" ? AdLoadAnswer.NoFill : AdLoadAnswer.Fill;
        var heard = new List<string>();
        // The failing listener is added first, so the second hears the event only if the first
        // one's exception is caught.
        void Both(Action<Action> add)
        {
            add(() => throw new InvalidOperationException("listener failed"));
            add(() => heard.Add(what));
        }
        switch (what)
        {
            case "loaded": Both(a => unit.Loaded += a); break;
            case "failed": Both(a => unit.FailedToLoad += _ => a()); break;
            case "opened": Both(a => unit.Opened += a); break;
            case "left": Both(a => unit.LeftApplication += a); break;
            default: Both(a => unit.Closed += a); break;
        }

        unit.Load();
        unit.Show();
        unit.Click();
        unit.Close();

        Assert.Equal([what], heard);
        Assert.Equal(1, _host.Log.Count("a subscriber failed: listener failed"));
    }
}
