using System.Diagnostics;
using Velmoran.Desktop.Scripting;
using Velmoran.Engine;

namespace Velmoran.Desktop.Tests.Scripting;

/// <summary>
/// expect-screenshot compares the drawn screen with NAME.png beside the script: a reference written by
/// --update-references passes, a change of the screen past the tolerance fails the line and leaves the actual picture
/// and a picture of the difference beside the reference, and the default tolerance holds between the two ways a
/// headless run draws (EGL without a display, a hidden window on one).
/// </summary>
// Headless runs of the program draw their pictures with the process's one drawing state: they run alone.
[Collection(ProcessWide.Name)]
public sealed class ExpectScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-expect-screen-").FullName;
    private int _runs;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Script(string text)
    {
        string path = Path.Combine(_dir, "visit.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private (int Code, string Err, string Log) Run(string script, params string[] extra)
    {
        string data = Path.Combine(_dir, $"data{++_runs}");
        var (code, _, err) = TheProgram.Run(["--headless", "--fast", "--no-host-socket", "--screen", "270x480", "--data-dir", data, "--script", script, .. extra]);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        return (code, err, log);
    }

    private string In(string name) => Path.Combine(_dir, name);

    [Theory]
    [InlineData("expect-screenshot", "takes a reference name")]
    [InlineData("expect-screenshot a b c", "takes a reference name")]
    [InlineData("expect-screenshot start 1.5", "from 0 to 1")]
    [InlineData("expect-screenshot start lots", "TOLERANCE must be a number")]
    [InlineData("expect-screenshot ../elsewhere", "is not a reference name")]
    [InlineData("expect-screenshot /etc/picture", "is not a reference name")]
    [InlineData("expect-screenshot start.png", "is not a reference name")]
    [InlineData("expect-screenshot refs/.hidden", "is not a reference name")]
    public void Bad_lines_are_script_errors_naming_the_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => DeviceScript.Parse($"wait 1\n{line}\n", "s.txt"));
        Assert.StartsWith("s.txt:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("expect-screenshot start", "start", -1)]
    [InlineData("expect-screenshot refs/start-2 0.02", "refs/start-2", 0.02)]
    public void Good_lines_name_the_reference_and_the_tolerance(string line, string name, double tolerance)
    {
        var c = Assert.Single(DeviceScript.Parse(line).Commands);
        Assert.Equal(ScriptCommandKind.ExpectScreenshot, c.Kind);
        Assert.Equal(name, c.Name);
        Assert.Equal(tolerance, c.Numbers[0]);
    }

    [Fact]
    public void A_reference_that_is_written_passes_and_a_changed_screen_fails_with_its_pictures()
    {
        string script = Script("wait 0.5\nexpect-scene Start\nexpect-screenshot start\n");
        var (missing, missingErr, missingLog) = Run(script);
        Assert.True(missing == 1, missingErr);
        Assert.Contains($"visit.txt:3: expect-screenshot start: no reference picture {In("start.png")} (velmoran test --update-references writes it)", missingLog);
        Assert.True(File.Exists(In("start.actual.png")));

        var (update, updateErr, _) = Run(script, "--update-references");
        Assert.True(update == 0, updateErr);
        Assert.False(File.Exists(In("start.actual.png")));
        var (same, sameErr, _) = Run(script);
        Assert.True(same == 0, sameErr);

        // The screen changes where the reference no longer matches: a block of 50 x 40 pixels (1.5% of the screen).
        var reference = PngCodec.Decode(File.ReadAllBytes(In("start.png")))!;
        Assert.Equal((270, 480), (reference.Width, reference.Height));
        for (int y = 200; y < 240; y++)
            for (int x = 100; x < 150; x++)
            {
                var c = reference.GetPixel(x, y);
                reference.SetPixel(x, y, new Color(1 - c.R, 1 - c.G, 1 - c.B, 1));
            }
        File.WriteAllBytes(In("start.png"), reference.EncodeToPng());
        var (changed, changedErr, changedLog) = Run(script);
        Assert.True(changed == 1, changedErr);
        Assert.Contains("visit.txt:3: expect-screenshot start: the screen differs from start.png: ", changedLog);
        Assert.Contains("of the pixels differ (", changedLog);
        Assert.Contains("allowed 0.5%); see start.actual.png and start.diff.png", changedLog);
        var diff = PngCodec.Decode(File.ReadAllBytes(In("start.diff.png")))!;
        var actual = PngCodec.Decode(File.ReadAllBytes(In("start.actual.png")))!;
        int inside = 0, outside = 0;
        for (int y = 0; y < diff.Height; y++)
            for (int x = 0; x < diff.Width; x++)
            {
                var c = diff.GetPixel(x, y);
                if (c.R8 != 255 || c.G8 != 0 || c.B8 != 0) continue;
                if (x is >= 100 and < 150 && y is >= 200 and < 240) inside++;
                else outside++;
            }
        // Red marks the changed block and nothing else (a pixel whose inverse is near itself does not count).
        Assert.InRange(inside, 1800, 2000);
        Assert.Equal(0, outside);
        Assert.Equal((270, 480), (actual.Width, actual.Height));

        // A tolerance above the changed share lets it pass, and the stale pictures go.
        File.WriteAllText(script, "wait 0.5\nexpect-scene Start\nexpect-screenshot start 0.05\n");
        var (tolerated, toleratedErr, _) = Run(script);
        Assert.True(tolerated == 0, toleratedErr);
        Assert.False(File.Exists(In("start.diff.png")));
    }

    [FactNeeding("display")]
    public void The_default_tolerance_holds_between_EGL_and_a_hidden_window()
    {
        string script = Script("host StartAR P03Panorama\npress Play\nwait 3\nexpect-screenshot panorama\n");
        // Written by a program without a display (EGL), compared here on the display (a hidden window).
        var psi = TheProgram.StartInfo("--headless", "--fast", "--no-host-socket", "--screen", "270x480", "--data-dir", In("egl"), "--script", script, "--update-references");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using (var p = Process.Start(psi)!)
        {
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }
        Assert.Contains("through EGL", File.ReadAllText(Path.Combine(_dir, "egl", "log.txt")));
        var (code, err2, log) = Run(script);
        Assert.True(code == 0, err2 + log);
        Assert.Contains("hidden window", log);
    }
}
