using System.Diagnostics;

namespace Velmoran.Bench;

/// <summary>
/// Start-up side by side with its yardsticks, in repeated process runs taken in turn (so the machine's load falls on
/// all of them alike): the smallest .NET program (hello world), a bare raylib window that shows one frame, and the
/// program `velmoran` headless to the first frame of "Start" and windowed to its first shown frame. Every run is timed
/// from process start to its exit. Ratios are of medians.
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
            for (int r = 0; r < runs; r++)
                for (int i = 0; i < variants.Count; i++)
                    times[i].Add(Time(variants[i].Exe, variants[i].Args));
            for (int i = 0; i < variants.Count; i++)
            {
                var t = times[i];
                Console.WriteLine($"  {variants[i].Name,-40} min {t.Min(),6:F0}  median {FrameStats.MedianOf(t),6:F0}  max {t.Max(),6:F0}");
            }
            double hello = FrameStats.MedianOf(times[0]);
            Console.WriteLine($"  headless / hello world: {FrameStats.MedianOf(times[1]) / hello:F2} (target ≤ 3)");
            if (display)
                Console.WriteLine($"  window / bare raylib window: {FrameStats.MedianOf(times[3]) / FrameStats.MedianOf(times[2]):F2} (target ≤ 1.5)");
            else
                Console.WriteLine("  (no DISPLAY: the window rows need one, e.g. xvfb-run)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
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
