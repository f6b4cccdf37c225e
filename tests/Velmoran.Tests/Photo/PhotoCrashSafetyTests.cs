using System.Diagnostics;
using Velmoran.Engine;
using Velmoran.Game;

namespace Velmoran.Tests.Photo;

public class PhotoCrashSafetyTests
{
    /// <summary>VELMORAN_SOAK=long runs the full soak; the default is a shortened run that CI can afford.</summary>
    private static int Kills => Environment.GetEnvironmentVariable("VELMORAN_SOAK") == "long" ? 200 : 8;

    [Fact]
    public void Killing_the_game_during_photo_saves_never_leaves_a_visited_marker_without_its_photo()
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-photo-crash-").FullName;
        string assembly = typeof(PhotoCrashChild).Assembly.Location;
        var random = new Random(4321);
        int visitsSeen = 0;
        try
        {
            for (int run = 0; run < Kills; run++)
            {
                // The last run is killed once its visits are surely stored, so the check below always has visits to check;
                // the others at a random moment, most of them while photos and progress are being written.
                bool last = run == Kills - 1;
                var psi = new ProcessStartInfo("dotnet", $"exec \"{assembly}\" photo-crash-child \"{dir}\"{(last ? " hold" : "")}")
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
                };
                using var child = Process.Start(psi)!;
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                if (last) Assert.Equal("stored", child.StandardOutput.ReadLine());
                else Thread.Sleep(random.Next(20, 400));
                if (child.HasExited) Assert.Fail($"run {run}: the child ended by itself: {child.StandardError.ReadToEnd()}");
                child.Kill(); // SIGKILL on Linux
                child.WaitForExit();

                string prefs = Path.Combine(dir, "preferences.json");
                if (!File.Exists(prefs)) continue;
                var stored = PreferenceStore.ReadFile(prefs, out string error);
                Assert.True(stored is not null, $"run {run}: {error}");
                if (!stored.TryGetValue(GameMapManager.StateKey, out var state)) continue;
                Assert.True(MarkersConfig.TryReadState((string)state, out var states, out error), $"run {run}: {error}");
                foreach (var (id, s) in states)
                {
                    if (!s.isVisited) continue;
                    visitsSeen++;
                    string photo = Path.Combine(dir, "persistent", id + GameNavMarker.PhotoFileSuffix);
                    Assert.True(File.Exists(photo), $"run {run}: {id} is stored visited without its photo");
                    Assert.NotNull(PngCodec.Decode(File.ReadAllBytes(photo)));
                }
            }
            Assert.True(visitsSeen > 0, "no kill came after a stored visit");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
