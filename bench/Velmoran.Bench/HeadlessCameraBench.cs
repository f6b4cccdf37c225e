using System.Diagnostics;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Bench;

/// <summary>
/// The program's own headless fast run (<c>velmoran --headless --fast --script</c>, the simulated phone and its
/// camera included) on a scripted "ARGame" visit: the game opens, the visitor walks 100 m at 1.4 m/s turning the
/// phone, then stands 20 s. Reports the wall time per frame of three runs and the camera frames taken, beside the
/// same visit with the camera refused (the engine and guide alone).
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- headless-camera [--runs N]</c>.
/// </summary>
public static class HeadlessCameraBench
{
    public static int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 3);
        Console.WriteLine($"scripted ARGame visit, --headless --fast, {runs} runs (µs per frame, wall):");
        foreach (bool deny in new[] { false, true })
        {
            var perFrame = new List<double>();
            long frames = 0;
            int cameraFrames = 0;
            for (int i = 0; i < runs + 1; i++)
            {
                var (us, f, cf) = Visit(deny);
                if (i == 0) continue; // the first run warms the code up
                perFrame.Add(us);
                frames = f;
                cameraFrames = cf;
            }
            perFrame.Sort();
            Console.WriteLine($"  camera {(deny ? "refused (engine and guide alone)" : "playing"),-34} min {perFrame[0],7:F2}  median {FrameStats.MedianOf(perFrame),7:F2}  max {perFrame[^1],7:F2} µs/frame; {frames} frames, {cameraFrames} camera frames");
        }
        return 0;
    }

    private static (double MicrosPerFrame, long Frames, int CameraFrames) Visit(bool denyCamera)
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-bench-").FullName;
        try
        {
            var (lat, lon) = GeoMath.Offset(SiteFacts.StartLatitude, SiteFacts.StartLongitude, 30, 95);
            string script = Path.Combine(dir, "visit.txt");
            File.WriteAllText(script, string.Join('\n',
                "host SetDebugMode 1",
                "host StartAnyScene ARGame",
                "wait 2",
                "expect-scene ARGame",
                "face 20 5",
                $"walk {lat.ToString(System.Globalization.CultureInfo.InvariantCulture)} {lon.ToString(System.Globalization.CultureInfo.InvariantCulture)} 1.4",
                "face 200 -5",
                "wait 20",
                "quit") + "\n");
            var options = new ProgramOptions
            {
                DataDirectory = Path.Combine(dir, "data"),
                HostSocketPath = Path.Combine(dir, "host.sock"),
                NoHostSocket = true,
                Headless = true,
                Fast = true,
                ScriptPath = script,
                DenyPermissions = denyCamera,
            };
            using var session = DesktopSession.Create(options, logToConsole: false);
            int cameraFrames = 0;
            var watch = Stopwatch.StartNew();
            long frames = 0;
            while (true)
            {
                session.Driver.Feed();
                if (session.ShouldStop()) break;
                session.Runtime.Step();
                frames++;
                foreach (var t in session.Phone.Cameras.Playing) if (t.DidUpdateThisFrame) cameraFrames++;
            }
            double us = watch.Elapsed.TotalMilliseconds * 1000.0 / Math.Max(1, frames);
            if (session.ExitCode != 0) throw new InvalidOperationException("the visit script failed: " + session.ExitCode);
            return (us, frames, cameraFrames);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
