/*
 * Checks that the location sensor ignores a reading with a NaN or infinite latitude, longitude or
 * accuracy, both before its first position and after one.
 */
using Platform.Device.Location;
using TestKit;

namespace Platform.Device.Tests.Location;

public sealed class LocationSensorTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(float.NaN, 13.4f, 5f)]
    [InlineData(52.5f, float.PositiveInfinity, 5f)]
    [InlineData(52.5f, 13.4f, float.NaN)]
    public void AReadingThatIsNotFinite_IsNoPosition(float latitude, float longitude, float accuracy)
    {
        LocationSensor.Start(10f, 1f);
        LocationSensor.Report(new LocationReading(latitude, longitude, 30f, accuracy));
        Assert.Equal((LocationSensorStatus.Initializing, default(LocationReading)), (LocationSensor.Status, LocationSensor.LastData));
        var good = new LocationReading(52.5f, 13.4f, 30f, 5f);
        // One finite reading moves the status from Initializing to Running; the bad one after it
        // must change neither that status nor the stored position.
        LocationSensor.Report(good);
        LocationSensor.Report(new LocationReading(latitude, longitude, 30f, accuracy));
        Assert.Equal((LocationSensorStatus.Running, good), (LocationSensor.Status, LocationSensor.LastData));
    }
}
