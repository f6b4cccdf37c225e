using System.Diagnostics;
using System.Text.Json;
using Velmoran.Desktop.Window;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>Where the window opens: on screen on every monitor size, and where it was last time.</summary>
public sealed class WindowPlacementTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-place-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<int, int> Monitors => new()
    {
        { 1366, 768 }, { 1280, 1024 }, { 1920, 1080 }, { 1280, 2100 }, { 2560, 1440 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void The_first_place_is_fully_on_the_monitor_and_centred(int width, int height)
    {
        var monitor = new ScreenRect(0, 0, width, height);
        foreach (var (sw, sh) in new[] { (1080, 1920), (1920, 1080), (360, 640), (4000, 300) })
        {
            var r = WindowPlacement.Default(monitor, sw, sh);
            Assert.True(monitor.Contains(r), $"{sw}x{sh} on {width}x{height}: {r}");
            Assert.InRange(r.X - (width - r.Right), -1, 1);
            Assert.InRange(r.Y - (height - r.Bottom), -1, 1);
        }
    }

    [Theory]
    [InlineData(100, 50, 500, 700, 100, 50)]      // fits: kept as it was
    [InlineData(1000, 50, 500, 700, 866, 50)]     // hangs over the right edge: moved onto the monitor
    [InlineData(100, -40, 500, 700, 100, 0)]      // above the top: moved down
    public void A_kept_place_that_still_fits_is_used(int x, int y, int w, int h, int expectX, int expectY)
    {
        var monitor = new ScreenRect(0, 0, 1366, 768);
        Assert.Equal(new ScreenRect(expectX, expectY, w, h), WindowPlacement.Restore(new ScreenRect(x, y, w, h), [monitor]));
    }

    [Theory]
    [InlineData(3000, 1500, 500, 700)] // on a monitor that is gone
    [InlineData(0, 0, 1000, 2000)]     // larger than the monitor now
    public void A_kept_place_that_no_longer_fits_is_dropped(int x, int y, int w, int h) =>
        Assert.Null(WindowPlacement.Restore(new ScreenRect(x, y, w, h), [new ScreenRect(0, 0, 1366, 768)]));

    [Theory]
    [InlineData("{\"x\":1,")]
    [InlineData("not json at all")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":-5,\"height\":9}")]
    [InlineData("{\"x\":\"a\",\"y\":2,\"width\":500,\"height\":900}")]
    [InlineData("[]")]
    public void A_corrupt_placement_file_is_ignored_with_one_line(string text)
    {
        string file = Path.Combine(_dir, "window.json");
        File.WriteAllText(file, text);
        var log = new Logger();
        var capture = log.Capture();
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = _dir, Log = new Logger() });
        Assert.Null(WindowPlacement.Load(runtime.Data, file, log));
        Assert.Single(capture.Texts);
        Assert.Contains("window.json", capture.Texts.First());
    }

    /// <summary>What may stand in the place file's stead: each is refused at once with one line, the window opens at the default place.</summary>
    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("fifo")]
    [InlineData("oversized")]
    [InlineData("hard link")]
    public async Task A_place_file_that_is_no_plain_small_file_of_its_own_is_refused_without_waiting(string kind)
    {
        string file = Path.Combine(_dir, "window.json");
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "fifo": Run("mkfifo", file); break;
            case "oversized": File.WriteAllText(file, "{\"x\":1,\"y\":2,\"width\":500,\"height\":900}" + new string(' ', 1 << 20)); break;
            case "hard link":
                File.WriteAllText(Path.Combine(_dir, "other.json"), "{\"x\":1,\"y\":2,\"width\":500,\"height\":900}");
                Run("ln", Path.Combine(_dir, "other.json"), file);
                break;
        }
        var log = new Logger();
        var capture = log.Capture();
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = _dir, Log = new Logger() });
        // A FIFO with no writer would block a plain open for ever: the load runs on its own thread, so a hang fails the test.
        var loaded = await Task.Run(() => WindowPlacement.Load(runtime.Data, file, log)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(loaded);
        Assert.Contains(capture.Texts, t => t.Contains("window.json", StringComparison.Ordinal));
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ---- the real program on virtual screens of several sizes ----

    /// <summary>Runs the program for a few frames in a window on its own virtual screen; returns its log.</summary>
    private async Task<string> RunOnScreen(int width, int height, string data, params string[] more)
    {
        string[] command =
        [
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet",
            Path.Combine(AppContext.BaseDirectory, "Velmoran.Desktop.dll"),
            "--host", "--no-host-socket", "--frames", "10", "--data-dir", data, .. more,
        ];
        var (code, text) = await VirtualScreen.Run($"{width}x{height}", command, TimeSpan.FromMinutes(2));
        output.WriteLine(text);
        Assert.True(code == 0, text);
        return File.ReadAllText(Path.Combine(data, "log.txt"));
    }

    private static ScreenRect Kept(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json")));
        var r = doc.RootElement;
        return new ScreenRect(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
    }

    [TheoryNeeding("xvfb-run")]
    [MemberData(nameof(Monitors))]
    public async Task The_window_opens_fully_on_screen(int width, int height)
    {
        string data = Path.Combine(_dir, $"{width}x{height}");
        string log = await RunOnScreen(width, height, data);
        Assert.Contains($"on a monitor of {width}x{height}", log);
        // The place the program read back from the display when it closed.
        var r = Kept(data);
        Assert.True(new ScreenRect(0, 0, width, height).Contains(r), $"{r} is not fully on {width}x{height}");
        Assert.True(r.Height >= Math.Min(1920, height * 0.8), $"the window uses most of the screen's height: {r}");
    }

    [FactNeeding("xvfb-run")]
    public async Task The_window_opens_where_it_was_last_time_and_a_corrupt_memory_is_ignored()
    {
        string data = Path.Combine(_dir, "kept");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"x\":130,\"y\":40,\"width\":400,\"height\":700}");
        string log = await RunOnScreen(1366, 768, data, "--screen", "360x640");
        Assert.Contains("Window 400x700 at 130,40 on a monitor of 1366x768 (as last time)", log);
        Assert.Equal(new ScreenRect(130, 40, 400, 700), Kept(data));

        // Last time on a larger screen, off this one: the first place again, fully on screen.
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"x\":2500,\"y\":1200,\"width\":1000,\"height\":1800}");
        await RunOnScreen(1366, 768, data);
        Assert.True(new ScreenRect(0, 0, 1366, 768).Contains(Kept(data)), Kept(data).ToString());

        File.WriteAllText(Path.Combine(data, "window.json"), "{\"x\":13");
        File.WriteAllText(Path.Combine(data, "log.txt"), "");
        log = await RunOnScreen(1366, 768, data);
        Assert.Single(log.Split('\n'), l => l.Contains("window.json"));
        Assert.True(new ScreenRect(0, 0, 1366, 768).Contains(Kept(data)));
    }
}
