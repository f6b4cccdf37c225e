using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Tests.Recording;

/// <summary>
/// The program itself, in its window (under xvfb-run in the test run), plays a visit of the guide and records it;
/// it is ended by SIGTERM, and the recording, replayed headless, leaves the same data folder.
/// </summary>
// Headless runs of the program draw their pictures with the process's one drawing state: they run alone.
[Collection(ProcessWide.Name)]
public sealed class RecordingProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-recproc-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    [FactNeeding(Needs.Display)]
    public Task A_windowed_visit_ended_by_SIGTERM_leaves_a_whole_recording_whose_replay_gives_the_same_data_folder() => VisitEndedBySigterm(headless: false);

    [Fact]
    public Task A_headless_visit_in_real_time_ended_by_SIGTERM_leaves_a_whole_recording_whose_replay_gives_the_same_data_folder() => VisitEndedBySigterm(headless: true);

    private async Task VisitEndedBySigterm(bool headless)
    {
        string visit = Path.Combine(_dir, "visit.txt"), rec = Path.Combine(_dir, "recordings", "visit.txt"), data = Path.Combine(_dir, "a");
        File.WriteAllText(visit, """
            host StartAR P03Panorama
            press Play
            wait 3
            expect-scene P03Panorama
            face 40 5
            wait 0.5
            press PhotoButton
            wait 600
            """);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmoran.Desktop.dll"), "--screen", "360x640", "--no-host-socket", "--verbose", "--data-dir", data, "--script", visit, "--record", rec, "--write-wait", "300" })
            psi.ArgumentList.Add(a);
        if (headless)
        {
            psi.ArgumentList.Add("--headless");
            // Its pictures drawn without the display: what is checked here is the end of the run, not the display, which
            // a loaded X server can fail to answer (see DisplayTests).
            psi.Environment.Remove("DISPLAY");
        }
        using (var proc = Process.Start(psi)!)
        {
            try
            {
                // The bounds only keep a run that hangs from holding up the suite; the exit's wait for the recording and the
                // photo is checked, not how fast a loaded machine writes them.
                string? line;
                var said = new System.Text.StringBuilder();
                while ((line = await proc.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(5))) is not null && line != "TAKE PHOTO") said.AppendLine(line);
                Assert.True(line == "TAKE PHOTO", $"the program ended before it took the photo:\n{said}");
                Thread.Sleep(300);
                Assert.Equal(0, kill(proc.Id, 15));
                var rest = proc.StandardError.ReadToEndAsync();
                _ = proc.StandardOutput.ReadToEndAsync();
                await proc.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(6));
                Assert.True(proc.ExitCode == 0, $"exit {proc.ExitCode}:\n{said}{await rest}");
            }
            finally
            {
                if (!proc.HasExited) proc.Kill();
            }
        }
        // The recording is whole: it parses and ends with its expectations, and the track is beside it.
        string script = File.ReadAllText(rec);
        var commands = DeviceScript.Parse(script, "visit.txt").Commands;
        Assert.Contains(commands, c => c is { Kind: ScriptCommandKind.Press, Name: "PhotoButton" });
        Assert.Contains(commands, c => c is { Kind: ScriptCommandKind.Host, Name: "StartAR", Text: "P03Panorama" });
        Assert.Equal(ScriptCommandKind.ExpectPref, commands[^1].Kind);
        Assert.Contains("--screen 360x640", script);
        Assert.True(File.Exists(Path.Combine(_dir, "recordings", "visit.gpx")));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "recordings"), "*.tmp~"));
        Assert.True(File.Exists(Path.Combine(data, "persistent", "release_best_image.png")));

        var err = new StringWriter();
        int code = VelmoranCommand.Run(["--headless", "--fast", "--screen", "360x640", "--no-host-socket", "--data-dir", Path.Combine(_dir, "b"), "--script", rec],
            new StringWriter(), err, logToConsole: false);
        string replayLog = Path.Combine(_dir, "b", "log.txt");
        Assert.True(code == 0, err + "\n" + script + "\nthe replay's log:\n" + (File.Exists(replayLog) ? File.ReadAllText(replayLog) : "(none)"));
        RecordedVisitTests.DataFoldersMatch(data, Path.Combine(_dir, "b"), script);
    }
}
