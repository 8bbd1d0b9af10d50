/*
 * Checks one rule over several unrelated events: a subscriber that throws is logged, and the next
 * one is still called. The theory takes an event's name from Events, SubscribeAndRaise hooks two
 * handlers to that event and raises it once, and the test compares the call counts and the log. A
 * new event needs both a name in the list and a case in the switch.
 */
using Kelm.Interface;
using Kelm.Metrics;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Extensions;

/// <summary>Events that several clients share: a client that throws is logged and costs the others their call.</summary>
public sealed class SharedEventTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    // Each case adds the two handlers (the throwing one first) and raises the event once.
    public static TheoryData<string> Events => new() { "back", "menu", "dpad", "quality", "cloud value", "analytics report" };

    static void SubscribeAndRaise(string name, Action first, Action second)
    {
        // A name without a case would subscribe nothing and raise nothing, so the test would fail
        // on counts of 0 instead of passing unnoticed.
        switch (name)
        {
            case "back":
                HardwareInputManager.BackPressed += () => first();
                HardwareInputManager.BackPressed += () => second();
                HardwareInputManager.ExternalClick(HardwareButton.Back);
                break;
            case "menu":
                HardwareInputManager.MenuPressed += () => first();
                HardwareInputManager.MenuPressed += () => second();
                HardwareInputManager.ExternalClick(HardwareButton.Menu);
                break;
            case "dpad":
                HardwareInputManager.DPadPressed += _ => first();
                HardwareInputManager.DPadPressed += _ => second();
                HardwareInputManager.ExternalDPadPress(DPad.Left);
                break;
            case "quality":
                Kelm.Device.OnQualityChanged += () => first();
                Kelm.Device.OnQualityChanged += () => second();
                // The event is raised on a change only, so the new value is derived from the
                // current one to be sure to differ.
                Kelm.Device.DynamicQuality = Kelm.Device.DynamicQuality + 2;
                break;
            case "cloud value":
                var handler = new SceneObject("cloud").AddComponent<CloudHandler>();
                handler.OnUpdatedValue += _ => first();
                handler.OnUpdatedValue += _ => second();
                handler.UpdateValueForKey("key");
                break;
            case "analytics report":
                Analytics.Instance!.OnLogEvent += () => first();
                Analytics.Instance!.OnLogEvent += () => second();
                Analytics.LogEvent("Game", "Start");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void AThrowingClient_IsLogged_AndTheNextOneIsStillCalled(string name)
    {
        int firstCalls = 0, secondCalls = 0;

        // The throwing handler counts before it throws, so its 1 shows that it really ran.
        SubscribeAndRaise(name, () => { firstCalls++; throw new InvalidOperationException("first client of " + name); }, () => secondCalls++);

        // Exactly one call each also rules out that the event is raised again after the failure.
        Assert.Equal((1, 1), (firstCalls, secondCalls));
        Assert.Equal(1, _host.Log.Count("a subscriber failed: first client of " + name));
    }
}
