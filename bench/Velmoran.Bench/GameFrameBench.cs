using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Bench;

/// <summary>
/// The headless frame loop of "ARGame" with the full markers configuration, as a visitor sees it: standing still
/// on the map, and walking at 1.4 m/s (the position changes in every frame, the camera glides after each poll).
/// Proximity checks (every 2 s) and position polls fall inside the measured frames as they do in a visit.
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- game-frame [--frames N]</c>.
/// </summary>
public static class GameFrameBench
{
    /// <summary>The site's car park, where visitors start; no marker is within range there.</summary>
    private const double StartLat = -40.2270, StartLon = 175.9120;

    public static int Run(string[] args)
    {
        int frames = Args.Int(args, "--frames", 6000);
        Console.WriteLine($"ARGame frame loop, full configuration, {frames} frames each (after 2 s of warm-up frames):");
        var standing = Measure(frames, walking: false, out string standingState);
        Console.WriteLine(standing.Line("standing") + "  " + standingState);
        var walking = Measure(frames, walking: true, out string walkingState);
        Console.WriteLine(walking.Line("walking 1.4 m/s") + "  " + walkingState);
        Console.WriteLine($"  targets: standing < 30 µs and 0 B; walking < 100 µs and < 256 B per frame");
        return 0;
    }

    /// <summary>A headless guide in "ARGame" with the full configuration, the visitor standing at the start.</summary>
    public static HeadlessHost OpenGame(string? config = null, bool synchronousWrites = true)
    {
        var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = synchronousWrites });
        Guide.Install(host.Runtime);
        host.Runtime.GlobalSettings.GetInstance();
        host.Runtime.GlobalSettings.runInDemoMode = false;
        var location = (FakeLocation)host.Devices.Location;
        location.Start();
        location.Set(StartLat, StartLon);
        host.Runtime.GlobalSettings.SetStartCoordinate(StartLat, StartLon);
        host.Runtime.GlobalSettings.markersConfig = config ?? host.Runtime.Resources.LoadText("game_configs/full")!;
        host.Open(GameMapManager.SceneName).Step();
        return host;
    }

    private static FrameStats Measure(int frames, bool walking, out string state)
    {
        using var host = OpenGame();
        var location = (FakeLocation)host.Devices.Location;
        // Walking east and back along 20 m of the car park, one position per frame.
        const double metresPerDegreeLon = 85_000;
        double step = 1.4 / 60 / metresPerDegreeLon, lon = StartLon;
        int direction = 1;
        void Frame()
        {
            if (walking)
            {
                lon += direction * step;
                if (Math.Abs(lon - StartLon) * metresPerDegreeLon > 20) direction = -direction;
                location.Set(StartLat, lon);
            }
            host.Runtime.Step();
        }
        // Warm-up: at least 600 frames and 2 s, so the JIT's tiered compilation has settled before timing.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 600 || warm.Elapsed.TotalSeconds < 2; i++) Frame();
        var stats = new FrameStats();
        for (int i = 0; i < frames; i++) stats.Time(Frame);
        var manager = host.Get<GameMapManager>("GameMapManager");
        state = $"[{host.Scene!.Name}, {manager.markerData.Count} markers, character mode {manager.isInCharacterInteractionMode}]";
        return stats;
    }
}
