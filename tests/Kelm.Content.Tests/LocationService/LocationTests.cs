/*
 * Pins the arithmetic and text forms of a position: flat-earth distance, conversion between
 * decimal degrees and degrees, minutes and seconds, printing, and equality with its hash. The
 * tests call Location directly and expect wrapped longitudes and non-finite input to give defined
 * results instead of exceptions. Only printing depends on the setup, which writes a small string
 * table holding the compass letters.
 */
using Kelm.LocationService;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.LocationService;

/// <summary>Distances, coordinate texts (with letters from a temporary main table) and equality of positions.</summary>
public sealed class LocationTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public LocationTests()
    {
        var path = _host.Folders!.Sub("Resources", "Localization", "en_main.strings");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "\"NORTH_LETTER\" = \"n\";\n\"SOUTH_LETTER\" = \"s\";\n\"EAST_LETTER\" = \"e\";\n\"WEST_LETTER\" = \"w\";\n");
        // The value stays the same, so only the work done by the setter can matter; the line
        // therefore has to follow the writing of the table.
        Resources.Root = Resources.Root;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At the equator one degree of longitude is 222638.98 / 2 = 111319.49 m, and at 60° the cosine
    /// halves it to 55659.75 m. A degree of latitude has its own length, 110946.26 m. Each pair is
    /// measured in both directions, as the distance must be symmetric.
    /// </summary>
    [Theory]
    [InlineData(0, 179, 0, -179, 222638.98)]     // across the date line: 2° of longitude, not 358°
    [InlineData(0, -179, 0, 179, 222638.98)]
    [InlineData(10, 0, 11, 0, 110946.26)]        // one degree of the meridian
    [InlineData(0, 10, 0, 370, 0)]               // a full turn is the same meridian
    [InlineData(0, 0, 0, -540, 20037508.34)]     // half a turn the other way round
    [InlineData(95, 0, 90, 0, 0)]                // latitudes beyond the pole are the pole
    [InlineData(-60, 0, -60, 1, 55659.75)]       // the parallel shrinks with the cosine of the latitude
    public void Distance_FlatEarth_Metres(double lat1, double lon1, double lat2, double lon2, double metres)
    {
        var a = new Location(lat1, lon1, 0);
        var b = new Location(lat2, lon2, 0);
        Assert.Equal(metres, Location.Distance(a, b), 0.01);
        Assert.Equal(metres, b.Distance(a), 0.01);
    }

    /// <summary>
    /// NaN compares false with any limit, so a caller testing the distance takes neither the nearer
    /// nor the farther branch.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0)]
    [InlineData(0, double.PositiveInfinity)]
    public void Distance_NotANumber_IsNaNWithoutThrowing(double latitude, double longitude) =>
        Assert.True(double.IsNaN(Location.Distance(new Location(latitude, longitude, 0), new Location())));

    /// <summary>
    /// The degrees come back without a sign, which goes into the index: 0 for positive, 1 for
    /// negative. For -12.508333 the fraction gives 30.5 minutes, so 12, 30, 30 and 1. Longitudes
    /// are wrapped first: 200 - 360 = -160 gives index 1, and 900 - 720 = 180 gives index 0. Input
    /// that is not finite gives zeros throughout.
    /// </summary>
    [Theory]
    [InlineData(55.5, 55, 30, 0, 0)]
    [InlineData(-12.508333333333334, 12, 30, 30, 1)]
    [InlineData(200, 160, 0, 0, 1)]              // past the date line eastwards is west
    [InlineData(-200, 160, 0, 0, 0)]             // and past it westwards is east
    [InlineData(-180, 180, 0, 0, 1)]
    [InlineData(900, 180, 0, 0, 0)]
    [InlineData(double.NaN, 0, 0, 0, 0)]
    [InlineData(double.NegativeInfinity, 0, 0, 0, 0)]
    public void DecToDeg_SplitsIntoDegreesMinutesSeconds(double dec, int deg, int min, int sec, int sign)
    {
        Location.DecToDeg(dec, out int d, out int m, out int s, out int signIndex);
        Assert.Equal((deg, min, sec, sign), (d, m, s, signIndex));
    }

    /// <summary>
    /// Minutes and seconds extend the degrees away from zero: -10 and 30 make -10.5, not -9.5. Zero
    /// degrees count as positive.
    /// </summary>
    [Theory]
    [InlineData(-10, 30, 0, -10.5)]
    [InlineData(12, 30, 30, 12.508333333333333)]
    [InlineData(0, 15, 0, 0.25)]
    public void DegToDec_JoinsWithTheSignOfTheDegrees(int deg, int min, int sec, double dec) =>
        Assert.Equal(dec, Location.DegToDec(deg, min, sec), 12);

    /// <summary>
    /// Minutes and seconds are padded to two digits, degrees are not: 0.0025° is 9 seconds and
    /// prints as 09. A NaN latitude prints as nothing, but the separating space stays, so the text
    /// begins with a blank.
    /// </summary>
    [Theory]
    [InlineData(55.5, 83, false, "55° 30'n 83° 00'e")]
    [InlineData(55.5, 200, false, "55° 30'n 160° 00'w")]
    [InlineData(-33.8568, 151.2153, true, "33° 51' 24''s 151° 12' 55''e")]
    [InlineData(5.0025, -0.1, true, "5° 00' 09''n 0° 06' 00''w")]
    [InlineData(double.NaN, -0.1, false, " 0° 06'w")]
    public void ToString_PrintsLocalizedDegreesMinutesSeconds(double latitude, double longitude, bool isLong, string text)
    {
        var location = new Location(latitude, longitude, 0);
        Assert.Equal(text, location.ToString(isLong));
        if (!isLong) Assert.Equal(text, location.ToString());
    }

    /// <summary>
    /// Names and time zone do not count; id, type and all three coordinates do, without tolerance,
    /// so 0.0000001 of altitude separates two positions. Zeros of either sign are equal, and so are
    /// NaNs with different bits, which a plain == on doubles would deny.
    /// </summary>
    public static TheoryData<Location, Location, bool> Pairs => new()
    {
        { new Location(1, "Novosibirsk", "novosibirsk", "Asia/Novosibirsk", "RU", 55, 83, 150), new Location(1, "Other", "x", "UTC", "XX", 55, 83, 150), true },
        { new Location(0.0, -0.0, 1), new Location(-0.0, 0.0, 1), true },
        { new Location(double.NaN, 0, 0), new Location(BitConverter.Int64BitsToDouble(unchecked((long)0xFFF8_0000_0000_0001)), 0, 0), true },
        { new Location(55, 83, 150), new Location(55, 83, 150, Location.Type.GPS), false },
        { new Location(Location.Type.GPS, new Location(2, "A", "a", "UTC", "XX", 55, 83, 150)), new Location(2, "B", "b", "UTC", "XX", 55, 83, 150), false },
        { new Location(1, "A", "a", "UTC", "XX", 55, 83, 150), new Location(2, "A", "a", "UTC", "XX", 55, 83, 150), false },
        { new Location(55, 83, 150), new Location(55, 83, 150.0000001), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Equality_ComparesIdCoordinatesAndType_AndEqualValuesHashAlike(Location a, Location b, bool equal)
    {
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals((object)b));
        if (equal)
        {
            // Equal values must hash alike, or the set below would keep both; this matters for the
            // signed zeros and NaNs, whose bits differ.
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            Assert.Single(new HashSet<Location> { a, b });
        }
    }

    [Fact]
    public void Equality_WithNullAndOtherTypes()
    {
        // Declared as Location so that the comparisons below use its own operators, with null on
        // the left, on the right and on both sides.
        Location? none = null;
        var here = new Location();
        Assert.True(none == null);
        Assert.False(here == none);
        Assert.False(none == here);
        Assert.False(here.Equals(none));
        Assert.False(here.Equals("55, 83"));
        // The parameterless constructor does not give zeros but 55, 83, 150, with id -1.
        Assert.Equal((55.0, 83.0, 150.0, Location.Type.Default, -1), (here.Latitude, here.Longitude, here.Altitude, here.type, here.id));
    }
}
