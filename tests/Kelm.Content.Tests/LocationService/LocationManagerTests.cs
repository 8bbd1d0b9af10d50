/*
 * Drives the shared location manager from permission request to fix, time-out or refusal, with the
 * Android side emulated. A test sets the permissions and the plugin's position, attaches recording
 * handlers, calls RequestLocation and then runs frames, since updates start and positions are
 * polled only as frames pass. Sixty frames make one virtual second, so minutes of waiting cost
 * little real time. Permission answers are the exception: they arrive from another thread in real
 * time and have to be waited for before frames can deliver them.
 */
using Kelm.LocationService;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.LocationService;

/// <summary>The manager over the emulated location and permission plugins, on a 60 fps virtual clock.</summary>
public sealed class LocationManagerTests : IDisposable
{
    static readonly string Fine = AndroidPermissions.LOCATION_FINE[0];
    static readonly GeoFix Home = new(55, 83, 150);

    readonly HeadlessHost _host = new(tempFolders: true);
    readonly List<string> _record = new();

    /// <summary>
    /// The _host field initializer runs before this body, so the dispatcher is ensured with the
    /// headless engine already in place.
    /// </summary>
    public LocationManagerTests() => Dispatcher.Instance!.Ensure();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The manager comes from Instance, so handlers add up on one object. A test that needs its own
    /// handler ahead of the recording ones attaches it before calling this.
    /// </summary>
    LocationManager CreateSut()
    {
        var manager = LocationManager.Instance!;
        manager.OnStarted += () => _record.Add("started");
        manager.OnStopped += () => _record.Add("stopped");
        manager.OnError += message => _record.Add("error " + message);
        manager.OnLocationUpdated += l => _record.Add(FormattableString.Invariant($"fix {l.Latitude:0.####} {l.Longitude:0.####} {l.type}"));
        return manager;
    }

    /// <summary>
    /// The count is a running total for the test, not the number of new answers: a test that waits
    /// for 1 and then for one more passes 2. The wait uses real time, and the two frames after it
    /// let the main thread handle what has arrived.
    /// </summary>
    void DeliverPermissionAnswers(int count)
    {
        Assert.True(AndroidDevice.WaitForPermissionAnswers(count, HeadlessHost.IoBudget), "permission answers did not come");
        _host.RunFrames(2);
    }

    int PluginCalls(string method) => LocationPlugin.Recorder.CallsTo(method).Count;

    /// <summary>
    /// The request itself raises nothing; the start and the first fix both come with the next
    /// frame. The second request, made while updating, must not start the plugin again, which the
    /// single Start call proves.
    /// </summary>
    [Fact]
    public void Request_WithPermission_StartsNextFrame_FirstFixUpdates_AgreeingFixStops()
    {
        AndroidDevice.GrantedPermissions.Add(Fine);
        LocationPlugin.Position = Home;
        var manager = CreateSut();

        manager.RequestLocation(true);
        Assert.Empty(_record);
        _host.RunFrames(1);
        Assert.Equal(["started", "fix 55 83 GPS"], _record);
        manager.RequestLocation(true);

        // 0.001° of latitude is about 111 m, within the 1000 m limit, so this fix confirms the
        // first one. It ends the updates but does not replace the location, which stays at 55
        // rather than 55.001.
        LocationPlugin.Position = new GeoFix(55.001, 83, 150); // about 111 m on
        _host.RunUntil(() => !manager.IsUpdating, 120, "stopped by an agreeing fix");

        Assert.Equal(["started", "fix 55 83 GPS", "stopped"], _record);
        Assert.Equal(new Location(55, 83, 150, Location.Type.GPS), manager.CurrentLocation);
        var start = Assert.Single(LocationPlugin.Recorder.CallsTo("Start"));
        Assert.Equal(1000f, start.Args[0]);
        Assert.Equal(1, PluginCalls("Stop"));
        Assert.False(LocationPlugin.IsRunning);
    }

    /// <summary>
    /// Pins both comparisons as strict: a fix nearer than 1000 m stops the updates, one farther
    /// away replaces the location, and one at exactly 1000 m does neither. The 120 frames are two
    /// seconds, enough for several polls to see the boundary position.
    /// </summary>
    [Fact]
    public void Fixes_Exactly1000mAway_NeitherReplaceNorStop_FartherOnesReplace()
    {
        AndroidDevice.GrantedPermissions.Add(Fine);
        LocationPlugin.Position = new GeoFix(0, 0, 0);
        var manager = CreateSut();
        manager.RequestLocation(true);
        _host.RunFrames(1);

        LocationPlugin.Position = new GeoFix(LatitudeExactly1000mNorthOfTheEquator(), 0, 0);
        _host.RunFrames(120);
        Assert.True(manager.IsUpdating);
        Assert.Equal(0, manager.CurrentLocation!.Latitude);

        LocationPlugin.Position = new GeoFix(0.1, 0, 0); // about 11 km
        _host.RunUntil(() => _record.Count == 3, 120, "the farther fix");
        Assert.Equal(["started", "fix 0 0 GPS", "fix 0.1 0 GPS"], _record);
    }

    // A latitude whose distance from (0, 0), as the record measures it, is 1000 m to the last bit.
    static double LatitudeExactly1000mNorthOfTheEquator()
    {
        var origin = new Location(0, 0, 0);
        double to = 1000 / Location.metersInMeridianGradus;
        // Rounding in Distance can miss 1000 by a few last bits, so the estimate is moved one
        // representable double at a time towards the target. If two neighbouring values straddle
        // 1000 the search would swing between them, so it is bounded and then fails loudly.
        for (int i = 0; i < 4000; i++)
        {
            double d = origin.Distance(new Location(to, 0, 0));
            if (d == 1000) return to;
            to = d < 1000 ? Math.BitIncrement(to) : Math.BitDecrement(to);
        }
        throw new InvalidOperationException("no latitude lies exactly 1000 m away");
    }

    /// <summary>
    /// The throwing handlers are attached first, so the recording ones are reached only if the
    /// manager survives each failure and carries on. In 125 seconds there are starts at about 0, 60
    /// and 120 s and time-outs at about 60 and 120 s: three failures in OnStarted plus two in
    /// OnError give the five log entries.
    /// </summary>
    [Fact]
    public void SubscribersThatThrow_CostNeitherTheOthersNorTheRestartAfterATimeOut()
    {
        AndroidDevice.GrantedPermissions.Add(Fine);
        var manager = LocationManager.Instance!;
        manager.OnStarted += () => throw new InvalidOperationException("subscriber");
        manager.OnError += _ => throw new InvalidOperationException("subscriber");
        CreateSut();

        manager.RequestLocation(true);
        _host.RunFrames(60 * 125);

        Assert.Equal(["started", "stopped", "error Can't initialize location: time out", "started",
                      "stopped", "error Can't initialize location: time out", "started"], _record);
        Assert.True(manager.IsUpdating);
        Assert.Equal(5, _host.Log.Count("LocationManager: a subscriber failed: subscriber"));
    }

    /// <summary>
    /// The manager restarts by itself after a time-out, so a request made inside the error callback
    /// could start the plugin a second time. One time-out falls within the 61 seconds, hence two
    /// Start calls in all: the first request and one restart.
    /// </summary>
    [Fact]
    public void ARequestFromTheTimeOutsErrorCallback_RestartsTheUpdatesOnce()
    {
        AndroidDevice.GrantedPermissions.Add(Fine);
        var manager = CreateSut();
        bool asked = false;
        manager.OnError += m =>
        {
            // Only the first error triggers a request.
            if (asked) return;
            asked = true;
            manager.RequestLocation(true);
        };
        manager.RequestLocation(true);
        _host.RunFrames(60 * 61);

        Assert.True(asked);
        Assert.Equal(2, PluginCalls("Start"));
        Assert.True(manager.IsUpdating);
        Assert.True(LocationPlugin.IsRunning);
    }

    /// <summary>
    /// Destroying the scene object must release the device too, with one Stop call, or the plugin
    /// would go on running without an owner.
    /// </summary>
    [Fact]
    public void AManagerDestroyedWhileUpdating_StopsTheUpdates()
    {
        AndroidDevice.GrantedPermissions.Add(Fine);
        var manager = CreateSut();
        manager.RequestLocation(true);
        _host.RunFrames(1);
        Assert.True(LocationPlugin.IsRunning);

        EngineObject.DestroyImmediate(manager.SceneObject);
        _host.RunFrames(2);

        Assert.False(LocationPlugin.IsRunning);
        Assert.Equal(1, PluginCalls("Stop"));
    }

    // A paused game (time scale 0) or a slowed one keeps the device's clock: the time-out follows real time.
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void NoFix_TimesOutEvery60s_ThenGivesUpUntilTheNextRequest(float timeScale)
    {
        Time.TimeScale = timeScale;
        AndroidDevice.GrantedPermissions.Add(Fine);
        var manager = CreateSut();
        var timeOuts = new List<double>();
        // Unscaled time is noted, because scaled time would stand still at time scale 0.
        manager.OnError += m => { if (m == "Can't initialize location: time out") timeOuts.Add(Time.UnscaledNow); };

        manager.RequestLocation(true);
        // 240 seconds: three time-outs at 60, 120 and 180 s, then a quiet minute showing that no
        // fourth start follows.
        _host.RunFrames(60 * 60 * 4);

        Assert.Equal(["started", "stopped", "error Can't initialize location: time out", "started",
                      "stopped", "error Can't initialize location: time out", "started",
                      "stopped", "error Can't initialize location: time out"], _record);
        Assert.Equal(3, timeOuts.Count);
        for (int i = 0; i < 3; i++) Assert.Equal(60.0 * (i + 1), timeOuts[i], 0.25);
        Assert.False(manager.IsUpdating);
        Assert.False(LocationPlugin.IsRunning);
        // Polled a couple of times a second, not once per frame.
        Assert.InRange(PluginCalls("HasLocation"), 3 * 60, 3 * 60 / AndroidLocationService.PollInterval + 3);

        LocationPlugin.Position = Home;
        // A new request works again after the manager has given up, and a position already present
        // is reported within one frame.
        manager.RequestLocation(true);
        _host.RunFrames(1);
        Assert.Equal(["started", "fix 55 83 GPS"], _record[^2..]);
    }

    /// <summary>
    /// Each row spoils one value: not finite, or outside ±90° of latitude or ±180° of longitude. A
    /// bad altitude alone is enough to refuse the fix. Updates go on meanwhile, so the next good
    /// position is taken without a new request.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 83, 0)]
    [InlineData(55, double.PositiveInfinity, 0)]
    [InlineData(55, 83, double.NaN)]
    [InlineData(90.5, 83, 0)]
    [InlineData(55, -180.5, 0)]
    public void ImplausibleFix_IsNoFix_AndThePlaceThatFollowsCounts(double latitude, double longitude, double altitude)
    {
        AndroidDevice.GrantedPermissions.Add(Fine);
        LocationPlugin.Position = new GeoFix(latitude, longitude, altitude);
        var manager = CreateSut();
        manager.RequestLocation(true);
        _host.RunFrames(120);
        Assert.Equal(["started"], _record);
        Assert.Null(manager.CurrentLocation);

        LocationPlugin.Position = Home;
        _host.RunUntil(() => _record.Count == 2, 120, "the plausible fix");
        Assert.Equal("fix 55 83 GPS", _record[1]);
    }

    [Fact]
    public void FailingPlugin_CountsAsNoFix_ToldOncePerStart()
    {
        AndroidDevice.GrantedPermissions.Add(Fine);
        LocationPlugin.Position = Home;
        // The position is set, so only the failing call keeps a fix from being found. Two seconds
        // give 2 to 5 polls, yet the failure is logged once.
        LocationPlugin.Recorder.Fail("HasLocation");
        var manager = CreateSut();

        manager.RequestLocation(true);
        _host.RunFrames(120);

        Assert.Equal(["started"], _record);
        Assert.True(manager.IsUpdating);
        Assert.Equal(1, _host.Log.Count("HasLocation failed"));
        Assert.InRange(PluginCalls("HasLocation"), 2, 5);
    }

    /// <summary>
    /// Answer 1 clears the stored flag and stays silent, even after a resume; answer 2 keeps the
    /// flag and raises the error; answer 0 starts the updates. The flag is checked both on the
    /// manager and in the saved preferences, since a later run reads the latter.
    /// </summary>
    [Theory]
    [InlineData(1, false, "")]
    [InlineData(2, true, "error User not allowed location service")]
    [InlineData(0, true, "started")]
    public void PermissionDialog_Answer(int answer, bool flagAfter, string heardAfterResume)
    {
        AndroidDevice.PermissionAnswer = _ => answer;
        var manager = CreateSut();

        manager.RequestLocation(true);
        Assert.True(manager.PermissionWasRequested);
        DeliverPermissionAnswers(1);
        _host.Engine.Pause(true);
        _host.Engine.Pause(false);
        _host.RunFrames(1);

        Assert.Equal(flagAfter, manager.PermissionWasRequested);
        Assert.Equal(flagAfter, PlayerPrefsEx.GetBool("LocationPermissionWasRequested"));
        Assert.Equal(heardAfterResume.Length == 0 ? [] : [heardAfterResume], _record);

        // A cancelled dialog is shown again on the next request; otherwise it is not.
        manager.RequestLocation(true);
        int dialogs = JavaVm.Calls.Count(c => c.Member == "requestPermissions");
        Assert.Equal(answer == 0 ? 1 : 2, dialogs);
    }

    [Fact]
    public void AnswerForAnotherRequest_DoesNotEndTheWaitForTheLocationAnswer()
    {
        using var cameraHeard = new ManualResetEventSlim();
        AndroidDevice.PermissionAnswer = names =>
        {
            // Holds the location answer back until the camera answer has been delivered. If the
            // signal never comes, 1 is returned, which raises no error, so the test fails instead
            // of hanging.
            if (names.Contains(Fine) && !cameraHeard.Wait(HeadlessHost.IoBudget)) return 1;
            return names.Contains(Fine) ? 2 : 0;
        };
        var manager = CreateSut();

        manager.RequestLocation(true);
        AndroidPermissions.RequestPermissions(AndroidPermissions.CAMERA, AndroidPermissions.RequestCode.CAMERA);
        DeliverPermissionAnswers(1);
        cameraHeard.Set();
        DeliverPermissionAnswers(2);

        // The camera's 0 must not be taken for the location's answer: it would have started
        // updates, and the later refusal would not stand alone here.
        Assert.Equal(["error User not allowed location service"], _record);
    }

    [Theory]
    [InlineData(22, "error User not allowed location service", 0)]
    [InlineData(23, "", 1)]
    public void UserRequest_WithoutPermission_OnOldSystemsIsRefused_OnNewOnesOpensTheDialog(int sdk, string heard, int dialogs)
    {
        AndroidDevice.SdkInt = sdk;
        // The dialog stays open for the whole test, so no answer can arrive during the frames run.
        var dialogOpen = new ManualResetEventSlim();
        AndroidDevice.PermissionAnswer = _ => { dialogOpen.Wait(HeadlessHost.IoBudget); return 0; };
        var manager = CreateSut();
        try
        {
            // Two requests in a row, one with true and one with false, may together cause just one
            // error on level 22 or one dialog on level 23.
            manager.RequestLocation(true);
            manager.RequestLocation(false);
            _host.RunFrames(2);

            Assert.Equal(heard.Length == 0 ? [] : [heard], _record);
            Assert.Equal(dialogs, JavaVm.Calls.Count(c => c.Member == "requestPermissions"));
            // The request is remembered on both levels, even where no dialog was opened.
            Assert.True(manager.PermissionWasRequested);
        }
        finally { dialogOpen.Set(); }
    }

    /// <summary>
    /// The permission is granted in both rows, so the stored flag alone decides whether a resume
    /// starts updates. The compass is on either way.
    /// </summary>
    [Theory]
    [InlineData(true, "started")]
    [InlineData(false, "")]
    public void Resume_AfterAnEarlierRunsRequest_StartsUpdatesWhenGranted(bool requestedBefore, string heard)
    {
        PlayerPrefsEx.SetBool("LocationPermissionWasRequested", requestedBefore);
        AndroidDevice.GrantedPermissions.Add(Fine);
        var manager = CreateSut();

        _host.Engine.Pause(true);
        _host.Engine.Pause(false);
        _host.RunFrames(1);

        Assert.Equal(heard.Length == 0 ? [] : [heard], _record);
        Assert.True(Platform.Device.Location.Compass.Enabled);
    }
}
