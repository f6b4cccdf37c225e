using System.Numerics;
using Velmoran.Ar;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

/// <summary>
/// Every game test runs the real "ARGame" scene on a headless guide with a fake location provider, starting from
/// process-start settings (no demo translation, so scene coordinates are the device's own).
/// </summary>
public abstract class GameTest : IDisposable
{
    /// <summary>Where the tests stand when the game opens: the site's car park.</summary>
    protected const double StartLat = -40.2270, StartLon = 175.9120;

    protected GameTest()
    {
        Host = new HeadlessHost();
        Guide.Install(Host.Runtime);
        Settings.GetInstance();
        Settings.runInDemoMode = false;
        Location.Start();
        StartAt(StartLat, StartLon);
    }

    protected HeadlessHost Host { get; }
    protected Runtime Runtime => Host.Runtime;
    protected PreferenceStore Prefs => Host.Runtime.Preferences;
    protected LBARGlobalSettings Settings => Host.Settings;
    protected FakeLocation Location => (FakeLocation)Host.Devices.Location;
    protected GameMapManager Manager => Host.Get<GameMapManager>("GameMapManager");
    protected Transform Camera => Host.Find(ArSceneKit.CameraName)!.Transform;
    protected ARCameraTrackerNew Tracker => Host.Get<ARCameraTrackerNew>(ArSceneKit.CameraName);

    /// <summary>Fixes the origin of scene coordinates where the device is, as the AR start-up does.</summary>
    protected void StartAt(double lat, double lon)
    {
        Location.Set(lat, lon);
        Settings.SetStartCoordinate(lat, lon);
    }

    /// <summary>The coordinate whose scene position (without demo translation or jump) is (x, z).</summary>
    protected (double lat, double lon) LatLonAt(double x, double z) => Settings.CoordinateAtScene(x, z);

    protected static string Num(double v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A game marker of a test configuration at scene (x, z), with a heading in "en".</summary>
    protected string Marker(string id, double x, double z, string heading = "", string type = "ghost")
    {
        var (lat, lon) = LatLonAt(x, z);
        return $"\"{id}\":{{\"id\":\"{id}\",\"marker_type\":\"{type}\",\"lonLat\":[{Num(lon)},{Num(lat)}]," +
               $"\"popupHeading\":{{\"en\":\"{(heading.Length > 0 ? heading : id)}\"}},\"popupText\":{{\"en\":\"About {id}\"}}}}";
    }

    protected static string Config(params string[] markers) => "{" + string.Join(",", markers) + "}";

    protected void OpenGame(string? config = null)
    {
        Settings.markersConfig = config ?? Runtime.Resources.LoadText("game_configs/full")!;
        Host.Open(GameMapManager.SceneName);
        Host.Step();
    }

    /// <summary>Puts the device at scene (x, z) and runs until the camera has glided there and stands still.</summary>
    protected void StandAt(double x, double z)
    {
        var (lat, lon) = LatLonAt(x, z);
        Location.Set(lat, lon);
        Host.Run(2.05f);
        Assert.True(Host.RunUntil(() => !Tracker.positionChanged && !Tracker.moveCamera, 10), "the camera did not settle");
    }

    /// <summary>Walks the device in a straight line to scene (x, z) at a walking pace, frame by frame.</summary>
    protected void WalkTo(double x, double z, double metresPerSecond = 1.4)
    {
        var (lat0, lon0) = (Location.Latitude, Location.Longitude);
        var (lat1, lon1) = LatLonAt(x, z);
        var from = new Vector2((float)Settings.GetSceneCoordinateXDirect(lat0, lon0), Settings.GetSceneCoordinateZDirect(lat0, lon0));
        double length = Vector2.Distance(from, new Vector2((float)x, (float)z));
        int frames = Math.Max(1, (int)Math.Ceiling(length / metresPerSecond * 60));
        for (int i = 1; i <= frames; i++)
        {
            double t = (double)i / frames;
            Location.Set(lat0 + (lat1 - lat0) * t, lon0 + (lon1 - lon0) * t);
            Host.Step();
        }
    }

    protected SceneObject View(string id) => Host.Find(id + GameMapManager.MarkerViewSuffix)!;

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
