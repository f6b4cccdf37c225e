namespace Velmoran.Desktop.Tests.Window;

/// <summary>F12 in the real window: the program's screenshot goes into the data folder, and nothing into the folder it runs in.</summary>
public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-f12-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [FactNeeding("xvfb-run", "xdotool")]
    public async Task F12_saves_only_into_the_data_folder_never_into_the_working_folder()
    {
        string cwd = Path.Combine(_dir, "cwd");
        Directory.CreateDirectory(cwd);
        string data = Path.Combine(_dir, "data");
        // Held a tenth of a second, as fingers do: a press that a frame's own poll of events sees, with the release in a
        // later one, is when the window library would save its own picture.
        var (code, output) = await XdotoolRig.Run(cwd, ["--no-host-socket", "--seconds", "6", "--data-dir", data],
            "for i in $(seq 1 12); do xdotool keydown F12; sleep 0.1; xdotool keyup F12; sleep 0.05; done");
        Assert.True(code == 0, output);
        var stray = Directory.GetFiles(cwd).Where(f => !f.EndsWith("drive.sh") && !f.EndsWith("program.out")).ToList();
        Assert.True(stray.Count == 0, "written into the working folder: " + string.Join(", ", stray.Select(Path.GetFileName)));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png"));
    }
}
