using System.Diagnostics;
using Velmoran.Engine;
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
            LBARGlobalSettings.GetInstance();
            LBARGlobalSettings.runInDemoMode = false;
            LBARGlobalSettings.markersConfig = host.Runtime.Resources.LoadText("game_configs/full")!;
            ((FakeLocation)host.Devices.Location).Start();
            ((FakeLocation)host.Devices.Location).Set(-40.2270, 175.9120);
            LBARGlobalSettings.SetStartCoordinate(-40.2270, 175.9120);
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

    /// <summary>With the background writer, the time from hand-off until the write (fsyncs and rename) has ended.</summary>
    private static void WaitOnDisk(HeadlessHost host, Stopwatch watch, List<double> into, bool synchronous)
    {
        if (synchronous) return;
        host.Runtime.Writer.WaitIdle();
        into.Add(watch.Elapsed.TotalMicroseconds);
    }
}
