/*
 * Measures what taking a photo adds to a frame in the real window. Run opens a session with a
 * scene of twelve buttons and a Photographer, then alternates twenty plain frames with one in
 * which a photo is requested. The request is a flag that Photographer picks up late in the frame,
 * starting a task that captures and saves at the frame's end. The task leaves its timings in
 * fields, which Run reads once the frame has returned, so capture and hand-off must finish within
 * that frame.
 */
using System.Collections;
using System.Diagnostics;
using Velmoran.Content;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Window;
using Velmoran.Photo;

namespace Velmoran.Bench;

/// <summary>
/// The photo's cost in the real window (run under Xvfb): frames of a 1080 × 1920 phone picture with some interface,
/// in which the screen square is read back from the GPU and the photo saved, against the same frames without a photo.
/// Run with `xvfb-run -a dotnet run -c Release --project bench/Velmoran.Bench -- photo-holdup-window`.
/// </summary>
public static class PhotoWindowHoldUp
{
    private sealed class Photographer : Behaviour
    {
        public bool Requested;
        public string Path = "";
        /// <summary>
        /// Both times count from the same restart, so CaptureMs includes ReadMs; the difference
        /// between them is the hand-off to the saver.
        /// </summary>
        public double CaptureMs;
        public double ReadMs;
        private readonly Stopwatch _watch = new();

        protected override void OnLateFrame()
        {
            if (!Requested) return;
            // Cleared before the task starts, so one request gives one photo and the next frames
            // stay plain.
            Requested = false;
            StartTask(Snap());
        }

        private IEnumerator Snap()
        {
            // Waiting for the end of the frame lets the interface be drawn before the screen is
            // read.
            yield return Wait.EndOfFrame;
            _watch.Restart();
            var picture = SnapshotCapture.Capture(Runtime, Runtime.Screen.Width, Runtime.Screen.Width);
            ReadMs = _watch.Elapsed.TotalMilliseconds;
            PhotoSaver.For(Runtime).Save(picture, Path);
            CaptureMs = _watch.Elapsed.TotalMilliseconds;
        }
    }

    public static int Run(int photos = 30)
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-photo-window-").FullName;
        var options = new ProgramOptions { DataDirectory = dir, NoHostSocket = true, HostSocketPath = System.IO.Path.Combine(dir, "sock") };
        using var session = DesktopSession.Create(options, logToConsole: false);
        Photographer? p = null;
        session.Runtime.SceneDirectory.Register("PhotoBench", scene =>
        {
            var canvas = UiKit.Canvas(scene, "Canvas").Owner;
            for (int i = 0; i < 12; i++)
                UiKit.Button(canvas, "B" + i, "Button " + i).RectOf().Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 100 + i * 140), new System.Numerics.Vector2(600, 120));
            p = scene.Create("Photographer").Add<Photographer>();
        });
        var window = new DesktopWindow(session.Runtime, session.Phone, new DesktopWindowOptions { MaxFramesPerSecond = 0, WindowWidth = 540, WindowHeight = 960 });
        if (!window.Open()) { Console.WriteLine("no window (run under xvfb-run)"); return 1; }
        session.Runtime.OpenScene("PhotoBench");
        // The scene's callback sets p, so this line relies on OpenScene having built the scene
        // already.
        p!.Path = System.IO.Path.Combine(session.Runtime.Data.PersistentPath, "bench_best_Image.png");
        var watch = new Stopwatch();
        double Frame() { watch.Restart(); window.RunFrame(); return watch.Elapsed.TotalMilliseconds; }
        // Sixty frames are run and their times dropped, so that start-up work does not count as
        // idle time.
        for (int i = 0; i < 60; i++) Frame();
        var idle = new List<double>();
        var photo = new List<double>();
        var capture = new List<double>();
        var read = new List<double>();
        for (int i = 0; i < photos + 3; i++)
        {
            // Plain frames are recorded in the warm-up rounds too: 30 photos give 33 × 20 = 660
            // idle samples.
            for (int k = 0; k < 20; k++) idle.Add(Frame());
            p.Requested = true;
            double t = Frame();
            // The first three photos are taken but left out of the figures, as they include
            // first-use costs.
            if (i < 3) continue;
            photo.Add(t);
            capture.Add(p.CaptureMs);
            read.Add(p.ReadMs);
        }
        // Each list is sorted on its own, so the medians printed together may come from different
        // photos. At least one photo is needed, since the last item of an empty list cannot be
        // read.
        idle.Sort(); photo.Sort(); capture.Sort(); read.Sort();
        Console.WriteLine($"window frames at 1080x1920 under this display, {photos} photos of 1080x1080:");
        Console.WriteLine($"  frame without a photo  median {idle[idle.Count / 2]:F2} ms");
        Console.WriteLine($"  frame with a photo     median {photo[photo.Count / 2]:F2} ms, max {photo[^1]:F2} ms");
        Console.WriteLine($"  capture + save hand-off alone: median {capture[capture.Count / 2]:F2} ms, max {capture[^1]:F2} ms");
        Console.WriteLine($"    of which the read of the square from the picture: median {read[read.Count / 2]:F2} ms, max {read[^1]:F2} ms");
        // The window is closed here, before the session it draws, which is disposed as the method
        // returns.
        window.Dispose();
        return 0;
    }
}
