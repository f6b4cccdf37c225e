using Raylib_cs;
using Velmoran.Desktop.Cli;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>The program's windowed start: the window opens while the guide starts, and is closed again when the start fails.</summary>
[Collection(WindowRig.Collection)]
public sealed class WindowStartupTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-winstart-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = VelmoranCommand.Run([.. args, "--data-dir", Path.Combine(_dir, "data"), "--no-host-socket"], new StringWriter(), error, logToConsole: false);
        return (code, error.ToString());
    }

    [Fact]
    public void A_start_that_fails_closes_the_window_it_opened_and_the_next_start_opens_one()
    {
        if (WindowRig.NoDisplay(output)) return;
        WindowThread.Run(() =>
        {
            WindowRig.CloseWindow(); // a process has one window: the program opens its own (the next window test opens the rig's again)
            var (code, error) = Run("--scene", "NoSuchScene");
            Assert.Equal(2, code);
            Assert.Contains("unknown scene 'NoSuchScene'", error);
            Assert.False(Raylib.IsWindowReady(), "the window opened meanwhile is closed again");

            (code, error) = Run("--frames", "3");
            Assert.True(code == 0, error);
            Assert.False(Raylib.IsWindowReady());
            Assert.Contains("Scene 'Start' opened", File.ReadAllText(Path.Combine(_dir, "data", "log.txt")));
        });
    }
}
