using System.Diagnostics;
using System.Globalization;
using Velmoran.Desktop.HostSocket;

namespace Velmoran.Bench;

/// <summary>
/// Answer latency of every host operation over the real host socket, with the real guide and the background writer
/// (preferences on the real disk, fsync included): from the client's send to its reading the answer line, which comes
/// once the operation has run on the main loop, its scene is open and what it stored is on disk. The main loop runs
/// on this thread, paced at 60 frames a second as `--headless` does, and then unpaced (frames as fast as they run).
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- host-answers [--runs N]</c>.
/// </summary>
public static class HostAnswerBench
{
    // Each operation with an argument it takes ("{0}" is the run's number, so every stored value is new and written),
    // and the scene it is sent in (opened first when given).
    private static readonly (string Operation, string Argument, string? From)[] Cases =
    [
        ("StartAR", "P03Panorama|P13Stomatalites", "Start"),
        ("StartAR", "P03Panorama|P13Stomatalites", null),
        ("StartAnyScene", "StopLBARScene", "Start"),
        ("ReturnFromARScene", "", "Start"),
        ("SetDemoMode", "1", null),
        ("SetDebugMode", "0", null),
        ("SetUseAsynch", "1", null),
        ("SetLBARCcnfig", "{{\"hostKey\":\"value {0}\"}}", null),
        ("SetGameCcnfig", "{{}}", null),
        ("StartAR", "NoSuchScene", null),
    ];

    private static string ArgumentOf(string template, int run)
    {
        var choices = template.Split('|');
        return string.Format(CultureInfo.InvariantCulture, choices[run % choices.Length], run);
    }

    public static int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 40);
        Console.WriteLine($"host answer latency, send to answer line, {runs} runs each (median / max, ms):");
        foreach (bool paced in new[] { true, false })
        {
            Console.WriteLine(paced ? "frames paced at 60 per second:" : "frames unpaced:");
            Measure(runs, paced);
        }
        return 0;
    }

    private static void Measure(int runs, bool paced)
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-answers-").FullName;
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Clock = paced ? new RealClock() : null });
            Guide.Install(host.Runtime);
            host.Open("Start").Step(2);
            using var server = HostSocketServer.ForRuntime(Path.Combine(dir, "run", "host.sock"), host.Runtime);
            server.Start();
            // The client sends one message at a time at a random moment of the frame, as a host would.
            var results = new List<(string Label, List<double> Times)>();
            var client = Task.Run(async () =>
            {
                var random = new Random(7);
                foreach (var (operation, argument, from) in Cases)
                {
                    var times = new List<double>();
                    for (int i = 0; i < runs + 3; i++)
                    {
                        if (from is not null) Expect(await Send(server, "StartAnyScene", from));
                        await Task.Delay(random.Next(0, 17));
                        var watch = Stopwatch.StartNew();
                        string answer = await Send(server, operation, ArgumentOf(argument, i));
                        double ms = watch.Elapsed.TotalMilliseconds;
                        if (argument != "NoSuchScene") Expect(answer);
                        if (i >= 3) times.Add(ms); // the first runs warm up the code paths
                    }
                    times.Sort();
                    results.Add(($"{operation} {ArgumentOf(argument, 0)}".Trim() + (from is null ? "" : $" (from {from})"), times));
                }
            });
            RunFramesUntil(host, client, paced);
            client.GetAwaiter().GetResult();
            var all = new List<double>();
            foreach (var (label, times) in results)
            {
                all.AddRange(times);
                Console.WriteLine($"  {label,-48} {Median(times),7:0.00} / {times[^1],7:0.00}");
            }
            all.Sort();
            Console.WriteLine($"  {"all operations",-48} {Median(all),7:0.00} / {all[^1],7:0.00}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static Task<string> Send(HostSocketServer server, string operation, string argument) =>
        HostSocketClient.SendAsync(server.SocketPath, operation, argument, TimeSpan.FromSeconds(30));

    private static void Expect(string answer)
    {
        if (answer != HostMessages.OkAnswer) throw new InvalidOperationException("unexpected answer " + answer);
    }

    /// <summary>The program's headless loop: a frame, then (paced) a sleep to the next 1/60 s.</summary>
    private static void RunFramesUntil(HeadlessHost host, Task client, bool paced)
    {
        var watch = Stopwatch.StartNew();
        double next = 0;
        while (!client.IsCompleted)
        {
            host.Runtime.Step();
            if (!paced) continue;
            next += 1.0 / 60.0;
            double ahead = next - watch.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25) next = watch.Elapsed.TotalSeconds;
        }
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
