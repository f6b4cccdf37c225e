using System.Diagnostics;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// The program's windowed start, as a child process on the display: the window opens while the guide starts, a
/// start that fails meanwhile ends with its message and no window left behind, and a good start shows its first scene.
/// </summary>
public sealed class WindowStartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-winstart-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Error) Run(params string[] args)
    {
        var psi = TheProgram.StartInfo([.. args, "--data-dir", Path.Combine(_dir, "data"), "--no-host-socket"]);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            Assert.Fail("the windowed run did not end");
        }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    [FactNeeding(Needs.Display)]
    public void A_start_that_fails_says_why_and_the_next_start_opens_its_window()
    {
        var (code, error) = Run("--scene", "NoSuchScene");
        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'NoSuchScene'", error);

        (code, error) = Run("--frames", "3");
        Assert.True(code == 0, error);
        string log = File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));
        Assert.Contains("Scene 'Start' opened", log);
        Assert.Contains(" on a monitor of ", log);   // the window was placed and shown
    }
}
