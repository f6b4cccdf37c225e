/*
 * Checks what the command line does with good and bad input, from two sides. CommandLineTests
 * calls the program inside the test process through Run, with ScriptScene registered, and reads
 * back the exit code, the output and the error text. ProcessTests starts the program as a child
 * process and watches its exit code, its host socket and its log file. Both classes hold to the
 * same exit codes: 0 for a run that ends well, 1 for a script expectation that fails, 2 for input
 * that is refused. Scripts, data and sockets live in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using Velmoran.Desktop.Cli;

namespace Velmoran.Desktop.Tests;

/// <summary>Runs alone: its headless runs draw their screenshots with the process's one GL state, which the window tests hold while they run.</summary>
[Collection(ProcessWide.Name)]
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, including each row of a
    /// theory, has a folder to itself and finds no data left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int Code, string Out, string Err) Run(params string[] args) => TheProgram.Run(ScriptScene.Register, args);

    private string Script(string text)
    {
        // A fresh name per call keeps a second script in the same test from overwriting the first.
        string path = Path.Combine(_dir, $"s{Guid.NewGuid():N}.vms");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The data folder and the host socket are both placed under _dir, so a run leaves the user's
    /// own data folder alone and a test can read data/log.txt afterwards. The test's own options
    /// come last.
    /// </summary>
    private string[] Headless(params string[] more) =>
        ["--headless", "--fast", "--data-dir", Path.Combine(_dir, "data"), "--host-socket", Path.Combine(_dir, "run", "h.sock"), .. more];

    [Fact]
    public void Help_explains_every_option_and_the_send_command()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--scene", "--headless", "--fast", "--frames", "--seconds", "--script", "--location", "--screen", "--host-socket", "--host", "--seed", "--deny-permissions", "send" })
            Assert.Contains(option, output);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. Some values are well
    /// formed but out of range: latitude 91 is past 90, and port 99999 is past 65535. Others lack a
    /// part, as sim:-40.2 has no longitude.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "Nowhere" }, "unknown scene 'Nowhere' (known scenes:")]
    [InlineData(new[] { "--location", "sim:91,10" }, "malformed --location 'sim:91,10'")]
    [InlineData(new[] { "--location", "sim:-40.2" }, "malformed --location")]
    [InlineData(new[] { "--location", "gpsd:host:99999" }, "port")]
    [InlineData(new[] { "--location", "moon" }, "malformed --location 'moon'")]
    [InlineData(new[] { "--location", "gpx:/no/such/walk.gpx" }, "cannot read /no/such/walk.gpx")]
    [InlineData(new[] { "--screen", "1080by1920" }, "bad --screen '1080by1920'")]
    [InlineData(new[] { "--screen", "5x5" }, "bad --screen")]
    [InlineData(new[] { "--script", "/no/such/script.vms" }, "cannot read script /no/such/script.vms")]
    [InlineData(new[] { "--frames", "many" }, "many")]
    [InlineData(new[] { "--host", "--scene", "Boot" }, "either --host or --scene")]
    [InlineData(new[] { "--seed", "3", "--location", "gpsd" }, "--seed")]
    public void Bad_values_give_one_clear_line_and_exit_code_2(string[] args, string message)
    {
        // Headless supplies options that are valid, so the row's own arguments are what the
        // program refuses.
        var (code, _, error) = Run(Headless(args));
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.StartsWith("velmoran: ", error);
    }

    /// <summary>
    /// Attribute arguments must be constants, and these cases need paths below _dir that exist only
    /// at run time. The rows therefore carry an enum value, which the test turns into real
    /// arguments.
    /// </summary>
    public enum Outside { FileAsDataDir, EmptyDataDir, NotXmlTrack, BrokenXmlTrack, HugeFrames, HugeSeed, InfiniteSeconds, ScriptWithTerminalEscapes }

    /// <summary>Values and files from outside that are refused: each in a sentence of ours, with nothing raw from the file echoed.</summary>
    [Theory]
    [InlineData(Outside.FileAsDataDir, "is a file, not a folder")]
    [InlineData(Outside.EmptyDataDir, "--data-dir needs a folder name; it was given empty")]
    [InlineData(Outside.NotXmlTrack, "is not a GPX file: it is not XML")]
    [InlineData(Outside.BrokenXmlTrack, "is not a GPX file: its XML is broken at line 3")]
    [InlineData(Outside.HugeFrames, "--frames 99999999999999999999 is too large: give a whole number up to 9223372036854775807")]
    [InlineData(Outside.HugeSeed, "--seed 99999999999 is too large")]
    [InlineData(Outside.InfiniteSeconds, "--seconds needs a number of seconds that is not infinite")]
    [InlineData(Outside.ScriptWithTerminalEscapes, "\\u001b]0;owned\\u0007")]
    public void Outside_values_and_files_that_are_refused_are_said_in_our_words(Outside what, string message)
    {
        // The three files are written for every case, and the switch below picks the one it needs.
        // This empty file stands where a data folder is expected.
        string file = Path.Combine(_dir, "afile");
        File.WriteAllText(file, "");
        string notXml = Path.Combine(_dir, "plain.gpx");
        File.WriteAllText(notXml, "lat,lon\n45.1,7.2\n");
        string broken = Path.Combine(_dir, "broken.gpx");
        File.WriteAllText(broken, "<?xml version=\"1.0\"?>\n<gpx version=\"1.1\">\n<trk><trkseg><trkpt lat=\"45\" lon=\"7\"></trkseg>\n</gpx>\n");
        string data = Path.Combine(_dir, "data");
        string[] args = what switch
        {
            Outside.FileAsDataDir => ["--data-dir", file],
            Outside.EmptyDataDir => ["--data-dir", ""],
            Outside.NotXmlTrack => ["--data-dir", data, "--location", "gpx:" + notXml],
            Outside.BrokenXmlTrack => ["--data-dir", data, "--location", "gpx:" + broken],
            Outside.HugeFrames => ["--data-dir", data, "--frames", "99999999999999999999"],
            Outside.HugeSeed => ["--data-dir", data, "--seed", "99999999999"],
            Outside.InfiniteSeconds => ["--data-dir", data, "--seconds", "1e999"],
            _ => ["--data-dir", data, "--script", Script("wait 1\nfly \u001b]0;owned\u0007 away\n")],
        };
        // A run that is not refused stops at once.
        string[] stop = what == Outside.HugeFrames ? [] : ["--frames", "1"];
        // HugeFrames brings its own --frames, so stop is empty for it and the option is not given
        // twice.
        var (code, _, error) = Run(["--headless", "--fast", "--no-host-socket", .. stop, .. args]);
        Assert.Equal(2, code);
        Assert.StartsWith("velmoran: ", error);
        Assert.Contains(message, error);
        // These two phrases come from .NET's own exception texts, for a document that is not XML
        // and for a folder created where a file is. Finding either would mean that a raw exception
        // message had been passed on.
        Assert.DoesNotContain("Data at the root level", error);
        Assert.DoesNotContain("already exists", error);
        // Characters below the space are refused except the newline that ends a line, so a raw ESC
        // (27) or BEL (7) from the script would be caught here.
        Assert.False(error.Any(c => c < ' ' && c != '\n'), "the message holds raw control characters");
        // Once the lines starting with "Try " are set aside, exactly one line that is not empty
        // may remain.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("Try ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_that_does_not_parse_is_a_script_error()
    {
        var (code, _, error) = Run(Headless("--scene", ScriptScene.Name, "--script", Script("wait 1\nfly away")));
        Assert.Equal(2, code);
        Assert.Contains(":2: unknown command 'fly'", error);
    }

    [Fact]
    public void A_headless_run_plays_its_script_and_keeps_the_data_folder_layout()
    {
        // Order matters here: Label shows "Waiting" until Go is pressed, so expect-text passes
        // only after the press. The expect lines check the run from inside, and the assertions
        // below check what it left on disk.
        string script = Script("""
            position -40.2270 175.9120
            face 45
            press Go
            expect-text Label Gone
            type Name Ana
            host SetDemoMode 1
            wait 2
            expect-pref name Ana
            expect-file preferences.json
            screenshot shot.png
            quit
            """);
        var (code, _, error) = Run(Headless("--scene", ScriptScene.Name, "--script", script, "--screen", "540x960"));
        Assert.True(code == 0, error);
        string data = Path.Combine(_dir, "data");
        Assert.True(Directory.Exists(Path.Combine(data, "persistent")));
        Assert.True(Directory.Exists(Path.Combine(data, "outbox")));
        // Spaces and newlines are removed first, so the check does not depend on how the JSON is
        // indented. The leading brace in the expected text also requires name to be the first key.
        Assert.Contains("{\"name\":{\"string\":\"Ana\"}", File.ReadAllText(Path.Combine(data, "preferences.json")).Replace(" ", "").Replace("\n", ""));
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("Scene 'ScriptScene' opened", log);
        Assert.Contains("Host message SetDemoMode(1)", log);
        var shot = new Texture2D(1, 1);
        // A relative screenshot name is resolved against the current directory and not the data
        // folder, so the picture is read from there. Loading it replaces the 1 by 1 size, which
        // lets the next line compare the picture with --screen.
        Assert.True(shot.LoadImage(File.ReadAllBytes(Path.Combine(Environment.CurrentDirectory, "shot.png"))));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The picture lies outside _dir, so Dispose would not remove it.
        File.Delete(Path.Combine(Environment.CurrentDirectory, "shot.png"));
    }

    [Fact]
    public void A_failed_expectation_ends_the_run_with_exit_code_1()
    {
        var (code, _, _) = Run(Headless("--scene", ScriptScene.Name, "--script", Script("expect-text Label Gone\nquit")));
        Assert.Equal(1, code);
        // The reason for the failure is read from the log: script line, command, and the text that
        // Label really showed.
        Assert.Contains(":1: expect-text Label Gone: 'Label' shows \"Waiting\"", File.ReadAllText(Path.Combine(_dir, "data", "log.txt")));
    }

    [Fact]
    public void Frames_and_seconds_stop_the_run()
    {
        // Neither run has a script, so only the stop option can end it. Both use the same data
        // folder.
        foreach (var stop in new[] { new[] { "--frames", "30" }, ["--seconds", "1.5"] })
        {
            var (code, _, error) = Run(Headless(["--scene", ScriptScene.Name, .. stop]));
            Assert.True(code == 0, string.Join(" ", stop) + ": " + error);
        }
        Assert.Contains("Scene 'ScriptScene' opened", File.ReadAllText(Path.Combine(_dir, "data", "log.txt")));
    }

    [Fact]
    public void Started_for_a_host_it_opens_the_boot_scene_and_takes_host_messages()
    {
        // No --scene is given, so --host alone must lead to the Boot scene. The message's JSON
        // runs to the end of its line, spaces included, and each of its keys is then expected as a
        // preference.
        var (code, _, error) = Run(Headless("--host", "--script", Script("""
            wait 1
            host SetLBARCcnfig {"LBARScene":"P03Panorama","hostKey":"from the host"}
            expect-pref hostKey from the host
            expect-pref LBARScene P03Panorama
            quit
            """)));
        // The log is added to the failure text because script failures are explained there.
        Assert.True(code == 0, error + File.ReadAllText(Path.Combine(_dir, "data", "log.txt")));
        Assert.Contains("Scene 'Boot' opened", File.ReadAllText(Path.Combine(_dir, "data", "log.txt")));
    }
}

/// <summary>
/// Unlike CommandLineTests, this class is outside the process-wide collection and may run beside
/// others: the programs it plays scripts with are child processes, each with its own state.
/// </summary>
public class ProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-proc-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task The_program_runs_a_script_headless_and_answers_host_messages_while_it_runs()
    {
        string socket = Path.Combine(_dir, "run", "host.sock");
        string script = Path.Combine(_dir, "visit.vms");
        // The long wait keeps the program alive while messages are sent. The test does not wait it
        // out, but kills the program in the finally block.
        File.WriteAllText(script, "wait 600\n");
        // The answer waits for the preferences on disk as long as a loaded machine needs: its "ok" is what is checked.
        using var proc = Process.Start(TheProgram.StartInfo("--headless", "--host", "--data-dir", Path.Combine(_dir, "data"), "--host-socket", socket, "--script", script, "--write-wait", "300"))!;
        try
        {
            string answer = "";
            // The condition is polled. Until the socket file exists there is nothing to send to,
            // and an answer without "true" leads to another try, so the same message may be sent
            // more than once. That changes nothing, as it sets the same value each time.
            await TheProgram.WaitUntil(proc, () =>
            {
                if (!File.Exists(socket)) return false;
                var output = new StringWriter();
                VelmoranCommand.Run(["send", "--host-socket", socket, "SetLBARCcnfig", "{\"fromProcess\":\"yes\"}"], output, new StringWriter());
                answer = output.ToString();
                return answer.Contains("true", StringComparison.Ordinal);
            }, "it answered a message");
            Assert.Contains("{\"ok\":true}", answer);
            var refused = new StringWriter();
            // A refused operation is reported in two ways: send returns 1, and the reason appears
            // on its standard output, not its error output.
            Assert.Equal(1, VelmoranCommand.Run(["send", "--host-socket", socket, "DeleteEverything"], refused, new StringWriter()));
            Assert.Contains("unknown operation", refused.ToString());
            string log = Path.Combine(_dir, "data", "log.txt");
            await TheProgram.WaitUntil(proc, () => File.ReadAllText(log).Contains("Host message SetLBARCcnfig", StringComparison.Ordinal), "it logged the message");
        }
        finally
        {
            // The child must be gone before Dispose deletes the folder it writes to, whether the
            // checks passed or threw.
            if (!proc.HasExited) proc.Kill();
            await proc.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Exit_codes_of_a_scripted_run()
    {
        string Write(string name, string text) { var p = Path.Combine(_dir, name); File.WriteAllText(p, text); return p; }
        async Task<int> Run(string script)
        {
            using var p = Process.Start(TheProgram.StartInfo("--headless", "--fast", "--host", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--script", script))!;
            // A program that hangs becomes a TimeoutException after 120 seconds instead of
            // blocking the test run.
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            return p.ExitCode;
        }
        // The three scripts differ in how they end: one quits with its expectation met, one
        // expects a scene that is not open, and one has a line that does not parse.
        Assert.Equal(0, await Run(Write("ok.vms", "wait 1\nexpect-scene IntroLBARScene\nquit\n")));
        Assert.Equal(1, await Run(Write("fail.vms", "wait 1\nexpect-scene Nowhere\n")));
        Assert.Equal(2, await Run(Write("bad.vms", "wobble\n")));
    }

    [FactNeeding(Needs.Display)]
    public async Task Without_headless_the_program_opens_its_window_and_plays_the_script_there()
    {
        string shot = Path.Combine(_dir, "window.png");
        string script = Path.Combine(_dir, "window.vms");
        // The screenshot path is absolute, so the picture lands in _dir and is deleted with it.
        File.WriteAllText(script, $"wait 0.5\nexpect-scene IntroLBARScene\nscreenshot {shot}\nquit\n");
        using var p = Process.Start(TheProgram.StartInfo("--host", "--no-host-socket", "--screen", "360x640", "--data-dir", Path.Combine(_dir, "data"), "--script", script))!;
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        Assert.Equal(0, p.ExitCode);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((360, 640), (picture.Width, picture.Height));
    }
}
