/*
 * Runs the whole program in process to record a visit, then reads the written script back and
 * replays it with the test command. Each run reports through its exit code and the writers passed
 * in, and all files lie in one temporary directory per test. The order of runs matters in the
 * first test: record, write the references, then compare with them.
 */
using Velmoran.Desktop.Cli;

namespace Velmoran.Desktop.Tests.Suite;

/// <summary>
/// A visit recorded with --record-screens checks each scene's screen as well as its name: the references are written
/// by `velmoran test --update-references`, after which the recording passes as a test.
/// </summary>
// Headless runs of the program draw their pictures with the process's one drawing state: they run alone.
[Collection(ProcessWide.Name)]
public sealed class RecordedScreensTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-rec-screens-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Each_scene_change_gets_an_expect_screenshot_whose_references_the_runner_writes()
    {
        string visit = Path.Combine(_dir, "visit.txt"), rec = Path.Combine(_dir, "recorded", "tour.txt");
        // Pressing Play leaves the Start scene for P03Panorama, so the recording holds at least
        // two scene changes.
        File.WriteAllText(visit, "host StartAR P03Panorama\npress Play\nwait 3\nquit\n");
        var err = new StringWriter();
        int code = VelmoranCommand.Run(["--headless", "--fast", "--no-host-socket", "--screen", "270x480", "--data-dir", Path.Combine(_dir, "data"), "--script", visit, "--record", rec, "--record-screens"],
            new StringWriter(), err, logToConsole: false);
        Assert.True(code == 0, err.ToString());
        var lines = File.ReadAllLines(rec);
        // Right after each expect-scene, numbered in order.
        int n = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("expect-scene ", StringComparison.Ordinal)) continue;
            // The name is built from the recording's file name, a two-digit count and the scene,
            // so the first is tour-01-Start. The check has to be on the very next line.
            Assert.Equal($"expect-screenshot tour-{++n:00}-{lines[i]["expect-scene ".Length..]}", lines[i + 1]);
        }
        Assert.Contains("expect-screenshot tour-01-Start", lines);
        Assert.Contains(lines, l => l.StartsWith("expect-screenshot", StringComparison.Ordinal) && l.EndsWith("-P03Panorama", StringComparison.Ordinal));
        // Equal counts show that no screenshot line stands anywhere but after a scene line.
        Assert.Equal(n, lines.Count(l => l.StartsWith("expect-screenshot", StringComparison.Ordinal)));

        var output = new StringWriter();
        code = VelmoranCommand.Run(["test", Path.Combine(_dir, "recorded"), "--update-references"], output, err, logToConsole: false);
        Assert.True(code == 0, output.ToString() + err);
        // The pattern would also match a tour-01-Start.actual.png, so the count shows too that no
        // such picture is left behind.
        Assert.Equal(n, Directory.GetFiles(Path.Combine(_dir, "recorded"), "tour-*.png").Length);
        // A fresh writer, so that the summary found below can only come from this second run.
        output = new StringWriter();
        code = VelmoranCommand.Run(["test", Path.Combine(_dir, "recorded")], output, err, logToConsole: false);
        Assert.True(code == 0, output.ToString() + err);
        Assert.Contains("1 passed, 0 failed", output.ToString());
    }

    [Fact]
    public void A_recording_names_the_footage_its_camera_showed_so_the_runner_replays_with_it()
    {
        // The space in the footage's name is what the quotes in the replay line are for; the file
        // itself is never created.
        string visit = Path.Combine(_dir, "visit.txt"), rec = Path.Combine(_dir, "recorded", "walk.txt"), video = Path.Combine(_dir, "walk footage.mp4");
        File.WriteAllText(visit, "wait 0.5\nquit\n");
        var err = new StringWriter();
        int code = VelmoranCommand.Run(["--headless", "--fast", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--script", visit, "--record", rec,
            "--camera", $"video:{video}", "--camera-offset", "12.5"], new StringWriter(), err, logToConsole: false);
        Assert.True(code == 0, err.ToString());
        Assert.Contains($"# replay: velmoran --headless --fast --camera \"video:{video}\" --camera-offset 12.5 --script walk.txt", File.ReadAllLines(rec));
        var script = Assert.Single(Velmoran.Desktop.Suite.SuiteScript.Find([Path.Combine(_dir, "recorded")], []));
        // The options come back from the replay line with the quotes removed, and without
        // --headless, --fast and --script.
        Assert.Equal(["--camera", $"video:{video}", "--camera-offset", "12.5"], script.Options);
    }

    [Fact]
    public void Record_screens_needs_a_recording()
    {
        var err = new StringWriter();
        int code = VelmoranCommand.Run(["--headless", "--fast", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--record-screens"], new StringWriter(), err, logToConsole: false);
        // A wrong combination of options ends with exit code 2.
        Assert.Equal(2, code);
        Assert.Contains("--record-screens needs --record FILE (or a window, where F9 records)", err.ToString());
    }
}
