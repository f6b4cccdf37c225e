/*
 * Runs small scripts through the suite runner and checks exit codes, printed lines and the options
 * read from a script's first lines. Most tests go through SuiteFolder.Run, which is the whole
 * command with its output captured. The fixture test calls SuiteScript.Find and SuiteRunner
 * directly, because it needs the route in the visit's outcome. The test of unusable options calls
 * the command itself, since SuiteFolder.Run puts the suite folder and a job count before any other
 * argument. xUnit makes a new instance for each case, so each starts with an empty folder.
 */
using Velmoran.Desktop.Recording;
using Velmoran.Desktop.Suite;

namespace Velmoran.Desktop.Tests.Suite;

/// <summary>
/// `velmoran test` runs a folder of scripts, each as a process of its own: a line per visit as it ends, a summary,
/// and an exit code that says the worst that happened; the options a script names in its first lines are used, with
/// its files taken from the script's folder, and a fixture folder is the data the visit starts from.
/// </summary>
public sealed class SuiteRunTests : IDisposable
{
    private readonly SuiteFolder _suite = new();

    public void Dispose() => _suite.Dispose();

    /// <summary>
    /// The code is 0 when all visits pass, 1 when one fails and 2 when a script is in error,
    /// whatever else happened. The "owned" script counts as an error because it tries to set
    /// --data-dir, which the runner sets itself.
    /// </summary>
    [Theory]
    [InlineData(0, "pass")]
    [InlineData(1, "pass", "fail")]
    [InlineData(2, "pass", "fail", "error")]
    [InlineData(2, "owned")]
    public void The_exit_code_says_the_worst_that_happened_and_each_visit_has_its_line(int expected, params string[] kinds)
    {
        foreach (string kind in kinds) _suite.Write(Path.Combine("visits", kind), SuiteFolder.Kinds[kind]);
        var (code, output, error) = _suite.Run();
        Assert.True(expected == code, output + error);
        // PASS and FAIL are padded to the five letters of ERROR. "owned" takes the default case,
        // as its visit is reported as an error.
        string Word(string kind) => kind switch { "pass" => "PASS ", "fail" => "FAIL ", _ => "ERROR" };
        foreach (string kind in kinds)
            Assert.Single(output.Split('\n'), l => l.StartsWith(Word(kind), StringComparison.Ordinal) && l.Contains($"visits/{kind}.txt (", StringComparison.Ordinal));
        int passed = kinds.Count(k => k == "pass"), failed = kinds.Count(k => k == "fail");
        // Whatever neither passed nor failed must be a script error: for pass, fail and error that
        // is 3 - 1 - 1 = 1. The optional "s" covers the single visit.
        Assert.Matches($@"velmoran test: {kinds.Length} visits? in [0-9.]+ s: {passed} passed, {failed} failed, {kinds.Length - passed - failed} with script errors\n", output);
        if (kinds.Contains("fail")) Assert.Contains("fail.txt:2: expect-scene Nowhere: the open scene is 'Start'", output);
        if (kinds.Contains("error")) Assert.Contains("unknown command 'frobnicate'", output);
        if (kinds.Contains("owned")) Assert.Contains("--data-dir is set by velmoran test for every visit", output);
    }

    [Fact]
    public void Options_of_the_first_lines_are_used_with_files_from_the_scripts_folder_and_a_fixture_is_copied()
    {
        // A walk of three points, 20 s long, replayed ten times as fast.
        var gpx = new GpxTrackWriter { Start = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc) };
        // Each step of 0.0005 degrees is about 56 m north or 43 m east here. The last argument of
        // Add is the time in seconds: at ten times the speed the 20 s take 2 s, so the script's
        // wait of 3 outlasts the track.
        double lat = -40.2261, lon = 175.9109;
        gpx.Add(lat, lon, 0);
        gpx.Add(lat + 0.0005, lon, 10);
        gpx.Add(lat + 0.0005, lon + 0.0005, 20);
        Directory.CreateDirectory(Path.Combine(_suite.Root, "walks", "fixture"));
        File.WriteAllText(Path.Combine(_suite.Root, "walks", "walk.gpx"), gpx.ToText("walk"));
        string prefs = Path.Combine(_suite.Root, "walks", "fixture", "preferences.json");
        File.WriteAllText(prefs, """{"VisitNote":{"string":"from the fixture"}}""");
        _suite.Write(Path.Combine("walks", "walked"), """
            # a visit along a recorded track
            # velmoran: --location gpx:walk.gpx --replay-speed 10
            # velmoran: --fixture fixture
            wait 3
            expect-pref VisitNote from the fixture
            """);

        var scripts = SuiteScript.Find([_suite.Root], []);
        var script = Assert.Single(scripts);
        // The options of the header lines come out as one list, with the track's path made
        // absolute from the script's folder. The fixture is not among them.
        Assert.Equal(["--location", "gpx:" + Path.Combine(_suite.Root, "walks", "walk.gpx"), "--replay-speed", "10"], script.Options);
        var outcome = Assert.Single(new SuiteRunner(new SuiteOptions()).Run(scripts));
        Assert.True(outcome.Status == VisitStatus.Passed, outcome.Message + outcome.Output);
        // The route is the track's: from its first point to its last.
        var route = outcome.Result!.Route;
        // Four decimals are about 11 m of latitude, a fifth of a step, so the first and last
        // points cannot be taken for each other.
        Assert.True(route.Count >= 3, $"{route.Count} points");
        Assert.Equal(lat, route[0].Latitude, 4);
        Assert.Equal(lat + 0.0005, route[^1].Latitude, 4);
        Assert.Equal(lon + 0.0005, route[^1].Longitude, 4);
        // The fixture is copied, never used itself.
        Assert.Equal("""{"VisitNote":{"string":"from the fixture"}}""", File.ReadAllText(prefs));
        // A lock file here would mean that the visit had run in the fixture folder itself rather
        // than in a copy.
        Assert.False(File.Exists(Path.Combine(_suite.Root, "walks", "fixture", "instance.lock")));
    }

    [Fact]
    public void A_recorded_visit_with_its_replay_line_runs_as_it_was_recorded()
    {
        _suite.Write("recorded", """
            # velmoran recording of 2026-06-01 10:00:00 (the clock's local time)
            # replay: velmoran --headless --fast --scene IntroLBARScene --screen 360x640 --script recorded.txt
            wait 0.5
            expect-scene IntroLBARScene
            """);
        var script = Assert.Single(SuiteScript.Find([_suite.Root], []));
        // Of the recorded command line just the scene and the screen are kept; --headless, --fast
        // and --script are left out of the script's options.
        Assert.Equal(["--scene", "IntroLBARScene", "--screen", "360x640"], script.Options);
        var (code, output, error) = _suite.Run();
        Assert.True(code == 0, output + error);
    }

    [Fact]
    public void A_visit_that_does_not_end_is_stopped_and_fails()
    {
        _suite.Write("endless", "wait 100000\n");
        var (code, output, _) = _suite.Run("--timeout", "3");
        // A visit stopped at the time limit counts as a failure, not as a script error, hence 1
        // and not 2.
        Assert.Equal(1, code);
        // The root is removed first, so the check holds whether the visit is printed with its full
        // path or its name alone.
        Assert.Contains("FAIL  endless.txt", output.Replace(_suite.Root + "/", ""));
        Assert.Contains("did not end within 3 s and was stopped", output);
    }

    [Theory]
    [InlineData("--jobs 0", "--jobs must be 1 or more")]
    [InlineData("--timeout -1", "--timeout must be a number of seconds above 0")]
    [InlineData("{missing}", "no such file or folder")]
    [InlineData("{empty}", "no *.txt scripts in")]
    public void Unusable_options_are_one_line_and_exit_2(string args, string message)
    {
        Directory.CreateDirectory(Path.Combine(_suite.Root, "empty"));
        // Attribute arguments must be constants, so the paths, known only at run time, are put in
        // for the placeholders here. The "missing" folder is deliberately not created.
        var words = args.Replace("{missing}", Path.Combine(_suite.Root, "missing")).Replace("{empty}", Path.Combine(_suite.Root, "empty")).Split(' ');
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.VelmoranCommand.Run(["test", .. words], output, error, logToConsole: false);
        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
    }
}
