/*
 * Empties the static GraphicsContext.Ways list for the length of each test, then runs the program
 * in the same process so that it sees the empty list. One test follows a script with two
 * screenshots through the log and the disk, the other reads the help text. The list is shared by
 * the whole process, so it has to be put back afterwards.
 */
using Velmoran.Desktop.Rendering;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// A run that has no way to draw says so plainly: in --help, in one log line when the first picture is asked for, and
/// at each screenshot, which it does not save. Runs alone: it narrows the process's ways to draw while it runs.
/// </summary>
[Collection(ProcessWide.Name)]
public class NoPictureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-nopic-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the full list before the
    /// constructor replaces it.
    /// </summary>
    private readonly IReadOnlyList<GraphicsContext.Way> _ways = GraphicsContext.Ways;

    public NoPictureTests() => GraphicsContext.Ways = [];

    public void Dispose()
    {
        // Restored before the folder is deleted, so a failing delete cannot leave later tests
        // without a way to draw.
        GraphicsContext.Ways = _ways;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_run_that_cannot_draw_saves_no_screenshot_and_says_so_once_at_start_and_at_each_screenshot()
    {
        string kept = Path.Combine(_dir, "kept.png");
        // Three arbitrary bytes stand for an older picture; finding the same bytes afterwards
        // shows the file was not overwritten.
        File.WriteAllBytes(kept, [1, 2, 3]);
        string script = Path.Combine(_dir, "s.vms");
        File.WriteAllText(script, $"wait 0.5\nscreenshot {Path.Combine(_dir, "a.png")}\nwait 0.5\nscreenshot {kept}\nquit\n");
        string data = Path.Combine(_dir, "data");
        var lines = new List<string>();
        var (code, _, _) = TheProgram.Run(r => r.Log.AddSink(l => lines.Add(l.Text)), "--headless", "--fast", "--no-host-socket", "--data-dir", data, "--script", script);

        Assert.Equal(0, code);
        Assert.False(File.Exists(Path.Combine(_dir, "a.png")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(kept));
        Assert.Single(lines, l => l.StartsWith("No picture can be drawn in this run: no way to draw is enabled. Photos get a plain placeholder picture and screenshots are not saved.", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains(":2: screenshot ") && l.EndsWith("a.png: not saved: this run cannot draw pictures (no way to draw is enabled)", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains(":4: screenshot ") && l.EndsWith("kept.png: not saved: this run cannot draw pictures (no way to draw is enabled); the older file there is left as it was", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("saved to", StringComparison.Ordinal) || l.Contains("drawn offscreen", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_says_that_pictures_are_not_drawn_and_what_happens_instead()
    {
        var (code, output, _) = TheProgram.Run("--help");
        Assert.Equal(0, code);
        // Joins the words with single spaces, so the sentence is found wherever the help text
        // wraps its lines.
        string help = string.Join(" ", output.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Pictures that are read (photos, screenshots) are NOT drawn on this machine (no way to draw is enabled): photos get a plain placeholder picture and screenshots are not saved", help);
    }
}
