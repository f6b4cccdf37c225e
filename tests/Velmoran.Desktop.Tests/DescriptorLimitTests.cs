/*
 * Starts the program through a shell that first lowers the descriptor limit, then judges it by
 * exit code, stderr and what is on disk. RunLimited does the launch for both tests: a limit that
 * cannot be raised must end in exit 2 with one line, while a low soft limit alone must not stop
 * the run. Each test works in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;

namespace Velmoran.Desktop.Tests;

/// <summary>The program started with few file descriptors allowed (ulimit -n), as a child of a shell that set the limit.</summary>
public sealed class DescriptorLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-fds-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Runs a short headless run under `ulimit` with these arguments (-n N: soft and hard, -Sn N: soft only).</summary>
    private async Task<(int Code, string Err)> RunLimited(string ulimit)
    {
        var program = TheProgram.StartInfo("--headless", "--fast", "--frames", "3", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"));
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        // The argument after the script becomes $0 and the rest $@, so paths with spaces arrive
        // whole. With exec the program takes the shell's place, so the exit code read below is its
        // own.
        psi.ArgumentList.Add($"ulimit {ulimit} && exec \"$0\" \"$@\"");
        psi.ArgumentList.Add(program.FileName);
        foreach (var a in program.ArgumentList) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs, since a full one would block it until the
        // timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2)); }
        finally { if (!p.HasExited) p.Kill(true); }
        await output;
        return (p.ExitCode, await error);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(32)]
    public async Task Too_few_file_descriptors_are_named_in_one_sentence_with_exit_2(int limit)
    {
        var (code, err) = await RunLimited($"-n {limit}");
        Assert.True(code == 2, $"exit {code}: {err}");
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velmoran: too few file descriptors", line);
        Assert.Contains($"only {limit}", line);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "nothing was started");
    }

    [Fact]
    public async Task A_low_soft_limit_under_a_higher_hard_one_is_raised_and_the_run_goes_on()
    {
        // -S leaves the hard limit alone, and a process may raise its own soft limit up to that.
        var (code, err) = await RunLimited("-Sn 32");
        Assert.True(code == 0, $"exit {code}: {err}");
    }
}
