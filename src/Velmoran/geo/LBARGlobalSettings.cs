using System.Globalization;
using Velmoran.Game;

namespace Velmoran.Geo;

/// <summary>
/// The state that outlives a scene: mode flags, the device position source, the origin of scene coordinates, the
/// demo start, the camera jump and the map game's configuration and thresholds, plus the settings made on first
/// <see cref="GetInstance"/>, whose creation writes the site's default records, the scene-to-object mapping and the
/// default game configuration. One belongs to each runtime (reach it as <c>Runtime.GlobalSettings</c>): a new
/// runtime starts from the initial values, and none sees another's.
/// Nothing here is persisted by itself; scenes read and write these members directly.
/// </summary>
public sealed partial class LBARGlobalSettings : RuntimeLocal
{
    /// <summary>Staff mode: the setup toolbar shows, the stopped screen offers its unlock control.</summary>
    public bool debugMode = true;
    /// <summary>Site content is shown around the device start as if the visitor stood at the demo start.</summary>
    public bool runInDemoMode = true;
    /// <summary>Projected start coordinate, truncated toward zero: the origin of scene coordinates.</summary>
    public (int x, int y) startCoordinate;
    /// <summary>The start coordinate as latitude and longitude.</summary>
    public (double latitude, double longitude) startCoordinateRaw;
    /// <summary>The demo start coordinate in effect.</summary>
    public (double latitude, double longitude) startCoordinateDemo;
    /// <summary>The demo start coordinate to apply at the next AR visit.</summary>
    public double demoStartLat = VelmoranSite.InitialDemoStartLat;
    public double demoStartLon = VelmoranSite.InitialDemoStartLon;
    /// <summary>Camera jump: the camera is shown displaced by (to minus from).</summary>
    public double jumpFromStartLat;
    public double jumpFromStartLon;
    public double jumpToStartLat;
    public double jumpToStartLon;
    /// <summary>Take the device position from <see cref="mockGPSLat"/>/<see cref="mockGPSLon"/>.</summary>
    public bool useMockGPS;
    public double mockGPSLat = VelmoranSite.InitialDemoStartLat;
    public double mockGPSLon = VelmoranSite.InitialDemoStartLon;
    /// <summary>The last values <see cref="DeviceLat"/> and <see cref="DeviceLon"/> returned.</summary>
    public double lastKnownLat;
    public double lastKnownLon;
    /// <summary>Language of the marker texts.</summary>
    public string lang_code = "en";
    /// <summary>Markers configuration text of the map game.</summary>
    public string markersConfig = EmbeddedMarkersConfig.Text;
    /// <summary>Where <see cref="markersConfig"/> came from, in words a visitor reads on the game's error screen.</summary>
    public string markersConfigOrigin = "the game list built into the guide";
    /// <summary>A marker is in range when the camera comes closer than this (scene units).</summary>
    public float inRangeOn = 30f;
    /// <summary>An in-range marker drops out of range when the camera is farther than this.</summary>
    public float inRangeOff = 40f;
    /// <summary>Distance up to which map markers are shown.</summary>
    public float gameMarkersVisibleDistance = 100000f;
    /// <summary>The markers of the running game, handed from the map game to the end screen.</summary>
    public MarkerTable? gameMarkersData;
    /// <summary>Set by the first <see cref="GetInstance"/>, once its creation steps have run.</summary>
    private LBARGlobalSettings? instance;

    // ---- made by the first GetInstance ----

    /// <summary>Degrees added to the camera's yaw.</summary>
    public float magneticDeclination;
    /// <summary>Host-driven scene switches load asynchronously.</summary>
    public bool switchAsynchMode;
    /// <summary>The scene the asynchronous scene loader opens.</summary>
    public string? nextScene;

    /// <summary>Whether <see cref="GetInstance"/> has made the settings in this runtime.</summary>
    public bool HasInstance => instance is not null;

    /// <summary>
    /// The settings. The first call makes them, which writes the site's default records and the scene-to-object
    /// mapping into the preference store (overwriting) and loads the default game configuration.
    /// </summary>
    public LBARGlobalSettings GetInstance()
    {
        if (instance is not null) return instance;
        instance = this;
        switchAsynchMode = true;
        magneticDeclination = VelmoranSite.MagneticDeclination;
        nextScene = null;
        LoadConfig();
        LoadSceneObjectMapping();
        loadDefaultGameConfig();
        return this;
    }

    /// <summary>The device latitude: the mock position, or the location provider's (0 until it has a position).</summary>
    public double DeviceLat()
    {
        double value = useMockGPS ? mockGPSLat : Runtime.Devices.Location.Latitude;
        lastKnownLat = value;
        return value;
    }

    /// <summary>The device longitude: the mock position, or the location provider's (0 until it has a position).</summary>
    public double DeviceLon()
    {
        double value = useMockGPS ? mockGPSLon : Runtime.Devices.Location.Longitude;
        lastKnownLon = value;
        return value;
    }

    /// <summary>Shows the camera displaced by (to minus from) from the device position.</summary>
    public void setJump(double fromLat, double fromLon, double toLat, double toLon)
    {
        jumpFromStartLat = fromLat;
        jumpFromStartLon = fromLon;
        jumpToStartLat = toLat;
        jumpToStartLon = toLon;
    }

    /// <summary>
    /// Points the demo start at the place from which the object of an AR scene is meant to be viewed: the viewing
    /// location of its record (calibrated, else default), else its target. A scene without mapping or record, or an
    /// unreadable record, leaves the demo start as it is; the visit goes on either way.
    /// </summary>
    public void SetARViewingCoordsForDemoMode(string scene_name)
    {
        var prefs = Runtime.Preferences;
        var log = Runtime.Log;
        if (!string.IsNullOrEmpty(scene_name) && prefs.HasKey(scene_name))
        {
            string uid = prefs.GetString(scene_name);
            string? key = prefs.HasKey(InitParamsKey(uid)) ? InitParamsKey(uid)
                : prefs.HasKey(InitDeafaultParamsKey(uid)) ? InitDeafaultParamsKey(uid)
                : null;
            if (key is not null)
            {
                if (!LBARObjectParameters.TryFromJson(prefs.GetString(key), out var record, out string error))
                {
                    log.Error($"SetARViewingCoordsForDemoMode: the record under \"{key}\" is unreadable ({error}); the demo start stays");
                }
                else if (record.viewingLocationLatitude != 0 && record.viewingLocationLongitude != 0)
                {
                    demoStartLat = record.viewingLocationLatitude;
                    demoStartLon = record.viewingLocationLongitude;
                }
                else if (record.targetLatitude != 0 && record.targetLongitude != 0)
                {
                    demoStartLat = record.targetLatitude;
                    demoStartLon = record.targetLongitude;
                }
            }
        }
        // Written at every call, however soon after the last: these lines record each demo start that was set.
        log.InfoEveryTime("====== LBARGlobalSettings.demoStartLat ===== " + demoStartLat.ToString("G15", CultureInfo.InvariantCulture));
        log.InfoEveryTime("====== LBARGlobalSettings.demoStartLon ===== " + demoStartLon.ToString("G15", CultureInfo.InvariantCulture));
    }
}
