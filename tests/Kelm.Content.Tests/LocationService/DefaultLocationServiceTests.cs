/*
 * Checks the location service that reads the engine's own sensor, by scripting what the sensor
 * reports and polling the service by hand. Each test of a fix or a failure calls Start and then
 * Update, which gives false while the service still waits and true once it has finished. Events
 * raised on the way land in one list of texts, so their order is checked along with their content.
 */
using Kelm.LocationService;
using Platform.Device.Location;
using TestKit;

namespace Kelm.Content.Tests.LocationService;

/// <summary>One fix from the engine's location service, driven through its scripted readings.</summary>
public sealed class DefaultLocationServiceTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly List<string> _record = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Init runs before the handlers are attached, so nothing it raises can reach the record.
    /// </summary>
    DefaultLocationService CreateSut()
    {
        var service = new DefaultLocationService();
        service.Init();
        service.OnStarted += () => _record.Add("started");
        service.OnStopped += () => _record.Add("stopped");
        service.OnError += message => _record.Add("error " + message);
        service.OnLocationUpdated += l => _record.Add(FormattableString.Invariant($"fix {l.Latitude} {l.Longitude} {l.Altitude} {l.type}"));
        return service;
    }

    /// <summary>
    /// The accuracy asked for is 1000 m: the 5000 m reading is passed over, the NaN latitude is
    /// refused despite its 10 m accuracy, and the 30 m one ends the wait. Latitude 55.1f is widened
    /// from float to double, hence 55.099998474121094 in the record.
    /// </summary>
    [Fact]
    public void Reading_AsAccurateAsAsked_BecomesTheLocationAndStops_CoarserOnesAreWaitedPast()
    {
        var service = CreateSut();
        service.Start();
        Assert.Equal((1000f, 1000f), (LocationSensor.DesiredAccuracy, LocationSensor.UpdateDistance));
        Assert.False(service.Update());

        LocationSensor.Report(new LocationReading(55.1f, 83f, 150f, 5000f));
        Assert.False(service.Update());
        LocationSensor.Report(new LocationReading(float.NaN, 83f, 150f, 10f));
        Assert.False(service.Update());
        LocationSensor.Report(new LocationReading(55.1f, 83f, 150f, 30f));
        Assert.True(service.Update());

        Assert.Equal(["started", "fix 55.099998474121094 83 150 GPS", "stopped"], _record);
        Assert.Equal(LocationSensorStatus.Stopped, LocationSensor.Status);
    }

    [Theory]
    [InlineData(false, false, "started|stopped")]
    [InlineData(true, false, "started|error Unable to detemine device location. Status Failed|stopped")]
    [InlineData(true, true, "started|error Unable to detemine device location. Status Failed|stopped")]
    public void FailedService_ClearsTheLocation_RaisingTheErrorOnlyWhenOneWasKnown(bool hadFix, bool switchedOff, string heard)
    {
        var service = CreateSut();
        if (hadFix)
        {
            service.Start();
            LocationSensor.Report(new LocationReading(1f, 2f, 3f, 10f));
            service.Update();
            // Drops the first round's events, so only those of the second start are compared.
            _record.Clear();
        }

        LocationSensor.IsEnabledByUser = !switchedOff;
        service.Start();
        // Switched off fails at once; otherwise no reading within the engine's own time-out does.
        if (!switchedOff)
        {
            Assert.False(service.Update());
            // Seconds times 60 gives frames; two more carry the clock past the limit.
            _host.RunFrames((int)(LocationSensor.InitializeTimeOut * 60) + 2);
        }
        Assert.True(service.Update());

        Assert.Equal(heard.Split('|'), _record);
        Assert.Null(service.CurrentLocation);
    }

    /// <summary>
    /// A stored request does not count as consent in this run. The new call returns false and
    /// leaves IsLocationServiceAllowed false, yet it switches the user's consent on.
    /// </summary>
    [Fact]
    public void Consent_AfterAnEarlierRunsRequest_IsAskedAgain()
    {
        PlayerPrefsEx.SetBool("LocationPermissionWasRequested", true);
        var service = CreateSut();
        Assert.True(service.PermissionWasRequested);
        Assert.False(service.IsLocationServiceEnabledByUser);

        Assert.False(service.RequestLocation(true));
        Assert.True(service.IsLocationServiceEnabledByUser);
        Assert.False(service.IsLocationServiceAllowed);
    }
}
