namespace Velmoran.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <param name="Summary">A line of the short account a run gives of itself (what it opened, where it keeps things): shown
/// on a console that shows only warnings and errors, too.</param>
public readonly record struct LogLine(LogLevel Level, string Text, bool Summary = false);

/// <summary>
/// Plain log lines to the console, a file and, in tests, a capture. Every line is made safe here, once, for all
/// sinks: control characters are escaped (a text from outside cannot start a line of its own) and an overlong line is
/// clipped. A line that keeps repeating is written once, then as a count at a slowing pace (<see cref="RepeatLimiter"/>);
/// a capture sees both every line as it was logged and what the sinks were given.
/// </summary>
public sealed class Logger
{
    /// <summary>Characters of one line kept; the rest is replaced by a note of how much was cut.</summary>
    public const int MaxLineLength = 2000;

    private readonly List<Action<LogLine>> _sinks = new();
    private readonly List<LogCapture> _captures = new();
    private readonly object _gate = new();
    private readonly RepeatLimiter _repeats = new();
    private readonly List<LogLine> _due = new();
    private Func<double> _seconds = static () => Environment.TickCount64 / 1000.0;

    /// <summary>Where lines go when no runtime is running (tools, start-up).</summary>
    public static Logger Default { get; } = new Logger().ToConsole();

    public Logger AddSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Add(sink);
        return this;
    }

    /// <summary>The clock that paces repeated lines; a runtime sets its own, so virtual-clock runs repeat exactly.</summary>
    public void UseClock(Func<double> monotonicSeconds)
    {
        lock (_gate) _seconds = monotonicSeconds;
    }

    /// <summary>
    /// Lines to the standard error: every line, or with <paramref name="everyLine"/> false only warnings, errors and
    /// the start summary (<see cref="Summary"/>), so a terminal is not filled with what the log file keeps anyway.
    /// </summary>
    public Logger ToConsole(bool everyLine = true) => AddSink(everyLine ? WriteToConsole : static l =>
    {
        if (l.Level != LogLevel.Info || l.Summary) WriteToConsole(l);
    });

    private static void WriteToConsole(LogLine l) =>
        Console.Error.WriteLine(l.Level == LogLevel.Info ? l.Text : $"{l.Level.ToString().ToUpperInvariant()}: {l.Text}");

    /// <summary>A line of the run's short account of itself: written everywhere, and shown on every console.</summary>
    public void Summary(string text) => Write(LogLevel.Info, text, limitRepeats: true, summary: true);

    /// <summary>Keeps every line in memory; for tests and the script runner.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (_gate) _captures.Add(capture);
        return capture;
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warn(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// An information line that is written every time it comes, never held back as a repeat: for the few lines whose
    /// every occurrence a reader of the log relies on (not for anything that can come every frame).
    /// </summary>
    public void InfoEveryTime(string text) => Write(LogLevel.Info, text, limitRepeats: false, summary: false);

    public void Write(LogLevel level, string text) => Write(level, text, limitRepeats: true, summary: false);

    private void Write(LogLevel level, string text, bool limitRepeats, bool summary)
    {
        string safe = Sanitize(text);
        lock (_gate)
        {
            string? shown = limitRepeats ? _repeats.Pass(level, safe, _seconds()) : safe;
            foreach (var c in _captures) c.Add(new LogLine(level, safe, summary), shown is null ? null : new LogLine(level, shown, summary));
            if (shown is not null) Emit(new LogLine(level, shown, summary));
        }
    }

    /// <summary>Writes the counts of repeated lines that are due; the runtime calls it once a frame.</summary>
    public void ReportDueRepeats()
    {
        lock (_gate)
        {
            _due.Clear();
            _repeats.TakeDue(_seconds(), _due);
            foreach (var line in _due)
            {
                foreach (var c in _captures) c.Add(null, line);
                Emit(line);
            }
        }
    }

    private void Emit(LogLine line)
    {
        foreach (var s in _sinks)
        {
            // A sink that fails must not take the caller (often a frame) down with it.
            try { s(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// <paramref name="text"/> as one safe line: line breaks, other control characters and invisible direction marks are
    /// written as escapes (\n, \u001b, ...) and a line over <see cref="MaxLineLength"/> is clipped.
    /// The same string comes back, without copying, when nothing needs changing.
    /// </summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = 0;
        while (i < text.Length && i < MaxLineLength && !NeedsEscape(text, i)) i++;
        if (i == text.Length) return text;

        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxLineLength) + 32);
        sb.Append(text, 0, i);
        for (; i < text.Length && sb.Length < MaxLineLength; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        if (i < text.Length) sb.Append("… (").Append(text.Length - i).Append(" more characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c < ' ' || c is >= '\u007f' and <= '\u009f') return true;
        // Line and paragraph separators end a line in some viewers; direction marks reorder what a reader sees.
        if (c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069')) return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
