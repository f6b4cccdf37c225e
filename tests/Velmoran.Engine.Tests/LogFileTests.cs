/*
 * Exercises the log file on a real disk: rotation by size, refusal of links, file permissions,
 * escaping and time stamps. Each test opens a log in its own temporary folder with a fixed clock,
 * writes directly or through a logger sink, and closes the file before reading it back. Exact text
 * can be compared because the clock always returns the same noon.
 */
namespace Velmoran.Engine.Tests;

public class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-log-").FullName;
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0);

    public void Dispose() => Directory.Delete(_dir, true);

    private string LogPath => Path.Combine(_dir, "log.txt");

    [Fact]
    public void The_log_is_moved_aside_by_size_while_running_and_a_few_old_ones_are_kept()
    {
        var log = new Logger();
        // A line takes about 75 bytes: 23 for the stamp, a space, 10 for the number part, 40 dots
        // and the line end. Some 53 lines fit into 4000 bytes, so 1000 lines force many rotations
        // and push old files out past the third.
        using (var file = LogFile.Open(LogPath, () => Noon, maxBytes: 4000, keep: 3))
        {
            log.AddSink(file.Write);
            for (int i = 0; i < 1000; i++) log.Info($"line {i:0000} " + new string('.', 40));
        }
        string[] kept = [LogPath, Path.Combine(_dir, "log.1.txt"), Path.Combine(_dir, "log.2.txt"), Path.Combine(_dir, "log.3.txt")];
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        Assert.False(File.Exists(Path.Combine(_dir, "log.4.txt")));
        // The lower bound of 1 also rules out an empty file left by a rotation.
        Assert.All(kept, p => Assert.InRange(new FileInfo(p).Length, 1, 4000));
        Assert.EndsWith("line 0999 " + new string('.', 40), File.ReadAllLines(LogPath)[^1]);
        // The older files hold the lines just before, in order.
        var older = File.ReadAllLines(kept[1]);
        // Split at spaces, a line gives date, time, "line" and the number, so index 3 is the
        // number; "0946" parses as 946.
        int last = int.Parse(older[^1].Split(' ')[3]);
        int first = int.Parse(File.ReadAllLines(LogPath)[0].Split(' ')[3]);
        Assert.Equal(first - 1, last);
    }

    [Fact]
    public void A_log_already_too_long_at_start_up_is_moved_aside_first()
    {
        File.WriteAllText(LogPath, new string('x', 5000) + "\n");
        using (var file = LogFile.Open(LogPath, () => Noon, maxBytes: 4000))
            file.Write(new LogLine(LogLevel.Warning, "fresh"));
        Assert.Equal(["2026-06-01 12:00:00.000 WARNING: fresh"], File.ReadAllLines(LogPath));
        // The 5000 characters and the line end are kept whole: the limit decides when a file is
        // moved and does not trim it.
        Assert.Equal(5001, new FileInfo(Path.Combine(_dir, "log.1.txt")).Length);
    }

    /// <summary>The rotation's target blocked (a folder in its place): said once, and the log stays within its size.</summary>
    [Fact]
    public void A_rotation_that_cannot_move_the_log_aside_is_said_once_and_the_log_stays_bounded()
    {
        // A folder with the name of the first old log makes each attempt to move the log aside
        // fail.
        Directory.CreateDirectory(Path.Combine(_dir, "log.1.txt"));
        var stderr = new StringWriter();
        var log = new Logger();
        using (var file = LogFile.Open(LogPath, () => Noon, maxBytes: 4000, keep: 3, stderr: stderr))
        {
            log.AddSink(file.Write);
            // About 150,000 bytes, so the limit is reached many times over while only one
            // complaint may go to stderr.
            for (int i = 0; i < 2000; i++) log.Info($"line {i:0000} " + new string('.', 40));
        }
        var said = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("could not be moved aside", said[0]);
        Assert.InRange(new FileInfo(LogPath).Length, 1, 4000);
        // The newest line survives, so staying within the size costs older lines and not the
        // latest.
        Assert.EndsWith("line 1999 " + new string('.', 40), File.ReadAllLines(LogPath)[^1]);
    }

    [Fact]
    public void A_hard_link_planted_at_the_log_is_not_appended_to()
    {
        string target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "keep me\n");
        // Both names now stand for one file, so any byte appended through the log path would show
        // up in the target.
        using (var ln = System.Diagnostics.Process.Start("ln", [target, LogPath])) ln.WaitForExit();
        var e = Assert.Throws<IOException>(() => LogFile.Open(LogPath, () => Noon));
        Assert.Contains("hard links", e.Message);
        Assert.Equal("keep me\n", File.ReadAllText(target));
    }

    [Fact]
    public void A_planted_link_is_not_followed()
    {
        string target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "keep me\n");
        File.CreateSymbolicLink(LogPath, target);
        // Opening must throw before anything is written; the target's unchanged text below
        // confirms it.
        var e = Assert.Throws<IOException>(() => LogFile.Open(LogPath, () => Noon));
        Assert.Contains("symbolic link", e.Message);
        Assert.Equal("keep me\n", File.ReadAllText(target));
    }

    /// <summary>
    /// The Unix file mode calls are not supported on Windows, and the attribute tells the platform
    /// analyzer so.
    /// </summary>
    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_new_log_is_readable_by_its_user_only_and_lines_are_appended()
    {
        File.WriteAllText(LogPath, "earlier run\n");
        File.SetUnixFileMode(LogPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var file = LogFile.Open(LogPath, () => Noon)) file.Write(new LogLine(LogLevel.Info, "later run"));
        Assert.Equal(["earlier run", "2026-06-01 12:00:00.000 later run"], File.ReadAllLines(LogPath));
        string fresh = Path.Combine(_dir, "fresh.txt");
        using (LogFile.Open(fresh, () => Noon)) { }
        // Compared for equality, so a read bit for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(fresh));
    }

    [Fact]
    public void A_forged_line_stays_inside_its_own_line_in_the_file()
    {
        var log = new Logger();
        using (var file = LogFile.Open(LogPath, () => Noon))
        {
            log.AddSink(file.Write);
            // The line break inside the message would start a second line that looks like a
            // genuine entry. It must come out as a backslash and an n, leaving one line.
            log.Error("Scene 'Nowhere\n2026-06-01 12:00:00.000 Scene 'Start' opened' is not known");
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(["2026-06-01 12:00:00.000 ERROR: Scene 'Nowhere\\n2026-06-01 12:00:00.000 Scene 'Start' opened' is not known"], lines);
    }

    [Theory]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void Time_stamps_read_the_same_in_every_culture(string culture)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // These cultures use other default calendars: under th-TH the year 2026 would be formatted
        // as 2569 unless the format is culture-independent.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            using (var file = LogFile.Open(LogPath, () => Noon)) file.Write(new LogLine(LogLevel.Info, "x"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
        Assert.Equal(["2026-06-01 12:00:00.000 x"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Writing_after_the_end_is_harmless()
    {
        var file = LogFile.Open(LogPath, () => Noon);
        file.Dispose();
        file.Write(new LogLine(LogLevel.Info, "late"));
        file.Dispose();
        // Opening creates the file, and the late write adds nothing. The second Dispose must not
        // throw either.
        Assert.Equal(0, new FileInfo(LogPath).Length);
    }
}
