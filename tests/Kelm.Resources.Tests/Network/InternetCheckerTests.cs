/*
 * Checks when InternetChecker sends its ping and when it calls InternetAvailableAction, with the
 * host running frames of 0.1 s. The constructor replaces the reachability source and the ping
 * starter by closures over the test's fields, so a test steers the network by setting those
 * fields. Each started ping lands in _pings, and each call of the hook raises _answers. The last
 * test swaps the scripted ping for a real echo of the loopback address.
 */
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Resources.Tests.Network;

public sealed class InternetCheckerTests : IDisposable
{
    readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    readonly List<ScriptedPing> _pings = new();
    NetworkReachability _reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>
    /// Read when a ping starts, so a change affects later pings and not one already under way. It
    /// has to be set before the first frame runs.
    /// </summary>
    float _answerAfter = 0.5f;
    int _answers;

    /// <summary>An echo that the scripted network answers after a set time of the frame clock.</summary>
    sealed class ScriptedPing(string address, float answerAt) : IPingRequest
    {
        public string Address { get; } = address;
        /// <summary>
        /// Worked out from the unscaled clock on each read, so the answer arrives by running
        /// frames, even at time scale 0.
        /// </summary>
        public bool IsDone => Platform.Engine.Time.UnscaledNow >= answerAt;
        public int Time => IsDone ? 1 : -1;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    public InternetCheckerTests()
    {
        BuildSettings.Override(InternetChecker.PingAddressSetting, "127.0.0.1");
        NetworkInfo.ReachabilitySource = () => _reachability;
        NetworkInfo.PingStarter = address =>
        {
            var ping = new ScriptedPing(address, Time.UnscaledNow + _answerAfter);
            _pings.Add(ping);
            return ping;
        };
    }

    public void Dispose() => _host.Dispose();

    InternetChecker Checker()
    {
        var checker = InternetChecker.Instance;
        checker.InternetAvailableAction = () => _answers++;
        return checker;
    }

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(2.5f, 0)]
    public void OnePingPerMinute_AndOnlyAnAnswerWithinTwoSecondsCallsTheHook(float answerAfter, int answers)
    {
        _answerAfter = answerAfter;
        Checker();

        // The frames add up to 1 + 40 + 560 = 601, about 60 s, with still one ping, and 60 more
        // reach about 66 s, by which time the second has gone out.
        _host.RunFrames(1);
        var first = Assert.Single(_pings);
        Assert.Equal("127.0.0.1", first.Address);
        _host.RunFrames(40); // 4 s: past the answer or the wait, never a second ping meanwhile
        Assert.Single(_pings);
        Assert.True(first.Disposed);
        Assert.Equal(answers, _answers);

        _host.RunFrames(560); // nearly a minute after the check
        Assert.Single(_pings);
        _host.RunFrames(60);
        Assert.Equal(2, _pings.Count);
    }

    // A paused game (time scale 0) or a slowed one keeps the device's clock: the minute and the wait follow real time.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void APausedOrSlowedGame_PingsOnceAMinuteOfDeviceTime_AndWaitsTwoSecondsOfIt(float timeScale)
    {
        // At scale 0 the scaled clock stands still. A checker that read it would not give up the
        // ping within the 40 frames below, and first.Disposed would stay false.
        Time.TimeScale = timeScale;
        _answerAfter = 2.5f;
        Checker();

        _host.RunFrames(1);
        var first = Assert.Single(_pings);
        _host.RunFrames(40);
        Assert.True(first.Disposed);
        Assert.Equal(0, _answers);
        _host.RunFrames(600);
        Assert.Equal(2, _pings.Count);
    }

    [Fact]
    public void ForceCheckAndReturnFromBackground_PingInTheNextFrame()
    {
        var checker = Checker();
        // Ten frames are 1 s: past the answer at 0.5 s, but far short of a minute, so the further
        // pings below come from ForceCheck and from the resume.
        _host.RunFrames(10);
        Assert.Single(_pings);
        Assert.Equal(1, _answers);

        checker.ForceCheck();
        _host.RunFrames(1);
        Assert.Equal(2, _pings.Count);
        _host.RunFrames(10);

        _host.Engine.Pause(true);
        _host.RunFrames(1);
        Assert.Equal(2, _pings.Count);
        _host.Engine.Pause(false);
        _host.RunFrames(1);
        Assert.Equal(3, _pings.Count);
    }

    [Fact]
    public void WithoutANetwork_NoPing_UntilTheFirstFrameItIsBack()
    {
        _reachability = NetworkReachability.NotReachable;
        Checker();
        // 700 frames are 70 s, longer than the interval between pings, so the empty list is due to
        // the missing network and not to a check that was not yet due.
        _host.RunFrames(700);
        Assert.Empty(_pings);
        Assert.False(InternetChecker.InternetAvailable);

        _reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(InternetChecker.InternetAvailable);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Kelm.Network.Reachability.NetworkReachability);
        _host.RunFrames(1);
        Assert.Single(_pings);
    }

    [Fact]
    public void RealEcho_OfTheLoopbackAddress_CallsTheHook()
    {
        IPingRequest? echo = null;
        NetworkInfo.PingStarter = address => echo = new PingRequest(address);
        Checker();
        _host.RunUntil(() => echo is not null, 10, "echo sent");
        // The echo comes on a worker thread as soon as it may; no frame runs meanwhile, so none of the checker's two seconds passes.
        Assert.True(SpinWait.SpinUntil(() => echo!.IsDone, HeadlessHost.IoBudget), "the loopback echo never came back");
        _host.RunFrames(1);
        Assert.Equal(1, _answers);
    }
}
