using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Velmoran.Desktop.Tests;

/// <summary>--basemap is checked when the program starts, headless or windowed: a file that cannot be used is one sentence and exit 2.</summary>
public sealed class BasemapStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-basemap-start-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private string[] Headless(string basemap) =>
        ["--headless", "--fast", "--frames", "2", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--basemap", basemap];

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("zoom-overflow", "outside 0-24")]
    [InlineData("endless-view", "took longer than 2 s")]
    [InlineData("webp-metadata", "WebP")]
    [InlineData("vector-unsaid", "vector tiles")]
    [InlineData("corrupt", "damaged")]
    public async Task A_headless_start_with_a_tile_set_that_cannot_be_used_says_why_and_exits_2(string kind, string why)
    {
        string path = kind == "missing" ? Path.Combine(_dir, "none.mbtiles") : BasemapTests.MakeHostile(_dir, kind);
        // A start that does not end fails the test (after a minute) rather than hang it.
        var (code, _, err) = await Task.Factory.StartNew(() => TheProgram.Run(Headless(path)), TaskCreationOptions.LongRunning).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("--basemap", StringComparison.Ordinal));
        Assert.StartsWith($"velmoran: --basemap {path} cannot be used: ", line);
        Assert.Contains(why, line);
    }

    [Fact]
    public void A_headless_start_with_a_usable_tile_set_runs()
    {
        string path = TileSetMaker.Around(Path.Combine(_dir, "ok.mbtiles"), 51.5, -0.12, 14, 15, 200);
        var (code, _, err) = TheProgram.Run(Headless(path));
        Assert.True(code == 0, err);
    }

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    /// <summary>The window's start with a tile set whose "tiles" never end: stopped by its deadline, and a SIGTERM meanwhile ends the program.</summary>
    [TheoryNeeding(Needs.Display)]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_windowed_start_with_an_endless_tile_set_ends_and_SIGTERM_ends_it(bool terminate)
    {
        string path = BasemapTests.MakeHostile(_dir, "endless-view");
        var psi = TheProgram.StartInfo("--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--seconds", "30", "--basemap", path);
        using var proc = Process.Start(psi)!;
        var err = proc.StandardError.ReadToEndAsync();
        _ = proc.StandardOutput.ReadToEndAsync();
        try
        {
            if (terminate)
            {
                Thread.Sleep(700); // the program is starting, its check of the file under way
                Assert.Equal(0, kill(proc.Id, 15));
            }
            Assert.True(proc.WaitForExit(60_000), "the program did not end");
            if (!terminate)
            {
                Assert.Equal(2, proc.ExitCode);
                Assert.Contains("took longer than 2 s", await err);
            }
        }
        finally
        {
            if (!proc.HasExited) proc.Kill(entireProcessTree: true);
        }
    }
}
