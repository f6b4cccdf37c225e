using System.Text.Json;

namespace Velmoran.Engine.Tests.Durability;

public class CrashSafetyTests
{
    /// <summary>VELMORAN_SOAK=long runs the full soak; the default is a shortened run that CI can afford.</summary>
    private static int Kills => Environment.GetEnvironmentVariable("VELMORAN_SOAK") == "long" ? 300 : 25;

    [Fact]
    public async Task Killing_the_process_at_random_moments_never_leaves_half_a_save()
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-crash-").FullName;
        var random = new Random(1234);
        int lastGeneration = 0;
        try
        {
            for (int run = 0; run < Kills; run++)
            {
                using (var child = KilledChild.Start(typeof(CrashChild).Assembly, $"crash-child \"{dir}\""))
                {
                    // Each kill comes after a chosen number of saves the child reports (none: while it starts), then
                    // a little later, so the kills fall at every point of a save and later runs always find one.
                    int savesBeforeKill = random.Next(0, 3), saves = 0;
                    while (saves < savesBeforeKill && await child.Output.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)) is { } line)
                        if (line == "saved") saves++;
                    child.KillAfter(random.Next(0, 60), run);
                }

                // Reopen as the program would: the file parses, holds one generation, photos decode.
                using var log = new StringWriter();
                var logger = new Logger().AddSink(l => log.WriteLine(l.Text));
                using (var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, SynchronousWrites = true, Log = logger }))
                {
                    var prefs = runtime.Preferences;
                    Assert.DoesNotContain("did not parse", log.ToString());
                    int g = prefs.GetInt("k0");
                    for (int k = 1; k < CrashChild.Keys; k++) Assert.Equal(g, prefs.GetInt("k" + k));
                    if (g > 0) Assert.Equal(g % 500, prefs.GetString("text").Length);
                    Assert.True(g >= lastGeneration, "a saved generation went back");
                    lastGeneration = g;
                    foreach (var png in Directory.GetFiles(runtime.Data.PersistentPath, "*.png"))
                        Assert.NotNull(PngCodec.Decode(File.ReadAllBytes(png)));
                    Assert.Empty(Directory.GetFiles(dir, "*" + DurableWriter.TempSuffix));
                    Assert.Empty(Directory.GetFiles(runtime.Data.PersistentPath, "*" + DurableWriter.TempSuffix));
                }
            }
            Assert.True(lastGeneration > 0, "the child never saved anything");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
