using Velmoran.Desktop.Location;
using Velmoran.Engine;

namespace Velmoran.Desktop.Simulation;

/// <summary>What the simulator knows of the site: where a visitor starts, the declination, the skyline's landmarks.</summary>
public static class SiteFacts
{
    /// <summary>Where the simulated visitor starts: the car park by the visitor centre.</summary>
    public const double StartLatitude = -38.3512;
    public const double StartLongitude = 176.4106;
    /// <summary>Magnetic declination of the site, degrees east.</summary>
    public const float Declination = 21.04f;

    /// <summary>The skyline around a start point: a ridge to the north, crater hills, the visitor centre, the monitoring mast.</summary>
    public static IReadOnlyList<Landmark> Landmarks(double lat, double lon)
    {
        Landmark At(string name, double east, double north, double width, double height, Color color, bool rounded)
        {
            var (la, lo) = GeoMath.Offset(lat, lon, east, north);
            return new Landmark(name, la, lo, width, height, color, rounded);
        }
        return
        [
            At("Northern Ridge", 150, 1400, 2200, 160, new Color(0.3f, 0.38f, 0.32f), true),
            At("Southern Crater Rim", -500, -700, 700, 70, new Color(0.48f, 0.4f, 0.32f), true),
            At("Steam Hill", 650, 350, 420, 55, new Color(0.82f, 0.84f, 0.86f), true),
            At("Lake Shore Bluff", -900, 300, 500, 45, new Color(0.36f, 0.33f, 0.28f), true),
            At("Visitor Centre", -35, -45, 28, 7, new Color(0.78f, 0.7f, 0.55f), false),
            At("Monitoring Mast", 260, 210, 3, 18, new Color(0.25f, 0.25f, 0.28f), false),
        ];
    }
}
