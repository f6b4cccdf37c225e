using System.Numerics;
using Velmoran.Ar;
using Velmoran.Geo;
using Velmoran.Host;

namespace Velmoran.Tests.Ar;

/// <summary>
/// One visitor's phone running the whole guide headless: the fake position and attitude are the visitor's, host
/// messages go to the open scene's "ARManager", and controls are pressed by name.
/// </summary>
internal sealed class Visit : IDisposable
{
    public const float Declination = Velmoran.Geo.VelmoranSite.MagneticDeclination;

    /// <summary>Somewhere far from the site, as a demo visitor is.</summary>
    public const double HomeLat = -36.8485, HomeLon = 174.7633;

    /// <param name="devices">Changes to the fake devices (a location behind a permission, say).</param>
    public Visit(bool throwOnFailure = true, Func<DeviceSet, DeviceSet>? devices = null)
    {
        var fakes = DeviceSet.Headless();
        var set = devices?.Invoke(fakes) ?? fakes;
        Host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = throwOnFailure, SynchronousWrites = true, Devices = set });
        Guide.Install(Host.Runtime);
        Location = set.Location as FakeLocation ?? (FakeLocation)fakes.Location;
        Gyroscope = (FakeGyroscope)Host.Devices.Gyroscope;
        Face(0, 0);
    }

    public HeadlessHost Host { get; }
    public FakeLocation Location { get; }
    public FakeGyroscope Gyroscope { get; }
    public Runtime Runtime => Host.Runtime;
    public PreferenceStore Prefs => Host.Runtime.Preferences;
    public LBARGlobalSettings Settings => Host.Settings;
    public string SceneName => Host.Scene?.Name ?? "";

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>Turns the phone to a true heading, tilted up by <paramref name="pitch"/>.</summary>
    public void Face(float heading, float pitch = 0) => Gyroscope.Attitude = PoseFormula.AttitudeFor(heading, pitch, 0, Declination);

    /// <summary>Puts the visitor at a coordinate (the provider reports it once started).</summary>
    public void At(double lat, double lon) => Location.Set(lat, lon);

    /// <summary>The coordinate whose camera position is scene (x, z) at the current origin, without a jump.</summary>
    public (double Lat, double Lon) CoordinateOf(float x, float z) => Settings.CoordinateAtScene(x, z);

    /// <summary>Puts the visitor where the camera stands at scene (x, z).</summary>
    public void AtScene(float x, float z)
    {
        var (lat, lon) = CoordinateOf(x, z);
        Location.Set(lat, lon);
    }

    /// <summary>Delivers a host message to the open scene's receiver, as the host bridge does between frames.</summary>
    public bool Send(string operation, string argument = "")
    {
        var receiver = Host.Find(HostReceiver.ObjectName) ?? throw new InvalidOperationException($"No ARManager in '{SceneName}'");
        return receiver.SendMessage(operation, argument);
    }

    public void Open(string scene) => Host.Open(scene);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Run(float seconds) => Host.Run(seconds);

    public void RunUntilScene(string name, float maxSeconds = 30)
    {
        if (!Host.RunUntil(() => SceneName == name, maxSeconds))
            throw new Xunit.Sdk.XunitException($"Scene '{name}' did not open within {maxSeconds} s; showing '{SceneName}'");
    }

    public void Press(string control)
    {
        Host.Step();
        if (!Host.Press(control)) throw new Xunit.Sdk.XunitException($"Could not press '{control}' in '{SceneName}'");
    }

    public SceneObject Object(string name) => Host.Find(name) ?? throw new Xunit.Sdk.XunitException($"No '{name}' in '{SceneName}'");

    public Transform Camera => Object(ArSceneKit.CameraName).Transform;
    public ARCameraTrackerNew Tracker => Host.Get<ARCameraTrackerNew>(ArSceneKit.CameraName);

    public string Text(string name) => Host.Get<UIText>(name).Text;

    /// <summary>
    /// The host's road into an AR scene: the program starts for the host (boot, intro), the host sends StartAR, the
    /// visitor presses Play, the start-up waits for the position and opens the scene.
    /// </summary>
    public void StartVisit(string arScene, double lat = HomeLat, double lon = HomeLon, Action? beforePlay = null)
    {
        Open(Guide.HostFirstScene);
        RunUntilScene("IntroLBARScene");
        beforePlay?.Invoke();
        Send("StartAR", arScene);
        Press("Play");
        RunUntilScene("InitLBARScene", 5);
        At(lat, lon);
        RunUntilScene(arScene, 5);
        CurrentArScene = arScene;
        Step(2);
    }

    /// <summary>Stores a calibrated record for <paramref name="uid"/> through the host's configuration message.</summary>
    public void Calibrate(LBARObjectParameters record)
    {
        var json = "{" + JsonString(LBARGlobalSettings.InitParamsKey(record.uid!)) + ":" + JsonString(record.ToJson()) + "}";
        Assert.True(Send("SetLBARCcnfig", json));
    }

    private static string JsonString(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>Glides the camera to a scene position and waits until it stands there.</summary>
    public void MoveCameraTo(Vector3 position)
    {
        Tracker.simulateCameraMove(position);
        Step();
        if (!Host.RunUntil(() => !Tracker.moveCamera && !Tracker.positionChanged || SceneName != CurrentArScene, 10))
            throw new Xunit.Sdk.XunitException("The camera did not settle");
        Step();
    }

    public string CurrentArScene { get; set; } = "";

    /// <summary>Waits until the camera has followed the visitor and settled.</summary>
    public bool Settle(float maxSeconds = 12)
    {
        // A poll (every 2 s) first has to see the move.
        Run(ARCameraTrackerNew.PollSeconds + 0.1f);
        return Host.RunUntil(() => SceneName != CurrentArScene || (!Tracker.positionChanged && !Tracker.moveCamera && VectorMath.Approximately(Camera.Position, Tracker.newPosition)), maxSeconds);
    }

    /// <summary>The screen point of a world position in the open AR scene's camera.</summary>
    public Vector3 OnScreen(Vector3 world) => Host.Get<Camera>(ArSceneKit.CameraName).WorldToScreenPoint(world);
}
