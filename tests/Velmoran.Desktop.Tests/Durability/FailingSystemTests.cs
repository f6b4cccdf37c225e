using Velmoran.Engine;

namespace Velmoran.Desktop.Tests.Durability;

/// <summary>
/// The real program while the system refuses it something for a while (strace fails the calls): it says so once,
/// does not spin or flood its log, and works again once the system does.
/// </summary>
public sealed class FailingSystemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-failing-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string> Nothing => new() { "" };

    /// <summary>accept() failing as it does with no descriptors left (EMFILE): one line, pauses, and clients served once it works.</summary>
    [StraceTheory]
    [MemberData(nameof(Nothing))]
    public async Task Accept_failures_back_off_are_said_once_and_clients_are_served_once_accept_works(string _)
    {
        string socket = Path.Combine(_dir, "run", "host.sock");
        var running = Strace.Run(_dir, ["--headless", "--host", "--data-dir", Data, "--host-socket", socket, "--seconds", "120"],
            inject: "accept,accept4:error=EMFILE:when=1..6");
        // The waits only guard against a program that hangs: a loaded machine starts one under strace slowly.
        for (var until = DateTime.UtcNow + TheProgram.Patience; !File.Exists(socket) && !running.IsCompleted && DateTime.UtcNow < until;) await Task.Delay(50);
        Assert.True(File.Exists(socket), "the socket never came");
        // Six failed tries take 10 + 20 + 40 + 80 + 160 + 320 ms: then accept works and the message is answered.
        string answer = "";
        for (var until = DateTime.UtcNow + TheProgram.Patience; !answer.Contains("\"ok\":true", StringComparison.Ordinal) && !running.IsCompleted && DateTime.UtcNow < until;)
        {
            await Task.Delay(250);
            var (code, output, _) = await Task.Run(() => TheProgram.Run("send", "--host-socket", socket, "SetLBARCcnfig", "{\"sent\":\"yes\"}"));
            if (code == 0) answer = output;
        }
        Assert.Contains("\"ok\":true", answer);
        // Ended as a service manager ends it: SIGTERM to the process that holds the folder's lock.
        // Read with a plain open: .NET's own file sharing would wait on the lock the program holds.
        string pid;
        using (var data = UnixFiles.OpenFolder(Data, create: false))
            pid = System.Text.Encoding.ASCII.GetString(UnixFiles.ReadRegularFileAt(data, "instance.lock", 64, ownSingle: false)!).Trim();
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", pid])) await kill.WaitForExitAsync();
        var outcome = await running;
        var log = File.ReadAllLines(Path.Combine(Data, "log.txt"));
        Assert.Single(log, l => l.Contains("accept failed", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("accepting again after", StringComparison.Ordinal));
        // strace counts per thread: each thread that accepts fails its first six.
        Assert.True(outcome.Calls.Count(c => c.Injected) >= 6, $"only {outcome.Calls.Count(c => c.Injected)} accept calls failed");
    }

    /// <summary>The disk refuses the log file's lines for a while (ENOSPC): said once on stderr, and the gap is told in the log.</summary>
    [StraceTheory]
    [MemberData(nameof(Nothing))]
    public async Task Log_lines_the_disk_refuses_are_said_once_and_counted_in_the_log(string _)
    {
        Directory.CreateDirectory(Data, PrivateFiles.FolderMode);
        string log = Path.Combine(Data, "log.txt");
        File.WriteAllText(log, "");
        File.SetUnixFileMode(log, PrivateFiles.FileMode);
        string script = Path.Combine(_dir, "s.vms");
        File.WriteAllText(script, "wait 1\nhost SetLBARCcnfig {\"k\":\"v\"}\nwait 1\nquit\n");
        var outcome = await Strace.Run(_dir, ["--headless", "--fast", "--host", "--no-host-socket", "--data-dir", Data, "--script", script],
            inject: "write:error=ENOSPC:when=2..4", tracePath: log);
        Assert.Equal(0, outcome.Code);
        Assert.Equal(3, outcome.Calls.Count(c => c.Injected));
        Assert.Single(outcome.Err.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Single(File.ReadAllLines(log), l => l.Contains("3 earlier log lines were lost", StringComparison.Ordinal));
    }

    /// <summary>
    /// A run without a script (ended by --frames, as by quit, Esc or SIGTERM) whose saves all fail: the exit says which
    /// file was not saved and ends with 1, not with the 0 of a run that kept everything.
    /// </summary>
    [StraceTheory]
    [InlineData("fsync:error=EIO", 1)]
    [InlineData(null, 0)]
    public async Task A_run_without_a_script_whose_writes_did_not_reach_the_disk_ends_with_exit_1(string? inject, int code)
    {
        var outcome = await Strace.Run(_dir, ["--headless", "--no-host-socket", "--data-dir", Data, "--frames", "30"],
            inject: inject, traced: inject is not null);
        Assert.True(outcome.Code == code, $"exit {outcome.Code}: {outcome.Err}");
        if (inject is not null) Assert.Contains("Exit: could not save preferences.json", outcome.Err);
        Assert.True(File.Exists(Path.Combine(Data, "preferences.json")) == (inject is null), "preferences.json on disk after the run");
    }
}
