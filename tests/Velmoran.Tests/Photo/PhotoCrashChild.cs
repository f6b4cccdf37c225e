using Velmoran.Engine;
using Velmoran.Game;
using Velmoran.Photo;
using Velmoran.Tests.Game;

namespace Velmoran.Tests.Photo;

/// <summary>
/// Entry point of this test assembly when run as a program: `photo-crash-child DIR` plays the photo game on DIR
/// until it is killed, as a real-clock run does (photos encoded on a worker, writes in the background): it visits
/// every marker with a photo and its quiz, then clears the progress (on disk first) and the photos, and starts over.
/// `photo-crash-child DIR hold` says "stored" once every visit and photo of its first round is on disk, and waits there
/// to be killed, so that one kill is sure to come after stored visits.
/// </summary>
public static class PhotoCrashChild
{
    public static readonly string[] Ids = ["ghost1", "ghost3", "ghost5", "ghost9"];

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == ProgressCrashChild.Command) return ProgressCrashChild.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length is not (2 or 3) || args[0] != "photo-crash-child" || (args.Length == 3 && args[2] != "hold")) return 2;
        string dir = args[1];
        bool hold = args.Length == 3;
        bool ready = false;
        while (true)
        {
            var options = new RuntimeOptions { SynchronousWrites = false, DataDirectory = dir, Log = new Logger() };
            using var g = PhotoGameScene.Create(Ids, options, s => PhotoSaver.For(s.Host.Runtime).EncodeInBackground = true);
            if (!ready) { Console.WriteLine("ready"); ready = true; }
            for (int i = 0; i < Ids.Length; i++)
            {
                if (g.Game.markerData[Ids[i]].isVisited) continue;
                JournalTests.Visit(g, i);
                g.Host.Step(2);
            }
            // Start over as a reset does: once the photos are saved, the progress is cleared on disk, then the photos go.
            var runtime = g.Host.Runtime;
            var saver = PhotoSaver.For(runtime);
            while (saver.IsBusy)
            {
                saver.WaitForEncoding();
                g.Host.Step();
                runtime.Writer.WaitIdle();
                g.Host.Step();
            }
            if (hold)
            {
                g.Host.Step();
                runtime.Writer.WaitIdle();
                Console.WriteLine("stored");
                Console.In.ReadLine();
                return 0;
            }
            runtime.Preferences.DeleteKey(GameMapManager.StateKey);
            g.Host.Step();
            runtime.Writer.WaitIdle();
            foreach (var id in Ids) runtime.Data.Delete(Path.Combine(runtime.Data.PersistentPath, id + GameNavMarker.PhotoFileSuffix));
        }
    }
}
