using System.Globalization;
using Velmoran.Engine;

namespace Velmoran.Geo;

/// <summary>
/// The state that outlives a scene: mode flags, the device position source, the origin of scene coordinates, the
/// demo start, the camera jump and the map game's configuration and thresholds, plus one settings instance made on
/// first <see cref="GetInstance"/>, whose creation writes the site's default records, the scene-to-object mapping
/// and the default game configuration. The static members read and write the running guide's
/// <see cref="GuideSettingsState"/>, so each runtime starts fresh and none sees another's.
/// Nothing here is persisted by itself; scenes read and write these members directly.
/// </summary>
public sealed partial class LBARGlobalSettings
{
    // ---- the running guide's state (see GuideSettingsState) ----

    private static GuideSettingsState S => GuideSettingsState.Current;

    /// <summary>Staff mode: the setup toolbar shows, the stopped screen offers its unlock control.</summary>
    public static bool debugMode { get => S.debugMode; set => S.debugMode = value; }
    /// <summary>Site content is shown around the device start as if the visitor stood at the demo start.</summary>
    public static bool runInDemoMode { get => S.runInDemoMode; set => S.runInDemoMode = value; }
    /// <summary>Projected start coordinate, truncated toward zero: the origin of scene coordinates.</summary>
    public static (int x, int y) startCoordinate { get => S.startCoordinate; set => S.startCoordinate = value; }
    /// <summary>The start coordinate as latitude and longitude.</summary>
    public static (double latitude, double longitude) startCoordinateRaw { get => S.startCoordinateRaw; set => S.startCoordinateRaw = value; }
    /// <summary>The demo start coordinate in effect.</summary>
    public static (double latitude, double longitude) startCoordinateDemo { get => S.startCoordinateDemo; set => S.startCoordinateDemo = value; }
    /// <summary>The demo start coordinate to apply at the next AR visit.</summary>
    public static double demoStartLat { get => S.demoStartLat; set => S.demoStartLat = value; }
    public static double demoStartLon { get => S.demoStartLon; set => S.demoStartLon = value; }
    /// <summary>Camera jump: the camera is shown displaced by (to minus from).</summary>
    public static double jumpFromStartLat { get => S.jumpFromStartLat; set => S.jumpFromStartLat = value; }
    public static double jumpFromStartLon { get => S.jumpFromStartLon; set => S.jumpFromStartLon = value; }
    public static double jumpToStartLat { get => S.jumpToStartLat; set => S.jumpToStartLat = value; }
    public static double jumpToStartLon { get => S.jumpToStartLon; set => S.jumpToStartLon = value; }
    /// <summary>Take the device position from <see cref="mockGPSLat"/>/<see cref="mockGPSLon"/>.</summary>
    public static bool useMockGPS { get => S.useMockGPS; set => S.useMockGPS = value; }
    public static double mockGPSLat { get => S.mockGPSLat; set => S.mockGPSLat = value; }
    public static double mockGPSLon { get => S.mockGPSLon; set => S.mockGPSLon = value; }
    /// <summary>The last values <see cref="DeviceLat"/> and <see cref="DeviceLon"/> returned.</summary>
    public static double lastKnownLat { get => S.lastKnownLat; set => S.lastKnownLat = value; }
    public static double lastKnownLon { get => S.lastKnownLon; set => S.lastKnownLon = value; }
    /// <summary>Language of the marker texts.</summary>
    public static string lang_code { get => S.lang_code; set => S.lang_code = value; }
    /// <summary>Markers configuration text of the map game.</summary>
    public static string markersConfig { get => S.markersConfig; set => S.markersConfig = value; }
    /// <summary>A marker is in range when the camera comes closer than this (scene units).</summary>
    public static float inRangeOn { get => S.inRangeOn; set => S.inRangeOn = value; }
    /// <summary>An in-range marker drops out of range when the camera is farther than this.</summary>
    public static float inRangeOff { get => S.inRangeOff; set => S.inRangeOff = value; }
    /// <summary>Distance up to which map markers are shown.</summary>
    public static float gameMarkersVisibleDistance { get => S.gameMarkersVisibleDistance; set => S.gameMarkersVisibleDistance = value; }

    // ---- settings instance ----

    /// <summary>Degrees added to the camera's yaw.</summary>
    public float magneticDeclination;
    /// <summary>Host-driven scene switches load asynchronously.</summary>
    public bool switchAsynchMode;
    /// <summary>The scene the asynchronous scene loader opens.</summary>
    public string? nextScene;

    private LBARGlobalSettings()
    {
        switchAsynchMode = true;
        magneticDeclination = VelmoranSite.MagneticDeclination;
        nextScene = null;
    }

    /// <summary>Whether the settings instance has been made in this process.</summary>
    public static bool HasInstance => S.instance is not null;

    /// <summary>
    /// The settings instance. The first call makes it, which writes the site's default records and the
    /// scene-to-object mapping into the preference store (overwriting) and loads the default game configuration.
    /// </summary>
    public static LBARGlobalSettings GetInstance()
    {
        var state = S;
        if (state.instance is not null) return state.instance;
        var created = new LBARGlobalSettings();
        state.instance = created;
        created.LoadConfig();
        created.LoadSceneObjectMapping();
        loadDefaultGameConfig();
        return created;
    }

    /// <summary>The device latitude: the mock position, or the location provider's (0 until it has a position).</summary>
    public static double DeviceLat()
    {
        var state = S;
        double value = state.useMockGPS ? state.mockGPSLat : state.Runtime.Devices.Location.Latitude;
        state.lastKnownLat = value;
        return value;
    }

    /// <summary>The device longitude: the mock position, or the location provider's (0 until it has a position).</summary>
    public static double DeviceLon()
    {
        var state = S;
        double value = state.useMockGPS ? state.mockGPSLon : state.Runtime.Devices.Location.Longitude;
        state.lastKnownLon = value;
        return value;
    }

    /// <summary>Shows the camera displaced by (to minus from) from the device position.</summary>
    public static void setJump(double fromLat, double fromLon, double toLat, double toLon)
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
    public static void SetARViewingCoordsForDemoMode(string scene_name)
    {
        var prefs = Runtime.Current?.Preferences;
        if (prefs is not null && !string.IsNullOrEmpty(scene_name) && prefs.HasKey(scene_name))
        {
            string uid = prefs.GetString(scene_name);
            string? key = prefs.HasKey(InitParamsKey(uid)) ? InitParamsKey(uid)
                : prefs.HasKey(InitDeafaultParamsKey(uid)) ? InitDeafaultParamsKey(uid)
                : null;
            if (key is not null)
            {
                if (!LBARObjectParameters.TryFromJson(prefs.GetString(key), out var record, out string error))
                {
                    Log.Error($"SetARViewingCoordsForDemoMode: the record under \"{key}\" is unreadable ({error}); the demo start stays");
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
        Log.Info("====== LBARGlobalSettings.demoStartLat ===== " + demoStartLat.ToString("G15", CultureInfo.InvariantCulture));
        Log.Info("====== LBARGlobalSettings.demoStartLon ===== " + demoStartLon.ToString("G15", CultureInfo.InvariantCulture));
    }
}
