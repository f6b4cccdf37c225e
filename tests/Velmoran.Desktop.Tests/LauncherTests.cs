/*
 * Checks how a person starts the program and what they are told. Two tests launch a real process
 * through Start, which captures both output streams under a time limit, while the README test
 * compares text with the options of the command built in-process. Checkout finds the repository
 * root that the launcher and README are read from. Files a run makes go in a temporary folder that
 * is deleted after the test.
 */
using System.Diagnostics;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Window;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests;

/// <summary>A newcomer's way in: the launcher at the root of the checkout, the README's help, a windowed script's end.</summary>
public class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-launch-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Checkout()
    {
        // Climbs from the test binaries' folder towards the drive root until a folder holds the
        // solution file, so the depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmoran.slnx"))) return d.FullName;
        throw new InvalidOperationException("the checkout was not found above " + AppContext.BaseDirectory);
    }

    private static async Task<(int Code, string Out, string Err)> Start(ProcessStartInfo psi, TimeSpan limit)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // At the limit WaitAsync throws, but the process itself goes on, so the finally block
        // kills it with its children.
        try { await p.WaitForExitAsync().WaitAsync(limit); }
        finally { if (!p.HasExited) p.Kill(true); }
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task The_launcher_at_the_root_runs_the_program_from_any_folder()
    {
        string launcher = Path.Combine(Checkout(), "velmoran");
        Assert.True(File.Exists(launcher), "./velmoran is at the root of the checkout");
        // Starting outside the checkout shows that the launcher finds the program without help
        // from the current folder.
        var psi = new ProcessStartInfo(launcher) { WorkingDirectory = _dir };
        psi.ArgumentList.Add("--help");
        // The first run builds the native program (a minute or two on a quiet machine).
        var (code, stdout, stderr) = await Start(psi, TimeSpan.FromMinutes(12));
        Assert.True(code == 0, stderr);
        Assert.Contains("velmoran [command] [options]", stdout);
        Assert.Contains("--data-dir", stdout);
    }

    [Fact]
    public void The_readme_shows_the_help_of_every_option()
    {
        string readme = File.ReadAllText(Path.Combine(Checkout(), "README.md"));
        int start = readme.IndexOf("`./velmoran --help` prints:", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README shows the output of ./velmoran --help");
        string block = readme[start..];
        // Cuts the text at the closing fence. The search starts three characters past the opening
        // fence so that it cannot match that one.
        block = block[..block.IndexOf("\n```\n", block.IndexOf("```", StringComparison.Ordinal) + 3, StringComparison.Ordinal)];
        Assert.Contains("velmoran [command] [options]", block);
        var root = VelmoranCommand.Build(TextWriter.Null, TextWriter.Null, null, false, null);
        // Hidden options are the program's own (a child of `velmoran test`), not for people: help leaves them out.
        foreach (var option in root.Options.Where(o => !o.Hidden))
            Assert.True(block.Contains(option.Name, StringComparison.Ordinal), $"the README's help lacks {option.Name}: paste the output of ./velmoran --help there");
    }

    [FactNeeding(Needs.Display)]
    public async Task A_windowed_script_without_quit_says_the_window_stays_open()
    {
        string script = Path.Combine(_dir, "look.vms");
        File.WriteAllText(script, "wait 0.2\nexpect-scene IntroLBARScene\n");
        // DOTNET_HOST_PATH names the dotnet that runs the tests; when unset or empty, the one on
        // the PATH is used.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmoran.Desktop.dll"));
        // The script has no quit, so --seconds 3 is what ends the run, well inside the two-minute
        // limit.
        foreach (var a in new[] { "--host", "--no-host-socket", "--screen", "360x640", "--seconds", "3", "--data-dir", Path.Combine(_dir, "data"), "--script", script })
            psi.ArgumentList.Add(a);
        var (code, stdout, stderr) = await Start(psi, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stderr);
        string log = File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));
        Assert.Contains("the window stays open", log);
        Assert.Contains("the window stays open", stdout + stderr);
    }
}
