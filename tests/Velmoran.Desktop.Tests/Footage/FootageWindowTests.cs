using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Velmoran.Engine;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Footage;

/// <summary>
/// The program in its window, with a video made by ffmpeg as the back camera: what the display shows (grabbed from
/// the X server, as a person would see it) is the footage, turned upright, with the AR content over it.
/// </summary>
// A window of its own on the test run's display: it runs alone, after the window tests.
[Collection(ProcessWide.Name)]
public sealed partial class FootageWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-footage-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    [FactNeeding("display", "ffmpeg", "ffprobe")]
    public async Task The_window_shows_the_footage_upright_under_the_AR_content()
    {
        string video = TestVideos.Marked(_dir, 320, 240, "270", seconds: 30);
        string script = Path.Combine(_dir, "visit.txt"), data = Path.Combine(_dir, "data");
        File.WriteAllText(script, "host StartAR P03Panorama\npress Play\nwait 3\nexpect-scene P03Panorama\n");
        var psi = TheProgram.StartInfo("--screen", "540x960", "--no-host-socket", "--data-dir", data, "--script", script, "--camera", $"video:{video}");
        using var proc = Process.Start(psi)!;
        try
        {
            _ = proc.StandardOutput.ReadToEndAsync();
            string? line;
            var lines = new List<string>();
            while ((line = await proc.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(5))) is not null && !line.Contains("the window stays open", StringComparison.Ordinal))
                lines.Add(line);
            Assert.True(line is not null, string.Join('\n', lines));
            _ = proc.StandardError.ReadToEndAsync();

            string log = File.ReadAllText(Path.Combine(data, "log.txt"));
            var place = WindowPlace().Match(log);
            Assert.True(place.Success, log);
            int wx = Int(place.Groups["x"]), wy = Int(place.Groups["y"]), ww = Int(place.Groups["w"]), wh = Int(place.Groups["h"]);
            string grab = Path.Combine(_dir, "window.png");
            // The footage is on the screen once ffmpeg has started and its frames arrived, which a loaded machine takes
            // its time for: the window is looked at until its red shows (a minute at most), and that picture is checked.
            int red = 0, white = 0, whiteRight = 0, whiteTop = 0, other = 0;
            var until = DateTime.UtcNow.AddMinutes(1);
            for (int look = 0; look == 0 || (red <= (red + white + other) / 5 && DateTime.UtcNow < until && !proc.HasExited); look++)
            {
                if (look > 0) await Task.Delay(500);
                File.Delete(grab);
                TestVideos.Ffmpeg("-f", "x11grab", "-video_size", $"{ww}x{wh}", "-i", $"{Environment.GetEnvironmentVariable("DISPLAY")}+{wx},{wy}", "-frames:v", "1", grab);
                var seen = PngCodec.Decode(File.ReadAllBytes(grab))!;
                (red, white, whiteRight, whiteTop, other) = (0, 0, 0, 0, 0);
                // The phone's picture, where the footage's red and its white quarter (top right, upright) show.
                for (int y = 0; y < seen.Height; y += 3)
                    for (int x = 0; x < seen.Width; x += 3)
                    {
                        var p = seen.GetPixel(x, seen.Height - 1 - y);
                        if (p.R8 > 200 && p.G8 < 60 && p.B8 < 60) red++;
                        else if (p.R8 > 225 && p.G8 > 225 && p.B8 > 225)
                        {
                            white++;
                            if (x > seen.Width / 2) whiteRight++;
                            if (y < seen.Height / 2) whiteTop++;
                        }
                        else other++;
                    }
            }
            string kept = Path.Combine(Path.GetTempPath(), $"velmoran-footage-window-{Environment.UserName}.png");
            try { File.Copy(grab, kept, overwrite: true); output.WriteLine($"The window as the display showed it: {kept}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { output.WriteLine($"not kept: {e.Message}"); }

            int all = red + white + other;
            Assert.True(red > all / 5, $"{red} red of {all}");
            Assert.True(white > all / 20, $"{white} white of {all}");
            // The white quarter is upright's top right: most white is right of the middle and above it.
            Assert.True(whiteRight > white * 3 / 4 && whiteTop > white * 3 / 4, $"white {white}: {whiteRight} right, {whiteTop} top");
            Assert.True(other > all / 20, $"{other} points of the AR content, the panels and the frame");
        }
        finally
        {
            if (!proc.HasExited) kill(proc.Id, 15);
            if (!proc.WaitForExit(20000)) proc.Kill(entireProcessTree: true);
        }
    }

    private static int Int(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Window (?<w>[0-9]+)x(?<h>[0-9]+) at (?<x>-?[0-9]+),(?<y>-?[0-9]+) on a monitor")] private static partial Regex WindowPlace();
}
