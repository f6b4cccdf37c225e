namespace Velmoran.Desktop.Location;

/// <summary>Small ground-distance helpers for the simulator and the replays (WGS84 sphere, metres).</summary>
public static class GeoMath
{
    public const double EarthRadius = 6378137.0;
    private const double Deg2Rad = Math.PI / 180.0;

    /// <summary>Ground metres of one degree of latitude (the same everywhere on the sphere).</summary>
    public const double MetresPerDegreeLatitude = EarthRadius * Deg2Rad;

    /// <summary>Ground metres of one degree of longitude at <paramref name="latitude"/>.</summary>
    public static double MetresPerDegreeLongitude(double latitude) => MetresPerDegreeLatitude * Math.Cos(latitude * Deg2Rad);

    /// <summary>The place <paramref name="east"/> and <paramref name="north"/> metres from a point (local flat approximation).</summary>
    public static (double Latitude, double Longitude) Offset(double latitude, double longitude, double east, double north)
    {
        double lat = latitude + north / EarthRadius / Deg2Rad;
        double cos = Math.Cos(latitude * Deg2Rad);
        double lon = longitude + (cos < 1e-9 ? 0 : east / (EarthRadius * cos) / Deg2Rad);
        return (Math.Clamp(lat, -89.999999, 89.999999), WrapLongitude(lon));
    }

    /// <summary>Metres east and north from <paramref name="fromLat"/>, <paramref name="fromLon"/> to the other point.</summary>
    public static (double East, double North) Delta(double fromLat, double fromLon, double toLat, double toLon)
    {
        double north = (toLat - fromLat) * Deg2Rad * EarthRadius;
        double dLon = WrapLongitude(toLon - fromLon);
        double east = dLon * Deg2Rad * EarthRadius * Math.Cos((fromLat + toLat) * 0.5 * Deg2Rad);
        return (east, north);
    }

    public static double Distance(double fromLat, double fromLon, double toLat, double toLon)
    {
        var (e, n) = Delta(fromLat, fromLon, toLat, toLon);
        return Math.Sqrt(e * e + n * n);
    }

    public static double WrapLongitude(double lon)
    {
        while (lon > 180) lon -= 360;
        while (lon < -180) lon += 360;
        return lon;
    }

    public static bool IsValid(double latitude, double longitude) =>
        double.IsFinite(latitude) && double.IsFinite(longitude) && latitude is >= -90 and <= 90 && longitude is >= -180 and <= 180;
}
