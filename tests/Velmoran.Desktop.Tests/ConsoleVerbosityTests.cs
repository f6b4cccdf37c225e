namespace Velmoran.Desktop.Tests;

/// <summary>
/// What the program prints on its console, as a child process: warnings, errors and a short start summary, unless
/// --verbose asks for every line; log.txt keeps every line either way.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ConsoleVerbosityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-verbose-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private async Task<(string Console, string Log)> Run(bool verbose)
    {
        string script = Path.Combine(_dir, "photo.vms");
        File.WriteAllText(script, "wait 1\npress PhotoButton\nwait 1\nquit\n");
        string data = Path.Combine(_dir, verbose ? "verbose" : "quiet");
        string[] args = ["--headless", "--fast", "--scene", "P03Panorama", "--screen", "360x640", "--no-host-socket", "--data-dir", data, "--script", script];
        var (_, output, err) = await TheProgram.RunChild(new Dictionary<string, string?>(), verbose ? [.. args, "--verbose"] : args);
        // The exit code is not the point (a photo still being saved at the exit bound on a loaded machine makes it 1).
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.True(log.Contains("script photo.vms: done"), log);
        return (output + err, log);
    }

    [Fact]
    public async Task Without_verbose_the_console_shows_only_warnings_errors_and_the_start_summary()
    {
        var (console, log) = await Run(verbose: false);
        var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("Velmoran headless on the virtual clock, first scene P03Panorama", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Every line is kept in ", StringComparison.Ordinal) && l.Contains("--verbose"));
        Assert.True(lines.Length <= 6, console);
        Assert.All(lines, l => Assert.True(l.StartsWith("WARNING: ") || l.StartsWith("ERROR: ") || l.StartsWith("Velmoran ") || l.StartsWith("Every line "), l));
        // The guide's own lines are kept in the file.
        Assert.Contains("TAKE PHOTO", log);
        Assert.Contains("Scene 'P03Panorama' opened", log);
        Assert.DoesNotContain("TAKE PHOTO", console);
    }

    [Fact]
    public async Task With_verbose_every_line_is_on_the_console_too()
    {
        var (console, log) = await Run(verbose: true);
        Assert.Contains("TAKE PHOTO", console);
        Assert.Contains("Scene 'P03Panorama' opened", console);
        Assert.Contains("Velmoran headless on the virtual clock", console);
        Assert.DoesNotContain("Every line is kept in", console);
        Assert.Contains("TAKE PHOTO", log);
    }
}
