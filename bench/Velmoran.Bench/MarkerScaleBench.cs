using System.Numerics;
using Velmoran.Engine;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Bench;

/// <summary>
/// How the map game's frame grows with the number of markers (12, 1,000, 10,000, 100,000 scattered 200 m to 1.5 km
/// around the visitor, none in range), on the real "ARGame" scene: the proximity check (a check in every frame minus
/// a frame without one) and the marker-view frame (every view shown, the camera moving so each view is placed again).
/// Reports the total and the cost per marker, which must stay flat.
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- marker-scale [--frames N]</c>.
/// </summary>
public static class MarkerScaleBench
{
    public static int Run(string[] args)
    {
        int frames = Args.Int(args, "--frames", 300);
        int[] counts = Args.Text(args, "--markers") is { } list ? list.Split(',').Select(int.Parse).ToArray() : [12, 1000, 10000, 100000];
        Console.WriteLine($"marker scale, {frames} frames per figure (medians):");
        Console.WriteLine($"  {"markers",8} {"idle frame",12} {"check frame",12} {"check",10} {"per marker",11} {"view frame",12} {"views",10} {"per marker",11} {"B/frame",8}");
        foreach (int n in counts)
        {
            var r = Measure(n, n >= 100_000 ? Math.Max(30, frames / 10) : frames);
            double check = Math.Max(0, r.Check - r.Idle), views = Math.Max(0, r.Views - r.Idle);
            Console.WriteLine($"  {n,8} {r.Idle,9:F1} µs {r.Check,9:F1} µs {check,7:F1} µs {check * 1000 / n,8:F1} ns {r.Views,9:F1} µs {views,7:F1} µs {views * 1000 / n,8:F1} ns {r.Bytes,8:F1}");
        }
        Console.WriteLine("  target: cost per marker flat; 10,000 markers within 2 ms (check and view frame)");
        return 0;
    }

    private readonly record struct Result(double Idle, double Check, double Views, double Bytes);

    private static Result Measure(int markers, int frames)
    {
        const double lat = -40.2270, lon = 175.9120;
        using var host = GameFrameBench.OpenGame(MapGameBench.Config(markers, lat, lon));
        host.Run(5);
        var manager = host.Get<GameMapManager>("GameMapManager");
        var camera = host.Find("ARCamera")!.Transform;
        // Warm-up of each phase: at least 20 frames and 1 s, so tiered compilation has settled before timing.
        void Warm(Action frame)
        {
            var w = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 20 || w.Elapsed.TotalSeconds < 1; i++) frame();
        }

        manager.minTime = decimal.MaxValue / 2;
        manager.ARMapMarkers!.SetActive(false);
        Warm(host.Runtime.Step);
        var idle = new FrameStats();
        for (int i = 0; i < frames; i++) idle.Time(host.Runtime.Step);

        manager.minTime = -1m;
        Warm(host.Runtime.Step);
        var check = new FrameStats();
        for (int i = 0; i < frames; i++) check.Time(host.Runtime.Step);

        manager.minTime = decimal.MaxValue / 2;
        manager.ARMapMarkers.SetActive(true);
        float step = 0.05f;
        void Moving()
        {
            var p = camera.Position;
            if (MathF.Abs(p.X) > 5) step = -step;
            camera.Position = p + new Vector3(step, 0, 0);
            host.Runtime.Step();
        }
        Warm(Moving);
        var views = new FrameStats();
        for (int i = 0; i < frames; i++) views.Time(Moving);
        if (manager.isInCharacterInteractionMode || host.Scene!.Name != GameMapManager.SceneName)
            Console.WriteLine($"  note: {markers} markers left the map state ({host.Scene!.Name})");
        return new Result(idle.Median, check.Median, views.Median, views.BytesPerFrame);
    }
}
