using System.Diagnostics;

namespace Velmoran.Bench;

/// <summary>
/// Start-up side by side with its yardsticks, in repeated process runs taken in turn (so the machine's load falls on
/// all of them alike): the smallest .NET program (hello world), a bare raylib window that shows one frame, and the
/// program `velmoran` headless to the first frame of "Start" and windowed to its first shown frame. Every run is timed
/// from process start to its exit. Ratios are of medians. The windowed program's run is also split where its log says
/// "First frame shown": the start up to the first shown frame, and the exit after it (the window closed, its place
/// written, every write finished); the place's durable write is timed alone beside it.
/// Run under a display for the window rows: <c>xvfb-run -a -s "-screen 0 1920x2100x24" $B startup-compare [--runs N]
/// [--exe PATH]</c>; build first (<c>dotnet build Velmoran.slnx -c Release</c>, or <c>./velmoran --help</c> for the
/// ReadyToRun program the launcher runs).
/// </summary>
public static class StartupCompareBench
{
    public static int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 15);
        string? exe = Args.Text(args, "--exe") ?? StartupBench.FindProgram();
        string? yardstick = FindYardstick();
        if (exe is null || yardstick is null)
        {
            Console.WriteLine("startup-compare: build first: dotnet build Velmoran.slnx -c Release (or pass --exe PATH)");
            return 2;
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string work = Directory.CreateTempSubdirectory("velmoran-startup-").FullName;
        string data = Path.Combine(work, "data");
        string[] common = ["--data-dir", data, "--no-host-socket"];
        var variants = new List<(string Name, string Exe, string[] Args)>
        {
            ("hello world", yardstick, []),
            ("velmoran --headless --fast --frames 1", exe, ["--headless", "--fast", "--frames", "1", .. common]),
        };
        if (display)
        {
            variants.Add(("bare raylib window, one frame", yardstick, ["window"]));
            variants.Add(("velmoran window --frames 1", exe, ["--frames", "1", .. common]));
        }
        Console.WriteLine($"start-up of {exe}, {runs} rounds, each variant once a round in turn (ms, process start to exit):");
        try
        {
            foreach (var v in variants) Time(v.Exe, v.Args); // warms the disk cache and writes the data folder once
            var times = variants.Select(_ => new List<double>()).ToArray();
            var shown = new List<double>();
            var exits = new List<double>();
            for (int r = 0; r < runs; r++)
                for (int i = 0; i < variants.Count; i++)
                {
                    var started = DateTime.Now;
                    times[i].Add(Time(variants[i].Exe, variants[i].Args));
                    if (i != 3 || FirstFrameShown(Path.Combine(data, "log.txt"), started) is not { } at) continue;
                    double ms = (at - started).TotalMilliseconds;
                    shown.Add(ms);
                    exits.Add(times[i][^1] - ms);
                }
            for (int i = 0; i < variants.Count; i++)
            {
                var t = times[i];
                Console.WriteLine($"  {variants[i].Name,-40} min {t.Min(),6:F0}  median {FrameStats.MedianOf(t),6:F0}  max {t.Max(),6:F0}");
            }
            double hello = FrameStats.MedianOf(times[0]);
            Console.WriteLine($"  headless / hello world: {FrameStats.MedianOf(times[1]) / hello:F2} (target ≤ 3)");
            if (display)
            {
                Console.WriteLine($"  window / bare raylib window: {FrameStats.MedianOf(times[3]) / FrameStats.MedianOf(times[2]):F2} (target ≤ 1.5)");
                if (shown.Count > 0)
                    Console.WriteLine($"  velmoran window, split at \"First frame shown\": start to the first shown frame median {FrameStats.MedianOf(shown):F0} ms ({FrameStats.MedianOf(shown) / FrameStats.MedianOf(times[2]):F2} of the bare window's whole run), exit after it median {FrameStats.MedianOf(exits):F0} ms");
                Console.WriteLine($"  the window place's durable write alone (window.json, fsync included): median {PlaceWrite(Path.Combine(work, "place")):F1} ms of {PlaceWrites}");
            }
            else
                Console.WriteLine("  (no DISPLAY: the window rows need one, e.g. xvfb-run)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>When the log (appended to by every run) last said the first frame was shown, at or after <paramref name="since"/>.</summary>
    private static DateTime? FirstFrameShown(string log, DateTime since)
    {
        if (!File.Exists(log)) return null;
        DateTime? found = null;
        foreach (var line in File.ReadLines(log))
        {
            if (!line.EndsWith("First frame shown", StringComparison.Ordinal) || line.Length < 23) continue;
            if (DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.None, out var at) && at >= since.AddMilliseconds(-1)) found = at;
        }
        return found;
    }

    private const int PlaceWrites = 21;

    /// <summary>The window place's exit write as the program makes it (a durable whole-file write), timed alone: median ms.</summary>
    private static double PlaceWrite(string folder)
    {
        Directory.CreateDirectory(folder);
        using var writer = new Velmoran.Engine.Storage.DurableWriter(new Velmoran.Engine.Storage.OsFileOps(), new Logger(), synchronous: true);
        var bytes = Velmoran.Desktop.Window.WindowPlacement.Encode(new Velmoran.Desktop.Window.ScreenRect(440, 126, 1039, 1848));
        var times = new List<double>();
        for (int i = 0; i < PlaceWrites; i++)
        {
            var watch = Stopwatch.StartNew();
            writer.WriteNow(Path.Combine(folder, "window.json"), bytes);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return FrameStats.MedianOf(times);
    }

    private static double Time(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double ms = watch.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) Console.WriteLine($"  ({Path.GetFileName(exe)} {string.Join(' ', args)}: exit {p.ExitCode}: {error.Result.Trim()})");
        _ = output.Result;
        return ms;
    }

    private static string? FindYardstick()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "bench", "Velmoran.Yardstick", "bin", "Release", "net10.0", "Velmoran.Yardstick");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
