using System.Diagnostics;
using System.Globalization;

namespace Velmoran.Bench;

/// <summary>
/// Start-up of the built program `velmoran` (src/Velmoran.Desktop), headless, each a median of several runs:
/// <list type="bullet">
/// <item>process start to the end of the first frame of "Start" (`--headless --fast --frames 1`; the process is
/// timed to its exit, so this includes shutting down), and to the "Scene 'Start' opened" line of its log;</item>
/// <item>a scripted AR visit for the host: from the `StartAR` host message to the first frame of the AR scene, the
/// visitor pressing "Play" and the simulated phone's position at the site; on the real clock (what a visitor waits,
/// including the start-up's 0.5 s position polls) and on the virtual clock (`--fast`, the computing alone).</item>
/// </list>
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- startup [--runs N] [--exe PATH] [--scene NAME]</c>
/// after building the program (`./velmoran --help` makes the ReadyToRun program it runs; else the Release build).
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 7);
        string scene = Args.Text(args, "--scene") ?? "P03Panorama";
        string? exe = Args.Text(args, "--exe") ?? FindProgram();
        if (exe is null || !File.Exists(exe))
        {
            Console.WriteLine("startup bench: build the program first: dotnet build src/Velmoran.Desktop -c Release (or pass --exe PATH)");
            return 2;
        }
        Console.WriteLine($"start-up of {exe}, {runs} runs each (medians):");
        string work = Directory.CreateTempSubdirectory("velmoran-startup-").FullName;
        try
        {
            Run(exe, work, ["--headless", "--fast", "--frames", "1"], out _, out _); // the first run warms the disk cache
            var toExit = new List<double>();
            var toOpened = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                double exit = Run(exe, work, ["--headless", "--fast", "--frames", "1"], out var started, out string log);
                toExit.Add(exit);
                if (LineTime(log, "Scene 'Start' opened") is { } opened) toOpened.Add((opened - started).TotalMilliseconds);
            }
            Console.WriteLine($"  process start to the first frame of \"Start\" and exit  {FrameStats.MedianOf(toExit),8:F0} ms (min {toExit.Min():F0}, max {toExit.Max():F0})");
            Console.WriteLine($"  process start to \"Scene 'Start' opened\" in the log    {FrameStats.MedianOf(toOpened),8:F0} ms (log time stamps have 1 ms steps)");

            string script = Path.Combine(work, "visit.vms");
            File.WriteAllText(script, $"wait 0.5\nhost StartAR {scene}\npress Play\nwait 4\nexpect-scene {scene}\nquit\n");
            foreach (bool fast in new[] { false, true })
            {
                var visit = new List<double>();
                var total = new List<double>();
                for (int i = 0; i < runs; i++)
                {
                    string[] options = fast ? ["--host", "--headless", "--fast", "--script", script] : ["--host", "--headless", "--script", script];
                    total.Add(Run(exe, work, options, out _, out string log, expectZero: true));
                    var from = LineTime(log, "Host message StartAR");
                    var to = LineTime(log, $"Scene '{scene}' opened");
                    if (from is { } f && to is { } t) visit.Add((t - f).TotalMilliseconds);
                }
                string clock = fast ? "virtual clock (--fast)" : "real clock";
                Console.WriteLine($"  AR visit StartAR to the first frame of \"{scene}\", {clock,-22} {FrameStats.MedianOf(visit),8:F0} ms (min {visit.DefaultIfEmpty().Min():F0}, max {visit.DefaultIfEmpty().Max():F0}; whole run {FrameStats.MedianOf(total):F0} ms)");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static double Run(string exe, string work, string[] options, out DateTime started, out string log, bool expectZero = false)
    {
        string data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = work };
        foreach (var o in options) info.ArgumentList.Add(o);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        info.ArgumentList.Add("--host-socket");
        info.ArgumentList.Add(Path.Combine(work, "run-" + Guid.NewGuid().ToString("N")[..8], "h.sock"));
        var watch = Stopwatch.StartNew();
        started = DateTime.Now;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double ms = watch.Elapsed.TotalMilliseconds;
        log = File.Exists(Path.Combine(data, "log.txt")) ? File.ReadAllText(Path.Combine(data, "log.txt")) : "";
        if (expectZero && p.ExitCode != 0) Console.WriteLine($"  (exit code {p.ExitCode}: {error.Result.Trim()} {Tail(log)})");
        try { Directory.Delete(data, true); } catch (IOException) { }
        _ = output.Result;
        return ms;
    }

    private static string Tail(string log)
    {
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.Skip(Math.Max(0, lines.Length - 3)));
    }

    /// <summary>The time stamp of the first log line that holds <paramref name="text"/> ("yyyy-MM-dd HH:mm:ss.fff ...").</summary>
    private static DateTime? LineTime(string log, string text)
    {
        foreach (var line in log.Split('\n'))
        {
            if (!line.Contains(text, StringComparison.Ordinal) || line.Length < 23) continue;
            if (DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return t;
        }
        return null;
    }

    /// <summary>The program's Release build next to this repository's bench folder.</summary>
    internal static string? FindProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // The launcher's ReadyToRun program first (what ./velmoran runs), else the plain Release build.
            string ahead = Path.Combine(dir.FullName, "src", "Velmoran.Desktop", "bin", "ready-to-run", "Velmoran.Desktop");
            if (File.Exists(ahead)) return ahead;
            string candidate = Path.Combine(dir.FullName, "src", "Velmoran.Desktop", "bin", "Release", "net10.0", "Velmoran.Desktop");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
