using System.Diagnostics;
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using Velmoran.Game;
using Velmoran.Geo;
using Velmoran.Photo;

namespace Velmoran.Bench;

/// <summary>
/// A whole demo game, headless on the virtual clock: the visitor walks at 1.4 m/s from the car park to each of the
/// eight markers in turn, turns the phone to the animal, takes its photo (1080 × 1080, saved durably), answers the
/// quiz, and ends on "EndGame" with the journal built. Reports the wall time, the frames and the clock time played.
/// With <c>--pictures</c> the photos are drawn as a run of the program without a window draws them (offscreen, only
/// the frames whose picture is read), and the frames drawn and their time are reported too.
/// With <c>--phone</c> the device is the program's simulated phone (walker, gyroscope, compass and camera, fed once a
/// frame as the program feeds it) instead of the engine's fake devices.
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- demo-game [--runs N] [--pictures] [--phone]</c>.
/// </summary>
public static class DemoGameBench
{
    private const double StartLat = -40.2270, StartLon = 175.9120;

    public static int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 3);
        bool phone = Args.Flag(args, "--phone");
        bool pictures = Args.Flag(args, "--pictures");
        var walls = new List<double>();
        Console.WriteLine($"demo game (8 markers, quiz, end screen) headless on the virtual clock, {(pictures ? "photos drawn offscreen" : "nothing drawn")}, " +
                          $"{(phone ? "the program's simulated phone and its camera" : "fake devices")}, {runs} runs:");
        for (int i = 0; i < runs; i++)
        {
            var r = Play(pictures, phone);
            walls.Add(r.WallSeconds);
            string drawn = pictures ? $", {r.FramesDrawn} frames drawn in {r.DrawSeconds * 1000:F0} ms ({r.DrawMethod}; opening it {r.OpenSeconds * 1000:F0} ms)" : "";
            Console.WriteLine($"  run {i + 1}: {r.WallSeconds:F2} s wall, {r.Frames} frames, {r.ClockSeconds:F0} s of visit, {r.Photos} photos{drawn}, ended on \"{r.EndScene}\"");
            if (pictures && r.FramesDrawn == 0) { Console.WriteLine("  no picture was drawn"); return 1; }
            if (r.EndScene != GameMapManager.EndScene || r.Photos != 8) { Console.WriteLine("  the game did not end as expected"); return 1; }
        }
        Console.WriteLine($"  median wall time {FrameStats.MedianOf(walls):F2} s (target under 10 s)");
        return 0;
    }

    public readonly record struct Result(double WallSeconds, long Frames, double ClockSeconds, int Photos, string EndScene,
        long FramesDrawn = 0, double DrawSeconds = 0, double OpenSeconds = 0, string? DrawMethod = null);

    /// <summary>Feeds the simulated phone once a frame, as the program's loop does, then lets the drawing (if any) draw.</summary>
    private sealed class PhoneFeed(SimulatedPhone phone, IFrameRenderer? drawing) : IFrameRenderer
    {
        public void Render(Runtime runtime)
        {
            phone.Update(runtime.Clock);
            drawing?.Render(runtime);
        }
    }

    /// <summary>Where the bench puts the device and how it holds it: the fake devices, or the program's simulated phone.</summary>
    private sealed class Device(HeadlessHost host, SimulatedPhone? phone)
    {
        public double Latitude => phone?.Latitude ?? host.Devices.Location.Latitude;
        public double Longitude => phone?.Longitude ?? host.Devices.Location.Longitude;

        public void Set(double lat, double lon)
        {
            if (phone is not null) phone.SetPosition(lat, lon);
            else ((FakeLocation)host.Devices.Location).Set(lat, lon);
        }

        public void Face(float heading, float pitch)
        {
            if (phone is not null) phone.SetAttitude(heading, pitch);
            else ((FakeGyroscope)host.Devices.Gyroscope).Attitude = PoseFormula.AttitudeFor(heading, pitch, 0, VelmoranSite.MagneticDeclination);
        }
    }

    public static Result Play(bool pictures = false, bool withPhone = false)
    {
        var watch = Stopwatch.StartNew();
        var phone = withPhone ? new SimulatedPhone(new SimulatedPhoneOptions { StartLatitude = StartLat, StartLongitude = StartLon }) : null;
        using var host = new HeadlessHost(new RuntimeOptions
        {
            SynchronousWrites = true, ScreenWidth = 1080, ScreenHeight = 1920, Devices = phone?.Devices,
        });
        using var drawing = pictures ? new HeadlessPictures(host.Runtime) : null;
        if (drawing is not null)
        {
            host.Runtime.Renderer = drawing;
            host.Runtime.Screen.Source = drawing;
        }
        if (phone is not null) host.Runtime.Renderer = new PhoneFeed(phone, drawing);
        Guide.Install(host.Runtime);
        host.Runtime.GlobalSettings.GetInstance();
        host.Runtime.GlobalSettings.runInDemoMode = false;
        var location = new Device(host, phone);
        host.Devices.Location.Start();
        location.Set(StartLat, StartLon);
        host.Runtime.GlobalSettings.SetStartCoordinate(StartLat, StartLon);
        host.Runtime.Preferences.SetInt(GameMapManager.ResetKey, 1);
        host.Runtime.GlobalSettings.markersConfig = host.Runtime.Resources.LoadText("game_configs/demo")!;
        host.Open(GameMapManager.SceneName).Step();
        var manager = host.Get<GameMapManager>("GameMapManager");
        var camera = host.Find(ArSceneKit.CameraName)!.Transform;
        var tracker = host.Get<ARCameraTrackerNew>(ArSceneKit.CameraName);
        var markers = manager.markerData.Values.ToList();
        int photos = 0;

        foreach (var marker in markers)
        {
            if (host.Scene!.Name != GameMapManager.SceneName) break;
            var p = marker.getPosition();
            WalkTo(host, location, p.X, p.Z - 12);
            host.RunUntil(() => !tracker.positionChanged && !tracker.moveCamera, 10);
            if (!host.RunUntil(() => manager.isInCharacterInteractionMode && manager.selectedInRangeMarker == marker, 5)) break;
            host.Step(5);
            var character = manager.activeCharacter!;
            var aim = (character.Get<LBARObjectTarget>()?.targetGO ?? character).Transform.Position +
                      new Vector3(0, marker.config?.photoFocusHeight ?? 0, 0);
            var d = aim - camera.Position;
            float heading = MathF.Atan2(d.X, d.Z) * VectorMath.Rad2Deg;
            float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * VectorMath.Rad2Deg;
            location.Face(heading, pitch);
            host.Step(3);
            host.Press("PhotoButton");
            host.Step(2);
            if (!PhotoQuiz.TryGetCorrectAnswer(marker.id, out int correct)) break;
            host.Press("Answer" + correct);
            if (marker.isVisited) photos++;
            host.Run(5.2f);
        }
        host.RunUntil(() => host.Scene!.Name == GameMapManager.EndScene, 5);
        host.Step();
        PhotoSaver.For(host.Runtime).WaitForEncoding();
        host.Step(2);
        var clock = host.Runtime.Clock;
        var result = new Result(watch.Elapsed.TotalSeconds, clock.FrameCount, clock.TimeExact, photos, host.Scene!.Name,
            drawing?.FramesDrawn ?? 0, drawing?.DrawTime.TotalSeconds ?? 0, drawing?.OpenTime.TotalSeconds ?? 0, drawing?.Method);
        host.Runtime.Renderer = null;
        host.Runtime.Screen.Source = null;
        return result;
    }

    /// <summary>Walks the device to scene (x, z) in a straight line at 1.4 m/s, one position a frame.</summary>
    private static void WalkTo(HeadlessHost host, Device location, double x, double z)
    {
        var (lat1, lon1) = LatLonAt(host, x, z);
        double lat0 = location.Latitude, lon0 = location.Longitude;
        double x0 = host.Runtime.GlobalSettings.GetSceneCoordinateXDirect(lat0, lon0), z0 = host.Runtime.GlobalSettings.GetSceneCoordinateZDirect(lat0, lon0);
        double length = Math.Sqrt((x - x0) * (x - x0) + (z - z0) * (z - z0));
        int frames = Math.Max(1, (int)Math.Ceiling(length / 1.4 * 60));
        for (int i = 1; i <= frames; i++)
        {
            double t = (double)i / frames;
            location.Set(lat0 + (lat1 - lat0) * t, lon0 + (lon1 - lon0) * t);
            host.Runtime.Step();
        }
        host.Run(2.05f);
    }

    private static (double lat, double lon) LatLonAt(HeadlessHost host, double x, double z) => host.Runtime.GlobalSettings.CoordinateAtScene(x, z);
}
