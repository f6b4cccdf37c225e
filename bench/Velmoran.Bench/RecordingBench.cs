using System.Diagnostics;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Recording;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Bench;

/// <summary>
/// What recording a visit costs a frame: the recorder's look at the phone with no recording on, and during an hour's
/// walk of corners, pauses and turns (a frame is 1/60 s on the virtual clock; the runtime's own frame is not timed);
/// then what stopping that hour's recording takes on the frame (the script and track copied; they are encoded on a
/// worker and written by the background writer), the first time and again, and how big the files are.
/// Run with <c>dotnet run -c Release --project bench/Velmoran.Bench -- recording [--minutes N]</c>.
/// </summary>
public static class RecordingBench
{
    public static int Run(string[] args)
    {
        int minutes = Args.Int(args, "--minutes", 60);
        string dir = Directory.CreateTempSubdirectory("velmoran-recording-").FullName;
        try
        {
            using var host = HeadlessHost.WithScene(s => s.Create("Nothing"), new RuntimeOptions { DataDirectory = Path.Combine(dir, "data") });
            var phone = new SimulatedPhone(new SimulatedPhoneOptions());
            var recorder = new VisitRecorder(host.Runtime, phone);
            var clock = host.Runtime.Clock;

            var off = new FrameStats();
            for (int i = 0; i < 120; i++) { phone.Update(clock); recorder.BeforeFrame(); host.Step(); }
            for (int i = 0; i < 20_000; i++) { phone.Update(clock); off.Time(recorder.BeforeFrame); host.Step(); }

            recorder.Start(Path.Combine(dir, "visit.txt"));
            var on = new FrameStats();
            var rng = new Random(3);
            double lat = SiteFacts.StartLatitude, lon = SiteFacts.StartLongitude;
            long frames = minutes * 60L * 60L;
            double pauseUntil = 0;
            for (long f = 0; f < frames; f++)
            {
                if (!phone.IsWalking && clock.TimeExact >= pauseUntil)
                {
                    if (rng.NextDouble() < 0.3) pauseUntil = clock.TimeExact + 2 + rng.NextDouble() * 10;
                    else
                    {
                        (lat, lon) = GeoMath.Offset(SiteFacts.StartLatitude, SiteFacts.StartLongitude, rng.Next(-300, 300), rng.Next(-300, 300));
                        phone.WalkTo(lat, lon, rng.NextDouble() < 0.8 ? 1.4 : 4);
                    }
                }
                if (f % 900 == 0) phone.SetAttitude(rng.Next(0, 360), rng.Next(-20, 20));
                phone.Update(clock);
                on.Time(recorder.BeforeFrame);
                host.Step();
            }
            var watch = Stopwatch.StartNew();
            recorder.Stop();
            double stopMs = watch.Elapsed.TotalMilliseconds;
            int lines = recorder.LineCount;
            host.Runtime.Writer.WaitIdle(TimeSpan.FromSeconds(30));
            // Once more, warm: what a second F9 costs after a minute's walk.
            recorder.Start(Path.Combine(dir, "again.txt"));
            phone.WalkTo(SiteFacts.StartLatitude, SiteFacts.StartLongitude, 1.4);
            for (int f = 0; f < 3600; f++) { phone.Update(clock); recorder.BeforeFrame(); host.Step(); }
            watch.Restart();
            recorder.Stop();
            double againMs = watch.Elapsed.TotalMilliseconds;
            host.Runtime.FinishWrites(TimeSpan.FromSeconds(30));

            Console.WriteLine($"recording a visit ({minutes} min of walking, pausing and turning at 60 frames/s):");
            Console.WriteLine(off.Line("no recording on"));
            Console.WriteLine(on.Line("recording"));
            Console.WriteLine($"  stopping: {stopMs:F2} ms on the frame; {new FileInfo(Path.Combine(dir, "visit.txt")).Length / 1024.0:F0} KiB script ({lines} lines), {new FileInfo(Path.Combine(dir, "visit.gpx")).Length / 1024.0:F0} KiB track; a second stop {againMs:F2} ms");
            Console.WriteLine($"  frames over 2 ms while recording: {on.Frames - on.CountBelow(2000)}");
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }
}
