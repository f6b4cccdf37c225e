using System.Diagnostics;
using Velmoran.Geo;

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
        foreach (int n in counts.Where(c => c >= 10_000)) Breakdown(n);
        Console.WriteLine("  targets: 1,000,000 markers open in <= 3 s with <= 1 KB of heap per marker; pictures decoded when shown");
        return 0;
    }

    internal static string Spread(List<double> values, string format)
    {
        var s = values.OrderBy(v => v).ToArray();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return $"{s[0].ToString(format, c)} / {FrameStats.MedianOf(s).ToString(format, c)} / {s[^1].ToString(format, c)}";
    }

    /// <summary>
    /// What the markers alone cost, beside the whole opening: reading the configuration into plain values (the form of
    /// games above 512 markers), their scene places and the grid over them, and, for comparison, reading it into one
    /// marker object each (the form of games of up to 512 markers).
    /// </summary>
    private static void Breakdown(int markers)
    {
        string config = MapGameBench.Config(markers, -40.2270, 175.9120);
        using var host = new HeadlessHost();
        var settings = host.Runtime.GlobalSettings;
        settings.SetStartCoordinate(-40.2270, 175.9120);
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var watch = Stopwatch.StartNew();
        var store = new Velmoran.Game.MarkerStore(config.Length / 100);
        Velmoran.Game.MarkerConfigReader.TryRead(config, new Velmoran.Game.MarkerStoreSink(store, []), out _);
        store.Trim();
        double read = watch.Elapsed.TotalSeconds;
        watch.Restart();
        for (int i = 0; i < store.Count; i++)
            store.SetScene(i, settings.GetSceneCoordinateX(store.LatAt(i), store.LonAt(i)), settings.GetSceneCoordinateZ(store.LatAt(i), store.LonAt(i)));
        var grid = new Velmoran.Game.MarkerGrid(store);
        double placed = watch.Elapsed.TotalSeconds;
        long heap = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        GC.KeepAlive(store);
        GC.KeepAlive(grid);
        watch.Restart();
        Velmoran.Game.MarkersConfig.TryRead(config, out var objects, out _);
        double asObjects = watch.Elapsed.TotalSeconds;
        GC.KeepAlive(objects);
        Console.WriteLine($"  {markers,9} of which reading the configuration into plain values: {read:F3} s, places and grid {placed:F3} s, {heap / (double)markers:F0} B/marker kept; " +
                          $"as one marker object each: {asObjects:F3} s");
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
