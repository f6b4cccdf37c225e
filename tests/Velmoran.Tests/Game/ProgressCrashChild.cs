using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

/// <summary>
/// `progress-crash-child DIR SEED` plays the map game on DIR until it is killed, writes in the background as the
/// program does: visits in a game of 1,000 markers, resets, and visits in a game of 8 (whose progress moves into the
/// preference and back). Before each step it prints "begin OP ID" and, once everything is on disk, "done".
/// </summary>
public static class ProgressCrashChild
{
    public const string Command = "progress-crash-child";
    public const double StartLat = -40.2270, StartLon = 175.9120;
    private static readonly string Large = ProgressStorageTests.Markers(1_000), Small = ProgressStorageTests.Markers(8);

    public static HeadlessHost Open(string dir, bool small, bool synchronous, bool reset = false)
    {
        var host = GuideHost.AtTheSite(new RuntimeOptions { SynchronousWrites = synchronous, DataDirectory = dir, Log = new Logger() }, StartLat, StartLon);
        if (reset) host.Runtime.Preferences.SetInt(GameMapManager.ResetKey, 1);
        host.Settings.markersConfig = small ? Small : Large;
        host.Open(GameMapManager.SceneName).Step(2);
        return host;
    }

    private static void Settle(HeadlessHost host)
    {
        for (int i = 0; i < 3; i++)
        {
            host.Runtime.Writer.WaitIdle();
            host.Step();
        }
        host.Runtime.Writer.WaitIdle();
    }

    public static int Run(string dir, int seed)
    {
        var random = new Random(seed);
        Console.WriteLine("ready");
        while (true)
        {
            int kind = random.Next(10);
            bool small = kind == 0, reset = kind == 1;
            string id = "m" + random.Next(small ? 8 : 1_000);
            Console.WriteLine(reset ? "begin reset -" : $"begin {(small ? "small" : "visit")} {id}");
            using (var host = Open(dir, small, synchronous: false, reset))
            {
                if (!reset)
                {
                    var manager = host.Get<GameMapManager>("GameMapManager");
                    manager.MarkAsVisited(manager.markerData[id]);
                }
                Settle(host);
            }
            Console.WriteLine("done");
        }
    }
}
