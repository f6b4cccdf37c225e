using System.Diagnostics;
using System.Text;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;
using Velmoran.Engine;

namespace Velmoran.Bench;

/// <summary>
/// A long recorded track: a GPX file of a million points (about 130 MB) replayed as --location opens it. In the
/// process: the time until the replay has its first position, until the whole file is read, and the memory the
/// points keep (managed heap and peak resident memory above the start); then the program itself started with it,
/// `--headless --fast --frames 1`, against the same start without it, process runs in turn.
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- track-replay [--points N] [--runs N] [--exe PATH]</c>.
/// </summary>
public static class TrackReplayBench
{
    public static int Run(string[] args)
    {
        int points = Args.Int(args, "--points", 1_000_000);
        int runs = Args.Int(args, "--runs", 3);
        string dir = Directory.CreateTempSubdirectory("velmoran-track-").FullName;
        try
        {
            string file = Path.Combine(dir, "long.gpx");
            Write(file, points);
            long size = new FileInfo(file).Length;
            Console.WriteLine(FormattableString.Invariant($"track: {points:N0} points, {size / 1e6:F1} MB"));

            using var self = Process.GetCurrentProcess();
            GC.Collect();
            self.Refresh();
            long rss0 = self.WorkingSet64, heap0 = GC.GetTotalMemory(true);
            var log = new Logger();
            var watch = Stopwatch.StartNew();
            var replay = (TrackReplay)LocationSpec.Parse("gpx:" + file, out _)!.CreateProvider(loop: false, log)!;
            double opened = watch.Elapsed.TotalMilliseconds;
            replay.Start();
            while (replay.PointCount == 0) Thread.Yield();
            double first = watch.Elapsed.TotalMilliseconds;
            long peak = 0;
            while (!replay.IsComplete) { Thread.Sleep(5); self.Refresh(); peak = Math.Max(peak, self.WorkingSet64); }
            double whole = watch.Elapsed.TotalMilliseconds;
            self.Refresh();
            peak = Math.Max(peak, self.WorkingSet64);
            long heap = GC.GetTotalMemory(true) - heap0;
            Console.WriteLine(FormattableString.Invariant($"  in the process: provider opened {opened:F0} ms, first position {first:F0} ms, whole file read {whole:F0} ms"));
            Console.WriteLine(FormattableString.Invariant($"  kept: managed heap {heap / 1e6:F1} MB ({(double)heap / points:F1} B a point); resident memory above the start, peak {(peak - rss0) / 1e6:F1} MB (file {size / 1e6:F1} MB)"));
            GC.KeepAlive(replay);

            string? exe = Args.Text(args, "--exe") ?? StartupBench.FindProgram();
            if (exe is null || !File.Exists(exe)) { Console.WriteLine("  (build the program to time its start: dotnet build src/Velmoran.Desktop -c Release, or --exe PATH)"); return 0; }
            var with = new List<double>();
            var without = new List<double>();
            var rssWith = new List<long>();
            for (int r = 0; r < runs; r++)
            {
                with.Add(Start(exe, dir, file, out long m1));
                rssWith.Add(m1);
                without.Add(Start(exe, dir, null, out _));
            }
            with.Sort(); without.Sort(); rssWith.Sort();
            Console.WriteLine(FormattableString.Invariant($"  the program, --headless --fast --frames 1, min / median / max of {runs}: with the track {with[0]:F0} / {with[runs / 2]:F0} / {with[^1]:F0} ms (peak resident {rssWith[runs / 2] / 1e6:F0} MB); without {without[0]:F0} / {without[runs / 2]:F0} / {without[^1]:F0} ms"));
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    private static double Start(string exe, string dir, string? track, out long peakResident)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--fast", "--frames", "1", "--no-host-socket", "--data-dir", Directory.CreateTempSubdirectory("velmoran-track-data-").FullName })
            psi.ArgumentList.Add(a);
        if (track is not null) { psi.ArgumentList.Add("--location"); psi.ArgumentList.Add("gpx:" + track); }
        _ = dir;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        peakResident = 0;
        while (!p.WaitForExit(2))
        {
            try { p.Refresh(); peakResident = Math.Max(peakResident, p.PeakWorkingSet64); } catch (InvalidOperationException) { }
        }
        p.WaitForExit();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>A walk of one point a second, with time, elevation and hdop, as a phone's logger writes it.</summary>
    private static void Write(string file, int points)
    {
        using var w = new StreamWriter(file, false, new UTF8Encoding(false), 1 << 20);
        w.Write("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<gpx version=\"1.1\" creator=\"bench\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n<trk><name>long</name><trkseg>\n");
        var start = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < points; i++)
        {
            double lat = -40.2270 + 0.0004 * Math.Sin(i / 500.0), lon = 175.9120 + 0.0004 * Math.Cos(i / 700.0);
            w.Write(FormattableString.Invariant($"<trkpt lat=\"{lat:F7}\" lon=\"{lon:F7}\"><ele>312.0</ele><time>{start.AddSeconds(i):yyyy-MM-ddTHH:mm:ssZ}</time><hdop>0.9</hdop></trkpt>\n"));
        }
        w.Write("</trkseg></trk></gpx>\n");
    }
}
