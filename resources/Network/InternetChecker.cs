using Platform.Engine;

namespace Kelm.Network
{
    /// <summary>The platform's own reachability flag, cheaper than a ping and less telling.</summary>
    public static class Reachability
    {
        public static NetworkReachability NetworkReachability => NetworkInfo.Reachability;
    }
}

/// <summary>
/// Pings the server of the setting "pingAddress" about once a minute while the platform reports a network, and
/// calls <see cref="InternetAvailableAction"/> on every answer within 2 s. No answer is reported as nothing.
/// </summary>
public sealed class InternetChecker : Component
{
    public const string PingAddressSetting = "pingAddress";

    static InternetChecker? _instance;

    static InternetChecker() => EngineHost.RegisterRunReset(() => _instance = null);

    public const float timeLimit = 60f;
    public const float waitingTime = 2f;
    float lastTimeCheck = timeLimit;
    IPingRequest? ping;
    float pingStartTime;

    public Action? InternetAvailableAction;

    public static string pingAddress => Kelm.BuildSetting.Get(PingAddressSetting);

    public static InternetChecker Instance
    {
        get
        {
            if (!Exists(_instance)) _instance = new SceneObject("InternetChecker").AddComponent<InternetChecker>();
            return _instance!;
        }
    }

    public static bool InternetAvailable => Kelm.Network.Reachability.NetworkReachability != NetworkReachability.NotReachable;

    public void ForceCheck() => lastTimeCheck = timeLimit;

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) lastTimeCheck = timeLimit;
    }

    public override void OnUpdate()
    {
        // Device time: a paused or slowed game neither stops the checks nor stretches the wait for an answer.
        lastTimeCheck += Time.UnscaledDeltaTime;
        if (lastTimeCheck > timeLimit && ping is null && InternetAvailable)
        {
            ping = NetworkInfo.StartPing(pingAddress);
            pingStartTime = Time.UnscaledNow;
        }
        if (ping is null) return;
        if (ping.IsDone)
        {
            lastTimeCheck = 0;
            Discard();
            InternetAvailableAction.RaiseEach(listener => listener(), "InternetChecker");
            return;
        }
        if (Time.UnscaledNow - pingStartTime < waitingTime) return;
        lastTimeCheck = 0;
        Discard();
    }

    public override void OnDestroyed() => Discard();

    void Discard()
    {
        ping?.Dispose();
        ping = null;
    }
}
