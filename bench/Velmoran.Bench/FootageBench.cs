using System.Diagnostics;
using Velmoran.Desktop.Footage;
using Velmoran.Desktop.Simulation;
using Velmoran.Engine;

namespace Velmoran.Bench;

/// <summary>
/// Footage as the back camera in real time: a test video made by ffmpeg (30 frames a second, a phone's rotation) is
/// played at 60 frames a second of real time for a while; per frame, the camera's update on the frame loop (taking the
/// newest decoded frame and copying it into the texture) is timed and its allocations counted, and the frames shown
/// are set against those the footage had by then (the rest were dropped by the worker as late).
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- footage [--size 1920x1080] [--seconds 10]</c>.
/// </summary>
public static class FootageBench
{
    private static bool Ffmpeg(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", .. args]))!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public static int Run(string[] args)
    {
        string size = Args.Text(args, "--size") ?? "1920x1080";
        int seconds = Args.Int(args, "--seconds", 10);
        string dir = Directory.CreateTempSubdirectory("velmoran-footage-").FullName;
        try
        {
            string plain = Path.Combine(dir, "plain.mp4"), video = Path.Combine(dir, "walk.mp4");
            // Encoded, then tagged as a phone held upright tags it (the tag is taken only when the stream is copied).
            if (!Ffmpeg("-f", "lavfi", "-i", $"testsrc2=s={size}:r=30:d={seconds + 5}", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", plain)
                || !Ffmpeg("-i", plain, "-c", "copy", "-metadata:s:v:0", "rotate=270", video))
            {
                Console.WriteLine("ffmpeg could not make the test video");
                return 1;
            }

            var log = new Logger();
            var cameras = FootageCameras.For(new SimulatedCameras(), CameraSpec.Parse("video:" + video, out _)!, 0, virtualClock: false, log);
            if (cameras is not FootageCameras footage) { Console.WriteLine("the footage cannot be shown"); return 1; }
            var camera = (VideoCameraTexture)footage.Open(SimulatedCameras.BackName, 640, 640, 30)!;
            camera.Play();
            var stats = new FrameStats();
            var clock = Stopwatch.StartNew();
            double next = 0;
            // The first second starts the decoder; it is not measured.
            while (clock.Elapsed.TotalSeconds < 1) { footage.UpdateAt(clock.Elapsed.TotalSeconds); Thread.Sleep(16); }
            int shownBefore = camera.FrameCount;
            double from = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds < from + seconds)
            {
                double now = clock.Elapsed.TotalSeconds;
                stats.Time(() => footage.UpdateAt(now));
                next += 1.0 / 60;
                double wait = from + next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            int shown = camera.FrameCount - shownBefore;
            Console.WriteLine(FormattableString.Invariant($"footage {size} at 30 fps, turned {camera.VideoRotationAngle}°, played {seconds} s at 60 frames a second of real time"));
            Console.WriteLine(FormattableString.Invariant($"  camera update on the frame loop: median {stats.Median:F0} µs, p99 {stats.P99:F0} µs, max {stats.Max:F0} µs, {stats.BytesPerFrame:F1} B a frame"));
            Console.WriteLine(FormattableString.Invariant($"  footage frames shown {shown} of {seconds * 30} due, dropped by the worker {camera.Decoder?.Dropped ?? 0}"));
            camera.Release();
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }
}
