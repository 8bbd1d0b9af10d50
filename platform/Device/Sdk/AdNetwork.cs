using Platform.Engine;

namespace Platform.Device.Sdk;

/// <summary>How a stand-in ad unit answers one load request.</summary>
public enum AdLoadAnswer
{
    /// <summary>An ad is filled and the unit reports it loaded.</summary>
    Fill,
    /// <summary>The network reports a failure with the unit's failure message.</summary>
    NoFill,
    /// <summary>The network never answers; the request stays pending until <see cref="AdNetworkUnit.Answer"/>.</summary>
    Silent,
}

/// <summary>One call an ad unit received or one event it raised, as "network:unit Operation".</summary>
public sealed record AdNetworkCall(string Network, string AdUnit, string Operation)
{
    public override string ToString() => Network + ":" + AdUnit + " " + Operation;
}

/// <summary>
/// The outside interstitial networks, headless: a unit per network and unit id that loads, fails, shows and
/// closes as the test scripts it. Calls and events are recorded in order, the newest <see cref="Kept"/> of them.
/// State lasts one run.
/// </summary>
/// <remarks>
/// Answers and events are raised on the calling thread: a scripted load answers inside <see cref="AdNetworkUnit.Load"/>,
/// and the user's close and click come from the test through <see cref="AdNetworkUnit.Close"/> and
/// <see cref="AdNetworkUnit.Click"/>.
/// </remarks>
public static class AdNetwork
{
    static readonly object Gate = new();
    static readonly Dictionary<(string, string), AdNetworkUnit> Units = new();
    public const int Kept = RecentLog.DefaultKept;
    static readonly RecentLog<AdNetworkCall> Calls = new(Kept);

    static AdNetwork() => EngineHost.RegisterRunReset(() => { lock (Gate) { Units.Clear(); Calls.Clear(); } });

    /// <summary>The network's unit with this id, created on first use (fill on every load by default).</summary>
    public static AdNetworkUnit Unit(string network, string adUnit)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(adUnit);
        lock (Gate)
        {
            if (!Units.TryGetValue((network, adUnit), out var unit))
                Units[(network, adUnit)] = unit = new AdNetworkUnit(network, adUnit);
            return unit;
        }
    }

    /// <summary>The newest calls and events, oldest first.</summary>
    public static IReadOnlyList<AdNetworkCall> Recorded => Calls.ToArray();

    internal static void Record(AdNetworkUnit unit, string operation)
    {
        Calls.Add(new AdNetworkCall(unit.Network, unit.AdUnit, operation));
    }
}
