using Velmoran.Engine.Tests;
using Velmoran.Game;

namespace Velmoran.Tests.Photo;

public class PhotoCrashSafetyTests
{
    /// <summary>VELMORAN_SOAK=long runs the full soak; the default is a shortened run that CI can afford.</summary>
    private static int Kills => Environment.GetEnvironmentVariable("VELMORAN_SOAK") == "long" ? 200 : 8;

    /// <summary>
    /// Killed (SIGKILL) at random moments of visits and of starting over, the game never leaves a photo on disk
    /// without its stored visit, every photo is a whole picture and the stored state reads. Each kill comes after a
    /// chosen number of visits the child reports as stored, or while it starts over, so every run of the test sees
    /// stored visits.
    /// </summary>
    [Fact]
    public void Killing_the_game_during_photo_saves_never_leaves_a_photo_without_its_stored_visit()
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-photo-crash-").FullName;
        var assembly = typeof(PhotoCrashChild).Assembly;
        var random = new Random(4321);
        int visitsSeen = 0;
        try
        {
            for (int run = 0; run < Kills; run++)
            {
                using var child = KilledChild.Start(assembly, $"photo-crash-child \"{dir}\"", withInput: true);
                int visitsBeforeKill = random.Next(1, PhotoCrashChild.Ids.Length + 1), visits = 0;
                while (child.Output.ReadLine() is { } line)
                {
                    if (line.StartsWith("visited ", StringComparison.Ordinal) && ++visits == visitsBeforeKill) break;
                    if (line != "round") continue;
                    // Every other round also starts over before the kill.
                    if (run % 2 == 1) child.Input.WriteLine("go");
                    break;
                }
                child.KillAfter(random.Next(0, 150), run);

                var stored = PreferenceStore.ReadFile(Path.Combine(dir, "preferences.json"), out string error);
                Assert.True(stored is not null, $"run {run}: {error}");
                var states = new Dictionary<string, GameNavMarkerState>();
                if (stored.TryGetValue(GameMapManager.StateKey, out var state))
                    Assert.True(MarkersConfig.TryReadState((string)state, out states, out error), $"run {run}: {error}");
                foreach (var id in PhotoCrashChild.Ids)
                {
                    bool visited = states.TryGetValue(id, out var s) && s.isVisited;
                    if (visited) visitsSeen++;
                    string photo = Path.Combine(dir, "persistent", id + GameNavMarker.PhotoFileSuffix);
                    if (!File.Exists(photo)) continue;
                    Assert.True(visited, $"run {run}: the photo of {id} is on disk, its visit is not stored");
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
