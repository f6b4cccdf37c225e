using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmoran.Engine;

namespace Velmoran.Geo;

/// <summary>
/// The state that outlives a scene: mode flags, the device position source, the origin of scene coordinates, the
/// demo start, the camera jump and the map game's configuration and thresholds (all static, alive until the process
/// ends), plus one settings instance made on first <see cref="GetInstance"/>, whose creation writes the site's
/// default records, the scene-to-object mapping and the default game configuration.
/// Nothing here is persisted by itself; scenes read and write these fields directly.
///
/// The map game declares the marker table of the running game, <c>gameMarkersData</c>, next to its marker type in
/// its own part of this class, and puts it back in <c>ResetGameMarkersData</c>.
/// </summary>
public sealed partial class LBARGlobalSettings
{
    // ---- static state ----

    /// <summary>Staff mode: the setup toolbar shows, the stopped screen offers its unlock control.</summary>
    public static bool debugMode;
    /// <summary>Site content is shown around the device start as if the visitor stood at the demo start.</summary>
    public static bool runInDemoMode;
    /// <summary>Projected start coordinate, truncated toward zero: the origin of scene coordinates.</summary>
    public static (int x, int y) startCoordinate;
    /// <summary>The start coordinate as latitude and longitude.</summary>
    public static (double latitude, double longitude) startCoordinateRaw;
    /// <summary>The demo start coordinate in effect.</summary>
    public static (double latitude, double longitude) startCoordinateDemo;
    /// <summary>The demo start coordinate to apply at the next AR visit.</summary>
    public static double demoStartLat;
    public static double demoStartLon;
    /// <summary>Camera jump: the camera is shown displaced by (to minus from).</summary>
    public static double jumpFromStartLat;
    public static double jumpFromStartLon;
    public static double jumpToStartLat;
    public static double jumpToStartLon;
    /// <summary>Take the device position from <see cref="mockGPSLat"/>/<see cref="mockGPSLon"/>.</summary>
    public static bool useMockGPS;
    public static double mockGPSLat;
    public static double mockGPSLon;
    /// <summary>The last values <see cref="DeviceLat"/> and <see cref="DeviceLon"/> returned.</summary>
    public static double lastKnownLat;
    public static double lastKnownLon;
    /// <summary>Language of the marker texts.</summary>
    public static string lang_code;
    /// <summary>Markers configuration text of the map game.</summary>
    public static string markersConfig;
    /// <summary>A marker is in range when the camera comes closer than this (scene units).</summary>
    public static float inRangeOn;
    /// <summary>An in-range marker drops out of range when the camera is farther than this.</summary>
    public static float inRangeOff;
    /// <summary>Distance up to which map markers are shown.</summary>
    public static float gameMarkersVisibleDistance;

    private static LBARGlobalSettings? instance;

    // ---- settings instance ----

    /// <summary>Degrees added to the camera's yaw.</summary>
    public float magneticDeclination;
    /// <summary>Host-driven scene switches load asynchronously.</summary>
    public bool switchAsynchMode;
    /// <summary>The scene the asynchronous scene loader opens.</summary>
    public string? nextScene;

    static LBARGlobalSettings() => ResetStaticState();

    private LBARGlobalSettings()
    {
        switchAsynchMode = true;
        magneticDeclination = 21.04f;
        nextScene = null;
    }

    /// <summary>
    /// Puts every static value back to its value at process start and forgets the settings instance.
    /// For tests only: a running guide keeps its static state until the process ends.
    /// </summary>
    [MemberNotNull(nameof(lang_code), nameof(markersConfig))]
    public static void ResetStaticState()
    {
        debugMode = true;
        runInDemoMode = true;
        startCoordinate = (0, 0);
        startCoordinateRaw = (0, 0);
        startCoordinateDemo = (0, 0);
        demoStartLat = VelmoranSite.InitialDemoStartLat;
        demoStartLon = VelmoranSite.InitialDemoStartLon;
        jumpFromStartLat = 0;
        jumpFromStartLon = 0;
        jumpToStartLat = 0;
        jumpToStartLon = 0;
        useMockGPS = false;
        mockGPSLat = VelmoranSite.InitialDemoStartLat;
        mockGPSLon = VelmoranSite.InitialDemoStartLon;
        lastKnownLat = 0;
        lastKnownLon = 0;
        lang_code = "en";
        markersConfig = EmbeddedMarkersConfig.Text;
        inRangeOn = 30f;
        inRangeOff = 40f;
        gameMarkersVisibleDistance = 100000f;
        instance = null;
        ResetGameMarkersData();
    }

    /// <summary>The map game's part puts its marker table back here.</summary>
    static partial void ResetGameMarkersData();

    /// <summary>Whether the settings instance has been made in this process.</summary>
    public static bool HasInstance => instance is not null;

    /// <summary>
    /// The settings instance. The first call makes it, which writes the site's default records and the
    /// scene-to-object mapping into the preference store (overwriting) and loads the default game configuration.
    /// </summary>
    public static LBARGlobalSettings GetInstance()
    {
        if (instance is not null) return instance;
        var created = new LBARGlobalSettings();
        instance = created;
        created.LoadConfig();
        created.LoadSceneObjectMapping();
        loadDefaultGameConfig();
        return created;
    }

    /// <summary>The device latitude: the mock position, or the location provider's (0 until it has a position).</summary>
    public static double DeviceLat()
    {
        double value = useMockGPS ? mockGPSLat : Runtime.Current?.Devices.Location.Latitude ?? 0;
        lastKnownLat = value;
        return value;
    }

    /// <summary>The device longitude: the mock position, or the location provider's (0 until it has a position).</summary>
    public static double DeviceLon()
    {
        double value = useMockGPS ? mockGPSLon : Runtime.Current?.Devices.Location.Longitude ?? 0;
        lastKnownLon = value;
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
