using Velmoran.Desktop.Cli;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Tests.Recording;

// Headless runs of the program draw their pictures with the process's one drawing state: they run alone.
[Collection(ProcessWide.Name)]
public sealed class RecordingCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-reccli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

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
    public void A_record_file_that_cannot_be_one_is_refused_with_exit_code_2(string what, string message)
    {
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, "wait 0.1\n");
        File.WriteAllText(Path.Combine(_dir, "plain"), "");
        string target = what switch { "folder" => _dir, "script" => script, _ => Path.Combine(_dir, "plain", "rec.txt") };
        var (code, _, error) = Run("--headless", "--fast", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--record", target);
        Assert.Equal(2, code);
        Assert.StartsWith("velmoran: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_record_file_that_ends_in_gpx_keeps_its_track_beside_it_under_another_name()
    {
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
        var commands = DeviceScript.Parse(File.ReadAllText(rec), "rec.txt").Commands;
        Assert.Contains(commands, c => c is { Kind: ScriptCommandKind.Host, Name: "SetDemoMode", Text: "1" });
    }
}
