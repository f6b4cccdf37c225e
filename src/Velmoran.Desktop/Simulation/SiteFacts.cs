using Velmoran.Desktop.Location;
using Velmoran.Engine;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>What the simulator knows of the site: where a visitor starts, the declination, the skyline's landmarks.</summary>
public static class SiteFacts
{
    /// <summary>Where the simulated visitor starts: the site's centre, its car park and visitor hut.</summary>
    public const double StartLatitude = VelmoranSite.GameDemoStartLat;
    public const double StartLongitude = VelmoranSite.GameDemoStartLon;
    /// <summary>Magnetic declination of the site, degrees east.</summary>
    public const float Declination = VelmoranSite.MagneticDeclination;

    /// <summary>
    /// The skyline: the geyser's plume, the southern crater's rim, the visitor hut at the centre, the monitoring mast by
    /// the crater video screen, and the hills around the valley (placed from <paramref name="lat"/>, <paramref name="lon"/>).
    /// </summary>
    public static IReadOnlyList<Landmark> Landmarks(double lat, double lon)
    {
        SitePoint Target(string uid, SitePoint fallback)
        {
            foreach (var o in VelmoranSite.Objects) if (o.Uid == uid) return o.Target;
            return fallback;
        }
        Landmark Near(string name, SitePoint p, double east, double north, double width, double height, Color color, bool rounded)
        {
            var (la, lo) = GeoMath.Offset(p.Latitude, p.Longitude, east, north);
            return new Landmark(name, la, lo, width, height, color, rounded);
        }
        var centre = VelmoranSite.Centre;
        Landmark At(string name, double east, double north, double width, double height, Color color, bool rounded)
        {
            var (la, lo) = GeoMath.Offset(lat, lon, east, north);
            return new Landmark(name, la, lo, width, height, color, rounded);
        }
        return
        [
            At("Northern Hills", 150, 1600, 2600, 170, new Color(0.3f, 0.38f, 0.32f), true),
            At("Western Ridge", -1500, -200, 1800, 120, new Color(0.34f, 0.4f, 0.33f), true),
            At("Southern Farmland Rise", 400, -1400, 2000, 60, new Color(0.42f, 0.5f, 0.34f), true),
            Near("Geyser Plume", Target("VelmoranGeyser1", centre), 0, 0, 14, 30, new Color(0.9f, 0.91f, 0.93f), true),
            Near("Southern Crater Rim", Target("SouthernCrater1", centre), 0, 0, 90, 9, new Color(0.5f, 0.42f, 0.33f), true),
            Near("Visitor Hut", centre, -25, -20, 16, 5, new Color(0.78f, 0.7f, 0.55f), false),
            Near("Monitoring Mast", Target("InfernoCraterVideo1", centre), 12, 8, 2, 14, new Color(0.25f, 0.25f, 0.28f), false),
        ];
    }
}
