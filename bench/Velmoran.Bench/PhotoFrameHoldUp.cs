using System.Collections;
using System.Diagnostics;
using Velmoran.Photo;

namespace Velmoran.Bench;

/// <summary>
/// How long the frame loop is held up by a photo: headless frames at 1080 × 1920 in which a behaviour captures the
/// screen at the end of the frame and saves the photo (encode on a worker, durable write in the background), as an
/// accepted photo does, timed one by one. Reports the photo frame and the slowest frame while the save runs.
/// Run with `dotnet run -c Release --project bench/Velmoran.Bench -- photo-holdup`.
/// </summary>
public static class PhotoFrameHoldUp
{
    private sealed class Photographer : Behaviour
    {
        public bool Requested;
        public bool Keep;
        public Texture2D? Last;
        public string Path = "";
        private readonly WaitSeconds _unused = new(0);

        protected override void OnLateFrame()
        {
            if (!Requested) return;
            Requested = false;
            StartTask(Snap());
        }

        private IEnumerator Snap()
        {
            yield return Wait.EndOfFrame;
            // A kept photo (an accepted one) gets a new picture; a rejected one's picture is drawn into again.
            Last = SnapshotCapture.Capture(Runtime, Runtime.Screen.Width, Runtime.Screen.Width, Keep ? null : Last);
            if (Keep) PhotoSaver.For(Runtime).Save(Last, Path);
            _ = _unused;
        }
    }

    public static void Run(int photos = 40)
    {
        using var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = false, ScreenWidth = 1080, ScreenHeight = 1920 });
        Photographer? p = null;
        host.Runtime.SceneDirectory.Register("Photo", scene => p = scene.Create("Photographer").Add<Photographer>());
        host.Open("Photo").Step(30);
        p!.Path = System.IO.Path.Combine(host.Runtime.Data.PersistentPath, "holdup_best_Image.png");
        var saver = PhotoSaver.For(host.Runtime);
        saver.EncodeInBackground = true;   // as in the program; the virtual clock alone would encode in the frame

        var photoFrames = new List<double>();
        var rejectedFrames = new List<double>();
        var savingFrames = new List<double>();
        var idleFrames = new List<double>();
        var watch = new Stopwatch();
        int gen2 = GC.CollectionCount(2);
        for (int i = 0; i < photos + 5; i++)
        {
            bool warmUp = i < 5;
            for (int k = 0; k < 10; k++) idleFrames.Add(Time(host, watch));
            p.Keep = i % 2 == 0;
            p.Requested = true;
            double photo = Time(host, watch);
            double slowest = 0;
            int frames = 0;
            while ((saver.IsBusy || frames < 2) && frames < 10_000)
            {
                slowest = Math.Max(slowest, Time(host, watch));
                frames++;
                Thread.Sleep(1); // a real frame lasts 16 ms; give the worker its time as a real loop would
            }
            if (warmUp) continue;
            if (p.Keep)
            {
                photoFrames.Add(photo);
                savingFrames.Add(slowest);
            }
            else rejectedFrames.Add(photo);
        }
        idleFrames.Sort(); photoFrames.Sort(); savingFrames.Sort(); rejectedFrames.Sort();
        Console.WriteLine($"gen2 collections during the run: {GC.CollectionCount(2) - gen2}");
        Console.WriteLine($"photo hold-up over {photos} photos of 1080x1080 (headless, background writer):");
        Console.WriteLine($"  idle frame           median {Median(idleFrames):F3} ms");
        Console.WriteLine($"  accepted photo frame median {Median(photoFrames):F3} ms, p90 {P90(photoFrames):F3} ms, max {photoFrames[^1]:F3} ms  (new picture, capture, save hand-off)");
        Console.WriteLine($"  rejected photo frame median {Median(rejectedFrames):F3} ms, p90 {P90(rejectedFrames):F3} ms, max {rejectedFrames[^1]:F3} ms  (capture into the last picture)");
        Console.WriteLine($"  frames while saving  median of slowest {Median(savingFrames):F3} ms, max {savingFrames[^1]:F3} ms");
    }

    private static double Time(HeadlessHost host, Stopwatch watch)
    {
        watch.Restart();
        host.Runtime.Step();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double P90(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[(int)(sorted.Count * 0.9)];

    private static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
}
