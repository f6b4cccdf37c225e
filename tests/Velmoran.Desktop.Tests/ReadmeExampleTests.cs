/*
 * Turns the README into test cases. ExampleLines pulls the commands out of the fenced blocks,
 * Arguments splits each into an argument list, and IsWindowRun divides them between the headless
 * test and the window test. Start gives every child process the same working folder and data home,
 * so the runs of one test share a log file that grows. For that reason LogLength is taken before a
 * start, and WaitForLog looks only past that point.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// The examples of the README, taken from README.md itself so they cannot drift: every `velmoran` line of its fenced
/// blocks runs as written, as the real program, from a folder that holds the checkout's examples/ (as its root does),
/// on a data folder of its own (XDG_DATA_HOME), and succeeds. Window examples run on the display and are ended as a
/// user ends them (SIGTERM, as closing does); `send` goes to an instance started on the same default data folder.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed partial class ReadmeExampleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-readme-").FullName;

    public ReadmeExampleTests()
    {
        Directory.CreateDirectory(Work);
        // The link lets relative arguments such as examples/walk.gpx resolve from Work, while
        // files the examples write under plain names stay in the temporary folder.
        Directory.CreateSymbolicLink(Path.Combine(Work, "examples"), Path.Combine(Checkout, "examples"));
    }

    /// <summary>
    /// .NET removes a symbolic link without descending into it, so the checkout's examples folder
    /// survives this recursive delete.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    private string Work => Path.Combine(_dir, "work");
    private string DataHome => Path.Combine(_dir, "xdg");
    /// <summary>
    /// Where the program puts its data when no --data-dir is given and XDG_DATA_HOME is DataHome.
    /// The log and the socket are looked for here.
    /// </summary>
    private string Data => Path.Combine(DataHome, "velmoran");

    private static string Checkout
    {
        get
        {
            // Climbs from the folder of the test binaries towards the root. Both files must be
            // present, so a folder that merely has a README.md is passed over.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "Velmoran.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the checkout with README.md");
        }
    }

    private static string Readme() => File.ReadAllText(Path.Combine(Checkout, "README.md"));

    /// <summary>
    /// Multiline lets ^ match at each line start, so only fences at the start of a line count.
    /// Singleline lets the dot cross newlines, and the lazy group stops at the first closing fence.
    /// The group keeps the body's last newline.
    /// </summary>
    [GeneratedRegex(@"^```[^\n]*\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    /// <summary>The README's fenced blocks, each with the text just before it.</summary>
    private static List<(string Before, string Body)> Blocks(string readme)
    {
        var blocks = new List<(string, string)>();
        // Marks where the previous block ended, so that Before holds only the text between two
        // blocks and not everything from the top.
        int end = 0;
        foreach (Match m in Fence().Matches(readme))
        {
            blocks.Add((readme[end..m.Index], m.Groups[1].Value));
            end = m.Index + m.Length;
        }
        return blocks;
    }

    /// <summary>The example lines: every line of a fenced block that starts with `velmoran `, in the README's order.</summary>
    private static List<string> ExampleLines() =>
        Blocks(Readme()).SelectMany(b => b.Body.Split('\n')).Where(l => l.StartsWith("velmoran ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Cuts a trailing comment, splits at spaces and drops the program's name: "velmoran --seed 3
    /// # same walk" gives --seed and 3. Quotes have no special meaning here, so examples must not
    /// rely on them.
    /// </summary>
    private static string[] Arguments(string line)
    {
        int comment = line.IndexOf(" #", StringComparison.Ordinal);
        if (comment >= 0) line = line[..comment];
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
    }

    /// <summary>
    /// A window run is whatever is left once send, --headless and --list-scenes are ruled out, so
    /// an example with a new option counts as a window run unless it is added here.
    /// </summary>
    private static bool IsWindowRun(string[] args) => args is not ["send", ..] && !args.Contains("--headless") && !args.Contains("--list-scenes");

    [Fact]
    public void The_files_the_readme_names_are_shipped_and_its_script_is_the_example_file()
    {
        string readme = Readme();
        var named = Regex.Matches(readme, @"examples/[A-Za-z0-9._-]+").Select(m => m.Value).Distinct().ToList();
        Assert.Contains("examples/visit.txt", named);
        Assert.Contains("examples/walk.gpx", named);
        foreach (var file in named)
            Assert.True(File.Exists(Path.Combine(Checkout, file)), $"README.md names {file}, which is not in the checkout");
        // Finds the block by the mention of the file in the text just before it. The comparison
        // that follows is exact, down to the last newline, so the README and the file must be
        // edited together.
        var (_, shown) = Blocks(readme).First(b => b.Before.Contains("`examples/visit.txt`", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(Checkout, "examples", "visit.txt")), shown);
        foreach (var script in new[] { "visit.txt", "walk.txt" })
            Assert.True(DeviceScript.Load(Path.Combine(Checkout, "examples", script)).Commands.Count >= 4, script);
    }

    [Fact]
    public async Task Every_headless_example_of_the_readme_runs_as_written()
    {
        var lines = ExampleLines().Where(l => !IsWindowRun(Arguments(l))).ToList();
        // Without these two checks the loop would pass on an empty list, for instance if the
        // README's fences changed form.
        Assert.Contains(lines, l => l.Contains("--script examples/visit.txt"));
        Assert.Contains(lines, l => l.StartsWith("velmoran send ", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            var args = Arguments(line);
            if (args[0] == "send") await RunSend(line, args);
            else
            {
                var (code, output) = await RunToEnd(args);
                Assert.True(code == 0, $"{line}: exit {code}\n{output}");
                if (args.Contains("--list-scenes")) Assert.Contains("P16VelmoranGeyser", output);
            }
        }
        // The example gives a relative name, so the file appears in the working folder set by
        // Start.
        Assert.True(File.Exists(Path.Combine(Work, "visit-recording.txt")), "the recording example keeps its file");
    }

    [FactNeeding(Needs.Display)]
    public async Task Every_window_example_of_the_readme_runs_as_written_until_it_is_closed()
    {
        var lines = ExampleLines().Where(l => IsWindowRun(Arguments(l))).ToList();
        Assert.Contains(lines, l => l.Contains("gpx:examples/walk.gpx"));
        foreach (var line in lines)
        {
            var args = Arguments(line);
            // Earlier examples in this loop have already logged a "Window " line to the same file.
            // Only what comes after this length counts.
            long seen = LogLength();
            using var p = Start(args);
            // Reading begins before the waits: a child whose output pipe fills up would block and
            // never reach the log line or its end.
            var output = ReadAll(p);
            await WaitForLog(p, "Window ", line, seen);
            await Task.Delay(1500);
            // A result of 0 means the signal was delivered, so the program was still there after
            // its second and a half on screen.
            Assert.Equal(0, kill(p.Id, 15));
            await Ended(p, line);
            Assert.True(p.ExitCode == 0, $"{line}: exit {p.ExitCode}\n{await output}");
            // The argument after --record is the recording's name, relative to the working folder.
            if (args.Contains("--record")) Assert.True(File.Exists(Path.Combine(Work, args[Array.IndexOf(args, "--record") + 1])), $"{line}: no recording");
        }
    }

    private Process Start(string[] args)
    {
        var psi = TheProgram.StartInfo(args);
        psi.WorkingDirectory = Work;
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        return Process.Start(psi)!;
    }

    private static async Task<string> ReadAll(Process p)
    {
        // Both reads are started before either is awaited, so neither pipe can fill while the
        // other is drained. The result is the whole standard output followed by the whole error
        // output.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        return await output + await error;
    }

    private static async Task Ended(Process p, string line)
    {
        // After two minutes the process is killed together with its children, and the test fails
        // naming the example.
        try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2)); }
        catch (TimeoutException) { p.Kill(true); throw new Xunit.Sdk.XunitException($"{line}: did not end"); }
    }

    private async Task<(int Code, string Output)> RunToEnd(string[] args)
    {
        using var p = Start(args);
        var output = ReadAll(p);
        await Ended(p, string.Join(' ', args));
        return (p.ExitCode, await output);
    }

    private string LogPath => Path.Combine(Data, "log.txt");

    private long LogLength() => File.Exists(LogPath) ? new FileInfo(LogPath).Length : 0;

    /// <summary>Waits until the instance's log file holds a line with <paramref name="text"/> past the first <paramref name="seen"/> bytes (earlier runs').</summary>
    private async Task WaitForLog(Process p, string text, string line, long seen)
    {
        // Only a guard against a program that hangs: a loaded machine starts it slowly.
        for (var until = DateTime.UtcNow.AddMinutes(5); DateTime.UtcNow < until;)
        {
            // An exit is checked before the log, so a program that dies at its start fails at once
            // with its exit code and not after the full five minutes.
            if (p.HasExited) throw new Xunit.Sdk.XunitException($"{line}: ended at once with exit {p.ExitCode}");
            // Math.Min keeps the start of the slice within a log that is now shorter than it was
            // when measured.
            if (File.Exists(LogPath) && File.ReadAllText(LogPath).AsSpan((int)Math.Min(seen, new FileInfo(LogPath).Length)).Contains(text, StringComparison.Ordinal)) return;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"{line}: never logged '{text}'");
    }

    /// <summary>`velmoran send` as written, to an instance running on the default data folder meanwhile.</summary>
    private async Task RunSend(string line, string[] args)
    {
        long seen = LogLength();
        // Neither this instance nor the send example names a data folder, so the two meet at the
        // default socket below Data.
        using var instance = Start(["--headless"]);
        var instanceOutput = ReadAll(instance);
        try
        {
            await WaitForLog(instance, "Velmoran headless", line, seen);
            // The log line alone is not enough: send needs the socket file, so it is awaited too
            // before the example runs.
            await TheProgram.WaitUntil(instance, () => File.Exists(Path.Combine(Data, "run", "host.sock")), "its socket listened");
            var (code, output) = await RunToEnd(args);
            Assert.True(code == 0, $"{line}: exit {code}\n{output}");
            Assert.Equal(HostMessages.OkAnswer, output.Trim());
        }
        finally
        {
            // Runs on failure as well, so no instance outlives the test and its folder. The result
            // of kill is not checked, because the instance may already have ended.
            kill(instance.Id, 15);
            await Ended(instance, "the instance for send");
        }
        // Reached only when the example itself succeeded. It then also requires the instance to
        // have ended with 0 on the signal.
        Assert.True(instance.ExitCode == 0, await instanceOutput);
    }

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);
}
