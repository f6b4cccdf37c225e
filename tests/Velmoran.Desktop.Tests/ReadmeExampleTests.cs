using System.Text.RegularExpressions;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// The examples of the README, taken from README.md itself so they cannot drift: every `velmoran` line of its example
/// block runs (headless, in a folder of its own) and succeeds, with the device script that the README shows.
/// </summary>
public sealed partial class ReadmeExampleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-readme-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Velmoran.slnx"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md of the repository");
    }

    [GeneratedRegex(@"^```[^\n]*\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    /// <summary>The README's fenced blocks, each with the text just before it.</summary>
    private static List<(string Before, string Body)> Blocks(string readme)
    {
        var blocks = new List<(string, string)>();
        int end = 0;
        foreach (Match m in Fence().Matches(readme))
        {
            blocks.Add((readme[end..m.Index], m.Groups[1].Value));
            end = m.Index + m.Length;
        }
        return blocks;
    }

    /// <summary>The example lines: every line of a fenced block that starts with `velmoran `.</summary>
    private static List<string> ExampleLines() =>
        Blocks(Readme()).SelectMany(b => b.Body.Split('\n')).Where(l => l.StartsWith("velmoran ", StringComparison.Ordinal)).ToList();

    public static TheoryData<string> Examples() => new(ExampleLines());

    private static string[] Arguments(string line)
    {
        int comment = line.IndexOf(" #", StringComparison.Ordinal);
        if (comment >= 0) line = line[..comment];
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
    }

    /// <summary>The device script the README names `file`: the block that follows the first prose mention of it.</summary>
    private static string ScriptNamed(string file)
    {
        foreach (var (before, body) in Blocks(Readme()))
            if (before.Contains($"`{file}`", StringComparison.Ordinal)) return body;
        throw new Xunit.Sdk.XunitException($"README.md shows no script `{file}`");
    }

    [Fact]
    public void The_readme_has_examples_and_its_script_is_one_command_a_line()
    {
        Assert.Contains(ExampleLines(), line => line.Contains("--script"));
        var script = DeviceScript.Parse(ScriptNamed("visit.txt"), "visit.txt");
        Assert.True(script.Commands.Count >= 4);
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Every_example_of_the_readme_runs_as_written(string line)
    {
        var args = Arguments(line).ToList();
        if (args[0] == "send") RunSend(args);
        else RunProgram(args);
    }

    private (int Code, string Out, string Err) Velmoran(List<string> args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = VelmoranCommand.Run([.. args], output, error, logToConsole: false);
        return (code, output.ToString(), error.ToString());
    }

    private void RunProgram(List<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            // Files the example names are made here: the script from the README, a short walk for a track.
            if (args[i] == "--script")
            {
                string path = Path.Combine(_dir, args[i + 1]);
                File.WriteAllText(path, ScriptNamed(args[i + 1]));
                args[i + 1] = path;
            }
            else if (args[i] == "--record") args[i + 1] = Path.Combine(_dir, args[i + 1]);
            else if (args[i].StartsWith("gpx:", StringComparison.Ordinal))
            {
                string path = Path.Combine(_dir, args[i][4..]);
                File.WriteAllText(path, """
                    <?xml version="1.0"?>
                    <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
                    <trkpt lat="-40.2270" lon="175.9120"><time>2026-01-01T10:00:00Z</time></trkpt>
                    <trkpt lat="-40.2271" lon="175.9121"><time>2026-01-01T10:00:10Z</time></trkpt>
                    </trkseg></trk></gpx>
                    """);
                args[i] = "gpx:" + path;
            }
        }
        // A window example runs headless for a moment; every run keeps to its own data folder and socket.
        if (!args.Contains("--headless")) args.AddRange(["--headless", "--fast", "--frames", "60"]);
        args.AddRange(["--data-dir", Path.Combine(_dir, "data"), "--host-socket", Path.Combine(_dir, "run", "h.sock")]);
        var (code, _, error) = Velmoran(args);
        string log = Path.Combine(_dir, "data", "log.txt");
        Assert.True(code == 0, error + (File.Exists(log) ? File.ReadAllText(log) : ""));
    }

    /// <summary>`velmoran send` to a running guide: the message runs there and its answer is ok.</summary>
    private void RunSend(List<string> args)
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.Combine(_dir, "data") });
        Guide.Install(host.Runtime);
        host.Open(Guide.FirstScene).Step(2);
        using var server = HostSocketServer.ForRuntime(Path.Combine(_dir, "run", "h.sock"), host.Runtime);
        server.Start();
        var output = new StringWriter();
        var sending = Task.Run(() => VelmoranCommand.Run(["send", "--host-socket", server.SocketPath, .. args[1..]], output, new StringWriter()));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!sending.IsCompleted && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(sending.IsCompleted, "no answer");
        Assert.Equal(HostMessages.OkAnswer, output.ToString().Trim());
        Assert.Equal(0, sending.GetAwaiter().GetResult());
        if (args[1] == "StartAR") Assert.Equal(args[2], host.Runtime.Preferences.GetString("LBARScene"));
    }
}
