using System.Numerics;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Bench;

/// <summary>
/// How the map game's frame grows with the number of markers (12 to 1,000,000 scattered 200 m to 1.5 km around the
/// visitor, none in range), on the real "ARGame" scene: the idle frame (marker views hidden, no proximity check), the
/// proximity check (a check in every frame minus a frame without one, and the worst such frame), the marker-view frame
/// (the views shown, the camera moving so each view is placed again; above 512 markers the views are a pool, chosen
/// again every 2 m, which the worst frame includes) and the standing frame (views shown, camera still) with the bytes
/// it allocates. Reports the total and the cost per marker, which must stay flat; several runs, min / median / max.
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- marker-scale [--frames N] [--runs 3]
/// [--markers 12,1000,10000,100000,1000000]</c>.
/// </summary>
public static class MarkerScaleBench
{
    public static int Run(string[] args)
    {
        int frames = Args.Int(args, "--frames", 300);
        int runs = Args.Int(args, "--runs", 3);
        int[] counts = Args.Text(args, "--markers") is { } list ? list.Split(',').Select(int.Parse).ToArray() : [12, 1000, 10000, 100000, 1000000];
        Console.WriteLine($"marker scale, {frames} frames per figure (medians of frames; {runs} runs, min / median / max):");
        foreach (int n in counts)
        {
            var all = new List<Result>();
            for (int r = 0; r < runs; r++) all.Add(Measure(n, n >= 100_000 ? Math.Max(30, frames / 10) : frames));
            string Of(Func<Result, double> pick, double scale = 1, string format = "F3") =>
                MarkerOpenBench.Spread(all.Select(x => pick(x) * scale).ToList(), format);
            Console.WriteLine($"  {n,8} markers");
            Console.WriteLine($"    idle frame        {Of(r => r.Idle / 1000),26} ms");
            Console.WriteLine($"    check             {Of(r => Math.Max(0, r.Check - r.Idle) / 1000),26} ms   per marker {Of(r => Math.Max(0, r.Check - r.Idle) * 1000 / n, 1, "F1")} ns   worst frame with a check {Of(r => r.CheckWorst / 1000)} ms");
            Console.WriteLine($"    view frame        {Of(r => r.Views / 1000),26} ms   per marker {Of(r => Math.Max(0, r.Views - r.Idle) * 1000 / n, 1, "F1")} ns   worst {Of(r => r.ViewsWorst / 1000)} ms (views chosen again)");
            Console.WriteLine($"    standing frame    {Of(r => r.Standing / 1000),26} ms   {Of(r => r.StandingBytes, 1, "F1")} B/frame");
        }
        Console.WriteLine("  targets: idle frame <= 0.1 ms; view frame <= 2 ms at 100,000 and <= 16 ms at 1,000,000, flat per marker; standing frame 0 B");
        return 0;
    }

    private readonly record struct Result(double Idle, double Check, double CheckWorst, double Views, double ViewsWorst, double Standing, double StandingBytes);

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

        Warm(host.Runtime.Step);
        var standing = new FrameStats();
        for (int i = 0; i < frames; i++) standing.Time(host.Runtime.Step);
        if (manager.isInCharacterInteractionMode || host.Scene!.Name != GameMapManager.SceneName)
            Console.WriteLine($"  note: {markers} markers left the map state ({host.Scene!.Name})");
        return new Result(idle.Median, check.Median, check.Max, views.Median, views.Max, standing.Median, standing.BytesPerFrame);
    }
}
