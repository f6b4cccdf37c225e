using System.Diagnostics;
using System.Globalization;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Window;
using Velmoran.Game;
using Velmoran.Geo;
using Velmoran.Photo;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// Headless runs of the program draw the pictures they read: a scripted game's photos are pictures of what the
/// visitor saw, one different from another, each with its animal in the middle; the end screen's screenshot shows the
/// journal and a share carries the photo. Each run is a program of its own, as on a server or in CI: one without a
/// display (OpenGL through EGL), one on the display (a hidden window) when there is one.
/// </summary>
public class HeadlessPictureTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The start menu's game: walk to each marker, look at its animal, photograph it, answer; then a screenshot of the
    /// journal and a share of the first photo.
    /// </summary>
    internal static string DemoGameScript(string endShot)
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
        w.WriteLine($"press {VelmoranSite.Animals[0].Id}_entry");
        w.WriteLine("wait 1");
        w.WriteLine("press Share");
        w.WriteLine("wait 1");
        w.WriteLine("quit");
        return w.ToString();
    }

    /// <summary>Share of pixels in the middle square whose colour stands out from their row: the camera picture and the placeholder are smooth across a row.</summary>
    internal static double StandOut(Texture2D t)
    {
        int x0 = t.Width * 3 / 10, x1 = t.Width * 7 / 10, y0 = t.Height * 3 / 10, y1 = t.Height * 7 / 10;
        int count = 0, total = 0;
        var row = new List<(int R, int G, int B)>();
        for (int y = y0; y < y1; y++)
        {
            row.Clear();
            for (int x = x0; x < x1; x++) { var c = t.GetPixel(x, y); row.Add((c.R8, c.G8, c.B8)); }
            var median = row.OrderBy(c => c.R + c.G + c.B).ElementAt(row.Count / 2);
            foreach (var c in row)
            {
                total++;
                if (Math.Abs(c.R - median.R) + Math.Abs(c.G - median.G) + Math.Abs(c.B - median.B) > 60) count++;
            }
        }
        return (double)count / total;
    }

    private sealed record GameRun(string Name, string Data, string EndShot, int Code, string Log, string Err);

    /// <summary>Starts the built program on the game script; without a display it sees none (no DISPLAY, no WAYLAND_DISPLAY).</summary>
    private Task<GameRun> Play(string name, bool withDisplay) =>
        Play(name, withDisplay, DemoGameScript(Path.Combine(_dir, name, "end.png")));

    private async Task<GameRun> Play(string name, bool withDisplay, string scriptText, params string[] more)
    {
        string data = Path.Combine(_dir, name, "data");
        string endShot = Path.Combine(_dir, name, "end.png");
        string script = Path.Combine(_dir, name, "run.vms");
        Directory.CreateDirectory(Path.Combine(_dir, name));
        File.WriteAllText(script, scriptText);
        var psi = TheProgram.StartInfo(["--headless", "--fast", "--data-dir", data, "--no-host-socket", "--script", script, .. more]);
        psi.WorkingDirectory = _dir;
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(4)); }
        finally { if (!p.HasExited) p.Kill(true); }
        await stdout;
        string log = File.Exists(Path.Combine(data, "log.txt")) ? File.ReadAllText(Path.Combine(data, "log.txt")) : "";
        return new GameRun(name, data, endShot, p.ExitCode, log, await stderr);
    }

    [Fact]
    public async Task A_scripted_headless_game_saves_real_photos_that_differ_and_show_their_animals()
    {
        // A free photo in an AR scene, looking west at the hills, and its share.
        var free = Play("free", withDisplay: false, "wait 3\nface 270\nwait 1\npress PhotoButton\nwait 2\npress ShareButton\nwait 1\nquit\n", "--scene", "P03Panorama");
        var runs = new List<(Task<GameRun> Run, string Method)> { (Play("no-display", withDisplay: false), "OpenGL through EGL") };
        if (DesktopWindow.IsDisplayAvailable) runs.Add((Play("display", withDisplay: true), "a hidden window on the display"));
        else output.WriteLine("No display: only the run without one is played (run under xvfb-run for the hidden window).");

        var placeholder = new Texture2D(1080, 1080, TextureFormat.Rgb24);
        Screen.FillPlaceholder(1920, 420, 1080, 1080, placeholder, 0, 0);
        Assert.Equal(0, StandOut(placeholder));

        foreach (var (task, method) in runs)
        {
            var r = await task;
            Assert.True(r.Code == 0, $"{r.Name}: exit {r.Code}\n{r.Err}");
            Assert.Contains($"Pictures of this run are drawn offscreen: {method}", r.Log);
            Assert.DoesNotContain("No picture can be drawn", r.Log);

            var photos = VelmoranSite.Animals
                .Select(a => (a.Id, Bytes: File.ReadAllBytes(Path.Combine(r.Data, "persistent", a.Id + GameNavMarker.PhotoFileSuffix))))
                .ToList();
            for (int i = 0; i < photos.Count; i++)
                for (int j = i + 1; j < photos.Count; j++)
                    Assert.False(photos[i].Bytes.AsSpan().SequenceEqual(photos[j].Bytes), $"{r.Name}: the photos of {photos[i].Id} and {photos[j].Id} are the same file");
            foreach (var (id, bytes) in photos)
            {
                var photo = new Texture2D(1, 1);
                Assert.True(photo.LoadImage(bytes));
                double standOut = StandOut(photo);
                output.WriteLine($"{r.Name} {id}: {standOut:P1} of the middle stands out from its row");
                // The animal stands out in the middle of its photo: the placeholder has nothing there, the bare camera
                // picture of the site about 1 % (the edges of the hills and landmarks).
                Assert.True(standOut > 0.02, $"{r.Name} {id}: only {standOut:P1} of the photo's middle stands out from the camera picture");
            }

            var end = new Texture2D(1, 1);
            Assert.True(end.LoadImage(File.ReadAllBytes(r.EndShot)));
            Assert.True(StandOut(end) > 0.02, $"{r.Name}: the end screen's screenshot shows no journal");
            Assert.Contains($"Screenshot saved to {r.EndShot}", r.Log);

            // The share carries the first animal's photo, as saved.
            var shared = Directory.GetFiles(Path.Combine(r.Data, "outbox"), "*.png", SearchOption.AllDirectories);
            Assert.True(shared.Length == 1, $"{r.Name}: {shared.Length} shared pictures in the outbox");
            Assert.Equal(photos[0].Bytes, File.ReadAllBytes(shared[0]));
        }

        var f = await free;
        Assert.True(f.Code == 0, $"free photo: exit {f.Code}\n{f.Err}");
        byte[] freePhoto = File.ReadAllBytes(Path.Combine(f.Data, "persistent", "release_best_image.png"));
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(freePhoto));
        Assert.Equal(0, UnevenRows(placeholder));
        int uneven = UnevenRows(picture);
        output.WriteLine($"free photo: {uneven} of {picture.Height} rows are not one colour");
        // The hills' outline and the content break up the rows; the placeholder is one colour a row.
        Assert.True(uneven > picture.Height / 20, $"the free photo has only {uneven} rows that are not one colour: a placeholder?");
        var freeShare = Directory.GetFiles(Path.Combine(f.Data, "outbox"), "*.png", SearchOption.AllDirectories);
        Assert.Single(freeShare);
        Assert.Equal(freePhoto, File.ReadAllBytes(freeShare[0]));
    }

    /// <summary>Rows with a pixel far from the row's first one.</summary>
    private static int UnevenRows(Texture2D t)
    {
        int uneven = 0;
        for (int y = 0; y < t.Height; y++)
        {
            var first = t.GetPixel(0, y);
            for (int x = 1; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                if (Math.Abs(c.R8 - first.R8) + Math.Abs(c.G8 - first.G8) + Math.Abs(c.B8 - first.B8) > 30) { uneven++; break; }
            }
        }
        return uneven;
    }
}
