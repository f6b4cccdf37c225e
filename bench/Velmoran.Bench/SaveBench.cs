using System.Diagnostics;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Bench;

/// <summary>
/// Durable preference saves on the real disk (a data folder in the system's temporary folder): the frame that flushes
/// the store after a staff calibration is saved (one "_initParams" record) and after a visit (the stored game state
/// and the scene keys), with the store holding the whole site's records as it does after a game has loaded.
/// Each save is timed twice: written in the frame (temporary file, fsync, rename, folder fsync; what a test run
/// and `--fast` do) and handed to the background writer (what the window does), from hand-off to "on disk".
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- saves [--runs N]</c>.
/// </summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        if (Args.Text(args, "--markers") is { } counts)
            return AtScale(counts.Split(',').Select(int.Parse).ToArray(), Args.Int(args, "--runs", 3), Args.Int(args, "--visits", 40));
        int runs = Args.Int(args, "--runs", 50);
        Console.WriteLine($"durable preference saves, {runs} runs each (medians, fsync included):");
        Measure(runs, synchronous: true);
        Measure(runs, synchronous: false);
        return 0;
    }

    private static void Measure(int runs, bool synchronous)
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-saves-").FullName;
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = synchronous, DataDirectory = dir });
            Guide.Install(host.Runtime);
            host.Runtime.GlobalSettings.GetInstance();
            host.Runtime.GlobalSettings.runInDemoMode = false;
            host.Runtime.GlobalSettings.markersConfig = host.Runtime.Resources.LoadText("game_configs/full")!;
            ((FakeLocation)host.Devices.Location).Start();
            ((FakeLocation)host.Devices.Location).Set(-40.2270, 175.9120);
            host.Runtime.GlobalSettings.SetStartCoordinate(-40.2270, 175.9120);
            host.Open(GameMapManager.SceneName).Step(30);
            var prefs = host.Runtime.Preferences;
            var manager = host.Get<GameMapManager>("GameMapManager");
            string file = prefs.FilePath;
            var plain = new List<double>();
            var calibration = new List<double>();
            var visit = new List<double>();
            var calibrationDisk = new List<double>();
            var visitDisk = new List<double>();
            var watch = new Stopwatch();
            var record = new LBARObjectParameters("P03Panorama") { targetLatitude = -40.2262, targetLongitude = 175.9131, scaleX = 2, scaleY = 2, scaleZ = 2 };
            for (int i = 0; i < runs; i++)
            {
                watch.Restart(); host.Runtime.Step(); plain.Add(watch.Elapsed.TotalMicroseconds);

                // A calibration save: one record stored under the object's key.
                record.coordinateY = i * 0.01f;
                watch.Restart();
                prefs.SetString(LBARGlobalSettings.InitParamsKey("P03Panorama"), record.ToJson());
                host.Runtime.Step();
                calibration.Add(watch.Elapsed.TotalMicroseconds);
                WaitOnDisk(host, watch, calibrationDisk, synchronous);

                // The end of a visit: the game state of every marker and the scene keys.
                var marker = manager.markerData.Values[i % manager.markerData.Count];
                marker.isVisited = !marker.isVisited;
                marker.photoName = "Photo " + i;
                watch.Restart();
                prefs.SetString(GameMapManager.StateKey, MarkersConfig.WriteState(manager.markerData));
                prefs.SetString("LBARScene", "ARGame");
                prefs.SetInt("foundghost", i);
                host.Runtime.Step();
                visit.Add(watch.Elapsed.TotalMicroseconds);
                WaitOnDisk(host, watch, visitDisk, synchronous);
            }
            long size = new FileInfo(file).Length;
            string mode = synchronous ? "written in the frame" : "background writer";
            Console.WriteLine($"  [{mode}] store: {prefs.Count} keys, {size / 1024.0:F1} KiB");
            Console.WriteLine($"    frame without a save          median {FrameStats.MedianOf(plain) / 1000,8:F3} ms");
            Console.WriteLine($"    frame with a calibration save median {FrameStats.MedianOf(calibration) / 1000,8:F3} ms, max {calibration.Max() / 1000:F3} ms" +
                              (synchronous ? "" : $"; on disk after median {FrameStats.MedianOf(calibrationDisk) / 1000:F3} ms"));
            Console.WriteLine($"    frame with a visit save       median {FrameStats.MedianOf(visit) / 1000,8:F3} ms, max {visit.Max() / 1000:F3} ms" +
                              (synchronous ? "" : $"; on disk after median {FrameStats.MedianOf(visitDisk) / 1000:F3} ms"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// What a visit's save costs the frame in a game of many markers, with the background writer as in the program:
    /// the visit itself (the progress count, the stored state or the one progress file handed to the writer) plus the
    /// frame that flushes the preferences, beside a frame without a save. The marker views are hidden and left out,
    /// so the frame holds the save alone. Several runs; each gives the median and the worst of its visits.
    /// Run with <c>... -- saves --markers 12,100000,1000000 [--runs 3] [--visits 40]</c>.
    /// </summary>
    private static int AtScale(int[] counts, int runs, int visits)
    {
        Console.WriteLine($"visit saves at scale, {visits} visits a run, {runs} runs (min / median / max over runs):");
        foreach (int n in counts)
        {
            var plain = new List<double>();
            var median = new List<double>();
            var worst = new List<double>();
            var disk = new List<double>();
            long storeBytes = 0;
            int files = 0;
            for (int r = 0; r < runs; r++)
            {
                string dir = Directory.CreateTempSubdirectory("velmoran-saves-").FullName;
                try
                {
                    using var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = false, DataDirectory = dir });
                    Guide.Install(host.Runtime);
                    host.Runtime.GlobalSettings.GetInstance();
                    host.Runtime.GlobalSettings.runInDemoMode = false;
                    host.Runtime.GlobalSettings.markersConfig = n == 12 ? host.Runtime.Resources.LoadText("game_configs/full")! : MapGameBench.Config(n, -40.2270, 175.9120);
                    ((FakeLocation)host.Devices.Location).Start();
                    ((FakeLocation)host.Devices.Location).Set(-40.2270, 175.9120);
                    host.Runtime.GlobalSettings.SetStartCoordinate(-40.2270, 175.9120);
                    host.Open(GameMapManager.SceneName).Step(2);
                    var manager = host.Get<GameMapManager>("GameMapManager");
                    manager.minTime = decimal.MaxValue / 2;
                    manager.ARMapMarkers!.SetActive(false);
                    manager.ARMapMarkers = null;
                    for (int i = 0; i < 60; i++) host.Runtime.Step();
                    host.Runtime.Writer.WaitIdle();
                    var frames = new List<double>();
                    var saves = new List<double>();
                    var onDisk = new List<double>();
                    var watch = new Stopwatch();
                    var markers = manager.markerData.Values;
                    // Warm-up visits (first use of the code on the way), not timed.
                    for (int i = 0; i < 5; i++)
                    {
                        manager.MarkAsVisited(markers[(i * 31 + 3) % markers.Count]);
                        host.Runtime.Step();
                        host.Runtime.Writer.WaitIdle();
                    }
                    for (int i = 0; i < visits; i++)
                    {
                        watch.Restart(); host.Runtime.Step(); frames.Add(watch.Elapsed.TotalMilliseconds);
                        var marker = markers[i * 7919 % markers.Count];
                        marker.photoName = "Photo " + i;
                        watch.Restart();
                        manager.MarkAsVisited(marker);
                        host.Runtime.Step();
                        saves.Add(watch.Elapsed.TotalMilliseconds);
                        host.Runtime.Writer.WaitIdle();
                        onDisk.Add(watch.Elapsed.TotalMilliseconds);
                    }
                    plain.Add(FrameStats.MedianOf(frames));
                    median.Add(FrameStats.MedianOf(saves));
                    worst.Add(saves.Max());
                    disk.Add(FrameStats.MedianOf(onDisk));
                    storeBytes = new FileInfo(host.Runtime.Preferences.FilePath).Length;
                    string progress = Path.Combine(dir, "persistent", "game-progress");
                    files = Directory.Exists(progress) ? Directory.GetFiles(progress).Length : 0;
                }
                finally
                {
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
            Console.WriteLine($"  {n,8} markers: preference file {storeBytes / 1024.0:F1} KiB, {files} progress files");
            Console.WriteLine($"    frame without a save          median {MarkerOpenBench.Spread(plain, "F3"),26} ms");
            Console.WriteLine($"    visit and its frame           median {MarkerOpenBench.Spread(median, "F3"),26} ms");
            Console.WriteLine($"    visit and its frame           worst  {MarkerOpenBench.Spread(worst, "F3"),26} ms");
            Console.WriteLine($"    on disk after (background)    median {MarkerOpenBench.Spread(disk, "F3"),26} ms");
        }
        Console.WriteLine("  target: no save costs the frame more than 1 ms at any marker count");
        return 0;
    }

    /// <summary>With the background writer, the time from hand-off until the write (fsyncs and rename) has ended.</summary>
    private static void WaitOnDisk(HeadlessHost host, Stopwatch watch, List<double> into, bool synchronous)
    {
        if (synchronous) return;
        host.Runtime.Writer.WaitIdle();
        into.Add(watch.Elapsed.TotalMicroseconds);
    }
}
