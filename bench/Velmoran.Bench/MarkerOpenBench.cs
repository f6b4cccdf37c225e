using System.Diagnostics;

namespace Velmoran.Bench;

/// <summary>
/// Opening "ARGame" with many markers (scattered as in the marker scale): wall time from the scene's opening to
/// the end of its first frame (creation steps and the first save included), the heap kept per marker afterwards
/// (the markers, their views and what the store holds for them), the bytes allocated on the way and the gen-2
/// collections it caused. The full configuration (12 markers with their pictures) is measured too. Three runs each,
/// min / median / max. Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- marker-open
/// [--markers 12,100000,1000000] [--runs 3]</c>; 12 means the shipped full configuration.
/// </summary>
public static class MarkerOpenBench
{
    public static int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 3);
        int[] counts = Args.Text(args, "--markers") is { } list ? list.Split(',').Select(int.Parse).ToArray() : [12, 10_000, 100_000, 1_000_000];
        Console.WriteLine($"opening ARGame, {runs} runs each (min / median / max):");
        Console.WriteLine($"  {"markers",9} {"open s",24} {"heap B/marker",24} {"allocated MB",24} {"gen-2",10}");
        Measure(12); // warm-up: first use of the guide's code and statics

        foreach (int n in counts)
        {
            var open = new List<double>();
            var heap = new List<double>();
            var allocated = new List<double>();
            var gen2 = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var m = Measure(n);
                open.Add(m.Seconds); heap.Add(m.HeapPerMarker); allocated.Add(m.AllocatedMB); gen2.Add(m.Gen2);
            }
            Console.WriteLine($"  {n,9} {Spread(open, "F3"),24} {Spread(heap, "F0"),24} {Spread(allocated, "F1"),24} {Spread(gen2, "F0"),10}");
        }
        foreach (int n in counts.Where(c => c >= 10_000)) { Breakdown(n); ViewsAlone(n); }
        Console.WriteLine("  targets: 1,000,000 markers open in <= 3 s with <= 1 KB of heap per marker; pictures decoded when shown");
        return 0;
    }

    internal static string Spread(List<double> values, string format)
    {
        var s = values.OrderBy(v => v).ToArray();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return $"{s[0].ToString(format, c)} / {FrameStats.MedianOf(s).ToString(format, c)} / {s[^1].ToString(format, c)}";
    }

    /// <summary>What the markers alone cost (reading the configuration into marker records), beside the whole opening.</summary>
    private static void Breakdown(int markers)
    {
        string config = MapGameBench.Config(markers, -40.2270, 175.9120);
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var watch = Stopwatch.StartNew();
        Velmoran.Game.MarkersConfig.TryRead(config, out var read, out _);
        double seconds = watch.Elapsed.TotalSeconds;
        long heap = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        GC.KeepAlive(read);
        Console.WriteLine($"  {markers,9} of which reading the configuration: {seconds:F3} s, {heap / (double)markers:F0} B/marker kept (the marker records)");
    }

    /// <summary>
    /// The marker views alone: a scene that holds only the views (template, title and the view behaviour) of the
    /// configuration's markers, no game around them: the time to build them, the first frame (their creation steps),
    /// and the heap they keep per marker.
    /// </summary>
    private static void ViewsAlone(int markers)
    {
        string config = MapGameBench.Config(markers, -40.2270, 175.9120);
        Velmoran.Game.MarkersConfig.TryRead(config, out var read, out _);
        config = "";
        using var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true });
        Velmoran.Guide.Install(host.Runtime);
        double build = 0;
        host.Runtime.SceneDirectory.Register("ViewsOnly", scene =>
        {
            var watch = Stopwatch.StartNew();
            // The camera first, as in the game, so each view's creation step finds it at once.
            scene.Create(Velmoran.Ar.ArSceneKit.CameraName);
            var parent = scene.Create("ARMapMarkers");
            foreach (var marker in read)
            {
                var view = host.Runtime.Resources.Instantiate(Velmoran.Game.GameMapManager.MarkerTemplateName, scene, parent)!;
                view.Name = marker.id + "_marker";
                view.Add<Velmoran.Game.GameNavMarkerManager>().InitWithData(marker, null!);
            }
            build = watch.Elapsed.TotalSeconds;
        });
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        host.Open("ViewsOnly");
        var step = Stopwatch.StartNew();
        host.Step();
        double first = step.Elapsed.TotalSeconds;
        long heap = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        GC.KeepAlive(read);
        Console.WriteLine($"  {markers,9} of which the views alone: built in {build:F3} s, first frame {first:F3} s, {heap / (double)markers:F0} B/marker kept");
    }

    private readonly record struct Result(double Seconds, double HeapPerMarker, double AllocatedMB, int Gen2);

    private static Result Measure(int markers)
    {
        const double lat = -40.2270, lon = 175.9120;
        string? config = markers == 12 ? null : MapGameBench.Config(markers, lat, lon);
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int gen2Before = GC.CollectionCount(2);
        var watch = Stopwatch.StartNew();
        // Saves go to the background writer, as in the program.
        using var host = GameFrameBench.OpenGame(config, synchronousWrites: false);
        double seconds = watch.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        int gen2 = GC.CollectionCount(2) - gen2Before;
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(host);
        return new Result(seconds, (heapAfter - heapBefore) / (double)markers, allocated / 1e6, gen2);
    }
}
