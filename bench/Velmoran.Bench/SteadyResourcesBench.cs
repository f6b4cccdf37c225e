using System.Diagnostics;
using System.Globalization;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Window;

namespace Velmoran.Bench;

/// <summary>
/// Threads and resident memory over long runs: a windowed session that changes scene many times (an AR scene with
/// its camera, then the menu, as staff do all day), and a headless session driven by the host over the real socket.
/// Each reports the thread count and resident set after a warm-up and at the end (after a full collection), and the
/// garbage collections meanwhile.
/// Run with <c>xvfb-run -a -s "-screen 0 1920x2100x24" $B steady-resources [--scene-changes N] [--messages N]</c>
/// (without a display only the headless part runs).
/// </summary>
public static class SteadyResourcesBench
{
    public static int Run(string[] args)
    {
        int changes = Args.Int(args, "--scene-changes", 1000);
        int messages = Args.Int(args, "--messages", 100_000);
        int warmUp = Args.Int(args, "--warm-up", 200);
        if (messages > 0) HostDriven(messages);
        if (changes <= 0) return 0;
        if (DesktopWindow.IsDisplayAvailable) Windowed(changes, warmUp);
        else Console.WriteLine("windowed scene changes: skipped (no DISPLAY; run under xvfb-run)");
        return 0;
    }

    private static void Windowed(int changes, int warmUp)
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-steady-").FullName;
        try
        {
            using var session = DesktopSession.Create(new ProgramOptions { DataDirectory = dir, NoHostSocket = true, HostSocketPath = Path.Combine(dir, "h.sock") }, logToConsole: false);
            using var window = new DesktopWindow(session.Runtime, session.Phone, new DesktopWindowOptions { MaxFramesPerSecond = 0, WindowWidth = 540, WindowHeight = 960 });
            if (!window.Open()) { Console.WriteLine("windowed scene changes: the window could not be opened"); return; }
            var runtime = session.Runtime;
            // Staff with the restrictions lifted: the visit stays open wherever the walker stands.
            Deliver(runtime, "SetDebugMode", "1");
            void Change(int i)
            {
                Deliver(runtime, "StartAnyScene", i % 2 == 0 ? "P03Panorama" : "Start");
                for (int f = 0; f < 3; f++)
                {
                    session.Driver.Feed();
                    window.RunFrame();
                }
            }
            for (int i = 0; i < warmUp; i++) Change(i);
            var before = Sample();
            var watch = Stopwatch.StartNew();
            // Checkpoints along the run tell a rise that settles (caches filling, code compiled again) from one that goes on.
            var points = new List<string>();
            for (int i = 0; i < changes; i++)
            {
                Change(i);
                if ((i + 1) % Math.Max(1, changes / 5) == 0)
                {
                    var at = Sample();
                    points.Add(FormattableString.Invariant($"{i + 1}: {at.ResidentKiB / 1024.0:F1} MiB resident, heap {at.Heap / 1048576.0:F1} MiB, committed {at.Committed / 1048576.0:F1} MiB"));
                }
            }
            var after = Sample();
            Report($"windowed, {changes:N0} scene changes after {warmUp} to warm up (3 frames each, {watch.Elapsed.TotalSeconds:F1} s)", before, after);
            foreach (var point in points) Console.WriteLine("  after " + point);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void HostDriven(int messages)
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-steady-").FullName;
        try
        {
            using var session = DesktopSession.Create(new ProgramOptions
            {
                DataDirectory = dir,
                Headless = true,
                HostSocketPath = Path.Combine(dir, "run", "host.sock"),
                HostSocketChosen = true,
            }, logToConsole: false);
            string socket = session.HostSocket!.SocketPath;
            // A mix of what a host sends: flags, scene changes and stored configuration.
            (string Operation, string Argument)[] mix =
            [
                ("SetDemoMode", "1"), ("StartAnyScene", "P03Panorama"), ("SetDemoMode", "0"), ("StartAnyScene", "Start"),
                ("SetLBARCcnfig", "{\"hostKey\":\"v\"}"), ("SetUseAsynch", "1"),
            ];
            Sampled? before = null, halfway = null;
            int warmUp = Math.Min(2000, messages / 10);
            var watch = new Stopwatch();
            var client = Task.Run(async () =>
            {
                for (int i = 0; i < warmUp + messages; i++)
                {
                    if (i == warmUp) { before = Sample(); watch.Start(); }
                    if (i == warmUp + messages / 2) halfway = Sample();
                    var (operation, argument) = mix[i % mix.Length];
                    await HostSocketClient.SendAsync(socket, operation, argument, TimeSpan.FromSeconds(30));
                }
            });
            while (!client.IsCompleted)
            {
                session.Driver.Feed();
                session.Runtime.Step();
            }
            client.GetAwaiter().GetResult();
            double seconds = watch.Elapsed.TotalSeconds;
            var atEnd = Sample();
            // The thread pool grows under the burst and retires idle workers after 20 s: the program runs on (idle
            // frames, paced as --headless does) until the count is back or 30 s have passed.
            var idle = Stopwatch.StartNew();
            while (Threads() > before!.Value.Threads && idle.Elapsed < TimeSpan.FromSeconds(30))
            {
                session.Driver.Feed();
                session.Runtime.Step();
                Thread.Sleep(16);
            }
            var after = Sample();
            Report($"headless, {messages:N0} host messages over the socket ({seconds:F1} s)", before.Value, after, atEnd, idle.Elapsed.TotalSeconds);
            // The first messages also compile the code they run a second time, optimised (tiered compilation): the
            // second half alone shows whether anything grows with the number of messages.
            Console.WriteLine($"  second half    resident {halfway!.Value.ResidentKiB / 1024.0:F1} → {after.ResidentKiB / 1024.0:F1} MiB ({(after.ResidentKiB - halfway.Value.ResidentKiB) * 100.0 / halfway.Value.ResidentKiB:+0.0;-0.0} %), threads {halfway.Value.Threads} → {after.Threads}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Deliver(Runtime runtime, string operation, string argument)
    {
        if (Velmoran.Host.HostReceiver.Deliver(runtime, operation, argument).IsRefused)
            throw new InvalidOperationException($"{operation} {argument} was refused");
    }

    private readonly record struct Sampled(int Threads, long ResidentKiB, long Heap, long Committed, int Gen0, int Gen1, int Gen2);

    private static Sampled Sample()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int threads = 0;
        long rss = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = int.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return new Sampled(threads, rss, GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>The process's threads by name, for telling what grew.</summary>
    private static string ThreadNames()
    {
        var names = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            string name;
            try { name = File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
            catch (IOException) { continue; } // ended while we looked
            names[name] = names.GetValueOrDefault(name) + 1;
        }
        return string.Join(", ", names.Select(n => n.Value == 1 ? n.Key : $"{n.Key} ×{n.Value}"));
    }

    private static int Threads() => Directory.GetDirectories("/proc/self/task").Length;

    private static void Report(string what, Sampled before, Sampled after, Sampled? atEnd = null, double settled = 0)
    {
        Console.WriteLine(what + ":");
        if (atEnd is { } end)
            Console.WriteLine($"  at the end     {end.Threads,6} threads, {end.ResidentKiB / 1024.0:F1} MiB resident; then {settled:F0} s of idle frames");
        Console.WriteLine($"  threads        {before.Threads,6} → {after.Threads,6}");
        Console.WriteLine($"  resident       {before.ResidentKiB / 1024.0,6:F1} → {after.ResidentKiB / 1024.0,6:F1} MiB ({(after.ResidentKiB - before.ResidentKiB) * 100.0 / before.ResidentKiB:+0.0;-0.0} %, target within 10 %)");
        Console.WriteLine($"  threads now    {ThreadNames()}");
        Console.WriteLine($"  managed heap   {before.Heap / 1048576.0,6:F1} → {after.Heap / 1048576.0,6:F1} MiB in use, {before.Committed / 1048576.0:F1} → {after.Committed / 1048576.0:F1} MiB committed");
        Console.WriteLine($"  collections    gen0 {after.Gen0 - before.Gen0}, gen1 {after.Gen1 - before.Gen1}, gen2 {after.Gen2 - before.Gen2} (the measuring collections included)");
    }
}
