using Velmoran.Engine;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// The program started where no window can open: no display at all, or a display nobody answers on. A window run
/// says why in one sentence and exits 2; a headless run still draws the pictures it is asked for.
/// </summary>
public sealed class DisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-display-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A display name no X server serves: past the numbers the window tests give their virtual screens (up to 30199) and those xvfb-run -a hands out.</summary>
    private const string Unreachable = ":31000";

    private static Dictionary<string, string?> Display(string? name) => new() { ["DISPLAY"] = name, ["WAYLAND_DISPLAY"] = null };

    public static TheoryData<string?, string> NoWindowCases => new()
    {
        { null, "there is no display to open the window on (DISPLAY is not set)" },
        { Unreachable, $"the display {Unreachable} cannot be reached" },
        { ":1\u001b[31m", "the display :1\\u001b[31m cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(NoWindowCases))]
    public async Task A_window_run_where_no_window_can_open_says_so_in_one_line_and_exits_2(string? display, string says)
    {
        string data = Path.Combine(_dir, "data");
        var (code, _, err) = await TheProgram.RunChild(Display(display), "--no-host-socket", "--frames", "5", "--data-dir", data);
        Assert.True(code == 2, $"exit {code}: {err}");
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velmoran: ", line);
        Assert.Contains(says, line);
        Assert.Contains("--headless", line);
        Assert.DoesNotContain('\u001b', err);
        // Said before anything was opened or made.
        Assert.False(Directory.Exists(data), "the data folder was made for a run that could not start");
    }

    [Fact]
    public async Task A_headless_run_with_an_unreachable_display_draws_its_screenshot_offscreen()
    {
        string shot = Path.Combine(_dir, "shot.png");
        string script = Path.Combine(_dir, "shot.vms");
        File.WriteAllText(script, $"screenshot {shot}\nquit\n");
        var (code, _, err) = await TheProgram.RunChild(Display(Unreachable), "--headless", "--fast", "--no-host-socket", "--screen", "360x640",
            "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        Assert.True(code == 0, $"exit {code}: {err}");
        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(picture);
        Assert.Equal((360, 640), (picture.Width, picture.Height));
    }

    [Fact]
    public async Task Help_with_an_unreachable_display_says_pictures_are_drawn_without_one()
    {
        var (code, output, err) = await TheProgram.RunChild(Display(Unreachable), "--help");
        Assert.True(code == 0, err);
        Assert.DoesNotContain("hidden window on the display", output);
        Assert.Contains("--headless", output);
        Assert.Contains("exits 2 when no display can be reached", output.Replace("\n", " ").Replace("  ", " "));
    }
}
