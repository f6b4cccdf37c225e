namespace Velmoran.Desktop.Tests.Window;

/// <summary>The virtual screens the window tests run on: a display lost to the machine is tried again, a program's own failure is not.</summary>
public sealed class VirtualScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-screen-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [FactNeeding("xvfb-run")]
    public async Task A_try_whose_display_did_not_answer_is_run_again_on_another_display()
    {
        // The first try reports its display unreachable, as the program does; the second finds its display answering.
        string script = $"""
            if [ ! -e '{_dir}/first' ]; then echo "$DISPLAY" > '{_dir}/first'; echo "velmoran: the display $DISPLAY cannot be reached (no X server answers there, or it refuses this user)" >&2; exit 2; fi
            echo "$DISPLAY" > '{_dir}/second'; exit 0
            """;
        var (code, output) = await VirtualScreen.Run("320x240", ["sh", "-c", script], TimeSpan.FromMinutes(1));
        Assert.True(code == 0, output);
        Assert.Contains("virtual screen lost on try 1", output);
        Assert.NotEqual(File.ReadAllText(Path.Combine(_dir, "first")), File.ReadAllText(Path.Combine(_dir, "second")));
    }

    [FactNeeding("xvfb-run")]
    public async Task A_program_that_fails_for_its_own_reasons_is_run_once()
    {
        string count = Path.Combine(_dir, "count");
        var (code, _) = await VirtualScreen.Run("320x240", ["sh", "-c", $"echo run >> '{count}'; exit 7"], TimeSpan.FromMinutes(1));
        Assert.Equal(7, code);
        Assert.Single(File.ReadAllLines(count));
    }
}
