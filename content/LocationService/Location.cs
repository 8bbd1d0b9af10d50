using System.Globalization;
using Kelm.MathLib;

namespace Kelm.LocationService;

/// <summary>
/// A geographic position (degrees, metres), optionally a named place. Equality looks at the id, the three
/// coordinates and the type only; names and figures of the place are not compared.
/// </summary>
public sealed class Location : IEquatable<Location>
{
    public enum Type { Default = 0, User = 1, GPS = 2 }

    public static readonly double equatorRadius = 6378137;
    public static readonly double verticalRadius = 6356752.3141;
    public static readonly double metersInEquatorGradus = equatorRadius * Math.PI / 180;
    public static readonly double metersInMeridianGradus = verticalRadius * Math.PI / 180;

    // π/180 as the single-precision constant it has always been, widened; distances depend on it to the metre.
    const double DegToRad = 0.01745329238474369;

    /// <summary>The default point: 55° N, 83° E, 150 m.</summary>
    public Location() : this(55, 83, 150, Type.Default) { }

    public Location(double latitude, double longitude, double altitude) : this(latitude, longitude, altitude, Type.User) { }

    public Location(double latitude, double longitude, double altitude, Type locationType)
    {
        id = -1;
        Latitude = latitude;
        Longitude = longitude;
        Altitude = altitude;
        type = locationType;
    }

    /// <summary>A copy of <paramref name="other"/> with another type.</summary>
    public Location(Type type, Location other)
    {
        ArgumentNullException.ThrowIfNull(other);
        id = other.id;
        Name = other.Name;
        Search = other.Search;
        TimeZone = other.TimeZone;
        Country = other.Country;
        Population = other.Population;
        AirportType = other.AirportType;
        Latitude = other.Latitude;
        Longitude = other.Longitude;
        Altitude = other.Altitude;
        this.type = type;
    }

    /// <summary>A named place of type Default, with population and airport type 0.</summary>
    public Location(int id, string name, string search, string timeZone, string country, double latitude, double longitude, double altitude)
        : this(latitude, longitude, altitude, Type.Default)
    {
        this.id = id;
        Name = name;
        Search = search;
        TimeZone = timeZone;
        Country = country;
    }

    public int id { get; }
    public string? Name { get; }
    public string? Search { get; }
    public string? TimeZone { get; }
    public string? Country { get; }
    public int Population { get; }
    public int AirportType { get; }
    public double Latitude { get; }
    public double Longitude { get; }
    public double Altitude { get; }
    public Type type { get; }

    /// <summary>
    /// Metres between two points on a flat-earth approximation, good for short distances; longitudes wrap at the
    /// date line and latitudes are clamped to the poles. NaN when a coordinate is not a number.
    /// </summary>
    public static double Distance(Location loc1, Location loc2)
    {
        ArgumentNullException.ThrowIfNull(loc1);
        ArgumentNullException.ThrowIfNull(loc2);
        double dLon = (loc2.Longitude - loc1.Longitude) % 360;
        if (dLon > 180) dLon -= 360;
        else if (dLon < -180) dLon += 360;
        double lat1 = Mathfx.Clamp(loc1.Latitude, -90, 90);
        double lat2 = Mathfx.Clamp(loc2.Latitude, -90, 90);
        double widest = Math.Abs(lat1) > Math.Abs(lat2) ? lat1 : lat2;
        double c = Math.Cos(widest * DegToRad);
        double y = (lat2 - lat1) * metersInMeridianGradus;
        double x = dLon * c * metersInEquatorGradus;
        return Math.Sqrt(x * x + y * y);
    }

    public double Distance(Location that) => Distance(this, that);

    public static double DegToDec(int deg, int min, int sec) =>
        (deg < 0 ? -1 : 1) * (Math.Abs((double)deg) + min / 60.0 + sec / 3600.0);

    /// <summary>
    /// Degrees, minutes and seconds of a coordinate, with <paramref name="signIndex"/> 1 for south or west. A value
    /// beyond ±180 is first brought round the globe into [−180, 180]; one that is not finite gives zeros.
    /// </summary>
    public static void DecToDeg(double dec, out int deg, out int min, out int sec, out int signIndex)
    {
        if (!double.IsFinite(dec))
        {
            deg = min = sec = signIndex = 0;
            return;
        }
        // −200° is 160° east; taking the sign before wrapping would print it west.
        if (Math.Abs(dec) > 180)
        {
            dec %= 360;
            if (dec > 180) dec -= 360;
            else if (dec < -180) dec += 360;
        }
        signIndex = dec < 0 ? 1 : 0;
        double a = Math.Abs(dec);
        deg = (int)(a + 1e-10);
        double m = (a - deg) * 60;
        min = (int)(m + 1e-10);
        sec = (int)((m - min) * 60 + 1e-10);
    }

    public string ToStringLatitude(bool isLong) => CoordinateText(Latitude, isLong, "NORTH_LETTER", "SOUTH_LETTER");

    public string ToStringLongitude(bool isLong) => CoordinateText(Longitude, isLong, "EAST_LETTER", "WEST_LETTER");

    public string ToString(bool isLong) => ToStringLatitude(isLong) + " " + ToStringLongitude(isLong);

    public override string ToString() => ToString(false);

    // A coordinate that is not a number has no text: any degrees printed for it would be a made-up place.
    static string CoordinateText(double value, bool isLong, string positiveKey, string negativeKey)
    {
        if (!double.IsFinite(value)) return "";
        DecToDeg(value, out int deg, out int min, out int sec, out int signIndex);
        var letter = global::Localization.Localize(signIndex == 1 ? negativeKey : positiveKey);
        var text = deg.ToString(CultureInfo.InvariantCulture) + "° " + TwoDigits(min);
        return isLong ? text + "' " + TwoDigits(sec) + "''" + letter : text + "'" + letter;
    }

    static string TwoDigits(int value) => string.Concat((char)('0' + value / 10 % 10), (char)('0' + value % 10));

    public bool Equals(Location? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return id == other.id && Latitude.Equals(other.Latitude) && Longitude.Equals(other.Longitude)
            && Altitude.Equals(other.Altitude) && type == other.type;
    }

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || obj is not null && obj.GetType() == typeof(Location) && Equals((Location)obj);

    public override int GetHashCode()
    {
        unchecked
        {
            int h = id;
            h = (h * 397) ^ BitsHash(Latitude);
            h = (h * 397) ^ BitsHash(Longitude);
            h = (h * 397) ^ BitsHash(Altitude);
            return (h * 397) ^ (int)type;
        }
    }

    // Equal values must hash alike: −0 is 0, and every NaN is the one NaN that Equals treats them as.
    static int BitsHash(double value)
    {
        if (value == 0) value = 0;
        else if (double.IsNaN(value)) value = double.NaN;
        long bits = BitConverter.DoubleToInt64Bits(value);
        return unchecked((int)bits ^ (int)(bits >> 32));
    }

    public static bool operator ==(Location? left, Location? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(Location? left, Location? right) => !(left == right);
}
