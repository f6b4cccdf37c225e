using System.Diagnostics;
using Raylib_cs;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Bench;

/// <summary>
/// One simulated camera picture, drawn by the GPU (640 × 480, the valley from the car park, the lake shore, the
/// boardwalk and a terrace): milliseconds per picture, finished (the last pixel read back), over 60 pictures at each
/// place, after the site has been built. Needs a display (Xvfb: the GL of the window tests).
/// Run with <c>xvfb-run -a dotnet run -c Release --project bench/Velmoran.Bench -- camera-picture [--runs N]</c>.
/// </summary>
public static class CameraPictureBench
{
    public static unsafe int Run(string[] args)
    {
        int runs = Args.Int(args, "--runs", 3);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "camera picture bench");
        if (!Raylib.IsWindowReady()) { Console.WriteLine("camera-picture: no window (run under xvfb-run)"); return 2; }
        var places = new (string Name, double Lat, double Lon, float Heading, float Pitch)[]
        {
            ("car park", SiteFacts.StartLatitude, SiteFacts.StartLongitude, 10, 2),
            ("lake shore", -40.223766, 175.914059, 60, -3),
            ("boardwalk", -40.224305, 175.912471, 34, 2),
            ("terrace", -40.222778, 175.913294, 200, -2),
        };
        var pictures = new SitePictures();
        using var host = new HeadlessHost();
        byte[] pixel = new byte[4];
        var build = Stopwatch.StartNew();
        Draw(pictures, host, places[0].Lat, places[0].Lon, 0, 0, pixel);
        Console.WriteLine($"camera picture (GPU, 640x480): site built and first picture in {build.Elapsed.TotalMilliseconds:F0} ms");
        var all = new List<double>();
        var cpus = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var times = new List<double>();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            foreach (var p in places)
                for (int i = 0; i < 60; i++)
                {
                    var w = Stopwatch.StartNew();
                    Draw(pictures, host, p.Lat, p.Lon, p.Heading + i * 0.5f, p.Pitch, pixel);
                    times.Add(w.Elapsed.TotalMilliseconds);
                }
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / times.Count;
            times.Sort();
            double median = FrameStats.MedianOf(times);
            all.Add(median);
            cpus.Add(cpu);
            Console.WriteLine($"  run {run + 1}: median {median:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms per picture (wall); {cpu:F2} ms of processor time per picture, all threads");
        }
        all.Sort();
        cpus.Sort();
        Console.WriteLine($"  medians of {runs} runs: min {all[0]:F2}, median {FrameStats.MedianOf(all):F2}, max {all[^1]:F2} ms per picture (wall)");
        Console.WriteLine($"  processor time of {runs} runs: min {cpus[0]:F2}, median {FrameStats.MedianOf(cpus):F2}, max {cpus[^1]:F2} ms per picture");
        pictures.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static SimulatedPhone? _phone;
    private static SimulatedCameraTexture? _camera;

    private static void Draw(SitePictures pictures, HeadlessHost host, double lat, double lon, float heading, float pitch, byte[] pixel)
    {
        if (_phone is null)
        {
            _phone = new SimulatedPhone(new SimulatedPhoneOptions());
            _phone.Walker!.Start();
            _camera = (SimulatedCameraTexture)_phone.Devices.Cameras.Open("Back Camera", 640, 480, 30)!;
            _camera.Play();
        }
        _phone.SetPosition(lat, lon);
        _phone.SetAttitude(heading, pitch);
        host.Step(4); // a camera frame every fifteenth of a second
        _phone.Update(host.Runtime.Clock);
        var target = pictures.Draw(_camera!);
        // Reading one pixel waits until the picture is finished.
        Velmoran.Desktop.Rendering.GlReadback.Read(target.Id, 320, 240, 1, 1, pixel);
    }
}
