using Velmoran.Game;
using Velmoran.Photo;
using Velmoran.Tests.Game;

namespace Velmoran.Tests.Photo;

/// <summary>
/// Entry point of this test assembly when run as a program: `photo-crash-child DIR` plays the photo game on DIR
/// until it is killed, as a real-clock run does (photos encoded on a worker, writes in the background): it visits
/// every marker with a photo and its quiz, printing "visited ID" once the visit is on disk (its photo may still be on
/// its way), then prints "round" and waits for a line on its input before it starts over as a reset does: the
/// photos go, then the progress.
/// </summary>
public static class PhotoCrashChild
{
    public static readonly string[] Ids = ["ghost1", "ghost3", "ghost5", "ghost9"];

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == ProgressCrashChild.Command) return ProgressCrashChild.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length != 2 || args[0] != "photo-crash-child") return 2;
        string dir = args[1];
        bool ready = false;
        while (true)
        {
            var options = new RuntimeOptions { SynchronousWrites = false, DataDirectory = dir, Log = new Logger() };
            using var g = PhotoGameScene.Create(Ids, options, s => PhotoSaver.For(s.Host.Runtime).EncodeInBackground = true);
            if (!ready) { Console.WriteLine("ready"); ready = true; }
            var runtime = g.Host.Runtime;
            for (int i = 0; i < Ids.Length; i++)
            {
                if (g.Game.markerData[Ids[i]].isVisited) continue;
                JournalTests.Visit(g, i);
                g.Host.Step();
                while (runtime.Preferences.HasUnsavedChanges)
                {
                    Thread.Sleep(1);
                    g.Host.Step();
                }
                Console.WriteLine("visited " + Ids[i]);
            }
            Console.WriteLine("round");
            if (Console.ReadLine() is null) return 0;
            var saver = PhotoSaver.For(runtime);
            while (saver.IsBusy)
            {
                saver.WaitForEncoding();
                g.Host.Step();
                runtime.Writer.WaitIdle();
                g.Host.Step();
            }
            foreach (var id in Ids) runtime.Data.Delete(Path.Combine(runtime.Data.PersistentPath, id + GameNavMarker.PhotoFileSuffix));
            runtime.Preferences.DeleteKey(GameMapManager.StateKey);
            g.Host.Step();
            runtime.Writer.WaitIdle();
        }
    }
}
