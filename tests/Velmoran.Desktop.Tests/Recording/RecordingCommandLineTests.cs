/*
 * Exercises the --record option from the command line down to the files it leaves, a replayable
 * script and a GPX track beside it. Most tests go through Run, which plays the whole program in
 * this process and hands back its exit code and captured text; they then read the files from the
 * test's own folder. The track writer is also tried directly, and the host message test steps a
 * DesktopSession by hand, because frames have to go on while a client waits for its answer.
 */
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Tests.Recording;

// Headless runs of the program draw their pictures with the process's one drawing state: they run alone.
[Collection(ProcessWide.Name)]
public sealed class RecordingCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and fixed
    /// names such as "data" and "rec.txt" cannot meet those of another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-reccli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The scene is registered on every run, so the tests that pass --scene can name ScriptScene.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = VelmoranCommand.Run(args, output, error, logToConsole: false, configure: ScriptScene.Register);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Help_names_the_option_and_the_key()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--record <FILE>", output);
        Assert.Contains("F9 records the visit", output);
    }

    [Theory]
    [InlineData("folder", "needs a file name, not the folder")]
    [InlineData("script", "would write over the script being played")]
    [InlineData("under-a-file", "is a file, not a folder")]
    [InlineData("missing-folder", "new files cannot be made in /proc")]
    [InlineData("unwritable-folder", "new files cannot be made in /proc")]
    [InlineData("control-character", "control characters")]
    [InlineData("track-is-a-folder", "would go where a folder is")]
    public void A_record_file_that_cannot_be_one_is_refused_at_start_in_one_line_with_exit_code_2(string what, string message)
    {
        string script = Path.Combine(_dir, "s.txt");
        // The script itself is valid, so a refusal comes from the record target and not from the
        // script.
        File.WriteAllText(script, "wait 0.1\n");
        File.WriteAllText(Path.Combine(_dir, "plain"), "");
        // This folder sits where the track of rec.txt would go, which is what the last case of the
        // switch relies on.
        Directory.CreateDirectory(Path.Combine(_dir, "rec.gpx"));
        // /proc takes no new files even from root, so those two cases hold whoever runs the suite.
        // "track-is-a-folder" falls to the default: rec.txt itself is free, but its track would be
        // rec.gpx, made above as a folder.
        string target = what switch
        {
            "folder" => _dir,
            "script" => script,
            "under-a-file" => Path.Combine(_dir, "plain", "rec.txt"),
            "missing-folder" => "/proc/velmoran-nowhere/rec.txt",
            "unwritable-folder" => "/proc/velmoran-rec.txt",
            "control-character" => Path.Combine(_dir, "bell\u0007\u001b[2Jrec.txt"),
            _ => Path.Combine(_dir, "rec.txt"),
        };
        var (code, _, error) = Run("--headless", "--fast", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--record", target);
        Assert.Equal(2, code);
        Assert.StartsWith("velmoran: ", error);
        Assert.Contains(message, error);
        // Exactly one line may remain once those starting with "Try " are set aside.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("Try ", StringComparison.Ordinal));
        // The refused name holds an escape and a bell; printed raw, they would act on the user's
        // terminal.
        Assert.DoesNotContain('\u001b', error);
        Assert.DoesNotContain('\u0007', error);
        // In the "script" case the target is the script written above, so it exists without any
        // recording.
        Assert.False(File.Exists(target) && what != "script", "nothing is recorded");
    }

    [Fact]
    public void A_track_across_the_antimeridian_keeps_every_longitude_in_the_range_GPX_allows()
    {
        string script = Path.Combine(_dir, "far.txt");
        // Longitude 180 and -180 are the same meridian, but GPX allows only -180 up to just below
        // 180. The first position must therefore come out as -180, while -179.5 can stay as it is.
        File.WriteAllText(script, "position 10 180\nwait 1\nposition 10 -179.5\nwait 1\nquit\n");
        string rec = Path.Combine(_dir, "far-rec.txt");
        var (code, _, error) = Run("--headless", "--fast", "--no-host-socket", "--scene", ScriptScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--record", rec);
        Assert.True(code == 0, error);
        var gpx = System.Xml.Linq.XDocument.Load(Velmoran.Desktop.Recording.VisitRecorder.GpxPathFor(rec));
        var longitudes = gpx.Descendants().Where(e => e.Name.LocalName == "trkpt").Select(e => double.Parse(e.Attribute("lon")!.Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(longitudes);
        Assert.All(longitudes, lon => Assert.InRange(lon, -180, 179.9999999999));
        Assert.Contains(-180.0, longitudes);
    }

    [Fact]
    public void A_track_named_with_control_characters_is_still_XML()
    {
        var track = new Velmoran.Desktop.Recording.GpxTrackWriter { Start = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc) };
        track.Add(45.1, 7.2, 0);
        var doc = System.Xml.Linq.XDocument.Parse(track.ToText("walk\u0001\u001b[2J"));
        Assert.Contains(doc.Descendants(), e => e.Name.LocalName == "name" && e.Value == "walk\\u0001\\u001b[2J");
    }

    [Fact]
    public void A_record_file_that_ends_in_gpx_keeps_its_track_beside_it_under_another_name()
    {
        // Swapping the extension for .gpx would give the recording's own path, so the track goes
        // to walk.gpx.gpx.
        string rec = Path.Combine(_dir, "walk.gpx");
        var (code, _, error) = Run("--headless", "--fast", "--no-host-socket", "--scene", ScriptScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--frames", "30", "--record", rec);
        Assert.True(code == 0, error);
        Assert.StartsWith("# velmoran recording", File.ReadAllText(rec));
        Assert.StartsWith("<?xml", File.ReadAllText(rec + ".gpx"));
    }

    [Fact]
    public async Task Host_messages_that_reach_the_socket_are_recorded_as_host_lines()
    {
        string rec = Path.Combine(_dir, "rec.txt"), sock = Path.Combine(_dir, "run", "h.sock");
        var options = new ProgramOptions
        {
            DataDirectory = Path.Combine(_dir, "data"), Scene = ScriptScene.Name, Headless = true, HostSocketPath = sock, RecordPath = rec,
        };
        using (var session = DesktopSession.Create(options, logToConsole: false, configure: ScriptScene.Register))
        {
            // The client waits on another task because its answer depends on the frames stepped
            // below. Its limit of 20 seconds is shorter than the loop's 30, so a missing answer
            // ends in the client first.
            var sending = Task.Run(() => HostSocketClient.SendAsync(sock, "SetDemoMode", "1", TimeSpan.FromSeconds(20)));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!sending.IsCompleted && DateTime.UtcNow < deadline)
            {
                session.Driver.Feed();
                session.Runtime.Step();
                Thread.Sleep(1);
            }
            Assert.Equal(HostMessages.OkAnswer, await sending);
            for (int i = 0; i < 5; i++) { session.Driver.Feed(); session.Runtime.Step(); }
            Assert.Equal(0, session.Finish());
        }
        // Read after Finish and after the session is disposed, when the recording is complete.
        var commands = DeviceScript.Parse(File.ReadAllText(rec), "rec.txt").Commands;
        Assert.Contains(commands, c => c is { Kind: ScriptCommandKind.Host, Name: "SetDemoMode", Text: "1" });
    }
}
