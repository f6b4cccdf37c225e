namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// Clicks whose press and release reach the program together (xdotool's click, a touchpad's tap), in the real
/// window: each one touches the phone. The recording of the visit says what the program took from them.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-click-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [FactNeeding("xvfb-run", "xdotool")]
    public async Task Three_instant_clicks_on_the_phone_are_three_touches()
    {
        string rec = Path.Combine(_dir, "rec.txt");
        // The panorama's AR view, from its viewing point: the upper middle of the phone shows the scene itself, which
        // every touch reaches. The pointer is moved there first and is still while the button goes down and up at once.
        string[] args = ["--no-host-socket", "--seconds", "7", "--scene", "P03Panorama", "--location", "sim:-40.226102,175.910882",
            "--data-dir", Path.Combine(_dir, "data"), "--record", rec];
        var (code, output) = await XdotoolRig.Run(_dir, args, """
            eval "$(xdotool getwindowgeometry --shell "$W")"
            for dx in -30 0 30; do
              xdotool mousemove --window "$W" $((WIDTH / 2 + dx)) $((HEIGHT * 2 / 5 + dx)); sleep 0.3; xdotool click 1; sleep 0.4
            done
            """);
        Assert.True(code == 0, output);
        var touches = File.ReadAllLines(rec).Where(l => l.StartsWith("tap ", StringComparison.Ordinal) || l.StartsWith("press ", StringComparison.Ordinal)).ToList();
        Assert.True(touches.Count == 3, $"{touches.Count} of 3 clicks were taken:\n{File.ReadAllText(rec)}");
    }
}
