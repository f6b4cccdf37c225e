using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Bench;

/// <summary>
/// The map game with 12, 1,000, 10,000 and 100,000 markers on the real "ARGame" scene, headless. Each benchmark is one frame:
/// <list type="bullet">
/// <item><c>IdleFrame</c>: the map hidden, no proximity check (the baseline of the scene's other work).</item>
/// <item><c>ProximityCheckFrame</c>: the map hidden, a proximity check in every frame; minus the baseline it is
/// the check's cost.</item>
/// <item><c>StandingFrame</c>: every marker view shown, the camera standing still.</item>
/// <item><c>MovingCameraFrame</c>: every marker view shown and placed again because the camera moved.</item>
/// </list>
/// Figures of one short run (this machine, shared): with 12 / 1,000 / 10,000 markers the idle frame took 3.8 / 8.4 / 105 µs,
/// a frame with a proximity check 3.9 / 17.9 / 146 µs (the check alone about 0.2 / 10 / 41 µs), a standing frame
/// 4.1 / 28 / 295 µs with no allocation, and a moving-camera frame 4.9 / 89 / 1,039 µs (the only allocations are
/// the distance texts that change).
/// </summary>
[MemoryDiagnoser]
public class MapGameBench
{
    [Params(12, 1000, 10000, 100000)]
    public int Markers;

    private HeadlessHost _host = null!;
    private GameMapManager _manager = null!;
    private Transform _camera = null!;
    private float _step = 0.05f;

    private void Open(bool mapShown, bool checkEveryFrame)
    {
        _host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true });
        Guide.Install(_host.Runtime);
        _host.Runtime.GlobalSettings.GetInstance();
        _host.Runtime.GlobalSettings.runInDemoMode = false;
        var location = (FakeLocation)_host.Devices.Location;
        location.Start();
        const double lat = -40.2270, lon = 175.9120;
        location.Set(lat, lon);
        _host.Runtime.GlobalSettings.SetStartCoordinate(lat, lon);
        _host.Runtime.GlobalSettings.markersConfig = Config(Markers, lat, lon);
        _host.Open(GameMapManager.SceneName).Step();
        _host.Run(5);
        _manager = _host.Get<GameMapManager>("GameMapManager");
        _camera = _host.Find("ARCamera")!.Transform;
        _manager.minTime = checkEveryFrame ? -1m : decimal.MaxValue / 2;
        _manager.ARMapMarkers!.SetActive(mapShown);
        _host.Step(5);
    }

    /// <summary>Markers scattered 200 m to 1.5 km around the start, none in range.</summary>
    internal static string Config(int count, double lat, double lon)
    {
        var random = new Random(7);
        var sb = new StringBuilder("{");
        for (int i = 0; i < count; i++)
        {
            double angle = random.NextDouble() * Math.Tau, metres = 200 + random.NextDouble() * 1300;
            double mlat = lat + Math.Cos(angle) * metres / 111_000, mlon = lon + Math.Sin(angle) * metres / 85_000;
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"\"m{i}\":{{\"id\":\"m{i}\",\"marker_type\":\"ghost\",\"lonLat\":[{mlon:R},{mlat:R}],\"popupHeading\":{{\"en\":\"Marker {i}\"}}}}");
        }
        return sb.Append('}').ToString();
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Open(mapShown: false, checkEveryFrame: false);

    [GlobalSetup(Target = nameof(ProximityCheckFrame))]
    public void SetupCheck() => Open(mapShown: false, checkEveryFrame: true);

    [GlobalSetup(Target = nameof(StandingFrame))]
    public void SetupStanding() => Open(mapShown: true, checkEveryFrame: false);

    [GlobalSetup(Target = nameof(MovingCameraFrame))]
    public void SetupMoving() => Open(mapShown: true, checkEveryFrame: false);

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.Runtime.Step();

    [Benchmark]
    public void ProximityCheckFrame() => _host.Runtime.Step();

    [Benchmark]
    public void StandingFrame() => _host.Runtime.Step();

    [Benchmark]
    public void MovingCameraFrame()
    {
        // Back and forth along a few metres, so the views are placed again in every frame.
        var p = _camera.Position;
        if (MathF.Abs(p.X) > 5) _step = -_step;
        _camera.Position = p + new Vector3(_step, 0, 0);
        _host.Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }
}
