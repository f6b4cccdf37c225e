using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>What the simulator knows of the site: where a visitor starts and the declination (the valley itself: <see cref="SiteTerrain"/>).</summary>
public static class SiteFacts
{
    /// <summary>Where the simulated visitor starts: the site's centre, its car park and visitor centre.</summary>
    public const double StartLatitude = VelmoranSite.GameDemoStartLat;
    public const double StartLongitude = VelmoranSite.GameDemoStartLon;
    /// <summary>Magnetic declination of the site, degrees east.</summary>
    public const float Declination = VelmoranSite.MagneticDeclination;
}
