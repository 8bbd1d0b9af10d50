using System.Net;

namespace Platform.Engine;

/// <summary>How the device could reach the network, as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>One ICMP echo request, answered or not; <see cref="IsDone"/> turns true when the answer arrives.</summary>
public interface IPingRequest : IDisposable
{
    string Address { get; }
    bool IsDone { get; }
    /// <summary>Round trip in milliseconds once answered, -1 before or without an answer.</summary>
    int Time { get; }
}

/// <summary>A real echo request to an IP address, sent on a worker thread; a lost or refused echo never completes.</summary>
public sealed class PingRequest : IPingRequest
{
    readonly System.Net.NetworkInformation.Ping _ping = new();
    volatile int _time = -1;
    volatile bool _done;

    public PingRequest(string address, int timeoutMs = 5000)
    {
        Address = address;
        if (!IPAddress.TryParse(address, out var ip)) return;
        _ = Send(ip, timeoutMs);
    }

    async Task Send(IPAddress ip, int timeoutMs)
    {
        try
        {
            var reply = await _ping.SendPingAsync(ip, timeoutMs).ConfigureAwait(false);
            if (reply.Status != System.Net.NetworkInformation.IPStatus.Success) return;
            _time = (int)reply.RoundtripTime;
            _done = true;
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.PingException or ObjectDisposedException or InvalidOperationException) { }
    }

    public string Address { get; }
    public bool IsDone => _done;
    public int Time => _time;

    public void Dispose() => _ping.Dispose();
}

/// <summary>
/// The platform's view of the network: the reachability flag and the way pings are started. Both are
/// replaceable (a scripted network in tests) and return to the real ones with each run.
/// </summary>
public static class NetworkInfo
{
    static Func<NetworkReachability> reachability = Detect;
    static Func<string, IPingRequest> startPing = address => new PingRequest(address);

    static NetworkInfo() => EngineHost.RegisterRunReset(() =>
    {
        reachability = Detect;
        startPing = address => new PingRequest(address);
    });

    public static NetworkReachability Reachability => reachability();

    public static Func<NetworkReachability> ReachabilitySource
    {
        get => reachability;
        set => reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Func<string, IPingRequest> PingStarter
    {
        get => startPing;
        set => startPing = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IPingRequest StartPing(string address) => startPing(address);

    // A host with any interface up (besides loopback) counts as on a local network.
    static NetworkReachability Detect() =>
        System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
}
