/*
 * Checks what Logger does to a line before it is shown: control characters are escaped, overlong
 * text is clipped, and a line that keeps coming is replaced by occasional counts. The tests read a
 * LogCapture, whose Lines hold what was logged and whose Shown holds what passed the repeat limit.
 * Pace is tested on a hand-moved clock from Paced, so an hour of frames needs no waiting. One test
 * runs a failing Behaviour in a headless host to check the same limit over real frames.
 */
using System.Text.RegularExpressions;

namespace Velmoran.Engine.Tests;

public class LoggerTests
{
    /// <summary>Says the same thing every frame while its sensor is gone, as a waiting camera feed does.</summary>
    private sealed class Failing : Behaviour
    {
        public bool Fails = true;
        protected override void OnFrame()
        {
            if (Fails) Log.Error("Sensor: the sensor is gone");
        }
    }

    /// <summary>A logger on a clock the test moves.</summary>
    private static (Logger Log, LogCapture Lines, Action<double> Advance) Paced()
    {
        // The logger's clock and the returned Advance share this variable through their closures.
        // Time is in seconds and stands still until a test calls Advance.
        double now = 0;
        var log = new Logger();
        log.UseClock(() => now);
        return (log, log.Capture(), dt => now += dt);
    }

    private static long Repeats(string line)
    {
        // Reads the count out of a report: "(repeated 2 more times in 1 s)" gives 2. A plain line
        // gives 0, and so does the "after a pause" form, which has other wording.
        var m = Regex.Match(line, @"\(repeated (\d+) more times? in ");
        return m.Success ? long.Parse(m.Groups[1].Value) : 0;
    }

    /// <summary>
    /// The first case guards against escaping too much: accents and a complete surrogate pair, such
    /// as the ghost, must pass unchanged. The others cover line breaks, control codes, Unicode
    /// separators and a direction override, which could alter how a log reads.
    /// </summary>
    [Theory]
    [InlineData("plain words, accents é and a ghost 👻", "plain words, accents é and a ghost 👻")]
    [InlineData("Nowhere\n2026-06-01 10:00:00.000 Scene 'Start' opened", "Nowhere\\n2026-06-01 10:00:00.000 Scene 'Start' opened")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 escape\u001b[31m del\u007f c1\u0085", "bell\\u0007 escape\\u001b[31m del\\u007f c1\\u0085")]
    [InlineData("line\u2028separator\u2029", "line\\u2028separator\\u2029")]
    [InlineData("txt.exe\u202egpj", "txt.exe\\u202egpj")]
    [InlineData("", "")]
    public void Control_characters_are_escaped_so_a_text_cannot_start_a_line_of_its_own(string text, string logged)
    {
        var log = new Logger();
        var lines = log.Capture();
        log.Error(text);
        Assert.Equal(logged, Assert.Single(lines.Shown).Text);
    }

    [Fact]
    public void A_lone_half_of_a_character_pair_is_escaped()
    {
        // Built here, as test data passed through the runner would not keep it.
        string text = "lone " + (char)0xd800 + " surrogate " + (char)0xdc00;
        Assert.Equal("lone \\ud800 surrogate \\udc00", Logger.Sanitize(text));
    }

    [Fact]
    public void A_clean_line_is_passed_on_as_it_is()
    {
        string text = "Scene 'Start' opened";
        // Same compares references, so a line with nothing to escape must come back as the very
        // same string, without a copy.
        Assert.Same(text, Logger.Sanitize(text));
    }

    [Theory]
    [InlineData(1024 * 1024)]
    [InlineData(Logger.MaxLineLength + 1)]
    public void An_overlong_line_is_clipped_with_a_note_of_what_was_cut(int length)
    {
        var log = new Logger();
        var lines = log.Capture();
        // The words around the x's add 21 characters, so the smaller case is 22 over the limit.
        // The 40 characters allowed below leave room for the closing note, which comes on top of
        // the clipped text.
        log.Error("Scene '" + new string('x', length) + "' is not known");
        string text = Assert.Single(lines.Shown).Text;
        Assert.True(text.Length <= Logger.MaxLineLength + 40, $"{text.Length} characters");
        Assert.StartsWith("Scene 'xxx", text);
        Assert.EndsWith(" more characters)", text);
        // A text of exactly the maximum length is still within the limit and must not be clipped.
        Assert.Equal(Logger.MaxLineLength, Logger.Sanitize(new string('y', Logger.MaxLineLength)).Length);
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_then_counted_at_a_slowing_pace()
    {
        var (log, lines, advance) = Paced();
        const int frames = 60 * 3600; // an hour at 60 frames a second
        for (int i = 0; i < frames; i++)
        {
            log.Info("Still waiting another frame for correct info...");
            advance(1.0 / 60);
        }
        var texts = lines.ShownTexts.ToList();
        Assert.Equal(frames, lines.Lines.Count);
        Assert.Equal("Still waiting another frame for correct info...", texts[0]);
        Assert.InRange(texts.Count, 10, 30);
        // Nothing is lost: the counts add up to every repeat but those since the last report.
        long counted = 1 + texts.Sum(Repeats);
        Assert.InRange(counted, frames - 60 * (long)RepeatLimiterMaxSeconds, frames);
        // Reports come further apart, and at least every ten minutes.
        var gaps = texts.Skip(1).Select(Repeats).ToList();
        for (int i = 1; i < gaps.Count; i++) Assert.True(gaps[i] >= gaps[i - 1] - 1, $"report {i}: {gaps[i]} after {gaps[i - 1]}");
        Assert.All(gaps, g => Assert.InRange(g, 1, 60 * RepeatLimiterMaxSeconds + 1));
    }

    /// <summary>
    /// Longest time in seconds allowed between two reports of a line that keeps coming. It is a
    /// literal, so it has to be changed by hand together with the limiter's own pace.
    /// </summary>
    private const int RepeatLimiterMaxSeconds = 600;

    [Fact]
    public void Different_lines_and_lines_that_come_now_and_then_are_all_written()
    {
        var (log, lines, advance) = Paced();
        // The photo lines differ by their number. The refusal is the same text each time, but 15
        // seconds apart, and with no hidden repeats between them it must appear plainly on all ten
        // rounds.
        for (int i = 0; i < 10; i++)
        {
            log.Info($"TAKE PHOTO {i}");
            log.Warn("Host message refused");
            advance(15);
        }
        Assert.Equal(20, lines.Shown.Count);
        Assert.Equal(10, lines.CountShown("Host message refused"));
        Assert.All(lines.ShownTexts, t => Assert.DoesNotContain("repeated", t));
    }

    [Fact]
    public void The_count_of_a_short_burst_is_reported_even_when_the_line_stops()
    {
        var (log, lines, advance) = Paced();
        log.Info("Calling Save()");
        log.Info("Calling Save()");
        log.Info("Calling Save()");
        advance(0.5);
        // Two repeats are waiting, but half a second is too early to report them. At one second
        // they are due, and ReportDueRepeats has to bring them out because no further line arrives
        // to carry the count.
        log.ReportDueRepeats();
        Assert.Equal(["Calling Save()"], lines.ShownTexts);
        advance(0.5);
        log.ReportDueRepeats();
        Assert.Equal(["Calling Save()", "Calling Save() (repeated 2 more times in 1 s)"], lines.ShownTexts);
        // Once reported, the count is spent: a much later call must not produce a report of zero
        // repeats.
        advance(100);
        log.ReportDueRepeats();
        Assert.Equal(2, lines.Shown.Count);
    }

    [Fact]
    public void A_line_that_comes_back_after_a_pause_is_written_again_with_what_was_not_shown()
    {
        var (log, lines, advance) = Paced();
        // Thirty lines within 0.3 seconds: the first is shown and 29 are held back.
        // ReportDueRepeats is not called here, so the next occurrence, a minute later, has to
        // carry the count itself.
        for (int i = 0; i < 30; i++) { log.Error("camera lost"); advance(0.01); }
        advance(60);
        log.Error("camera lost");
        Assert.Equal(["camera lost", "camera lost (after a pause; 29 earlier repeats were not shown)"], lines.ShownTexts);
    }

    [Fact]
    public void A_line_logged_every_frame_is_shown_once_then_with_a_count_and_stays_visible()
    {
        var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true });
        host.Runtime.SceneDirectory.Register("T", s => s.Create("Sensor").Add<Failing>());
        host.Open("T");
        host.Run(10);
        var errors = host.LogCapture.Shown.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Run takes seconds: 10 of them at 60 frames each give 600 errors. Errors counts them all,
        // while Shown holds just the few that passed the limit.
        Assert.Equal(600, host.LogCapture.Errors.Count());
        Assert.Equal("Sensor: the sensor is gone", errors[0]);
        Assert.InRange(errors.Count, 3, 6);
        Assert.All(errors.Skip(1), e => Assert.StartsWith(errors[0] + " (repeated ", e));
        // Mended, then broken again much later: the failure shows again at once.
        host.Get<Failing>("Sensor").Fails = false;
        // The quiet 20 seconds come before Clear, so a late report on the first failure is thrown
        // away and Shown holds only what the next step logs.
        host.Run(20);
        host.LogCapture.Clear();
        host.Get<Failing>("Sensor").Fails = true;
        host.Step();
        Assert.Equal(errors[0], Assert.Single(host.LogCapture.Shown).Text);
        host.Dispose();
    }

    [Fact]
    public void A_line_from_another_thread_is_limited_the_same_way()
    {
        // The clock is never advanced here, so no report falls due and one line out of 4000 may be
        // shown. The count also proves that no line is lost when four threads log at once.
        var (log, lines, _) = Paced();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() => { for (int i = 0; i < 1000; i++) log.Warn("gpsd: no fix"); })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(4000, lines.Count("gpsd: no fix"));
        Assert.Equal(1, lines.CountShown("gpsd: no fix"));
    }
}
