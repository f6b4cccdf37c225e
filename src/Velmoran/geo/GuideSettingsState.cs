using Velmoran.Engine;
using Velmoran.Game;

namespace Velmoran.Geo;

/// <summary>
/// The values behind <see cref="LBARGlobalSettings"/>'s static members, kept by the running guide: a new runtime
/// starts from these initial values, and nothing carries over from one runtime to the next.
/// </summary>
public sealed class GuideSettingsState : RuntimeLocal
{
    public bool debugMode = true;
    public bool runInDemoMode = true;
    public (int x, int y) startCoordinate;
    public (double latitude, double longitude) startCoordinateRaw;
    public (double latitude, double longitude) startCoordinateDemo;
    public double demoStartLat = VelmoranSite.InitialDemoStartLat;
    public double demoStartLon = VelmoranSite.InitialDemoStartLon;
    public double jumpFromStartLat;
    public double jumpFromStartLon;
    public double jumpToStartLat;
    public double jumpToStartLon;
    public bool useMockGPS;
    public double mockGPSLat = VelmoranSite.InitialDemoStartLat;
    public double mockGPSLon = VelmoranSite.InitialDemoStartLon;
    public double lastKnownLat;
    public double lastKnownLon;
    public string lang_code = "en";
    public string markersConfig = EmbeddedMarkersConfig.Text;
    public float inRangeOn = 30f;
    public float inRangeOff = 40f;
    public float gameMarkersVisibleDistance = 100000f;
    public MarkerTable? gameMarkersData;
    internal LBARGlobalSettings? instance;

    /// <summary>The state of the guide running on this thread.</summary>
    public static GuideSettingsState Current =>
        Runtime.Current?.Local<GuideSettingsState>()
        ?? throw new InvalidOperationException("The guide's settings belong to a running guide: create a runtime first.");
}
