using System.Globalization;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;
using Velmoran.Engine;
using Velmoran.Game;
using Velmoran.Geo;
using Velmoran.Photo;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// Headless runs of the program draw the pictures they read: a scripted game's photos are pictures of what the
/// visitor saw, one different from another, each with its animal in the middle; screenshots are real too.
/// Runs alone: the window tests hold the process's one GL state while they run.
/// </summary>
[Collection(ProcessWide.Name)]
public class HeadlessPictureTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The start menu's game: walk to each of the eleven markers, look at its animal, photograph it, answer.</summary>
    private static string DemoGameScript(string endShot)
    {
        var w = new StringWriter();
        w.WriteLine("press StartGameButton");
        w.WriteLine("wait 1");
        for (int i = 0; i < 3; i++) { w.WriteLine("press Next"); w.WriteLine("wait 1"); }
        w.WriteLine("press Play");
        w.WriteLine("wait 3");
        w.WriteLine("expect-scene ARGame");
        foreach (var animal in VelmoranSite.Animals)
        {
            var p = animal.Place;
            // Twelve metres south of the marker, looking north at the animal.
            var (lat, lon) = GeoMath.Offset(p.Latitude, p.Longitude, 0, -12);
            w.WriteLine($"walk {N(lat)} {N(lon)} 4");
            w.WriteLine("wait 5");
            w.WriteLine($"look-at {N(p.Latitude)} {N(p.Longitude)} 0.6");
            w.WriteLine("wait 1");
            w.WriteLine("press PhotoButton");
            w.WriteLine("wait 1");
            // Markers with a question ask it; the others take the photo at once.
            if (PhotoQuiz.TryGetCorrectAnswer(animal.Id, out int correct)) w.WriteLine($"press Answer{correct}");
            w.WriteLine("wait 7");
        }
        w.WriteLine("wait 3");
        w.WriteLine("expect-scene EndGame");
        w.WriteLine($"screenshot {endShot}");
        w.WriteLine("quit");
        return w.ToString();
    }

    /// <summary>Share of pixels in the middle square whose colour stands out from their row: the camera picture and the placeholder are smooth across a row.</summary>
    private static double StandOut(Texture2D t)
    {
        int x0 = t.Width * 3 / 10, x1 = t.Width * 7 / 10, y0 = t.Height * 3 / 10, y1 = t.Height * 7 / 10;
        int count = 0, total = 0;
        var row = new List<int>();
        for (int y = y0; y < y1; y++)
        {
            row.Clear();
            for (int x = x0; x < x1; x++) { var c = t.GetPixel(x, y); row.Add(c.R8 + c.G8 * 256 + c.B8 * 65536); }
            var sorted = row.Select(v => (R: v & 255, G: (v >> 8) & 255, B: v >> 16)).OrderBy(c => c.R + c.G + c.B).ToList();
            var median = sorted[sorted.Count / 2];
            foreach (var c in sorted)
            {
                total++;
                if (Math.Abs(c.R - median.R) + Math.Abs(c.G - median.G) + Math.Abs(c.B - median.B) > 60) count++;
            }
        }
        return (double)count / total;
    }

    [Fact]
    public void A_scripted_headless_game_saves_real_photos_that_differ_and_show_their_animals()
    {
        string data = Path.Combine(_dir, "data");
        string endShot = Path.Combine(_dir, "end.png");
        string script = Path.Combine(_dir, "game.vms");
        File.WriteAllText(script, DemoGameScript(endShot));
        var error = new StringWriter();
        int code = VelmoranCommand.Run(["--headless", "--fast", "--data-dir", data, "--no-host-socket", "--script", script], new StringWriter(), error, logToConsole: false);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.True(code == 0, error + "\n" + string.Join("\n", log.Split('\n').Where(l => l.Contains("ERROR") || l.Contains("WARN"))));

        var photos = VelmoranSite.Animals
            .Select(a => (a.Id, Bytes: File.ReadAllBytes(Path.Combine(data, "persistent", a.Id + GameNavMarker.PhotoFileSuffix))))
            .ToList();
        for (int i = 0; i < photos.Count; i++)
            for (int j = i + 1; j < photos.Count; j++)
                Assert.False(photos[i].Bytes.AsSpan().SequenceEqual(photos[j].Bytes), $"the photos of {photos[i].Id} and {photos[j].Id} are the same file");

        var placeholder = new Texture2D(1080, 1080, TextureFormat.Rgb24);
        Screen.FillPlaceholder(1920, 420, 1080, 1080, placeholder, 0, 0);
        double plain = StandOut(placeholder);
        foreach (var (id, bytes) in photos)
        {
            var photo = new Texture2D(1, 1);
            Assert.True(photo.LoadImage(bytes));
            double standOut = StandOut(photo);
            output.WriteLine($"{id}: {standOut:P1} of the middle stands out from its row");
            // The animal stands out in the middle of its photo: the placeholder has nothing there, the bare camera
            // picture of the site about 1 % (the edges of the hills and landmarks).
            Assert.True(standOut > 0.02, $"{id}: only {standOut:P1} of the photo's middle stands out from the camera picture");
        }
        Assert.Equal(0, plain);

        var end = new Texture2D(1, 1);
        Assert.True(end.LoadImage(File.ReadAllBytes(endShot)));
        Assert.True(StandOut(end) > 0.02, "the end screen's screenshot shows no journal");
        Assert.Contains($"Screenshot saved to {endShot}", log);
        Assert.Contains("Pictures of this run are drawn offscreen", log);
    }
}
