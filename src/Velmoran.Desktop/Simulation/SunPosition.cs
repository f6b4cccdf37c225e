using System.Numerics;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// Where the sun stands for a local date and time at a place (the usual low-precision solar formulas, good to a
/// fraction of a degree), so the simulated camera lights the site as it would be lit at that hour.
/// </summary>
public static class SunPosition
{
    /// <summary>
    /// Unit direction towards the sun (X east, Y up, Z north) for a local clock time at the place. The local time is
    /// taken as the site's own: standard time of the zone whose meridian is nearest the longitude, with an hour of
    /// summer time from October to March south of the equator (April to September north of it).
    /// </summary>
    public static Vector3 Direction(DateTime local, double latitude, double longitude)
    {
        var (azimuth, elevation) = AzimuthElevation(local, latitude, longitude);
        return PhoneAttitude.Direction((float)azimuth, (float)elevation);
    }

    /// <summary>True azimuth (degrees clockwise from north) and elevation (degrees above the horizon).</summary>
    public static (double Azimuth, double Elevation) AzimuthElevation(DateTime local, double latitude, double longitude)
    {
        const double d2r = Math.PI / 180.0;
        double zone = Math.Round(longitude / 15.0);
        bool summer = latitude < 0 ? local.Month is >= 10 or <= 3 : local.Month is >= 4 and <= 9;
        double utcOffset = zone + (summer ? 1 : 0);
        double hours = local.TimeOfDay.TotalHours;
        double gamma = 2 * Math.PI / 365.0 * (local.DayOfYear - 1 + (hours - 12) / 24.0);
        double eqTime = 229.18 * (0.000075 + 0.001868 * Math.Cos(gamma) - 0.032077 * Math.Sin(gamma)
                                  - 0.014615 * Math.Cos(2 * gamma) - 0.040849 * Math.Sin(2 * gamma));
        double decl = 0.006918 - 0.399912 * Math.Cos(gamma) + 0.070257 * Math.Sin(gamma) - 0.006758 * Math.Cos(2 * gamma)
                      + 0.000907 * Math.Sin(2 * gamma) - 0.002697 * Math.Cos(3 * gamma) + 0.00148 * Math.Sin(3 * gamma);
        double solarMinutes = hours * 60 + eqTime + 4 * longitude - 60 * utcOffset;
        double hourAngle = (solarMinutes / 4 - 180) * d2r;
        double lat = latitude * d2r;
        double cosZenith = Math.Sin(lat) * Math.Sin(decl) + Math.Cos(lat) * Math.Cos(decl) * Math.Cos(hourAngle);
        double zenith = Math.Acos(Math.Clamp(cosZenith, -1, 1));
        double elevation = 90 - zenith / d2r;
        // Azimuth from north, clockwise: east of north in the morning (negative hour angle).
        double az = Math.Atan2(Math.Sin(hourAngle), Math.Cos(hourAngle) * Math.Sin(lat) - Math.Tan(decl) * Math.Cos(lat));
        double azimuth = (az / d2r + 180 + 360) % 360;
        return (azimuth, elevation);
    }
}
